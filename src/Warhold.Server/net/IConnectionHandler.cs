using Warhold.Wire;

namespace Warhold.Server.Net;

/// <summary>What the front end hands on: every message after the hello (pings excepted), and the end of a connection.</summary>
public interface IConnectionHandler
{
    /// <summary>One message of <paramref name="connection"/>; messages of one connection arrive one at a time, in order.</summary>
    ValueTask HandleAsync(ClientConnection connection, WireMessage message);

    /// <summary>The connection has ended, for whatever reason; called once.</summary>
    void Closed(ClientConnection connection);
}
