using System.Collections.Concurrent;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using static Skarnvale.Content.Characters.SoldierFrame;

namespace Skarnvale.Content.Characters;

/// <summary>
/// The soldiers' clothing and kit: camouflage per kind, webbing, boots, gloves, helmet or cap, a face tone, and
/// the mesh of every limb. Materials and meshes are made once per look and shared by every soldier wearing it.
/// </summary>
internal static class SoldierLooks
{
    /// <summary>The palette of a kind's uniform: camouflage blotches from light to dark, then webbing and helmet paint.</summary>
    readonly record struct Uniform(uint[] camo, uint webbing, uint helmet, bool plain);

    static Uniform UniformOf(SoldierKind kind) => kind switch
    {
        // Woodland green for the line soldiers.
        SoldierKind.Rifleman => new(new uint[] { 0x5E6A3A, 0x3F4A26, 0x4A3A26, 0x1F2418 }, 0x3C4228, 0x434A2E, false),
        // The marksman in darker, browner tones.
        SoldierKind.Marksman => new(new uint[] { 0x5A5236, 0x3E3A26, 0x2E2A1C, 0x1A1A14 }, 0x34301F, 0x3A3826, false),
        // Officers in plain grey-green.
        SoldierKind.Officer => new(new uint[] { 0x59604E, 0x535A48, 0x4C5342, 0x474E3E }, 0x2A2A26, 0x2B2E26, true),
        // Friends wear desert sand, so they read apart at a glance.
        _ => new(new uint[] { 0xC2A878, 0xA88D5E, 0x8B6F48, 0xD8C49A }, 0x8A7350, 0xA48C62, false),
    };

    static readonly ConcurrentDictionary<string, object> made = new();

    static T Once<T>(string key, Func<T> make) where T : class => ((Lazy<T>)made.GetOrAdd(key, _ => new Lazy<T>(make))).Value;

    static readonly uint[] SkinTones = { 0xC89A7A, 0xAD7F5E, 0x8A5E42, 0xD9AE8E, 0x6E4A34 };

    // The sheet: camouflage over the top three quarters (seamless across, so it wraps round a limb), and below it a
    // row of eight swatches for everything else. A whole soldier draws with one material per limb.
    const int SheetSize = 256, CamoRows = 192, SwatchWidth = 32;
    // Kept clear of the sheet's top and of the swatch row, so filtering never reaches either.
    public static readonly Swatch Camo = new(0f, 6f / SheetSize, 1f, (CamoRows - 16f) / SheetSize);
    public static readonly Swatch Webbing = Slot(0), Skin = Slot(1), Boots = Slot(2), Gloves = Slot(3), Dark = Slot(4),
        Helmet = Slot(5), Armband = Slot(6), Brass = Slot(7);

    /// <summary>A swatch's middle half, so filtering and mipmaps never reach the neighbours.</summary>
    static Swatch Slot(int i)
    {
        float u = (i * SwatchWidth + SwatchWidth * 0.25f) / SheetSize, v = (CamoRows + (SheetSize - CamoRows) * 0.25f) / SheetSize;
        return new Swatch(u, v, SwatchWidth * 0.5f / SheetSize, (SheetSize - CamoRows) * 0.5f / SheetSize);
    }

    /// <summary>The one material of a look: its kind's sheet with this variant's camouflage and face.</summary>
    public static Material Sheet(SoldierKind kind, int variant) => Once($"sheet {kind} {variant}", () =>
        new Material($"Soldier {kind}", Color.White, SheetTexture(UniformOf(kind), variant)));

    public static Material BarRed => Once("bar", () => new Material("PowerBar", new Color(0.9f, 0.08f, 0.06f)) { unlit = true, noFog = true });

    static readonly Color32 Shade = new(190, 190, 185);
    static readonly Color32 Deep = new(150, 150, 145);

