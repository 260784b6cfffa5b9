/*
 * Plays a clip on a copy taken from pool entry 0, setting the source up again on each call and
 * leaving the copy's timer to switch it off; the result is null when no source can be had.
 */
using System.Numerics;
using Skarnvale.Engine.Audio;

namespace Skarnvale.Pooling;

/// <summary>One-shot positional sounds through the pool's sound entry.</summary>
public static class PlayAudioAtPos
{
    public static AudioSource PlayClipAt(AudioClip clip, Vector3 pos, float vol, float blend = 1f, float pitch = 1f, float minDist = 1f, float maxDist = 500f, AudioGroup group = AudioGroup.Effects)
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
        source.group = group;
        source.Play();
        timer?.StartTimer(clip.Length);
        // The source still belongs to the pool: once the rotation comes round, a later call takes
        // it over for another sound.
        return source;
    }
}
