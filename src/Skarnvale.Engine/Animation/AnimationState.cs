namespace Skarnvale.Engine.Animation;

/// <summary>
/// The playback state of one clip inside a <see cref="ClipPlayer"/>: where it is, how fast it goes, how much
/// it counts. <see cref="time"/> keeps growing while a looping clip plays (the pose wraps, the clock does not),
/// so <see cref="normalizedTime"/> above 1 tells how many times it went round.
/// </summary>
public sealed class AnimationState
{
    internal readonly ClipPlayer player;
    internal WrapMode ownWrapMode;
    internal float targetWeight;
    internal float fadeSpeed;       // weight per second towards targetWeight; 0 = no fade running
    internal bool stopWhenFaded;
    internal int playOrder;         // later plays mix after earlier ones within a layer

    public string name { get; }
    public AnimationClip clip { get; }
    public float speed = 1f;
    public int layer;
    public float time;
    public float weight;
    /// <summary>Playing: the clock advances and the clip counts in the pose.</summary>
    public bool enabled;

    internal AnimationState(ClipPlayer player, AnimationClip clip, string name)
    {
        this.player = player;
        this.clip = clip;
        this.name = name;
        ownWrapMode = clip.wrapMode;
    }

    /// <summary>This state's wrap mode; <see cref="WrapMode.Default"/> follows the player's.</summary>
    public WrapMode wrapMode
    {
        get => ownWrapMode;
        set => ownWrapMode = value;
    }

    internal WrapMode EffectiveWrapMode
    {
        get
        {
            var m = ownWrapMode != WrapMode.Default ? ownWrapMode : player.wrapMode;
            return m == WrapMode.Default ? WrapMode.Once : m;
        }
    }

    public float length => clip.length;

    public float normalizedTime
    {
        get { float l = length; return l > 0f ? time / l : 0f; }
        set => time = value * length;
    }

    /// <summary>The time inside the clip that the pose is sampled at.</summary>
    public float SampleTime => AnimationClip.WrapTime(time, length, EffectiveWrapMode);

    internal void FadeTo(float target, float fadeLength, bool stopAtZero)
    {
        targetWeight = target;
        stopWhenFaded = stopAtZero && target <= 0f;
        if (fadeLength <= 0f)
        {
            weight = target;
            fadeSpeed = 0f;
        }
        else fadeSpeed = MathF.Abs(target - weight) / fadeLength;
    }

    public override string ToString() => $"{name} t={time:0.###} w={weight:0.###}{(enabled ? " playing" : "")}";
}
