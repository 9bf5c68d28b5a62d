using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Warhold.Platform.Raylib;

namespace Warhold.Desktop.Tests.Audio;

/// <summary>Runs only where ALSA's library is present: without it raylib has no way to reach a device here.</summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    public AlsaFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The ALSA device tests are for Linux.";
        else if (!NativeLibrary.TryLoad("libasound.so.2", out _)) Skip = "libasound.so.2 is not installed (apt: libasound2).";
    }
}

/// <summary>
/// The sound device through the real executable. Each case runs in a child process whose HOME holds an ALSA
/// configuration, because ALSA reads ~/.asoundrc from the native environment, which a test cannot change in-process.
/// </summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class RaylibAudioTests
{
    internal static (int Exit, string Out, string Err) RunWithAlsaConfig(string asoundrc, params string[] command)
    {
        if (command.Length == 0) command = new[] { "bench", "audio", "--seconds", "0.5" };
        string home = Path.Combine(Path.GetTempPath(), "warhold-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc);
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Warhold.Desktop.dll"));
            foreach (string a in command) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = home;
            using Process p = Process.Start(psi)!;
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{string.Join(' ', command)} did not finish in 60 s.");
            }
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static long FramesMixed(string output)
    {
        Match m = Regex.Match(output, @"mixed (\d+) output frames");
        Assert.True(m.Success, output);
        return long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [AlsaFact]
    public void OpensTheNullDeviceAndStreamsTheMix()
    {
        var (exit, output, errors) = RunWithAlsaConfig("pcm.!default { type null }\n");
        Assert.True(exit == 0, output + errors);
        Assert.Contains("audio device: raylib (audible)", output);
        Assert.DoesNotContain("[warning]", errors);
        Assert.DoesNotContain("[error]", errors);
        // The mix reached the device. How much of it did depends on how busy the machine is, so only that some did is
        // asserted: a wall-clock share would fail on a loaded machine, and speed belongs to the bench's own figures.
        Assert.True(FramesMixed(output) > 0, output);
    }

    [AlsaFact]
    public void WithoutADeviceTheGameRunsSilentWithOneWarning()
    {
        var (exit, output, errors) = RunWithAlsaConfig("pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        Assert.True(exit == 0, output + errors);
        // ALSA's probe lines are hidden; only our own log lines reach stderr.
        Assert.DoesNotContain("ALSA lib", errors);
        string[] warnings = errors.Split('\n').Where(l => l.StartsWith("[warning]", StringComparison.Ordinal)).ToArray();
        if (output.Contains("(audible)", StringComparison.Ordinal))
        {
            // A machine with a sound server reaches it past ALSA's configuration: then there is nothing to warn about.
            Assert.Empty(warnings);
            return;
        }
        Assert.Equal(new[] { "[warning] " + RaylibAudio.NoDeviceWarning }, warnings);
        Assert.Contains("audio device: headless (silent)", output);
        // Silent playback still keeps the clocks: exactly one frame's worth of sound per logic frame.
        Match frames = Regex.Match(output, @"frames (\d+),");
        Assert.True(frames.Success, output);
        Assert.Equal(long.Parse(frames.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) * RaylibAudioBackend.StreamRate / 60, FramesMixed(output));
    }
}
