using System.Numerics;

namespace Skarnvale.Engine.Audio;

/// <summary>
/// Runs the sound state: advances the audio clock by the frame's real time and every live source's playback,
/// so a clip ends (and <see cref="AudioSource.isPlaying"/> turns false) on time with or without a device.
/// Temporary one-shot objects are removed once they are done.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    readonly List<AudioSource> sources = new();
    readonly List<AudioSource> scratch = new();
    readonly List<AudioListener> listeners = new();

    public AudioSystem()
    {
        AudioClock.Now = 0.0;
        AudioListener.volume = 1f;
        AudioListener.pause = false;
    }

    /// <summary>The audio system of the current host, made on first use.</summary>
    public static AudioSystem Current => HostSystem<AudioSystem>.Get(static host =>
    {
        var sys = new AudioSystem();
        host.AddSystem(sys, -100);
        return sys;
    });

    /// <summary>Sources that are playing, scheduled, paused or have one-shots going.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    public AudioListener Listener
    {
        get
        {
            foreach (var l in listeners) if (l != null && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>How many of the latest started clips <see cref="RecentClips"/> keeps.</summary>
    public const int RecentClipCount = 16;
    readonly AudioClip[] recent = new AudioClip[RecentClipCount];
    int recentNext, recentCount;

    /// <summary>The clips started last (played or one-shot), oldest first, at most <see cref="RecentClipCount"/>.</summary>
    public AudioClip[] RecentClips()
    {
        var list = new AudioClip[recentCount];
        for (int i = 0; i < recentCount; i++) list[i] = recent[(recentNext - recentCount + i + RecentClipCount) % RecentClipCount];
        return list;
    }

    internal void NoteStarted(AudioClip clip)
    {
        recent[recentNext] = clip;
        recentNext = (recentNext + 1) % RecentClipCount;
        if (recentCount < RecentClipCount) recentCount++;
    }

    internal void Enlist(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Remove(AudioSource s) => sources.Remove(s);

    internal void SetListener(AudioListener l, bool live)
    {
        if (live) { if (!listeners.Contains(l)) listeners.Add(l); }
        else listeners.Remove(l);
    }

    void IEngineSystem.FrameStart()
    {
        double dt = Time.UnscaledDeltaTime;
        AudioClock.Now += dt;
        scratch.Clear();
        scratch.AddRange(sources);
        foreach (var s in scratch)
        {
            if (s == null || !s.IsActiveAndEnabled) { sources.Remove(s); continue; }
            if (!AudioListener.pause || s.ignoreListenerPause) s.Advance(dt);
            if (s.Idle)
            {
                sources.Remove(s);
                if (s.destroyWhenDone) SceneObject.Destroy(s.SceneObject);
            }
        }
    }

    /// <summary>
    /// How loud a source is heard and where (-1 left .. 1 right), from its volume, the master volume, its
    /// distance roll-off and its spatial blend.
    /// </summary>
    public (float gain, float pan) Mix(AudioSource s, float volumeScale = 1f)
    {
        if (s.mute) return (0f, 0f);
        float gain = Math.Clamp(s.volume, 0f, 1f) * volumeScale * Math.Clamp(AudioListener.volume, 0f, 1f);
        float blend = Math.Clamp(s.spatialBlend, 0f, 1f);
        var ears = Listener;
        if (blend <= 0f || ears == null) return (gain, 0f);
        var offset = s.Transform.Position - ears.Transform.Position;
        float distance = offset.Length();
        float roll = AudioRolloff.Gain(s.rolloffMode, distance, s.minDistance, s.maxDistance);
        float pan = distance > 1e-4f ? Vector3.Dot(offset / distance, ears.Transform.Right) * blend : 0f;
        return (gain * (1f + (roll - 1f) * blend), pan);
    }

    /// <summary>How far a placed source is from the listener (0 for flat sounds or with no listener).</summary>
    public float Distance(AudioSource s)
    {
        var ears = Listener;
        if (ears == null || s.spatialBlend <= 0f) return 0f;
        return Vector3.Distance(s.Transform.Position, ears.Transform.Position) * Math.Clamp(s.spatialBlend, 0f, 1f);
    }

    void IEngineSystem.SceneUnloading(Scene scene) => sources.RemoveAll(s => s == null || s.SceneObject?.Scene == scene);
}
