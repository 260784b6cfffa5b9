using System.Numerics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Content;

/// <summary>
/// The shape of each weapon in model space: grip of the firing hand at the origin, bore along +Z, Y up,
/// real sizes in metres. Each method fills a <see cref="GunRig"/> and returns where its magazine leaves.
/// </summary>
internal static class GunShapes
{
    static Material Blued => GunMaterials.Blued;
    static Material Park => GunMaterials.Parkerised;
    static Material Poly => GunMaterials.Polymer;

    static readonly Color32 Worn = new(200, 200, 205);
    static readonly Color32 Shade = new(150, 150, 155);

    /// <summary>A raked pistol grip below the origin.</summary>
    static void Grip(ShapeSet s, Material m, float rake = 16f, float height = 0.095f, float depth = 0.042f, float width = 0.03f) =>
        s.Box(m, new Vector3(0f, -height * 0.5f + 0.008f, -0.006f), new Vector3(width, height, depth), new Vector3(rake, 0, 0));

    static void TriggerGuard(ShapeSet s, Material m, float y, float z0, float z1)
    {
        s.Box(m, new Vector3(0, y - 0.028f, (z0 + z1) * 0.5f), new Vector3(0.007f, 0.005f, z1 - z0));
        s.Box(m, new Vector3(0, y - 0.014f, z1), new Vector3(0.007f, 0.03f, 0.005f));
        s.Box(m, new Vector3(0, y - 0.012f, (z0 + z1) * 0.5f - 0.004f), new Vector3(0.004f, 0.02f, 0.005f), new Vector3(20f, 0, 0));
    }

