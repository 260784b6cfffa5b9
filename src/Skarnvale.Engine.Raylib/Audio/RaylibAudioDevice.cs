using System.Runtime.InteropServices;
using Raylib_cs;
using Skarnvale.Engine.Audio;

namespace Skarnvale.Engine.Raylib.Audio;

/// <summary>
/// Makes the engine's sources heard: each playing source gets a voice (a looping source streams its clip so
/// the loop has no gap), one-shots take voices from a small pool per clip that shares the clip's samples.
/// Volume, pitch and left/right placement follow the engine's mix every frame. Without an audio device it
/// stays silent and says so once.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IEngineSystem, IDisposable
{
    /// <summary>Voices one clip may sound at once; a further shot takes over the oldest.</summary>
    public const int VoicesPerClip = 8;

    sealed class ClipVoices
    {
        public Sound baseSound;
        public readonly List<Voice> voices = new();
    }

    sealed class Voice
    {
        public Sound sound;
        public bool isAlias;
        public bool reserved;       // held by a source's main clip
        public long startedAt;      // for taking over the oldest
        public long shotId = -1;    // the one-shot sounding on it
    }

    sealed class Stream
    {
        public Music music;
        public IntPtr data;
        public AudioClip clip;
        public int playCount;
        public bool paused;
    }

    sealed class MainVoice
    {
        public AudioClip clip;
        public Voice voice;
        public int playCount;
        public bool paused;
    }

    readonly AudioSystem audio;
    readonly Dictionary<AudioClip, ClipVoices> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, MainVoice> mains = new();
    readonly Dictionary<AudioSource, Stream> streams = new();
    readonly Dictionary<long, Voice> shots = new();
    readonly HashSet<long> liveShots = new();
    readonly HashSet<AudioSource> liveSources = new();
    readonly List<AudioSource> gone = new();
    readonly List<long> goneShots = new();
    long clock;
    bool listenerPaused;

    public bool Ready { get; }

    // What the device holds, for tests.
    internal int StreamCount => streams.Count;
    internal int MainVoiceCount => mains.Count;
    internal int VoiceCount(AudioClip clip) => clips.TryGetValue(clip, out var cv) ? cv.voices.Count : 0;
    internal int SoundingVoices(AudioClip clip) =>
        clips.TryGetValue(clip, out var cv) ? cv.voices.Count(v => Raylib_cs.Raylib.IsSoundPlaying(v.sound)) : 0;

    public RaylibAudioDevice(AudioSystem audio)
    {
        this.audio = audio;
        try
        {
            // With no sound card the system libraries print pages of complaints; the one line below says it all.
            // raylib's own warning would land on standard output, where the exit report goes.
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            using (QuietStderr.Begin()) Raylib_cs.Raylib.InitAudioDevice();
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Ready = false;
        }
        if (!Ready) Log.Info("no audio device: the game plays silently");
    }

    void IEngineSystem.EndOfFrame()
    {
        if (!Ready) return;
        clock++;
        liveSources.Clear();
        liveShots.Clear();
        bool pause = AudioListener.pause;

        foreach (var s in audio.Sources)
        {
            if (s == null || !s.IsActiveAndEnabled) continue;
            liveSources.Add(s);
            SyncMain(s, pause);
            foreach (var shot in s.OneShots)
            {
                liveShots.Add(shot.id);
                if (shots.ContainsKey(shot.id)) continue;
                var v = Take(shot.clip, reserve: false);
                if (v == null) continue;
                var (gain, pan) = audio.Mix(s, shot.volumeScale);
                Raylib_cs.Raylib.SetSoundVolume(v.sound, gain);
                Raylib_cs.Raylib.SetSoundPitch(v.sound, Pitch(s));
                Raylib_cs.Raylib.SetSoundPan(v.sound, Pan(pan));
                Raylib_cs.Raylib.PlaySound(v.sound);
                v.shotId = shot.id;
                shots[shot.id] = v;
            }
        }

        // Sources that stopped, were disabled or destroyed.
        gone.Clear();
        foreach (var s in mains.Keys) if (!liveSources.Contains(s)) gone.Add(s);
        foreach (var s in gone) ReleaseMain(s);
        gone.Clear();
        foreach (var s in streams.Keys) if (!liveSources.Contains(s)) gone.Add(s);
        foreach (var s in gone) ReleaseStream(s);
        goneShots.Clear();
        foreach (var (id, v) in shots)
            if (!liveShots.Contains(id))
            {
                if (v.shotId == id)
                {
                    if (Raylib_cs.Raylib.IsSoundPlaying(v.sound)) Raylib_cs.Raylib.StopSound(v.sound);
                    v.shotId = -1;
                }
                goneShots.Add(id);
            }
        foreach (var id in goneShots) shots.Remove(id);

        if (pause != listenerPaused)
        {
            listenerPaused = pause;
            foreach (var v in shots.Values)
                if (pause) Raylib_cs.Raylib.PauseSound(v.sound); else Raylib_cs.Raylib.ResumeSound(v.sound);
        }

        foreach (var st in streams.Values) Raylib_cs.Raylib.UpdateMusicStream(st.music);
    }

    void SyncMain(AudioSource s, bool listenerPause)
    {
        bool active = (s.IsSounding || s.isPaused && s.clip != null) && !s.isScheduled;
        if (!active) { ReleaseMain(s); ReleaseStream(s); return; }
        bool paused = s.isPaused || listenerPause;
        var (gain, pan) = audio.Mix(s);

        if (s.loop)
        {
            ReleaseMain(s);
            if (!streams.TryGetValue(s, out var st) || st.clip != s.clip || st.playCount != s.PlayCount)
            {
                ReleaseStream(s);
                st = OpenStream(s.clip);
                if (st == null) return;
                st.playCount = s.PlayCount;
                streams[s] = st;
                Raylib_cs.Raylib.PlayMusicStream(st.music);
            }
            if (paused != st.paused)
            {
                st.paused = paused;
                if (paused) Raylib_cs.Raylib.PauseMusicStream(st.music); else Raylib_cs.Raylib.ResumeMusicStream(st.music);
            }
            Raylib_cs.Raylib.SetMusicVolume(st.music, gain);
            Raylib_cs.Raylib.SetMusicPitch(st.music, Pitch(s));
            Raylib_cs.Raylib.SetMusicPan(st.music, Pan(pan));
            return;
        }

        ReleaseStream(s);
        if (!mains.TryGetValue(s, out var m) || m.clip != s.clip || m.playCount != s.PlayCount)
        {
            ReleaseMain(s);
            var v = Take(s.clip, reserve: true);
            if (v == null) return;
            m = new MainVoice { clip = s.clip, voice = v, playCount = s.PlayCount };
            mains[s] = m;
            Raylib_cs.Raylib.PlaySound(v.sound);
        }
        if (paused != m.paused)
        {
            m.paused = paused;
            if (paused) Raylib_cs.Raylib.PauseSound(m.voice.sound); else Raylib_cs.Raylib.ResumeSound(m.voice.sound);
        }
        Raylib_cs.Raylib.SetSoundVolume(m.voice.sound, gain);
        Raylib_cs.Raylib.SetSoundPitch(m.voice.sound, Pitch(s));
        Raylib_cs.Raylib.SetSoundPan(m.voice.sound, Pan(pan));
    }

    static float Pitch(AudioSource s) => Math.Max(0.01f, s.pitch);

    // The engine's -1 (left) .. 1 (right); this raylib takes 1 for left, 0 for right, 0.5 for the middle.
    internal static float Pan(float leftToRight) => 0.5f - 0.5f * Math.Clamp(leftToRight, -1f, 1f);

    void ReleaseMain(AudioSource s)
    {
        if (!mains.Remove(s, out var m)) return;
        Raylib_cs.Raylib.StopSound(m.voice.sound);
        m.voice.reserved = false;
    }

    void ReleaseStream(AudioSource s)
    {
        if (!streams.Remove(s, out var st)) return;
        Raylib_cs.Raylib.StopMusicStream(st.music);
        Raylib_cs.Raylib.UnloadMusicStream(st.music);
        NativeMemory.Free((void*)st.data);
    }

    /// <summary>A free voice for the clip: an idle one, a new alias while the pool has room, else the oldest one-shot.</summary>
    Voice Take(AudioClip clip, bool reserve)
    {
        if (clip == null || clip.SampleFrames == 0) return null;
        if (!clips.TryGetValue(clip, out var cv))
        {
            cv = new ClipVoices { baseSound = LoadSound(clip) };
            clips[clip] = cv;
        }
        Voice pick = null;
        foreach (var v in cv.voices)
            if (!v.reserved && !Raylib_cs.Raylib.IsSoundPlaying(v.sound)) { pick = v; break; }
        if (pick == null && cv.voices.Count < VoicesPerClip)
        {
            bool first = cv.voices.Count == 0;
            pick = new Voice { sound = first ? cv.baseSound : Raylib_cs.Raylib.LoadSoundAlias(cv.baseSound), isAlias = !first };
            cv.voices.Add(pick);
        }
        if (pick == null)
        {
            foreach (var v in cv.voices)
                if (!v.reserved && (pick == null || v.startedAt < pick.startedAt)) pick = v;
            if (pick == null) return null;
            Raylib_cs.Raylib.StopSound(pick.sound);
        }
        // A shot that loses its voice stays known (so it is not started again) but no longer owns it.
        pick.shotId = -1;
        pick.reserved = reserve;
        pick.startedAt = clock;
        return pick;
    }

    static short[] Pcm16(AudioClip clip)
    {
        var src = clip.Samples;
        var pcm = new short[src.Length];
        for (int i = 0; i < src.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(src[i], -1f, 1f) * 32767f);
        return pcm;
    }

    static Sound LoadSound(AudioClip clip)
    {
        var pcm = Pcm16(clip);
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleFrames,   // frames, whatever the channel count
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            // The sound copies the samples into its own buffer.
            return Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>A looping stream over the clip, read from a WAV image in native memory that lives as long as the stream.</summary>
    static Stream OpenStream(AudioClip clip)
    {
        if (clip == null || clip.SampleFrames == 0) return null;
        var wav = WavImage(clip);
        var data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(data, wav.Length));
        var type = System.Text.Encoding.ASCII.GetBytes(".wav\0");
        Music music;
        fixed (byte* t = type) music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)t, data, wav.Length);
        if (!Raylib_cs.Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            Log.Warning($"clip '{clip.Name}' could not be streamed");
            return null;
        }
        music.Looping = true;
        return new Stream { music = music, data = (IntPtr)data, clip = clip };
    }

    /// <summary>16-bit PCM WAV bytes of a clip.</summary>
    internal static byte[] WavImage(AudioClip clip)
    {
        var pcm = Pcm16(clip);
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels);
        w.Write(clip.Frequency); w.Write(clip.Frequency * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(bytes.AsSpan(44));
        return bytes;
    }

    void IEngineSystem.Shutdown() => Dispose();

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!Ready) return;
        foreach (var s in streams.Keys.ToList()) ReleaseStream(s);
        foreach (var cv in clips.Values)
        {
            foreach (var v in cv.voices)
            {
                Raylib_cs.Raylib.StopSound(v.sound);
                if (v.isAlias) Raylib_cs.Raylib.UnloadSoundAlias(v.sound);
            }
            Raylib_cs.Raylib.UnloadSound(cv.baseSound);
        }
        clips.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}

/// <summary>Sends the process's standard error to /dev/null for a moment (Linux), for native code that chatters.</summary>
internal static partial class QuietStderr
{
    [LibraryImport("libc", SetLastError = true)] private static partial int dup(int fd);
    [LibraryImport("libc", SetLastError = true)] private static partial int dup2(int from, int to);
    [LibraryImport("libc", SetLastError = true)] private static partial int close(int fd);
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);

    public static IDisposable Begin()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            Console.Error.Flush();
            int saved = dup(2);
            int sink = open("/dev/null", 1);
            if (saved < 0 || sink < 0) return null;
            dup2(sink, 2);
            close(sink);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    sealed class Restore : IDisposable
    {
        int saved;
        public Restore(int saved) => this.saved = saved;
        public void Dispose()
        {
            if (saved < 0) return;
            dup2(saved, 2);
            close(saved);
            saved = -1;
        }
    }
}