    static Texture SheetTexture(Uniform u, int variant)
    {
        var t = new Texture(SheetSize, SheetSize, "Soldier");
        int seed = 17 + (variant % 3) * 31;
        var cols = u.camo.Select(c => RenderMath.FromHex(c)).ToArray();
        Parallel.For(0, CamoRows, y =>
        {
            for (int x = 0; x < SheetSize; x++)
            {
                // Periodic across; down the sheet the pattern is squeezed into the camouflage rows.
                float s = (x + 0.5f) / SheetSize, v = (y + 0.5f) / CamoRows;
                var c = cols[0];
                if (!u.plain)
                {
                    float grain = 0.08f * (Noise.Fbm(s, v, 32, 2, seed + 3) - 0.5f);
                    if (Noise.Fbm(s, v, 6, 3, seed) + grain > 0.5f) c = cols[1];
                    if (Noise.Fbm(s, v, 8, 3, seed + 11) + grain > 0.57f) c = cols[2];
                    if (Noise.Fbm(s, v, 12, 3, seed + 23) + grain > 0.62f) c = cols[3];
                }
                // Cloth weave and wear.
                float k = 0.9f + 0.16f * Noise.Fbm(s, v, 64, 2, seed + 5) + ((x + y) % 2 == 0 ? 0.025f : -0.025f);
                t.SetPixel(x, y, new Color(c.R * k, c.G * k, c.B * k).ToColor32());
            }
        });
        var swatches = new Color[]
        {
            RenderMath.FromHex(u.webbing), RenderMath.FromHex(SkinTones[variant % SkinTones.Length]), new(0.12f, 0.1f, 0.085f),
            new(0.1f, 0.1f, 0.09f), new(0.06f, 0.055f, 0.05f), RenderMath.FromHex(u.helmet), new(0.16f, 0.38f, 0.95f), new(0.78f, 0.6f, 0.26f),
        };
        for (int i = 0; i < swatches.Length; i++)
        {
            var c = swatches[i];
            for (int y = CamoRows; y < SheetSize; y++)
                for (int x = i * SwatchWidth; x < (i + 1) * SwatchWidth; x++)
                {
                    // Webbing gets a woven stripe, paint a little grain, the rest a faint mottle.
                    float k = i == 0 ? 0.92f + ((y / 2) % 2 == 0 ? 0.06f : -0.03f) + 0.06f * (Noise.Random01(x, y, 9) - 0.5f)
                        : 0.97f + 0.06f * (Noise.Random01(x, y, 11 + i) - 0.5f);
                    t.SetPixel(x, y, new Color(c.R * k, c.G * k, c.B * k).ToColor32());
                }
        }
        return t;
    }

    // ---------------------------------------------------------------- limb meshes

    /// <summary>Some line soldiers and friends wear their sleeves rolled up.</summary>
    static bool RolledSleeves(SoldierLook look, int variant) =>
        variant % 3 == 2 && look.Kind is SoldierKind.Rifleman or SoldierKind.Follower;

    /// <summary>
    /// The mesh of one limb for a look (drawn with <see cref="Sheet"/>), with its coarser stand-in for far
    /// soldiers and shadows; shared by all soldiers of that look.
    /// </summary>
    public static Mesh LimbMesh(string limb, SoldierLook look, int variant) =>
        Once($"limb {limb} {look.Kind} {look.Helmet} {variant}", () =>
        {
            var mesh = MakeLimb(limb, look, variant, false);
            mesh.lowDetail = MakeLimb(limb, look, variant, true);
            return mesh;
        });

