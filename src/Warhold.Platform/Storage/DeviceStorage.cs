namespace Warhold.Platform.Storage;

/// <summary>
/// The device's saved data for one run: the key–value store and the protected secrets, both in one data
/// folder. <see cref="Install"/> puts them into the runtime's services, where game code finds them through
/// <c>Runtime.Current.Services</c>.
/// </summary>
public sealed class DeviceStorage
{
    public DeviceStorage(string folder, Log? log = null)
    {
        Folder = Path.GetFullPath(folder);
        log ??= Log.Current;
        try
        {
            DataDirectory.Ensure(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading then finds nothing and every save logs its own error; the game still runs.
            log.Error($"The data folder '{Folder}' cannot be created: {e.Message}");
        }
        Store = new KeyValueStore(Folder, log);
        Secrets = new SecretStore(Folder, log);
    }

    public string Folder { get; }

    public KeyValueStore Store { get; }

    public SecretStore Secrets { get; }

    /// <summary>Opens the data folder (<see cref="DataDirectory.Resolve(string?)"/> of <paramref name="folder"/>) and registers the storage services.</summary>
    public static DeviceStorage Install(Runtime runtime, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var storage = new DeviceStorage(DataDirectory.Resolve(folder), runtime.Log);
        runtime.Services.Set(storage);
        runtime.Services.Set(storage.Store);
        runtime.Services.Set(storage.Secrets);
        runtime.Log.Info($"Saved data folder: {storage.Folder}");
        return storage;
    }
}
