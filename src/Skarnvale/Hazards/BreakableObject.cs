using System.Collections;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;

namespace Skarnvale.Hazards;

/// <summary>
/// Glass or a crate that bursts once its hit points run out: a puff of pieces and its sound, then it is gone
/// from sight and collision at once, and from the scene when the last piece has landed.
/// </summary>
public class BreakableObject : Behaviour, ISceneryDamageable
{
    public float hitPoints = 150f;
    /// <summary>The burst, taken from the same object on the first frame; none when there is none.</summary>
    public ParticleEmitter breakParticles;
    public bool broken;
    public Transform myTransform;

    static readonly WaitSeconds BrokenCheck = new(0.1f);

    protected override void OnStart()
    {
        myTransform = Transform;
        breakParticles ??= GetComponent<ParticleEmitter>();
        HazardRoster.Add(this);
    }

    public void ApplyDamage(float damage)
    {
        hitPoints -= damage;
        if (hitPoints > 0f || broken) return;
        breakParticles ??= GetComponent<ParticleEmitter>();
        // One second's worth of the emitter's rate, all at once.
        if (breakParticles != null) breakParticles.Emit((int)MathF.Round(breakParticles.emissionRate, MidpointRounding.ToEven));
        var source = GetComponent<AudioSource>();
        if (source != null)
        {
            source.pitch = HazardLinks.Pitch(0.95f);
            if (PlayerPref.IsSoundOn) source.Play();
        }
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.Enabled = false;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        broken = true;
        StartRoutine(WatchPieces());
    }

    IEnumerator WatchPieces()
    {
        while (broken)
        {
            SurfaceMarks.ReturnMarks(SceneObject);
            // Without pieces to wait for it goes at the first check.
            if (breakParticles == null || breakParticles.particleCount == 0)
            {
                SceneObject.Destroy(SceneObject);
                yield break;
            }
            yield return BrokenCheck;
        }
    }
}
