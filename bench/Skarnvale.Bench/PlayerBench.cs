using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Storage;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Bench;

/// <summary>
/// The camera rig's cost per frame: the follow spring, the rolls and the landing dip of a strafing, leaning player;
/// the same in the orbit view (with its sphere cast and the posed body), and the weapon pivot in dead-zone aiming.
/// </summary>
public sealed class PlayerBench : IBenchGroup
{
    public string Name => "player";

    /// <summary>The real rig, placed on demand so one frame can be timed many times over.</summary>
    sealed class TimedCameraControl : CameraControl
    {
        public void Place() => OnLateUpdate();
    }

    sealed class TimedPivot : WeaponPivot
    {
        public void Place() => OnLateUpdate();
    }

    sealed class TimedBody : PlayerBody
    {
        public void Place() => OnLateUpdate();
    }

    public int Run(string[] args)
    {
        CameraRig(thirdPerson: false);
        CameraRig(thirdPerson: true);
        return 0;
    }

    static void CameraRig(bool thirdPerson)
    {
        var host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        var ground = new SceneObject("Ground") { Tag = "Dirt" };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(400f, 1f, 400f));
        var rig = PlayerRigBuilder.Build(new PlayerRigOptions { footstepSounds = false });
        // The bench's copy of the rig takes over from the built one, wired the same way.
        rig.cameraControl.Enabled = false;
        var timed = rig.mainCameraObj.AddComponent<TimedCameraControl>(c =>
        {
            c.playerObj = rig.player;
            c.weaponObj = rig.weaponObj;
            c.FPSWalkerComponent = rig.walker;
            c.InputComponent = rig.input;
            c.thirdPersonActive = thirdPerson;
        });
        rig.weaponPivot.Enabled = false;
        var pivot = rig.weaponPivot.SceneObject.AddComponent<TimedPivot>(p => { p.childTransform = rig.weaponPivot.childTransform; p.deadzoneLooking = true; });
        rig.visibleBody.Enabled = false;
        var body = rig.visibleBody.SceneObject.AddComponent<TimedBody>(b =>
        {
            b.FPSWalkerComponent = rig.walker;
            b.CameraControlComponent = timed;
            b.joints = rig.visibleBody.joints;
            b.model = rig.visibleBody.model;
        });
        // A wall behind the player, for the orbit camera to be pulled in front of.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1.5f, -3f);
        wall.AddComponent<BoxCollider>(b => b.size = new Vector3(10f, 3f, 0.5f));
        host.StepSeconds(1.5f);
        Input.State.SetAxis("Joystick Move X", 0.6f);
        Input.State.SetButton("Lean Right", true);
        host.StepSeconds(0.5f);

        Input.State.SetAxis("Mouse X", 0.3f);

        const int frames = 200, calls = 200;
        double Timed(Action place) => Program.Median(5, () =>
        {
            for (int f = 0; f < frames; f++)
            {
                host.Step();
                for (int i = 0; i < calls; i++) place();
            }
        });
        double stepOnly = Program.Median(5, () => { for (int f = 0; f < frames; f++) host.Step(); });
        double PerFrame(double t) => (t - stepOnly) / (frames * calls) * 1e3;
        string view = thirdPerson ? "orbit" : "first_person";
        Program.Figure($"camera_rig_{view}_per_frame", PerFrame(Timed(timed.Place)), "ms");
        if (thirdPerson) Program.Figure("visible_body_per_frame", PerFrame(Timed(body.Place)), "ms");
        else Program.Figure("weapon_pivot_dead_zone_per_frame", PerFrame(Timed(pivot.Place)), "ms");
        Input.State.SetAxis("Mouse X", 0f);
    }
}
