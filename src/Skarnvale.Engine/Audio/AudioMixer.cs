namespace Skarnvale.Engine.Audio;

/// <summary>What a sound is, for the level plan: each group has its own level, and explosions duck the rest.</summary>
public enum AudioGroup { Effects, Weapons, Explosions, Voices, Footsteps, Ambience, Music, Interface }

/// <summary>Where the mixed sound goes: interleaved stereo frames at <see cref="AudioMixer.SampleRate"/>.</summary>
public interface IAudioOutput
{
    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>
/// Turns the sound state into one stereo stream. Every playing clip and one-shot of every live source gets a
/// voice; voices follow their source's gain and placement with short ramps, start on the exact sample their
/// schedule names, and fade out over a few milliseconds when they are stopped, paused or lose their source
/// (music over half a second), so nothing clicks. Groups are levelled by the plan in <see cref="Levels"/>,
/// a near explosion ducks everything else for a moment, and the master passes a look-ahead limiter under
/// <see cref="CeilingDb"/>, so the output never reaches full scale. It renders up to the audio clock at the end
/// of every frame into its output: the device's stream, or a buffer in tests. Nothing here allocates per frame.
/// </summary>
public sealed class AudioMixer : IEngineSystem
{
    public const int SampleRate = 44100;
    public const int MaxVoices = 96;
    /// <summary>What the limiter's look-ahead delays the output by, in frames.</summary>
    public const int LatencyFrames = LookAhead;
    const int Block = 512;
    const int LookAhead = 64;                 // frames the limiter sees ahead (1.5 ms)
    const float RampSeconds = 0.005f;          // stop, pause and steal fades
    const float MusicFadeSeconds = 0.5f;

    sealed class Voice
    {
        public bool active;
        public AudioSource src;
        public long shotId;                    // -1: the source's main clip
        public int playCount;
        public AudioClip clip;
        public double pos;                     // in the clip's frames
        public long startFrame;
        public long releaseAt = long.MaxValue;
        public float release = 1f, releaseStep;
        public bool loop, paused, seen, ducked;
        public float rate;
        public float gL, gR, tL, tR;
        public float pauseEnv = 1f;
        public float fadeIn = 1f;
        public float air = 1f, airL, airR;
        public float echo;                     // share sent to the echo of the surroundings     // distance dulling: one-pole low-pass coefficient and state
        public AudioGroup group;
        public long serial;
    }

    readonly AudioSystem audio;
    readonly Voice[] voices = new Voice[MaxVoices];
    readonly float[] bus = new float[Block * 2];       // groups the explosions duck
    readonly float[] top = new float[Block * 2];       // the explosions themselves
    readonly float[] outBuf = new float[Block * 2];
    readonly float[] send = new float[Block];
    // The surroundings' echo: a dull delay line with two taps (near walls, the far side) and a little feedback.
    const int EchoFrames = SampleRate / 2;
    readonly float[] echoLine = new float[EchoFrames];
    int echoPos;
    float echoLow, echoGate = 1f;
    readonly float[] delay = new float[LookAhead * 2];
    readonly float[] need = new float[LookAhead];
    int delayPos;
    float limGain = 1f;
    float duck = 1f, duckHold;
    long serial;

    /// <summary>Level of each group in dB, by <see cref="AudioGroup"/>.</summary>
    public readonly float[] Levels = new float[Enum.GetValues<AudioGroup>().Length];
    /// <summary>Gain of the whole mix before the limiter, in dB.</summary>
    public float HeadroomDb = -3f;
    /// <summary>The limiter holds every sample under this level (dBFS).</summary>
    public float CeilingDb = -1f;
    /// <summary>How far a near explosion pulls the other groups down (dB), held then recovered over <see cref="DuckRecovery"/> seconds.</summary>
    public float DuckDb = -9f;
    public float DuckHold = 0.12f, DuckRecovery = 0.7f;
    /// <summary>An explosion heard at least this loud (linear, after roll-off) ducks the rest.</summary>
    public float DuckThreshold = 0.3f;

    public IAudioOutput Output { get; set; }
    /// <summary>Frames rendered since the audio clock started.</summary>
    public long RenderedFrames { get; private set; }
    public int ActiveVoices { get; private set; }

    public AudioMixer(AudioSystem audio, IAudioOutput output = null)
    {
        this.audio = audio;
        Output = output;
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
        Array.Fill(need, 1f);
        RenderedFrames = (long)Math.Round(AudioClock.Now * SampleRate);
    }

    /// <summary>Adds a mixer to the host, rendering into <paramref name="output"/> after every frame.</summary>
    public static AudioMixer Attach(GameHost host, IAudioOutput output)
    {
        var mixer = new AudioMixer(AudioSystem.Current, output);
        host.AddSystem(mixer, 890);
        return mixer;
    }

