namespace Warhold.Wire;

/// <summary>The settings of one <see cref="GameServerClient"/>.</summary>
public sealed class ClientOptions
{
    /// <summary>How the server's certificate is trusted.</summary>
    public ServerTrust Trust { get; init; } = ServerTrust.System;

    /// <summary>
    /// Where the client writes its log lines (one per fault); none by default. Called from the client's own tasks,
    /// so it must be safe to call from any thread (the engine's log is).
    /// </summary>
    public Action<string>? Log { get; init; }

    /// <summary>Time for the TCP connect, the TLS handshake and the hello together.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>After this long without sending, the client sends a ping so the server's idle timeout does not fire.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>After this long without any frame from the server (pongs included), the connection counts as lost.</summary>
    public TimeSpan ReceiveTimeout { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>The largest frame the client accepts from the server (announced in its hello).</summary>
    public int MaxFrameBytes { get; init; } = WireProtocol.DefaultMaxFrameBytes;

    /// <summary>Frames waiting to be written; a send beyond this is dropped with a log line rather than growing without end.</summary>
    public int SendQueueCapacity { get; init; } = 1024;
}
