namespace Skarnvale.Engine;

/// <summary>
/// A behaviour of which one copy lives for the whole run: the first one created is kept across scene loads,
/// and any later copy (a scene that builds it again) destroys its own object at once.
/// </summary>
public abstract class KeptSingleton<T> : Behaviour where T : KeptSingleton<T>
{
    static T instance;
    static GameHost instanceHost;

    /// <summary>The living copy of the running host, or null before the first one is created.</summary>
    public static T Instance => instance != null && GameHost.HasCurrent && ReferenceEquals(instanceHost, GameHost.Current) ? instance : null;

    /// <summary>False on a later copy that is destroying itself; subclasses skip their own start-up then.</summary>
    protected bool IsTheInstance { get; private set; }

    protected internal override void OnCreated()
    {
        if (Instance != null && !ReferenceEquals(instance, this))
        {
            SceneObject.DestroyNow(SceneObject);
            return;
        }
        instance = (T)this;
        instanceHost = GameHost.Current;
        IsTheInstance = true;
        SceneObject.KeepAcrossLoads(SceneObject);
        OnSingletonCreated();
    }

    /// <summary>Start-up of the one kept copy.</summary>
    protected virtual void OnSingletonCreated() { }

    protected internal override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
