using System.Globalization;
using System.Numerics;
using System.Text;

namespace Skarnvale.Engine;

public enum ReplayEventKind { Down, Up, Axis, Pointer, NoPointer, Back, Scroll, Delta, End, Aim, Click, Press }

/// <summary>One line of a replay: what changed in the controls at the start of a frame. <see cref="Line"/> is its
/// line in the file (0 when made in code); <see cref="Point"/> the world point of an "aim" line.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, string Name = null, float Value = 0f, Vector2 Position = default, bool Held = false,
    Vector3 Point = default, int Line = 0)
{
    // Where a line stood in its file is not part of what it says: a replay written out and read back is equal.
    public bool Equals(ReplayEvent other) =>
        Frame == other.Frame && Kind == other.Kind && Name == other.Name && Value.Equals(other.Value) && Position == other.Position
        && Held == other.Held && Point == other.Point;

    public override int GetHashCode() => HashCode.Combine(Frame, Kind, Name, Value, Position, Held, Point);
}

/// <summary>How a turn towards a point goes, frame by frame.</summary>
public enum AimProgress { Turning, Arrived, Refused }

/// <summary>
/// Turns "aim" lines into look input: each frame until the view rests on the point, it writes the look axes a
/// mouse would give, at the player's normal look rate. The game knows the view and its look rate, so it
/// supplies this.
/// </summary>
public interface IReplaySteering
{
    /// <param name="refusal">Why the view cannot be turned there, when refused.</param>
    AimProgress Aim(Vector3 point, InputFrame frame, out string refusal);
}

/// <summary>A replay line that reads well but cannot be carried out when its frame comes (an "aim" the look input
/// cannot reach, a "click" on a widget no one shows or several on screen show); <see cref="LineNumber"/> counts from 1.</summary>
public sealed class ReplayRefusedException : Exception
{
    public int LineNumber { get; }
    public ReplayRefusedException(int lineNumber, string message) : base($"line {lineNumber}: {message}") => LineNumber = lineNumber;
}

/// <summary>A replay line that cannot be read; <see cref="LineNumber"/> counts from 1.</summary>
public sealed class ReplayFormatException : FormatException
{
    public int LineNumber { get; }
    public ReplayFormatException(int lineNumber, string message) : base($"line {lineNumber}: {message}") => LineNumber = lineNumber;
}

/// <summary>A replay file that is not read at all: larger than <see cref="Replay.MaxFileBytes"/>.</summary>
public sealed class ReplayTooLargeException : IOException
{
    public ReplayTooLargeException(string message) : base(message) { }
}

/// <summary>
/// Recorded input, one event a line, frames counted from 0 = the first frame of the first scene:
/// <code>
/// # comment; blank lines are fine
/// 0 down Forward              button held from this frame on
/// 42 up Forward               released
/// 10 axis Mouse X -0.25       axis value, holds until changed (0 when released)
/// 5 pointer 640 360 held      free pointer at pixels (top-left origin), button held or "up"
/// 6 pointer none              pointer captured or gone
/// 7 back                      back key (Escape) this frame only
/// 8 scroll 1                  wheel movement this frame only
/// 0 dt 0.0069                 real seconds a frame took, from this frame on (absent: 1/60 s headless)
/// 9 click SWantoBuyGun/Yes    the pointer on the centre of the named widget: pressed this frame, released the next
/// 11 press Key.J              a physical key or mouse button went down this frame (what a controls menu binds)
/// 90 aim 12.5 1.6 -30         turn the view towards a world point over the next frames, by look input
/// 600 end                     length of the recording
/// </code>
/// Numbers use the invariant culture. Events of a frame are in file order; frames never go backwards.
/// Files are read as a stream: a line longer than <see cref="MaxLineLength"/> is malformed and a file larger
/// than <see cref="MaxFileBytes"/> is refused, so a wrong path (a device, a huge log) fails at once instead of
/// filling memory. Axis and wheel values past <see cref="InputState.AxisLimit"/> and pointer coordinates past
/// <see cref="InputState.PointerLimit"/> are brought within them; NaN and infinities are malformed.
/// </summary>
public sealed class Replay
{
    /// <summary>The longest line read, in characters; recorded lines are a few dozen.</summary>
    public const int MaxLineLength = 4096;
    /// <summary>The largest replay file read: about an hour of windowed play.</summary>
    public const long MaxFileBytes = 32L << 20;
    /// <summary>The longest slice of a bad line quoted back in a message.</summary>
    const int QuoteLength = 80;
    /// <summary>Seconds a recorded frame may last; anything longer is not a frame.</summary>
    const float MaxFrameSeconds = 3600f;

