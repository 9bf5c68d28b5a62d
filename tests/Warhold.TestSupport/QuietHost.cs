using Warhold.Platform;

namespace Warhold.TestSupport;

/// <summary>A headless host whose log stays off the console; its lines can be collected for assertions.</summary>
public static class QuietHost
{
    public static HeadlessHost New(List<string>? lines = null)
    {
        var log = new Log { WriteToConsole = false };
        if (lines != null) log.AddListener((_, m) => lines.Add(m));
        return new HeadlessHost(new RuntimeOptions { Log = log });
    }
}