    void IEngineSystem.EndOfFrame()
    {
        Sync();
        long target = (long)Math.Round(AudioClock.Now * SampleRate);
        while (RenderedFrames < target)
        {
            int n = (int)Math.Min(Block, target - RenderedFrames);
            Render(n);
        }
    }

    // ------------------------------------------------------------------ voices follow the sources

    void Sync()
    {
        foreach (var v in voices) v.seen = false;
        bool listenerPause = AudioListener.pause;
        var sources = audio.Sources;
        for (int si = 0; si < sources.Count; si++)
        {
            var s = sources[si];
            if (s == null || !s.IsActiveAndEnabled) continue;
            bool paused = s.isPaused || listenerPause && !s.ignoreListenerPause;
            if (s.clip != null && (s.playing || s.scheduledAt != null))
            {
                bool scheduled = s.scheduledAt != null;
                int key = scheduled ? s.PlayCount + 1 : s.PlayCount;
                var v = Find(s, -1, key);
                if (v == null)
                    v = Start(s, -1, key, s.clip, scheduled ? s.scheduledAt.Value : s.startClock, s.pitch, 1f);
                else if (scheduled && v.startFrame >= RenderedFrames)
                    v.startFrame = Math.Max(RenderedFrames, (long)Math.Round(s.scheduledAt.Value * SampleRate));
                if (v != null)
                {
                    v.loop = s.loop;
                    Follow(v, s, 1f, paused);
                    // The clip it replaces sounds on until the new start, then fades.
                    if (scheduled) ReleaseOthers(s, v, v.startFrame);
                }
            }
            var shots = s.OneShots;
            for (int i = 0; i < shots.Count; i++)
            {
                var shot = shots[i];
                if (shot.clip == null) continue;
                var v = Find(s, shot.id, 0) ?? Start(s, shot.id, 0, shot.clip, shot.startClock, s.pitch * shot.pitchScale, shot.volumeScale);
                if (v == null) continue;
                v.loop = false;
                Follow(v, s, shot.volumeScale, paused, shot.pitchScale);
            }
        }
        int live = 0;
        foreach (var v in voices)
        {
            if (!v.active) continue;
            live++;
            if (!v.seen && v.releaseAt == long.MaxValue) Release(v, RenderedFrames);
        }
        ActiveVoices = live;
    }

    Voice Find(AudioSource s, long shotId, int playCount)
    {
        foreach (var v in voices)
            if (v.active && v.src == s && v.shotId == shotId && (shotId >= 0 || v.playCount == playCount))
            {
                v.seen = true;
                return v;
            }
        return null;
    }

    void ReleaseOthers(AudioSource s, Voice keep, long at)
    {
        foreach (var v in voices)
            if (v.active && v != keep && v.src == s && v.shotId < 0)
            {
                v.seen = true;
                if (v.releaseAt == long.MaxValue || v.releaseAt > at) { v.releaseAt = at; v.release = 1f; v.releaseStep = 1f / (RampSeconds * SampleRate); }
            }
    }

    /// <summary>
    /// A voice for a clip started at <paramref name="clock"/> on the audio clock: on that exact frame when it is
    /// still ahead; a little late, from its start, when the frame just passed it; mid-clip when it is long gone
    /// (a voice taken over, a mixer attached to a playing source).
    /// </summary>
    Voice Start(AudioSource s, long shotId, int playCount, AudioClip clip, double clock, float pitch, float scale)
    {
        if (clip.SampleFrames == 0) return null;
        long startFrame = (long)Math.Round(clock * SampleRate);
        double pos = 0.0;
        if (startFrame < RenderedFrames)
        {
            long late = RenderedFrames - startFrame;
            if (late > SampleRate / 20) pos = late * (double)Math.Max(0f, pitch) * clip.Frequency / SampleRate;
            startFrame = RenderedFrames;
            if (!s.loop && pos >= clip.SampleFrames) return null;
            if (s.loop) pos %= clip.SampleFrames;
        }
        Voice pick = null;
        foreach (var v in voices) if (!v.active) { pick = v; break; }
        if (pick == null)
        {
            // Every voice is busy: the oldest sound that is neither music nor a loop makes room.
            foreach (var v in voices)
                if (!v.loop && v.group != AudioGroup.Music && (pick == null || v.serial < pick.serial)) pick = v;
            if (pick == null) return null;
        }
        pick.active = true;
        pick.seen = true;
        pick.src = s;
        pick.shotId = shotId;
        pick.playCount = playCount;
        pick.clip = clip;
        pick.pos = Math.Max(0.0, pos);
        pick.startFrame = startFrame;
        pick.releaseAt = long.MaxValue;
        pick.release = 1f;
        pick.paused = false;
        pick.pauseEnv = 1f;
        // A sound picked up part-way (a voice taken over, a source heard mid-clip) fades in instead of jumping.
        pick.fadeIn = pick.pos > 0.5 ? 0f : 1f;
        pick.group = s.group;
        pick.serial = ++serial;
        var (gain, pan) = audio.Mix(s, scale);
        Pan(gain, pan, out pick.tL, out pick.tR);
        pick.gL = pick.tL;
        pick.gR = pick.tR;
        pick.air = Air(audio.Distance(s));
        pick.echo = EchoSend(s);
        pick.airL = pick.airR = 0f;
        pick.ducked = s.group != AudioGroup.Explosions;
        if (s.group == AudioGroup.Explosions && gain >= DuckThreshold) { duckHold = DuckHold; }
        return pick;
    }

