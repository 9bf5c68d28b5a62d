/*
 * Gives a storage test its own directory, with a GUID in the name so that parallel tests cannot
 * collide, and a log whose entries land in Lines in arrival order.
 */
using Warhold.Platform;

namespace Warhold.Platform.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed afterwards, and a log that records its lines.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "warhold-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Log = new Log { WriteToConsole = false };
        Log.AddListener((level, message) => Lines.Add((level, message)));
    }

    public string Path { get; }

    public Log Log { get; }

    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    /// <summary>
    /// Filters Lines anew on each enumeration, so later warnings show up too.
    /// </summary>
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException leaves the folder behind instead of failing the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