    public readonly List<ReplayEvent> Events = new();

    /// <summary>Frames the recording covers, when it says so (an "end" line).</summary>
    public int? EndFrame;

    /// <summary>Reads a replay file. <paramref name="controls"/>, when given, are the names a line may use.</summary>
    public static Replay Load(string path, IReadOnlyCollection<string> controls = null)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxFileBytes)
            throw new ReplayTooLargeException($"{info.Length / (1 << 20)} MB is more than a replay can be ({MaxFileBytes / (1 << 20)} MB)");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Parse(reader, controls);
    }

    public static Replay Parse(string text, IReadOnlyCollection<string> controls = null)
    {
        using var reader = new StringReader(text ?? "");
        return Parse(reader, controls);
    }

    public static Replay Parse(TextReader reader, IReadOnlyCollection<string> controls = null)
    {
        var replay = new Replay();
        var known = controls != null ? new HashSet<string>(controls, StringComparer.Ordinal) : null;
        int lineNo = 0;
        int lastFrame = 0;
        var lines = new LineReader(reader);
        string line;
        while ((line = lines.Next(lineNo + 1)) != null)
        {
            lineNo++;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var ev = ParseLine(line, lineNo) with { Line = lineNo };
            if (ev.Frame < lastFrame)
                throw new ReplayFormatException(lineNo, $"frame {ev.Frame} comes after frame {lastFrame}; frames must not go backwards");
            if (replay.EndFrame != null)
                throw new ReplayFormatException(lineNo, "an event after the \"end\" line");
            if (known != null && ev.Name != null && ev.Kind is not (ReplayEventKind.Click or ReplayEventKind.Press) && !known.Contains(ev.Name))
                throw new ReplayFormatException(lineNo, $"there is no control {Quote(ev.Name)}{Nearest(ev.Name, known)}");
            lastFrame = ev.Frame;
            ev = ev with { Line = lineNo };
            if (ev.Kind == ReplayEventKind.End) replay.EndFrame = ev.Frame;
            else replay.Events.Add(ev);
        }
        return replay;
    }

    /// <summary>Lines of at most <see cref="MaxLineLength"/> characters and <see cref="MaxFileBytes"/> in all.</summary>
    sealed class LineReader
    {
        readonly TextReader reader;
        readonly char[] buffer = new char[8192];
        readonly StringBuilder line = new();
        int pos, count;
        long total;
        bool ended;

        public LineReader(TextReader reader) => this.reader = reader;

        public string Next(int lineNo)
        {
            if (ended) return null;
            line.Clear();
            while (true)
            {
                if (pos == count)
                {
                    count = reader.Read(buffer, 0, buffer.Length);
                    pos = 0;
                    total += count;
                    if (total > MaxFileBytes)
                        throw new ReplayTooLargeException($"more than {MaxFileBytes / (1 << 20)} MB of text, more than a replay can be");
                    if (count <= 0) { ended = true; return line.Length > 0 ? line.ToString() : null; }
                }
                int start = pos;
                while (pos < count && buffer[pos] != '\n') pos++;
                line.Append(buffer, start, pos - start);
                if (line.Length > MaxLineLength)
                    throw new ReplayFormatException(lineNo, $"a line longer than {MaxLineLength} characters: {Quote(line.ToString(0, QuoteLength + 1))}");
                if (pos < count)
                {
                    pos++;   // the newline
                    if (line.Length > 0 && line[^1] == '\r') line.Length--;
                    return line.ToString();
                }
            }
        }
    }

    /// <summary>
    /// Text from the file as a message quotes it: at most <see cref="QuoteLength"/> characters, control and
    /// formatting characters escaped, so a bad file cannot drive the terminal it is reported on.
    /// </summary>
    public static string Quote(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, QuoteLength) + 8);
        sb.Append('"');
        int n = 0;
        foreach (char c in text)
        {
            if (n++ == QuoteLength) { sb.Append("..."); break; }
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>The three known names closest to <paramref name="name"/> (ignoring case first, then by edits).</summary>
    static string Nearest(string name, IEnumerable<string> known)
    {
        string lower = name.ToLowerInvariant();
        var close = known
            .Select(k => (k, d: string.Equals(k, name, StringComparison.OrdinalIgnoreCase) ? 0 : 1 + Distance(k.ToLowerInvariant(), lower)))
            .OrderBy(x => x.d).ThenBy(x => x.k, StringComparer.Ordinal)
            .Take(3).Select(x => Quote(x.k)).ToList();
        return close.Count == 0 ? "" : $" (names are case sensitive; nearest: {string.Join(", ", close)})";
    }

    static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    static ReplayEvent ParseLine(string line, int lineNo)
    {
        var parts = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
            throw new ReplayFormatException(lineNo, $"expected \"<frame> <event> ...\", got {Quote(line)}");
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw new ReplayFormatException(lineNo, $"{Quote(parts[0])} is not a frame number (0 to {int.MaxValue})");
        string kind = parts[1];
        string Rest(int from) => string.Join(' ', parts, from, parts.Length - from);
        float Number(string s, float limit)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw new ReplayFormatException(lineNo, $"{Quote(s)} is not a finite number");
            return InputState.Sane(v, limit);
        }
        void Count(int min, int max, string form)
        {
            if (parts.Length < min || parts.Length > max)
                throw new ReplayFormatException(lineNo, $"expected \"{form}\", got {Quote(line)}");
        }

        switch (kind)
        {
            case "down":
            case "up":
                Count(3, int.MaxValue, $"<frame> {kind} <Name>");
                return new ReplayEvent(frame, kind == "down" ? ReplayEventKind.Down : ReplayEventKind.Up, Rest(2));
            case "axis":
                Count(4, int.MaxValue, "<frame> axis <Name> <value>");
                return new ReplayEvent(frame, ReplayEventKind.Axis, string.Join(' ', parts, 2, parts.Length - 3), Number(parts[^1], InputState.AxisLimit));
            case "pointer":
                if (parts.Length == 3 && parts[2] == "none") return new ReplayEvent(frame, ReplayEventKind.NoPointer);
                Count(5, 5, "<frame> pointer <x> <y> held|up");
                if (parts[4] != "held" && parts[4] != "up")
                    throw new ReplayFormatException(lineNo, $"pointer state must be \"held\" or \"up\", got {Quote(parts[4])}");
                return new ReplayEvent(frame, ReplayEventKind.Pointer, null, 0f,
                    new Vector2(Number(parts[2], InputState.PointerLimit), Number(parts[3], InputState.PointerLimit)), parts[4] == "held");
            case "back":
                Count(2, 2, "<frame> back");
                return new ReplayEvent(frame, ReplayEventKind.Back);
            case "scroll":
                Count(3, 3, "<frame> scroll <amount>");
                return new ReplayEvent(frame, ReplayEventKind.Scroll, null, Number(parts[2], InputState.AxisLimit));
            case "dt":
                Count(3, 3, "<frame> dt <seconds>");
                float dt = Number(parts[2], float.MaxValue);
                if (dt < 0f || dt > MaxFrameSeconds)
                    throw new ReplayFormatException(lineNo, $"a frame cannot take {Quote(parts[2])} seconds (0 to {MaxFrameSeconds})");
                return new ReplayEvent(frame, ReplayEventKind.Delta, null, dt);
            case "click":
                Count(3, int.MaxValue, "<frame> click <Name>");
                return new ReplayEvent(frame, ReplayEventKind.Click, Rest(2));
            case "press":
                Count(3, 3, "<frame> press <Source>");
                if (parts[2].IndexOf('.') <= 0 || parts[2].StartsWith('-'))
                    throw new ReplayFormatException(lineNo, $"{Quote(parts[2])} is not a key or mouse button (Key.J, Mouse.Middle)");
                return new ReplayEvent(frame, ReplayEventKind.Press, parts[2]);
            case "end":
                Count(2, 2, "<frame> end");
                return new ReplayEvent(frame, ReplayEventKind.End);
            case "aim":
                Count(5, 5, "<frame> aim <x> <y> <z>");
                return new ReplayEvent(frame, ReplayEventKind.Aim,
                    Point: new Vector3(Number(parts[2], InputState.PointerLimit), Number(parts[3], InputState.PointerLimit), Number(parts[4], InputState.PointerLimit)));
            default:
                throw new ReplayFormatException(lineNo, $"unknown event {Quote(kind)} (down, up, axis, pointer, back, scroll, dt, aim, click, press, end)");
        }
    }

    public static string FormatEvent(in ReplayEvent e)
    {
        var c = CultureInfo.InvariantCulture;
        string f = e.Frame.ToString(c);
        return e.Kind switch
        {
            ReplayEventKind.Down => $"{f} down {e.Name}",
            ReplayEventKind.Up => $"{f} up {e.Name}",
            ReplayEventKind.Axis => $"{f} axis {e.Name} {e.Value.ToString("R", c)}",
            ReplayEventKind.Pointer => $"{f} pointer {e.Position.X.ToString("R", c)} {e.Position.Y.ToString("R", c)} {(e.Held ? "held" : "up")}",
            ReplayEventKind.NoPointer => $"{f} pointer none",
            ReplayEventKind.Back => $"{f} back",
            ReplayEventKind.Scroll => $"{f} scroll {e.Value.ToString("R", c)}",
            ReplayEventKind.Delta => $"{f} dt {e.Value.ToString("R", c)}",
            ReplayEventKind.Aim => $"{f} aim {e.Point.X.ToString("R", c)} {e.Point.Y.ToString("R", c)} {e.Point.Z.ToString("R", c)}",
            ReplayEventKind.Click => $"{f} click {e.Name}",
            ReplayEventKind.Press => $"{f} press {e.Name}",
            _ => $"{f} end",
        };
    }

    public string Format()
    {
        var sb = new StringBuilder();
        foreach (var e in Events) sb.Append(FormatEvent(e)).Append('\n');
        if (EndFrame is int end) sb.Append(FormatEvent(new ReplayEvent(end, ReplayEventKind.End))).Append('\n');
        return sb.ToString();
    }
}

