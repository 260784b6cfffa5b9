/*
 * Checks GameHost.StepUntil: the frame count it returns and the timeout it throws.
 */
namespace Skarnvale.Engine.Tests.Hosting;

public class HostSteppingTests
{
    [Fact]
    public void Stepping_until_a_condition_stops_on_the_frame_it_holds_and_names_it_when_it_never_does()
    {
        var host = GameHost.CreateHeadless();
        // Zero, because the condition is tested before the first step; the 30 frames below are
        // half a second at 60 a second.
        Assert.Equal(0, host.StepUntil(() => true, seconds: 1f));
        int start = Time.FrameCount;
        Assert.Equal(30, host.StepUntil(() => Time.FrameCount - start >= 30, seconds: 1f));

        start = Time.FrameCount;
        var e = Assert.Throws<TimeoutException>(() => host.StepUntil(() => Time.FrameCount < 0, seconds: 0.5f));
        Assert.Contains("Time.FrameCount < 0", e.Message);
        Assert.Equal(30, Time.FrameCount - start); // half a second of frames, then it gives up
    }
}
