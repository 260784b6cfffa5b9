using System.Numerics;

namespace Skarnvale.Engine.UI;

/// <summary>How a canvas turns its units into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is <see cref="Canvas.scaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>Units follow <see cref="Canvas.referenceResolution"/>: the layout keeps its proportions on any screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a screen-space widget tree: the widgets on this object and below it are laid out over the whole
/// screen and drawn after the 3D view, canvases in <see cref="sortOrder"/> (then creation) order, widgets in
/// hierarchy order (a parent before its children, siblings in child order); later ones draw on top and are hit
/// first by the pointer.
/// <para>
/// Coordinates: pixels and canvas units run from the top-left corner, x right, y down. With
/// <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the scale factor is
/// 2^lerp(log2(screenW / refW), log2(screenH / refH), <see cref="matchWidthOrHeight"/>), so at 0 the width
/// decides, at 1 the height, and 0.5 balances both.
/// </para>
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortOrder;
    /// <summary>The input ray caster: when off, the pointer passes through this canvas's widgets.</summary>
    public bool raycasterEnabled = true;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Pixels per unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    internal int sequence;
    internal readonly List<UIWidget> drawList = new();

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The live widgets of this canvas in draw order (bottom first), as of the last layout.</summary>
    public IReadOnlyList<UIWidget> DrawList => drawList;

    /// <summary>Live canvases in draw order (bottom first).</summary>
    public static IReadOnlyList<Canvas> All => UISystem.Peek()?.SortedCanvases ?? (IReadOnlyList<Canvas>)Array.Empty<Canvas>();

    /// <summary>The topmost widget the pointer would hit at <paramref name="screenPoint"/> (pixels), or null.</summary>
    public static UIWidget HitTest(Vector2 screenPoint) => UISystem.Peek()?.HitTest(screenPoint);

    /// <summary>The pointer is over a widget that takes pointer input (so the game should not treat a tap as play).</summary>
    public static bool PointerOverUI => !Input.CursorLocked && HitTest(Input.PointerPosition) != null;

    /// <summary>Recomputes every widget's screen rectangle now (the UI system also does it every frame).</summary>
    public static void RefreshLayout() => UISystem.Peek()?.Layout();

    /// <summary>Pixels per canvas unit for a screen of the given size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return scaleFactor > 0f ? scaleFactor : 1f;
        float lw = MathF.Log2(Math.Max(1, screenWidth) / referenceResolution.X);
        float lh = MathF.Log2(Math.Max(1, screenHeight) / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    protected internal override void OnCreated() => UISystem.Get();
    protected internal override void OnEnabled() => UISystem.Get().AddCanvas(this);
    protected internal override void OnDisabled() => UISystem.Peek()?.RemoveCanvas(this);
}
