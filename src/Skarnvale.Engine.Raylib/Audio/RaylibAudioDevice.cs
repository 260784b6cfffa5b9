using System.Runtime.InteropServices;
using Raylib_cs;
using Skarnvale.Engine.Audio;

namespace Skarnvale.Engine.Raylib.Audio;

/// <summary>
/// The sound card end of the engine's mixer: one stereo float stream at the mixer's rate. The mixer writes
/// what it renders each frame into a queue here, and the queue feeds the stream's two buffers as the device
/// frees them. Without an audio device it stays silent and says so once.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IEngineSystem, IAudioOutput, IDisposable
{
    /// <summary>Frames in each of the stream's two buffers (23 ms).</summary>
    public const int BufferFrames = 1024;
    /// <summary>The most the queue holds ahead of the device; older frames go when the frame clock runs ahead of the card.</summary>
    public const int MaxQueuedFrames = AudioMixer.SampleRate / 4;

    readonly float[] queue = new float[MaxQueuedFrames * 2 + BufferFrames * 2];
    readonly float[] chunk = new float[BufferFrames * 2];
    int head, count;   // in floats
    long droppedSamples;
    AudioStream stream;

    public bool Ready { get; }
    /// <summary>Frames dropped because the queue was full, and buffers handed to the device.</summary>
    public long DroppedFrames => droppedSamples / 2;
    public long BuffersFed { get; private set; }
    internal int QueuedFrames => count / 2;

    public RaylibAudioDevice()
    {
        try
        {
            // With no sound card the system libraries print pages of complaints; the one line below says it all.
            // raylib's own warning would land on standard output, where the exit report goes.
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            using (QuietStderr.Begin()) Raylib_cs.Raylib.InitAudioDevice();
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Ready = Raylib_cs.Raylib.IsAudioDeviceReady();
            if (Ready)
            {
                Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                stream = Raylib_cs.Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
                Ready = Raylib_cs.Raylib.IsAudioStreamValid(stream);
                if (Ready) Raylib_cs.Raylib.PlayAudioStream(stream);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Ready = false;
        }
        if (!Ready) Log.Info("no audio device: the game plays silently");
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        int cap = MaxQueuedFrames * 2;
        foreach (float x in stereo)
        {
            if (count == cap)
            {
                head = (head + 1) % queue.Length;
                count--;
                droppedSamples++;
            }
            queue[(head + count) % queue.Length] = x;
            count++;
        }
    }

    void IEngineSystem.EndOfFrame()
    {
        if (!Ready) return;
        while (count >= chunk.Length && Raylib_cs.Raylib.IsAudioStreamProcessed(stream))
        {
            for (int i = 0; i < chunk.Length; i++) chunk[i] = queue[(head + i) % queue.Length];
            head = (head + chunk.Length) % queue.Length;
            count -= chunk.Length;
            fixed (float* p = chunk) Raylib_cs.Raylib.UpdateAudioStream(stream, p, BufferFrames);
            BuffersFed++;
        }
    }

    void IEngineSystem.Shutdown() => Dispose();

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!Ready) return;
        Raylib_cs.Raylib.StopAudioStream(stream);
        Raylib_cs.Raylib.UnloadAudioStream(stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}

/// <summary>Sends the process's standard error to /dev/null for a moment (Linux), for native code that chatters.</summary>
internal static partial class QuietStderr
{
    [LibraryImport("libc", SetLastError = true)] private static partial int dup(int fd);
    [LibraryImport("libc", SetLastError = true)] private static partial int dup2(int from, int to);
    [LibraryImport("libc", SetLastError = true)] private static partial int close(int fd);
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);

    public static IDisposable Begin()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            Console.Error.Flush();
            int saved = dup(2);
            int sink = open("/dev/null", 1);
            if (saved < 0 || sink < 0) return null;
            dup2(sink, 2);
            close(sink);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    sealed class Restore : IDisposable
    {
        int saved;
        public Restore(int saved) => this.saved = saved;
        public void Dispose()
        {
            if (saved < 0) return;
            dup2(saved, 2);
            close(saved);
            saved = -1;
        }
    }
}
