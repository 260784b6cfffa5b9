using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;

namespace Skarnvale.Content;

/// <summary>How a held weapon moves: which family of clips it gets.</summary>
public enum HeldKind { Hands, Knife, Pistol, Rifle, BoltAction, Pump, Grenade }

/// <summary>
/// The clips of one held model, built on its parts after the model exists. Reload clips last exactly the
/// gun's reload time (one loading step for the shotgun) and the draw its ready time, so what the hands do
/// matches when the rounds arrive.
/// </summary>
internal static class GunClips
{
    public const string Ready = "Ready", Draw = "Draw", Holster = "Holster", Fire = "Fire", Reload = "Reload", Pump = "Pump",
        Melee = "Melee", SwingLeft = "MeleeSwingLeft", SwingRight = "MeleeSwingRight", Pull = "Pull", Throw = "Throw",
        RifleSprinting = "RifleSprinting", PistolSprinting = "PistolSprinting";

    static Pose P(float t) => Pose.At(t);
    static Pose P(float t, float x, float y, float z) => Pose.At(t, x, y, z);
    static Pose P(float t, float x, float y, float z, float pitch, float yaw, float roll) => Pose.At(t, new Vector3(x, y, z), new Vector3(pitch, yaw, roll));

    /// <param name="root">The model root with the clip player.</param>
    /// <param name="pose">Name of the child the clips move (the gun and hands are below it).</param>
    public static List<AnimationClip> Build(Transform root, string pose, HeldKind kind, GunSettings gunSettings, Vector3 magOut)
    {
        var makers = new List<ClipMaker>();
        ClipMaker Make(string name, float length, WrapMode wrap = WrapMode.Once)
        {
            var m = new ClipMaker(root, pose, name, length, wrap);
            makers.Add(m);
            return m;
        }
        bool has(string part) => root.Find(pose + "/" + part) != null;

        // Draw: up from below the view, muzzle lifting; put away: the reverse.
        float ready = MathF.Max(0.25f, gunSettings.ReadyTime);
        var draw = Make(Ready, ready).Move("", P(0f, 0.02f, -0.26f, -0.06f, 35f, 0f, 18f), P(ready * 0.7f, 0f, 0.006f, 0f, -2f, 0f, 0f), P(ready));
        if (kind == HeldKind.Grenade) draw.Scale("Pin", (0f, 1f), (ready, 1f)).Scale("Body", (0f, 1f), (ready, 1f)).Scale("Spoon", (0f, 1f), (ready, 1f))
            .Move("LeftHand", P(0f), P(ready));
        var drawCopy = new ClipMaker(root, pose, Draw, ready);
        Make(Holster, 0.3f).Move("", P(0f), P(0.3f, 0.02f, -0.26f, -0.06f, 35f, 0f, 18f));

        // Sprinting: carried low and canted across the body, bobbing with the stride.
        if (kind == HeldKind.Pistol)
            Make(PistolSprinting, 0.7f, WrapMode.Loop).Move("",
                P(0f, -0.02f, -0.045f, -0.05f, 32f, -12f, 14f), P(0.35f, -0.015f, -0.055f, -0.05f, 36f, -10f, 10f), P(0.7f, -0.02f, -0.045f, -0.05f, 32f, -12f, 14f));
        else
            Make(RifleSprinting, 0.7f, WrapMode.Loop).Move("",
                P(0f, -0.04f, -0.03f, -0.03f, 6f, -32f, 26f), P(0.35f, -0.036f, -0.042f, -0.035f, 9f, -29f, 22f), P(0.7f, -0.04f, -0.03f, -0.03f, 6f, -32f, 26f));

        switch (kind)
        {
            case HeldKind.Knife: KnifeClips(Make); break;
            case HeldKind.Grenade: GrenadeClips(Make, gunSettings); break;
            case HeldKind.Hands: break;
            default:
                FireClip(Make, kind, gunSettings, has);
                if (kind == HeldKind.Pump) PumpClips(Make, gunSettings);
                else ReloadClip(Make, kind, gunSettings, magOut, has);
                // A gun swung as a club: butt forward and across.
                Make(Melee, 0.45f).Move("", P(0f), P(0.1f, 0.05f, 0.02f, -0.06f, -8f, 22f, -15f), P(0.2f, -0.07f, 0.03f, 0.1f, -12f, -35f, 25f), P(0.45f));
                break;
        }
        ClipMaker.Complete(makers);
        // "Draw" is "Ready" under a second name (the clip player keys its states by name).
        foreach (var b in draw.clip.Bindings) drawCopy.clip.SetCurve(b.path, b.property, b.curve);
        return makers.Select(m => m.clip).Append(drawCopy.clip).ToList();
    }

