/*
 * Checks how DisplayProbe reads X display names, and that an unreachable display gives false and a
 * reason instead of an exception.
 */
using Skarnvale.Engine.Raylib;

namespace Skarnvale.Engine.Raylib.Tests;

public class DisplayProbeTests
{
    [Theory]
    [InlineData(":0", true, 0)]
    [InlineData(":12.0", true, 12)]
    [InlineData("unix:3", true, 3)]
    [InlineData("remote:0", false, -1)]
    [InlineData("nonsense", false, -1)]
    [InlineData(":x", false, -1)]
    public void Local_display_names_give_their_socket_number(string display, bool local, int number)
    {
        Assert.Equal(local, DisplayProbe.TryParseLocalDisplayNumber(display, out int n));
        // The -1 of the refused rows is not compared.
        if (local) Assert.Equal(number, n);
    }

    /// <summary>
    /// The rows for displays 86 and 87 need a machine where no server runs under those numbers.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":87")]
    [InlineData("unix:86.0")]
    public void A_missing_or_dead_display_is_reported_not_fatal(string display)
    {
        Assert.False(DisplayProbe.IsDisplayReachable(display, out var reason));
        Assert.False(string.IsNullOrEmpty(reason));
        Assert.False(DisplayProbe.CheckSocket(display ?? "", out _));
    }
}
