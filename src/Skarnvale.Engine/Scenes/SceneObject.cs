using System.Numerics;

namespace Skarnvale.Engine;

/// <summary>
/// A named node of the scene graph: a transform, a tag, a layer (0-31), an active flag and components.
/// Comparing a destroyed object with null gives true.
/// </summary>
public sealed class SceneObject
{
    internal const int RootIndex = -1;

    string name;
    internal Scene scene;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    // Active in the hierarchy and in a live scene: only then do its behaviours get callbacks.
    internal bool awake;
    internal bool destroyed;
    internal bool destroyQueued;
    internal readonly List<Component> components = new();
    int layer;

    public Transform Transform { get; }
    public string Tag = "Untagged";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            layer = value;
        }
    }

    public Scene Scene => scene;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed => destroyed;
    public bool IsTemplate => scene != null && scene.IsTemplateStore;
    public ListView<Component> Components => new(components);

    /// <summary>Creates an object at the root of the active scene, or of the scene being built while a build step runs.</summary>
    public SceneObject(string name = "Object") : this(name, GameHost.Current.Scenes.CreationScene) { }

    internal SceneObject(string name, Scene scene)
    {
        this.name = name ?? "";
        Transform = new Transform { owner = this };
        components.Add(Transform);
        if (scene != null)
        {
            this.scene = scene;
            scene.roots.Add(this);
            activeInHierarchy = ComputeActive();
            awake = activeInHierarchy && scene.IsLive;
        }
    }

    /// <summary>Creates a template: an object outside every scene that only serves as a source for <see cref="Instantiate(SceneObject)"/>.
    /// One made while a scene is built belongs to that scene and is destroyed when it unloads; one made otherwise lasts.</summary>
    public static SceneObject CreateTemplate(string name)
    {
        var scenes = GameHost.Current.Scenes;
        var template = new SceneObject(name, scenes.TemplateStore);
        scenes.AdoptTemplate(template);
        return template;
    }

    /// <summary>Creates a child object under <paramref name="parent"/>.</summary>
    public static SceneObject Create(string name, Transform parent)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent.SceneObject.scene);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        return AddComponent((Component)Activator.CreateInstance(type));
    }

    Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' was destroyed");
        c.owner = this;
        components.Add(c);
        if (c is Behaviour b)
        {
            b.typeInfo = BehaviourTypeInfo.Get(b.GetType());
            RefreshLive(b);
        }
        return c;
    }

    /// <summary>Adds the component with its fields already set, then runs its lifecycle (scene files use this).</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T { owner = this };
        setup?.Invoke(c);
        c.owner = null;
        return (T)AddComponent(c);
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The same into the caller's list (cleared first): no garbage once the list has grown.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The same into the caller's list (cleared first): no garbage once the list has grown.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public SceneObject Root => Transform.Root.SceneObject;

    // ---- activity and lifecycle ----

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        UpdateActiveInHierarchy();
    }

    // Objects of a scene still being built are active (look-ups among them work) but not awake.
    bool ComputeActive()
    {
        if (!activeSelf || destroyed || scene == null || scene.IsTemplateStore) return false;
        var p = Transform.Parent;
        return p == null || p.SceneObject.activeInHierarchy;
    }

    internal void UpdateActiveInHierarchy()
    {
        bool now = ComputeActive();
        bool nowAwake = now && scene.IsLive;
        activeInHierarchy = now;
        if (nowAwake != awake)
        {
            awake = nowAwake;
            // Components in order; a component may deactivate its own object from a callback.
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) RefreshLive(b, deactivatingObject: !nowAwake);
        }
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++)
            kids[i].SceneObject.UpdateActiveInHierarchy();
    }

    internal void RefreshLive(Behaviour b, bool deactivatingObject = false)
    {
        if (b.destroyed) return;
        var host = GameHost.Current;
        if (!b.created && awake)
        {
            b.created = true;
            host.SafeCall(b, static x => x.OnCreated());
            if (b.destroyed || b.owner != this) return;
        }
        bool shouldLive = b.Enabled && awake && !b.destroyed;
        if (shouldLive == b.live) return;
        b.live = shouldLive;
        if (shouldLive)
        {
            host.Enroll(b);
            b.OnLiveChanged(true);
            host.SafeCall(b, static x => x.OnEnabled());
        }
        else
        {
            host.Unenroll(b);
            if (deactivatingObject && b.routineCount > 0) host.Routines.StopAll(b);
            b.OnLiveChanged(false);
            host.SafeCall(b, static x => x.OnDisabled());
        }
    }

    internal void DetachFromParent()
    {
        var p = Transform.Parent;
        if (p != null) p.children.Remove(Transform);
        else scene?.roots.Remove(this);
    }

    internal void AttachToParent()
    {
        var p = Transform.Parent;
        if (p != null)
        {
            p.children.Add(Transform);
            if (p.SceneObject.scene != scene) MoveToScene(p.SceneObject.scene);
        }
        else scene?.roots.Add(this);
    }

    internal void OnParentChanged() => UpdateActiveInHierarchy();

    void MoveToScene(Scene s)
    {
        scene = s;
        foreach (var c in Transform.children) c.SceneObject.MoveToScene(s);
    }

    internal void MoveRootToScene(Scene s)
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        scene?.roots.Remove(this);
        MoveToScene(s);
        s.roots.Add(this);
        UpdateActiveInHierarchy();
    }

    /// <summary>Sets the layer of this object and every descendant, active or not.</summary>
    public void SetLayerRecursively(int newLayer)
    {
        Layer = newLayer;
        foreach (var c in Transform.children) c.SceneObject.SetLayerRecursively(newLayer);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- messages by operation name ----

    /// <summary>Calls the named operation on every behaviour of this object. With <paramref name="requireReceiver"/> a missing receiver is logged.</summary>
    public void SendMessage(string method, object arg = null, bool requireReceiver = false)
    {
        if (!NameCalls.CallOnObject(this, method, arg) && requireReceiver)
            Log.Error($"SendMessage {method} has no receiver on '{name}'");
    }

    /// <summary>Calls the named operation on this object and each ancestor.</summary>
    public void SendMessageUpwards(string method, object arg = null, bool requireReceiver = false)
    {
        bool any = false;
        for (var t = Transform; t != null; t = t.Parent)
            any |= NameCalls.CallOnObject(t.SceneObject, method, arg);
        if (!any && requireReceiver) Log.Error($"SendMessageUpwards {method} has no receiver above '{name}'");
    }

    /// <summary>Calls the named operation on this object and every active descendant.</summary>
    public void BroadcastMessage(string method, object arg = null, bool requireReceiver = false)
    {
        if (!Broadcast(method, arg) && requireReceiver) Log.Error($"BroadcastMessage {method} has no receiver below '{name}'");
    }

    bool Broadcast(string method, object arg)
    {
        if (!activeInHierarchy) return false;
        bool any = NameCalls.CallOnObject(this, method, arg);
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++) any |= kids[i].SceneObject.Broadcast(method, arg);
        return any;
    }

    // ---- scene-wide look-ups (active objects only, like a player would see them) ----

    public static SceneObject Find(string name)
    {
        foreach (var s in GameHost.Current.Scenes.LiveScenes)
            foreach (var r in s.roots)
            {
                var f = FindIn(r, name);
                if (f != null) return f;
            }
        return null;
    }

    static SceneObject FindIn(SceneObject o, string name)
    {
        if (!o.activeInHierarchy) return null;
        if (o.name == name) return o;
        foreach (var c in o.Transform.children)
        {
            var f = FindIn(c.SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public static SceneObject FindWithTag(string tag)
    {
        foreach (var o in AllObjects(false))
            if (o.Tag == tag) return o;
        return null;
    }

    public static SceneObject[] FindAllWithTag(string tag) => AllObjects(false).Where(o => o.Tag == tag).ToArray();

    public static T FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c != null && (includeInactive || c is not Behaviour b || b.Enabled)) return c;
        }
        return null;
    }

    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the same components, in the same order, as
    /// <see cref="FindAll{T}(bool)"/>, making no garbage once the list has grown to fit: for rescans during play.
    /// </summary>
    public static void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var scenes = GameHost.Current.Scenes.LiveScenes;
        for (int i = 0; i < scenes.Count; i++)
        {
            var roots = scenes[i].roots;
            for (int r = 0; r < roots.Count; r++) CollectAll(roots[r], into, includeInactive);
        }
    }

    // Depth first, parents before their children, as AllObjects walks.
    static void CollectAll<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) return;
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.Enabled)) into.Add(t);
        }
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) CollectAll(kids[i].SceneObject, into, includeInactive);
    }

    /// <summary>Every object of the live scenes, depth first.</summary>
    public static IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<SceneObject>();
        foreach (var s in GameHost.Current.Scenes.LiveScenes)
        {
            for (int i = s.roots.Count - 1; i >= 0; i--) stack.Push(s.roots[i]);
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) continue;
                yield return o;
                var kids = o.Transform.children;
                for (int i = kids.Count - 1; i >= 0; i--) stack.Push(kids[i].SceneObject);
            }
        }
    }

    // ---- creation from templates ----

    public static SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation, null, keepLocal: true);

    public static SceneObject Instantiate(SceneObject template, Transform parent) =>
        Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation, parent, keepLocal: true);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform parent = null) =>
        Instantiate(template, position, rotation, parent, keepLocal: false);

    static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform parent, bool keepLocal)
    {
        if (template == null) throw new ArgumentNullException(nameof(template));
        var copy = TemplateCopier.Copy(template);
        copy.name = template.name + "(Clone)";
        var host = GameHost.Current;
        var targetScene = parent != null ? parent.SceneObject.scene : host.Scenes.CreationScene;
        copy.scene = targetScene;
        copy.SetSceneRecursive(targetScene);
        if (parent != null)
        {
            copy.Transform.SetParentRaw(parent);
            parent.children.Add(copy.Transform);
        }
        else targetScene.roots.Add(copy);
        if (keepLocal) copy.Transform.SetLocalPositionAndRotation(position, rotation);
        else copy.Transform.SetPositionAndRotation(position, rotation);
        copy.UpdateActiveInHierarchy();
        return copy;
    }

    void SetSceneRecursive(Scene s)
    {
        scene = s;
        foreach (var c in Transform.children) c.SceneObject.SetSceneRecursive(s);
    }

    /// <summary>A bare object outside every scene, used while a copy is assembled.</summary>
    internal static SceneObject CreateDetached(string name) => new(name, null);

    // ---- destruction ----

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject o, float delay = 0f)
    {
        if (o is null || o.destroyed) return;
        GameHost.Current.QueueDestroy(o, null, delay);
    }

    /// <summary>Removes the component at the end of this frame, or after a delay. A transform destroys its whole object.</summary>
    public static void Destroy(Component c, float delay = 0f)
    {
        if (c is null || c.destroyed) return;
        if (c is Transform t) { Destroy(t.SceneObject, delay); return; }
        GameHost.Current.QueueDestroy(null, c, delay);
    }

    /// <summary>Destroys at once, children first detached with it.</summary>
    public static void DestroyNow(SceneObject o)
    {
        if (o is null || o.destroyed) return;
        o.DestroyTree();
        o.DetachFromParent();
    }

    /// <summary>Set as the object's destruction begins: parts of it that go need not be handed to parts that stay
    /// (the physics leaves a dying body's colliders alone rather than making them static for a moment).</summary>
    internal bool tearingDown;

    internal void DestroyTree()
    {
        if (destroyed) return;
        tearingDown = true;
        var host = GameHost.Current;
        // A snapshot: the children's callbacks may move objects about while the tree goes.
        var kids = ScratchList<Transform>.Rent(Transform.children);
        try { foreach (var c in kids) c.SceneObject.DestroyTree(); }
        finally { ScratchList<Transform>.Return(kids); }
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i] is Behaviour b && b.live) { b.live = false; host.Unenroll(b); b.OnLiveChanged(false); host.SafeCall(b, static x => x.OnDisabled()); }
        destroyed = true;
        activeInHierarchy = false;
        awake = false;
        for (int i = components.Count - 1; i >= 0; i--) DestroyComponentState(components[i], host);
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (c.destroyed || c is Transform) return;
        var host = GameHost.Current;
        if (c is Behaviour b && b.live) { b.live = false; host.Unenroll(b); b.OnLiveChanged(false); host.SafeCall(b, static x => x.OnDisabled()); }
        DestroyComponentState(c, host);
        c.owner.components.Remove(c);
    }

    static void DestroyComponentState(Component c, GameHost host)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            host.Routines.StopAll(b, forget: true);
            host.DelayedCalls.Cancel(b, null);
            if (b.created) host.SafeCall(b, static x => x.OnDestroyed());
        }
        c.OnComponentRemoved();
        c.destroyed = true;
    }

    /// <summary>Keeps the object (moved to the root) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject o)
    {
        if (o is null || o.destroyed) return;
        var root = o.Root;
        root.MoveRootToScene(GameHost.Current.Scenes.KeptScene);
    }

    public static bool operator ==(SceneObject a, SceneObject b)
    {
        bool an = a is null || a.destroyed;
        bool bn = b is null || b.destroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneObject a, SceneObject b) => !(a == b);
    public static implicit operator bool(SceneObject o) => !(o is null || o.destroyed);
    public override bool Equals(object obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => name;
}
