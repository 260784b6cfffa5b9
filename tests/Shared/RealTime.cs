using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Skarnvale.Testing;

/// <summary>Waiting in real time for something another process or thread does, instead of sleeping a guess.</summary>
static class RealTime
{
    /// <summary>Polls <paramref name="condition"/> until it holds; fails naming it after <paramref name="seconds"/>.</summary>
    public static void WaitUntil(Func<bool> condition, double seconds, [CallerArgumentExpression(nameof(condition))] string what = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"{what} did not hold within {seconds} s");
            Thread.Sleep(10);
        }
    }
}
