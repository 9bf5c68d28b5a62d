/*
 * Checks how CommandLine.TryParse turns arguments into cluster settings, without starting a
 * server. One test gives it lines that must fail and compares the whole error text, so a reworded
 * message has to be changed here too. The other reads back the values of a full cluster line and
 * then the defaults of a line with only a data folder.
 */
using System.Net;
using Warhold.Server.Hosting;

namespace Warhold.Server.Tests.Hosting;

/// <summary>The cluster's settings on the command line: a bad one is an error, never a quiet default.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--silo-address 0.0.0.0 --cluster r:6379 --db Host=h", "--silo-address 0.0.0.0: not a valid value")]
    [InlineData("--silo-address host.example --cluster r:6379 --db Host=h", "--silo-address host.example: not a valid value")]
    [InlineData("--cluster r:6379", "--cluster needs --db: the servers of a cluster share one database")]
    [InlineData("--silo-address 10.1.2.3", "--silo-address is for a cluster: it needs --cluster")]
    [InlineData("--report-grace soon", "--report-grace soon: not a valid value")]
    [InlineData("--cluster-certificate", "--cluster-certificate needs a value")]
    public void ABadClusterSettingIsRefused(string line, string error)
    {
        // Splitting at single spaces is enough because no value in the rows contains one.
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out _, out _, out string said));
        Assert.Equal(error, said);
    }

    [Fact]
    public void TheClusterSettingsAreRead()
    {
        // The parser's error doubles as the assertion's message, so a line refused by mistake says
        // why in the test output.
        Assert.True(CommandLine.TryParse(["--cluster", "r:6379", "--db", "Host=h", "--silo-address", "10.1.2.3", "--cluster-certificate", "c.pfx", "--report-grace", "2",
            "--data-dir", "/tmp/d"], out var settings, out _, out _, out string error), error);
        Assert.Equal(IPAddress.Parse("10.1.2.3"), settings.SiloAddress);
        // A relative certificate path is resolved against the working directory, not against the
        // data folder given on the same line.
        Assert.Equal(Path.GetFullPath("c.pfx"), settings.ClusterCertificatePath);
        Assert.Equal(TimeSpan.FromSeconds(2), settings.ReportGrace);

        // Alone, the silo stays on loopback and the cluster's certificate is the data folder's own.
        Assert.True(CommandLine.TryParse(["--data-dir", "/tmp/d"], out var alone, out _, out _, out error), error);
        Assert.Equal(IPAddress.Loopback, alone.SiloAddress);
        Assert.Equal("/tmp/d/cluster-certificate.pfx", alone.ClusterCertificatePath);
    }
}
