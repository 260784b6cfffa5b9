using Skarnvale.Engine;
using Skarnvale.Pooling;

namespace Skarnvale.Player;

/// <summary>
/// The pool entries of what shots and blasts leave behind: one reused burst per surface, the explosion, the
/// tracer and bubble systems, and the bullet marks. Sits on the pool's object; <see cref="WeaponEffects"/> finds
/// it there and reads the entry numbers.
/// </summary>
public sealed class ImpactPools : Component
{
    public int dirtImpact, metalImpact, woodImpact, waterImpact, glassImpact, fleshImpact, stoneImpact;
    public int explosion, playerTracer, npcTracer, bubbles;
    public List<int> dirtMarks = new(), metalMarks = new(), woodMarks = new(), glassMarks = new(), stoneMarks = new();
    public List<int> dirtMarksMelee = new(), metalMarksMelee = new(), woodMarksMelee = new();

    /// <summary>Copies of each mark kind; past that the oldest mark of the kind moves to the new hole.</summary>
    public const int DefaultMarksPerKind = 24;

    /// <summary>Pictures of each kind of bullet hole the copies share out; a knife's slash has one.</summary>
    const int HoleVariants = 2, SlashVariants = 1;

    /// <summary>Paints every picture the entries use, so that <see cref="AddTo"/> finds them made (a mission's load
    /// runs this on a worker).</summary>
    public static void MakePictures()
    {
        _ = ImpactTextures.Chunk;
        _ = ImpactTextures.Spark;
        foreach (var kind in Enum.GetValues<ImpactTextures.MarkKind>())
            for (int v = 0; v < Variants(kind); v++) ImpactTextures.Mark(kind, v);
    }

    static int Variants(ImpactTextures.MarkKind kind) => kind == ImpactTextures.MarkKind.Slash ? SlashVariants : HoleVariants;

    /// <summary>Adds every impact entry to <paramref name="pool"/> (after its sound entry) and returns their numbers.</summary>
    public static ImpactPools AddTo(ObjectPool pool, int marksPerKind = DefaultMarksPerKind)
    {
        var p = pool.SceneObject.GetComponent<ImpactPools>() ?? pool.SceneObject.AddComponent<ImpactPools>();
        int Add(SceneObject template, int copies)
        {
            pool.objRegistry.Add(new MultiDimensionalPool { prefab = template, poolSize = copies });
            return pool.objRegistry.Count - 1;
        }

        p.dirtImpact = Add(ImpactBursts.Dirt(), 1);
        p.metalImpact = Add(ImpactBursts.Metal(), 1);
        p.woodImpact = Add(ImpactBursts.Wood(), 1);
        p.waterImpact = Add(ImpactBursts.Water(), 1);
        p.glassImpact = Add(ImpactBursts.Glass(), 1);
        p.fleshImpact = Add(ImpactBursts.Flesh(), 1);
        p.stoneImpact = Add(ImpactBursts.Stone(), 1);
        p.explosion = Add(ImpactBursts.Explosion(), 1);
        p.playerTracer = Add(ImpactBursts.Tracer("PlayerTracer", 1f), 1);
        p.npcTracer = Add(ImpactBursts.Tracer("NpcTracer", 0.8f), 1);
        p.bubbles = Add(ImpactBursts.Bubbles(), 1);

        // One entry per kind, so when every copy is in use it is the kind's oldest hole that moves; the copies
        // share out the picture variants between them.
        void Marks(List<int> list, ImpactTextures.MarkKind kind, float size, Color tint, bool unlit = false)
        {
            list.Clear();
            var pictures = Enumerable.Range(0, Variants(kind)).Select(v => ImpactTextures.Mark(kind, v)).ToArray();
            int index = pool.objRegistry.Count;
            list.Add(Add(ImpactBursts.Mark($"{kind}Mark", pictures, size, tint, index, unlit), Math.Max(1, marksPerKind)));
        }
        Marks(p.dirtMarks, ImpactTextures.MarkKind.Dirt, 0.16f, Color.White);
        Marks(p.metalMarks, ImpactTextures.MarkKind.Metal, 0.11f, Color.White);
        Marks(p.woodMarks, ImpactTextures.MarkKind.Wood, 0.14f, Color.White);
        Marks(p.stoneMarks, ImpactTextures.MarkKind.Stone, 0.16f, Color.White);
        Marks(p.glassMarks, ImpactTextures.MarkKind.Glass, 0.32f, Color.White, unlit: true);
        Marks(p.dirtMarksMelee, ImpactTextures.MarkKind.Slash, 0.24f, new Color(0.6f, 0.5f, 0.4f));
        Marks(p.metalMarksMelee, ImpactTextures.MarkKind.Slash, 0.2f, new Color(0.9f, 0.9f, 0.95f));
        Marks(p.woodMarksMelee, ImpactTextures.MarkKind.Slash, 0.22f, new Color(0.8f, 0.6f, 0.4f));
        return p;
    }
}
