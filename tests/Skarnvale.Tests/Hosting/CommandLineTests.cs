/*
 * Checks command-line parsing from three sides: accepted lines against the options they must
 * produce, refused lines against the text of the exception they must raise, and the option names
 * against both the help text and the README. Parse takes an argument array, so nothing here starts
 * the game. The README checks read the file under the folder that ArchitectureTests.RepositoryRoot
 * returns, so they need the source tree as well as the built tests. A new option or scene
 * therefore has to reach the README together with the code.
 */
using Skarnvale.Hosting;

namespace Skarnvale.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value" on one line. The -7 after --seed must be taken
        // as its value although it starts with a dash.
        var o = CommandLine.Parse(new[]
        {
            "--scene", "Mission1", "--headless", "--frames=30", "--profile", "/tmp/p", "--seed", "-7",
            "--record", "a.txt", "--play=b.txt", "--report", "--uncapped",
        });
        // Compares whole objects, so an option not named here has to come back at its default; a
        // stray FullScreen would fail this too.
        Assert.Equal(new LaunchOptions
        {
            Scene = "Mission1", Headless = true, Frames = 30, ProfileFolder = "/tmp/p", Seed = -7,
            RecordFile = "a.txt", PlayFile = "b.txt", Report = true, Uncapped = true,
        }, o);

        var w = CommandLine.Parse(new[] { "--screenshot", "x.png", "--fullscreen" });
        Assert.Equal("x.png", w.Screenshot);
        Assert.True(w.FullScreen);
        Assert.False(w.Headless);
        Assert.Null(w.Frames);
        Assert.Equal(1, w.Seed);

        // Online has three states: null when neither option is given, as on the line parsed above,
        // then true or false.
        Assert.Null(w.Online);
        Assert.True(CommandLine.Parse(new[] { "--online" }).Online);
        Assert.False(CommandLine.Parse(new[] { "--offline" }).Online);
        Assert.Equal("d.txt", CommandLine.Parse(new[] { "--timedemo=d.txt", "--scene", "1" }).TimedemoFile);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        string help = CommandLine.HelpText();
        foreach (var name in CommandLine.OptionNames) Assert.Contains(name, help);
        // ... and so does the README's table of options.
        string readme = File.ReadAllText(Path.Combine(ArchitectureTests.RepositoryRoot(), "README.md"));
        // The text searched for has no closing backtick, so a row may carry a placeholder after
        // the name, as "| `--scene N`" does.
        foreach (var name in CommandLine.OptionNames) Assert.Contains($"| `{name}", readme);
        Assert.True(CommandLine.Parse(new[] { "-h" }).Help);
        // Help wins over everything else on the line, even a conflict.
        Assert.True(CommandLine.Parse(new[] { "--headless", "--screenshot", "x.png", "--help" }).Help);
    }

    /// <summary>
    /// In each row the first string is the expected message and the rest become args. Whole numbers
    /// fail in two ways: 0 fits an int but is below the minimum, giving "at least 1", while
    /// 99999999999 does not fit and gives the full range. The "./r.txt" row needs paths compared as
    /// files, since the two spellings differ as text.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--frames needs a whole number, got 'ten'", "--frames", "ten")]
    [InlineData("--frames must be at least 1, got 0", "--frames", "0")]
    [InlineData("--seed needs a whole number, got '1.5'", "--seed", "1.5")]
    [InlineData("--seed must be from -2147483648 to 2147483647, got '99999999999'", "--seed", "99999999999")]
    [InlineData("--frames must be from 1 to 2147483647, got '99999999999'", "--frames", "99999999999")]
    [InlineData("--frames must be from 1 to 2147483647, got '-99999999999999999999999'", "--frames", "-99999999999999999999999")]
    [InlineData("--frames needs a whole number, got '1e5'", "--frames", "1e5")]
    [InlineData("--play needs a value", "--play")]
    [InlineData("--scene needs a value", "--scene=")]
    [InlineData("--profile needs a value", "--profile", "--frames", "3")]   // an option is never taken for a value
    [InlineData("--autoplay plays by itself; it cannot be used with --play", "--autoplay", "--play", "run.txt")]
    [InlineData("--minutes and --frames both set the run's length", "--minutes", "2", "--frames", "60")]
    [InlineData("--minutes must be at least 1, got 0", "--minutes", "0")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--report is given twice", "--report", "--report")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--fullscreen needs a window", "--fullscreen", "--headless")]
    [InlineData("--online and --offline cannot both be given", "--offline", "--online")]
    [InlineData("--record would overwrite", "--play", "r.txt", "--record", "./r.txt")]
    [InlineData("--timedemo times the window's frames; it cannot be used with --headless", "--timedemo", "d.txt", "--headless")]
    [InlineData("--timedemo plays its own replay; it cannot be used with --play", "--timedemo", "d.txt", "--play", "r.txt")]
    [InlineData("--timedemo plays a replay; it cannot be used with --autoplay", "--autoplay", "--timedemo", "d.txt")]
    [InlineData("--record would overwrite the replay given to --timedemo", "--timedemo", "d.txt", "--record", "./d.txt")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        // Throws accepts exactly this exception type, not a derived one. The message is then
        // matched by Contains, so a row may quote only part of it.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }
}

public class ReadmeTests
{
    [Fact]
    public void The_readme_lists_exactly_the_scenes_that_exist()
    {
        string readme = File.ReadAllText(Path.Combine(ArchitectureTests.RepositoryRoot(), "README.md"));
        // Single throws when the row is missing and also when it appears twice.
        string row = readme.Split('\n').Single(l => l.StartsWith("| `--scene N`", StringComparison.Ordinal));
        // Turns table text such as "0 `MainMenu`" into "0 MainMenu". Joined with commas, the pairs
        // must equal Describe() in content and in order.
        var listed = System.Text.RegularExpressions.Regex.Matches(row, @"(\d+) `(\w+)`").Select(m => $"{m.Groups[1].Value} {m.Groups[2].Value}");
        Assert.Equal(Skarnvale.Scenes.GameScenes.Describe(), string.Join(", ", listed));
    }
}