    /// <summary>A magazine curved forward: segments tilting more and more, top at the part's origin.</summary>
    static void CurvedMag(ShapeSet s, Material m, float width, float depth, float segLength, int segments, float bendPerSeg)
    {
        var at = Vector3.Zero;
        float angle = 0f;
        for (int i = 0; i < segments; i++)
        {
            var down = new Vector3(0, -MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f));
            var c = at + down * (segLength * 0.5f);
            s.Box(m, c, new Vector3(width, segLength + 0.004f, depth), new Vector3(-angle, 0, 0));
            at += down * segLength;
            angle += bendPerSeg;
        }
        var foot = at;
        s.Box(m, foot + new Vector3(0, -0.004f, 0.002f), new Vector3(width + 0.006f, 0.01f, depth + 0.008f), new Vector3(-angle + bendPerSeg, 0, 0), Shade);
    }

    static void Rail(ShapeSet s, Material m, float y, float z0, float z1, float width = 0.022f)
    {
        s.Box(m, new Vector3(0, y, (z0 + z1) * 0.5f), new Vector3(width, 0.008f, z1 - z0));
        for (float z = z0 + 0.006f; z < z1 - 0.004f; z += 0.01f)
            s.Box(m, new Vector3(0, y + 0.006f, z), new Vector3(width + 0.002f, 0.005f, 0.005f));
    }

    // ------------------------------------------------------------------ rifles

    public static Vector3 Sniper(GunRig g)
    {
        var b = g.Body;
        var stock = GunMaterials.Olive;
        const float bore = 0.035f;
        // Stock: forend under the barrel, action bed, grip, buttstock with a tan cheek rest and a rubber pad.
        b.Box(stock, new Vector3(0, bore - 0.03f, 0.30f), new Vector3(0.052f, 0.045f, 0.34f));
        b.Box(stock, new Vector3(0, bore - 0.038f, 0.06f), new Vector3(0.054f, 0.062f, 0.18f));
        Grip(b, stock, 18f, 0.1f, 0.045f, 0.034f);
        b.Box(stock, new Vector3(0, bore - 0.042f, -0.075f), new Vector3(0.05f, 0.07f, 0.1f), new Vector3(-8f, 0, 0));
        b.Box(stock, new Vector3(0, bore - 0.05f, -0.25f), new Vector3(0.046f, 0.13f, 0.26f));
        b.Box(GunMaterials.Tan, new Vector3(0, bore + 0.03f, -0.22f), new Vector3(0.044f, 0.03f, 0.16f));
        b.Box(Poly, new Vector3(0, bore - 0.05f, -0.39f), new Vector3(0.05f, 0.14f, 0.025f));
        TriggerGuard(b, Poly, bore - 0.04f, 0.0f, 0.06f);
        // Action and a long heavy barrel with a brake.
        b.TubeZ(Blued, new Vector3(0, bore, 0.08f), 0.019f, 0.22f, 16);
        b.TubeZ(Blued, new Vector3(0, bore, 0.37f), 0.012f, 0.40f, 14);
        b.TubeZ(Blued, new Vector3(0, bore, 0.65f), 0.0095f, 0.18f, 14);
        b.Box(Blued, new Vector3(0, bore, 0.765f), new Vector3(0.03f, 0.022f, 0.06f));
        b.Box(Poly, new Vector3(0, bore, 0.765f), new Vector3(0.031f, 0.006f, 0.04f));
        // Folded bipod under the forend.
        b.Box(Blued, new Vector3(0, bore - 0.058f, 0.44f), new Vector3(0.04f, 0.014f, 0.03f));
        foreach (float x in new[] { -0.017f, 0.017f })
        {
            b.Rod(Blued, new Vector3(x, bore - 0.062f, 0.44f), new Vector3(x, bore - 0.064f, 0.25f), 0.005f, 8);
            b.Box(Poly, new Vector3(x, bore - 0.064f, 0.245f), new Vector3(0.012f, 0.012f, 0.02f));
        }
        // Scope: rings, main tube, big objective with its lens, eyepiece, turrets.
        float sy = bore + 0.072f;
        foreach (float z in new[] { 0.0f, 0.15f })
        {
            b.Box(Blued, new Vector3(0, bore + 0.035f, z), new Vector3(0.024f, 0.04f, 0.018f));
            b.TubeZ(Blued, new Vector3(0, sy, z), 0.019f, 0.02f, 16);
        }
        b.TubeZ(Poly, new Vector3(0, sy, 0.08f), 0.016f, 0.28f, 18);
        b.TubeZ(Poly, new Vector3(0, sy, 0.255f), 0.021f, 0.03f, 18);
        b.TubeZ(Poly, new Vector3(0, sy, 0.30f), 0.029f, 0.08f, 20);
        b.TubeZ(GunMaterials.Lens, new Vector3(0, sy, 0.341f), 0.025f, 0.004f, 20);
        b.TubeZ(Poly, new Vector3(0, sy, -0.085f), 0.019f, 0.05f, 18);
        b.TubeZ(Poly, new Vector3(0, sy, -0.13f), 0.023f, 0.05f, 18);
        b.TubeZ(GunMaterials.Lens, new Vector3(0, sy, -0.156f), 0.019f, 0.003f, 18);
        b.TubeY(Poly, new Vector3(0, sy + 0.024f, 0.075f), 0.011f, 0.022f);
        b.TubeX(Poly, new Vector3(0.024f, sy, 0.075f), 0.011f, 0.02f);
        b.TubeX(Poly, new Vector3(-0.022f, sy, 0.04f), 0.009f, 0.016f);
        // Bolt: body behind the action, handle out to the right with a round knob.
        var bolt = g.Part("Bolt", new Vector3(0, bore, -0.03f));
        bolt.TubeZ(Blued, new Vector3(0, 0, 0.0f), 0.012f, 0.07f, 12);
        bolt.Box(Blued, new Vector3(0, 0, -0.04f), new Vector3(0.02f, 0.022f, 0.018f));
        bolt.Rod(Blued, new Vector3(0.008f, 0, 0.015f), new Vector3(0.055f, -0.022f, 0.0f), 0.0045f, 8);
        bolt.Ball(Poly, new Vector3(0.058f, -0.024f, 0.0f), 0.011f);
        var mag = g.Part("Magazine", new Vector3(0, bore - 0.05f, 0.1f));
        mag.Box(Blued, new Vector3(0, -0.015f, 0), new Vector3(0.034f, 0.05f, 0.085f));
        g.Muzzle(new Vector3(0, bore, 0.8f));
        (g.sightHeight, g.aimDistance) = (sy, 0.23f);
        g.leftHand = new Vector3(0, bore - 0.02f, 0.33f);
        return new Vector3(0, -0.2f, 0.02f);
    }

    public static Vector3 M4(GunRig g)
    {
        var b = g.Body;
        const float bore = 0.04f;
        // Lower receiver, magazine well, grip, trigger guard.
        b.Box(Park, new Vector3(0, bore - 0.038f, 0.05f), new Vector3(0.046f, 0.036f, 0.19f));
        b.Box(Park, new Vector3(0, bore - 0.06f, 0.105f), new Vector3(0.05f, 0.03f, 0.075f));
        Grip(b, Poly, 20f);
        TriggerGuard(b, Park, bore - 0.045f, 0.01f, 0.07f);
        // Flat-top upper with its rail, forward assist, ejection port cover.
        b.Box(Park, new Vector3(0, bore, 0.06f), new Vector3(0.05f, 0.042f, 0.2f));
        Rail(b, Park, bore + 0.026f, -0.035f, 0.16f);
        b.TubeZ(Park, new Vector3(0.022f, bore + 0.006f, -0.01f), 0.007f, 0.03f, 10, new Vector3(0, 10f, 0));
        b.Box(GunMaterials.Blued, new Vector3(0.026f, bore + 0.004f, 0.08f), new Vector3(0.002f, 0.02f, 0.06f));
        // Handguard with rails on four sides, low-profile front sight block, barrel and flash hider.
        b.TubeZ(Poly, new Vector3(0, bore - 0.002f, 0.27f), 0.027f, 0.2f, 8, new Vector3(0, 0, 22.5f));
        Rail(b, Park, bore + 0.026f, 0.18f, 0.36f, 0.02f);
        b.Box(Park, new Vector3(0, bore + 0.022f, 0.175f), new Vector3(0.03f, 0.014f, 0.02f));
        b.TubeZ(Blued, new Vector3(0, bore, 0.44f), 0.0085f, 0.17f, 12);
        b.Box(Park, new Vector3(0, bore + 0.02f, 0.405f), new Vector3(0.018f, 0.05f, 0.02f));
        b.Box(Park, new Vector3(0, bore + 0.052f, 0.405f), new Vector3(0.016f, 0.02f, 0.012f));
        b.Box(Blued, new Vector3(0, bore + 0.066f, 0.405f), new Vector3(0.003f, 0.012f, 0.003f));
        b.TubeZ(Blued, new Vector3(0, bore, 0.545f), 0.011f, 0.045f, 6);
        // Buffer tube and the collapsible stock over it.
        b.TubeZ(Park, new Vector3(0, bore + 0.002f, -0.14f), 0.015f, 0.2f, 14);
        b.Box(Poly, new Vector3(0, bore - 0.012f, -0.23f), new Vector3(0.042f, 0.05f, 0.13f));
        b.Box(Poly, new Vector3(0, bore - 0.03f, -0.24f), new Vector3(0.038f, 0.05f, 0.09f), new Vector3(12f, 0, 0));
        b.Box(Poly, new Vector3(0, bore - 0.02f, -0.3f), new Vector3(0.045f, 0.11f, 0.02f));
        b.Box(Park, new Vector3(0, bore - 0.046f, -0.19f), new Vector3(0.008f, 0.012f, 0.05f));
        // Red-dot sight on the rail: mount, tube, tan lens caps, the dot inside.
        b.Box(Park, new Vector3(0, bore + 0.04f, 0.03f), new Vector3(0.03f, 0.016f, 0.045f));
        // The tube is an open ring so the dot shows through the glass.
        b.Ring(Poly, new Vector3(0, bore + 0.064f, 0.015f), Vector3.UnitZ, 0.016f, 0.004f, 14);
        b.Ring(Poly, new Vector3(0, bore + 0.064f, 0.05f), Vector3.UnitZ, 0.016f, 0.004f, 14);
        b.Box(Poly, new Vector3(0, bore + 0.05f, 0.032f), new Vector3(0.034f, 0.012f, 0.04f));
        // The tan lens cap flipped open: only its rim shows round the front of the tube.
        b.Ring(GunMaterials.Tan, new Vector3(0, bore + 0.064f, 0.058f), Vector3.UnitZ, 0.0175f, 0.0025f, 14);
        b.TubeX(Poly, new Vector3(0.02f, bore + 0.064f, 0.032f), 0.008f, 0.012f);
        b.TubeZ(GunMaterials.SightGlass, new Vector3(0, bore + 0.064f, 0.05f), 0.014f, 0.001f, 14);
        b.Ball(GunMaterials.RedDot, new Vector3(0, bore + 0.064f, 0.05f), 0.0022f);
        var handle = g.Part("Bolt", new Vector3(0, bore + 0.012f, -0.03f));
        handle.Box(Park, new Vector3(0, 0, -0.006f), new Vector3(0.012f, 0.008f, 0.03f));
        handle.Box(Park, new Vector3(0, 0, -0.02f), new Vector3(0.042f, 0.01f, 0.012f));
        var mag = g.Part("Magazine", new Vector3(0, bore - 0.06f, 0.105f));
        CurvedMag(mag, Park, 0.022f, 0.062f, 0.045f, 4, 5f);
        g.Muzzle(new Vector3(0, bore, 0.57f));
        // The red dot sits out at arm's length, so its ring frames the aim point instead of filling the view.
        (g.sightHeight, g.aimDistance) = (bore + 0.064f, 0.21f);
        g.leftHand = new Vector3(0, bore - 0.004f, 0.27f);
        return new Vector3(0, -0.22f, 0.03f);
    }

    public static Vector3 AK47(GunRig g)
    {
        var b = g.Body;
        var wood = GunMaterials.Wood;
        const float bore = 0.045f;
        // Stamped receiver with its rounded dust cover, rear sight block.
        b.Box(Blued, new Vector3(0, bore - 0.02f, 0.06f), new Vector3(0.048f, 0.055f, 0.25f), default, Worn);
        b.TubeZ(Blued, new Vector3(0, bore + 0.008f, 0.05f), 0.023f, 0.23f, 16, default, new Vector3(1f, 1f, 0.6f));
        b.Box(Blued, new Vector3(0, bore + 0.028f, 0.2f), new Vector3(0.03f, 0.022f, 0.05f));
        b.Box(Blued, new Vector3(0, bore + 0.042f, 0.21f), new Vector3(0.016f, 0.008f, 0.022f));
        Grip(b, GunMaterials.DarkWood, 18f, 0.1f, 0.04f, 0.03f);
        TriggerGuard(b, Blued, bore - 0.048f, 0.01f, 0.08f);
        // Wooden handguard below, wooden gas-tube cover above, then the bare gas tube and barrel.
        b.Box(wood, new Vector3(0, bore - 0.012f, 0.28f), new Vector3(0.05f, 0.042f, 0.17f));
        b.TubeZ(wood, new Vector3(0, bore + 0.03f, 0.28f), 0.017f, 0.17f, 14);
        b.TubeZ(Blued, new Vector3(0, bore + 0.03f, 0.42f), 0.008f, 0.11f, 10);
        b.Box(Blued, new Vector3(0, bore + 0.018f, 0.48f), new Vector3(0.02f, 0.045f, 0.03f));
        b.TubeZ(Blued, new Vector3(0, bore, 0.47f), 0.009f, 0.24f, 12);
        // Front sight post on its block near the muzzle, slant brake.
        b.Box(Blued, new Vector3(0, bore + 0.018f, 0.555f), new Vector3(0.018f, 0.04f, 0.028f));
        b.Box(Blued, new Vector3(-0.008f, bore + 0.05f, 0.555f), new Vector3(0.003f, 0.028f, 0.012f));
        b.Box(Blued, new Vector3(0.008f, bore + 0.05f, 0.555f), new Vector3(0.003f, 0.028f, 0.012f));
        b.Box(Blued, new Vector3(0, bore + 0.054f, 0.555f), new Vector3(0.003f, 0.024f, 0.003f));
        b.TubeZ(Blued, new Vector3(0, bore, 0.6f), 0.012f, 0.04f, 12);
        // Wooden stock dropping behind the receiver, with a steel butt plate.
        b.Box(wood, new Vector3(0, bore - 0.03f, -0.12f), new Vector3(0.036f, 0.05f, 0.16f), new Vector3(-10f, 0, 0));
        b.Box(wood, new Vector3(0, bore - 0.065f, -0.27f), new Vector3(0.04f, 0.11f, 0.16f), new Vector3(-3f, 0, 0));
        b.Box(Blued, new Vector3(0, bore - 0.072f, -0.352f), new Vector3(0.042f, 0.115f, 0.006f), new Vector3(-3f, 0, 0));
        // Charging handle on the right: it rides the bolt carrier and snaps back on every shot.
        var bolt = g.Part("Bolt", new Vector3(0.026f, bore - 0.002f, 0.15f));
        bolt.Box(Blued, new Vector3(0.004f, 0, 0), new Vector3(0.008f, 0.01f, 0.05f));
        bolt.Box(Blued, new Vector3(0.016f, 0, 0.02f), new Vector3(0.024f, 0.008f, 0.008f));
        bolt.Ball(Blued, new Vector3(0.028f, 0, 0.02f), 0.007f);
        var mag = g.Part("Magazine", new Vector3(0, bore - 0.05f, 0.11f));
        CurvedMag(mag, GunMaterials.Blued, 0.026f, 0.07f, 0.037f, 5, 9f);
        g.Muzzle(new Vector3(0, bore, 0.625f));
        (g.sightHeight, g.aimDistance) = (bore + 0.063f, 0.0f);
        g.leftHand = new Vector3(0, bore - 0.002f, 0.28f);
        return new Vector3(0, -0.22f, 0.06f);
    }

    public static Vector3 Shotgun(GunRig g)
    {
        var b = g.Body;
        var wood = GunMaterials.Wood;
        const float bore = 0.045f;
        // Receiver with its loading port below, trigger guard, barrel with a bead, tube magazine and its cap.
        b.Box(Blued, new Vector3(0, bore - 0.01f, 0.05f), new Vector3(0.046f, 0.068f, 0.2f));
        b.Box(Poly, new Vector3(0, bore - 0.046f, 0.07f), new Vector3(0.03f, 0.006f, 0.08f));
        TriggerGuard(b, Blued, bore - 0.045f, -0.02f, 0.04f);
        b.TubeZ(Blued, new Vector3(0, bore + 0.012f, 0.4f), 0.0115f, 0.5f, 14);
        b.Ball(GunMaterials.Brass, new Vector3(0, bore + 0.026f, 0.64f), 0.003f);
        b.TubeZ(Blued, new Vector3(0, bore - 0.018f, 0.36f), 0.012f, 0.42f, 14);
        b.TubeZ(Blued, new Vector3(0, bore - 0.018f, 0.575f), 0.013f, 0.02f, 14);
        b.Box(Blued, new Vector3(0, bore - 0.003f, 0.56f), new Vector3(0.012f, 0.02f, 0.012f));
        // Wooden stock: a long comb dropping to the butt, no separate grip.
        b.Box(wood, new Vector3(0, bore - 0.035f, -0.12f), new Vector3(0.036f, 0.055f, 0.16f), new Vector3(-12f, 0, 0));
        b.Box(wood, new Vector3(0, bore - 0.07f, -0.28f), new Vector3(0.042f, 0.12f, 0.2f), new Vector3(-3f, 0, 0));
        b.Box(Poly, new Vector3(0, bore - 0.08f, -0.385f), new Vector3(0.045f, 0.13f, 0.015f), new Vector3(-3f, 0, 0));
        b.Box(wood, new Vector3(0, -0.035f, -0.03f), new Vector3(0.032f, 0.085f, 0.045f), new Vector3(30f, 0, 0));
        // Wooden pump around the tube, with grooves; its action bars run back into the receiver.
        var pump = g.Part("Pump", new Vector3(0, bore - 0.012f, 0.3f));
        pump.TubeZ(wood, Vector3.Zero, 0.024f, 0.19f, 16, default, new Vector3(1.05f, 1f, 1f));
        for (int i = 0; i < 6; i++)
            pump.TubeZ(GunMaterials.DarkWood, new Vector3(0, 0, -0.07f + i * 0.028f), 0.0255f, 0.006f, 16, default, new Vector3(1.05f, 1f, 1f));
        pump.Box(Blued, new Vector3(0.014f, -0.004f, -0.14f), new Vector3(0.004f, 0.008f, 0.1f));
        pump.Box(Blued, new Vector3(-0.014f, -0.004f, -0.14f), new Vector3(0.004f, 0.008f, 0.1f));
        // The shell being loaded: hidden (scale 0) except while a reload clip shows it.
        var shell = g.Part("Shell", new Vector3(0, bore - 0.055f, 0.06f));
        shell.TubeZ(GunMaterials.ShellRed, new Vector3(0, 0, 0.01f), 0.0095f, 0.055f, 12);
        shell.TubeZ(GunMaterials.Brass, new Vector3(0, 0, -0.022f), 0.0105f, 0.014f, 12);
        g.Object("Shell").Transform.LocalScale = Vector3.Zero;
        g.Muzzle(new Vector3(0, bore + 0.012f, 0.655f));
        // Held out so the receiver under the bead takes the lower part of the view, not half of it.
        (g.sightHeight, g.aimDistance) = (bore + 0.029f, 0.2f);
        g.leftHand = new Vector3(0, bore - 0.012f, 0.3f);
        g.leftHandParent = "Pump";
        return Vector3.Zero;
    }

    public static Vector3 MP5(GunRig g)
    {
        var b = g.Body;
        const float bore = 0.045f;
        // Round receiver with the cocking tube on top, the rear drum sight, grip and trigger group.
        b.Box(Blued, new Vector3(0, bore - 0.008f, 0.06f), new Vector3(0.044f, 0.05f, 0.24f));
        b.TubeZ(Blued, new Vector3(0, bore + 0.018f, 0.06f), 0.022f, 0.24f, 16);
        b.TubeZ(Blued, new Vector3(0, bore + 0.03f, 0.26f), 0.012f, 0.16f, 12);
        // The rear drum sits below the sight line; its aperture, a thin ring, is on it.
        b.TubeX(Blued, new Vector3(0, bore + 0.034f, -0.035f), 0.008f, 0.024f);
        b.Box(Blued, new Vector3(0, bore + 0.03f, -0.035f), new Vector3(0.02f, 0.01f, 0.02f));
        b.Ring(Blued, new Vector3(0, bore + 0.052f, -0.035f), Vector3.UnitZ, 0.0095f, 0.0016f, 16);
        Grip(b, Poly, 14f, 0.09f, 0.04f, 0.03f);
        b.Box(Poly, new Vector3(0, bore - 0.045f, 0.0f), new Vector3(0.034f, 0.035f, 0.09f));
        TriggerGuard(b, Poly, bore - 0.05f, 0.01f, 0.055f);
        // The fat, rounded front handguard.
        b.TubeZ(Poly, new Vector3(0, bore - 0.01f, 0.255f), 0.033f, 0.13f, 18, default, new Vector3(0.85f, 1f, 1f));
        b.TubeZ(Poly, new Vector3(0, bore - 0.01f, 0.325f), 0.026f, 0.015f, 18, default, new Vector3(0.85f, 1f, 1f));
        // Short barrel, hooded front sight, three-lug muzzle.
        b.TubeZ(Blued, new Vector3(0, bore, 0.37f), 0.009f, 0.08f, 12);
        b.Box(Blued, new Vector3(0, bore + 0.03f, 0.33f), new Vector3(0.012f, 0.025f, 0.02f));
        // A wide, thin hood: seen through the rear aperture it rings the post and the target above it.
        b.Ring(Blued, new Vector3(0, bore + 0.052f, 0.33f), Vector3.UnitZ, 0.0225f, 0.0018f, 18);
        b.Box(Blued, new Vector3(0, bore + 0.046f, 0.33f), new Vector3(0.002f, 0.012f, 0.002f));
        b.TubeZ(Blued, new Vector3(0, bore, 0.405f), 0.011f, 0.02f, 6);
        // Retractable stock: two rails and a butt plate.
        foreach (float x in new[] { -0.018f, 0.018f })
            b.Rod(Blued, new Vector3(x, bore + 0.005f, -0.06f), new Vector3(x, bore - 0.01f, -0.22f), 0.0045f, 8);
        b.Box(Poly, new Vector3(0, bore - 0.02f, -0.225f), new Vector3(0.05f, 0.1f, 0.018f));
        // Cocking handle at the front of the tube, on the left.
        var bolt = g.Part("Bolt", new Vector3(-0.014f, bore + 0.03f, 0.3f));
        bolt.Box(Blued, new Vector3(-0.012f, 0, 0), new Vector3(0.024f, 0.006f, 0.01f));
        bolt.Ball(Blued, new Vector3(-0.026f, 0, 0), 0.006f);
        var mag = g.Part("Magazine", new Vector3(0, bore - 0.03f, 0.15f));
        CurvedMag(mag, Blued, 0.02f, 0.032f, 0.045f, 4, 6f);
        g.Muzzle(new Vector3(0, bore, 0.42f));
        (g.sightHeight, g.aimDistance) = (bore + 0.052f, 0.17f);
        g.leftHand = new Vector3(0, bore - 0.01f, 0.26f);
        return new Vector3(0, -0.2f, 0.02f);
    }

    public static Vector3 FNP(GunRig g)
    {
        var b = g.Body;
        var body = GunMaterials.Olive;
        const float bore = 0.045f;
        // Bullpup body: the action sits behind the grip, the rear of the body is the stock.
        b.Box(body, new Vector3(0, bore - 0.015f, -0.06f), new Vector3(0.056f, 0.085f, 0.3f));
        b.Box(body, new Vector3(0, bore - 0.01f, 0.14f), new Vector3(0.05f, 0.06f, 0.12f));
        b.Box(body, new Vector3(0, bore - 0.025f, -0.23f), new Vector3(0.05f, 0.11f, 0.05f), new Vector3(-8f, 0, 0));
        b.Box(Poly, new Vector3(0, bore - 0.035f, -0.26f), new Vector3(0.052f, 0.12f, 0.014f), new Vector3(-8f, 0, 0));
        // Thumb-hole grip ring and the forward finger grip of the support hand.
        Grip(b, body, 6f, 0.085f, 0.038f, 0.032f);
        b.Box(body, new Vector3(0, -0.078f, -0.05f), new Vector3(0.034f, 0.016f, 0.09f));
        b.Box(body, new Vector3(0, -0.05f, -0.09f), new Vector3(0.034f, 0.06f, 0.016f));
        b.Box(body, new Vector3(0, bore - 0.065f, 0.125f), new Vector3(0.032f, 0.07f, 0.035f), new Vector3(0f, 0, 0));
        b.Box(Poly, new Vector3(0, bore - 0.045f, 0.06f), new Vector3(0.04f, 0.01f, 0.05f));
        // Barrel stub, flash hider; a rail and a small reflex sight on top.
        b.TubeZ(Blued, new Vector3(0, bore, 0.225f), 0.009f, 0.05f, 12);
        b.TubeZ(Blued, new Vector3(0, bore, 0.26f), 0.012f, 0.03f, 6);
        b.Box(body, new Vector3(0, bore + 0.033f, 0.15f), new Vector3(0.03f, 0.03f, 0.1f));
        Rail(b, Blued, bore + 0.05f, 0.1f, 0.2f, 0.018f);
        // The reflex sight: a base and an open hood round its window, so the view goes through it.
        b.Box(Poly, new Vector3(0, bore + 0.059f, 0.15f), new Vector3(0.026f, 0.008f, 0.04f));
        b.Box(Poly, new Vector3(-0.012f, bore + 0.075f, 0.14f), new Vector3(0.003f, 0.026f, 0.02f));
        b.Box(Poly, new Vector3(0.012f, bore + 0.075f, 0.14f), new Vector3(0.003f, 0.026f, 0.02f));
        b.Box(Poly, new Vector3(0, bore + 0.0895f, 0.14f), new Vector3(0.027f, 0.003f, 0.02f));
        b.Box(GunMaterials.SightGlass, new Vector3(0, bore + 0.076f, 0.129f), new Vector3(0.02f, 0.024f, 0.002f));
        b.Ball(GunMaterials.RedDot, new Vector3(0, bore + 0.077f, 0.15f), 0.0022f);
        // Magazine lying along the top, rounds showing through its smoked shell.
        var mag = g.Part("Magazine", new Vector3(0, bore + 0.042f, -0.07f));
        mag.Box(GunMaterials.Smoke, Vector3.Zero, new Vector3(0.046f, 0.022f, 0.28f));
        mag.Box(GunMaterials.Brass, new Vector3(0, -0.002f, 0), new Vector3(0.034f, 0.012f, 0.26f));
        mag.Box(Poly, new Vector3(0, 0, 0.142f), new Vector3(0.048f, 0.024f, 0.01f));
        var bolt = g.Part("Bolt", new Vector3(0.03f, bore + 0.01f, -0.02f));
        bolt.Box(Poly, Vector3.Zero, new Vector3(0.01f, 0.014f, 0.02f));
        g.Muzzle(new Vector3(0, bore, 0.28f));
        (g.sightHeight, g.aimDistance) = (bore + 0.077f, 0.0f);
        g.leftHand = new Vector3(0, bore - 0.045f, 0.125f);
        g.leftHandVertical = true;
        return new Vector3(0.03f, 0.07f, 0f);
    }

    // ------------------------------------------------------------------ pistol, knife, grenade

    public static Vector3 M1911(GunRig g)
    {
        var b = g.Body;
        const float bore = 0.04f;
        // Frame with its dust cover, trigger guard, grip with wooden panels, beavertail, and the mag's base.
        b.Box(Blued, new Vector3(0, bore - 0.024f, 0.045f), new Vector3(0.022f, 0.018f, 0.16f));
        TriggerGuard(b, Blued, bore - 0.02f, 0.02f, 0.07f);
        Grip(b, Blued, 12f, 0.1f, 0.045f, 0.026f);
        b.Box(GunMaterials.DarkWood, new Vector3(0, -0.035f, -0.01f), new Vector3(0.031f, 0.07f, 0.036f), new Vector3(12f, 0, 0));
        b.Box(Blued, new Vector3(0, bore - 0.02f, -0.04f), new Vector3(0.022f, 0.01f, 0.03f), new Vector3(12f, 0, 0));
        var slide = g.Part("Slide", new Vector3(0, bore, 0.05f));
        slide.Box(Blued, Vector3.Zero, new Vector3(0.024f, 0.03f, 0.205f));
        slide.Box(Blued, new Vector3(0, 0.018f, 0.095f), new Vector3(0.004f, 0.007f, 0.006f));
        // The rear sight is a notch between two ears: the front post shows through it.
        slide.Box(Blued, new Vector3(-0.0065f, 0.018f, -0.09f), new Vector3(0.006f, 0.007f, 0.006f));
        slide.Box(Blued, new Vector3(0.0065f, 0.018f, -0.09f), new Vector3(0.006f, 0.007f, 0.006f));
        slide.Box(Blued, new Vector3(0, 0.0155f, -0.09f), new Vector3(0.018f, 0.002f, 0.006f));
        for (int i = 0; i < 6; i++)
            slide.Box(Blued, new Vector3(0, 0, -0.095f + i * 0.006f), new Vector3(0.026f, 0.024f, 0.002f), default, Shade);
        slide.Box(Blued, new Vector3(0.0125f, 0.004f, 0.0f), new Vector3(0.002f, 0.012f, 0.035f), default, Shade);
        slide.TubeZ(Blued, new Vector3(0, -0.002f, 0.103f), 0.0075f, 0.004f, 12, default, null);
        var hammer = g.Part("Hammer", new Vector3(0, bore - 0.01f, -0.055f));
        hammer.Box(Blued, new Vector3(0, 0.008f, -0.006f), new Vector3(0.008f, 0.02f, 0.008f), new Vector3(-30f, 0, 0));
        hammer.Box(Blued, new Vector3(0, 0.018f, -0.012f), new Vector3(0.01f, 0.006f, 0.01f), new Vector3(-30f, 0, 0));
        var mag = g.Part("Magazine", new Vector3(0, -0.09f, -0.03f));
        mag.Box(Blued, new Vector3(0, 0.045f, 0.008f), new Vector3(0.02f, 0.09f, 0.032f), new Vector3(12f, 0, 0));
        mag.Box(Blued, new Vector3(0, -0.002f, 0), new Vector3(0.024f, 0.008f, 0.04f), new Vector3(12f, 0, 0));
        g.Muzzle(new Vector3(0, bore, 0.16f));
        (g.sightHeight, g.aimDistance) = (bore + 0.022f, 0.22f);
        g.leftHand = new Vector3(-0.028f, -0.035f, 0.01f);
        g.leftHandVertical = true;
        g.rightElbow = new Vector3(0.05f, -0.16f, -0.34f);
        g.leftElbow = new Vector3(-0.12f, -0.2f, -0.3f);
        return new Vector3(0, -0.18f, -0.02f);
    }

    public static void Knife(GunRig g)
    {
        var b = g.Body;
        // Handle in the fist, a guard, then the blade as its own part pointing forward.
        b.TubeZ(Poly, new Vector3(0, 0.0f, -0.02f), 0.013f, 0.11f, 10, default, new Vector3(0.8f, 1.25f, 1f));
        b.Box(Blued, new Vector3(0, 0.0f, 0.04f), new Vector3(0.018f, 0.05f, 0.008f));
        b.Box(Blued, new Vector3(0, 0.0f, -0.078f), new Vector3(0.02f, 0.026f, 0.012f));
        var blade = g.Part("Blade", new Vector3(0, 0.004f, 0.044f));
        blade.Box(GunMaterials.Steel, new Vector3(0, 0, 0.07f), new Vector3(0.004f, 0.03f, 0.14f));
        blade.Box(GunMaterials.Blued, new Vector3(0, 0.013f, 0.06f), new Vector3(0.005f, 0.005f, 0.12f));
        blade.Box(GunMaterials.Steel, new Vector3(0, -0.004f, 0.147f), new Vector3(0.0035f, 0.021f, 0.021f), new Vector3(45f, 0, 0));
        blade.Box(GunMaterials.Steel, new Vector3(0, -0.006f, 0.158f), new Vector3(0.003f, 0.012f, 0.012f), new Vector3(45f, 0, 0));
        g.Muzzle(new Vector3(0, 0.0f, 0.2f));
    }

    public static void Grenade(GunRig g)
    {
        var b = g.Body;
        // Olive body, fuse head, the spoon pressed down its side, and the pin with its ring.
        b.Ball(GunMaterials.Olive, new Vector3(0, 0.0f, 0.01f), 0.03f, new Vector3(1f, 1.22f, 1f), 16, 12);
        b.TubeY(Blued, new Vector3(0, 0.04f, 0.01f), 0.011f, 0.016f, 12);
        b.Box(Blued, new Vector3(0, 0.05f, 0.01f), new Vector3(0.016f, 0.006f, 0.022f));
        var spoon = g.Part("Spoon", new Vector3(0, 0.05f, 0.022f));
        spoon.Box(Blued, new Vector3(0, -0.002f, 0.008f), new Vector3(0.014f, 0.004f, 0.018f));
        spoon.Box(Blued, new Vector3(0, -0.03f, 0.025f), new Vector3(0.014f, 0.05f, 0.004f), new Vector3(-12f, 0, 0));
        var pin = g.Part("Pin", new Vector3(-0.012f, 0.046f, 0.012f));
        pin.Rod(Steel, Vector3.Zero, new Vector3(-0.012f, 0, 0), 0.0015f, 6);
        pin.Ring(Steel, new Vector3(-0.026f, -0.002f, 0), Vector3.UnitZ, 0.013f, 0.0022f, 14);
        g.Muzzle(new Vector3(0, 0.0f, 0.06f));
        g.leftHand = new Vector3(-0.1f, -0.07f, 0.03f);
        g.leftHandVertical = true;
        g.rightElbow = new Vector3(0.1f, -0.18f, -0.32f);
    }

    static Material Steel => GunMaterials.Steel;
}
