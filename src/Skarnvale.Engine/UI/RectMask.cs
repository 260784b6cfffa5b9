namespace Skarnvale.Engine.UI;

/// <summary>
/// Clips everything below its object to the object's rectangle: widgets of the children (and theirs) draw
/// only inside it, and the pointer cannot hit their parts outside it. A widget wholly outside is not drawn at
/// all. Masks inside masks clip to the overlap. The object's own widgets are not clipped.
/// </summary>
public sealed class RectMask : Behaviour
{
    protected internal override void OnCreated() => UISystem.Get();
    protected internal override void OnEnabled() => UISystem.Get().extras++;
    protected internal override void OnDisabled() { if (UISystem.Peek() is { } ui && ui.extras > 0) ui.extras--; }
}
