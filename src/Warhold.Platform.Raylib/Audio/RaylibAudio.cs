using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Warhold.Platform.Raylib;

/// <summary>
/// Opens the sound device for a runtime. With no device (a server, a container, a machine without a sound
/// card) the game runs silent: one warning in the log, and sources keep their clocks on the headless backend.
/// </summary>
public static class RaylibAudio
{
    public const string NoDeviceWarning = "Audio: no sound device could be opened; the game runs silent.";

    /// <summary>
    /// Opens the device and routes the runtime's audio to it. Dispose the result to close the device; sound
    /// then carries on silently on the headless backend. With <paramref name="verbose"/> raylib's and ALSA's own
    /// start-up lines are left on the console.
    /// </summary>
    public static IDisposable Install(Runtime runtime, Log log, bool verbose = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(log);
        AudioDevice device = AudioDevice.Of(runtime);
        if (!verbose) RL.SetTraceLogLevel(Rl.TraceLogLevel.Error);
        bool quietAlsa = !verbose && AlsaErrors.Silence();
        try
        {
            RL.InitAudioDevice();
        }
        finally
        {
            if (quietAlsa) AlsaErrors.Restore();
            if (!verbose) RL.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        }
        if (!RL.IsAudioDeviceReady())
        {
            log.Warning(NoDeviceWarning);
            return new Installation(device, null);
        }
        RaylibAudioBackend backend;
        try
        {
            backend = new RaylibAudioBackend();
        }
        catch (InvalidOperationException e)
        {
            log.Warning($"Audio: {e.Message} The game runs silent.");
            RL.CloseAudioDevice();
            return new Installation(device, null);
        }
        device.UseBackend(backend);
        log.Info("Audio: sound device open.");
        return new Installation(device, backend);
    }

    private sealed class Installation : IDisposable
    {
        private readonly AudioDevice _device;
        private RaylibAudioBackend? _backend;

        public Installation(AudioDevice device, RaylibAudioBackend? backend)
        {
            _device = device;
            _backend = backend;
        }

        public void Dispose()
        {
            if (_backend == null) return;
            if (ReferenceEquals(_device.Backend, _backend)) _device.UseBackend(new HeadlessAudioBackend(_backend.SampleRate));
            _backend.Dispose();
            _backend = null;
            RL.CloseAudioDevice();
        }
    }

    /// <summary>
    /// Without a sound card libasound prints a screenful of configuration errors while the device is probed; they
    /// go straight to stderr, past raylib's log level. A no-op error handler hides them for the probe.
    /// </summary>
    private static unsafe class AlsaErrors
    {
        [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
        private static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

        // ALSA's handler is variadic; on the x86-64 and arm64 Linux conventions a callee may ignore the extra arguments.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void Ignore(nint file, int line, nint function, int error, nint format)
        {
        }

        public static bool Silence()
        {
            if (!OperatingSystem.IsLinux()) return false;
            try
            {
                return SetHandler(&Ignore) == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }

        public static void Restore()
        {
            try { _ = SetHandler(null); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }
}
