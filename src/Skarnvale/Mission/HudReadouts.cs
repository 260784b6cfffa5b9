using System.Globalization;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Mission;

/// <summary>
/// The HUD read-outs that follow the player's state each frame: the numbers on the health and armour bars, the
/// weapon's name and fire mode by the ammunition (no counter for the knife, empty hands or a grenade in hand), the
/// stance, the breath meter under water, the use prompt, the hit marker, where the last hit came from, the pulsing
/// low-health warning and whether the touch controls show. Texts change only when what they show changes, and
/// every text they can show is made once, so a steady frame makes no garbage.
/// </summary>
public class HudReadouts : Behaviour
{
    public UIText healthValue, armourValue, weaponName, ammo, stance, prompt, lowHealth;
    public SceneObject breath, hitMarker, touchControls;
    public UIImage breathFill, armourFill;
    /// <summary>Glows along the top, right, bottom and left edges.</summary>
    public UIImage[] damageEdges = new UIImage[4];
    /// <summary>Seconds the damage direction shows after a hit.</summary>
    public float damageShowTime = 1.2f;

    FPSPlayer player;
    int lookFor;
    int healthShown = -1, armourShown = -1;
    WeaponBehavior weaponShown;
    int modeShown = -1;
    string stanceShown, promptShown;
    bool touchMode;

