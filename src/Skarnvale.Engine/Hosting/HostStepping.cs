using System.Runtime.CompilerServices;

namespace Skarnvale.Engine;

/// <summary>Stepping the headless host toward a state instead of for a guessed number of frames.</summary>
public static class HostStepping
{
    /// <summary>
    /// Steps 1/60 s frames until <paramref name="condition"/> holds, checking before each frame, for at most
    /// <paramref name="seconds"/> of headless time. Returns the frames stepped; throws <see cref="TimeoutException"/>
    /// naming the condition when it never held.
    /// </summary>
    public static int StepUntil(this GameHost host, Func<bool> condition, float seconds,
        [CallerArgumentExpression(nameof(condition))] string what = null)
    {
        int limit = (int)MathF.Ceiling(seconds / GameHost.HeadlessFrame - 1e-4f);
        for (int frames = 0; ; frames++)
        {
            if (condition()) return frames;
            if (frames == limit) throw new TimeoutException($"{what} did not hold within {seconds} s ({limit} frames)");
            host.Step();
        }
    }
}
