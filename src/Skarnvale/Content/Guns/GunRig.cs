using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Content;

/// <summary>
/// Builds one weapon's object tree: a root whose origin is the firing hand's grip, +Z along the bore, and
/// below it the fixed "Body" and the named moving parts the clips drive. Shapes are collected first and
/// turned into renderers by <see cref="Finish"/>.
/// </summary>
internal sealed class GunRig
{
    public readonly SceneObject root;
    public readonly int layer;
    public readonly bool withHands;
    readonly List<(SceneObject obj, ShapeSet shapes)> parts = new();
    public readonly ShapeSet Body;

    /// <summary>Where the support hand holds in model space; null for one-handed kinds.</summary>
    public Vector3? leftHand;
    /// <summary>Part the support hand rides on (the shotgun's pump), else the root.</summary>
    public string leftHandParent;
    /// <summary>Where the forearms leave the view, relative to their hands.</summary>
    public Vector3 rightElbow = new(0.07f, -0.20f, -0.32f), leftElbow = new(-0.16f, -0.24f, -0.26f);
    /// <summary>Height of the sight line above the grip, and how far in front of the eye the grip sits when aiming.</summary>
    public float sightHeight = 0.1f, aimDistance = 0.1f;
    /// <summary>Hand turned so its fingers wrap a vertical grip (pistols, foregrips) rather than a horizontal handguard.</summary>
    public bool leftHandVertical;

    public GunRig(SceneObject root, int layer, bool withHands)
    {
        this.root = root;
        this.layer = layer;
        this.withHands = withHands;
        Body = Part("Body", Vector3.Zero);
    }

    public ShapeSet Part(string name, Vector3 pivot, string parent = null)
    {
        var p = parent == null ? root.Transform : root.Transform.Find(parent) ?? root.Transform;
        var obj = SceneObject.Create(name, p);
        obj.Layer = layer;
        // A part under another part is placed in model space too.
        obj.Transform.LocalPosition = parent == null ? pivot : pivot - ModelPosition(p);
        var s = new ShapeSet();
        parts.Add((obj, s));
        return s;
    }

    Vector3 ModelPosition(Transform t)
    {
        var sum = Vector3.Zero;
        for (; t != null && t != root.Transform; t = t.Parent) sum += t.LocalPosition;
        return sum;
    }

    public SceneObject Object(string name) => root.Transform.FindDeep(name)?.SceneObject;

    /// <summary>The shot origin and flash point at the end of the bore.</summary>
    public SceneObject Muzzle(Vector3 at)
    {
        var m = SceneObject.Create("Muzzle", root.Transform);
        m.Layer = layer;
        m.Transform.LocalPosition = at;
        return m;
    }

    public void Finish()
    {
        if (withHands) AddHands();
        foreach (var (obj, shapes) in parts) shapes.Build(obj, obj.Name, layer);
    }

    void AddHands()
    {
        var right = Part("RightHand", Vector3.Zero);
        Fist(right, Vector3.Zero, vertical: true, side: 1f);
        Arm(right, new Vector3(0.012f, -0.045f, -0.05f), rightElbow);
        if (leftHand is { } l)
        {
            var left = Part("LeftHand", l, leftHandParent);
            Fist(left, Vector3.Zero, leftHandVertical, side: -1f);
            Arm(left, new Vector3(-0.02f, -0.035f, -0.035f), leftElbow);
        }
    }

    /// <summary>A gloved hand closed around a grip at <paramref name="at"/>.</summary>
    static void Fist(ShapeSet s, Vector3 at, bool vertical, float side)
    {
        var g = GunMaterials.Glove;
        if (vertical)
        {
            // Fingers wrap the front of the grip, the palm its back and outside, the thumb lies over the top.
            s.Box(g, at + new Vector3(side * 0.006f, -0.03f, 0.024f), new Vector3(0.05f, 0.075f, 0.026f), new Vector3(14f, 0, 0));
            s.Box(g, at + new Vector3(side * 0.024f, -0.03f, -0.006f), new Vector3(0.016f, 0.08f, 0.06f), new Vector3(14f, 0, 0));
            s.Box(g, at + new Vector3(-side * 0.019f, -0.025f, 0.004f), new Vector3(0.012f, 0.07f, 0.045f), new Vector3(14f, 0, 0));
            s.Box(g, at + new Vector3(-side * 0.018f, 0.012f, 0.02f), new Vector3(0.016f, 0.018f, 0.05f), new Vector3(0, side * 10f, 0));
            s.Box(g, at + new Vector3(side * 0.01f, -0.01f, -0.04f), new Vector3(0.055f, 0.06f, 0.04f), new Vector3(14f, 0, 0));
        }
        else
        {
            // Palm under a handguard, fingers up its far side, thumb along the near side.
            s.Box(g, at + new Vector3(0f, -0.034f, 0f), new Vector3(0.06f, 0.022f, 0.085f));
            s.Box(g, at + new Vector3(0.03f, -0.012f, 0.005f), new Vector3(0.016f, 0.04f, 0.08f));
            s.Box(g, at + new Vector3(-0.031f, -0.016f, 0.01f), new Vector3(0.014f, 0.03f, 0.06f));
            s.Box(g, at + new Vector3(-0.012f, -0.04f, -0.045f), new Vector3(0.05f, 0.04f, 0.04f));
        }
    }

    static void Arm(ShapeSet s, Vector3 wrist, Vector3 elbowOffset)
    {
        var elbow = wrist + elbowOffset;
        var cuff = wrist + (elbow - wrist) * 0.16f;
        s.Rod(GunMaterials.Glove, wrist, cuff, 0.026f, 10);
        s.Rod(GunMaterials.Sleeve, cuff, elbow, 0.041f, 12);
    }
}
