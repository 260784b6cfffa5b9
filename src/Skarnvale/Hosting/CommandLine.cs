/*
 * Turns the argument list into one immutable LaunchOptions, or throws a CommandLineException whose
 * message names what was wrong. The options table decides which names exist, which of them need a
 * value and what the help text prints, while the switch in Parse ties each name to a property, so
 * a new option needs an entry in both. Parse checks each option as it reads it and tests
 * combinations only after the loop, so the order of the arguments does not matter. Files named
 * here are not opened; their paths are only compared.
 */
using System.Globalization;
using System.Text;

namespace Skarnvale.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>Scene to start from, by build index or name; null starts from scene 0.</summary>
    public string Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>Quit after this many frames; null runs until quit (headless: 600, or a replay's length).</summary>
    public int? Frames { get; init; }
    public string Screenshot { get; init; }
    public string ProfileFolder { get; init; }
    /// <summary>
    /// The help text spells out this default by hand, so change both together. Negative seeds are
    /// accepted.
    /// </summary>
    public int Seed { get; init; } = 1;
    /// <summary>
    /// May be combined with a replay being played, as long as the two paths differ.
    /// </summary>
    public string RecordFile { get; init; }
    public string PlayFile { get; init; }
    public bool Report { get; init; }
    public bool Uncapped { get; init; }
    public bool FullScreen { get; init; }
    /// <summary>The internet counts as reachable (true) or not (false) for the whole run; null asks the system.</summary>
    public bool? Online { get; init; }
    /// <summary>
    /// When true, Parse has skipped its checks on combinations, so the other values may contradict
    /// each other.
    /// </summary>
    public bool Help { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>Simulated minutes to run (60 frames a second of game time), or null.</summary>
    public int? Minutes { get; init; }
    /// <summary>A replay to play as a timedemo: in the window, uncapped, timed frame by frame.</summary>
    public string TimedemoFile { get; init; }
}

/// <summary>The command line could not be read; the message says what to change.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

/// <summary>Reads the game's options: <c>--name value</c> or <c>--name=value</c>.</summary>
public static class CommandLine
{
    /// <summary>
    /// Parse does not apply this number: Frames stays null when the option is absent. The help line
    /// is built from it.
    /// </summary>
    public const int HeadlessDefaultFrames = 600;

    /// <summary>
    /// Value is the placeholder shown in the help and in error messages, not what the user typed;
    /// null marks a switch that takes no value.
    /// </summary>
    sealed record Option(string Name, string Value, string Text);

    /// <summary>
    /// The help lists the entries in this order.
    /// </summary>
    static readonly Option[] options =
    {
        new("--scene", "N", "start from scene N (build index or name; 0 is the main menu, then the missions)"),
        new("--headless", null, "run without a window or audio device, 1/60 s per frame"),
        new("--frames", "N", $"quit after N frames (headless default {HeadlessDefaultFrames}, or the length of a played replay)"),
        new("--screenshot", "FILE", "write the last frame as a PNG to FILE (needs a window)"),
        new("--profile", "DIR", "keep the saved profile in DIR (default $XDG_DATA_HOME/skarnvale, else ~/.local/share/skarnvale)"),
        new("--seed", "N", "seed for the game's random numbers (default 1)"),
        new("--record", "FILE", "write the input of every frame to FILE"),
        new("--play", "FILE", "feed the input from a recorded FILE instead of the devices"),
        new("--report", null, "at exit print one JSON line with the game state"),
        new("--uncapped", null, "do not cap the frame rate to the monitor's refresh rate"),
        new("--fullscreen", null, "start in full screen (F11 toggles it)"),
        new("--online", null, "play as if the internet were reachable"),
        new("--offline", null, "play as if the internet were not reachable (headless runs are, unless --online)"),
        new("--autoplay", null, "the game plays itself through the controls (a bot; with --seed it plays the same game)"),
        new("--minutes", "N", "quit after N simulated minutes (3600 frames each)"),
        new("--timedemo", "FILE", "play the replay FILE in the window as fast as it draws and print the frame rate (give --scene and --seed as recorded)"),
        new("--help", null, "show this list and exit"),
    };

    /// <summary>
    /// Holds the table's names only, so the short form -h is not among them.
    /// </summary>
    public static IEnumerable<string> OptionNames => options.Select(o => o.Name);

    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.Append("Skarnvale, a first-person shooter in five missions.\n\n");
        sb.Append("usage: skarnvale [options]\n\noptions:\n");
        foreach (var o in options)
        {
            // The longest head, "--screenshot FILE", has 17 characters, so padding to 20 keeps the
            // descriptions in one column.
            string head = o.Value == null ? o.Name : $"{o.Name} {o.Value}";
            sb.Append("  ").Append(head.PadRight(20)).Append(o.Text).Append('\n');
        }
        // Written by hand because -h has no table entry; Parse rewrites it to --help.
        sb.Append("  -h                  same as --help\n");
        return sb.ToString();
    }

    /// <summary>
    /// An empty list gives the defaults. For example, "--seed -5 --headless" gives Seed -5 and
    /// Headless true, with Online left null.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // Keeps the names as the table has them, so "-h --help" counts as a repeat. It is read
        // again after the loop.
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string inline = null;
            // Splits at the first '=', so "--profile=a=b" gives the value "a=b". The eq > 2 test
            // demands a name after the dashes: "--=x" stays whole and is refused as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is int eq && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (arg == "-h") arg = "--help";
            // The match is exact, including case, and abbreviations are not accepted.
            var opt = Array.Find(options, x => x.Name == arg);
            if (opt == null)
                throw new CommandLineException(arg.StartsWith('-')
                    ? $"unknown option '{arg}' (see --help)"
                    : $"unexpected argument '{arg}' (options start with --; see --help)");
            if (!seen.Add(opt.Name)) throw new CommandLineException($"{opt.Name} is given twice");

            string value = null;
            if (opt.Value != null)
            {
                // An inline value is taken as it is, so "--profile=--x" can name a folder that the
                // separate form would refuse. The separate form advances i past the value, or the
                // next turn would read it as an option.
                if (inline != null) value = inline;
                // A value never starts with "--": "--profile --frames 3" is a missing folder, not one named "--frames".
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else throw new CommandLineException($"{opt.Name} needs a value: {opt.Name} {opt.Value}");
                // Reached by "--scene=" or by an empty quoted argument.
                if (value.Length == 0) throw new CommandLineException($"{opt.Name} needs a value: {opt.Name} {opt.Value}");
            }
            else if (inline != null) throw new CommandLineException($"{opt.Name} takes no value");

            // Each arm copies the record with one property changed. The last arm serves --help, so
            // a table entry without its own arm would also turn Help on.
            o = opt.Name switch
            {
                "--scene" => o with { Scene = value },
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = Count(opt.Name, value, 1) },
                "--screenshot" => o with { Screenshot = value },
                "--profile" => o with { ProfileFolder = value },
                "--seed" => o with { Seed = Int(opt.Name, value) },
                "--record" => o with { RecordFile = value },
                "--play" => o with { PlayFile = value },
                "--report" => o with { Report = true },
                "--uncapped" => o with { Uncapped = true },
                "--fullscreen" => o with { FullScreen = true },
                "--online" => o with { Online = true },
                "--offline" => o with { Online = false },
                "--autoplay" => o with { Autoplay = true },
                "--minutes" => o with { Minutes = Count(opt.Name, value, 1) },
                "--timedemo" => o with { TimedemoFile = value },
                _ => o with { Help = true },
            };
        }
        // Help wins over conflicting options, but not over an unknown, repeated or malformed one,
        // which has already thrown in the loop.
        if (o.Help) return o;
        if (o.Headless && o.Screenshot != null)
            throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
        if (o.Headless && o.FullScreen)
            throw new CommandLineException("--fullscreen needs a window; it cannot be used with --headless");
        // Both switches write the same property, so only the seen names can show that both were
        // given.
        if (seen.Contains("--online") && seen.Contains("--offline"))
            throw new CommandLineException("--online and --offline cannot both be given");
        if (o.Autoplay && o.PlayFile != null)
            throw new CommandLineException("--autoplay plays by itself; it cannot be used with --play");
        if (o.Minutes != null && o.Frames != null)
            throw new CommandLineException("--minutes and --frames both set the run's length; give one");
        if (o.PlayFile != null && o.RecordFile != null && SamePath(o.PlayFile, o.RecordFile))
            throw new CommandLineException("--record would overwrite the replay given to --play");
        if (o.TimedemoFile != null)
        {
            if (o.Headless) throw new CommandLineException("--timedemo times the window's frames; it cannot be used with --headless");
            if (o.PlayFile != null) throw new CommandLineException("--timedemo plays its own replay; it cannot be used with --play");
            if (o.Autoplay) throw new CommandLineException("--timedemo plays a replay; it cannot be used with --autoplay");
            if (o.RecordFile != null && SamePath(o.TimedemoFile, o.RecordFile))
                throw new CommandLineException("--record would overwrite the replay given to --timedemo");
        }
        return o;
    }

    /// <summary>
    /// Full paths make "run.rec" and "./run.rec" equal, whether or not the file exists. Parse has
    /// already refused empty values, on which GetFullPath would throw.
    /// </summary>
    static bool SamePath(string a, string b) => Path.GetFullPath(a) == Path.GetFullPath(b);

    /// <summary>
    /// With int.MinValue as the minimum, the lower-bound check in Ranged cannot fail.
    /// </summary>
    static int Int(string name, string value) => Ranged(name, value, int.MinValue);

    /// <summary>
    /// Both callers pass 1, so "--frames 0" is refused.
    /// </summary>
    static int Count(string name, string value, int min) => Ranged(name, value, min);

    /// <summary>A whole number from <paramref name="min"/> to <see cref="int.MaxValue"/>; a whole number outside it is told the range.</summary>
    static int Ranged(string name, string value, int min)
    {
        // One leading sign is set aside for the digit check only; value keeps it for parsing.
        string digits = value.Length > 0 && value[0] is '+' or '-' ? value[1..] : value;
        // Checked apart from TryParse, which fails alike on "abc" and on a number that is too
        // large; this way each gets its own message. Spaces and decimal points fail here.
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit))
            throw new CommandLineException($"{name} needs a whole number, got '{value}'");
        // Only digits with an optional sign get this far, so failure means overflow: "3000000000"
        // exceeds 2147483647.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new CommandLineException($"{name} must be from {min} to {int.MaxValue}, got '{value}'");
        if (v < min) throw new CommandLineException($"{name} must be at least {min}, got {v}");
        return v;
    }
}
