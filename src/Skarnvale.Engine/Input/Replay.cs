using System.Globalization;
using System.Numerics;
using System.Text;

namespace Skarnvale.Engine;

public enum ReplayEventKind { Down, Up, Axis, Pointer, NoPointer, Back, Scroll, Delta, End }

/// <summary>One line of a replay: what changed in the controls at the start of a frame.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, string Name = null, float Value = 0f, Vector2 Position = default, bool Held = false);

/// <summary>A replay line that cannot be read; <see cref="LineNumber"/> counts from 1.</summary>
public sealed class ReplayFormatException : FormatException
{
    public int LineNumber { get; }
    public ReplayFormatException(int lineNumber, string message) : base($"line {lineNumber}: {message}") => LineNumber = lineNumber;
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
/// 600 end                     length of the recording
/// </code>
/// Numbers use the invariant culture. Events of a frame are in file order; frames never go backwards.
/// </summary>
public sealed class Replay
{
    public readonly List<ReplayEvent> Events = new();

    /// <summary>Frames the recording covers, when it says so (an "end" line).</summary>
    public int? EndFrame;

    public static Replay Load(string path) => Parse(File.ReadAllText(path));

    public static Replay Parse(string text)
    {
        var replay = new Replay();
        int lineNo = 0;
        int lastFrame = 0;
        using var reader = new StringReader(text ?? "");
        string line;
        while ((line = reader.ReadLine()) != null)
        {
            lineNo++;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var ev = ParseLine(line, lineNo);
            if (ev.Frame < lastFrame)
                throw new ReplayFormatException(lineNo, $"frame {ev.Frame} comes after frame {lastFrame}; frames must not go backwards");
            if (replay.EndFrame != null)
                throw new ReplayFormatException(lineNo, "an event after the \"end\" line");
            lastFrame = ev.Frame;
            if (ev.Kind == ReplayEventKind.End) replay.EndFrame = ev.Frame;
            else replay.Events.Add(ev);
        }
        return replay;
    }

    static ReplayEvent ParseLine(string line, int lineNo)
    {
        var parts = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
            throw new ReplayFormatException(lineNo, $"expected \"<frame> <event> ...\", got \"{line}\"");
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw new ReplayFormatException(lineNo, $"\"{parts[0]}\" is not a frame number");
        string kind = parts[1];
        string Rest(int from) => string.Join(' ', parts, from, parts.Length - from);
        float Number(string s)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw new ReplayFormatException(lineNo, $"\"{s}\" is not a number");
            return v;
        }
        void Count(int min, int max, string form)
        {
            if (parts.Length < min || parts.Length > max)
                throw new ReplayFormatException(lineNo, $"expected \"{form}\", got \"{line}\"");
        }

        switch (kind)
        {
            case "down":
            case "up":
                Count(3, int.MaxValue, $"<frame> {kind} <Name>");
                return new ReplayEvent(frame, kind == "down" ? ReplayEventKind.Down : ReplayEventKind.Up, Rest(2));
            case "axis":
                Count(4, int.MaxValue, "<frame> axis <Name> <value>");
                return new ReplayEvent(frame, ReplayEventKind.Axis, string.Join(' ', parts, 2, parts.Length - 3), Number(parts[^1]));
            case "pointer":
                if (parts.Length == 3 && parts[2] == "none") return new ReplayEvent(frame, ReplayEventKind.NoPointer);
                Count(5, 5, "<frame> pointer <x> <y> held|up");
                if (parts[4] != "held" && parts[4] != "up")
                    throw new ReplayFormatException(lineNo, $"pointer state must be \"held\" or \"up\", got \"{parts[4]}\"");
                return new ReplayEvent(frame, ReplayEventKind.Pointer, null, 0f, new Vector2(Number(parts[2]), Number(parts[3])), parts[4] == "held");
            case "back":
                Count(2, 2, "<frame> back");
                return new ReplayEvent(frame, ReplayEventKind.Back);
            case "scroll":
                Count(3, 3, "<frame> scroll <amount>");
                return new ReplayEvent(frame, ReplayEventKind.Scroll, null, Number(parts[2]));
            case "dt":
                Count(3, 3, "<frame> dt <seconds>");
                float dt = Number(parts[2]);
                if (dt < 0f) throw new ReplayFormatException(lineNo, $"a frame cannot take {parts[2]} seconds");
                return new ReplayEvent(frame, ReplayEventKind.Delta, null, dt);
            case "end":
                Count(2, 2, "<frame> end");
                return new ReplayEvent(frame, ReplayEventKind.End);
            default:
                throw new ReplayFormatException(lineNo, $"unknown event \"{kind}\" (down, up, axis, pointer, back, scroll, dt, end)");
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

/// <summary>Turns a replay back into per-frame input. Ask for frames 0, 1, 2... in order.</summary>
public sealed class ReplayPlayer : IInputSource
{
    readonly Replay replay;
    readonly InputFrame current = new();
    int next;
    int frame;

    public ReplayPlayer(Replay replay) => this.replay = replay;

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
            }
        }
        into.CopyFrom(current);
        frame++;
    }
}

/// <summary>Writes down how the input changes from frame to frame, as replay lines.</summary>
public sealed class ReplayRecorder : IDisposable
{
    readonly TextWriter writer;
    readonly bool ownsWriter;
    readonly InputFrame last = new();
    readonly List<string> scratch = new();
    int frames;
    bool finished;
    float lastDelta = GameHost.HeadlessFrame;

    public ReplayRecorder(TextWriter writer, bool ownsWriter = false)
    {
        this.writer = writer;
        this.ownsWriter = ownsWriter;
        writer.Write("# Skarnvale input replay: <frame> down|up <Name>, <frame> axis <Name> <value>, <frame> pointer <x> <y> held|up\n");
    }

    public static ReplayRecorder ToFile(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new ReplayRecorder(new StreamWriter(full, false, new UTF8Encoding(false)) { NewLine = "\n" }, true);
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
        writer.Write(Replay.FormatEvent(e));
        writer.Write('\n');
    }

    /// <summary>Writes the "end" line (the number of frames recorded) and flushes.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        Line(new ReplayEvent(frames, ReplayEventKind.End));
        writer.Flush();
    }

    public void Dispose()
    {
        Finish();
        if (ownsWriter) writer.Dispose();
    }
}
