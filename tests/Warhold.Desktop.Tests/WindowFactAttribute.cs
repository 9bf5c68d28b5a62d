using Warhold.Platform.Raylib;

namespace Warhold.Desktop.Tests;

/// <summary>
/// A test that needs a real window: skipped with the reason when there is no display, unless
/// WARHOLD_REQUIRE_WINDOW=1 (CI), where it runs and fails loudly instead.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false)
    {
        if (Window.Required) return;
        string? problem = WindowHost.DisplayProblem();
        if (problem != null) Skip = problem + " (set WARHOLD_REQUIRE_WINDOW=1 to fail instead)";
        else if (needsXdotool && !Window.HasXdotool) Skip = "xdotool is not installed (set WARHOLD_REQUIRE_WINDOW=1 to fail instead)";
    }
}

/// <summary>Window tests share one native window at a time: raylib holds a single one per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

internal static class Window
{
    public static bool Required => Environment.GetEnvironmentVariable("WARHOLD_REQUIRE_WINDOW") == "1";

    public static bool HasXdotool => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Any(d => File.Exists(Path.Combine(d, "xdotool")));

    public static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "warhold-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
