using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Objectives;

/// <summary>
/// The hostage figure's poses, set on its parts: "Idle" kneeling while captive and standing once safe, "Run" a
/// stride, "Death" lying on the ground.
/// </summary>
public class HostagePose : Behaviour
{
    public Transform body, thighL, thighR, shinL, shinR, armL, armR;
    /// <summary>Kneeling, hands behind the back, until freed.</summary>
    public bool kneeling = true;
    /// <summary>Strides a second while running.</summary>
    public float strideRate = 2.4f;

    public string Current { get; private set; } = "";

    public bool IsPlaying(string pose) => Current == pose;

    public void Play(string pose)
    {
        if (pose == "Run") kneeling = false;
        Current = pose;
        Apply(0f);
    }

    protected override void OnUpdate()
    {
        if (Current == "Run") Apply(Time.NowF * strideRate * MathF.Tau);
    }

    static Quaternion X(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathx.Deg2Rad);

    void Apply(float phase)
    {
        if (body == null) return;
        float swing = MathF.Sin(phase) * 35f;
        switch (Current)
        {
            case "Death":
                body.LocalPosition = new Vector3(0f, 0.15f, 0f);
                body.LocalRotation = X(-90f);
                Legs(0f, 0f, 0f, 0f);
                Arms(-20f, 20f);
                break;
            case "Run":
                body.LocalPosition = Vector3.Zero;
                body.LocalRotation = X(12f);
                Legs(swing, -swing, -Math.Max(0f, swing) - 20f, -Math.Max(0f, -swing) - 20f);
                Arms(-swing, swing);
                break;
            default:
                if (kneeling)
                {
                    // On his knees: thighs upright from the knees, shins flat behind, hands tied at the back.
                    body.LocalPosition = new Vector3(0f, -0.45f, 0f);
                    body.LocalRotation = Quaternion.Identity;
                    Legs(0f, 0f, 90f, 90f);
                    Arms(40f, 40f);
                }
                else
                {
                    body.LocalPosition = Vector3.Zero;
                    body.LocalRotation = Quaternion.Identity;
                    Legs(0f, 0f, 0f, 0f);
                    Arms(0f, 0f);
                }
                break;
        }
    }

    void Legs(float l, float r, float kneeL, float kneeR)
    {
        if (thighL != null) thighL.LocalRotation = X(-l);
        if (thighR != null) thighR.LocalRotation = X(-r);
        if (shinL != null) shinL.LocalRotation = X(kneeL);
        if (shinR != null) shinR.LocalRotation = X(kneeR);
    }

    void Arms(float l, float r)
    {
        if (armL != null) armL.LocalRotation = X(l);
        if (armR != null) armR.LocalRotation = X(r);
    }
}
