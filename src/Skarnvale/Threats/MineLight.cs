using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Profile;

namespace Skarnvale.Threats;

/// <summary>
/// A mine's warning light: its glow swells from 0.25 to 1 and falls back over 0.35 s each way, for ever, in game
/// time (the sine ease of the value tweens). Walking within <see cref="warningDistance"/> of any mine shows the
/// mines-nearby warning, once per mission.
/// </summary>
public class MineLight : Behaviour
{
    public MeshRenderer rend;
    public Transform Target;
    /// <summary>Whether "GP_Manager" is there to show the warning (looked up while the mission reports to it).</summary>
    public SceneObject Ob_GPmanaer;
    public float playerDistance;

    public const float Low = 0.25f, High = 1f, PulseSeconds = 0.35f;
    /// <summary>Metres from the player at which the warning shows.</summary>
    public float warningDistance = 9f;
    /// <summary>The light's colour at full glow.</summary>
    public Color glowColor = new(1f, 0.12f, 0.06f);

    /// <summary>The glow strength last set, 0.25..1.</summary>
    public float Power { get; private set; } = Low;

    bool rising;
    float phase;

    protected override void OnStart()
    {
        rend ??= GetComponent<MeshRenderer>();
        // Each light glows on its own: the scene may share one material between all of them.
        if (rend != null && rend.material != null) rend.material = rend.material.Clone();
        increasingPower();
        Target ??= SceneObject.Find("FPS Player")?.Transform;
        if (PlayerPref.is_apply_chang) Ob_GPmanaer = SceneObject.Find("GP_Manager");
    }

    public void increasingPower()
    {
        rising = true;
        phase = 0f;
        colorUpdate(Low);
    }

    public void decreasingPower()
    {
        rising = false;
        phase = 0f;
        colorUpdate(High);
    }

    /// <summary>Sets the glow strength.</summary>
    public void colorUpdate(float t)
    {
        Power = t;
        if (rend?.material != null) rend.material.emission = glowColor * t;
    }

    protected override void OnUpdate()
    {
        phase += Time.DeltaTime;
        if (phase >= PulseSeconds)
        {
            colorUpdate(rising ? High : Low);
            if (rising) decreasingPower();
            else increasingPower();
            phase = 0f;
        }
        else
        {
            float k = Tween.Apply(Ease.InOut, phase / PulseSeconds);
            colorUpdate(rising ? Low + (High - Low) * k : High + (Low - High) * k);
        }

        if (Target == null) return;
        playerDistance = Vector3.Distance(Transform.Position, Target.Position);
        if (!PlayerPref.isMinesTextShow && playerDistance <= warningDistance)
        {
            PlayerPref.isMinesTextShow = true;
            ThreatLinks.RaiseNotice(ThreatLinks.MinesNearbyNotice);
        }
    }
}