    static void FireClip(Func<string, float, WrapMode, ClipMaker> make, HeldKind kind, GunSettings gunSettings, Func<string, bool> has)
    {
        // The kick lands at once and eases back; a clip restarted by the next shot starts kicked again.
        float pitch = kind switch { HeldKind.Pistol => -13f, HeldKind.BoltAction => -9f, HeldKind.Pump => -10f, _ => -3.5f - gunSettings.KickUp * 0.25f };
        float back = kind switch { HeldKind.Pistol => -0.03f, HeldKind.Rifle => -0.035f, _ => -0.06f };
        float kick = kind switch { HeldKind.BoltAction => 0.3f, HeldKind.Pump => 0.3f, HeldKind.Pistol => 0.2f, _ => MathF.Max(0.12f, gunSettings.FireRate * 1.5f) };
        if (kind == HeldKind.BoltAction)
        {
            // Kick, then work the bolt: lift, back, forward, down, while the gun rolls a little towards the hand.
            float L = MathF.Min(1.15f, gunSettings.FireRate * 0.92f);
            make(Fire, L, WrapMode.Once)
                .Move("", P(0f, 0.004f, 0.012f, back, pitch, 0.5f, 1.5f), P(kick * 0.5f, 0f, 0.004f, -0.015f, -2f, 0f, 0f), P(0.32f, 0f, 0f, 0f, 0f, 0f, 0f),
                    P(0.42f, 0.004f, -0.004f, 0f, 2f, 0f, -8f), P(L * 0.8f, 0.004f, -0.004f, 0f, 2f, 0f, -8f), P(L))
                .Move("Bolt", P(0.36f), P(0.44f, 0f, 0f, 0f, 0f, 0f, 62f), P(0.56f, 0f, 0f, -0.085f, 0f, 0f, 62f), P(0.64f, 0f, 0f, -0.085f, 0f, 0f, 62f),
                    P(0.76f, 0f, 0f, 0f, 0f, 0f, 62f), P(0.84f), P(L));
            return;
        }
        if (kind == HeldKind.Pump)
        {
            float L = MathF.Min(0.8f, gunSettings.FireRate * 0.92f);
            make(Fire, L, WrapMode.Once)
                .Move("", P(0f, 0.004f, 0.014f, back, pitch, 0.5f, 2f), P(0.14f, 0f, 0.004f, -0.02f, -2f, 0f, 0f), P(0.28f, 0f, 0f, 0f, 1f, 0f, -4f),
                    P(0.5f, 0f, 0f, 0f, 1f, 0f, -4f), P(L))
                .Move("Pump", P(0.28f), P(0.4f, 0f, 0f, -0.085f), P(0.46f, 0f, 0f, -0.085f), P(0.58f), P(L));
            return;
        }
        var fire = make(Fire, kick, WrapMode.Once)
            .Move("", P(0f, 0.002f, 0.006f, back, pitch, 0.4f, 0.8f), P(kick * 0.35f, 0f, 0.002f, back * 0.3f, pitch * 0.3f, 0f, 0.2f), P(kick));
        if (kind == HeldKind.Pistol)
            fire.Move("Slide", P(0f, 0f, 0f, -0.04f), P(0.03f, 0f, 0f, -0.045f), P(0.08f), P(kick))
                .Move("Hammer", P(0f, 0f, 0f, 0f, 35f, 0f, 0f), P(0.025f, 0f, 0f, 0f, -10f, 0f, 0f), P(0.05f), P(kick));
        else if (kind == HeldKind.Rifle && has("Bolt") && gunSettings.Name == "AK47")
            fire.Move("Bolt", P(0f, 0f, 0f, -0.08f), P(0.03f, 0f, 0f, -0.08f), P(0.07f), P(kick));
    }

