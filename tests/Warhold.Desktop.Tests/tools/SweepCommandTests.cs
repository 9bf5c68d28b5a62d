/*
 * Runs the sweep command in a separate process and checks how it reports battles that hit the time
 * limit and sizes it cannot use.
 */
namespace Warhold.Desktop.Tests.Tools;

public sealed class SweepCommandTests
{
    [Fact]
    public void BattlesCutOffByTheTimeLimitAreCountedNamedAndFailTheSweep()
    {
        // One second is too short for most pairs to finish: the sweep must say so and not pass.
        (int exit, string stdout, string stderr) = DesktopProcess.Run(new[] { "sweep", "--sizes", "1", "--max-seconds", "1" });
        Assert.True(exit == 1, $"{exit}: {stderr}");
        Assert.Contains("1 v 1: 784 battles:", stdout);
        // The leading [1-9] rejects a count of zero, so at least one battle must be reported as
        // unfinished.
        Assert.Matches(@"\n[1-9]\d* unfinished of 784 battles", stdout);
        Assert.Contains("unfinished: TankE100 v TankE100, 1 a side: simulate --blue \"3,0,14,0\" --red \"3,0,14,0\" --seed 1 --max-seconds 1", stdout);
    }

    [Fact]
    public void BadSizesAreAUsageError()
    {
        (int exit, _, string stderr) = DesktopProcess.Run(new[] { "sweep", "--sizes", "0" });
        Assert.NotEqual(0, exit);
        // Exit code 1 already means that a sweep ran and left battles unfinished, so bad arguments
        // need a different code.
        Assert.NotEqual(1, exit);
        Assert.Contains("--sizes", stderr);
    }
}
