using System.Globalization;
using Warhold.Shared;
using Warhold.Wire;

namespace Warhold.Online;

/// <summary>
/// The endpoint table: production (one endpoint for both regions), test and local, each a list of host and port
/// pairs from the settings. With no production server named, the regions use the local endpoint, so a game beside
/// our server plays online out of the box. A new attempt after a failure tries the next pair of the list.
/// </summary>
public sealed class ServerInfo
{
    public const int PORT_PRODUCTION = 9932, PORT_TEST = 11036, PORT_LOCAL = 9933;
    public const string LOCAL_HOST = "127.0.0.1";

    /// <summary>One endpoint.</summary>
    public sealed record Server(string Host_TCP, int Port_TCP)
    {
        public override string ToString() => new ServerEndpoint(Host_TCP, Port_TCP).ToString();
    }

    private ServerInfo(IReadOnlyList<Server> production, IReadOnlyList<Server> test, IReadOnlyList<Server> local)
    {
        SERVER_USA = production;
        SERVER_EU = production;
        SERVER_TEST = test;
        SERVER_LOCAL = local;
    }

    public IReadOnlyList<Server> SERVER_USA { get; }

    public IReadOnlyList<Server> SERVER_EU { get; }

    public IReadOnlyList<Server> SERVER_LOCAL { get; }

    public IReadOnlyList<Server> SERVER_TEST { get; }

    /// <summary>Whether the production lists fell back to the local endpoint (no production server named).</summary>
    public bool ProductionIsLocal { get; private init; }

    /// <summary>The table of the settings; a list that cannot be read is an error naming it.</summary>
    public static bool TryCreate(OnlineSettings settings, out ServerInfo info, out string error)
    {
        info = new ServerInfo([], [], []);
        if (!TryList(settings.local, PORT_LOCAL, out List<Server> local, out error)) return Fail("local", ref error);
        if (local.Count == 0) local.Add(new Server(LOCAL_HOST, PORT_LOCAL));
        if (!TryList(settings.production, PORT_PRODUCTION, out List<Server> production, out error)) return Fail("production", ref error);
        if (!TryList(settings.test, PORT_TEST, out List<Server> test, out error)) return Fail("test", ref error);
        bool fallBack = production.Count == 0;
        info = new ServerInfo(fallBack ? local : production, test, local) { ProductionIsLocal = fallBack };
        return true;
    }

    private static bool Fail(string which, ref string error)
    {
        error = $"the {which} server setting cannot be used: {error}";
        return false;
    }

    /// <summary>The endpoints of the choice: local when asked, else test when asked, else by region.</summary>
    public IReadOnlyList<Server> Choose(bool isLocal, bool isTestServer, ServerRegion region) =>
        isLocal ? SERVER_LOCAL : isTestServer ? SERVER_TEST : region == ServerRegion.USA ? SERVER_USA : SERVER_EU;

    /// <summary>Whether that choice dials the local endpoint (its certificate is pinned out of the box).</summary>
    public bool ChoiceIsLocal(bool isLocal, bool isTestServer) => isLocal || (!isTestServer && ProductionIsLocal);

    /// <summary>
    /// The endpoints of the choice and the trust to dial them with, read from the settings; false with the reason
    /// when the settings cannot be used or name no server for the choice. Both connections dial through this.
    /// </summary>
    public static bool TryResolve(OnlineSettings settings, bool isLocal, bool isTestServer, ServerRegion region,
        out IReadOnlyList<Server> choice, out ServerTrust trust, out string error)
    {
        choice = [];
        trust = default!;
        if (!TryCreate(settings, out ServerInfo servers, out error)
            || !settings.TryTrust(servers.ChoiceIsLocal(isLocal, isTestServer), out trust, out error))
            return false;
        choice = servers.Choose(isLocal, isTestServer, region);
        if (choice.Count > 0) return true;
        error = "no server is named in the settings for this choice (test server).";
        return false;
    }

    private static bool TryList(string text, int defaultPort, out List<Server> servers, out string error)
    {
        servers = new List<Server>();
        error = "";
        foreach (string part in text.Split([',', ' ', '\t', '\n', '\r', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            // A bare host name takes the endpoint's own port.
            bool hasPort = part.StartsWith('[') ? part.Contains("]:") : part.Count(c => c == ':') == 1;
            string entry = hasPort ? part : (part.Contains(':') && !part.StartsWith('[') ? $"[{part}]" : part) + ":" + defaultPort.ToString(CultureInfo.InvariantCulture);
            if (!ServerEndpoint.TryParse(entry, out ServerEndpoint endpoint, out error)) return false;
            servers.Add(new Server(endpoint.Host, endpoint.Port));
        }
        return true;
    }
}
