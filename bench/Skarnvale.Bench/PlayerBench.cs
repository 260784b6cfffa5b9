using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Storage;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Bench;

/// <summary>The camera rig's cost per frame: the follow spring, the rolls and the landing dip of a strafing, leaning player.</summary>
public sealed class PlayerBench : IBenchGroup
{
    public string Name => "player";

    /// <summary>The real rig, placed on demand so one frame can be timed many times over.</summary>
    sealed class TimedCameraControl : CameraControl
    {
        public void Place() => OnLateUpdate();
    }

    public int Run(string[] args)
    {
        CameraRig();
        return 0;
    }

    static void CameraRig()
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
        });
        host.StepSeconds(1.5f);
        Input.State.SetAxis("Joystick Move X", 0.6f);
        Input.State.SetButton("Lean Right", true);
        host.StepSeconds(0.5f);

        const int frames = 200, calls = 200;
        double t = Program.Median(5, () =>
        {
            for (int f = 0; f < frames; f++)
            {
                host.Step();
                for (int i = 0; i < calls; i++) timed.Place();
            }
        });
        double stepOnly = Program.Median(5, () => { for (int f = 0; f < frames; f++) host.Step(); });
        Program.Figure("camera_rig_per_frame", (t - stepOnly) / (frames * calls) * 1e3, "ms");
    }
}
