using System.Diagnostics;
using Raylib_cs;

namespace Skarnvale.Engine.Raylib;

/// <summary>The desktop's answers to the game's outside-world needs: full screen, web pages, sharing.</summary>
public sealed class DesktopPlatform : IPlatformServices
{
    /// <summary>The window is open (full screen and clipboard need it).</summary>
    public bool WindowOpen;

    /// <summary>Program used to open web pages; started with the address as its one argument, never through a shell.</summary>
    public string UrlOpener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void OpenUrl(string url)
    {
        try
        {
            var info = new ProcessStartInfo(UrlOpener) { UseShellExecute = false };
            info.ArgumentList.Add(url);
            using var p = Process.Start(info);
            Log.Info($"opened {url}");
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {url}: {e.Message}");
        }
    }

    public bool IsFullScreen => WindowOpen && Raylib_cs.Raylib.IsWindowFullscreen();

    public void SetFullScreen(bool on)
    {
        if (!WindowOpen || on == IsFullScreen) return;
        if (on)
        {
            // Full screen at the monitor's own size, back to the window's size when leaving.
            windowedWidth = Raylib_cs.Raylib.GetScreenWidth();
            windowedHeight = Raylib_cs.Raylib.GetScreenHeight();
            int m = Raylib_cs.Raylib.GetCurrentMonitor();
            Raylib_cs.Raylib.SetWindowSize(Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorHeight(m));
            Raylib_cs.Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib_cs.Raylib.ToggleFullscreen();
            if (windowedWidth > 0) Raylib_cs.Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
    }

    int windowedWidth, windowedHeight;

    /// <summary>A new windowed size, centred on the monitor and kept within it; in full screen it is the size to go back to.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (!WindowOpen) return;
        int m = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(m), mh = Raylib_cs.Raylib.GetMonitorHeight(m);
        var (w, h) = DesktopBackend.FittedSize(width, height, mw, mh);
        if (IsFullScreen) { windowedWidth = w; windowedHeight = h; return; }
        Raylib_cs.Raylib.SetWindowSize(w, h);
        var at = Raylib_cs.Raylib.GetMonitorPosition(m);
        if (mw > 0 && mh > 0) Raylib_cs.Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + Math.Max(0, (mh - h) / 2));
    }

    /// <summary>The desktop has no share sheet: the subject and body go to the clipboard.</summary>
    public void Share(string subject, string body)
    {
        string text = string.IsNullOrEmpty(subject) ? body : $"{subject}\n{body}";
        if (!WindowOpen) { Log.Info($"share (no clipboard without a window): {text}"); return; }
        Raylib_cs.Raylib.SetClipboardText(text);
        Log.Info($"share: copied \"{subject}\" to the clipboard");
    }
}
