/*
 * Checks how DesktopPlatform hands a web address to an outside program, and what it logs when that
 * or sharing cannot be done. Each test gets a new headless host and its own temporary folder,
 * named by process id and a fresh GUID and deleted afterwards.
 */
using Skarnvale.Engine;
using Skarnvale.Testing;
using Skarnvale.Engine.Raylib;

namespace Skarnvale.Engine.Raylib.Tests;

public class DesktopPlatformTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-url-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public DesktopPlatformTests()
    {
        GameHost.CreateHeadless();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_web_address_reaches_the_opener_as_one_argument_and_is_never_run_by_a_shell()
    {
        if (!OperatingSystem.IsLinux()) return;
        string seen = Path.Combine(dir, "seen.txt");
        string marker = Path.Combine(dir, "ran");
        string opener = Path.Combine(dir, "opener");
        // Written aside and renamed, so the file appears with its whole content.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s|%s' \"$#\" \"$1\" > '{seen}.part' && mv '{seen}.part' '{seen}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The space, $(...), semicolon, ampersand and quotes all mean something to a shell; if one
        // ran this text, touch would create the marker file.
        string url = $"https://example.org/a b?q=$(touch {marker});echo&x='1'";
        new DesktopPlatform { UrlOpener = opener }.OpenUrl(url);

        // The opener is a separate process, so its result has to be waited for.
        RealTime.WaitUntil(() => File.Exists(seen), seconds: 10);
        // The script writes its argument count and its first argument, so "1|" shows that the
        // address was not split at the space.
        Assert.Equal($"1|{url}", File.ReadAllText(seen));
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void A_missing_opener_is_a_log_line_not_a_crash()
    {
        new DesktopPlatform { UrlOpener = Path.Combine(dir, "no-such-program") }.OpenUrl("https://example.org/");
        Assert.True(Log.Contains("could not open https://example.org/"));
        // Without a window there is no clipboard; sharing says so and what it would have shared.
        new DesktopPlatform().Share("Skarnvale", "I finished mission 2");
        Assert.True(Log.Contains("share (no clipboard without a window): Skarnvale\nI finished mission 2"));
    }
}
