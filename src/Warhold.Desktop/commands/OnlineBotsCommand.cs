using Warhold.Platform;
using Warhold.Swarm;

namespace Warhold.Desktop.Commands;

/// <summary>
/// A swarm of headless players against a server: each creates its account, connects, is matched, places a random
/// army, fights the battle, reports it and takes its trophies, then connects again, until the time is up; the
/// matches in play then finish (at most 60 s more). Prints the figures, with --json as one object.
/// </summary>
[Command("online-bots", "A swarm of headless players: online-bots --server HOST:PORT --clients N --seconds S [--battle-size T] [--certificate FILE|sha256:HEX] [--workers W] [--json].")]
public sealed class OnlineBotsCommand : ICommand
{
    public int Run(string[] args)
    {
        var o = new Options(args, ["--server", "--clients", "--seconds", "--battle-size", "--certificate", "--workers", "--frame-threads", "--seed"], ["--json"]);
        if (o.Positional.Count > 0) throw new UsageException($"online-bots takes no argument '{o.Positional[0]}'.");
        string server = o.Get("--server") ?? throw new UsageException("online-bots needs --server HOST:PORT.");
        var options = new SwarmOptions
        {
            server = server,
            clients = Positive(o, "--clients", 10),
            seconds = Positive(o, "--seconds", 60),
            battleSize = Positive(o, "--battle-size", 10),
            certificate = o.Get("--certificate") ?? "",
            battleWorkers = o.GetInt("--workers", 0),
            frameThreads = o.GetInt("--frame-threads", 0),
            seed = o.GetInt("--seed", 1),
        };
        var log = new Log { ConsoleLevel = LogLevel.Error };
        SwarmFigures figures;
        try
        {
            figures = OnlineSwarm.Run(options, log);
        }
        catch (ArgumentException e)
        {
            throw new UsageException(e.Message);
        }
        if (o.Has("--json")) Console.WriteLine(figures.Json());
        else
        {
            Console.WriteLine(figures.Text());
            foreach (string note in figures.Notes) Console.Error.WriteLine($"note: {note}");
        }
        return 0;
    }

    private static int Positive(Options o, string name, int fallback)
    {
        int n = o.GetInt(name, fallback);
        return n > 0 ? n : throw new UsageException($"Option {name} needs a positive number, not {n}.");
    }
}
