using System.Diagnostics;
using Raylib_cs;
using Skarnvale.Engine.Raylib.InputMapping;

namespace Skarnvale.Engine.Raylib;

public sealed class DesktopOptions
{
    public int Width = 1280;
    public int Height = 720;
    public string Title = "Skarnvale";
    public bool FullScreen;
    /// <summary>No frame cap (by default frames are capped to the monitor's refresh rate).</summary>
    public bool Uncapped;
    /// <summary>PNG path for the last frame, or null.</summary>
    public string Screenshot;
}

/// <summary>
/// The real window: frame timing, devices into named controls, F11 for full screen, cursor capture while the
/// game wants it, drawing, and the screenshot of the last frame.
/// </summary>
public sealed class DesktopBackend : IFrameBackend, IDisposable
{
    readonly DesktopOptions options;
    readonly DesktopPlatform platform;
    readonly RaylibDevices devices = new();
    readonly Stopwatch clock = new();
    bool captured;
    bool disposed;

    public InputMapper Mapper { get; set; } = new();
    /// <summary>Draws the frame between begin and end of drawing; without one the window shows the sky colour.</summary>
    public Action<int, int> Draw;
    public bool ScreenshotSaved { get; private set; }

    /// <summary>Checks for a display first (raylib would end the process without one); throws when there is none.</summary>
    public DesktopBackend(DesktopOptions options, DesktopPlatform platform)
    {
        this.options = options;
        this.platform = platform;
        if (!DisplayCheck.IsReachable(out var reason)) throw new InvalidOperationException(reason);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("the window did not open");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        platform.WindowOpen = true;
        if (options.FullScreen) platform.SetFullScreen(true);
        if (!options.Uncapped)
        {
            int hz = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
            Raylib_cs.Raylib.SetTargetFPS(hz > 0 ? hz : 60);
        }
        Screen.SetSize(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
    }

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public float BeginFrame()
    {
        float dt = clock.IsRunning ? (float)clock.Elapsed.TotalSeconds : GameHost.HeadlessFrame;
        clock.Restart();
        Screen.SetSize(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        return dt;
    }

    public void Poll(InputFrame frame)
    {
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11)) platform.SetFullScreen(!platform.IsFullScreen);
        UpdateCapture();
        Mapper.Fill(devices, captured, frame);
    }

    // The game asks for the cursor (Input.CursorLocked); it is taken on a click into the window, so the
    // click that focuses the window is not lost, and given back when the game lets go or focus leaves.
    void UpdateCapture()
    {
        bool wanted = Input.CursorLocked;
        if (captured && (!wanted || !Raylib_cs.Raylib.IsWindowFocused()))
        {
            Raylib_cs.Raylib.EnableCursor();
            captured = false;
        }
        else if (!captured && wanted && Raylib_cs.Raylib.IsWindowFocused() && Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Raylib_cs.Raylib.DisableCursor();
            captured = true;
            // The capturing click is not a shot, nor a look jump.
            Raylib_cs.Raylib.GetMouseDelta();
        }
    }

    public void EndFrame(bool last)
    {
        Raylib_cs.Raylib.BeginDrawing();
        if (Draw != null) Draw(Screen.Width, Screen.Height);
        else Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(92, 140, 204, 255));
        if (last && options.Screenshot != null) ScreenshotSaved = SaveScreenshot(options.Screenshot);
        Raylib_cs.Raylib.EndDrawing();
    }

    static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            bool ok = Raylib_cs.Raylib.ExportImage(image, full);
            if (ok) Log.Info($"screenshot written to {full}");
            else Log.Error($"screenshot could not be written to {full}");
            return ok;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        platform.WindowOpen = false;
        Raylib_cs.Raylib.CloseWindow();
    }
}
