using Skarnvale.Engine;
using Skarnvale.Engine.Animation;

namespace Skarnvale.Content;

/// <summary>
/// The small view motions that go with the hands: the camera rolls into a magazine change and nods at the
/// slap, dips for each shell, and follows a knife swing. Played on the main camera's clip player, next to
/// its jump and landing clips; each ends where it began so the look is handed back untouched.
/// </summary>
public static class CameraMoves
{
    public const string ReloadRifle = "CameraReloadMP5", ReloadHeavy = "CameraReloadAK47", ReloadPistol = "CameraReloadPistol",
        ReloadSingle = "CameraReloadSingle", SwingLeft = "CameraMeleeSwingLeft", SwingRight = "CameraMeleeSwingRight";

    static AnimationClip[] clips;

    public static IReadOnlyList<AnimationClip> Clips => clips ??= Make();

    static AnimationClip[] Make()
    {
        // Reloads are one second long and stretched to the gun's reload time when played.
        AnimationClip Reload(string name, float roll, float nod) => new AnimationClip(name, WrapMode.Once) { length = 1f }
            .SetCurve("", AnimatedProperty.LocalEulerZ, AnimationCurve.Smooth((0f, 0f), (0.15f, roll), (0.55f, roll), (0.7f, -roll * 0.4f), (1f, 0f)))
            .SetCurve("", AnimatedProperty.LocalEulerX, AnimationCurve.Smooth((0f, 0f), (0.15f, nod), (0.6f, nod), (0.7f, -nod), (0.8f, nod * 0.3f), (1f, 0f)));
        AnimationClip Swing(string name, float side) => new AnimationClip(name, WrapMode.Once) { length = 0.5f }
            .SetCurve("", AnimatedProperty.LocalEulerY, AnimationCurve.Smooth((0f, 0f), (0.1f, 2.5f * side), (0.25f, -3.5f * side), (0.5f, 0f)))
            .SetCurve("", AnimatedProperty.LocalEulerZ, AnimationCurve.Smooth((0f, 0f), (0.1f, -2f * side), (0.25f, 3f * side), (0.5f, 0f)));
        return new[]
        {
            Reload(ReloadRifle, 3f, 1f),
            Reload(ReloadHeavy, 4f, 1.5f),
            Reload(ReloadPistol, 2f, 0.8f),
            new AnimationClip(ReloadSingle, WrapMode.Once).SetCurve("", AnimatedProperty.LocalEulerX, AnimationCurve.Smooth((0f, 0f), (0.15f, 0.8f), (0.45f, 0f))),
            Swing(SwingLeft, 1f),
            Swing(SwingRight, -1f),
        };
    }

    /// <summary>Plays <paramref name="name"/> on <paramref name="cam"/>, a reload stretched to <paramref name="reloadTime"/>
    /// seconds; null jumps a running one to its end.</summary>
    public static void Play(Transform cam, string name, float reloadTime)
    {
        if (cam == null) return;
        var player = cam.SceneObject.GetComponent<ClipPlayer>();
        if (player == null) return;
        foreach (var c in Clips)
            if (player[c.name] == null)
            {
                player.AddClip(c, c.name);
                player[c.name].layer = 1; // over the jump and landing, which keep playing
            }
        if (name == null)
        {
            foreach (var c in Clips)
                if (player[c.name] is { enabled: true } s) s.time = s.speed >= 0f ? s.length : 0f;
            return;
        }
        var state = player[name];
        if (state == null) return;
        bool reload = name is ReloadRifle or ReloadHeavy or ReloadPistol;
        state.speed = reload && reloadTime > 0f ? state.length / reloadTime : 1f;
        state.time = 0f;
        player.CrossFade(name, 0.05f);
    }
}
