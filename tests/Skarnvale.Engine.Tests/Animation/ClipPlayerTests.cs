/*
 * Drives ClipPlayer through a headless host and checks the pose, weights and play state after a
 * known number of frames. The constructor builds Rig/Gun/Slide with the player on Rig, and most
 * tests add clips that move the slide's local X, so one number shows how clips were timed and
 * mixed. Poses change only when host.Step runs frames, so a call such as Play or CrossFade is
 * followed by a step before the pose is read. AnimatedAmounts and SlideWriter are components for
 * the tests on driven fields and on sharing a transform with game code.
 */
using System.Numerics;
using Skarnvale.Engine.Animation;

namespace Skarnvale.Engine.Tests.Animation;

/// <summary>Stands in for a camera rig whose angles a clip drives.</summary>
public class AnimatedAmounts : Behaviour
{
    public float pitch;
    public bool flag;
    public float Yaw { get; set; }
}

/// <summary>Writes the slide's local position every frame, as game code would.</summary>
public class SlideWriter : Behaviour
{
    public Transform target;
    public Vector3 value;
    /// <summary>
    /// Assigns the whole vector, so a clip that binds X must put its value back after this on each
    /// frame.
    /// </summary>
    protected internal override void OnUpdate() => target.LocalPosition = value;
}

public class ClipPlayerTests
{
    const float Frame = GameHost.HeadlessFrame;
    readonly GameHost host = GameHost.CreateHeadless();
    readonly SceneObject rig;
    readonly Transform slide;
    readonly ClipPlayer player;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with its own
    /// host, rig and player.
    /// </summary>
    public ClipPlayerTests()
    {
        rig = new SceneObject("Rig");
        var gun = SceneObject.Create("Gun", rig.Transform);
        slide = SceneObject.Create("Slide", gun.Transform).Transform;
        player = rig.AddComponent<ClipPlayer>();
    }

    /// <summary>
    /// The curve path is relative to the object that holds the player, so it starts at Gun and
    /// leaves out Rig.
    /// </summary>
    static AnimationClip SlideX(string name, AnimationCurve x, WrapMode wrap = WrapMode.Default) =>
        new AnimationClip(name, wrap).SetCurve("Gun/Slide", AnimatedProperty.LocalPositionX, x);

    /// <summary>
    /// A constant looping clip neither ends nor changes its value, so the slide's X depends on the
    /// weights alone.
    /// </summary>
    static AnimationClip Hold(string name, float x) => SlideX(name, AnimationCurve.Constant(0f, 1f, x), WrapMode.Loop);

    [Fact]
    public void Playing_a_clip_poses_the_child_on_its_path_by_game_time()
    {
        player.AddClip(SlideX("Fire", AnimationCurve.Linear(0f, 0f, 1f, 6f)), "Fire");
        Assert.True(player.Play("Fire"));
        // 15 frames are 0.25 s, and the curve rises 6 per second: 0.25 × 6 = 1.5.
        host.Step(15);
        Assert.Equal(1.5f, slide.LocalPosition.X, 4);
        Assert.Equal(0.25f, player["Fire"].normalizedTime, 4);

        // Clips follow scaled time, so ten more frames at scale 0 must not move the pose.
        Time.TimeScale = 0f;
        host.Step(10);
        Assert.Equal(1.5f, slide.LocalPosition.X, 4);
    }

    [Fact]
    public void Cross_fade_moves_the_weights_linearly_and_blends_the_values()
    {
        player.AddClip(Hold("Idle", 2f), "Idle");
        player.AddClip(Hold("Aim", 10f), "Aim");
        player.Play("Idle");
        host.Step();
        Assert.Equal(2f, slide.LocalPosition.X, 4);

        player.CrossFade("Aim", 0.5f);
        for (int k = 1; k <= 30; k++)
        {
            host.Step();
            // The weight grows by the same amount each frame. At k = 15 it is 0.25 / 0.5 = 0.5,
            // and X is 2 × 0.5 + 10 × 0.5 = 6.
            float wNew = k * Frame / 0.5f;
            Assert.Equal(wNew, player["Aim"].weight, 4);
            // On frame 30 the fade is complete and Idle has been stopped, so its state is checked
            // after the loop instead.
            if (k < 30)
            {
                Assert.Equal(1f - wNew, player["Idle"].weight, 4);
                Assert.True(player.IsPlaying("Idle"));
            }
            Assert.Equal(2f * (1f - wNew) + 10f * wNew, slide.LocalPosition.X, 3);
        }
        // Faded out: stopped and rewound; the new clip plays on alone.
        Assert.False(player.IsPlaying("Idle"));
        Assert.Equal(0f, player["Idle"].time);
        host.Step(5);
        Assert.Equal(10f, slide.LocalPosition.X, 4);
        Assert.True(player.isPlaying);
    }

