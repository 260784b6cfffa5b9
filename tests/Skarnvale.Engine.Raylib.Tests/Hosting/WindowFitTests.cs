namespace Skarnvale.Engine.Raylib.Tests.Hosting;

public class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]  // fits: as asked
    [InlineData(1280, 800, 1280, 720)]   // just fits
    [InlineData(1024, 768, 1024, 576)]   // too wide: scaled to the width, shape kept
    [InlineData(1366, 700, 1137, 640)]   // too tall once the title bar is allowed for
    [InlineData(0, 0, 1280, 720)]        // monitor unknown
    public void The_window_is_made_to_fit_its_monitor_keeping_its_shape(int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), DesktopBackend.FittedSize(1280, 720, mw, mh));
}
