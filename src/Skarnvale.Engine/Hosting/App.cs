namespace Skarnvale.Engine;

/// <summary>What the outside world offers the game; the desktop backend implements it, headless runs use the default.</summary>
public interface IPlatformServices
{
    void OpenUrl(string url);
    void SetFullScreen(bool on);
    bool IsFullScreen { get; }
    void Share(string subject, string body);
    /// <summary>Sets the size of the window while it is not full screen (platforms without a window ignore it).</summary>
    void SetWindowSize(int width, int height) { }
}

/// <summary>Application services: quit, web addresses, reachability, quality, full screen, platform, share.</summary>
public static class App
{
    internal static IPlatformServices platform;

    public static bool QuitRequested { get; private set; }
    public static void Quit() { QuitRequested = true; Log.Info("quit requested"); }

    /// <summary>Opens a web address. Only http and https are opened; anything else is refused with a log line.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        LastOpenedUrl = uri.AbsoluteUri;
        if (platform != null) platform.OpenUrl(uri.AbsoluteUri);
        else Log.Info($"open url {uri.AbsoluteUri}");
        return true;
    }

    public static string LastOpenedUrl { get; private set; }

    /// <summary>Whether the internet is reachable. Offline by default; the platform layer or a test may set it.</summary>
    public static bool InternetReachable = false;

    /// <summary>The quality levels, cheapest first; the desktop draws the sun's shadows at half resolution at "Low".</summary>
    public static readonly string[] QualityNames = { "Low", "Medium", "High" };
    static int quality = 2;
    public static int QualityLevel
    {
        get => quality;
        set => quality = Mathx.Clamp(value, 0, QualityNames.Length - 1);
    }

    /// <summary>Whether the platform has a window (full screen and the window size mean something).</summary>
    public static bool HasWindow => platform != null;

    /// <summary>Asks for a window of this size in pixels, which takes effect while the window is not full screen.</summary>
    public static void SetWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        platform?.SetWindowSize(width, height);
    }

    public static bool FullScreen
    {
        get => platform?.IsFullScreen ?? false;
        set => platform?.SetFullScreen(value);
    }

    public static string PlatformName => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Desktop";

    public static (string subject, string body) LastShare { get; private set; }

    public static void Share(string subject, string body)
    {
        LastShare = (subject, body);
        if (platform != null) platform.Share(subject, body);
        else Log.Info($"share: {subject}: {body}");
    }

    internal static void Reset(IPlatformServices services)
    {
        platform = services;
        QuitRequested = false;
        LastOpenedUrl = null;
        LastShare = default;
        InternetReachable = false;
        quality = 2;
    }
}

/// <summary>The drawing surface size in pixels; the backend keeps it current, headless runs use 1280x720.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static void SetSize(int width, int height) { Width = Math.Max(1, width); Height = Math.Max(1, height); }
}

/// <summary>Seeded random numbers: floats over a closed range, integers over a half-open one.</summary>
public static class Rand
{
    static Random rng = new(1);
    public static int Seed { get; private set; } = 1;

    public static void Reseed(int seed) { Seed = seed; rng = new Random(seed); }

    /// <summary>Uniform in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)(rng.Next(0, (1 << 24) + 1) / (double)(1 << 24));
    /// <summary>Uniform in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
    public static float Value => Range(0f, 1f);

    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static System.Numerics.Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-3f) return v / l;
            }
        }
    }

    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
