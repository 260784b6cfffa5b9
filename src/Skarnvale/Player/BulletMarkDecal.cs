using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Pooling;

namespace Skarnvale.Player;

/// <summary>
/// The bullet mark's picture: a small quad a hair off the surface that stays a while and then fades and goes
/// back to the pool. Ages on game time, so a paused game keeps its marks as they are.
/// </summary>
public sealed class BulletMarkDecal : Behaviour
{
    public float holdTime = 40f;
    public float fadeTime = 5f;
    /// <summary>The pool entry the mark belongs to (to be put back when it has faded).</summary>
    public int poolIndex = -1;
    public MeshRenderer meshRenderer;
    /// <summary>Pictures to choose from; each copy takes one when made.</summary>
    public Texture[] variants;

    float age;
    Color baseColor;

    public float Age => age;

    protected override void OnCreated()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer?.material != null)
        {
            // Each mark fades on its own.
            meshRenderer.material = meshRenderer.material.Clone();
            if (variants is { Length: > 1 }) meshRenderer.material.mainTexture = variants[Rand.Range(0, variants.Length)];
            baseColor = meshRenderer.material.color;
        }
    }

    /// <summary>Starts the mark afresh (a copy taken over from an old hole).</summary>
    public void InitializeDecal()
    {
        age = 0f;
        if (meshRenderer?.material != null) meshRenderer.material.color = baseColor;
    }

    /// <summary>Takes the mark off whatever it sits on and back to the pool (hidden).</summary>
    public void Release()
    {
        var root = Transform.Parent != null ? Transform.Parent.SceneObject : SceneObject;
        var pool = ObjectPool.instance;
        if (pool != null && poolIndex >= 0) pool.RecyclePooledObj(poolIndex, root);
        else
        {
            root.Transform.SetParent(null, true);
            root.SetActive(false);
        }
    }

    /// <summary>
    /// Takes every mark on <paramref name="target"/> (and its children) back to the pool: for an object about to
    /// break, be swapped for its wreck or be put away, so no mark is left hanging where it was. Returns how many.
    /// Marks ride the object they sit on, so one that moves carries its marks along, and one destroyed takes
    /// them with it (the pool makes them anew).
    /// </summary>
    public static int ReleaseAll(SceneObject target)
    {
        if (target == null) return 0;
        var marks = target.GetComponentsInChildren<BulletMarkDecal>(true);
        foreach (var d in marks) d.Release();
        return marks.Length;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        age += dt;
        if (age < holdTime) return;
        float t = fadeTime > 0f ? (age - holdTime) / fadeTime : 1f;
        if (t >= 1f)
        {
            Release();
            return;
        }
        if (meshRenderer?.material != null) meshRenderer.material.color = baseColor.WithAlpha(baseColor.A * (1f - t));
    }
}
