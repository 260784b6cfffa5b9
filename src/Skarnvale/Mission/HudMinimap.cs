using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Platform;

namespace Skarnvale.Mission;

/// <summary>
/// The HUD's small minimap: a square around the player, north up, with one dot per icon (red for enemies, green
/// for friends, amber for the rest) placed by where its transform stands; dots beyond the edge are not shown.
/// The player is the white dot in the middle. It is the scene's <see cref="Minimap.Current"/> while it lives.
/// </summary>
public sealed class HudMinimap : Behaviour, IMinimap
{
    /// <summary>Metres from the player to the edge of the map.</summary>
    public float radius = 60f;
    public float dotSize = 7f;

    sealed class Icon
    {
        public SceneObject obj;
        public UIRect rect;
        public Transform target;
        public bool hidden;
    }

    readonly List<Icon> icons = new();
    UIRect own;

    public int IconCount => icons.Count;

    protected override void OnEnabled()
    {
        own = GetComponent<UIRect>();
        Minimap.Current = this;
    }

    protected override void OnDisabled()
    {
        if (ReferenceEquals(Minimap.Current, this)) Minimap.Current = null;
    }

    public SceneObject AddIcon(Transform target, MinimapIconKind kind)
    {
        var o = new SceneObject("MinimapIcon");
        o.Transform.SetParent(Transform, false);
        var rect = o.AddComponent<UIRect>(r => r.Place(new(0.5f, 0.5f), Vector2.Zero, new(dotSize, dotSize), new(0.5f, 0.5f)));
        o.AddComponent<UIImage>(i => { i.color = ColorOf(kind); i.raycastTarget = false; });
        icons.Add(new Icon { obj = o, rect = rect, target = target });
        return o;
    }

    static Color ColorOf(MinimapIconKind kind) => kind switch
    {
        MinimapIconKind.Enemy => new Color(0.95f, 0.2f, 0.15f),
        MinimapIconKind.Friend => new Color(0.3f, 0.9f, 0.35f),
        _ => new Color(1f, 0.75f, 0.2f),
    };

    public void HideIcon(SceneObject icon)
    {
        foreach (var i in icons)
            if (i.obj == icon) { i.hidden = true; i.obj.SetActive(false); }
    }

    public void RemoveIcon(SceneObject icon) => icons.RemoveAll(i => i.obj == icon);

    protected override void OnLateUpdate()
    {
        var cam = Camera.main;
        if (cam == null || own == null) return;
        var centre = cam.Transform.Position;
        float half = own.sizeDelta.X * 0.5f, scale = half / radius;
        for (int k = icons.Count - 1; k >= 0; k--)
        {
            var i = icons[k];
            if (!i.obj || i.target == null || i.target.SceneObject.IsDestroyed) { if (i.obj) Destroy(i.obj); icons.RemoveAt(k); continue; }
            if (i.hidden) continue;
            var d = i.target.Position - centre;
            bool inside = MathF.Abs(d.X) < radius && MathF.Abs(d.Z) < radius;
            if (i.obj.ActiveSelf != inside) i.obj.SetActive(inside);
            // North (+z) is up the screen.
            if (inside) i.rect.anchoredPosition = new Vector2(d.X * scale, -d.Z * scale);
        }
    }
}
