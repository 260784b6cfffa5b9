using System.Runtime.InteropServices;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Raylib;
using Skarnvale.Engine.Raylib.Audio;
using Skarnvale.Engine.Raylib.InputMapping;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Content;
using Skarnvale.Scenes;

namespace Skarnvale.Hosting;

/// <summary>
/// The program: reads the command line, opens the profile, the window (or none), runs the scenes and
/// reports. The one game file that knows the desktop backend: it creates the window, devices, audio and
/// platform services, and the rest of the game sees only their engine side. Exit codes: 0 done, 1 no display for a window, 2 a bad command line or replay.
/// </summary>
public sealed class GameApp
{
    public const int ExitOk = 0, ExitNoDisplay = 1, ExitUsage = 2;
    /// <summary>How long the bot plays when no length is given: ten simulated minutes.</summary>
    public const int AutoplayFrames = 10 * 3600;

    public TextWriter Out = Console.Out;
    public TextWriter Err = Console.Error;
    /// <summary>Whether a window can open, and why not; asked before any window code runs.</summary>
    public Func<(bool ok, string reason)> DisplayCheck = () => (DisplayProbe.IsDisplayReachable(out var r), r);

    /// <summary>The frames run by the last <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }
    /// <summary>The figures of the last <c>--timedemo</c> run, or null.</summary>
    public TimedemoMeter Timedemo { get; private set; }
    /// <summary>Called after each frame of a run, with the frame's number (benchmarks follow the view with it).</summary>
    public Action<int> AfterFrame;
    /// <summary>The bot stays on after a mission's outcome instead of ending the run (a soak loads the next game itself).</summary>
    public bool AutoplayPlaysOn;

    int interrupts;

    /// <summary>The names a replay may use: the game's controls.</summary>
    static readonly string[] ControlNames = ControlBindings.Defaults.Select(d => d.Control).ToArray();

    static GameApp()
    {
        // The shared game state as a player would read it off the HUD.
        GameReport.Add(r =>
        {
            r["Health"] = Profile.PlayerPref.Health;
            r["KillEnemy"] = Profile.PlayerPref.KillEnemy;
            r["TotalEnemy"] = Profile.PlayerPref.TotalEnemy;
            r["BulletLeft"] = Profile.PlayerPref.BulletLeft;
            r["Ammo"] = Profile.PlayerPref.Ammo;
            r["CurrentWeaponName"] = Profile.PlayerPref.CurrentWeaponName;
            r["IsZoom"] = Profile.PlayerPref.IsZoom;
            r["IsGameOver"] = Profile.PlayerPref.IsGameOver;
            r["TotalDoller"] = Profile.PlayerPref.TotalDoller;
            r["TotalMedal"] = Profile.PlayerPref.TotalMedal;
            r["MissionNo"] = Profile.PlayerPref.MissionNo;
            r["TotalGrenade"] = Profile.PlayerPref.TotalGrenade;
            r["TotalArmor"] = Profile.PlayerPref.TotalArmor;
            r["IsGamePause"] = Profile.PlayerPref.IsGamePause;
        });
        // What the mission's HUD shows that the shared state does not hold.
        GameReport.Add(r =>
        {
            if (!GameHost.HasCurrent) return;
            var manager = SceneObject.Find("GP_Manager")?.GetComponent<Mission.GP_manager>();
            if (manager == null) return;
            r["ScopeOverlay"] = manager.GPZoom.Zoomimage != null && manager.GPZoom.Zoomimage.ActiveInHierarchy;
            r["ScopeZoom"] = Profile.PlayerPref.Fov; // the scope's view in degrees, as its slider sets it
            if (manager.GPMain.TxtTime != null) r["Clock"] = manager.GPMain.TxtTime.text;
            // Whether the pause screen shows and the clock's speed: the game is frozen exactly while a screen says so.
            r["PauseScreen"] = manager.GPGamePause.Pause != null && manager.GPGamePause.Pause.ActiveInHierarchy;
            r["TimeScale"] = Time.TimeScale;
            // The view's pitch in degrees, recoil included (up positive).
            var look = Camera.main?.Transform.Parent?.SceneObject.GetComponent<Player.SmoothMouseLook>();
            if (look != null) r["ViewPitch"] = look.inputY;
            // The desktop HUD's read-outs as shown (null where hidden).
            var hud = manager.GPMain.TxtCash != null ? Hud(manager) : null;
            if (hud == null) return;
            r["HudWeapon"] = hud.weaponName?.text;
            r["HudAmmo"] = hud.ammo != null && hud.ammo.SceneObject.ActiveInHierarchy ? hud.ammo.text : null;
            r["HudGrenades"] = manager.GPMain.TxtGarnade?.text;
            r["HudHealth"] = hud.healthValue?.text;
            r["HudStance"] = hud.stance?.text;
            r["HudPrompt"] = hud.prompt != null && hud.prompt.text.Length > 0 ? hud.prompt.text : null;
            r["TouchControls"] = hud.TouchControlsShown;
            r["Crosshair"] = manager.GPMain.crossHair1 != null && manager.GPMain.crossHair1.ActiveInHierarchy;
        });
        // The characters, one record each, and the tallies of the fight.
        GameReport.Add(r => Enemies.CharacterReport.Fill((key, value) => r[key] = value));
        // What the view rests on, what the last shots struck, and the volumes a route can be planned to.
        GameReport.Add(AimReport.Fill);
        // The quests' states and progress.
        GameReport.Add(r => Quests.QuestReport.Fill((key, value) => r[key] = value));
        // The spawners, the waves and the registry of live characters.
        GameReport.Add(r => Enemies.WaveReport.Fill((key, value) => r[key] = value));
        // The scene and frame, the settings, reachability and a mission load from the menu.
        GameReport.Add(r => Menu.SettingsReport.Fill((key, value) => r[key] = value));
        // How the mission stands: outcome, reward, unlocks, ads asked for and the objectives.
        GameReport.Add(r => Objectives.MissionReport.Fill((key, value) => r[key] = value));
        // The ad card, rotations, skips and pending reward; the mission's offers and notices.
        GameReport.Add(r => Ads.AdsReport.Fill((key, value) => r[key] = value));
        // The briefing, the intro flight, the special threats and the pickups.
        GameReport.Providers.Add(new ThreatsReport());
        // The player's own state: views, stance, weapons, sounds, carrying, camera.
        GameReport.Add(r => Player.PlayerReport.Fill((key, value) => r[key] = value));
        // The menu's screens, counters and the store's sales.
        GameReport.Add(r => Menu.MenuReport.Fill((key, value) => r[key] = value));
        // The level's explosives, breakables and hanging loads, the blasts and worn armour.
        GameReport.Add(r => Hazards.HazardReport.Fill((key, value) => r[key] = value));
    }

