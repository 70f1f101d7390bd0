using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The sound output, shared by every host in the process: opened on first use by a window host's
/// audio source and closed when the process exits. Headless hosts never open it, and a machine
/// without a sound device leaves it closed; audio sources then play on a silent device whose
/// clock is frame time, so play positions and endings behave the same.
/// </summary>
public static class AudioDevice
{
    /// <summary>Frames in each of a stream's two buffers. Raylib drops writes larger than its default, so it is set to this before any stream is made.</summary>
    public const int StreamBufferFrames = 4096;

    /// <summary>Raylib's audio calls are not safe from several threads at once; hosts on different threads share the device.</summary>
    internal static readonly object Sync = new();

    /// <summary>Samples a second the output mixes at; the microphone records at it too.</summary>
    public const int OutputSampleRate = 48000;

    /// <summary>The output's speaker layout.</summary>
    public const SpeakerMode OutputSpeakerMode = SpeakerMode.Stereo;

    private static bool tried, open;

    /// <summary>True once a real sound device is open.</summary>
    public static bool IsOpen
    {
        get { lock (Sync) return open; }
    }

    /// <summary>Whether sources of this host play through the real device, opening it the first time it is asked for.</summary>
    internal static bool IsAvailableTo(Host host)
    {
        if (host is not Hosts.WindowHost) return false;
        lock (Sync)
        {
            if (tried) return open;
            tried = true;
            try
            {
                QuietAlsa();
                Raylib.InitAudioDevice();
                open = Raylib.IsAudioDeviceReady();
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                open = false;
            }
            if (open)
            {
                Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
            }
            else
            {
                host.Log.Warning("No sound device: audio plays silently.");
            }
            return open;
        }
    }

    /// <summary>
    /// ALSA prints a screenful of its own errors when the machine has no sound card; the warning above
    /// says the same in one line, so ALSA's messages go nowhere. The audio library opens the same
    /// libasound, so the handler set here is the one it reports to.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    // ALSA's handler also takes variable arguments after the format; they are not read.
    [UnmanagedCallersOnly]
    private static unsafe void IgnoreAlsaError(byte* file, int line, byte* function, int error, byte* format) { }

    private static void Close()
    {
        lock (Sync)
        {
            if (!open) return;
            open = false;
            Raylib.CloseAudioDevice();
        }
    }
}

/// <summary>A speaker layout; its number is its channel count.</summary>
public enum SpeakerMode
{
    Mono = 1,
    Stereo = 2,
}
