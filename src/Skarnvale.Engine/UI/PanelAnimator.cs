using System.Numerics;

namespace Skarnvale.Engine.UI;

/// <summary>Which parts of an animated panel move: the panel itself, its children (each child with a <see cref="UIRect"/>), or both.</summary>
public enum PanelMode { Self = 0, Children = 1, SelfAndChildren = 2 }

/// <summary>The screen edge a panel comes in from or goes out to.</summary>
public enum PanelDirection { Left, Right, Top, Bottom }

/// <summary>
/// Slides a panel (its <see cref="UIRect"/>), its children, or both, onto the screen (<see cref="MoveIn()"/>) or
/// off it (<see cref="MoveOut()"/>) over <see cref="duration"/> seconds of real time, so menus work while the game
/// is frozen. Off-screen means just past the chosen edge; on-screen is where the layout put it (its home).
/// <para>
/// A move-in brings the parts of its mode in from off-screen (parts outside the mode snap home); a move-in of a
/// panel that is already in pulses it instead (a short swell of its scale) and reports moved-in again when done.
/// A move-out of a panel already out does nothing. A move in the other direction takes over from where the
/// parts are. When a move ends: <see cref="MovedIn"/>/<see cref="MovedOut"/>, then the named operation
/// <see cref="onMovedInCall"/>/<see cref="onMovedOutCall"/> on <see cref="callbackTarget"/> (this object when unset).
/// </para>
/// <para>
/// Start: with <see cref="startsMovedOut"/> the parts of <see cref="mode"/> begin off-screen. With
/// <see cref="animateOnEnable"/> and the facility's automatic animation on (<see cref="AutomaticAnimation"/>),
/// each time the panel is enabled it moves in (with <see cref="mode"/>) at the start of the next frame, so a
/// component created beside it in the same scene build can still switch the automatic animation off.
/// </para>
/// </summary>
public sealed class PanelAnimator : Behaviour
{
    public PanelMode mode = PanelMode.SelfAndChildren;
    public PanelDirection moveInFrom = PanelDirection.Left;
    public PanelDirection moveOutTo = PanelDirection.Left;
    /// <summary>Seconds of real time a move takes.</summary>
    public float duration = 0.4f;
    /// <summary>Seconds of real time a pulse takes, and how much it swells the scale at its peak.</summary>
    public float pulseDuration = 0.2f, pulseScale = 1.12f;
    public bool animateOnEnable = true;
    public bool startsMovedOut = true;
    public SceneObject callbackTarget;
    public string onMovedInCall, onMovedOutCall;

    public event Action MovedIn, MovedOut;

    /// <summary>The facility's automatic-animation switch (per host, on at start).</summary>
    public static bool AutomaticAnimation
    {
        get => UISystem.Peek()?.AutomaticAnimation ?? true;
        set => UISystem.Get().AutomaticAnimation = value;
    }

    sealed class Part
    {
        public UIRect rect;
        public Vector2 home;
        public Rect homeScreen;
        public Vector2 from, to;
        public bool moving, atHome = true;
        public Vector3 baseScale;
    }

    enum Motion { None, In, Out, Pulse }

    Part self;
    readonly Dictionary<UIRect, Part> children = new();
    readonly List<Part> active = new();
    bool initialised;
    Motion motion;
    float elapsed;
    int startFrame;
    bool movedIn = true;

    /// <summary>The panel is in place (the last move-in finished and no move-out started since).</summary>
    public bool isMovedIn => movedIn && motion != Motion.Out;
    public bool IsMoving => motion != Motion.None;

    public void MoveIn() => MoveIn(mode);
    public void MoveIn(int m) => MoveIn((PanelMode)m);
    public void MoveOut() => MoveOut(mode);
    public void MoveOut(int m) => MoveOut((PanelMode)m);

    public void MoveIn(PanelMode m)
    {
        if (!Ready("move in")) return;
        if (isMovedIn && motion != Motion.In)
        {
            Pulse(m);
            return;
        }
        RestoreScales();
        var parts = PartsOf(m);
        foreach (var p in AllParts())
        {
            if (parts.Contains(p)) continue;
            p.moving = false;
            SnapHome(p);
        }
        active.Clear();
        foreach (var p in parts)
        {
            if (!p.moving && p.atHome) p.rect.anchoredPosition = OffPosition(p, moveInFrom);
            p.from = p.rect.anchoredPosition;
            p.to = p.home;
            p.moving = true;
            p.atHome = false;
            active.Add(p);
        }
        Begin(Motion.In);
    }

