using System.Globalization;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Enemies;

/// <summary>
/// The health bar over a character's head: the bar (this object's mesh, scaled along its depth by the health
/// fraction) and a 3D label "health/maximum", both turned to face the main camera every frame.
/// </summary>
public class FacingtoCanera : Behaviour
{
    /// <summary>Fill fraction, 0..1.</summary>
    public float power = 1f;
    public float TotalPoint = 200f;
    public float hitpoint = 200f;
    public TextMesh TextPower;

    protected override void OnStart() => power = Fill(hitpoint, TotalPoint);

    static float Fill(float hp, float total) => total > 0f ? Mathx.Clamp01(hp / total) : 0f;

    protected override void OnUpdate()
    {
        Transform.LocalScale = new Vector3(1f, 1f, power);
        var cam = Camera.main;
        if (cam == null) return;
        var ct = cam.Transform;
        Transform.Rotation = Mathx.LookRotation(-ct.Right, -ct.Forward);
        if (TextPower != null) TextPower.Transform.Rotation = Mathx.LookRotation(ct.Forward, ct.Up);
    }

    /// <summary>Shows <paramref name="f_hitpoint"/>: "62.5/100" and a bar filled to match; at 0 or below the label
    /// is empty and so is the bar.</summary>
    public void powerbarset(float f_hitpoint)
    {
        hitpoint = f_hitpoint;
        power = Fill(hitpoint, TotalPoint);
        Label = hitpoint <= 0f ? "" : Number(hitpoint) + "/" + Number(TotalPoint);
        if (TextPower != null) TextPower.text = Label;
    }

    /// <summary>The label as shown.</summary>
    public string Label { get; private set; } = "";

    static string Number(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
}