/// <summary>
/// Turns a replay back into per-frame input. Ask for frames 0, 1, 2... in order. A "click" line finds its widget
/// as the frame starts (<see cref="UI.UIClickTargets"/>), puts the pointer on its centre pressed, and releases it
/// on the next frame, through the same pointer path as a mouse; <see cref="ClickHoldButton"/>, when set, is held
/// from the frame before the press to the frame of the release, as a player frees the cursor to click.
/// </summary>
public sealed class ReplayPlayer : IInputSource
{
    readonly Replay replay;
    readonly InputFrame current = new();
    readonly HashSet<int> clickFrames = new();
    int next;
    int frame;
    int releaseAt = -1, forgetPointerAt = -1;

    /// <summary>A button held around every click (the game's "Free Cursor"), or null.</summary>
    public string ClickHoldButton;

    public ReplayPlayer(Replay replay)
    {
        this.replay = replay;
        foreach (var e in replay.Events)
            if (e.Kind == ReplayEventKind.Click) clickFrames.Add(e.Frame);
    }

    /// <summary>Carries out "aim" lines; without it they are refused.</summary>
    public IReplaySteering Steering { get; init; }

    // The "aim" line being carried out, if any: a later one replaces it.
    ReplayEvent? aiming;

    /// <summary>The frame the next <see cref="Poll"/> fills.</summary>
    public int Frame => frame;

