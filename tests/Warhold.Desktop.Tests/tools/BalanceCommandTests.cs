/*
 * Gives the balance command a path in a missing folder, a path that is itself a folder, and an
 * empty path, and expects exit code 2 within twenty seconds.
 */
namespace Warhold.Desktop.Tests.Tools;

public sealed class BalanceCommandTests
{
    [Fact]
    public void AReportPathThatCannotBeWrittenIsRefusedBeforeAnyBattle()
    {
        foreach (string bad in new[] { "/proc/no-such-folder/balance.md", Path.GetTempPath(), "" })
        {
            (int exit, string output, string error) = DesktopProcess.Run(new[] { "balance", "--out", bad }, timeoutMs: 20_000);
            Assert.True(exit == 2, $"'{bad}': exit {exit}\n{output}\n{error}");
            Assert.Contains("Cannot write the report", error);
        }
    }
}
