/*
 * Checks the object pool on its own and as the source of pooled sounds. The first tests build a
 * one-entry pool and follow the rotation of its copies, their recycling and the empty cases. The
 * sound tests use the pool from WeaponRigBuilder, play clips through PlayAudioAtPos and move game
 * time forward to see when a copy switches itself off. Host, time scale and ObjectPool.instance
 * are shared static state, so the host is created before the rest.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Pooling;

namespace Skarnvale.Tests.Pooling;

public class ObjectPoolTests
{
    readonly GameHost host = GameHost.CreateHeadless();

    public ObjectPoolTests() => PlayerPref.ResetToInitialValues();

    /// <summary>
    /// The registry is filled in the AddComponent callback and a frame is stepped, so the copies
    /// exist when the caller reads pooledObjs.
    /// </summary>
    ObjectPool PoolOf(SceneObject template, int size)
    {
        var pool = new SceneObject("ObjectPool").AddComponent<ObjectPool>(p =>
            p.objRegistry = new List<MultiDimensionalPool> { new() { prefab = template, poolSize = size } });
        host.Step();
        return pool;
    }

    [Fact]
    public void Spawns_rotate_through_the_copies_and_the_fourth_of_three_takes_over_the_oldest_live_copy()
    {
        var pool = PoolOf(SceneObject.CreateTemplate("Spark"), 3);
        var copies = pool.objRegistry[0].pooledObjs;
        Assert.Equal(3, copies.Count);
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.All(copies, c => Assert.Same(pool.Transform, c.Transform.Parent));

        var handed = Enumerable.Range(0, 4)
            .Select(i => pool.SpawnPooledObj(0, new Vector3(i, 0f, 0f), Quaternion.Identity))
            .ToList();

        // With three copies the fourth spawn wraps round to copy 0, which moves from x 0 to x 3
        // while still active; the next index is then 1.
        Assert.Equal(new[] { copies[0], copies[1], copies[2], copies[0] }, handed);
        Assert.True(copies[0].ActiveSelf);
        Assert.Equal(new Vector3(3f, 0f, 0f), copies[0].Transform.Position);
        Assert.Equal(1, pool.objRegistry[0].nextActive);
    }

    [Fact]
    public void Recycling_switches_the_copy_off_under_the_pool_and_a_pool_without_copies_hands_out_nothing()
    {
        var pool = PoolOf(SceneObject.CreateTemplate("Shell"), 2);
        var a = pool.SpawnPooledObj(0, Vector3.One, Quaternion.Identity);
        // Moved under another parent first, so that the recycling has to bring it back under the
        // pool.
        a.Transform.SetParent(new SceneObject("crate").Transform, true);

        Assert.Same(a, pool.RecyclePooledObj(0, a));
        Assert.False(a.ActiveSelf);
        Assert.Same(pool.Transform, a.Transform.Parent);

        var empty = new SceneObject("EmptyPool").AddComponent<ObjectPool>(p =>
            p.objRegistry = new List<MultiDimensionalPool> { new() { prefab = null, poolSize = 5 } });
        host.Step();
        Assert.Null(empty.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity));
        // Index 7 lies outside the one-entry registry and must give null, not throw.
        Assert.Null(empty.SpawnPooledObj(7, Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// One sample per millisecond: at 1000 Hz, seconds * 1000 samples last exactly the seconds
    /// asked for.
    /// </summary>
    static AudioClip Clip(float seconds) => new("beep", new float[(int)(seconds * 1000)], frequency: 1000);

    [Fact]
    public void A_pooled_sound_switches_off_after_its_clip_length_in_game_time_and_stays_on_while_paused()
    {
        WeaponRigBuilder.CreatePool(soundCopies: 2);
        host.Step();

        var source = PlayAudioAtPos.PlayClipAt(Clip(2f), new Vector3(5f, 0f, 0f), 0.5f, 1f, 1.1f, 2f, 80f);
        var copy = source.SceneObject;
        Assert.True(copy.ActiveSelf);
        Assert.Equal((0.5f, 1f, 1.1f, 2f, 80f), (source.volume, source.spatialBlend, source.pitch, source.minDistance, source.maxDistance));

        // The timer runs on scaled time, so five seconds at scale 0 use up none of the clip's two.
        Time.TimeScale = 0f;
        host.StepSeconds(5f);
        Assert.True(copy.ActiveSelf);

        Time.TimeScale = 1f;
        // Still on at 1.9 s and off by 2.05 s: the timer takes the plain clip length. Divided by
        // the pitch of 1.1 it would have ended at about 1.82 s.
        host.StepSeconds(1.9f);
        Assert.True(copy.ActiveSelf);
        host.StepSeconds(0.15f);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void A_sound_copy_taken_over_for_a_new_sound_is_not_cut_short_by_the_old_sound_timer()
    {
        WeaponRigBuilder.CreatePool(soundCopies: 1);
        host.Step();

        var first = PlayAudioAtPos.PlayClipAt(Clip(1f), Vector3.Zero, 1f);
        host.StepSeconds(0.5f);
        var second = PlayAudioAtPos.PlayClipAt(Clip(2f), Vector3.Zero, 1f);
        Assert.Same(first, second);

        host.StepSeconds(1.0f); // the first sound's timer would have ended here
        Assert.True(second.SceneObject.ActiveSelf);
        // The second sound began at 0.5 s and has now run 2.1 s, just past its own length of 2 s.
        host.StepSeconds(1.1f);
        Assert.False(second.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Pooled_sounds_played_again_and_again_make_no_garbage_once_each_copy_has_played()
    {
        WeaponRigBuilder.CreatePool(soundCopies: 2);
        host.Step();
        var clip = Clip(0.2f);
        void Round()
        {
            // Two copies: the second play takes the other one, the third takes over the first while it still sounds.
            for (int i = 0; i < 3; i++) { PlayAudioAtPos.PlayClipAt(clip, new Vector3(i, 0f, 0f), 1f); host.Step(3); }
            host.StepSeconds(0.5f);
        }
        // Two rounds warm up whatever is made on first use. Three plays over two copies start the
        // next round on the other copy, so two rounds bring the rotation back to where it began
        // and the measured pair repeats the same order.
        Round();
        Round();

        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var copies = ObjectPool.instance.objRegistry[0].pooledObjs;
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
    }
}
