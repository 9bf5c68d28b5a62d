using System.Globalization;
using Warhold.Platform;
using Warhold.Platform.Storage;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Test tool: flushes the key–value store in DIR in a tight loop until killed, so a test can kill it at random
/// moments and check that the file always holds one whole generation. Each generation writes "gen", a
/// "payload" whose length and content follow from it, and "check", so a mix of two generations is detectable.
/// </summary>
[Command("store-stress", "(test tool) Flushes the store in DIR in a loop until killed: store-stress DIR [--count N].")]
public sealed class StoreStressCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, ["--count"]);
        if (options.Positional.Count != 1) throw new UsageException("usage: Warhold.Desktop store-stress DIR [--count N]");
        int count = options.GetInt("--count", int.MaxValue);
        var log = new Log { ConsoleLevel = LogLevel.Warning };
        // Opened as the game opens it, lock included: a test starts a game beside it on the same folder.
        KeyValueStore store = new DeviceStorage(options.Positional[0], log).Store;
        int start = store.GetInt("gen");
        Console.WriteLine($"start {start.ToString(CultureInfo.InvariantCulture)}");
        for (int i = 1; i <= count; i++)
        {
            int gen = start + i;
            store.SetInt("gen", gen);
            store.SetString("payload", Payload(gen));
            store.SetInt("check", Check(gen));
            if (!store.Flush()) return 1;
            if (i == 1) Console.WriteLine("ready");
        }
        return 0;
    }

    /// <summary>The payload of a generation: tens of kilobytes, so a kill often lands inside a write.</summary>
    public static string Payload(int gen) => new((char)('a' + gen % 26), 20_000 + gen % 997 * 40);

    public static int Check(int gen) => unchecked(gen * 7919 + 17);
}
