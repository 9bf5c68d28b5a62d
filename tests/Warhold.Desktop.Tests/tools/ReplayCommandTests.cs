/*
 * Records one seeded battle with simulate, replays it and expects identical JSON, then feeds
 * replay a series of damaged recordings. Each of those must exit with 2 and give its own reason on
 * standard error.
 */
namespace Warhold.Desktop.Tests.Tools;

public sealed class ReplayCommandTests
{
    private const string Blue = "10,0,14,-4|10,0,14,0|4,1,22,0|21,0,26,6|1,0,24,-8";
    private const string Red = "10,0,14,-3|6,1,16,5|17,0,22,0|16,0,26,-6|11,0,24,6";

    [Fact]
    public void AReplayReFightsTheRecordedBattleAndRefusesAnotherVersion()
    {
        // The directory is only named here; the recording run has to create it, so the clean-up
        // checks that it exists.
        string dir = Path.Combine(Path.GetTempPath(), $"warhold-replay-{Guid.NewGuid():N}");
        string file = Path.Combine(dir, "battle.json");
        try
        {
            (int exit, string recorded, string error) = DesktopProcess.Run(new[] { "simulate", "--blue", Blue, "--red", Red, "--seed", "4", "--json", "--record", file });
            Assert.True(exit == 0, error);
            Assert.True(new FileInfo(file).Length < 1000, "a replay is a few hundred bytes");
            (exit, string replayed, error) = DesktopProcess.Run(new[] { "replay", file, "--headless", "--json" });
            Assert.True(exit == 0, error);
            Assert.Equal(recorded, replayed);

            // Each bad case is built from this one intact text, so faults do not pile up as the
            // file is overwritten. A replacement that matches nothing would leave a valid replay,
            // and the exit code check would then fail.
            string text = File.ReadAllText(file);
            foreach ((string bad, string why) in new[]
            {
                (System.Text.RegularExpressions.Regex.Replace(text, "\"version\": \"[0-9a-f]+\"", "\"version\": \"0000000000000000\""), "would fight a different battle"),
                (text.Replace("\"format\": 1", "\"format\": 9"), "format 9"),
                (text.Replace("\"seed\"", "\"sneed\""), "not a replay"),
                (text[..(text.Length / 2)], "not a replay"),
                (text.Replace(Blue, "10,0,500,0"), "blue army"),
            })
            {
                File.WriteAllText(file, bad);
                (exit, string output, error) = DesktopProcess.Run(new[] { "replay", file, "--headless", "--json" });
                Assert.True(exit == 2, $"{why}: exit {exit}\n{output}");
                Assert.Contains(why, error);
            }
            // A recording holds a single battle, so asking for one together with two runs is
            // refused.
            Assert.Equal(2, DesktopProcess.Run(new[] { "simulate", "--blue", Blue, "--red", Red, "--runs", "2", "--record", file }).Exit);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
