namespace Skarnvale.Engine.Raylib;

/// <summary>Whether a window can be opened at all; asked before the window opens, since raylib ends the process otherwise.</summary>
public static class DisplayCheck
{
    public static bool IsReachable(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) { reason = null; return true; }
        string display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) { reason = "DISPLAY is not set"; return false; }
        // A local display ":N" is served through /tmp/.X11-unix/XN.
        int colon = display.LastIndexOf(':');
        string host = colon < 0 ? display : display[..colon];
        string rest = colon < 0 ? "" : display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if ((host.Length == 0 || host == "unix") && int.TryParse(rest, out int n))
        {
            string socket = $"/tmp/.X11-unix/X{n}";
            if (!File.Exists(socket) && !Directory.Exists(socket)) { reason = $"no X server answers on display '{display}'"; return false; }
        }
        reason = null;
        return true;
    }
}
