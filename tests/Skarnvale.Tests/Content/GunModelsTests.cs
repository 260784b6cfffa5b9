/*
 * Checks the weapon models and their clips: size, layer and hold, clip names and lengths, and how
 * the parts move in a reload, shot, sprint, switch, throw, drop and aim. Most tests make a
 * WeaponTestRig through Rig, wait until the weapon is ready, press a control, step the host and
 * read clip states and the transforms of named nodes such as Pose, Muzzle and Slide. The last test
 * uses the full player rig instead, because aiming and the view's roll need its camera. Nodes and
 * clips are found by name, so renaming one in a model breaks these lookups.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Tests.Player;
using Skarnvale.Contracts;

namespace Skarnvale.Tests.Content;

public class GunModelsTests
{
    /// <summary>
    /// The numbers choose the carried guns; as the tests below confirm, 1 is the M1911, 2 the M4, 3
    /// the AK47 and 4 the Shotgun.
    /// </summary>
    static WeaponTestRig Rig(int primary = 2, int secondary = 3, int grenades = 0) =>
        new(primary, secondary, grenades, options: HeldGuns.Options());

    static ClipPlayer Clips(WeaponBehavior w) => w.weaponMesh.GetComponent<ClipPlayer>();

    /// <summary>
    /// A clip counts only while it is enabled and has weight, so one faded out to zero is left out.
    /// The query is lazy and reads the states when it is enumerated, so use the result before
    /// stepping on.
    /// </summary>
    static IEnumerable<string> Playing(WeaponBehavior w) => Clips(w).States.Where(s => s.enabled && s.weight > 0f).Select(s => s.name);

    /// <summary>
    /// Allowed length of each weapon along its barrel axis, in world units, keyed by object name. A
    /// new weapon needs an entry here or the lookup throws; only the unarmed one does without,
    /// since the loop leaves before reaching it.
    /// </summary>
    static readonly Dictionary<string, (float min, float max)> Length = new()
    {
        ["Sniper"] = (0.9f, 1.3f), ["M4"] = (0.7f, 1.3f), ["AK47"] = (0.7f, 1.3f), ["Shotgun"] = (0.7f, 1.3f),
        ["MP5"] = (0.45f, 0.8f), ["FNP"] = (0.4f, 0.7f), ["M1911"] = (0.15f, 0.3f), ["Knife"] = (0.2f, 0.4f), ["Grenade"] = (0.05f, 0.15f),
    };

    [Fact]
    public void Every_weapon_in_hand_is_drawn_on_the_weapon_layer_with_its_muzzle_at_the_front_and_a_real_size()
    {
        var rig = Rig();
        foreach (var obj in rig.weapons.weaponOrder)
        {
            var w = obj.GetComponent<WeaponBehavior>();
            Assert.NotNull(w.weaponMesh);
            // Switched-off children are included, so a hidden part on the wrong layer is caught
            // too.
            var renderers = obj.GetComponentsInChildren<MeshRenderer>(true);
            Assert.All(renderers, r => Assert.Equal(8, r.SceneObject.Layer));
            if (w.unarmed)
            {
                Assert.Empty(renderers); // empty hands show nothing
                continue;
            }
            Assert.NotEmpty(renderers);

            // Size of the weapon itself, from its pickup (the same shapes without hands).
            var model = w.weaponMesh;
            // A weapon outside the gun catalogue gets settings with nothing but its name, so it
            // can be built as a drop like the others.
            var gunSettings = GunCatalog.Guns.FirstOrDefault(g => g.Name == obj.Name) ?? new GunSettings { Name = obj.Name };
            var pickup = SceneObject.CreateTemplate("probe");
            GunModels.BuildDrop(pickup, gunSettings);
            // Measured in the pickup's own space, so where the probe stands or how it is turned
            // has no effect on the size.
            var size = GunModels.ModelBounds(pickup, pickup.Transform).Size;
            var (min, max) = Length[obj.Name];
            Assert.InRange(size.Z, min, max);
            Assert.True(size.X < 0.12f && size.Y < 0.35f, $"{obj.Name} is {size}");

            // The muzzle is ahead of the firing hand and at the front end of the weapon.
            var muzzle = model.Transform.FindDeep("Muzzle");
            Assert.NotNull(muzzle);
            // Taken in the model's space, like the muzzle point below, so that the two Z values
            // can be compared. Only the Body node is measured, which keeps other parts of the
            // model out of the front edge.
            var gunBox = GunModels.ModelBounds(model.Transform.FindDeep("Body").SceneObject, model.Transform);
            var muzzleAt = model.Transform.InverseTransformPoint(muzzle.Position);
            Assert.True(muzzleAt.Z > 0.04f, $"{obj.Name} muzzle at {muzzleAt}");
            // The muzzle may sit at most 0.01 behind the body's front: with a body reaching 0.50,
            // a muzzle at 0.49 passes and one at 0.48 fails.
            Assert.True(muzzleAt.Z >= gunBox.Max.Z - 0.01f, $"{obj.Name} muzzle at {muzzleAt}, body to {gunBox.Max.Z}");

            // Held to the right of and below the eye, pointing forward.
            var eye = rig.camera.Transform;
            // In the eye's space X is right, Y up and Z ahead, so the signs below read directly as
            // right of, below and in front of the eye.
            var local = eye.InverseTransformPoint(muzzle.Position);
            var grip = eye.InverseTransformPoint(model.Transform.Position);
            Assert.True(grip.X > 0.03f && grip.Y < -0.05f && grip.Z > 0.1f, $"{obj.Name} held at {grip}");
            Assert.True(local.Z > grip.Z, $"{obj.Name} points backwards");
        }
    }

    /// <summary>
    /// Each list is a minimum: a model with further clips still passes. The lists differ where the
    /// handling does: the pistol has its own sprint clip, the shotgun a pump, the knife two swings,
    /// the grenade a pull and a throw, and empty hands only the draw and the sprint.
    /// </summary>
    [Theory]
    [InlineData("Sniper", "Ready,RifleSprinting,Fire,Reload,Melee")]
    [InlineData("M1911", "Ready,PistolSprinting,Fire,Reload,Melee")]
    [InlineData("M4", "Ready,RifleSprinting,Fire,Reload,Melee")]
    [InlineData("AK47", "Ready,RifleSprinting,Fire,Reload,Melee")]
    [InlineData("Shotgun", "Ready,RifleSprinting,Fire,Reload,Pump,Melee")]
    [InlineData("MP5", "Ready,RifleSprinting,Fire,Reload,Melee")]
    [InlineData("FNP", "Ready,RifleSprinting,Fire,Reload,Melee")]
    [InlineData("Knife", "Ready,RifleSprinting,MeleeSwingLeft,MeleeSwingRight")]
    [InlineData("Grenade", "Ready,RifleSprinting,Pull,Throw")]
    [InlineData("Hands", "Ready,RifleSprinting")]
    public void Each_model_has_the_clips_its_weapon_asks_for(string weapon, string names)
    {
        var rig = Rig();
        var clips = Clips(rig.Weapon(weapon));
        foreach (var n in names.Split(','))
            Assert.True(clips[n] != null, $"{weapon} has no clip {n}");
    }

    [Fact]
    public void Reload_clips_last_the_reload_time_and_the_draw_the_ready_time()
    {
        var rig = Rig();
        foreach (var gunSettings in GunCatalog.Guns)
        {
            var c = Clips(rig.Weapon(gunSettings.Name));
            // Lengths are compared to three decimals, so a clip may differ from its setting only
            // by rounding.
            Assert.Equal(gunSettings.ReloadTime, c["Reload"].length, 3);
            Assert.Equal(gunSettings.ReadyTime, c["Ready"].length, 3);
            // A gun that takes fewer rounds per reload than its magazine holds is loaded in steps,
            // and needs a Pump clip as long as the closing step.
            if (gunSettings.RoundsPerReload < gunSettings.Magazine) Assert.Equal(gunSettings.ReloadLastTime, c["Pump"].length, 3);
        }
    }

    [Fact]
    public void A_reload_plays_until_the_rounds_arrive_even_when_the_reload_time_changes_and_ends_at_the_held_pose()
    {
        var rig = Rig(); // M4
        rig.WaitUntilReady();
        var w = rig.Current;
        // Pose is the node the clips move. Its resting place is read only after the draw has
        // finished, since the draw clip moves it as well.
        var root = w.weaponMesh.Transform.Find("Pose");
        var held = (root.LocalPosition, root.LocalRotation);
        w.bulletsLeft = 3;
        // Changed after the clip was made, so the clip has to be played at another speed to fit
        // the new 1.2 s.
        w.reloadTime = 1.2f;
        rig.Tap("Reload", (i, v) => i.reloadPress = v);
        rig.host.StepSeconds(0.5f);
        Assert.Contains("Reload", Playing(w));
        Assert.NotEqual(held.LocalPosition, root.LocalPosition);
        // Now 1.1 s in: the clip still runs and the magazine still holds 3. The next step, to 1.3
        // s, passes the 1.2 s mark, where the rounds arrive and the clip ends.
        rig.host.StepSeconds(0.6f);
        Assert.Contains("Reload", Playing(w));
        Assert.Equal(3, w.bulletsLeft);
        rig.host.StepSeconds(0.2f);
        Assert.DoesNotContain("Reload", Playing(w));
        Assert.Equal(30, w.bulletsLeft);
        Assert.True(Vector3.Distance(held.LocalPosition, root.LocalPosition) < 1e-3f);
        Assert.True(Quaternion.Dot(held.LocalRotation, root.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void A_shot_kicks_the_gun_and_shows_the_flash_at_the_muzzle_for_a_few_frames()
    {
        var rig = Rig(primary: 1); // M1911
        rig.WaitUntilReady();
        var w = rig.Current;
        Assert.Equal("M1911", w.Name);
        var flash = w.muzzleFlash;
        Assert.Equal("Muzzle", flash.Transform.Parent.SceneObject.Name);
        // The flash hangs on the same node the shots start from, so moving the muzzle moves both.
        Assert.Same(flash.Transform.Parent, w.shotOrigin);
        var flashRenderers = flash.GetComponentsInChildren<MeshRenderer>(true);
        Assert.NotEmpty(flashRenderers);
        Assert.All(flashRenderers, r => Assert.True(r.material.additive && r.SceneObject.Layer == Layers.HeldGun));

        var slide = w.weaponMesh.Transform.FindDeep("Slide");
        float slideRest = slide.LocalPosition.Z;
        // Held for a single frame, enough for one shot from the pistol.
        rig.Hold(true);
        rig.host.Step();
        rig.Hold(false);
        Assert.True(flash.ActiveInHierarchy);
        Assert.Contains("Fire", Playing(w));
        Assert.True(slide.LocalPosition.Z < slideRest - 0.02f, "the slide goes back");
        // Six frames after the trigger was pulled the flash must be off again, while the slide
        // gets another 0.4 s to return.
        rig.host.Step(5);
        Assert.False(flash.ActiveInHierarchy);
        rig.host.StepSeconds(0.4f);
        Assert.Equal(slideRest, slide.LocalPosition.Z, 4);
    }

    [Fact]
    public void The_shotgun_loads_shell_by_shell_and_racks_the_pump_after_the_last()
    {
        var rig = Rig(primary: 4);
        rig.WaitUntilReady();
        var w = rig.Current;
        Assert.Equal("Shotgun", w.Name);
        w.bulletsLeft = 5; // three to load: one at once, then two steps
        rig.Tap("Reload", (i, v) => i.reloadPress = v);
        // Comparing the whole list also proves that no other clip plays beside the reload.
        Assert.Equal(new[] { "Reload" }, Playing(w));
        rig.host.StepSeconds(0.6f);
        Assert.Equal(new[] { "Reload" }, Playing(w));
        // About 1.15 s after the press: the count has gone from 5 to 6 at once, then to 7 and 8,
        // and the pump has taken over from the reload clip.
        rig.host.StepSeconds(0.55f);
        Assert.Equal(8, w.bulletsLeft);
        Assert.Equal(new[] { "Pump" }, Playing(w));
        var shell = w.weaponMesh.Transform.FindDeep("Shell");
        Assert.Equal(Vector3.Zero, shell.LocalScale); // the loading shell is shown only while one goes in
    }

    [Fact]
    public void Sprinting_lowers_and_cants_the_gun_and_stopping_brings_it_back()
    {
        var rig = Rig();
        rig.WaitUntilReady();
        var root = rig.Current.weaponMesh.Transform.Find("Pose");
        var held = root.LocalPosition;
        // Set directly on the walker, so the pose is tested without any real movement.
        rig.walker.sprintActive = true;
        rig.host.StepSeconds(0.5f);
        Assert.True(root.LocalPosition.Y < held.Y - 0.02f, $"sprinting pose {root.LocalPosition}");
        // Euler angles may come back as 0 to 360, so a small tilt the other way can read as 345.
        // DeltaAngle turns that into -15, and its absolute value passes the check for more than 10
        // degrees either way.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(0f, root.LocalEulerAngles.Z)) > 10f);
        rig.walker.sprintActive = false;
        rig.host.StepSeconds(0.8f);
        Assert.True(Vector3.Distance(held, root.LocalPosition) < 1e-3f, $"back at {root.LocalPosition}");
    }

    [Fact]
    public void A_gun_put_away_in_the_middle_of_a_reload_comes_back_at_its_held_pose()
    {
        var rig = Rig(primary: 2, secondary: 3); // M4 and AK47
        rig.WaitUntilReady();
        var m4 = rig.Current;
        var root = m4.weaponMesh.Transform.Find("Pose");
        var held = root.LocalPosition;
        m4.bulletsLeft = 2;
        rig.Tap("Reload", (i, v) => i.reloadPress = v);
        // Half a second in, the clip has the gun away from its held pose, so the switch interrupts
        // it with parts out of place.
        rig.host.StepSeconds(0.5f);
        rig.Tap("Select Next Weapon", (i, v) => i.selectNextPress = v);
        rig.host.StepSeconds(1.2f);
        Assert.Equal("AK47", rig.Current.Name);
        rig.Tap("Select Previous Weapon", (i, v) => i.selectPrevPress = v);
        // Long enough for the switch and the M4's draw to finish; read sooner, the pose would
        // still be moving.
        rig.host.StepSeconds(1.5f);
        Assert.Equal("M4", rig.Current.Name);
        Assert.True(Vector3.Distance(held, root.LocalPosition) < 1e-3f, $"came back at {root.LocalPosition}");
        // The interrupted clip must not leave the magazine scaled away, or the gun would come back
        // without it.
        Assert.Equal(Vector3.One, root.FindDeep("Magazine").LocalScale);
        Assert.False(Log.Contains("is not on"), "a weapon asked for a clip its model lacks");
    }

    [Fact]
    public void A_thrown_grenade_is_pulled_thrown_and_replaced_in_the_hand()
    {
        var rig = Rig(grenades: 3);
        rig.WaitUntilReady();
        var g = rig.Weapon(GunCatalog.GrenadeName);
        // Gathers the clip names frame by frame, because the pull and the throw are short and a
        // single look at the end would miss them.
        var seen = new HashSet<string>();
        rig.input.grenadeHold = true;
        // Holding the control pulls the pin and letting go throws, so the hold lasts a few frames
        // and the release is followed for 40 more.
        for (int i = 0; i < 6; i++) { rig.host.Step(); seen.UnionWith(Playing(g)); }
        rig.input.grenadeHold = false;
        for (int i = 0; i < 40; i++) { rig.host.Step(); seen.UnionWith(Playing(g)); }
        // The first set must be contained in the second; other clips may have played too, and the
        // order is not checked.
        Assert.Superset(new HashSet<string> { "Ready", "Pull", "Throw" }, seen);
    }

    [Fact]
    public void A_dropped_gun_lands_as_its_model_on_the_world_layer_without_hands_or_clips()
    {
        var rig = Rig();
        rig.WaitUntilReady();
        rig.weapons.DropWeapon(rig.weapons.currentWeapon);
        rig.host.Step();
        // Single also fails if the drop leaves more than one pickup behind.
        var pickup = SceneObject.FindAll<WeaponPickup>().Single().SceneObject;
        var renderers = pickup.GetComponentsInChildren<MeshRenderer>(true);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Equal(0, r.SceneObject.Layer));
        Assert.Null(pickup.GetComponentInChildren<ClipPlayer>(true));
        Assert.Null(pickup.Transform.FindDeep("RightHand"));
        // Centred on the pickup, so it lies inside the pickup's box.
        var box = GunModels.ModelBounds(pickup, pickup.Transform);
        Assert.True(box.Center.Length() < 0.01f, $"centre {box.Center}");
    }

    [Fact]
    public void In_the_player_rig_aiming_puts_the_red_dot_on_the_centre_of_the_view_and_a_reload_stays_in_view()
    {
        var s = new MovementScene(weapons: true, weaponOptions: HeldGuns.Options());
        // Set before the first frames run, so the scene draws the M4 and the wait below covers its
        // draw.
        PlayerPref.primarygun = 2; // M4
        s.Seconds(2.5f);
        var w = s.Weapons.CurrentWeaponBehaviorComponent;
        Assert.Equal("M4", w.Name);
        var eye = s.Rig.mainCameraObj.Transform;
        // The dot is found by its shared material object rather than by a node name, and exactly
        // one renderer may use it.
        var dot = w.weaponMesh.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.material == GunMaterials.RedDot);
        // Worked out anew on each call, because both the eye and the gun move between the
        // readings.
        Vector3 DotInView() => eye.InverseTransformPoint(dot.bounds.Center);

        var hip = DotInView();
        Assert.True(hip.X > 0.05f && hip.Y < -0.03f, $"at the hip the dot is at {hip}");
        s.Tap("Zoom");
        s.Seconds(1.2f);
        Assert.True(s.Rig.ironsights.Aiming);
        var aimed = DotInView();
        Assert.True(MathF.Abs(aimed.X) < 0.003f && MathF.Abs(aimed.Y) < 0.003f && aimed.Z > 0.08f, $"aimed, the dot is at {aimed}");
        // Aiming ends before the reload, so the reload is judged from the hip.
        s.Tap("Zoom");
        s.Seconds(1.2f);

        // The rig drops a gun that cannot show its reload; this one shows it, so it stays up.
        w.bulletsLeft = 3;
        s.Tap("Reload");
        s.Seconds(0.8f);
        Assert.True(s.Rig.ironsights.reloading);
        Assert.True(s.Rig.weaponObj.Transform.LocalPosition.Y > -0.05f, $"rig at {s.Rig.weaponObj.Transform.LocalPosition}");
        // The view rolls with the magazine change and is handed back level.
        var view = s.Rig.mainCameraObj.Transform;
        // The camera clip carries the MP5's name but is the one that plays for the M4's reload
        // here.
        Assert.True(s.Rig.mainCameraObj.GetComponent<ClipPlayer>().IsPlaying("CameraReloadMP5"));
        Assert.True(MathF.Abs(Mathx.DeltaAngle(0f, view.LocalEulerAngles.Z)) > 1f);
        // By now 2.2 s have passed since the reload began, so the rounds must be in and the roll
        // gone.
        s.Seconds(1.4f);
        Assert.Equal(30, w.bulletsLeft);
        Assert.True(MathF.Abs(Mathx.DeltaAngle(0f, view.LocalEulerAngles.Z)) < 0.01f, $"view roll {view.LocalEulerAngles.Z}");
    }
}
