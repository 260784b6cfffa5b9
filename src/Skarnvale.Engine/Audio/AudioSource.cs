using System.Numerics;

namespace Skarnvale.Engine.Audio;

/// <summary>
/// A sound emitter on an object: one clip it plays, pauses and loops, plus any number of one-shots on top.
/// This is state only (what plays, where, how far in); the audio system advances it every frame and a
/// device backend, when there is one, makes it heard.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip clip;
    /// <summary>0..1.</summary>
    public float volume = 1f;
    /// <summary>Playback speed: 2 plays twice as fast and an octave up.</summary>
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    /// <summary>Starts the clip when the source becomes enabled.</summary>
    public bool playOnAwake;
    /// <summary>0 plays flat (music, interface), 1 fully placed in the world.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>Which level of the mix it sounds at.</summary>
    public AudioGroup group = AudioGroup.Effects;
    /// <summary>Keeps sounding while <see cref="AudioListener.pause"/> holds the rest (menu sounds).</summary>
    public bool ignoreListenerPause;

    /// <summary>A sound started with <see cref="PlayOneShot"/>: plays once to its end beside the main clip.</summary>
    public sealed class OneShot
    {
        public AudioClip clip;
        public float volumeScale;
        /// <summary>This shot's own speed on top of the source's pitch (a little variation per play).</summary>
        public float pitchScale = 1f;
        public double position;
        /// <summary>The audio clock time it was started at.</summary>
        public double startClock;
        /// <summary>Distinct for every shot, so a device can tell a new shot from one it already plays.</summary>
        public long id;
    }

    internal bool playing, paused;
    internal double position;
    internal double? scheduledAt;
    /// <summary>The audio clock time the main clip started (or is due to start) at, so a mixer can place it exactly.</summary>
    internal double startClock;
    internal bool destroyWhenDone;
    internal readonly List<OneShot> oneShots = new();
    // Finished one-shots are used again (devices tell shots apart by id), so footsteps and gunfire make no garbage.
    readonly Stack<OneShot> spareShots = new();
    static long nextShot;

    /// <summary>Bumps on every start of the main clip, so a device restarts its voice.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Playing, or waiting for a scheduled start; false while paused.</summary>
    public bool isPlaying => (playing || scheduledAt != null) && !paused;
    /// <summary>The main clip is sounding now (started, not paused).</summary>
    public bool IsSounding => playing && !paused && clip != null;
    public bool isPaused => paused;
    public bool isScheduled => scheduledAt != null;
    public IReadOnlyList<OneShot> OneShots => oneShots;

    /// <summary>Position in the main clip, in seconds.</summary>
    public float time
    {
        get => (float)position;
        set
        {
            double len = clip?.Length ?? 0f;
            position = Math.Clamp(value, 0.0, len);
        }
    }

    public void Play()
    {
        if (clip == null) { Log.Warning($"audio source on '{SceneObject?.Name}' has no clip to play"); return; }
        scheduledAt = null;
        Start(0.0);
        if (GameHost.HasCurrent) AudioSystem.Current.NoteStarted(clip);
    }

    /// <summary>Starts the clip when <see cref="AudioClock.Now"/> reaches <paramref name="dspTime"/>.</summary>
    public void PlayScheduled(double dspTime)
    {
        if (clip == null) return;
        if (dspTime <= AudioClock.Now)
        {
            // Asked for a moment the frame has already passed: it starts now, but a mixer still places it at dspTime.
            Play();
            startClock = dspTime;
            return;
        }
        playing = false;
        paused = false;
        scheduledAt = dspTime;
        Enlist();
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        scheduledAt = null;
        position = 0.0;
    }

    public void Pause()
    {
        if (playing || scheduledAt != null) paused = true;
    }

    public void UnPause() => paused = false;

    public void PlayOneShot(AudioClip shot, float volumeScale = 1f) => PlayOneShot(shot, volumeScale, 1f);

    /// <summary>A one-shot at its own pitch (times the source's), so repeated sounds need not be identical.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale, float pitchScale)
    {
        if (shot == null) return;
        var one = spareShots.Count > 0 ? spareShots.Pop() : new OneShot();
        one.clip = shot;
        one.volumeScale = volumeScale;
        one.pitchScale = Math.Max(0.01f, pitchScale);
        one.position = 0.0;
        one.startClock = AudioClock.Now;
        one.id = ++nextShot;
        oneShots.Add(one);
        Enlist();
        if (GameHost.HasCurrent) AudioSystem.Current.NoteStarted(shot);
    }

    /// <summary>Plays a clip once at a world position from a temporary object that removes itself when done.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var o = new SceneObject("One shot audio");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>(a =>
        {
            a.clip = clip;
            a.volume = volume;
            a.spatialBlend = 1f;
        });
        s.destroyWhenDone = true;
        s.Play();
        return s;
    }

    internal void Start(double at)
    {
        startClock = AudioClock.Now;
        playing = true;
        paused = false;
        position = at;
        PlayCount++;
        Enlist();
    }

    void Enlist()
    {
        if (GameHost.HasCurrent && IsActiveAndEnabled) AudioSystem.Current.Enlist(this);
    }

    protected internal override void OnEnabled()
    {
        AudioSystem.Current.Enlist(this);
        if (playOnAwake && clip != null) Play();
    }

    // A disabled source falls silent, like one that was stopped.
    protected internal override void OnDisabled()
    {
        Stop();
        oneShots.Clear();
        if (GameHost.HasCurrent) AudioSystem.Current.Remove(this);
    }

    /// <summary>Advances the clip and the one-shots by <paramref name="seconds"/> of real time.</summary>
    internal void Advance(double seconds)
    {
        double rate = Math.Max(0f, pitch);
        if (scheduledAt is double at && !paused && AudioClock.Now >= at)
        {
            scheduledAt = null;
            // Started part-way through the frame: only the time since the start counts.
            Start(0.0);
            startClock = at;
            position = (AudioClock.Now - at) * rate;
            seconds = 0.0;
        }
        if (playing && !paused && clip != null)
        {
            position += seconds * rate;
            double len = clip.Length;
            if (position >= len)
            {
                if (loop && len > 0) position %= len;
                else { playing = false; position = 0.0; }
            }
        }
        else if (playing && clip == null) playing = false;
        if (paused) return;
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var shot = oneShots[i];
            shot.position += seconds * rate * shot.pitchScale;
            if (shot.position >= shot.clip.Length)
            {
                oneShots.RemoveAt(i);
                shot.clip = null;
                spareShots.Push(shot);
            }
        }
    }

    internal bool Idle => !playing && scheduledAt == null && oneShots.Count == 0;
}
