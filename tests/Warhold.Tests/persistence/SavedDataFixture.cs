using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Storage;

namespace Warhold.Tests.Persistence;

/// <summary>
/// A data folder that outlives several "starts" of the game: each <see cref="Start"/> makes a new headless
/// game with the device storage opened from the same folder, as a new process would.
/// </summary>
internal sealed class SavedDataFixture : IDisposable
{
    public SavedDataFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "warhold-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public HeadlessHost Host { get; private set; } = null!;

    private DeviceStorage? _storage;

    public DeviceStorage Storage { get; private set; } = null!;

    public KeyValueStore Store => Storage.Store;

    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public string StoreFile => Path.Combine(Folder, KeyValueStore.DefaultFileName);

    /// <summary>Starts the game over the folder; with <paramref name="firstSave"/> the main scene's first-run creation runs.</summary>
    public SavedDataFixture Start(bool firstSave = false)
    {
        Lines.Clear();
        var log = new Log { WriteToConsole = false };
        log.AddListener((level, message) => Lines.Add((level, message)));
        Host = new HeadlessHost(new RuntimeOptions { Log = log });
        // The previous "process" ends here: its hold on the data folder goes with it.
        _storage?.Dispose();
        Storage = _storage = DeviceStorage.Install(Host.Runtime, Folder);
        Host.CreateScene("MainScene");
        if (firstSave) RunFirstSave();
        return this;
    }

    public Prefs_Players RunFirstSave()
    {
        Entity e = Host.Runtime.CreateEntity("Managers");
        Prefs_Players players = e.AddComponent<Prefs_Players>();
        e.AddComponent(new FirstSave_SetUp { prefsPlayers = players });
        return players;
    }

    public IEnumerable<string> InfoLines => Lines.Where(l => l.Level == LogLevel.Information).Select(l => l.Message);

    public byte[] AllFileBytes() => Directory.GetFiles(Folder).SelectMany(File.ReadAllBytes).ToArray();

    public void Dispose()
    {
        _storage?.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
