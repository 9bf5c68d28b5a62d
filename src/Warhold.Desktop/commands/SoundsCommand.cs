/*
 * Renders the battle sounds into the folder given by --out: a WAV file for each AudioBattleType
 * value that has a clip, then the flamethrower roar, which comes from a call of its own. Wrong
 * arguments raise UsageException before the folder is touched, while I/O and access errors end as
 * a message on stderr and exit code 1.
 */
using Warhold.Audio;
using Warhold.Platform;

namespace Warhold.Desktop.Commands;

/// <summary>Writes every synthesised battle sound as a WAV file, to listen to and inspect.</summary>
[Command("sounds", "Writes every battle sound as a WAV file: sounds --out DIR.")]
public sealed class SoundsCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--out" });
        if (options.Positional.Count > 0) throw new UsageException($"Unexpected argument '{options.Positional[0]}'.");
        string dir = options.Get("--out") ?? throw new UsageException("Name the folder: sounds --out DIR.");
        try
        {
            Directory.CreateDirectory(dir);
            int written = 0;
            foreach (AudioBattleType k in Enum.GetValues<AudioBattleType>())
            {
                // A null clip skips the value, so it adds neither a file nor a count.
                if (BattleSounds.Clip(k) is not { } c) continue;
                WavFile.Write(c, Path.Combine(dir, c.Name + ".wav"));
                written++;
            }
            WavFile.Write(BattleSounds.FlamethrowerRoar(), Path.Combine(dir, "FlamethrowerRoar.wav"));
            // The loop counts only its own files; the + 1 stands for the roar.
            Console.WriteLine($"Wrote {written + 1} sounds to {dir}.");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the sounds to {dir}: {e.Message}");
            return 1;
        }
    }
}
