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

    /// <summary>The settings file's fields of online play (in its "extra" record), with what each sets.</summary>
    public static readonly IReadOnlyList<string> SettingNames =
        ["onlineProduction", "onlineTest", "onlineLocal", "onlineEndpoint", "onlineRegion", "onlineTestRoom", "onlineCertificate", "onlineVersion", "onlineStore"];

    /// <summary>
    /// Online settings from the settings file's extra fields: "onlineProduction", "onlineTest", "onlineLocal"
    /// (endpoint lists), "onlineEndpoint" ("production", "test" or "local"), "onlineRegion" ("EU" or "USA"),
    /// "onlineTestRoom" ("true"/"false"), "onlineCertificate", "onlineVersion", "onlineStore". A value that cannot
    /// be used refuses the online settings whole (the defaults are used) with one line naming it.
    /// </summary>
    public static OnlineSettings FromExtra(IReadOnlyDictionary<string, string> extra, Action<string> error)
    {
        var s = new OnlineSettings();
        string Get(string key) => extra.TryGetValue(key, out string? v) ? v.Trim() : "";
        string endpoint = Get("onlineEndpoint"), region = Get("onlineRegion"), room = Get("onlineTestRoom"), store = Get("onlineStore");
        string? why = endpoint is not ("" or "production" or "test" or "local") ? $"onlineEndpoint must be production, test or local, not '{endpoint}'"
            : region is not ("" or "EU" or "USA") ? $"onlineRegion must be EU or USA, not '{region}'"
            : room is not ("" or "true" or "false") ? $"onlineTestRoom must be true or false, not '{room}'"
            : store is not ("" or STORE_AMAZON or STORE_APPLE or STORE_GOOGLE) ? $"onlineStore must be amazon, apple or google, not '{store}'"
            : null;
        s = s with
        {
            production = Get("onlineProduction"),
            test = Get("onlineTest"),
            local = Get("onlineLocal"),
            isLocal = endpoint == "local",
            isTestServer = endpoint == "test",
            region = region == "USA" ? ServerRegion.USA : ServerRegion.EU,
            isTestRoom = room == "true",
            certificate = Get("onlineCertificate"),
            version = Get("onlineVersion") is { Length: > 0 } v ? v : s.version,
            store = store.Length > 0 ? store : s.store,
        };
        if (why == null && !ServerInfo.TryCreate(s, out _, out string listError)) why = listError;
        if (why == null) return s;
        error($"Settings file: {why}. Online play uses its default settings.");
        return new OnlineSettings();
    }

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
