/*
 * Runs one benchmark by name and can end its output with the figures as JSON. Benches are found by
 * reflection: a class in this assembly counts when it carries BenchAttribute and implements
 * ICommand, so a new one needs no registration here. The chosen bench fills a BenchFigures record
 * while it runs, and the report is built from that record after Run returns.
 */
using System.Reflection;

namespace Warhold.Desktop.Commands;

/// <summary>Marks a benchmark run by "bench NAME"; each lives in its own file.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchAttribute : Attribute
{
    public BenchAttribute(string name, string summary)
    {
        Name = name;
        Summary = summary;
    }

    public string Name { get; }

    public string Summary { get; }
}

[Command("bench", "Measures speed and memory: bench NAME [options] [--json] (bench alone lists them; --json ends with one JSON object of the figures).")]
public sealed class BenchCommand : ICommand
{
    public int Run(string[] args)
    {
        // ToDictionary throws if two benches share a name; names are compared by exact case.
        var benches = typeof(BenchCommand).Assembly.GetTypes()
            .Select(t => (Type: t, Info: t.GetCustomAttribute<BenchAttribute>()))
            .Where(b => b.Info != null && typeof(ICommand).IsAssignableFrom(b.Type))
            .ToDictionary(b => b.Info!.Name, b => b, StringComparer.Ordinal);
        if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
        {
            if (args.Length > 0) Console.Error.WriteLine($"Unknown benchmark '{args[0]}'.");
            Console.WriteLine("usage: Warhold.Desktop bench NAME [options]");
            foreach (var b in benches.Values.OrderBy(b => b.Info!.Name, StringComparer.Ordinal))
                Console.WriteLine($"  {b.Info!.Name,-10} {b.Info.Summary}");
            // Listing the benches succeeds with 0, an unknown name ends with 2.
            return args.Length == 0 ? 0 : 2;
        }
        string[] rest = args[1..];
        bool json = rest.Contains("--json", StringComparer.Ordinal);
        if (json) rest = rest.Where(a => a != "--json").ToArray();
        var command = (ICommand)Activator.CreateInstance(bench.Type)!;
        var figures = new BenchFigures();
        // Handed over before Run, in place of the bench's own record, so its figures land where
        // the report reads them.
        if (command is IBenchWithFigures withFigures) withFigures.Figures = figures;
        int rc = command.Run(rest);
        if (!json) return rc;
        // One JSON object on the last line, so scripts read the figures without parsing the prose above it.
        var report = new BenchFigures();
        report.Set("bench", args[0]);
        report.Set("exitCode", rc);
        Console.Out.Flush();
        // Added last, so a figure named bench or exitCode would replace the value set above.
        report.AddAll(figures);
        Console.WriteLine(report.ToJson());
        return rc;
    }
}
