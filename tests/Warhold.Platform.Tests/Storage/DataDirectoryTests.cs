using Warhold.Platform.Storage;

namespace Warhold.Platform.Tests.Storage;

public sealed class DataDirectoryTests
{
    /// <summary>
    /// A blank variable counts as unset, and a relative XDG path is passed over for the home
    /// folder. Preferring app data outranks XDG.
    /// </summary>
    public static TheoryData<string?, string?, string?, string, bool, string> Cases => new()
    {
        // explicit, WARHOLD_DATA_DIR, XDG_DATA_HOME, home, prefer app data -> expected
        { "/opt/explicit", "/env/dir", "/xdg", "/home/u", false, "/opt/explicit" },
        { null, "/env/dir", "/xdg", "/home/u", false, "/env/dir" },
        { null, "  ", "/xdg", "/home/u", false, "/xdg/warhold" },
        { null, null, "relative/xdg", "/home/u", false, "/home/u/.local/share/warhold" },
        { null, null, null, "/home/u", false, "/home/u/.local/share/warhold" },
        { null, null, "/xdg", "/home/u", true, "/appdata/Warhold" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ResolvesInOrderOfPrecedence(string? explicitDir, string? envDir, string? xdg, string home, bool preferAppData, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // the table is written with Unix paths
        // Resolve reads variables through this function, so the real environment of the machine
        // running the tests cannot change the outcome.
        string? Env(string name) => name switch
        {
            DataDirectory.EnvironmentVariable => envDir,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };
        Assert.Equal(expected, DataDirectory.Resolve(explicitDir, Env, home, "/appdata", preferAppData));
    }
}
