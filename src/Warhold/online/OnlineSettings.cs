using Warhold.Shared;
using Warhold.Wire;

namespace Warhold.Online;

/// <summary>
/// Where the game finds our server and how it trusts it: the endpoint lists, the endpoint choice, the certificate
/// pin, the app's version and its store. Filled from the game's settings; the defaults are a newcomer's: no server
/// named, so the local endpoint, trusting the certificate our server writes into its default data folder.
/// </summary>
public sealed record OnlineSettings
{
    /// <summary>The production endpoints, "host" or "host:port", separated by commas or blanks (empty: none named).</summary>
    public string production { get; init; } = "";

    /// <summary>The test endpoints, in the same form.</summary>
    public string test { get; init; } = "";

    /// <summary>The local endpoints, in the same form.</summary>
    public string local { get; init; } = "";

    public ServerRegion region { get; init; } = ServerRegion.EU;

    public bool isLocal { get; init; }

    public bool isTestServer { get; init; }

    public bool isTestRoom { get; init; }

    /// <summary>
    /// The server certificate's trust: empty → the system's trust, except for the local endpoint, which pins our
    /// server's own certificate file when it exists; "sha256:HEX" → a pinned fingerprint; else a certificate file.
    /// </summary>
    public string certificate { get; init; } = "";

    /// <summary>The app's version, sent with every validation and leaderboard request.</summary>
    public string version { get; init; } = "1.0";

    /// <summary>"amazon", "apple" or "google": the store the build is for.</summary>
    public string store { get; init; } = STORE_GOOGLE;

    public const string STORE_AMAZON = "amazon", STORE_APPLE = "apple", STORE_GOOGLE = "google";

    /// <summary>The file our server writes its certificate to, in its default data folder.</summary>
    public static string LocalServerCertificate()
    {
        string? own = Environment.GetEnvironmentVariable("WARHOLD_SERVER_DATA_DIR");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        string dir = !string.IsNullOrEmpty(own) ? own : Path.Combine(root, "warhold-server");
        return Path.Combine(dir, "server-certificate.pem");
    }

    /// <summary>The trust for an endpoint choice; an unreadable setting is an error, never a silent fall-back.</summary>
    public bool TryTrust(bool localEndpoint, out ServerTrust trust, out string error)
    {
        if (string.IsNullOrWhiteSpace(certificate) && localEndpoint)
        {
            string file = LocalServerCertificate();
            if (File.Exists(file)) return ServerTrust.TryPinnedFile(file, out trust, out error);
        }
        return ServerTrust.TryParseSetting(certificate, out trust, out error);
    }
}
