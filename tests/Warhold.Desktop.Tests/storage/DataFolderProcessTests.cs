/*
 * Runs the real game as a child process on a full disk and on a folder another process is already
 * saving to, and judges it by exit code, output and the files left behind. Both tests prepare the
 * folder first, then start the game through DesktopProcess.Run. The second also keeps a
 * store-stress process alive through StartStress and ReadUntilReady, and has to end it before the
 * folder can be deleted.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Warhold.Desktop.Commands;
using Warhold.Platform.Storage;
using Warhold.Platform.Tests.Storage;

namespace Warhold.Desktop.Tests.Storage;

/// <summary>The game started on data folders that misbehave, as a player's machine would have them.</summary>
[SupportedOSPlatform("linux")]
public sealed class DataFolderProcessTests
{
    [FullDiskFact]
    public void TheGameRunsOnAFullDiskAndKeepsTheSavedData()
    {
        using var disk = new FullDisk();
        // This run on the still roomy disk creates the log file that is padded further down.
        var first = DesktopProcess.Run(["game", "--headless", "--data-dir", disk.Path]);
        Assert.True(first.Exit == 0, first.Out + first.Err);
        var store = new KeyValueStore(disk.Path);
        store.SetInt("Consumables", 300);
        Assert.True(store.Flush());
        // Taken after the flush and before the disk fills up, these bytes are what the last
        // assertion compares with, so a truncated or rewritten store file would show.
        byte[] saved = File.ReadAllBytes(disk.File(KeyValueStore.DefaultFileName));
        // A log with its last block full, so the first line of the next run needs a new one.
        File.AppendAllText(disk.File(GameCommand.LogFileName), new string('x', 8192 - (int)new FileInfo(disk.File(GameCommand.LogFileName)).Length % 4096));
        // The append had to come before this, while there was still room. It ends the log on a
        // multiple of 4096: a log of 5000 bytes has remainder 904, gets 8192 - 904 = 7288 more and
        // ends at 12288, three whole blocks.
        disk.Fill();

        var (exit, output, error) = DesktopProcess.Run(["game", "--headless", "--data-dir", disk.Path]);
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
        Assert.Contains("Warhold ran", output, StringComparison.Ordinal);
        if (disk.IsTmpfs) Assert.Contains("cannot be written", error, StringComparison.Ordinal);
        Assert.Equal(saved, File.ReadAllBytes(disk.File(KeyValueStore.DefaultFileName)));
    }

    [Fact]
    public void ASecondGameOnTheSameFolderSaysSoAndLeavesTheFirstSaving()
    {
        string dir = Path.Combine(Path.GetTempPath(), "warhold-two-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The first game: saves in a loop (half-written temporary files come and go) until killed.
        using Process first = StartStress(dir);
        try
        {
            // Only after "ready" is the first process known to be up; starting the second game
            // earlier would make the outcome a race.
            Assert.Equal("ready", ReadUntilReady(first));

            var (exit, output, error) = DesktopProcess.Run(["game", "--headless", "--data-dir", dir]);
            Assert.True(exit == 1, $"exit {exit}\n{output}\n{error}");
            Assert.Contains("already running with the data folder", error, StringComparison.Ordinal);
            Assert.DoesNotContain("Warhold ran", output, StringComparison.Ordinal);
            // A failed save ends the stress loop with exit code 1: it is still saving.
            Assert.False(first.HasExited, "the first game's saving failed");

            first.Kill();
            first.WaitForExit();
            // With the first process killed and gone, the same folder must open again, so a killed
            // owner does not lock the player out.
            var again = DesktopProcess.Run(["game", "--headless", "--data-dir", dir]);
            Assert.True(again.Exit == 0, again.Out + again.Err);
            Assert.True(new KeyValueStore(dir).GetInt("gen") > 0);
        }
        finally
        {
            // Disposing a Process does not end it, so a failed assertion would leave the child
            // saving. It is killed and waited for before its folder is deleted.
            if (!first.HasExited) first.Kill();
            first.WaitForExit();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Skips other lines until "ready". ReadLine gives null once the child closes its output, so a
    /// child that dies early ends the loop and fails the caller's comparison instead of hanging it.
    /// </summary>
    private static string? ReadUntilReady(Process p)
    {
        string? line;
        do line = p.StandardOutput.ReadLine();
        while (line != null && line != "ready");
        return line;
    }

    /// <summary>
    /// Runs the desktop assembly from the test's own output folder with the dotnet host that runs
    /// the tests, or the one on the PATH when DOTNET_HOST_PATH is unset. Output can be redirected
    /// only with UseShellExecute off.
    /// </summary>
    private static Process StartStress(string dir)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Warhold.Desktop.dll"));
        info.ArgumentList.Add("store-stress");
        info.ArgumentList.Add(dir);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the stress process");
    }
}