    /// <summary>The recorded length of the frame last polled; null when the replay does not say.</summary>
    public float? Delta { get; private set; }

    public void Poll(InputFrame into)
    {
        // Past its end a recording is silent: nothing stays held.
        if (replay.EndFrame is int end && frame >= end)
        {
            into.Clear();
            frame++;
            return;
        }
        current.Back = false;
        current.Scroll = 0f;
        current.SourcePressed = null;
        if (frame == releaseAt) current.PointerHeld = false;
        if (frame == forgetPointerAt) { current.HasPointer = false; current.PointerHeld = false; }
        var events = replay.Events;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case ReplayEventKind.Down: current.Held.Add(e.Name); break;
                case ReplayEventKind.Up: current.Held.Remove(e.Name); break;
                case ReplayEventKind.Axis:
                    if (e.Value == 0f) current.Axes.Remove(e.Name);
                    else current.Axes[e.Name] = e.Value;
                    break;
                case ReplayEventKind.Pointer: current.HasPointer = true; current.Pointer = e.Position; current.PointerHeld = e.Held; break;
                case ReplayEventKind.NoPointer: current.HasPointer = false; current.PointerHeld = false; break;
                case ReplayEventKind.Back: current.Back = true; break;
                case ReplayEventKind.Scroll: current.Scroll += e.Value; break;
                case ReplayEventKind.Delta: Delta = e.Value; break;
                case ReplayEventKind.Aim: aiming = e; break;
                case ReplayEventKind.Click: Click(e); break;
                case ReplayEventKind.Press: current.SourcePressed ??= e.Name; break;
            }
        }
        if (aiming is { } aim)
        {
            string refusal = "nothing turns the view in this run";
            var progress = Steering?.Aim(aim.Point, current, out refusal) ?? AimProgress.Refused;
            if (progress == AimProgress.Refused) throw new ReplayRefusedException(aim.Line, $"cannot aim at {aim.Point}: {refusal}");
            if (progress == AimProgress.Arrived) aiming = null;
        }
        into.CopyFrom(current);
        if (ClickHoldButton != null && (clickFrames.Contains(frame + 1) || clickFrames.Contains(frame) || clickFrames.Contains(frame - 1)))
            into.Held.Add(ClickHoldButton);
        frame++;
    }

    void Click(in ReplayEvent e)
    {
        var (at, error) = UI.UIClickTargets.Find(e.Name);
        if (error != null) throw new ReplayRefusedException(e.Line, error);
        // A pointer the replay had not shown goes away again once the click is over.
        if (!current.HasPointer) forgetPointerAt = frame + 2;
        current.HasPointer = true;
        current.Pointer = at;
        current.PointerHeld = true;
        releaseAt = frame + 1;
    }
}

