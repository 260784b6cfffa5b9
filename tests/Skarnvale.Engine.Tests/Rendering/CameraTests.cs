/*
 * Runs cameras, renderers, text, particles and legacy drawing inside a headless host and checks
 * what reaches the render frame. Most tests build scene objects, call Step on the current host,
 * then read RenderWorld.Current.Frame or a renderer's isVisible. A change to a mesh, emitter or
 * painter is checked only after another Step. The host, screen size, render world and render
 * settings are reached through statics, so the constructor sets up a host and screen before each
 * test.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one. The pixel values
    /// below rest on the 1280 by 720 size.
    /// </summary>
    public CameraTests() { GameHost.CreateHeadless(); Screen.SetSize(1280, 720); }

    /// <summary>
    /// The default mask ~0 has all 32 bits set, so such a camera takes in every layer. The default
    /// tag keeps it from being picked as Camera.main.
    /// </summary>
    static Camera MakeCamera(string name, float depth = 0, int mask = ~0, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        return o.AddComponent<Camera>(c => { c.depth = depth; c.cullingMask = mask; });
    }

    static MeshRenderer MakeBox(string name, Vector3 at, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        return o.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Box(Vector3.One); r.material = new Material(); });
    }

    [Fact]
    public void Screen_points_and_rays_are_inverse_through_a_parented_camera_in_a_corner_viewport()
    {
        var rig = new SceneObject("rig");
        rig.Transform.Position = new Vector3(10, 3, -4);
        rig.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f);
        var eye = SceneObject.Create("eye", rig.Transform);
        // The parent only yaws, so this offset stays vertical and the eye ends up at world (10,
        // 4.6, -4).
        eye.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        eye.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f); // looking down a little
        var cam = eye.AddComponent<Camera>(c => { c.rect = new Rect(0.5f, 0f, 0.5f, 0.5f); c.fieldOfView = 50; });

        // The camera's rect is in fractions of the screen: 0.5 * 1280 = 640 and 0.5 * 720 = 360.
        Assert.Equal(new Rect(640, 0, 640, 360), cam.pixelRect);
        // Samples are whole-screen pixels, not offsets within the rect, so X must lie in 640 to
        // 1280 and Y in 0 to 360.
        foreach (var (sx, sy, d) in new[] { (700f, 20f, 5f), (960f, 180f, 40f), (1270f, 350f, 0.7f) })
        {
            var ray = cam.ScreenPointToRay(new Vector3(sx, sy, 0));
            var back = cam.WorldToScreenPoint(ray.GetPoint(d));
            Assert.Equal(sx, back.X, 2);
            Assert.Equal(sy, back.Y, 2);
        }
        // The centre of its rect looks along the eye's forward, which pitches down (positive pitch looks down).
        var centre = cam.ScreenPointToRay(new Vector3(960, 180, 0));
        // The rect's centre is (640 + 320, 0 + 180), where the ray must match the eye's world
        // forward, with the parent's yaw included.
        Assert.True(Vector3.Distance(eye.Transform.Forward, centre.Direction) < 1e-4f);
        // Turning +Z by 0.3 about X gives Y = -sin(0.3), about -0.3; the parent's yaw leaves Y
        // alone.
        Assert.True(centre.Direction.Y < 0);
        var ahead = cam.WorldToViewportPoint(eye.Transform.Position + eye.Transform.Forward * 12);
        Assert.Equal(0.5f, ahead.X, 3);
        Assert.Equal(12f, ahead.Z, 3);
    }

    [Fact]
    public void Each_camera_sees_only_the_layers_in_its_mask()
    {
        // The two cameras use this mask and its complement, so each layer belongs to exactly one
        // of them.
        const int gunLayers = 1 << 8 | 1 << 22;
        var main = MakeCamera("Main Camera", 0, ~gunLayers, Camera.MainCameraTag);
        var weapon = MakeCamera("Weapon Camera", 1, gunLayers);
        weapon.clearFlags = CameraClearFlags.Depth;
        var ground = MakeBox("ground", new Vector3(0, 0, 10));
        var gun = MakeBox("gun", new Vector3(0.3f, -0.2f, 1), layer: 8);
        var scopeGun = MakeBox("scope gun", new Vector3(0, 0, 1), layer: 22);
        var enemy = MakeBox("enemy", new Vector3(2, 0, 30), layer: 13);
        var behind = MakeBox("behind", new Vector3(0, 0, -10));
        // The nearest face is at 1499.5, so the test relies on the default far plane being closer
        // than that.
        var beyond = MakeBox("beyond", new Vector3(0, 0, 1500));
        GameHost.Current.Step();

        Assert.True(ground.isVisible && gun.isVisible && scopeGun.isVisible && enemy.isVisible);
        Assert.False(behind.isVisible);
        Assert.False(beyond.isVisible);

        // Without the weapon camera nothing draws the gun layers.
        weapon.Enabled = false;
        // Visibility is worked out during Step, so disabling the camera shows in isVisible only
        // after this call.
        GameHost.Current.Step();
        Assert.False(gun.isVisible);
        Assert.False(scopeGun.isVisible);
        Assert.True(ground.isVisible);

        // The frame hands each camera's mask to the backend.
        var pass = Assert.Single(RenderWorld.Current.Frame.cameras);
        Assert.Same(main, pass.source);
        // The frame still lists all six boxes although only ground and enemy are visible. Masks
        // and frustum decide isVisible, not membership of this list.
        Assert.Equal(6, RenderWorld.Current.Frame.meshes.Count);
    }

    [Fact]
    public void Hidden_disabled_and_destroyed_renderers_leave_the_frame()
    {
        MakeCamera("cam", tag: Camera.MainCameraTag);
        var a = MakeBox("a", new Vector3(0, 0, 5));
        var b = MakeBox("b", new Vector3(1, 0, 5));
        var c = MakeBox("c", new Vector3(2, 0, 5));
        GameHost.Current.Step();
        Assert.Equal(3, RenderWorld.Current.Frame.meshes.Count);

        // Three separate ways out of the frame: a disabled component, an inactive object and a
        // destroyed object.
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        SceneObject.Destroy(c.SceneObject);
        GameHost.Current.Step();
        Assert.Empty(RenderWorld.Current.Frame.meshes);
        // The flag was true after the first Step, so it has to be cleared for renderers that are
        // no longer gathered.
        Assert.False(a.isVisible);
        Assert.False(b.isVisible);

        a.Enabled = true;
        GameHost.Current.Step();
        Assert.True(a.isVisible);
    }

    [Fact]
    public void Cameras_reach_the_frame_by_depth_and_main_is_the_first_live_tagged_one()
    {
        // Creation order differs from depth order on purpose of the check below: 5, 0, -1 must
        // come out as -1, 0, 5.
        var overlay = MakeCamera("overlay", 5);
        var first = MakeCamera("first main", 0, tag: Camera.MainCameraTag);
        var second = MakeCamera("second main", -1, tag: Camera.MainCameraTag);
        GameHost.Current.Step();
        Assert.Equal(["second main", "first main", "overlay"], RenderWorld.Current.Frame.CamerasByDepth().Select(p => ((Camera)p.source).Name));
        // Depth plays no part in choosing main: the second camera has the lower depth, yet the
        // first one created wins.
        Assert.Same(first, Camera.main);

        first.SceneObject.SetActive(false);
        // No Step comes between the change and this read, so main must reflect the live state at
        // once.
        Assert.Same(second, Camera.main);
        second.Enabled = false;
        Assert.Null(Camera.main);
        // Only overlay is left. It is untagged, so it counts here while main is null.
        Assert.Single(Camera.allCameras);
    }

    [Fact]
    public void Text_meshes_go_to_the_frame_with_their_placement()
    {
        MakeCamera("cam");
        var sign = new SceneObject("sign") { Layer = 4 };
        sign.Transform.Position = new Vector3(0, 3, 8);
        sign.AddComponent<TextMesh>(t => { t.text = "DEPOT"; t.characterSize = 0.5f; });
        // A text mesh whose text was never set must add nothing, or the Single below would find
        // two entries.
        new SceneObject("blank").AddComponent<TextMesh>();
        GameHost.Current.Step();
        var text = Assert.Single(RenderWorld.Current.Frame.texts);
        Assert.Equal("DEPOT", text.text);
        Assert.Equal(4, text.layer);
        Assert.Equal(new Vector3(0, 3, 8), text.localToWorld.Translation);
    }

    [Fact]
    public void Live_particle_emitters_reach_the_frame_in_world_space_and_leave_it_when_disabled()
    {
        // No camera is made here, so emitters must reach the frame without one.
        var o = new SceneObject("sparks") { Layer = 3 };
        o.Transform.Position = new Vector3(0, 2, 10);
        var e = o.AddComponent<ParticleEmitter>(p =>
        {
            // With no steady emission, the count comes from Emit alone; zero speed and a long life
            // keep the three particles in place through the Step.
            p.emissionRate = 0;
            p.startSpeed = 0f;
            p.startLifetime = 10f;
            p.simulationSpace = SimulationSpace.Local;
            p.material = new Material("spark", new Color(1, 0.5f, 0)) { additive = true };
        });
        e.Emit(3);
        GameHost.Current.Step();
        var batch = Assert.Single(RenderWorld.Current.Frame.particles);
        Assert.Equal(3, batch.particles.Count);
        Assert.True(batch.additive);
        Assert.Equal(3, batch.layer);
        // Particles are simulated in local space, near (0, 0, 0), about 10.2 units from the
        // emitter. The 1.5 limit allows for spawn spread but fails if the world transform is left
        // out.
        Assert.All(batch.particles, p => Assert.True(Vector3.Distance(p.position, new Vector3(0, 2, 10)) < 1.5f, $"{p.position} is not near the emitter"));

        e.Enabled = false;
        GameHost.Current.Step();
        Assert.Empty(RenderWorld.Current.Frame.particles);
    }

    [Fact]
    public void A_scene_load_starts_from_the_default_look_and_the_new_scene_sets_its_own()
    {
        var scenes = GameHost.Current.Scenes;
        scenes.Add("day", _ => { });
        scenes.Add("dusk", _ => { RenderSettings.fog.start = 5; });
        // The value is discarded, so the read counts only for what the getter does, and it comes
        // before the first load.
        _ = RenderWorld.Current;
        scenes.LoadNow(0);
        // Changed after the first load, so these edits belong to the running scene and the next
        // load must drop them.
        RenderSettings.light.shadows = true;
        RenderSettings.fog.color = Color.Red;

        scenes.LoadNow(1);
        Assert.False(RenderSettings.light.shadows);
        Assert.Equal(new FogSettings().color, RenderSettings.fog.color);
        // The reset has to come before the scene's own setup runs, otherwise this 5 would be wiped
        // out.
        Assert.Equal(5, RenderSettings.fog.start);
        // The settings are static and would otherwise carry the dusk fog into later tests.
        RenderSettings.Reset();
    }

    [Fact]
    public void Legacy_drawings_last_for_the_frame_they_were_made_in()
    {
        var tex = Texture.Solid(Color.Red);
        var painter = new SceneObject("painter").AddComponent<Painter>(p => p.texture = tex);
        GameHost.Current.Step();
        var cmds = RenderWorld.Current.Frame.legacy.commands;
        // Commands keep call order, texture before text, and exactly two entries means the
        // callback ran once in the Step.
        Assert.Equal([ScreenCommandKind.Texture, ScreenCommandKind.Text], cmds.Select(c => c.kind));
        Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), cmds[0].rect);

        painter.Enabled = false;
        GameHost.Current.Step();
        // The list must be emptied for each frame; otherwise the two earlier commands would
        // remain.
        Assert.Empty(RenderWorld.Current.Frame.legacy.commands);
    }

    /// <summary>
    /// Draws one texture and one label whenever the host calls OnLegacyGui during a Step, which it
    /// stops doing once the component is disabled.
    /// </summary>
    sealed class Painter : Behaviour
    {
        public Texture texture;
        protected internal override void OnLegacyGui()
        {
            LegacyGui.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), texture);
            LegacyGui.Label(new Rect(10, 10, 200, 30), "AMMO 30");
        }
    }
}
