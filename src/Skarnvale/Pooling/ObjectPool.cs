using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;

namespace Skarnvale.Pooling;

/// <summary>
/// The mission's pool of impacts, shells, blasts, dropped guns and one-shot sounds. Every copy is made once
/// when the scene starts and handed out in rotation; when more are asked for than exist, the oldest copy
/// is taken over wherever it is. Entry 0 is always the sound pool (a template with an audio source and a
/// <see cref="TempAudioTimer"/>).
/// </summary>
public class ObjectPool : Behaviour
{
    public static ObjectPool instance;

    public List<MultiDimensionalPool> objRegistry = new();
    public Collider FPSWalkerCapsule;
    public Transform myTransform;

    readonly HashSet<MultiDimensionalPool> filled = new();
    bool capsuleLooked;

    protected override void OnCreated()
    {
        instance = this;
        myTransform = Transform;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnStart() => Fill();

    /// <summary>Makes the copies of every entry not yet filled. Spawning before the pool's first frame fills
    /// that entry early, so a weapon firing on the mission's first frame still gets its copies.</summary>
    public void Fill()
    {
        foreach (var entry in objRegistry) FillEntry(entry);
    }

    void FillEntry(MultiDimensionalPool entry)
    {
        if (entry == null || !filled.Add(entry)) return;
        myTransform ??= Transform;
        entry.pooledObjs ??= new List<SceneObject>();
        if (entry.prefab == null) return;
        if (entry.ignorePlayerCollision) FindPlayerCapsule();
        for (int i = 0; i < entry.poolSize; i++)
        {
            var copy = Instantiate(entry.prefab, myTransform.Position, myTransform.Rotation);
            if (entry.ignorePlayerCollision && FPSWalkerCapsule != null)
            {
                var col = copy.GetComponent<Collider>();
                if (col != null) Physics.IgnoreCollision(col, FPSWalkerCapsule);
            }
            copy.SetActive(false);
            entry.pooledObjs.Add(copy);
            copy.Transform.SetParent(myTransform, true);
        }
    }

    // The player's body is the capsule on the object tagged "Player"; a rig builder may also hand it over.
    void FindPlayerCapsule()
    {
        if (FPSWalkerCapsule != null || capsuleLooked) return;
        capsuleLooked = true;
        var player = SceneObject.FindWithTag("Player");
        if (player != null) FPSWalkerCapsule = (Collider)player.GetComponent<CapsuleCollider>() ?? player.GetComponent<Collider>();
    }

    /// <summary>Hands out the next copy of entry <paramref name="objRegIndex"/>, switched on and placed;
    /// null when the entry has no copies.</summary>
    public SceneObject SpawnPooledObj(int objRegIndex, Vector3 spawnPosition, Quaternion spawnRotation)
    {
        if (objRegIndex < 0 || objRegIndex >= objRegistry.Count) return null;
        var entry = objRegistry[objRegIndex];
        FillEntry(entry);
        if (entry.pooledObjs.Count == 0) return null;
        if (entry.nextActive < 0 || entry.nextActive >= entry.pooledObjs.Count) entry.nextActive = 0;
        var obj = entry.pooledObjs[entry.nextActive];
        if (obj == null)
        {
            // The copy went down with something it was attached to (a mark on a wrecked crate): make it anew.
            if (entry.prefab == null) return null;
            obj = Instantiate(entry.prefab, myTransform.Position, myTransform.Rotation);
            obj.Transform.SetParent(myTransform, true);
            entry.pooledObjs[entry.nextActive] = obj;
        }
        obj.SetActive(true);
        obj.Transform.Position = spawnPosition;
        obj.Transform.Rotation = spawnRotation;
        entry.nextActive = entry.nextActive >= entry.pooledObjs.Count - 1 ? 0 : entry.nextActive + 1;
        return obj;
    }

    /// <summary>Puts a spawned copy back under the pool, switched off. Returns the same object.</summary>
    public SceneObject RecyclePooledObj(int objRegIndex, SceneObject obj)
    {
        if (objRegIndex < 0 || objRegIndex >= objRegistry.Count || obj == null) return obj;
        int i = objRegistry[objRegIndex].pooledObjs.IndexOf(obj);
        if (i < 0)
        {
            Log.Warning($"ObjectPool: {obj.Name} is not a copy of pool {objRegIndex}");
            return obj;
        }
        var pooled = objRegistry[objRegIndex].pooledObjs[i];
        pooled.Transform.SetParent(myTransform, true);
        pooled.SetActive(false);
        return pooled;
    }
}
