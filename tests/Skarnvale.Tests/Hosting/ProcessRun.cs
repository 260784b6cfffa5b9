using System.Diagnostics;
using System.Text;

namespace Skarnvale.Tests.Hosting;

/// <summary>Runs a program to its end, collecting what it prints; kills it past the time limit.</summary>
static class ProcessRun
{
    // Two `xvfb-run -a` started together can pick the same display number: one server fails, and its game finds
    // the other's display gone mid-start (raylib then crashes inside its window call). Window runs from this
    // process go one at a time, and a start that lost such a race elsewhere is tried again.
    static readonly object XvfbTurn = new();
    const int XvfbTries = 3;

    static bool LostDisplayRace(string stderr) =>
        stderr.Contains("Failed to open display", StringComparison.Ordinal) || stderr.Contains("Failed to initialize GLFW", StringComparison.Ordinal)
        || stderr.Contains("Xvfb failed to start", StringComparison.Ordinal);

    public static (int code, string stdout, string stderr) Run(ProcessStartInfo info, int timeoutMs)
    {
        if (info.FileName != "xvfb-run") return RunOnce(info, timeoutMs);
        lock (XvfbTurn)
        {
            for (int attempt = 1; ; attempt++)
            {
                var result = RunOnce(info, timeoutMs);
                if (result.code == 0 || attempt == XvfbTries || !LostDisplayRace(result.stderr)) return result;
            }
        }
    }

    static (int code, string stdout, string stderr) RunOnce(ProcessStartInfo info, int timeoutMs)
    {
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.Append(e.Data).Append('\n'); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.Append(e.Data).Append('\n'); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            Assert.Fail($"{info.FileName} did not exit within {timeoutMs / 1000} s");
        }
        p.WaitForExit();   // drains the output readers
        return (p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
