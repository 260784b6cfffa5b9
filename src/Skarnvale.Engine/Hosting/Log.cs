namespace Skarnvale.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's log. Lines go to the console sink (stderr by default) and are kept in a
/// bounded ring so tests can read what was said. Loading workers may write too (a preparation's physics notes).
/// </summary>
public static class Log
{
    const int Keep = 2000;
    static readonly Queue<LogEntry> recent = new();

    /// <summary>Lowest level written to the sink; everything is still kept for tests.</summary>
    public static LogLevel MinimumLevel = LogLevel.Info;

    /// <summary>Where lines are written; null silences output (tests, benchmarks).</summary>
    public static TextWriter Sink = Console.Error;

    public static IReadOnlyCollection<LogEntry> Recent => recent;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (recent)
        {
            if (recent.Count >= Keep) recent.Dequeue();
            recent.Enqueue(new LogEntry(level, message));
            if (level >= MinimumLevel && Sink != null)
                Sink.WriteLine(level == LogLevel.Info ? message : $"{level.ToString().ToLowerInvariant()}: {message}");
        }
    }

    public static bool Contains(string fragment)
    {
        lock (recent) return recent.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public static void Clear()
    {
        lock (recent) recent.Clear();
    }
}
