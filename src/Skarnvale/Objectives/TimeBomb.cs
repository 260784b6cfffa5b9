using System.Globalization;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Profile;

namespace Skarnvale.Objectives;

/// <summary>
/// A time bomb, defused by looking at it from close by. Its display counts down the mission's time limit; looking
/// at the bomb's own collider from under <see cref="ReachUnits"/> runs the defusing (3 s for a fresh bomb), looking
/// at anything else or stepping back that far stops it, and the progress reached is kept for the next try. Defused,
/// it counts as an objective met, shows "STOP" and sparks, then its defused sign.
/// </summary>
public class TimeBomb : Behaviour, IReportedZone
{
    public string ZoneKind => "bomb";

    /// <summary>From this far (metres) or more the bomb cannot be defused, and defusing stops.</summary>
    public const float ReachUnits = 6f;
    /// <summary>Length of the look ray from the camera, metres.</summary>
    public const float RayUnits = 5f;
    public const string BombTag = "timeBomb";
    /// <summary>What the look ray can meet: the default ray-cast layers less the player's own body, lean collider and guns.</summary>
    public const int LookMask = Physics.DefaultRaycastLayers & Layers.ShotMask;

    public TextMesh TxtTimeBump;
    /// <summary>Seconds on the bomb when it started (the mission's time limit once known).</summary>
    public float RemainingTime = 5f;
    public float minutes, seconds;
    public float timer;
    public float temp = 1f;
    public AudioSource AsBombDifuse;
    /// <summary>The bomb's ticking, switched off when defused.</summary>
    public AudioSource ticking;
    public bool IsDifuseBump;
    public Camera mainCamera;
    public SceneObject SparkEffect;
    public SceneObject TxtDiffuse;
    public TextMesh Bar;
    /// <summary>Defusing progress: 6 untouched, 1 defused; each try takes half of it in seconds.</summary>
    public float defusetime = 6f;
    public float playerDistance;
    public Transform Target;
    public SceneObject MMIcon;
    public bool IsStartDufusingBomp;
    /// <summary>What the look ray must meet: this bomb's own collider (found on the bomb when not set).</summary>
    public Collider bombCollider;
    public IMissionOutcome manager;
    public IMissionNotices notices;

    Tween defusing;
    int shownSeconds = int.MinValue;

    protected override void OnStart()
    {
        timer = 0f;
        var weaponCamera = SceneObject.Find("Weapon Camera")?.GetComponent<Camera>();
        if (weaponCamera != null) mainCamera = weaponCamera;
        mainCamera ??= Camera.main;
        Target = mainCamera?.Transform;
        bombCollider ??= GetComponentInChildren<Collider>();
        manager ??= ObjectiveLinks.Manager();
        notices ??= ObjectiveLinks.Notices();
        if (MMIcon == null && !IsDifuseBump) MMIcon = ObjectiveLinks.AddIcon(Transform);
        Invoke(nameof(settime), 0.05f);
    }

    public void settime() => RemainingTime = PlayerPref.DefuseBombTime * 60f;

    protected override void OnUpdate()
    {
        if (temp <= 0f) Show(0);
        if (IsDifuseBump) return;
        timer += Time.DeltaTime;
        temp = RemainingTime - timer;
        minutes = MathF.Floor(temp / 60f);
        seconds = temp % 60f;
        // The whole seconds are rounded before they are split, as the mission clock does: never "04:60".
        Show((int)MathF.Round(Math.Max(0f, temp), MidpointRounding.ToEven));
        if (Target == null) return;
        playerDistance = System.Numerics.Vector3.Distance(Target.Position, Transform.Position);
        if (playerDistance >= ReachUnits)
        {
            StopDefusing();
            return;
        }
        if (!Physics.Raycast(Target.Position, Target.Forward, out var hit, RayUnits, LookMask))
            return; // the sky: a defusing under way goes on
        if (IsOwnCollider(hit.collider)) StartDefusing();
        else StopDefusing();
    }

    bool IsOwnCollider(Collider c) =>
        c != null && c.SceneObject.Tag == BombTag && (ReferenceEquals(c, bombCollider) || c.Transform.IsChildOf(Transform));

    void Show(int totalSeconds)
    {
        if (totalSeconds == shownSeconds || TxtTimeBump == null) return;
        shownSeconds = totalSeconds;
        TxtTimeBump.text = Clock(totalSeconds);
    }

    /// <summary>"mm:ss" of a whole number of seconds.</summary>
    public static string Clock(int totalSeconds) =>
        totalSeconds >= 0 && totalSeconds < ClockTexts.Length ? ClockTexts[totalSeconds] : ClockText(totalSeconds);

    // The first hour's texts are made once, so a counting bomb makes no garbage.
    static readonly string[] ClockTexts = Enumerable.Range(0, 3600).Select(ClockText).ToArray();

    static string ClockText(int totalSeconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", totalSeconds / 60, totalSeconds % 60);

    /// <summary>The scene's defuse control: starts defusing as looking at the bomb does.</summary>
    public void StartDefusingBomb() => StartDefusing();

    void StartDefusing()
    {
        if (IsStartDufusingBomp || IsDifuseBump) return;
        IsStartDufusingBomp = true;
        defusing = Tween.ValueTo(SceneObject, defusetime, 1f, defusetime * 0.5f, UpdateDefusingBomb, EndDefusingBomb, Ease.Linear);
    }

    void StopDefusing()
    {
        if (!IsStartDufusingBomp) return;
        defusing?.Stop();
        defusing = null;
        IsStartDufusingBomp = false;
    }

    static readonly string[] Dashes = { "", "-", "--", "---", "----", "-----", "------" };

    public void UpdateDefusingBomb(float t)
    {
        defusetime = t;
        int whole = (int)MathF.Floor(t);
        if (Bar != null && whole >= 0 && whole <= 6) Bar.text = Dashes[whole];
    }

    public void EndDefusingBomb()
    {
        if (IsDifuseBump) return;
        PlayerPref.ExtraTask_achivement += 1;
        notices?.ExtraTaskCompleteShow(ObjectiveLinks.Tally("Diffuse Bomb  "));
        manager?.CheckMissionCompleteCondition();
        AsBombDifuse?.Play();
        if (ticking != null) ticking.Enabled = false;
        IsDifuseBump = true;
        IsStartDufusingBomp = false;
        if (TxtTimeBump != null) TxtTimeBump.text = "STOP";
        if (Bar != null) Bar.text = "";
        SparkEffect?.SetActive(true);
        ObjectiveLinks.RemoveIcon(MMIcon);
        Invoke(nameof(EndBomb), 2f);
    }

    public void EndBomb()
    {
        TxtDiffuse?.SetActive(true);
        SparkEffect?.SetActive(false);
        if (TxtTimeBump != null) TxtTimeBump.text = "";
    }

    /// <summary>What the bomb's display reads now.</summary>
    public string DisplayText => TxtTimeBump?.text ?? "";
}