    [Fact]
    public void Fading_in_from_nothing_blends_with_the_pose_the_object_had()
    {
        slide.LocalPosition = new Vector3(4f, 1f, 0f);
        player.AddClip(Hold("Jump", 10f), "Jump");
        player.CrossFade("Jump", 0.5f);
        // Halfway through the fade the weight is 0.5, so X is 4 × 0.5 + 10 × 0.5 = 7. The 4 has to
        // be the pose from before the fade: mixing with the previous frame's result would bring X
        // close to 10 too early.
        host.Step(15);
        Assert.Equal(7f, slide.LocalPosition.X, 3);
        Assert.Equal(1f, slide.LocalPosition.Y); // not bound: untouched
        host.Step(15);
        Assert.Equal(10f, slide.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(WrapMode.Once, false, 1f)]          // played out: last pose kept, stopped, rewound
    [InlineData(WrapMode.Loop, true, 0.5f)]
    [InlineData(WrapMode.PingPong, true, 0.5f)]
    [InlineData(WrapMode.ClampForever, true, 1f)]
    public void Wrap_mode_decides_what_happens_after_the_end(WrapMode mode, bool stillPlaying, float x)
    {
        player.AddClip(SlideX("Move", AnimationCurve.Linear(0f, 0f, 1f, 1f), mode), "Move");
        player.Play("Move");
        // 90 frames are 1.5 s of a 1 s clip. Loop wraps to 0.5, PingPong comes back to 0.5 and
        // ClampForever holds the last key.
        host.Step(90);
        Assert.Equal(stillPlaying, player.IsPlaying("Move"));
        Assert.Equal(x, slide.LocalPosition.X, 3);
        // While a clip plays on, its normalizedTime is not wrapped, so it reads 1.5 in all three
        // modes; only the rewind of Once brings it to 0.
        Assert.Equal(stillPlaying ? 1.5f : 0f, player["Move"].normalizedTime, 3);
    }

    [Fact]
    public void A_higher_layer_overrides_only_what_it_binds_and_the_lower_layer_returns_when_it_ends()
    {
        var walk = new AnimationClip("walk")
            .SetCurve("Gun/Slide", AnimatedProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 1f))
            .SetCurve("Gun/Slide", AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0f, 1f, 2f));
        var shoot = SlideX("shoot", AnimationCurve.Constant(0f, 0.5f, 9f));
        player.AddClip(walk, "walk");
        player.AddClip(shoot, "shoot");
        // The way characters set up their player: everything loops, "shoot" once, movement below it.
        player.wrapMode = WrapMode.Loop;
        // The setting on the single clip wins over the player's Loop. Looping, shoot would never
        // end and never give X back to walk.
        player["shoot"].wrapMode = WrapMode.Once;
        player["walk"].layer = -1;

        player.CrossFade("walk", 0f);
        player.CrossFade("shoot", 0f); // another layer: walk keeps playing
        host.Step();
        // X comes from shoot on the higher layer, and Y from walk, because shoot has no curve for
        // Y.
        Assert.Equal(new Vector3(9f, 2f, 0f), slide.LocalPosition);
        Assert.True(player.IsPlaying("walk"));