    void Follow(Voice v, AudioSource s, float scale, bool paused, float pitchScale = 1f)
    {
        var (gain, pan) = audio.Mix(s, scale);
        Pan(gain, pan, out v.tL, out v.tR);
        v.rate = (float)(Math.Max(0f, s.pitch) * pitchScale * v.clip.Frequency / SampleRate);
        v.air = Air(audio.Distance(s));
        v.echo = EchoSend(s);
        v.paused = paused;
        v.group = s.group;
        v.ducked = s.group != AudioGroup.Explosions;
    }

    void Release(Voice v, long at)
    {
        v.releaseAt = at;
        v.release = 1f;
        v.releaseStep = 1f / ((v.group == AudioGroup.Music ? MusicFadeSeconds : RampSeconds) * SampleRate);
    }

    // Equal power across the middle, full level in the near ear at the sides; the far ear keeps a little.
    static void Pan(float gain, float pan, out float l, out float r)
    {
        float a = (Math.Clamp(pan, -1f, 1f) * 0.9f + 1f) * (MathF.PI / 4f);
        l = gain * MathF.Min(1f, MathF.Cos(a) * 1.4142135f);
        r = gain * MathF.Min(1f, MathF.Sin(a) * 1.4142135f);
    }

    /// <summary>
    /// Air and ground take the highs of far sounds first: full bandwidth within <see cref="AirNear"/> metres, the
    /// cut-off falling to about 2 kHz at 100 m. The coefficient of a one-pole low-pass (1: no filter).
    /// </summary>
    static float Air(float distance)
    {
        if (distance <= AirNear) return 1f;
        float hz = 16000f / (1f + (distance - AirNear) / 14f);
        return 1f - MathF.Exp(-MathF.Tau * hz / SampleRate);
    }

    /// <summary>
    /// Loud placed sounds (gunfire, explosions) answer back from the surroundings, more of the echo and less of
    /// the direct sound the farther they are: the tail tells the distance.
    /// </summary>
    float EchoSend(AudioSource s)
    {
        if (s.group != AudioGroup.Weapons && s.group != AudioGroup.Explosions) return 0f;
        float d = audio.Distance(s);
        return d <= 0f ? 0f : Math.Clamp(0.08f + d / 60f, 0f, 0.6f);
    }

    /// <summary>Distance (m) within which sounds keep all their highs.</summary>
    public const float AirNear = 8f;

    static float Db(float db) => MathF.Pow(10f, db / 20f);

    // ------------------------------------------------------------------ rendering

