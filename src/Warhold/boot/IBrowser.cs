namespace Warhold.Boot;

/// <summary>The system browser: opens a web page address.</summary>
public interface IBrowser
{
    void Open(string address);
}

/// <summary>A browser that only remembers the pages asked for (headless runs and tests).</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();

    public void Open(string address) => Opened.Add(address);
}

/// <summary>Which addresses may go to the system browser: web pages only, never a file, a command or a custom scheme.</summary>
public static class PageAddress
{
    public static bool IsWebPage(string address)
        => Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