    static void ReloadClip(Func<string, float, WrapMode, ClipMaker> make, HeldKind kind, GunSettings gunSettings, Vector3 magOut, Func<string, bool> has)
    {
        float L = gunSettings.ReloadTime;
        float T(float f) => f * L;
        // Tilt to show the magazine well, old magazine out and away, new one in with a push, charge, back up.
        var tilt = kind == HeldKind.Pistol ? new Vector3(-6f, -18f, -30f) : new Vector3(-4f, -14f, -32f);
        var lift = kind == HeldKind.Pistol ? new Vector3(-0.03f, 0.02f, -0.02f) : new Vector3(-0.04f, 0.03f, -0.02f);
        var r = make(Reload, L, WrapMode.Once).Move("",
            P(0f), Pose.At(T(0.12f), lift, tilt), Pose.At(T(0.62f), lift, tilt),
            Pose.At(T(0.68f), lift + new Vector3(0f, 0.012f, 0f), tilt + new Vector3(-4f, 0f, 0f)), Pose.At(T(0.74f), lift, tilt),
            Pose.At(T(0.86f), lift * 0.5f, tilt * 0.4f + new Vector3(0f, 0f, 8f)), P(L));
        var away = magOut * 2.2f;
        r.Move("Magazine", P(T(0.14f)), Pose.At(T(0.26f), magOut, new Vector3(12f, 0f, 0f)), Pose.At(T(0.34f), away, new Vector3(30f, 0f, 0f)),
            Pose.At(T(0.42f), away, new Vector3(30f, 0f, 0f)), Pose.At(T(0.56f), magOut, new Vector3(8f, 0f, 0f)), P(T(0.66f)), P(L));
        if (has("LeftHand"))
        {
            // The support hand goes down to take the magazine by its foot and brings the new one.
            var foot = r.PoseRoot.Find("Magazine").LocalPosition - r.PoseRoot.Find("LeftHand").LocalPosition + new Vector3(-0.01f, -0.06f, 0f);
            var hand = foot;
            r.Move("LeftHand", P(T(0.1f)), Pose.At(T(0.22f), hand + magOut, Vector3.Zero), Pose.At(T(0.34f), hand + away + new Vector3(-0.05f, -0.05f, 0f), Vector3.Zero),
                Pose.At(T(0.44f), hand + away, Vector3.Zero), Pose.At(T(0.56f), hand + magOut, Vector3.Zero), Pose.At(T(0.66f), hand, Vector3.Zero), P(T(0.8f)), P(L));
        }
        if (kind == HeldKind.Pistol)
            r.Move("Slide", P(T(0.76f)), P(T(0.8f), 0f, 0f, -0.045f), P(T(0.84f)), P(L));
        else if (kind == HeldKind.BoltAction)
            r.Move("Bolt", P(T(0.7f)), P(T(0.74f), 0f, 0f, 0f, 0f, 0f, 62f), P(T(0.79f), 0f, 0f, -0.085f, 0f, 0f, 62f),
                P(T(0.85f), 0f, 0f, 0f, 0f, 0f, 62f), P(T(0.89f)), P(L));
        else if (has("Bolt"))
            r.Move("Bolt", P(T(0.74f)), P(T(0.8f), 0f, 0f, -0.07f), P(T(0.83f), 0f, 0f, -0.07f), P(T(0.85f)), P(L));
    }

    static void PumpClips(Func<string, float, WrapMode, ClipMaker> make, GunSettings gunSettings)
    {
        // One shell: the gun rolled to show the loading port, a shell pushed up into it.
        var tilt = new Vector3(-8f, -10f, -38f);
        var lift = new Vector3(-0.05f, 0.035f, -0.02f);
        float L = gunSettings.ReloadTime;
        var insert = make(Reload, L, WrapMode.Once)
            .Move("", Pose.At(0f, lift, tilt), Pose.At(L * 0.55f, lift + new Vector3(0f, 0.006f, 0f), tilt + new Vector3(-2f, 0f, 0f)), Pose.At(L, lift, tilt))
            .Move("Shell", P(0f, -0.06f, -0.09f, -0.05f), P(L * 0.35f, 0f, -0.012f, -0.01f), P(L * 0.6f, 0f, 0f, 0.01f), P(L * 0.75f, 0f, 0.008f, 0.06f), P(L))
            .Scale("Shell", (0f, 0f), (0.04f, 1f), (L * 0.72f, 1f), (L * 0.78f, 0f), (L, 0f));
        // The support hand leaves the pump, brings the shell up into the port and goes back for the next.
        var pose = insert.PoseRoot;
        if (pose.Find("Pump/LeftHand") != null)
        {
            var toShell = pose.Find("Shell").LocalPosition - pose.Find("Pump").LocalPosition + new Vector3(-0.005f, -0.028f, -0.035f);
            Pose Hand(float t, float x, float y, float z) => Pose.At(t, toShell + new Vector3(x, y, z), new Vector3(0f, 0f, 10f));
            insert.Move("Pump/LeftHand", Hand(0f, -0.06f, -0.09f, -0.05f), Hand(L * 0.35f, 0f, -0.012f, -0.01f), Hand(L * 0.6f, 0f, 0f, 0.01f),
                Hand(L * 0.75f, 0f, 0.008f, 0.06f), Hand(L, -0.06f, -0.09f, -0.05f));
        }
        // After the last shell: back level, rack the pump.
        float P2 = MathF.Max(0.5f, gunSettings.ReloadLastTime);
        make(Pump, P2, WrapMode.Once)
            .Move("", Pose.At(0f, lift, tilt), P(P2 * 0.3f, 0f, 0f, 0f, 1f, 0f, -4f), P(P2 * 0.7f, 0f, 0f, 0f, 1f, 0f, -4f), P(P2))
            .Move("Pump", P(P2 * 0.35f), P(P2 * 0.5f, 0f, 0f, -0.085f), P(P2 * 0.56f, 0f, 0f, -0.085f), P(P2 * 0.7f), P(P2));
    }

