/*
 * Runs a log, a KeyValueStore and a SecretStore in one FullDisk folder and checks how they behave
 * once writes there fail. Whatever must survive is written before Fill; saves after it must return
 * false while the new values stay readable in memory.
 */
using Warhold.Platform.Storage;

namespace Warhold.Platform.Tests.Storage;

/// <summary>A disk that fills up during play: every writer reports the failure and nothing throws.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FullDiskTests
{
    [FullDiskFact]
    public void LogStoreAndSecretsReportAFullDiskAndKeepWhatWasSaved()
    {
        using var disk = new FullDisk();
        var lines = new List<(LogLevel Level, string Message)>();
        using var log = new Log { WriteToConsole = false };
        log.AddListener((level, message) => lines.Add((level, message)));
        log.OpenFile(disk.File("warhold.log"));
        log.Info("before the disk filled");
        var store = new KeyValueStore(disk.Path, log);
        store.SetInt("Consumables", 300);
        Assert.True(store.Flush());
        // These bytes are taken before Fill, so the later comparison shows that the failed flush
        // neither truncated nor replaced the file.
        byte[] saved = File.ReadAllBytes(disk.File(KeyValueStore.DefaultFileName));
        var secrets = new SecretStore(disk.Path, log);
        disk.Fill();

        // The log file's last block still has room for a few lines: write past it.
        for (int i = 0; i < 100; i++) log.Info("after the disk filled " + new string('x', 100));
        // Checked on the tmpfs only: file modes are tested when a file is opened, so a log handle
        // opened before Fill can go on writing in the read-only folder.
        if (disk.IsTmpfs) Assert.True(log.FileFailed);
        store.SetInt("Consumables", 50);
        Assert.False(store.Flush());
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(50, store.GetInt("Consumables"));
        Assert.False(secrets.Set("Password", "hunter2"));
        Assert.Equal("hunter2", secrets.Get("Password"));

        Assert.Equal(saved, File.ReadAllBytes(disk.File(KeyValueStore.DefaultFileName)));
        // A second store reads 300 from disk while the first still holds 50 in memory.
        Assert.Equal(300, new KeyValueStore(disk.Path, new Log { WriteToConsole = false }).GetInt("Consumables"));
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("Saved data could not be written", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("Protected data could not be written", StringComparison.Ordinal));
        Assert.Contains("before the disk filled", File.ReadAllText(disk.File("warhold.log")), StringComparison.Ordinal);
    }
}
