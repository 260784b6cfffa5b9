using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Content;

namespace Skarnvale.Player;

/// <summary>
/// Runs a held model: turns the weapon's animation requests into clips, lowers the gun while its holder
/// sprints, plays the throw when a grenade leaves the hand, and eases the parts back to rest whenever no
/// clip is moving them (a clip cut short by a switch must not leave the gun tilted).
/// </summary>
public sealed class GunModel : Behaviour
{
    public WeaponBehavior weapon;
    public ClipPlayer player;
    public HeldKind kind;
    /// <summary>Where the model root sits at the hip and when aiming down the sights (weapon object space).</summary>
    public Vector3 hipPosition, hipEuler, aimPosition;
    /// <summary>0 at the hip, 1 with the sights on the centre of the view.</summary>
    public float aimWeight;
    public float aimSpeed = 6f;

    readonly List<(Transform t, Vector3 pos, Quaternion rot, Vector3 scale)> rest = new();
    float holsterWeight, holsterTarget;
    float lastShot = float.NaN;

    /// <summary>The clip that lowers the gun while sprinting and while it is put away.</summary>
    public string SprintClip => GunModels.SprintClip(kind);

    /// <summary>Remembers the pose the model was built in as the one to come back to.</summary>
    public void RecordRest()
    {
        rest.Clear();
        // The root itself is placed by the aim blend; its children are what the clips move.
        foreach (var c in Transform.Children) Record(c);
    }

    void Record(Transform t)
    {
        rest.Add((t, t.LocalPosition, t.LocalRotation, t.LocalScale));
        foreach (var c in t.Children) Record(c);
    }

    /// <summary>The weapon's animation hook: a named motion at a speed (negative: backwards).</summary>
    public void OnAnimation(WeaponBehavior w, string name, float speed)
    {
        if (player == null) return;
        if (name == GunClips.RifleSprinting || name == GunClips.PistolSprinting)
        {
            // Forwards lowers the gun to put it away; backwards is the raise that ends it.
            holsterTarget = speed >= 0f ? 1f : 0f;
            return;
        }
        if (name == GunClips.Ready)
        {
            player.Stop();
            ResetPose();
            holsterWeight = holsterTarget = 0f;
            if (w != null) lastShot = w.shootStartTime;
        }
        if (name == GunClips.Reload && kind == HeldKind.Pump && w != null && (w.bulletsLeft >= w.bulletsPerClip || w.ammo < 1))
            name = GunClips.Pump; // the step that finished loading racks the pump
        var s = player[name];
        if (s == null) return;
        // Reload clips are cut to the gun's reload time; a live change of that time stretches them to fit.
        s.speed = name == GunClips.Reload && w != null && w.reloadTime > 0f ? s.length / w.reloadTime : 1f;
        s.time = 0f;
        if (name == GunClips.Reload || name == GunClips.Pump) player.CrossFade(name, 0.08f);
        else player.Play(name);
    }

    protected override void OnEnabled()
    {
        // Shown again after being put away: start from the held pose.
        holsterWeight = holsterTarget = 0f;
        aimWeight = 0f;
        player?.Stop();
        ResetPose();
    }

    protected override void OnUpdate()
    {
        if (player == null) return;
        var w = weapon;
        if (w != null && kind == HeldKind.Grenade && w.shootStartTime != lastShot)
        {
            if (!float.IsNaN(lastShot) && w.shooting) OnAnimation(w, GunClips.Throw, 1f);
            lastShot = w.shootStartTime;
        }

        bool aiming = w != null && w.IronsightsComponent != null && w.IronsightsComponent.Aiming;
        aimWeight = Mathx.MoveTowards(aimWeight, aiming ? 1f : 0f, Time.DeltaTime * aimSpeed);
        float a = Smooth(aimWeight);
        Transform.LocalPosition = Vector3.Lerp(hipPosition, aimPosition, a);
        Transform.LocalRotation = Quaternion.Slerp(Mathx.Euler(hipEuler), Quaternion.Identity, a);

        holsterWeight = Mathx.MoveTowards(holsterWeight, holsterTarget, Time.DeltaTime / 0.15f);
        float sprint = MathF.Max(holsterWeight, w != null ? Mathx.Clamp(w.sprintAnimProgress, 0f, 1f) : 0f);
        var s = player[SprintClip];
        if (s != null)
        {
            if (sprint > 0.001f) player.Blend(SprintClip, Smooth(sprint), 0f);
            else if (s.enabled) player.Stop(SprintClip);
        }

        bool moving = false;
        foreach (var st in player.States) if (st.enabled && st.weight > 0f) { moving = true; break; }
        if (!moving) Settle(Time.DeltaTime);
    }

    static float Smooth(float x) => x * x * (3f - 2f * x);

    void Settle(float dt)
    {
        float step = 1f - MathF.Exp(-dt * 14f);
        foreach (var (t, pos, rot, scale) in rest)
        {
            if (t == null) continue;
            if (t.LocalPosition != pos) t.LocalPosition = Vector3.DistanceSquared(t.LocalPosition, pos) < 1e-8f ? pos : Vector3.Lerp(t.LocalPosition, pos, step);
            if (t.LocalRotation != rot) t.LocalRotation = Quaternion.Dot(t.LocalRotation, rot) > 0.999999f ? rot : Quaternion.Slerp(t.LocalRotation, rot, step);
            if (t.LocalScale != scale) t.LocalScale = scale;
        }
    }

    public void ResetPose()
    {
        foreach (var (t, pos, rot, scale) in rest)
        {
            if (t == null) continue;
            t.LocalPosition = pos;
            t.LocalRotation = rot;
            t.LocalScale = scale;
        }
    }
}