    public void MoveOut(PanelMode m)
    {
        if (!Ready("move out")) return;
        if (!movedIn && motion != Motion.In) return;
        RestoreScales();
        var parts = PartsOf(m);
        // A panel at rest in place is at home: read the homes afresh (the layout may have been changed since).
        if (motion == Motion.None) CaptureHomes();
        foreach (var p in AllParts())
            if (!parts.Contains(p)) p.moving = false;
        active.Clear();
        foreach (var p in parts)
        {
            p.from = p.rect.anchoredPosition;
            p.to = OffPosition(p, moveOutTo);
            p.moving = true;
            p.atHome = false;
            active.Add(p);
        }
        Begin(Motion.Out);
    }

    void Pulse(PanelMode m)
    {
        active.Clear();
        RestoreScales();
        foreach (var p in PartsOf(m))
        {
            p.baseScale = p.rect.Transform.LocalScale;
            active.Add(p);
        }
        Begin(Motion.Pulse);
    }

    void Begin(Motion m)
    {
        motion = m;
        elapsed = 0f;
        startFrame = Time.FrameCount;
        if (m == Motion.Out) movedIn = false;
        UISystem.Get().StartMoving(this);
    }

    bool Ready(string what)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"panel '{Name}' cannot {what}: its object is inactive");
            return false;
        }
        EnsureInitialised();
        return self != null || children.Count > 0;
    }

    void EnsureInitialised()
    {
        if (initialised) { AddNewChildren(); return; }
        UISystem.Get().Layout();
        if (!initialised) TryInitialise(true);
    }

    /// <summary>Takes the homes from the last layout and, with <see cref="startsMovedOut"/>, moves the parts off.
    /// Without <paramref name="force"/> it waits until the panel has been laid out.</summary>
    internal bool TryInitialise(bool force)
    {
        if (initialised) return true;
        var sys = UISystem.Get();
        var r = GetComponent<UIRect>();
        if (!force)
        {
            bool laidOut = r != null ? sys.WasLaidOut(r) : Transform.Children.Any(t => t.SceneObject.GetComponent<UIRect>() is { } c && sys.WasLaidOut(c));
            if (!laidOut) return false;
        }
        initialised = true;
        if (r != null) self = NewPart(r);
        AddNewChildren();
        if (startsMovedOut) PlaceOff();
        return true;
    }

    void PlaceOff()
    {
        foreach (var p in PartsOf(mode))
        {
            p.rect.anchoredPosition = OffPosition(p, moveInFrom);
            p.atHome = false;
        }
        movedIn = false;
    }

    void AddNewChildren()
    {
        foreach (var t in Transform.Children)
        {
            var r = t.SceneObject.GetComponent<UIRect>();
            if (r != null && !children.ContainsKey(r)) children[r] = NewPart(r);
        }
    }

    Part NewPart(UIRect r) => new() { rect = r, home = r.anchoredPosition, homeScreen = r.ScreenRect, baseScale = r.Transform.LocalScale };

    void CaptureHomes()
    {
        UISystem.Get().Layout();
        foreach (var p in AllParts())
        {
            p.home = p.rect.anchoredPosition;
            if (UISystem.Get().WasLaidOut(p.rect)) p.homeScreen = p.rect.ScreenRect;
            p.atHome = true;
        }
    }

    // Refilled by each call, so moving a panel makes no garbage; no walk over one nests inside another's.
    readonly List<Part> allParts = new(), modeParts = new();

    List<Part> AllParts()
    {
        var list = allParts;
        list.Clear();
        if (self != null) list.Add(self);
        foreach (var p in children.Values)
            if (p.rect) list.Add(p);
        return list;
    }

    List<Part> PartsOf(PanelMode m)
    {
        var list = modeParts;
        list.Clear();
        if (m != PanelMode.Children && self != null) list.Add(self);
        if (m != PanelMode.Self)
            foreach (var p in children.Values)
                if (p.rect) list.Add(p);
        return list;
    }

    void SnapHome(Part p)
    {
        p.rect.anchoredPosition = p.home;
        p.atHome = true;
    }

    /// <summary>The anchored position that puts the part just past the given screen edge.</summary>
    Vector2 OffPosition(Part p, PanelDirection d)
    {
        var r = p.homeScreen;
        if (r.Width <= 0 && r.Height <= 0 && self != null) r = self.homeScreen;
        var k = p.rect.ParentPixelScale;
        float kx = Math.Abs(k.X) > 1e-6f ? k.X : 1f, ky = Math.Abs(k.Y) > 1e-6f ? k.Y : 1f;
        const float margin = 2f;
        return d switch
        {
            PanelDirection.Left => p.home + new Vector2((-r.XMax - margin) / kx, 0),
            PanelDirection.Right => p.home + new Vector2((Screen.Width - r.X + margin) / kx, 0),
            PanelDirection.Top => p.home + new Vector2(0, (-r.YMax - margin) / ky),
            _ => p.home + new Vector2(0, (Screen.Height - r.Y + margin) / ky),
        };
    }

    void RestoreScales()
    {
        if (motion != Motion.Pulse) return;
        foreach (var p in active) p.rect.Transform.LocalScale = p.baseScale;
        motion = Motion.None;
    }

    /// <summary>One real-time step; false once the move is over.</summary>
    internal bool Advance(float dt)
    {
        if (motion == Motion.None) return false;
        if (!this || !SceneObject.ActiveInHierarchy) return true;
        if (startFrame == Time.FrameCount) return true;
        elapsed += dt;
        float length = motion == Motion.Pulse ? pulseDuration : duration;
        bool end = length <= 0f || elapsed >= length - 1e-5f;
        float t = end ? 1f : elapsed / length;
        switch (motion)
        {
            case Motion.Pulse:
            {
                float swell = 1f + (pulseScale - 1f) * MathF.Sin(t * MathF.PI);
                foreach (var p in active)
                    p.rect.Transform.LocalScale = end ? p.baseScale : p.baseScale * new Vector3(swell, swell, 1f);
                break;
            }
            default:
            {
                float k = motion == Motion.In ? Tween.Apply(Ease.Out, t) : Tween.Apply(Ease.In, t);
                foreach (var p in active)
                    if (p.rect) p.rect.anchoredPosition = end ? p.to : Vector2.Lerp(p.from, p.to, k);
                break;
            }
        }
        if (!end) return true;
        var finished = motion;
        motion = Motion.None;
        foreach (var p in active)
        {
            p.moving = false;
            p.atHome = finished != Motion.Out;
        }
        active.Clear();
        if (finished == Motion.Out) Report(MovedOut, onMovedOutCall, "moved out");
        else
        {
            movedIn = true;
            Report(MovedIn, onMovedInCall, "moved in");
        }
        return motion != Motion.None;
    }

    void Report(Action e, string call, string what)
    {
        try { e?.Invoke(); }
        catch (Exception ex) { Log.Error($"panel '{Name}' {what} handler failed: {ex}"); }
        if (string.IsNullOrEmpty(call)) return;
        var target = callbackTarget ? callbackTarget : SceneObject;
        if (target != null && !target.IsDestroyed && !NameCalls.CallOnObject(target, call, null))
            Log.Warning($"panel '{Name}': no operation '{call}' on '{target.Name}'");
    }

    internal void RunAutomaticAnimation(bool switchOn)
    {
        if (!this || !IsActiveAndEnabled) return;
        EnsureInitialised();
        if (!switchOn || !animateOnEnable) return;
        // Enabled again while in place: slide in afresh rather than pulse.
        if (isMovedIn && !IsMoving) { CaptureHomes(); PlaceOff(); }
        MoveIn(mode);
    }

    protected internal override void OnCreated() => UISystem.Get();

    protected internal override void OnEnabled()
    {
        var sys = UISystem.Get();
        if (!initialised) sys.QueueInit(this);
        if (animateOnEnable) sys.QueueAuto(this);
    }
}
