namespace Warhold.Platform.Storage;

/// <summary>
/// Where the device's saved data lives. In order: an explicit folder (the host's --data-dir option or a
/// test's temporary folder), the WARHOLD_DATA_DIR environment variable, $XDG_DATA_HOME/warhold,
/// ~/.local/share/warhold, and on other systems the per-user local application data folder.
/// </summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "WARHOLD_DATA_DIR";

    public static string Resolve(string? explicitFolder = null)
        => Resolve(explicitFolder, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
            OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());

    /// <summary>The resolution rule with its inputs passed in, so each branch can be checked without touching the real environment.</summary>
    public static string Resolve(string? explicitFolder, Func<string, string?> environment, string? home,
        string? localApplicationData, bool preferApplicationData)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return Path.GetFullPath(explicitFolder);
        string? fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        if (!preferApplicationData)
        {
            // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
            string? xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "warhold");
            if (!string.IsNullOrWhiteSpace(home)) return Path.Combine(home, ".local", "share", "warhold");
        }
        if (!string.IsNullOrWhiteSpace(localApplicationData)) return Path.Combine(localApplicationData, "Warhold");
        // No home at all (a stripped service account): keep the data next to the program rather than fail.
        return Path.Combine(AppContext.BaseDirectory, "data");
    }

    /// <summary>Creates the folder when missing, readable only by the user where the system has Unix modes.</summary>
    public static void Ensure(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
