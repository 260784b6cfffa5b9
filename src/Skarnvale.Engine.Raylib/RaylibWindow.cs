using Raylib_cs;

namespace Skarnvale.Engine.Raylib;

/// <summary>No window can be opened (no display); the message says why.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string reason) : base(reason) { }
}

/// <summary>The desktop window and its frame boundaries. One at a time per process.</summary>
public sealed class RaylibWindow : IDisposable
{
    static RaylibWindow open;
    string pendingScreenshot;
    bool disposed;

    public bool LastScreenshotSaved { get; private set; }

    RaylibWindow() { }

    /// <summary>
    /// Opens the window, or throws <see cref="DisplayUnavailableException"/> without touching raylib
    /// when no display is reachable (raylib would end the process).
    /// </summary>
    public static RaylibWindow Open(int width, int height, string title, bool vsync = false, bool msaa = false)
    {
        if (open != null) throw new InvalidOperationException("a window is already open");
        if (!DisplayProbe.IsDisplayReachable(out var reason)) throw new DisplayUnavailableException(reason);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new DisplayUnavailableException("the window did not open");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        open = new RaylibWindow();
        return open;
    }

    public int Width => Raylib_cs.Raylib.GetRenderWidth();
    public int Height => Raylib_cs.Raylib.GetRenderHeight();
    public bool ShouldClose => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Starts drawing a frame and keeps the engine's screen size current.</summary>
    public void BeginFrame()
    {
        Screen.SetSize(Width, Height);
        Raylib_cs.Raylib.BeginDrawing();
    }

    /// <summary>Shows the frame; a requested screenshot is taken just before, so it holds exactly this frame.</summary>
    public void EndFrame()
    {
        if (pendingScreenshot != null)
        {
            LastScreenshotSaved = SaveScreenshot(pendingScreenshot);
            pendingScreenshot = null;
        }
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>Saves the frame being drawn at the end of the current frame.</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    /// <summary>Writes what has been drawn so far this frame as a PNG (folders are created).</summary>
    public static unsafe bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            bool ok = Raylib_cs.Raylib.ExportImage(image, full);
            if (!ok) Log.Error($"screenshot could not be written to {full}");
            return ok;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib_cs.Raylib.CloseWindow();
        if (open == this) open = null;
    }
}
