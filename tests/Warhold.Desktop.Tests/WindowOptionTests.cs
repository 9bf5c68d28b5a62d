namespace Warhold.Desktop.Tests;

/// <summary>Window options and displays that used to crash the process or report a failure as success.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowOptionTests
{
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--size", "40000x40000"], "at most 16384" },
        { ["--size", "2147483647x2147483647"], "at most 16384" },
        { ["--screenshot", ""], "needs a file path" },
        { ["--screenshot", "shot.txt"], "end in .png" },
        { ["--screenshot", Path.GetTempPath() + "warhold-shots.png/"], "end in .png" },
    };

    /// <summary>Refused with exit code 2 before any display or long work is touched (so also where there is no display).</summary>
    [Theory]
    [MemberData(nameof(BadOptions))]
    public void BadWindowOptionsAreRefusedBeforeTheRun(string[] options, string message)
    {
        using var data = new DataDir();
        var (exit, output, error) = DesktopProcess.Run(["game", "--data-dir", data.Path, .. options]);
        Assert.True(exit == 2, $"exit {exit}\n{output}\n{error}");
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.DoesNotContain("Ran ", output, StringComparison.Ordinal);
    }

    [Fact]
    public void AScreenshotInAFolderThatIsAFileIsRefusedBeforeTheRun()
    {
        using var data = new DataDir();
        string blocker = Path.Combine(data.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        var (exit, _, error) = DesktopProcess.Run(["game", "--data-dir", data.Path, "--screenshot", Path.Combine(blocker, "shot.png")]);
        Assert.Equal(2, exit);
        Assert.Contains("cannot be written", error, StringComparison.Ordinal);
    }

    /// <summary>DISPLAY set to a server that is not running: a message and exit code 1, not a crash in window creation.</summary>
    [Theory]
    [InlineData("demo", "--frames", "2")]
    [InlineData("game", "--frames", "2", "--screenshot", "unreached.png")]
    public void AnUnreachableDisplayIsReportedAndTheProcessExits(params string[] args)
    {
        using var data = new DataDir();
        string[] withData = args[0] == "game" ? [.. args, "--data-dir", data.Path] : args;
        var (exit, output, error) = DesktopProcess.Run(withData, psi =>
        {
            psi.Environment["DISPLAY"] = ":4242";
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.True(exit == 1, $"exit {exit}\n{output}\n{error}");
        Assert.Contains("DISPLAY=:4242 cannot be reached", error, StringComparison.Ordinal);
    }

    /// <summary>An existing name whose write fails (here a link to a device that is always full): not reported as saved.</summary>
    [WindowFact]
    public void AScreenshotThatCannotBeWrittenOverAnExistingFileIsAFailure()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var data = new DataDir();
        string path = Path.Combine(data.Path, "shot.png");
        File.CreateSymbolicLink(path, "/dev/full");
        var (exit, output, error) = DesktopProcess.Run(["game", "--data-dir", data.Path, "--frames", "2", "--screenshot", path]);
        Assert.True(exit == 1, $"exit {exit}\n{output}\n{error}");
        Assert.Contains("was not written", error, StringComparison.Ordinal);
        Assert.DoesNotContain("saved " + path, output, StringComparison.Ordinal);
        Assert.DoesNotContain("Screenshot saved", output, StringComparison.Ordinal);
    }

    private sealed class DataDir : IDisposable
    {
        public string Path { get; } = Window.TempDir();

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
