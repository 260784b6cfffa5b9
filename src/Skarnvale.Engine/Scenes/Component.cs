namespace Skarnvale.Engine;

/// <summary>Marks a non-public field that templates copy like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Marks a public field that template copies must not carry over (runtime-only state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute { }

/// <summary>
/// Something attached to a scene object. Comparing a destroyed component with null gives true,
/// so a reference to something that has gone reads as missing.
/// </summary>
public abstract class Component
{
    internal SceneObject owner;
    internal bool destroyed;

    public SceneObject SceneObject => owner;
    public Transform Transform => owner?.Transform;
    public string Name { get => owner?.Name; set { if (owner != null) owner.Name = value; } }
    public string Tag { get => owner?.Tag; set { if (owner != null) owner.Tag = value; } }
    public bool IsDestroyed => destroyed;

    public T GetComponent<T>() where T : class => owner.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => owner.TryGetComponent(out c);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => owner.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);
    public void GetComponents<T>(List<T> results) where T : class => owner.GetComponents(results);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => owner.GetComponentsInChildren(results, includeInactive);

    public void SendMessage(string method, object arg = null, bool requireReceiver = false) => owner.SendMessage(method, arg, requireReceiver);
    public void SendMessageUpwards(string method, object arg = null, bool requireReceiver = false) => owner.SendMessageUpwards(method, arg, requireReceiver);
    public void BroadcastMessage(string method, object arg = null, bool requireReceiver = false) => owner.BroadcastMessage(method, arg, requireReceiver);

    /// <summary>Called when the component is being removed, before it is detached (engine-side clean-up).</summary>
    internal virtual void OnComponentRemoved() { }

    /// <summary>Called after the component was copied from a template (engine-side fix-ups).</summary>
    internal virtual void OnCopiedFromTemplate(Component source) { }

    /// <summary>Called whenever the owner's active-in-hierarchy state or the component's enabled state changes.</summary>
    internal virtual void OnLiveChanged(bool live) { }

    public static bool operator ==(Component a, Component b)
    {
        bool an = a is null || a.destroyed;
        bool bn = b is null || b.destroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component a, Component b) => !(a == b);
    public static implicit operator bool(Component c) => !(c is null || c.destroyed);
    public override bool Equals(object obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{owner?.Name} ({GetType().Name})";
}
