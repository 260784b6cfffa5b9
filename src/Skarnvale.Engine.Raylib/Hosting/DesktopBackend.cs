using System.Diagnostics;
using Raylib_cs;
using Skarnvale.Engine.Raylib.InputMapping;
using Skarnvale.Engine.Rendering;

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

    RaylibRenderer renderer;

    public InputMapper Mapper { get; set; } = new(new Bindings());
    public bool ScreenshotSaved { get; private set; }

    /// <summary>Checks for a display first (raylib would end the process without one); throws when there is none.</summary>
    public DesktopBackend(DesktopOptions options, DesktopPlatform platform)
    {
        this.options = options;
        this.platform = platform;
        if (!DisplayProbe.IsDisplayReachable(out var reason)) throw new DisplayUnavailableException(reason);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new DisplayUnavailableException("the window did not open");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        FitToMonitor();
        platform.WindowOpen = true;
        if (options.FullScreen) platform.SetFullScreen(true);
        if (!options.Uncapped)
        {
            int hz = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
            Raylib_cs.Raylib.SetTargetFPS(hz > 0 ? hz : 60);
        }
        Screen.SetSize(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        renderer = new RaylibRenderer();
    }

    /// <summary>A window larger than its monitor is made smaller, keeping its shape, and centred on it.</summary>
    void FitToMonitor()
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        var (w, h) = FittedSize(options.Width, options.Height, mw, mh);
        if (w == options.Width && h == options.Height) return;
        Raylib_cs.Raylib.SetWindowSize(w, h);
        var at = Raylib_cs.Raylib.GetMonitorPosition(monitor);
        Raylib_cs.Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + Math.Max(0, (mh - h) / 2));
    }

    /// <summary>Room kept above and below for the title bar and a panel.</summary>
    public const int MonitorMarginY = 60;

    /// <summary>The window's size on a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>:
    /// as asked when it fits (the width within the monitor, the height leaving <see cref="MonitorMarginY"/>), else
    /// scaled down to fit with its shape kept. An unknown monitor (0 × 0) leaves it as asked.</summary>
    public static (int width, int height) FittedSize(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        float k = MathF.Min(1f, MathF.Min(monitorWidth / (float)width, Math.Max(1, monitorHeight - MonitorMarginY) / (float)height));
        return k >= 1f ? (width, height) : (Math.Max(1, (int)(width * k)), Math.Max(1, (int)(height * k)));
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
    // click that focuses the window is not lost, and given back when the game lets go, focus leaves or
    // Escape is pressed (a click takes it again).
    void UpdateCapture()
    {
        bool wanted = Input.CursorLocked;
        if (captured && (!wanted || !Raylib_cs.Raylib.IsWindowFocused() || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Escape)))
        {
            Raylib_cs.Raylib.EnableCursor();
            captured = false;
        }
        else if (!captured && wanted && Raylib_cs.Raylib.IsWindowFocused() && Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Raylib_cs.Raylib.DisableCursor();
            captured = true;
            // The capturing click is not a shot, nor a look jump.
            Mapper.Swallow(MouseButton.Left);
            Raylib_cs.Raylib.GetMouseDelta();
        }
    }

    public void EndFrame(bool last)
    {
        Raylib_cs.Raylib.BeginDrawing();
        if (GameHost.HasCurrent) renderer.Render(RenderWorld.Current.Frame);
        else Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (last && options.Screenshot != null)
        {
            ScreenshotSaved = RaylibWindow.SaveScreenshot(options.Screenshot);
            if (ScreenshotSaved) Log.Info($"screenshot written to {Path.GetFullPath(options.Screenshot)}");
        }
        Raylib_cs.Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        platform.WindowOpen = false;
        renderer?.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}
