using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.UI;

namespace Skarnvale.Menu;

/// <summary>
/// The menu's settings screen: switches for sound effects, music, low quality and automatic firing, the look
/// sensitivity slider, and on the desktop full screen, the window size and the way to the controls. Every change
/// applies at once and is saved (<see cref="GameSettings"/>); the missions read the shared fields it sets.
/// Each switch's child image "Background" is the off look: hidden while the switch is on.
/// </summary>
public sealed class MM_Setting : Behaviour
{
    public UIToggle sound, music, quality, auto_shoot;
    public UISlider sensitivity;
    /// <summary>The slider's value as a number beside it (optional).</summary>
    public UIText sensitivityText;
    /// <summary>The menu's background music.</summary>
    public AudioSource bbmusic;
    /// <summary>The root object of every sound source of the menu.</summary>
    public SceneObject OBSound;
    /// <summary><see cref="OBSound"/> and every object below it, gathered on the first frame.</summary>
    [RuntimeOnly] public List<SceneObject> ObSound_no = new();

    /// <summary>The desktop's full-screen switch; it follows F11 while the screen shows.</summary>
    public UIToggle fullscreen;
    /// <summary>Steps through the windowed sizes; not usable while full screen.</summary>
    public UIButton windowsize;
    public UIText windowsizeText;

    /// <summary>The volume of a menu sound source while effects are on; the burning barrel's crackle stays low.</summary>
    public const float Volume = 1f, FireVolume = 0.1f;
    public const string FireName = "Fire";

    bool started;

    protected override void OnStart() => StartUp();

    /// <summary>The screen's start: gathers the sound sources, registers the handlers and applies the saved settings.
    /// It runs once, on the screen's first frame or earlier from the menu's start when the panel starts hidden, so
    /// the menu's music and sound levels follow the settings from the menu's first frame.</summary>
    public void StartUp()
    {
        if (started) return;
        started = true;
        ObSound_no.Clear();
        if (OBSound != null) Collect(OBSound.Transform);
        sound?.onValueChanged.AddListener(Sound);
        music?.onValueChanged.AddListener(Music);
        quality?.onValueChanged.AddListener(Quality);
        auto_shoot?.onValueChanged.AddListener(Auto_shoot);
        sensitivity?.onValueChanged.AddListener(_ => ValueChangeCheck());
        fullscreen?.onValueChanged.AddListener(FullScreen);
        windowsize?.AddBinding(this, nameof(WindowSize));
        defaultsetting();
    }

    /// <summary>Starts the settings screen with the menu, whether or not its panel shows yet.</summary>
    public sealed class Starter : Behaviour
    {
        public MM_Setting setting;

        protected override void OnStart() => setting?.StartUp();
    }

    void Collect(Transform t)
    {
        ObSound_no.Add(t.SceneObject);
        foreach (var c in t.Children) Collect(c);
    }

    protected override void OnUpdate()
    {
        // F11 changes the window behind the switch: the switch follows and the choice is saved.
        GameSettings.NoteFullScreen();
        bool full = GameSettings.FullScreen;
        if (fullscreen != null && fullscreen.isOn != full) Show(fullscreen, full);
        if (windowsize != null) windowsize.interactable = !full;
    }

    /// <summary>Applies the saved settings: the shared fields, the switches and slider, the menu's sounds and music.</summary>
    public void defaultsetting()
    {
        GameSettings.Load();
        Show(sound, Profile.PlayerPref.IsSoundOn);
        Volumes(Profile.PlayerPref.IsSoundOn);
        Show(music, Profile.PlayerPref.IsMusicOn);
        if (bbmusic != null)
        {
            if (Profile.PlayerPref.IsMusicOn) { if (!bbmusic.isPlaying) bbmusic.Play(); }
            else bbmusic.Stop();
        }
        Show(auto_shoot, Profile.PlayerPref.AutoFire);
        Show(quality, Profile.PlayerPref.IsQualityLow);
        sensitivity?.SetValueWithoutNotify(Profile.PlayerPref.Sensitivity);
        ShowSensitivity();
        Show(fullscreen, GameSettings.FullScreen);
        ShowWindowSize();
    }

    public void Sound(bool value)
    {
        Background(sound, value);
        GameSettings.SetSound(value);
        Volumes(value);
    }

    public void Music(bool value)
    {
        Background(music, value);
        GameSettings.SetMusic(value);
        if (bbmusic == null) return;
        if (value)
        {
            // Back where it paused, or from the start when it never played.
            if (!bbmusic.isPlaying && !bbmusic.isPaused) bbmusic.Play();
            bbmusic.UnPause();
        }
        else bbmusic.Pause();
    }

    public void Quality(bool value)
    {
        Background(quality, value);
        GameSettings.SetLowQuality(value);
    }

    public void Auto_shoot(bool value)
    {
        Background(auto_shoot, value);
        GameSettings.SetAutoFire(value);
    }

    public void ValueChangeCheck()
    {
        if (sensitivity != null) GameSettings.SetSensitivity(sensitivity.value);
        ShowSensitivity();
    }

    void ShowSensitivity()
    {
        if (sensitivityText != null) sensitivityText.text = Profile.PlayerPref.Sensitivity.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void FullScreen(bool value)
    {
        Background(fullscreen, value);
        GameSettings.SetFullScreen(value);
        if (windowsize != null) windowsize.interactable = !value;
    }

    /// <summary>The next windowed size.</summary>
    public void WindowSize()
    {
        if (GameSettings.FullScreen) return;
        var next = GameSettings.NextWindowSize();
        GameSettings.SetWindowSize(next.width, next.height);
        ShowWindowSize();
    }

    void ShowWindowSize()
    {
        if (windowsizeText != null) windowsizeText.text = GameSettings.Describe(GameSettings.WindowSize);
        if (windowsize != null) windowsize.interactable = !GameSettings.FullScreen;
    }

    void Volumes(bool on)
    {
        foreach (var o in ObSound_no)
        {
            if (o == null) continue;
            var source = o.GetComponent<AudioSource>();
            if (source != null) source.volume = !on ? 0f : o.Name == FireName ? FireVolume : Volume;
        }
    }

    static void Show(UIToggle toggle, bool on)
    {
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(on);
        Background(toggle, on);
    }

    static void Background(UIToggle toggle, bool on)
    {
        var bg = toggle?.Transform.Find("Background");
        bg?.SceneObject.SetActive(!on);
    }
}
