using System.Numerics;
using System.Runtime.InteropServices;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Raylib.Audio;
using Xunit.Abstractions;

namespace Skarnvale.Engine.Raylib.Tests;

/// <summary>
/// The raylib audio device on a real (null) output: the system sound library is pointed at a device that
/// discards what it is given, so voices, pools and streams run for real without a sound card.
/// </summary>
public partial class AudioDeviceTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string home = Path.Combine(Path.GetTempPath(), $"skarnvale-audio-{Environment.ProcessId}");
    readonly string oldHome = Environment.GetEnvironmentVariable("HOME");

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public AudioDeviceTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        if (OperatingSystem.IsLinux()) setenv("HOME", home, 1);
    }

    public void Dispose()
    {
        if (OperatingSystem.IsLinux() && oldHome != null) setenv("HOME", oldHome, 1);
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    static AudioClip Tone(string name, float seconds) =>
        new(name, Enumerable.Range(0, (int)(seconds * 22050)).Select(i => MathF.Sin(i * 0.05f) * 0.3f).ToArray(), 22050);

    [Fact]
    public void Sources_one_shots_and_loops_take_and_give_back_voices()
    {
        var host = GameHost.CreateHeadless();
        var audio = AudioSystem.Current;
        using var device = new RaylibAudioDevice(audio);
        if (!device.Ready)
        {
            output.WriteLine("no audio output could be opened here; device test not run");
            return;
        }
        host.AddSystem(device, 900);

        var ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
        var music = Tone("music", 1f);
        var shot = Tone("shot", 0.1f);
        var loop = new SceneObject("radio").AddComponent<AudioSource>(a => { a.clip = music; a.loop = true; a.spatialBlend = 1f; });
        loop.Transform.Position = new Vector3(5, 0, 0);
        var gun = new SceneObject("gun").AddComponent<AudioSource>(a => a.clip = shot);

        loop.Play();
        for (int i = 0; i < 12; i++) gun.PlayOneShot(shot);
        gun.Play();
        host.Step();
        Assert.Equal(1, device.StreamCount);
        Assert.Equal(1, device.MainVoiceCount);
        // Twelve overlapping shots and the main clip share a pool of eight voices (fewer when the null
        // output has already finished some of them).
        Assert.InRange(device.VoiceCount(shot), 1, RaylibAudioDevice.VoicesPerClip);

        loop.Pause();
        host.Step();
        Assert.Equal(1, device.StreamCount);
        loop.Stop();
        host.Step(12);   // 0.2 s: every shot is over
        Assert.Equal(0, device.StreamCount);
        Assert.Equal(0, device.MainVoiceCount);
        Assert.False(gun.isPlaying);
        Assert.Empty(gun.OneShots);

        // Restarting reuses the pool instead of growing it.
        AudioSource.PlayClipAtPoint(shot, new Vector3(0, 0, 3));
        gun.PlayOneShot(shot);
        loop.Play();
        host.Step();
        Assert.InRange(device.VoiceCount(shot), 1, RaylibAudioDevice.VoicesPerClip);
        Assert.Equal(1, device.StreamCount);
        gun.Enabled = false;
        host.Step(10);
        Assert.Null(SceneObject.Find("One shot audio"));
        host.Shutdown();
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    public void Left_to_right_placement_becomes_raylib_pan(float leftToRight, float pan)
    {
        Assert.Equal(pan, RaylibAudioDevice.Pan(leftToRight));
    }

    [Fact]
    public void A_clip_streams_from_a_well_formed_wav_image()
    {
        var clip = new AudioClip("stereo", new[] { 0f, 1f, -1f, 0.5f, 2f, -2f }, 48000, 2);
        var wav = RaylibAudioDevice.WavImage(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));               // channels
        Assert.Equal(48000, BitConverter.ToInt32(wav, 24));
        Assert.Equal(48000 * 2 * 2, BitConverter.ToInt32(wav, 28));   // bytes a second
        Assert.Equal(12, BitConverter.ToInt32(wav, 40));
        var samples = Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(wav, 44 + i * 2)).ToArray();
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767 }, samples);
    }
}
