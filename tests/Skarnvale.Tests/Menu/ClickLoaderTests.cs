/*
 * Exercises the menu pieces that react to time and to clicks in the 3D scene. The constructor
 * builds a camera with the click behaviour and the overlay, freezes the game and steps once, so
 * each test begins with a covered screen. Tests then place boxes in front of the camera, click the
 * middle of the screen and step the host until the effect shows. Because time scale is 0, progress
 * seen while frozen proves that the code runs on real time.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Menu;

namespace Skarnvale.Tests.Menu;

/// <summary>The overlay fades, the 3D click loader and buttons, and the start-up components, in a scene with a main
/// camera looking down +z at a box 10 m ahead. The game is frozen (time scale 0) unless a test says otherwise.</summary>
public class ClickLoaderTests : IDisposable
{
    /// <summary>
    /// Pause and Resume must be given the same reason, so both take it from here.
    /// </summary>
    const string Frozen = "frozen for the test";
    readonly GameHost host = GameHost.CreateHeadless();
    readonly LoadingScreen overlay;

    public ClickLoaderTests()
    {
        // Set before any component is added, so whatever they read or write stays in memory.
        Store.Current = ProfileStore.InMemory();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.AddComponent<ClickBehaviour>();
        overlay = cam.AddComponent<LoadingScreen>(l => l.fadeSpeed = 4f);
        TimeScale.Pause(Frozen);
        host.Step();
    }

    /// <summary>
    /// The time scale and the current store are static and outlive the test; left as they are, the
    /// next test would start frozen or with this one's profile.
    /// </summary>
    public void Dispose()
    {
        TimeScale.Resume(Frozen);
        Store.Current = ProfileStore.InMemory();
    }

    /// <summary>
    /// The box is centred on the camera's line of sight, so a click at the screen centre meets it.
    /// It is 1 m deep, which puts its near face half a metre closer than the distance given.
    /// </summary>
    SceneObject Box(string name, int layer, float distance)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(0f, 0f, distance);
        o.AddComponent<BoxCollider>(b => b.size = new Vector3(4f, 4f, 1f));
        return o;
    }

    /// <summary>
    /// The pointer is down for one step and up for the next, so the press and the release are each
    /// seen by a frame.
    /// </summary>
    void ClickScreenCentre()
    {
        var at = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Input.State.SetPointer(at, true);
        host.Step();
        Input.State.SetPointer(at, false);
        host.Step();
    }

    [Fact]
    public void The_overlay_starts_covered_waits_then_clears_in_real_time_with_the_game_frozen()
    {
        Assert.True(overlay.showTex);
        Assert.Equal(1f, overlay.fadeCol.A);
        // Stops 0.1 s short of the wait, when the cover must still be fully opaque.
        host.StepSeconds(LoadingScreen.StartWait - 0.1f);
        Assert.Equal(1f, overlay.fadeCol.A);
        host.StepUntil(() => !overlay.showTex, 3f);
        Assert.Equal(0f, overlay.fadeCol.A);

        // Only the first clearing waits.
        overlay.FadeToWhite();
        host.Step(2);
        Assert.True(overlay.fadeCol.A < 1f);
    }

    [Fact]
    public void The_splash_shows_its_title_over_its_picture_then_clears()
    {
        var splash = LoadingScreen.Splash(new SceneObject("Splash Camera"));
        host.Step();
        Assert.Contains(LegacyGui.Commands, c => c.kind == ScreenCommandKind.Text && c.text == "SKARNVALE");
        Assert.Contains(LegacyGui.Commands, c => c.texture == LoadingScreen.SplashPicture);
        host.StepUntil(() => !splash.showTex, 4f);
        // The step that ended the wait may already have drawn the title, so one more frame is
        // drawn before looking for its absence.
        host.Step();
        Assert.DoesNotContain(LegacyGui.Commands, c => c.kind == ScreenCommandKind.Text && c.text == "SKARNVALE");
    }

    [Fact]
    public void A_click_on_a_loading_object_fades_to_exactly_opaque_then_switches()
    {
        host.Scenes.Add("Here", _ => { });
        host.Scenes.Add("There", _ => new SceneObject("There marker"));
        // SceneID 1 is the second scene added above, There.
        var button = Box("Door", Layers.Player, 10f).AddComponent<LoadSceneButton>(b => b.SceneID = 1);
        host.Step();
        var here = host.Scenes.ActiveScene;
        ClickScreenCentre();
        Assert.True(button.loading);
        var seen = new List<float>();
        while (host.Scenes.ActiveScene == here)
        {
            // Keeps a switch that never happens from looping for ever.
            Assert.True(seen.Count < 300, "the switch never came");
            host.Step();
            // The overlay as this frame drew it (the switch comes after the drawing).
            seen.Add(overlay.fadeCol.A);
        }
        Assert.NotNull(SceneObject.Find("There marker"));
        // The last entry belongs to the step that changed the scene. It must be exactly 1 and all
        // earlier ones below 1, so the switch comes in the very frame that reaches full cover,
        // neither before nor after.
        Assert.Equal(1f, seen[^1]);
        Assert.All(seen.SkipLast(1), a => Assert.True(a < 1f));
    }

    [Theory]
    [InlineData(Layers.MenuButtons, 10f, true)]
    [InlineData(Layers.Default, 10f, false)]      // not a button's layer
    [InlineData(Layers.MenuButtons, 120f, false)] // beyond the reach
    public void A_click_on_a_3D_button_opens_its_address_and_switches_full_screen(int layer, float distance, bool runs)
    {
        // Both flags are set, so one accepted click must open the address and go full screen; a
        // refused click must leave both undone.
        var b = Box("Rate", layer, distance).AddComponent<OtherButton>(o => { o.LinkButton = true; o.URL = "https://example.org/rate"; o.FSButton = true; });
        host.Step();
        ClickScreenCentre();
        Assert.Equal(runs, b.clicked);
        Assert.Equal(runs ? "https://example.org/rate" : null, App.LastOpenedUrl);
        Assert.Equal(runs, GameSettings.FullScreen);
    }

    [Fact]
    public void Start_up_components_make_their_copy_play_their_state_and_bring_the_gun_back_later()
    {
        // The constructor froze the game, so it is released for the components' first step.
        TimeScale.Resume(Frozen);
        var template = SceneObject.CreateTemplate("MenuTemplate");
        var gun = new SceneObject("Gun");
        var animated = new SceneObject("Intro");
        var controller = new AnimatorController();
        animated.AddComponent<StateMachineAnimator>(a => a.controller = controller);
        animated.AddComponent<StartAnimaiotn>(s => { s.anim_name = "Intro"; s.Gun = gun; });
        new SceneObject("Spawner").AddComponent<MenuInstantiate>(m => m.Menu = template);
        host.Step();
        Assert.Single(SceneObject.AllObjects(false), o => o.Name.StartsWith("MenuTemplate", StringComparison.Ordinal));
        Assert.False(gun.ActiveSelf);
        // Frozen again before the wait, so the gun can only return if its delay is counted in real
        // time.
        TimeScale.Pause(Frozen);
        host.StepSeconds(StartAnimaiotn.GunHiddenSeconds + 0.1f);
        Assert.True(gun.ActiveSelf);
    }
}
