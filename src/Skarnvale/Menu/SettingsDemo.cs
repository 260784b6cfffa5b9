using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;

namespace Skarnvale.Menu;

/// <summary>
/// The settings panel on its own, reached by name only ("SettingsDemo"): the panel over a plain backdrop with the
/// menu's music and a crackling "Fire" source, as the main menu mounts it, behind the game's splash. Its back button
/// and Esc on the settings page quit.
/// </summary>
public static class SettingsDemo
{
    public const string Name = "SettingsDemo";

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 1.7f, -6f);
        camera.AddComponent<Camera>();
        camera.AddComponent<AudioListener>();
        // The run's first splash, clearing over the panel.
        LoadingScreen.Splash(camera);
        RenderSettings.skyColor = new Color(0.12f, 0.14f, 0.2f);

        var sound = new SceneObject("OBSound");
        var music = SceneObject.Create("Music", sound.Transform).AddComponent<AudioSource>(a =>
        {
            a.clip = SoundBank.Clip(SoundBank.Names.Music);
            a.loop = true;
            a.volume = 0.45f;
            a.group = AudioGroup.Music;
        });
        SceneObject.Create(MM_Setting.FireName, sound.Transform).AddComponent<AudioSource>(a =>
        {
            a.clip = SoundBank.Clip(SoundBank.Names.AmbienceFactory);
            a.loop = true;
            a.playOnAwake = true;
        });

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = SettingsScreen.Build(canvas, App.Quit);
        var setting = panel.GetComponent<MM_Setting>();
        setting.bbmusic = music;
        setting.OBSound = sound;
        panel.AddComponent<QuitOnBack>();
    }

    /// <summary>Esc on the settings page quits the demo (the menu goes back to its main screen instead).</summary>
    sealed class QuitOnBack : Behaviour
    {
        protected override void OnUpdate()
        {
            var screen = GetComponent<SettingsScreen>();
            if (Input.BackPressed && screen.status == SettingsScreen.SettingStatus && screen.BackHandledFrame != Time.FrameCount) App.Quit();
        }
    }
}
