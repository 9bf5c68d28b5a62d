namespace Warhold.Server.Net;

/// <summary>The front end's caps and timeouts, taken from the settings.</summary>
public sealed record ConnectionLimits(
    int MaxConnections,
    int MaxFrameBytes,
    TimeSpan HelloTimeout,
    TimeSpan FrameTimeout,
    TimeSpan IdleTimeout,
    int SendQueueFrames);