    /// <summary>Renders <paramref name="frames"/> (at most one block) into the output.</summary>
    void Render(int frames)
    {
        Array.Clear(bus, 0, frames * 2);
        Array.Clear(top, 0, frames * 2);
        Array.Clear(send, 0, frames);
        long blockStart = RenderedFrames;
        float ramp = 1f / (RampSeconds * SampleRate);
        foreach (var v in voices)
        {
            if (!v.active || v.startFrame >= blockStart + frames) continue;
            int i0 = (int)Math.Max(0, v.startFrame - blockStart);
            float level = Db(Levels[(int)v.group]);
            var dst = v.ducked ? bus : top;
            var data = v.clip.Samples;
            int channels = v.clip.Channels;
            int length = v.clip.SampleFrames;
            float stepL = (v.tL - v.gL) / (frames - i0), stepR = (v.tR - v.gR) / (frames - i0);
            float gl = v.gL, gr = v.gR;
            bool done = false;
            for (int i = i0; i < frames; i++)
            {
                gl += stepL; gr += stepR;
                long frame = blockStart + i;
                if (v.paused) { v.pauseEnv -= ramp; if (v.pauseEnv < 0f) v.pauseEnv = 0f; }
                else if (v.pauseEnv < 1f) { v.pauseEnv += ramp; if (v.pauseEnv > 1f) v.pauseEnv = 1f; }
                if (v.pauseEnv <= 0f)
                {
                    if (frame >= v.releaseAt) { done = true; break; }
                    continue;     // held where it is
                }
                if (frame >= v.releaseAt)
                {
                    v.release -= v.releaseStep;
                    if (v.release <= 0f) { done = true; break; }
                }
                if (v.fadeIn < 1f) v.fadeIn = MathF.Min(1f, v.fadeIn + ramp);
                int p = (int)v.pos;
                float f = (float)(v.pos - p);
                int q = p + 1;
                if (q >= length) q = v.loop ? 0 : p;
                float sl, sr;
                if (channels == 1)
                {
                    float a = data[p];
                    sl = sr = a + (data[q] - a) * f;
                }
                else
                {
                    float a = data[p * channels], b = data[p * channels + 1];
                    sl = a + (data[q * channels] - a) * f;
                    sr = b + (data[q * channels + 1] - b) * f;
                }
                if (v.air < 1f)
                {
                    v.airL += v.air * (sl - v.airL);
                    v.airR += v.air * (sr - v.airR);
                    sl = v.airL;
                    sr = v.airR;
                }
                float e = v.pauseEnv * v.release * v.fadeIn * level;
                dst[i * 2] += sl * gl * e;
                dst[i * 2 + 1] += sr * gr * e;
                if (v.echo > 0f)
                {
                    // Sent unpanned: the answer comes from all around.
                    float m = (sl * gl + sr * gr) * 0.5f * e * v.echo;
                    send[i] += m;
                }
                v.pos += v.rate;
                if (v.pos >= length)
                {
                    if (v.loop) v.pos -= length;
                    else { done = true; break; }
                }
            }
            v.gL = v.tL;
            v.gR = v.tR;
            if (done) Free(v);
        }
        Master(frames);
        RenderedFrames += frames;
        Output?.Write(new ReadOnlySpan<float>(outBuf, 0, frames * 2));
    }

    void Free(Voice v)
    {
        v.active = false;
        v.src = null;
        v.clip = null;
    }

    void Master(int frames)
    {
        float headroom = Db(HeadroomDb), ceiling = Db(CeilingDb), duckTo = Db(DuckDb);
        float duckRise = 1f / (DuckRecovery * SampleRate);
        float duckFall = 1f / (0.01f * SampleRate);
        float attack = 0.12f, releaseCoef = 1f / (0.08f * SampleRate);
        // The echo belongs to the sounds that feed it: a paused or muted game silences it with them.
        float gateTo = AudioListener.pause || AudioListener.volume <= 0f ? 0f : 1f, gateStep = 1f / (RampSeconds * SampleRate);
        for (int i = 0; i < frames; i++)
        {
            if (duckHold > 0f) { duckHold -= 1f / SampleRate; duck = MathF.Max(duckTo, duck - duckFall); }
            else if (duck < 1f) duck = MathF.Min(1f, duck + duckRise * (1f - duckTo));
            int tapA = (echoPos + EchoFrames - (int)(0.11f * SampleRate)) % EchoFrames;
            int tapB = (echoPos + EchoFrames - (int)(0.29f * SampleRate)) % EchoFrames;
            echoGate = gateTo > echoGate ? MathF.Min(gateTo, echoGate + gateStep) : MathF.Max(gateTo, echoGate - gateStep);
            float el = (echoLine[tapA] * 0.55f + echoLine[tapB] * 0.3f) * echoGate;
            float er = (echoLine[tapA] * 0.3f + echoLine[tapB] * 0.55f) * echoGate;
            echoLow += 0.25f * (send[i] + (echoLine[tapB]) * 0.3f - echoLow);
            echoLine[echoPos] = echoGate > 0f ? echoLow : 0f;
            echoPos = (echoPos + 1) % EchoFrames;
            float l = (bus[i * 2] * duck + top[i * 2] + el) * headroom;
            float r = (bus[i * 2 + 1] * duck + top[i * 2 + 1] + er) * headroom;

            // Look-ahead limiter: the gain starts down before the loud sample leaves the delay line.
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            need[delayPos] = peak > ceiling ? ceiling / peak : 1f;
            float dl = delay[delayPos * 2], dr = delay[delayPos * 2 + 1];
            delay[delayPos * 2] = l;
            delay[delayPos * 2 + 1] = r;
            delayPos = (delayPos + 1) % LookAhead;
            float want = 1f;
            for (int k = 0; k < LookAhead; k++) if (need[k] < want) want = need[k];
            if (want < limGain) limGain += (want - limGain) * attack;
            else limGain += (want - limGain) * releaseCoef;
            outBuf[i * 2] = Math.Clamp(dl * limGain, -ceiling, ceiling);
            outBuf[i * 2 + 1] = Math.Clamp(dr * limGain, -ceiling, ceiling);
        }
    }
}
