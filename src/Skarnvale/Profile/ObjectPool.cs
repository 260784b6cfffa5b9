using System.Collections;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;

namespace Skarnvale.Profile;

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

    void FindPlayerCapsule()
    {
        if (FPSWalkerCapsule != null || capsuleLooked) return;
        capsuleLooked = true;
        var cam = Camera.main;
        var rig = cam != null ? cam.GetComponent<CameraControl>() : null;
        var walker = rig != null ? rig.FPSWalkerComponent : null;
        if (walker == null && rig != null && rig.playerObj != null) walker = rig.playerObj.GetComponent<FPSRigidBodyWalker>();
        if (walker != null) FPSWalkerCapsule = walker.capsule != null ? walker.capsule : walker.GetComponent<Collider>();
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

/// <summary>Switches a pooled sound copy off once its clip has played (in game time).</summary>
public class TempAudioTimer : Behaviour
{
    public AudioSource aSource;
    public SceneObject obj;

    Routine timer;

    protected override void OnCreated() => obj = SceneObject;

    /// <summary>Restarts the countdown: a copy taken over for a new sound must not be cut by the old timer.</summary>
    public void StartTimer(float seconds)
    {
        if (timer != null) StopRoutine(timer);
        timer = StartRoutine(Countdown(seconds));
    }

    IEnumerator Countdown(float seconds)
    {
        yield return Wait.Seconds(seconds);
        timer = null;
        (obj ?? SceneObject).SetActive(false);
    }
}

/// <summary>One-shot positional sounds through the pool's sound entry.</summary>
public static class PlayAudioAtPos
{
    public static AudioSource PlayClipAt(AudioClip clip, Vector3 pos, float vol, float blend = 1f, float pitch = 1f, float minDist = 1f, float maxDist = 500f)
    {
        var pool = ObjectPool.instance;
        if (pool == null || clip == null) return null;
        var copy = pool.SpawnPooledObj(0, pos, Quaternion.Identity);
        if (copy == null) return null;
        var timer = copy.GetComponent<TempAudioTimer>();
        var source = timer != null && timer.aSource != null ? timer.aSource : copy.GetComponent<AudioSource>();
        if (source == null) return null;
        source.clip = clip;
        source.spatialBlend = blend;
        source.minDistance = minDist;
        source.maxDistance = maxDist;
        source.volume = vol;
        source.pitch = pitch;
        source.Play();
        timer?.StartTimer(clip.Length);
        return source;
    }
}
