/*
 * Runs two benches with --json and reads the last line of their output as one JSON object, the
 * part a script can parse without knowing the text above it. The trailing line break is trimmed
 * before splitting, or the last piece would be empty and fail to parse.
 */
using System.Text.Json;

namespace Warhold.Desktop.Tests.Tools;

public sealed class BenchJsonTests
{
    [Fact]
    public void The_kinds_bench_ends_with_one_json_object_of_its_figures()
    {
        (int exit, string output, string error) = DesktopProcess.Run(new[] { "bench", "kinds", "--size", "10", "--seconds", "1", "--json" });
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
        using JsonDocument json = JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]);
        JsonElement root = json.RootElement;
        Assert.Equal("kinds", root.GetProperty("bench").GetString());
        Assert.Equal(10, root.GetProperty("perSide").GetInt32());
        // Throughput must be above zero, while the costs below may be exactly zero, as when the
        // pools do not grow.
        Assert.True(root.GetProperty("simulatedSecondsPerSecond").GetDouble() > 0);
        foreach (string key in new[] { "setupSeconds", "msPerFrame", "bytesPerFrame", "poolGrowth" })
            Assert.True(root.GetProperty(key).GetDouble() >= 0, key);
    }

    [Fact]
    public void A_bench_without_figures_of_its_own_still_ends_with_its_name_and_exit_code()
    {
        (int exit, string output, string error) = DesktopProcess.Run(new[] { "bench", "tweens", "--json" }, timeoutMs: 60_000);
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
        using JsonDocument json = JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]);
        Assert.Equal("tweens", json.RootElement.GetProperty("bench").GetString());
        // The exit code inside the JSON must agree with the process's own, checked above.
        Assert.Equal(0, json.RootElement.GetProperty("exitCode").GetInt32());
    }
}
