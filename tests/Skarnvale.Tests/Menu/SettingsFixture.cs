using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Hosting;
using Skarnvale.Menu;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Menu;

/// <summary>The settings panel mounted on a canvas as the menu mounts it, with the menu's music, a "Fire" source and
/// a click sound under the sound root, and a binding table of the game's controls.</summary>
public sealed class SettingsFixture
{
    public readonly GameHost host;
    public readonly SceneObject panel;
    public readonly SettingsScreen screen;
    public readonly MM_Setting setting;
    public readonly AudioSource music, fire, click;
    public readonly TableBindings bindings;
    public readonly List<string> statuses = new();
    public int backs;

    /// <param name="profile">Fills the profile before the panel's first frame.</param>
    public SettingsFixture(Action<ProfileStore> profile = null, ProfileStore store = null)
    {
        host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = store ?? ProfileStore.InMemory();
        profile?.Invoke(Store.Current);
        bindings = new TableBindings(ControlBindings.Defaults);
        InputBindings.Install(bindings);

        var sound = new SceneObject("OBSound");
        music = Source(sound, "Music", loop: true);
        music.clip = SoundBank.Clip(SoundBank.Names.Music);
        fire = Source(sound, MM_Setting.FireName, loop: true);
        click = Source(sound, "Click", loop: false);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        panel = SettingsScreen.Build(canvas, () => backs++, statuses.Add);
        screen = panel.GetComponent<SettingsScreen>();
        setting = panel.GetComponent<MM_Setting>();
        setting.bbmusic = music;
        setting.OBSound = sound;
        host.Step();
    }

    static AudioSource Source(SceneObject root, string name, bool loop) =>
        SceneObject.Create(name, root.Transform).AddComponent<AudioSource>(a =>
        {
            a.clip = SoundBank.Clip(SoundBank.Names.UiClick);
            a.loop = loop;
        });

    /// <summary>The live object at the end of a path of names ("Controls/ResetControls", "Forward/Rebind").</summary>
    public SceneObject Find(string path)
    {
        var names = path.Split('/');
        return SceneObject.AllObjects(true).Single(o =>
        {
            var t = o.Transform;
            for (int i = names.Length - 1; i >= 0; i--, t = t.Parent)
                if (t == null || t.SceneObject.Name != names[i]) return false;
            return o.GetComponent<UIRect>() != null;
        });
    }

    /// <summary>Presses on the centre of the named widget and releases on the next frame, through the pointer.</summary>
    public void Click(string path)
    {
        var at = Find(path).GetComponent<UIRect>().ScreenRect.Center;
        Input.State.SetPointer(at, true);
        host.Step();
        Input.State.SetPointer(at, false);
        host.Step();
    }

    /// <summary>Turns the wheel over the controls list until the named row shows whole.</summary>
    public void ScrollTo(string path)
    {
        var view = Find("ControlsList").GetComponent<UIRect>();
        var row = Find(path).GetComponent<UIRect>();
        for (int i = 0; i < 100 && !(row.ScreenRect.Y >= view.ScreenRect.Y && row.ScreenRect.YMax <= view.ScreenRect.YMax); i++)
        {
            Input.State.SetPointer(view.ScreenRect.Center, false);
            Input.State.AddScroll(row.ScreenRect.Y < view.ScreenRect.Y ? 1f : -1f);
            host.Step();
        }
    }

    public void PressKey(string source)
    {
        Input.State.PressSource(source);
        host.Step();
    }

    public void Back()
    {
        Input.State.PressBack();
        host.Step();
    }
}