        // 31 frames in all, just past the 0.5 s of shoot. Once it has ended, X falls back to
        // walk's 1 rather than keeping the last pose at 9.
        host.Step(30);
        Assert.False(player.IsPlaying("shoot"));
        Assert.True(player.IsPlaying("walk"));
        Assert.Equal(new Vector3(1f, 2f, 0f), slide.LocalPosition);
    }

    [Fact]
    public void Partial_weight_on_a_higher_layer_mixes_with_the_layer_below()
    {
        player.AddClip(Hold("base", 0f), "base");
        player.AddClip(Hold("top", 10f), "top");
        player["top"].layer = 1;
        player.Play("base");
        // A fade of 0 sets the weight at once, and the lower layer fills the rest: 0 × 0.75 + 10 ×
        // 0.25 = 2.5.
        player.Blend("top", 0.25f, 0f);
        host.Step();
        Assert.Equal(2.5f, slide.LocalPosition.X, 4);
    }

    [Fact]
    public void Game_code_keeps_the_properties_no_clip_binds()
    {
        rig.AddComponent<SlideWriter>(w => { w.target = slide; w.value = new Vector3(5f, 7f, 3f); });
        player.AddClip(Hold("Recoil", -1f), "Recoil");
        player.Play("Recoil");
        // SlideWriter sets (5, 7, 3) in OnUpdate and the player then replaces X alone. If the
        // player wrote first, X would end up as 5.
        host.Step(3);
        Assert.Equal(new Vector3(-1f, 7f, 3f), slide.LocalPosition);
        player.Stop();
        host.Step();
        Assert.Equal(new Vector3(5f, 7f, 3f), slide.LocalPosition);
    }

    [Fact]
    public void Euler_and_scale_curves_pose_the_target()
    {
        // An empty path means the object that holds the player. Turning 90 degrees about Y takes
        // forward from +Z to +X.
        var clip = new AnimationClip("Turn", WrapMode.ClampForever)
            .SetCurve("", AnimatedProperty.LocalEulerY, AnimationCurve.Constant(0f, 1f, 90f))
            .SetCurve("Gun", AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, 1f, 2f));
        player.AddClip(clip, "Turn");
        player.Play("Turn");
        host.Step();
        Assert.True(Vector3.Distance(Vector3.UnitX, rig.Transform.Forward) < 1e-4f);
        Assert.Equal(new Vector3(2f, 1f, 1f), rig.Transform.Find("Gun").LocalScale);
    }

    [Fact]
    public void Clips_can_drive_numeric_fields_of_components()
    {
        var amounts = rig.AddComponent<AnimatedAmounts>();
        // The three curves cover a float field, a bool field, which a value of 1 turns on, and a
        // property.
        var clip = new AnimationClip("CameraJump", WrapMode.Once)
            .SetCurve("", typeof(AnimatedAmounts), "pitch", AnimationCurve.Linear((0f, 0f), (0.5f, 3f), (1f, 0f)))
            .SetCurve("", typeof(AnimatedAmounts), "flag", AnimationCurve.Constant(0f, 1f, 1f))
            .SetCurve("", typeof(AnimatedAmounts), "Yaw", AnimationCurve.Constant(0f, 1f, -2f));
        player.AddClip(clip, "CameraJump");
        player.CrossFade("CameraJump", 0f);
        // 0.25 s is halfway to the peak of 3 at 0.5 s, which gives 1.5.
        host.Step(15);
        Assert.Equal(1.5f, amounts.pitch, 4);
        Assert.True(amounts.flag);
        Assert.Equal(-2f, amounts.Yaw);
        // 75 frames are 1.25 s, past the end of the clip, so pitch is left at its last key, 0.
        host.Step(60);
        Assert.False(player.isPlaying);
        Assert.Equal(0f, amounts.pitch, 4);
    }

    [Fact]
    public void Jumping_a_clip_to_its_end_finishes_it_on_the_next_frame()
    {
        player.AddClip(SlideX("Reload", AnimationCurve.Linear(0f, 0f, 2f, 8f), WrapMode.Once), "Reload");
        player["Reload"].speed = 2f;
        player.CrossFade("Reload", 0f);
        // Half a second of clip time on a curve that rises 4 per second gives 2.
        host.Step(15); // 0.25 s at double speed
        Assert.Equal(2f, slide.LocalPosition.X, 3);
        player["Reload"].normalizedTime = 1f;
        // The jump alone neither stops the clip nor moves the slide. This frame applies the last
        // key, 8, and then ends the clip.
        host.Step();
        Assert.False(player.IsPlaying("Reload"));
        Assert.Equal(8f, slide.LocalPosition.X, 4);
    }

    [Fact]
    public void Rewind_restarts_a_clip_and_play_does_not()
    {
        player.AddClip(SlideX("Vert", AnimationCurve.Linear(0f, 0f, 1f, 1f), WrapMode.ClampForever), "Vert");
        player.Play("Vert");
        host.Step(30);
        // Play on a clip that is already running leaves its time alone, so the next frame is
        // number 31 and not number 1.
        player.Play("Vert");
        host.Step();
        Assert.Equal(31 * Frame, player["Vert"].time, 4);
        player.Rewind("Vert");
        host.Step();
        // Rewind keeps the clip playing from 0, and with a slope of 1 the slide's X equals the
        // clip time, one frame.
        Assert.Equal(Frame, slide.LocalPosition.X, 4);
    }

    [Fact]
    public void Default_clip_plays_on_the_first_frame_unless_switched_off()
    {
        var clip = Hold("Spin", 3f);
        var a = new SceneObject("A").AddComponent<ClipPlayer>(p => p.clip = clip);
        var b = new SceneObject("B").AddComponent<ClipPlayer>(p => { p.clip = clip; p.playAutomatically = false; });
        host.Step();
        Assert.True(a.IsPlaying("Spin"));
        // Switching off automatic play only holds back the start; the default clip is still
        // registered under its own name.
        Assert.NotNull(b["Spin"]);
        Assert.False(b.isPlaying);
    }

    [Fact]
    public void Unknown_names_and_missing_targets_are_logged_not_thrown()
    {
        Assert.False(player.Play("Nope"));
        Assert.False(player.CrossFade("Nope"));
        Assert.True(Log.Contains("'Nope'"));
        // Neither target exists yet: the rig has no child named No and no AnimatedAmounts
        // component. The clip must go on playing all the same, so that a target added later can
        // still be found.
        player.AddClip(new AnimationClip("Broken", WrapMode.Loop)
            .SetCurve("No/Such", AnimatedProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 1f))
            .SetCurve("", typeof(AnimatedAmounts), "pitch", AnimationCurve.Constant(0f, 1f, 1f)), "Broken");
        player.Play("Broken");
        host.Step(2);
        Assert.True(player.IsPlaying("Broken"));

        // A target that turns up later (a weapon parented in afterwards) is found within half a second.
        var late = SceneObject.Create("Such", SceneObject.Create("No", rig.Transform).Transform).Transform;
        // 31 frames are just over half a second, enough for the next search for missing targets to
        // come round.
        host.Step(31);
        Assert.Equal(1f, late.LocalPosition.X);
    }

    [Fact]
    public void A_copy_of_a_template_gets_its_clips_and_settings_but_plays_on_its_own()
    {
        var template = SceneObject.CreateTemplate("Enemy");
        var gun = SceneObject.Create("Gun", template.Transform);
        SceneObject.Create("Slide", gun.Transform);
        var tp = template.AddComponent<ClipPlayer>();
        tp.AddClip(Hold("walk", 4f), "walk");
        tp["walk"].speed = 1.5f;
        tp["walk"].layer = -1;

        var copy = SceneObject.Instantiate(template);
        var cp = copy.GetComponent<ClipPlayer>();
        // The copy needs a playback state of its own, or playing it would also advance the
        // template; speed and layer are carried over as values.
        Assert.NotSame(tp["walk"], cp["walk"]);
        Assert.Equal(1.5f, cp["walk"].speed);
        Assert.Equal(-1, cp["walk"].layer);
        cp.Play("walk");
        host.Step();
        // The path is resolved from the copy's own root, so its slide moves to 4 while the
        // template's slide stays at 0.
        Assert.Equal(4f, copy.Transform.Find("Gun/Slide").LocalPosition.X);
        Assert.Equal(0f, template.Transform.Find("Gun/Slide").LocalPosition.X);
        Assert.False(tp.isPlaying);
    }
}