    static Mission.HudReadouts Hud(Mission.GP_manager manager)
    {
        var root = manager.GPMain.TxtCash.Transform;
        while (root.Parent != null) root = root.Parent;
        return root.SceneObject.GetComponent<Mission.HudReadouts>();
    }

    public int Run(IReadOnlyList<string> args)
    {
        LaunchOptions o;
        try { o = CommandLine.Parse(args); }
        catch (CommandLineException e) { return Usage(e.Message); }
        if (o.Help) { Out.Write(CommandLine.HelpText()); return ExitOk; }
        Timedemo = null;
        // A timedemo is a replay played in an uncapped window; only the pacing and the timing differ.
        string playOption = o.TimedemoFile != null ? "--timedemo" : "--play";
        if (o.TimedemoFile != null) o = o with { PlayFile = o.TimedemoFile, Uncapped = true };

        int scene = 0;
        if (o.Scene != null && (scene = GameScenes.Resolve(o.Scene)) < 0)
            return Usage($"--scene: there is no scene '{o.Scene}' (scenes: {GameScenes.Describe()})");

        Replay replay = null;
        if (o.PlayFile != null)
        {
            try { replay = Replay.Load(o.PlayFile, ControlNames); }
            catch (ReplayFormatException e) { return Usage($"{playOption} {o.PlayFile}: {e.Message}"); }
            catch (ReplayTooLargeException e) { return Usage($"{playOption} {o.PlayFile}: not read, {e.Message}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Usage($"{playOption}: cannot read {o.PlayFile}: {e.Message}"); }
        }

        if (!o.Headless)
        {
            var (ok, reason) = DisplayCheck();
            if (!ok)
            {
                Err.WriteLine($"skarnvale: no display to open a window on ({reason}); run with --headless to play without a window");
                return ExitNoDisplay;
            }
        }

        // Ctrl+C or a polite kill ends the run like the close button: profile flushed, replay finished.
        // A second one is not caught. Caught from before the recording file is created, so a run whose
        // recording exists always ends cleanly, and through the first scene's loading.
        interrupts = 0;
        void Interrupt(PosixSignalContext c) => c.Cancel = Interlocked.Increment(ref interrupts) == 1;
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);

        ReplayRecorder recorder = null;
        if (o.RecordFile != null)
        {
            try { recorder = ReplayRecorder.ToFile(o.RecordFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Usage($"--record: cannot write {o.RecordFile}: {e.Message}"); }
        }

        try { return Play(o, scene, replay, recorder, playOption); }
        finally { recorder?.Dispose(); }
    }

    int Play(LaunchOptions o, int sceneIndex, Replay replay, ReplayRecorder recorder, string playOption)
    {
        var platform = o.Headless ? null : new DesktopPlatform();
        var host = new GameHost(new HostOptions { Seed = o.Seed, Platform = platform, LogSink = Err });

        var store = OpenProfile(o.ProfileFolder ?? ProfileStore.DefaultFolder());
        Store.Current = store;
        // Quest progress and the ready count are worked out at game start (and again at each menu start).
        Quests.QuestBook.Refresh();
        host.AddSystem(store, 1000);
        _ = RenderWorld.Current;
        var audio = AudioSystem.Current;
        host.AddSystem(new CursorPolicy(), 500);
        host.AddSystem(new LoadCollector(), 1100);
        // The saved settings hold from the first frame, whichever scene starts; the menu reloads them.
        Menu.GameSettings.Load();
        host.AddSystem(new Menu.SettingsKeeper(), 510);
        host.AddSystem(new Platform.ReachabilityKeeper(o.Online is bool online ? new Platform.FixedReachability(online)
            : o.Headless ? new Platform.FixedReachability(false) : new Platform.OsReachability()), 520);
        // The game's controls over the player's saved changes; game code reaches them as engine bindings.
        var mapper = InputMapper.FromProfile(store, ControlBindings.Defaults);
        InputBindings.Install(mapper);

        DesktopBackend window = null;
        IFrameBackend backend;
        if (o.Headless) backend = new HeadlessBackend();
        else
        {
            try
            {
                var size = Menu.GameSettings.WindowSize;
                window = new DesktopBackend(new DesktopOptions
                {
                    FullScreen = o.FullScreen || Store.GetInt(Profile.ProfileKeys.FullScreen) == 1,
                    Width = size.width,
                    Height = size.height,
                    Uncapped = o.Uncapped,
                    Screenshot = o.Screenshot,
                }, platform) { Mapper = mapper };
            }
            catch (DisplayUnavailableException e)
            {
                store.Flush();
                Err.WriteLine($"skarnvale: the window could not open ({e.Message}); run with --headless to play without a window");
                return ExitNoDisplay;
            }
            backend = o.TimedemoFile != null ? new TimedemoBackend(window) : window;
            // The game mixes its own sound into one stream; the device only plays it.
            var device = new RaylibAudioDevice();
            if (device.Ready)
            {
                MixPlan.Apply(AudioMixer.Attach(host, device));
                host.AddSystem(device, 900);
            }
        }

        try
        {
            GameScenes.Install(host.Scenes);
            // The menu makes the missions' shared textures, sounds and code behind itself.
            SharedContent.WarmsInMenu = true;
            host.Scenes.LoadNow(sceneIndex);

            var loop = new FrameLoop(host, backend)
            {
                StopRequested = () => Volatile.Read(ref interrupts) > 0,
                Recorder = recorder,
                // A scripted click frees the cursor around it, as a player holds the key to click the HUD.
                InputOverride = replay != null ? new ReplayPlayer(replay) { Steering = new ReplayAim(), ClickHoldButton = "Free Cursor" }
                    : o.Autoplay ? Bot(o.Seed, stopAfterOutcome: sceneIndex != 0 && !AutoplayPlaysOn) : null,
                AfterFrame = AfterFrame,
                FrameLimit = o.Frames ?? (o.Minutes is int m ? (int)Math.Min(m * 3600L, int.MaxValue) : (int?)null)
                    ?? replay?.EndFrame ?? (o.Autoplay ? AutoplayFrames : o.Headless ? CommandLine.HeadlessDefaultFrames : -1),
            };
            try { loop.Run(); }
            catch (ReplayRefusedException e)
            {
                FramesRun = loop.FramesRun;
                return Usage($"{playOption} {o.PlayFile}: {e.Message}");
            }
            FramesRun = loop.FramesRun;
            if (backend is TimedemoBackend timed)
            {
                Timedemo = timed.Meter;
                Timedemo.Print(Out);
            }
            if (interrupts > 0) Log.Info("interrupted: quitting");
            if (window != null && o.Screenshot != null && !window.ScreenshotSaved)
                Log.Error($"no screenshot was written to {o.Screenshot}");

            if (o.Report)
                Out.WriteLine(GameReport.ToJsonLine(new KeyValuePair<string, object>[]
                {
                    new("frames", loop.FramesRun),
                    new("scene", host.Scenes.ActiveScene.Name),
                    new("seed", o.Seed),
                }.Concat(Timedemo?.Figures().Where(f => f.Key != "frames") ?? Enumerable.Empty<KeyValuePair<string, object>>())));
            return ExitOk;
        }
        finally
        {
            // The profile reaches the disk and the devices close, however the run ended.
            host.Shutdown();
            window?.Dispose();
        }
    }

    static Autoplay.AutoplayBot Bot(int seed, bool stopAfterOutcome)
    {
        var bot = new Autoplay.AutoplayBot(seed) { StopAfterOutcome = stopAfterOutcome };
        GameReport.Add(r => bot.Fill((k, v) => r[k] = v));
        return bot;
    }

    static ProfileStore OpenProfile(string folder)
    {
        // Balances never go below 0, whatever a file says; saves leave the frame to a worker.
        var balances = new[] { Profile.ProfileKeys.TotalDoller, Profile.ProfileKeys.TotalMedal, Profile.ProfileKeys.TotalGarnade, Profile.ProfileKeys.TotalArmor };
        try { return new ProfileStore(folder, balances) { SavesInBackground = true }; }
        catch (Exception e)
        {
            Log.Error($"the profile in {folder} cannot be used ({e.Message}); playing with a profile that is not saved");
            return ProfileStore.InMemory();
        }
    }

    int Usage(string message)
    {
        Err.WriteLine($"skarnvale: {message}");
        return ExitUsage;
    }
}
