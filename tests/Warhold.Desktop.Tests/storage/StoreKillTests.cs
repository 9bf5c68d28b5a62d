using System.Diagnostics;
using Warhold.Desktop.Commands;
using Warhold.Platform;
using Warhold.Platform.Storage;

namespace Warhold.Desktop.Tests.Storage;

/// <summary>
/// Kills a process that flushes the store in a tight loop at random moments and checks, after each kill,
/// that the file on disk is one whole generation: readable, consistent, and never older than the last one seen.
/// </summary>
public sealed class StoreKillTests
{
    [Fact]
    public void AProcessKilledDuringFlushesLeavesAReadableStore()
    {
        string dir = Path.Combine(Path.GetTempPath(), "warhold-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var random = new Random(20261222);
            int lastGen = 0;
            for (int round = 0; round < 8; round++)
            {
                using Process child = StartStress(dir);
                string? line;
                do line = child.StandardOutput.ReadLine();
                while (line != null && line != "ready");
                Assert.Equal("ready", line);
                Thread.Sleep(random.Next(0, 60));
                child.Kill();
                child.WaitForExit();

                var log = new Log { WriteToConsole = false };
                var store = new KeyValueStore(dir, log);
                Assert.Equal(0, log.WarningCount);
                int gen = store.GetInt("gen");
                Assert.True(gen > lastGen, $"round {round}: generation {gen} after {lastGen}");
                Assert.Equal(StoreStressCommand.Payload(gen), store.GetString("payload"));
                Assert.Equal(StoreStressCommand.Check(gen), store.GetInt("check"));
                lastGen = gen;
            }
            // Kills often land between writes; the round count keeps landing inside some of them likely, and the
            // generations show the child really flushed many times.
            Assert.True(lastGen > 8, $"only {lastGen} generations were written");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Process StartStress(string dir)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Warhold.Desktop.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(exe);
        info.ArgumentList.Add("store-stress");
        info.ArgumentList.Add(dir);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the stress process");
    }
}