/// <summary>
/// Writes down how the input changes from frame to frame, as replay lines. A write that fails (a full disk, a
/// removed drive) stops the recording with one log line; the game goes on.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    readonly TextWriter writer;
    readonly bool ownsWriter;
    readonly string name;
    readonly InputFrame last = new();
    readonly List<string> scratch = new();
    int frames;
    bool finished;
    float lastDelta = GameHost.HeadlessFrame;

    /// <summary>A write failed and the recording stopped there.</summary>
    public bool Failed { get; private set; }

    public ReplayRecorder(TextWriter writer, bool ownsWriter = false, string name = "the recording")
    {
        this.writer = writer;
        this.ownsWriter = ownsWriter;
        this.name = name;
        Write("# Skarnvale input replay: <frame> down|up <Name>, <frame> axis <Name> <value>, <frame> pointer <x> <y> held|up\n");
    }

    /// <summary>
    /// Opens <paramref name="path"/> for recording and writes its first line through to the file, so a path
    /// that cannot be written fails here, before the game starts. The exception's message says why.
    /// </summary>
    public static ReplayRecorder ToFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new IOException("it is a folder");
        var dir = Path.GetDirectoryName(full);
        StreamWriter stream;
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            stream = new StreamWriter(full, false, new UTF8Encoding(false)) { NewLine = "\n" };
        }
        catch (UnauthorizedAccessException) { throw new IOException("permission denied"); }
        var recorder = new ReplayRecorder(stream, true, full);
        try { stream.Flush(); }
        catch (IOException)
        {
            recorder.Failed = true;
            try { stream.Dispose(); } catch (IOException) { }
            throw;
        }
        return recorder;
    }

    /// <summary>
    /// Records the input of frame <paramref name="frame"/> (0, 1, 2... in order) and, when it is not the
    /// headless 1/60 s, how long the frame took, so a windowed run replays exactly.
    /// </summary>
    public void Capture(int frame, InputFrame now, float delta = GameHost.HeadlessFrame)
    {
        if (delta != lastDelta)
        {
            Line(new ReplayEvent(frame, ReplayEventKind.Delta, null, delta));
            lastDelta = delta;
        }
        scratch.Clear();
        foreach (var name in last.Held) if (!now.Held.Contains(name)) scratch.Add(name);
        scratch.Sort(StringComparer.Ordinal);
        foreach (var name in scratch) Line(new ReplayEvent(frame, ReplayEventKind.Up, name));

        scratch.Clear();
        foreach (var name in now.Held) if (!last.Held.Contains(name)) scratch.Add(name);
        scratch.Sort(StringComparer.Ordinal);
        foreach (var name in scratch) Line(new ReplayEvent(frame, ReplayEventKind.Down, name));

        scratch.Clear();
        foreach (var name in last.Axes.Keys) if (!now.Axes.ContainsKey(name)) scratch.Add(name);
        foreach (var (name, v) in now.Axes)
            if (!last.Axes.TryGetValue(name, out float old) || old != v) scratch.Add(name);
        scratch.Sort(StringComparer.Ordinal);
        foreach (var name in scratch)
            Line(new ReplayEvent(frame, ReplayEventKind.Axis, name, now.Axes.TryGetValue(name, out float v) ? v : 0f));

        if (now.HasPointer != last.HasPointer || (now.HasPointer && (now.Pointer != last.Pointer || now.PointerHeld != last.PointerHeld)))
            Line(now.HasPointer
                ? new ReplayEvent(frame, ReplayEventKind.Pointer, null, 0f, now.Pointer, now.PointerHeld)
                : new ReplayEvent(frame, ReplayEventKind.NoPointer));
        if (now.Back) Line(new ReplayEvent(frame, ReplayEventKind.Back));
        if (now.Scroll != 0f) Line(new ReplayEvent(frame, ReplayEventKind.Scroll, null, now.Scroll));

        last.CopyFrom(now);
        frames = frame + 1;
    }

    void Line(in ReplayEvent e)
    {
        if (Failed) return;
        Write(Replay.FormatEvent(e));
        Write("\n");
    }

    void Write(string text)
    {
        if (Failed) return;
        try { writer.Write(text); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { Fail(ex); }
    }

    void Fail(Exception ex)
    {
        Failed = true;
        Log.Warning($"recording stopped: cannot write {name} ({ex.Message}); the game goes on without it");
    }

    /// <summary>Writes the "end" line (the number of frames recorded) and flushes.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        Line(new ReplayEvent(frames, ReplayEventKind.End));
        if (Failed) return;
        try { writer.Flush(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { Fail(ex); }
    }

    public void Dispose()
    {
        Finish();
        if (!ownsWriter) return;
        // A writer whose flush failed throws again as it closes; what it had to say is said.
        try { writer.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