    static void KnifeClips(Func<string, float, WrapMode, ClipMaker> make)
    {
        // Wind up, slash through, recover; the two sides mirror each other.
        make(SwingLeft, 0.5f, WrapMode.Once).Move("",
            P(0f), P(0.08f, 0.06f, 0.05f, -0.04f, -25f, 35f, -35f), P(0.2f, -0.2f, -0.05f, 0.12f, 15f, -55f, 35f), P(0.28f, -0.22f, -0.08f, 0.08f, 20f, -60f, 40f), P(0.5f));
        make(SwingRight, 0.5f, WrapMode.Once).Move("",
            P(0f), P(0.08f, -0.14f, 0.06f, -0.02f, -25f, -40f, 30f), P(0.2f, 0.08f, -0.06f, 0.12f, 15f, 30f, -30f), P(0.28f, 0.1f, -0.09f, 0.08f, 20f, 35f, -35f), P(0.5f));
        make(Melee, 0.45f, WrapMode.Once).Move("",
            P(0f), P(0.1f, 0.02f, 0.02f, -0.08f, -5f, 5f, 0f), P(0.2f, -0.06f, 0.0f, 0.2f, 8f, -8f, 0f), P(0.45f));
    }

    static void GrenadeClips(Func<string, float, WrapMode, ClipMaker> make, GunSettings gunSettings)
    {
        // Pull: the support hand draws the pin out and away; the grenade comes back ready to throw.
        float L = 0.4f;
        make(Pull, L, WrapMode.ClampForever)
            .Move("", P(0f), P(0.12f, -0.02f, 0.02f, 0f, -5f, -10f, -10f), P(0.3f, 0.02f, 0.03f, -0.05f, -10f, 5f, 5f), P(L, 0.02f, 0.03f, -0.05f, -10f, 5f, 5f))
            .Move("LeftHand", P(0f), P(0.1f, 0.07f, 0.06f, -0.03f), P(0.22f, -0.06f, 0.04f, -0.02f), P(L, -0.1f, -0.25f, -0.05f))
            .Move("Pin", P(0.1f), P(0.22f, -0.12f, -0.01f, -0.02f), P(L, -0.16f, -0.22f, -0.05f))
            .Scale("Pin", (0f, 1f), (0.3f, 1f), (0.34f, 0f), (L, 0f));
        // Throw: the arm comes up into view and swings forward over the aim point; the grenade leaves the hand as
        // it passes (the thrown one flies on from there), the arm follows through and down, and a fresh grenade
        // comes up from below.
        float T = 0.9f;
        make(Throw, T, WrapMode.Once)
            .Move("", P(0f, 0.02f, 0.03f, -0.05f, -10f, 5f, 5f), P(0.06f, -0.02f, 0.09f, 0.06f, -20f, -8f, -8f), P(0.12f, -0.07f, 0.08f, 0.16f, 10f, -12f, -12f),
                P(0.3f, -0.08f, -0.22f, 0.12f, 45f, -10f, 10f), P(0.5f, 0.02f, -0.3f, -0.05f, 35f, 0f, 15f), P(T))
            .Scale("Body", (0f, 1f), (0.11f, 1f), (0.13f, 0f), (0.5f, 0f), (0.55f, 1f), (T, 1f))
            .Scale("Spoon", (0f, 1f), (0.11f, 1f), (0.13f, 0f), (0.5f, 0f), (0.55f, 1f), (T, 1f))
            .Scale("Pin", (0f, 0f), (0.5f, 0f), (0.55f, 1f), (T, 1f))
            .Move("Pin", P(0f), P(T))
            .Move("LeftHand", P(0f, -0.1f, -0.25f, -0.05f), P(0.45f, -0.1f, -0.25f, -0.05f), P(T));
    }
}
