using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;

namespace Skarnvale.Menu;

/// <summary>
/// The settings panel "Setting" and its controls sub-screen "Controls", built in code and mounted under a menu
/// canvas with one call. The panel's controls carry the names of the fields that hold them ("sound", "music",
/// "autofire", "quality", "sensitivity", "fullscreen", "windowsize", "controls") and its back button is
/// "SettingToMenu"; the sub-screen has "ResetControls", "ControlsToSetting" and one row per control (named after
/// it) with its "Rebind" button. <see cref="status"/> is "setting" or "controls".
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public const string SettingStatus = "setting", ControlsStatus = "controls";

    public MM_Setting setting;
    public ControlsScreen controls;
    /// <summary>The settings page inside the panel (hidden while the controls show).</summary>
    public SceneObject settingsPage;
    public SceneObject controlsPage;

    /// <summary>Which page shows.</summary>
    [RuntimeOnly] public string status = SettingStatus;
    /// <summary>Called with the new status once the frame that changed it is over, so a back key handled here is
    /// not handled again by the menu in the same frame.</summary>
    [RuntimeOnly] public Action<string> onStatusChanged;
    /// <summary>The panel's back button.</summary>
    [RuntimeOnly] public Action onBack;
    string pendingStatus;

    /// <summary>The frame on which this panel took the back key (other back handlers stand aside then).</summary>
    public int BackHandledFrame { get; private set; } = -1;

    public void SettingToControls()
    {
        settingsPage?.SetActive(false);
        controlsPage?.SetActive(true);
        SetStatus(ControlsStatus);
    }

    public void ControlsToSetting()
    {
        controls?.CancelRebind();
        controlsPage?.SetActive(false);
        settingsPage?.SetActive(true);
        SetStatus(SettingStatus);
    }

    public void SettingToMenu() => onBack?.Invoke();

    void SetStatus(string s)
    {
        status = s;
        pendingStatus = s;
    }

    protected override void OnUpdate()
    {
        // The back key on the controls: first it cancels a wait for a key, then it goes back to the settings.
        if (status != ControlsStatus || !Input.BackPressed) return;
        BackHandledFrame = Time.FrameCount;
        if (!(controls != null && controls.Back())) ControlsToSetting();
    }

    protected override void OnLateUpdate()
    {
        if (pendingStatus == null) return;
        string s = pendingStatus;
        pendingStatus = null;
        onStatusChanged?.Invoke(s);
    }

    protected override void OnEnabled()
    {
        // The panel always opens on its settings page.
        if (status != SettingStatus) ControlsToSetting();
    }

    // ---- layout (designed at 1280 x 720) ----

    static readonly Color Shade = new(0.02f, 0.03f, 0.04f, 0.82f);
    static readonly Color Card = new(0.07f, 0.09f, 0.11f, 0.92f);
    static readonly Color Amber = new(1f, 0.78f, 0.25f);
    static readonly Color Ink = new(0.92f, 0.95f, 0.97f);
    static readonly Color Off = new(0.2f, 0.23f, 0.26f);
    static readonly Color ButtonColor = new(0.12f, 0.15f, 0.18f, 0.95f);

    /// <summary>Builds the panel "Setting" under <paramref name="parent"/> (inside a canvas) and returns it;
    /// <paramref name="onBack"/> is its back button. The panel carries <see cref="SettingsScreen"/> and
    /// <see cref="MM_Setting"/>; fill <see cref="MM_Setting.bbmusic"/> and <see cref="MM_Setting.OBSound"/> with
    /// the menu's sound before the first frame. The panel may start hidden: the settings still start with the
    /// menu (from a starter on <paramref name="parent"/>).</summary>
    public static SceneObject Build(SceneObject parent, Action onBack, Action<string> onStatusChanged = null)
    {
        var panel = Child(parent, "Setting", r => r.Stretch());
        panel.AddComponent<UIImage>(i => i.color = Shade);
        var screen = panel.AddComponent<SettingsScreen>(s => { s.onBack = onBack; s.onStatusChanged = onStatusChanged; });
        var setting = panel.AddComponent<MM_Setting>();
        screen.setting = setting;
        // The parent (the menu's canvas) starts the settings even while the panel is hidden.
        parent.AddComponent<MM_Setting.Starter>(s => s.setting = setting);

        var page = Child(panel, "SettingPage", r => r.Stretch());
        screen.settingsPage = page;
        Title(page, "SETTINGS");
        var card = Child(page, "Card", At(new(0.5f, 0.5f), new(0, -5), new(720, 510), new(0.5f, 0.5f)));
        card.AddComponent<UIImage>(i => { i.color = Card; i.raycastTarget = false; });

        float y = 24f;
        const float step = 56f;
        setting.sound = Switch(card, "sound", "SOUND EFFECTS", y); y += step;
        setting.music = Switch(card, "music", "MUSIC", y); y += step;
        setting.auto_shoot = Switch(card, "autofire", "AUTO FIRE", y); y += step;
        setting.quality = Switch(card, "quality", "LOW QUALITY", y); y += step;

        Caption(card, "sensitivityCaption", "LOOK SENSITIVITY", y);
        setting.sensitivityText = Text(card, "sensitivityValue", At(new(1, 0), new(-40, y + 6), new(56, 38), new(1, 0)), "1.0", 22, Ink);
        setting.sensitivityText.alignment = TextAnchor.MiddleRight;
        var slider = Child(card, "sensitivity", At(new(1, 0), new(-110, y + 14), new(250, 20), new(1, 0)));
        setting.sensitivity = slider.AddComponent<UISlider>(s =>
        {
            s.minValue = GameSettings.MinSensitivity;
            s.maxValue = GameSettings.MaxSensitivity;
            s.value = GameSettings.FirstRunSensitivity;
            s.backgroundColor = Off;
            s.fillColor = Amber;
            s.handleColor = Ink;
            s.handleSize = 26f;
        });
        y += step;

        setting.fullscreen = Switch(card, "fullscreen", "FULL SCREEN", y); y += step;
        Caption(card, "windowsizeCaption", "WINDOW SIZE", y);
        setting.windowsize = Button(card, "windowsize", At(new(1, 0), new(-40, y + 6), new(200, 38), new(1, 0)), "1280 x 720", out setting.windowsizeText);
        y += step + 10f;

        var toControls = Button(card, "controls", At(new(0.5f, 0), new(0, y), new(300, 46), new(0.5f, 0)), "CONTROLS", out _);
        toControls.AddBinding(screen, nameof(SettingToControls));
        var back = Button(page, "SettingToMenu", At(new(0.5f, 1), new(0, -40), new(220, 50), new(0.5f, 1)), "BACK", out _);
        back.AddBinding(screen, nameof(SettingToMenu));

        BuildControls(panel, screen);
        return panel;
    }

    static void BuildControls(SceneObject panel, SettingsScreen screen)
    {
        var page = Child(panel, "Controls", r => r.Stretch());
        screen.controlsPage = page;
        Title(page, "CONTROLS");
        var controls = page.AddComponent<ControlsScreen>();
        screen.controls = controls;

        var view = Child(page, "ControlsList", At(new(0.5f, 0.5f), new(0, -10), new(720, 450), new(0.5f, 0.5f)));
        view.AddComponent<UIImage>(i => { i.color = Card; i.raycastTarget = false; });
        var scroll = view.AddComponent<ScrollView>(s => s.scrollSensitivity = 90f);
        var content = SceneObject.Create("Content", view.Transform);
        var rect = content.AddComponent<UIRect>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(1, 0);
        rect.pivot = Vector2.Zero;
        rect.sizeDelta = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>(g => { g.spacing = 4f; g.fitContent = true; g.padding = new RectPadding(16f, 16f, 12f, 12f); });
        scroll.content = rect;
        controls.list = rect;
        controls.makeRow = Row;

        controls.hint = Text(page, "Hint", At(new(0.5f, 1), new(0, -104), new(900, 26), new(0.5f, 1)), ControlsScreen.IdleHint, 18, Ink.WithAlpha(0.85f));
        controls.hint.alignment = TextAnchor.MiddleCenter;
        var reset = Button(page, "ResetControls", At(new(0.5f, 1), new(-130, -40), new(220, 50), new(0.5f, 1)), "RESET", out _);
        reset.AddBinding(controls, nameof(ControlsScreen.ResetControls));
        var back = Button(page, "ControlsToSetting", At(new(0.5f, 1), new(130, -40), new(220, 50), new(0.5f, 1)), "BACK", out _);
        back.AddBinding(screen, nameof(ControlsToSetting));
        page.SetActive(false);
    }

    /// <summary>A row of the controls list: the control's name and its bindings on a button.</summary>
    static (UIButton, UIText) Row(Transform list, string control, int index)
    {
        var row = SceneObject.Create(control, list);
        row.AddComponent<UIRect>().sizeDelta = new Vector2(0, 38);
        var name = Text(row, "Name", At(new(0, 0.5f), new(8, 0), new(320, 34), new(0, 0.5f)), control.ToUpperInvariant(), 18, Ink);
        name.alignment = TextAnchor.MiddleLeft;
        var button = Button(row, "Rebind", At(new(1, 0.5f), new(-8, 0), new(300, 34), new(1, 0.5f)), "-", out var sources);
        sources.fontSize = 18;
        return (button, sources);
    }

    static UIToggle Switch(SceneObject card, string name, string caption, float y)
    {
        Caption(card, name + "Caption", caption, y);
        var o = Child(card, name, At(new(1, 0), new(-40, y + 6), new(110, 38), new(1, 0)));
        var toggle = o.AddComponent<UIToggle>(t => { t.backgroundColor = Amber; t.checkColor = Amber; });
        var on = Text(o, "OnText", r => r.Stretch(), "ON", 20, new Color(0.08f, 0.08f, 0.08f));
        on.alignment = TextAnchor.MiddleCenter;
        // The off look covers the switch while it is off.
        var bg = Child(o, "Background", r => r.Stretch());
        bg.AddComponent<UIImage>(i => { i.color = Off; i.raycastTarget = false; });
        var off = Text(bg, "OffText", r => r.Stretch(), "OFF", 20, Ink.WithAlpha(0.7f));
        off.alignment = TextAnchor.MiddleCenter;
        return toggle;
    }

    static void Caption(SceneObject card, string name, string text, float y) =>
        Text(card, name, At(new(0, 0), new(40, y + 6), new(360, 38)), text, 22, Ink).alignment = TextAnchor.MiddleLeft;

    static void Title(SceneObject page, string text)
    {
        var t = Text(page, "Title", At(new(0.5f, 0), new(0, 22), new(700, 60), new(0.5f, 0)), text, 44, Amber);
        t.alignment = TextAnchor.MiddleCenter;
    }

    static UIButton Button(SceneObject parent, string name, Action<UIRect> place, string caption, out UIText text)
    {
        var o = Child(parent, name, place);
        o.AddComponent<UIImage>(i => i.color = ButtonColor);
        var b = o.AddComponent<UIButton>();
        text = Text(o, name + "Caption", r => r.Stretch(4), caption, 20, Ink);
        text.alignment = TextAnchor.MiddleCenter;
        return b;
    }

    static UIText Text(SceneObject parent, string name, Action<UIRect> place, string text, int size, Color color)
    {
        var o = Child(parent, name, place);
        return o.AddComponent<UIText>(t => { t.text = text; t.fontSize = size; t.color = color; });
    }

    static Action<UIRect> At(Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null) => r => r.Place(anchor, pos, size, pivot ?? new(0, 0));

    static SceneObject Child(SceneObject parent, string name, Action<UIRect> place)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        place?.Invoke(o.AddComponent<UIRect>());
        return o;
    }
}
