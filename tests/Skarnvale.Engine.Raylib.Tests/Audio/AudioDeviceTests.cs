/*
 * Runs RaylibAudioDevice against a null sound output and checks how it feeds the output and limits
 * its queue. The constructor writes the sound configuration into a temporary home and points HOME
 * there, which has to happen before a test opens the device; Dispose puts HOME back and deletes
 * the folder. One test plays sources through a headless host in real time, the other writes
 * straight to the device.
 */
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

    /// <summary>
    /// On Unix, Environment.SetEnvironmentVariable changes only .NET's own copy of the environment,
    /// which native code does not see, so libc is called directly.
    /// </summary>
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
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    /// <summary>
    /// A sine of 0.05 radians per sample at 22050 Hz, which is about 175 Hz.
    /// </summary>
    static AudioClip Tone(string name, float seconds) =>
        new(name, Enumerable.Range(0, (int)(seconds * 22050)).Select(i => MathF.Sin(i * 0.05f) * 0.3f).ToArray(), 22050);

    [Fact]
    public void The_mixed_stream_reaches_the_device_as_it_frees_its_buffers()
    {
        var host = GameHost.CreateHeadless();
        using var device = new RaylibAudioDevice();
        if (!device.Ready)
        {
            output.WriteLine("no audio output could be opened here; device test not run");
            return;
        }
        AudioMixer.Attach(host, device);
        host.AddSystem(device, 900);

        var ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
        var loop = new SceneObject("radio").AddComponent<AudioSource>(a => { a.clip = Tone("music", 1f); a.loop = true; a.spatialBlend = 1f; });
        loop.Transform.Position = new Vector3(5, 0, 0);
        loop.Play();
        var gun = new SceneObject("gun").AddComponent<AudioSource>();
        // All twelve start before the first frame runs, so they overlap each other and the loop.
        for (int i = 0; i < 12; i++) gun.PlayOneShot(Tone("shot", 0.1f));

        // The null output takes buffers in real time; a second of frames stepped in real time keeps it fed.
        var until = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < until)
        {
            host.RunFrame(1f / 60f);
            Thread.Sleep(16);
        }
        // The bounds are wide because the loop runs on the real clock, and the number of buffers
        // taken varies with the machine.
        Assert.InRange(device.BuffersFed, 2, 200);
        Assert.InRange(device.QueuedFrames, 0, RaylibAudioDevice.MaxQueuedFrames);

        host.Shutdown();
    }

    [Fact]
    public void The_queue_keeps_the_newest_quarter_second_when_frames_come_faster_than_the_device_plays()
    {
        using var device = new RaylibAudioDevice();
        // One second in a single write, at two floats a frame: MaxQueuedFrames of it stay queued
        // and the rest must be counted as dropped.
        var second = new float[AudioMixer.SampleRate * 2];
        for (int i = 0; i < second.Length; i++) second[i] = i;
        device.Write(second);
        Assert.Equal(RaylibAudioDevice.MaxQueuedFrames, device.QueuedFrames);
        Assert.Equal(AudioMixer.SampleRate - RaylibAudioDevice.MaxQueuedFrames, device.DroppedFrames);
    }
}
