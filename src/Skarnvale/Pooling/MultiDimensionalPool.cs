using Skarnvale.Engine;

namespace Skarnvale.Pooling;

/// <summary>One kind of pooled object: its template, how many copies, and which copy goes out next.</summary>
[Serializable]
public class MultiDimensionalPool
{
    public SceneObject prefab;
    public int poolSize;
    public int nextActive;
    public bool ignorePlayerCollision;
    public List<SceneObject> pooledObjs = new();
}