    static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] Percents = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();
    readonly Dictionary<WeaponBehavior, string[]> weaponLabels = new();

    public const string Standing = "STANDING", Crouched = "CROUCHED", Prone = "PRONE", Swimming = "SWIMMING", Climbing = "CLIMBING";
    static readonly string[] Modes = { "SINGLE", "BURST", "AUTO" };

    /// <summary>Whether the touch controls show now (the setting, or the last pointer use was touch-like).</summary>
    public bool TouchControlsShown => touchControls != null && touchControls.ActiveSelf;

    protected override void OnStart()
    {
        touchMode = false;
        FindPlayer();
        ShowTouchControls(Store.GetInt(ProfileKeys.TouchControls) == 1);
    }

    void FindPlayer()
    {
        var rig = Camera.main != null ? Camera.main.GetComponent<CameraControl>() : null;
        player = rig != null && rig.playerObj != null ? rig.playerObj.GetComponent<FPSPlayer>() : SceneObject.Find("FPS Player")?.GetComponent<FPSPlayer>();
    }

    // After the frame's behaviours, so each read-out shows this frame's state.
    protected override void OnLateUpdate()
    {
        TouchControlsStep();
        if (player == null)
        {
            if (++lookFor % 30 == 0) FindPlayer();
            if (player == null) return;
        }
        HealthStep();
        WeaponStep();
        StanceStep();
        BreathStep();
        PromptStep();
        if (hitMarker != null && hitMarker.ActiveSelf != player.HitMarkerVisible) hitMarker.SetActive(player.HitMarkerVisible);
        DamageEdgesStep();
    }

    void HealthStep()
    {
        int hp = Math.Clamp(PlayerPref.Health, 0, 100);
        if (hp != healthShown)
        {
            healthShown = hp;
            GP_manager.SetText(healthValue, Numbers[hp]);
        }
        if (lowHealth != null && lowHealth.SceneObject.ActiveInHierarchy)
            lowHealth.color = lowHealth.color.WithAlpha(0.55f + 0.45f * MathF.Abs(MathF.Sin((float)Time.RealNow * 4f)));

        int armour = PlayerPref.IsPickArmor && armourFill != null ? (int)MathF.Round(Mathx.Clamp01(armourFill.fillAmount) * 100f) : -1;
        if (armour != armourShown)
        {
            armourShown = armour;
            GP_manager.SetText(armourValue, armour < 0 ? "" : Percents[armour]);
        }
    }

    void WeaponStep()
    {
        var w = player.CurrentWeapon;
        int mode = w == null ? -1 : w.semiAuto ? 0 : w.burstFire ? 1 : 2;
        if (w == weaponShown && mode == modeShown) return;
        weaponShown = w;
        modeShown = mode;
        bool gun = w != null && !w.unarmed && !w.IsGarnade && w.meleeSwingDelay == 0f;
        if (ammo != null) ammo.SceneObject.SetActive(gun);
        if (w == null) { GP_manager.SetText(weaponName, ""); return; }
        if (!weaponLabels.TryGetValue(w, out var labels))
        {
            string name = w.SceneObject.Name.ToUpperInvariant();
            labels = gun ? Modes.Select(m => name + "  " + m).ToArray() : new[] { name, name, name };
            weaponLabels[w] = labels;
        }
        GP_manager.SetText(weaponName, labels[mode]);
    }

    void StanceStep()
    {
        var walker = player.FPSWalkerComponent;
        string s = walker == null ? Standing
            : walker.climbing ? Climbing
            : walker.swimming ? Swimming
            : walker.prone ? Prone
            : walker.crouched ? Crouched
            : Standing;
        if ((object)s == stanceShown) return;
        stanceShown = s;
        GP_manager.SetText(stance, s);
    }

    void BreathStep()
    {
        var walker = player.FPSWalkerComponent;
        bool under = walker != null && walker.holdingBreath;
        if (breath != null && breath.ActiveSelf != under) breath.SetActive(under);
        if (!under || breathFill == null) return;
        float left = walker.holdBreathDuration > 0f ? 1f - (Time.NowF - walker.diveStartTime) / walker.holdBreathDuration : 0f;
        breathFill.fillAmount = Mathx.Clamp01(left);
    }

    void PromptStep()
    {
        string p = PlayerPref.IsZoom ? null : player.UseRay.Prompt;
        if ((object)p == promptShown) return;
        promptShown = p;
        GP_manager.SetText(prompt, p ?? "");
    }

    void DamageEdgesStep()
    {
        var vitals = player.Vitals;
        float age = Time.NowF - vitals.LastHitFromTime;
        float strength = age >= 0f && age < damageShowTime && !player.IsDead ? 1f - age / damageShowTime : 0f;
        int edge = -1;
        if (strength > 0f)
        {
            var view = Camera.main != null ? Camera.main.Transform : player.Transform;
            var to = vitals.LastHitFrom - view.Position;
            var fwd = view.Forward;
            var right = view.Right;
            float f = fwd.X * to.X + fwd.Z * to.Z, r = right.X * to.X + right.Z * to.Z;
            // Top for in front, right, bottom for behind, left.
            edge = MathF.Abs(f) >= MathF.Abs(r) ? (f >= 0f ? 0 : 2) : (r >= 0f ? 1 : 3);
        }
        for (int i = 0; i < damageEdges.Length; i++)
        {
            var img = damageEdges[i];
            if (img == null) continue;
            float a = i == edge ? strength * 0.85f : 0f;
            bool on = a > 0.01f;
            if (img.SceneObject.ActiveSelf != on) img.SceneObject.SetActive(on);
            if (on) img.color = img.color.WithAlpha(a);
        }
    }

    // ---- touch controls ----

    /// <summary>
    /// The on-screen stick and the fire and jump buttons are for a touch player. They show when the profile asks
    /// for them, or once the pointer is used the way a finger would (a press on the bare screen while the cursor is
    /// free, where the stick or the buttons sit); mouse looking puts them away again.
    /// </summary>
    void TouchControlsStep()
    {
        if (touchControls == null) return;
        bool always = Store.GetInt(ProfileKeys.TouchControls) == 1;
        if (!Input.CursorLocked && Input.PointerPressed && Canvas.HitTest(Input.PointerPosition) == null && InTouchZone(Input.PointerPosition))
            touchMode = true;
        else if (Input.CursorLocked && (Input.GetAxisRaw("Mouse X") != 0f || Input.GetAxisRaw("Mouse Y") != 0f))
            touchMode = false;
        ShowTouchControls(always || touchMode);
    }

    /// <summary>The lower corners of the screen, where the stick and the fire and jump buttons sit.</summary>
    static bool InTouchZone(Vector2 p) =>
        p.Y > Screen.Height * 0.55f && (p.X < Screen.Width * 0.3f || p.X > Screen.Width * 0.7f);

    void ShowTouchControls(bool show)
    {
        if (touchControls != null && touchControls.ActiveSelf != show) touchControls.SetActive(show);
    }
}
