namespace Skarnvale.Engine.Animation;

/// <summary>Which other clips a play or cross-fade stops (or fades out).</summary>
public enum PlayMode { StopSameLayer, StopAll }

/// <summary>
/// Plays named clips on its object and the children their curves bind to. Clips fade in and out by weight;
/// on one layer the playing clips' weights share the pose, and a higher layer overrides lower ones wherever
/// its clips bind a property (properties its clips leave alone still come from the layers below).
/// <para>
/// Timing: clocks advance by game time and the pose is written in the after-frame pass (<c>OnLateUpdate</c>),
/// so a behaviour that sets a transform in its every-frame call is overridden only on the properties some
/// playing clip binds. A clip played in an every-frame call is already posed at the end of that frame.
/// </para>
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    /// <summary>The clip played on the first frame when <see cref="playAutomatically"/> is set.</summary>
    public AnimationClip clip;
    public bool playAutomatically = true;
    /// <summary>Clips to add under their own names when the component is created (scene content).</summary>
    public AnimationClip[] clips;

    WrapMode playerWrapMode;
    readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    readonly List<AnimationState> ordered = new();
    readonly List<AnimationState> ending = new();
    PoseMixer mixer;
    int playCounter;

    /// <summary>
    /// The default wrap mode for the clips that have none of their own. Setting it also sets every state added
    /// so far, so "everything loops" followed by one state set to play once does what it reads.
    /// </summary>
    public WrapMode wrapMode
    {
        get => playerWrapMode;
        set
        {
            playerWrapMode = value;
            foreach (var s in ordered) s.wrapMode = value;
        }
    }

    public AnimationState this[string name] => name != null && states.TryGetValue(name, out var s) ? s : null;

    public ListView<AnimationState> States => new(ordered);
    public int GetClipCount() => ordered.Count;

    public bool isPlaying
    {
        get
        {
            foreach (var s in ordered) if (s.enabled) return true;
            return false;
        }
    }

    protected internal override void OnCreated() => AddStartClips();

    protected internal override void OnStart()
    {
        AddStartClips();
        if (playAutomatically && clip != null) Play(clip.name);
    }

    void AddStartClips()
    {
        if (clips != null)
            foreach (var c in clips)
                if (c != null && !states.ContainsKey(c.name)) AddClip(c, c.name);
        if (clip != null && !states.ContainsKey(clip.name)) AddClip(clip, clip.name);
    }

    /// <summary>Adds (or replaces) a clip under a name.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.name;
        if (states.TryGetValue(name, out var old)) ordered.Remove(old);
        var s = new AnimationState(this, clip, name);
        if (clip.wrapMode == WrapMode.Default && playerWrapMode != WrapMode.Default) s.wrapMode = playerWrapMode;
        states[name] = s;
        ordered.Add(s);
    }

    public void RemoveClip(string name)
    {
        if (name != null && states.Remove(name, out var s)) ordered.Remove(s);
    }

    public AnimationClip GetClip(string name) => this[name]?.clip;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip != null && Play(clip.name);

    /// <summary>
    /// Plays a clip at full weight at once and stops the others on its layer. A clip already playing
    /// carries on from where it is; a stopped one starts from its current time (0 unless moved).
    /// </summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Find(name);
        if (s == null) return false;
        foreach (var o in ordered)
            if (o != s && (mode == PlayMode.StopAll || o.layer == s.layer)) StopState(o);
        Start(s);
        s.FadeTo(1f, 0f, false);
        return true;
    }

    /// <summary>
    /// Fades a clip in to full weight over <paramref name="fadeLength"/> seconds while the other clips of its
    /// layer fade out and stop; the weights move linearly.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Find(name);
        if (s == null) return false;
        foreach (var o in ordered)
            if (o != s && (mode == PlayMode.StopAll || o.layer == s.layer) && o.enabled) o.FadeTo(0f, fadeLength, true);
        if (!s.enabled) s.weight = 0f;
        Start(s);
        s.FadeTo(1f, fadeLength, false);
        return true;
    }

    /// <summary>Fades one clip's weight towards <paramref name="targetWeight"/> without touching the others.</summary>
    public bool Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var s = Find(name);
        if (s == null) return false;
        if (!s.enabled) s.weight = 0f;
        Start(s);
        s.FadeTo(targetWeight, fadeLength, false);
        return true;
    }

    public void Rewind()
    {
        foreach (var s in ordered) s.time = 0f;
    }

    public void Rewind(string name)
    {
        var s = this[name];
        if (s != null) s.time = 0f;
    }

    /// <summary>Stops every clip and rewinds it. The pose stays where it was last written.</summary>
    public void Stop()
    {
        foreach (var s in ordered) StopState(s);
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s != null) StopState(s);
    }

    public bool IsPlaying(string name) => this[name] is { enabled: true };

    /// <summary>Writes the pose of the current clocks now, without advancing them.</summary>
    public void Sample() => WritePose();

    AnimationState Find(string name)
    {
        var s = this[name];
        if (s == null) Log.Warning($"animation '{name}' is not on {Name}");
        return s;
    }

    void Start(AnimationState s)
    {
        if (!s.enabled)
        {
            s.enabled = true;
            s.playOrder = ++playCounter;
        }
    }

    static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.time = 0f;
        s.weight = 0f;
        s.fadeSpeed = 0f;
        s.stopWhenFaded = false;
    }

    protected internal override void OnLateUpdate() => Advance(Time.DeltaTime);

    /// <summary>One step of the clocks and fades, then the pose.</summary>
    internal void Advance(float dt)
    {
        ending.Clear();
        foreach (var s in ordered)
        {
            if (!s.enabled) continue;
            if (s.fadeSpeed > 0f)
            {
                s.weight = Mathx.MoveTowards(s.weight, s.targetWeight, s.fadeSpeed * dt);
                if (MathF.Abs(s.weight - s.targetWeight) <= StateMachineAnimator.TimeSlack) { s.weight = s.targetWeight; s.fadeSpeed = 0f; }
            }
            s.time += dt * s.speed;
            if (s.EffectiveWrapMode == WrapMode.Once)
            {
                float l = s.length;
                if ((s.speed >= 0f && s.time >= l - StateMachineAnimator.TimeSlack) || (s.speed < 0f && s.time <= StateMachineAnimator.TimeSlack))
                {
                    s.time = s.speed >= 0f ? l : 0f;
                    ending.Add(s);
                }
            }
        }
        WritePose();
        // A clip played once shows its last pose, then stops and rewinds; a faded-out clip stops.
        foreach (var s in ending) StopState(s);
        foreach (var s in ordered)
            if (s.enabled && s.stopWhenFaded && s.weight <= 0f) StopState(s);
    }

    readonly List<AnimationState> sortBuffer = new();

    void WritePose()
    {
        mixer ??= new PoseMixer(Transform);
        sortBuffer.Clear();
        foreach (var s in ordered)
            if (s.enabled && s.weight > 0f) sortBuffer.Add(s);
        if (sortBuffer.Count == 0) return;
        // Highest layer first; within a layer the latest play first (it is the one fading in).
        sortBuffer.Sort((a, b) => a.layer != b.layer ? b.layer.CompareTo(a.layer) : b.playOrder.CompareTo(a.playOrder));
        mixer.Begin();
        int layer = int.MinValue;
        bool open = false;
        foreach (var s in sortBuffer)
        {
            if (!open || s.layer != layer)
            {
                if (open) mixer.EndLayer();
                mixer.BeginLayer();
                layer = s.layer;
                open = true;
            }
            mixer.Add(s.clip, s.SampleTime, s.weight);
        }
        mixer.EndLayer();
        mixer.Apply();
    }

    internal override void OnCopiedFromTemplate(Component source)
    {
        // Copies get the template's clip set and per-clip settings, not its playback.
        var src = (ClipPlayer)source;
        playerWrapMode = src.playerWrapMode;
        foreach (var s in src.ordered)
        {
            AddClip(s.clip, s.name);
            var d = states[s.name];
            d.speed = s.speed;
            d.layer = s.layer;
            d.wrapMode = s.wrapMode;
        }
    }
}