    static Mesh MakeLimb(string limb, SoldierLook look, int variant, bool coarse)
    {
        var kind = look.Kind;
        var cloth = Camo;
        var web = Webbing;
        var skin = Skin;
        var p = new SoldierParts(coarse);
        bool right = limb.EndsWith('R');
        float side = right ? 1f : -1f;
        switch (limb)
        {
            case SoldierFrame.Pelvis:
                p.Block(cloth, new Vector3(0f, -0.03f, 0f), new Vector3(0.335f, 0.24f, 0.215f), default, 0.5f);
                p.Block(web, new Vector3(0f, 0.075f, 0.002f), new Vector3(0.35f, 0.05f, 0.232f), default, 0.3f);
                p.Block(Dark, new Vector3(0f, 0.075f, 0.117f), new Vector3(0.05f, 0.04f, 0.012f), default, 0.3f);
                for (int s = -1; s <= 1; s += 2)
                    p.Block(web, new Vector3(s * 0.165f, 0.03f, 0.02f), new Vector3(0.055f, 0.1f, 0.11f), default, 0.35f, Shade);
                p.Block(web, new Vector3(0f, 0.04f, -0.125f), new Vector3(0.2f, 0.1f, 0.07f), default, 0.4f, Shade);
                break;

            case SoldierFrame.Chest:
                p.Block(cloth, new Vector3(0f, 0.2f, 0f), new Vector3(0.35f, 0.42f, 0.21f), default, 0.5f);
                for (int s = -1; s <= 1; s += 2)
                    p.Ball(cloth, new Vector3(s * 0.165f, 0.335f, -0.005f), new Vector3(0.15f, 0.13f, 0.15f));
                // Plate carrier with magazine pouches in front and a pack behind.
                p.Block(web, new Vector3(0f, 0.2f, 0.008f), new Vector3(0.345f, 0.31f, 0.24f), default, 0.3f);
                int pouches = kind == SoldierKind.Officer ? 2 : 3;
                for (int i = 0; i < pouches; i++)
                {
                    float x = (i - (pouches - 1) * 0.5f) * 0.078f;
                    p.Block(web, new Vector3(x, 0.12f, 0.135f), new Vector3(0.068f, 0.11f, 0.04f), default, 0.3f, Shade);
                    p.Block(web, new Vector3(x, 0.18f, 0.14f), new Vector3(0.07f, 0.018f, 0.045f), default, 0.3f, Deep);
                }
                if (kind != SoldierKind.Officer)
                {
                    p.Block(web, new Vector3(0f, 0.22f, -0.14f), new Vector3(0.24f, 0.27f, 0.08f), default, 0.35f, Shade);
                    p.Block(Dark, new Vector3(0.09f, 0.4f, -0.15f), new Vector3(0.015f, 0.12f, 0.015f), new Vector3(-10f, 0, 0));   // radio antenna
                }
                for (int s = -1; s <= 1; s += 2)
                    p.Block(web, new Vector3(s * 0.1f, 0.375f, 0f), new Vector3(0.055f, 0.025f, 0.24f), default, 0.3f, Deep);
                p.Drum(cloth, new Vector3(0f, 0.415f, 0.005f), 0.075f, 0.05f);
                break;

            case SoldierFrame.Head:
                p.Drum(skin, new Vector3(0f, 0.035f, 0.005f), 0.05f, 0.09f);
                p.Ball(skin, new Vector3(0f, 0.13f, 0.015f), new Vector3(0.17f, 0.215f, 0.2f));
                p.Block(skin, new Vector3(0f, 0.075f, 0.045f), new Vector3(0.125f, 0.075f, 0.12f), default, 0.6f);
                p.Block(skin, new Vector3(0f, 0.118f, 0.113f), new Vector3(0.026f, 0.045f, 0.03f), new Vector3(-12f, 0, 0), 0.5f, Shade);
                // The eyes sit in the shadow of the brow.
                p.Block(Dark, new Vector3(0f, 0.138f, 0.098f), new Vector3(0.11f, 0.022f, 0.02f), default, 0.6f);
                p.Block(skin, new Vector3(0f, 0.157f, 0.104f), new Vector3(0.12f, 0.02f, 0.02f), default, 0.6f, Shade);
                p.Block(skin, new Vector3(0f, 0.055f, 0.098f), new Vector3(0.045f, 0.01f, 0.012f), default, 0.6f, Deep);  // mouth
                for (int s = -1; s <= 1; s += 2)
                    p.Ball(skin, new Vector3(s * 0.085f, 0.125f, 0f), new Vector3(0.022f, 0.05f, 0.035f), default, Shade);
                if (look.Helmet)
                {
                    var paint = Helmet;
                    p.Dome(paint, new Vector3(0f, 0.155f, 0.0f), new Vector3(0.255f, 0.25f, 0.28f));
                    p.Drum(paint, new Vector3(0f, 0.158f, 0.0f), 0.131f, 0.018f, default, new Vector3(1f, 1f, 1.1f), Deep);
                    p.Drum(kind == SoldierKind.Follower ? Armband : web, new Vector3(0f, 0.19f, 0.0f), 0.126f, 0.025f, default, new Vector3(1f, 1f, 1.1f), kind == SoldierKind.Follower ? Color32.White : Deep);
                    for (int s = -1; s <= 1; s += 2)
                        p.Block(web, new Vector3(s * 0.082f, 0.1f, 0.03f), new Vector3(0.01f, 0.1f, 0.014f), new Vector3(-25f, 0, 0), 0.3f, Deep);
                    if (variant % 2 == 0) p.Block(Dark, new Vector3(0f, 0.215f, 0.125f), new Vector3(0.06f, 0.035f, 0.03f), new Vector3(-20f, 0, 0));   // night-vision mount
                }
                else if (kind == SoldierKind.Officer)
                {
                    Hair(p);
                    // Peaked cap.
                    p.Drum(cloth, new Vector3(0f, 0.225f, 0.0f), 0.1f, 0.075f, default, new Vector3(1f, 1f, 1.12f));
                    p.Drum(cloth, new Vector3(0f, 0.265f, 0.01f), 0.112f, 0.03f, new Vector3(-6f, 0, 0), new Vector3(1f, 1f, 1.12f), Shade);
                    p.Block(Dark, new Vector3(0f, 0.2f, 0.125f), new Vector3(0.17f, 0.012f, 0.075f), new Vector3(12f, 0, 0));
                    p.Block(Brass, new Vector3(0f, 0.245f, 0.112f), new Vector3(0.03f, 0.025f, 0.01f));
                }
                else
                {
                    Hair(p);
                    // Bush hat with its wide soft brim.
                    p.Drum(cloth, new Vector3(0f, 0.225f, 0.0f), 0.1f, 0.08f, default, new Vector3(1f, 1f, 1.1f));
                    p.Drum(cloth, new Vector3(0f, 0.19f, 0.0f), 0.175f, 0.014f, new Vector3(-4f, 0, 0), new Vector3(1f, 1f, 1.05f), Shade);
                    p.Drum(web, new Vector3(0f, 0.205f, 0.0f), 0.103f, 0.02f, default, new Vector3(1f, 1f, 1.1f), Deep);
                }
                break;

            case SoldierFrame.UpperArmL:
            case SoldierFrame.UpperArmR:
                p.Limb(cloth, new Vector3(0f, 0f, 0f), new Vector3(0f, -0.27f, 0f), 0.056f, 0.058f);
                if (kind == SoldierKind.Follower)
                    p.Drum(Armband, new Vector3(0f, -0.1f, 0f), 0.063f, 0.06f);
                else
                    p.Block(cloth, new Vector3(side * 0.055f, -0.1f, 0f), new Vector3(0.012f, 0.07f, 0.06f), default, 0.3f, Shade);   // shoulder patch
                break;

            case SoldierFrame.LowerArmL:
            case SoldierFrame.LowerArmR:
                if (RolledSleeves(look, variant))
                {
                    // Sleeves rolled above the elbow: bare forearms.
                    p.Drum(cloth, new Vector3(0f, -0.005f, 0f), 0.058f, 0.05f, default, null, Shade);
                    p.Limb(skin, new Vector3(0f, -0.03f, 0f), new Vector3(0f, -0.2f, 0f), 0.043f, 0.045f);
                }
                else
                {
                    p.Limb(cloth, new Vector3(0f, 0f, 0f), new Vector3(0f, -0.19f, 0f), 0.05f, 0.052f);
                    p.Drum(cloth, new Vector3(0f, -0.2f, 0f), 0.051f, 0.035f, default, null, Shade);
                }
                p.Limb(Gloves, new Vector3(0f, -0.21f, 0f), new Vector3(0f, -0.27f, 0f), 0.036f, 0.033f);
                p.Block(Gloves, new Vector3(0f, -0.31f, 0.01f), new Vector3(0.055f, 0.1f, 0.085f), default, 0.55f);
                p.Block(Gloves, new Vector3(-side * 0.03f, -0.29f, 0.035f), new Vector3(0.025f, 0.06f, 0.03f), new Vector3(0, 0, side * 20f), 0.5f);
                break;

            case SoldierFrame.UpperLegL:
            case SoldierFrame.UpperLegR:
                p.Limb(cloth, new Vector3(0f, 0.02f, 0f), new Vector3(0f, -0.42f, 0f), 0.083f, 0.088f);
                p.Block(cloth, new Vector3(side * 0.085f, -0.22f, 0.012f), new Vector3(0.03f, 0.13f, 0.11f), default, 0.3f, Shade);
                if (right && kind != SoldierKind.Officer)
                {
                    // Thigh holster strap.
                    p.Drum(web, new Vector3(0f, -0.12f, 0f), 0.086f, 0.035f, default, new Vector3(1f, 1f, 1.04f), Deep);
                }
                break;

            case SoldierFrame.LowerLegL:
            case SoldierFrame.LowerLegR:
                p.Limb(cloth, new Vector3(0f, -0.01f, 0f), new Vector3(0f, -0.32f, 0f), 0.062f, 0.068f);
                if (kind != SoldierKind.Officer)
                    p.Block(web, new Vector3(0f, -0.02f, 0.065f), new Vector3(0.095f, 0.09f, 0.04f), default, 0.4f, Deep);   // knee pad
                p.Limb(Boots, new Vector3(0f, -0.3f, 0f), new Vector3(0f, -0.43f, 0.005f), 0.056f, 0.06f);
                break;

            // The boot below the ankle turns on its own so a planted foot stays flat.
            case SoldierFrame.FootL:
            case SoldierFrame.FootR:
                p.Ball(Boots, new Vector3(0f, -0.005f, 0f), new Vector3(0.11f, 0.09f, 0.12f));
                p.Block(Boots, new Vector3(0f, -0.025f, 0.05f), new Vector3(0.1f, 0.075f, 0.27f), default, 0.4f);
                p.Block(Dark, new Vector3(0f, -0.055f, 0.05f), new Vector3(0.105f, 0.022f, 0.278f), default, 0.2f);
                break;
        }
        return p.ToMesh(limb);
    }

    /// <summary>Short hair under a cap or a hat, showing at the back and over the ears.</summary>
    static void Hair(SoldierParts p) =>
        p.Dome(Dark, new Vector3(0f, 0.12f, -0.004f), new Vector3(0.182f, 0.27f, 0.212f), new Vector3(-8f, 0f, 0f), new Color32(120, 105, 90));

    /// <summary>A flat bar along Z, 0.6 m long, centred, for the health bar.</summary>
    /// <remarks>Turned to the camera its local Y points at the eye, so the face seen is the X by Z one.</remarks>
    public static Mesh BarMesh => Once("bar mesh", () => Primitives.Box(new Vector3(0.06f, 0.01f, 0.6f)));
}
