using System.Diagnostics;
using System.Text;

namespace Skarnvale.Tests.Hosting;

/// <summary>Runs a program to its end, collecting what it prints; kills it past the time limit.</summary>
static class ProcessRun
{
    public static (int code, string stdout, string stderr) Run(ProcessStartInfo info, int timeoutMs)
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
