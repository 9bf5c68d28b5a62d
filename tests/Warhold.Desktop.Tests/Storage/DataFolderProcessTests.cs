using System.Runtime.Versioning;
using Warhold.Desktop.Commands;
using Warhold.Platform.Storage;
using Warhold.Platform.Tests.Storage;

namespace Warhold.Desktop.Tests.Storage;

/// <summary>The game started on data folders that misbehave, as a player's machine would have them.</summary>
[SupportedOSPlatform("linux")]
public sealed class DataFolderProcessTests
{
    [Fact]
    public void TheGameRunsOnAFullDiskAndKeepsTheSavedData()
    {
        using var disk = new FullDisk();
        var first = DesktopProcess.Run(["game", "--headless", "--data-dir", disk.Path]);
        Assert.True(first.Exit == 0, first.Out + first.Err);
        var store = new KeyValueStore(disk.Path);
        store.SetInt("Consumables", 300);
        Assert.True(store.Flush());
        byte[] saved = File.ReadAllBytes(disk.File(KeyValueStore.DefaultFileName));
        // A log with its last block full, so the first line of the next run needs a new one.
        File.AppendAllText(disk.File(GameCommand.LogFileName), new string('x', 8192 - (int)new FileInfo(disk.File(GameCommand.LogFileName)).Length % 4096));
        disk.Fill();

        var (exit, output, error) = DesktopProcess.Run(["game", "--headless", "--data-dir", disk.Path]);
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
        Assert.Contains("Warhold ran", output, StringComparison.Ordinal);
        if (disk.IsTmpfs) Assert.Contains("cannot be written", error, StringComparison.Ordinal);
        Assert.Equal(saved, File.ReadAllBytes(disk.File(KeyValueStore.DefaultFileName)));
    }
}
