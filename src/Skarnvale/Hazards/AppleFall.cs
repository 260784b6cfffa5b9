using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Profile;

namespace Skarnvale.Hazards;

/// <summary>A load hanging without gravity (on a chain, a hook): the first hit or knock of any kind lets it fall,
/// with its sound; after that it is an ordinary loose body.</summary>
public class AppleFall : Behaviour, ISceneryDamageable
{
    public Transform myTransform;
    Rigidbody body;

    /// <summary>Whether it has been let go.</summary>
    public bool falling => Body != null && Body.useGravity;

    Rigidbody Body => body ??= GetComponent<Rigidbody>();

    protected override void OnStart()
    {
        myTransform = Transform;
        HazardRoster.Add(this);
    }

    /// <summary>Any amount lets it fall.</summary>
    public void ApplyDamage(float damage) => Drop();

    protected override void OnCollisionEnter(Collision collision) => Drop();

    void Drop()
    {
        var b = Body;
        if (b == null || b.useGravity) return;
        var source = GetComponent<AudioSource>();
        if (source != null)
        {
            source.pitch = HazardLinks.Pitch(0.75f);
            if (PlayerPref.IsSoundOn) source.Play();
        }
        b.useGravity = true;
        b.WakeUp();
    }
}
