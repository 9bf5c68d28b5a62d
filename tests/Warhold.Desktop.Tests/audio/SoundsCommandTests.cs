/*
 * Runs the sounds command into a unique temporary folder, then judges it by its exit code and by
 * the files it leaves there.
 */
namespace Warhold.Desktop.Tests.Audio;

public sealed class SoundsCommandTests
{
    [Fact]
    public void WritesEveryBattleSoundAsAWaveFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"warhold-sounds-{Guid.NewGuid():N}");
        try
        {
            (int exit, string output, string error) = DesktopProcess.Run(new[] { "sounds", "--out", dir });
            Assert.True(exit == 0, error);
            string[] files = Directory.GetFiles(dir, "*.wav");
            Assert.True(files.Length > 5, output);
            foreach (string f in files)
            {
                // The first 12 bytes hold the RIFF tag, a four-byte size, which is skipped, and
                // the form type at offset 8.
                byte[] head = File.ReadAllBytes(f)[..12];
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(head, 0, 4));
                Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(head, 8, 4));
                Assert.True(new FileInfo(f).Length > 1000, f);
            }
        }
        finally
        {
            // A run that failed early may have made no folder.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
