using System.Runtime.InteropServices;

namespace Warhold.Platform.Storage;

/// <summary>
/// The device's saved data for one run: the key–value store and the protected secrets, both in one data
/// folder. <see cref="Install"/> puts them into the runtime's services, where game code finds them through
/// <c>Runtime.Current.Services</c>.
///
/// One game per data folder: opening takes an advisory lock on the folder and holds it until
/// <see cref="Dispose"/> or the end of the process. Two processes saving the same folder would each
/// remove the other's half-written temporary file as left over from a crash, so a second opening is refused
/// with <see cref="DataFolderInUseException"/> before anything is read.
/// </summary>
public sealed class DeviceStorage : IDisposable
{
    /// <summary>The lock file, on systems where the folder itself cannot be locked (Windows).</summary>
    public const string LockFileName = "warhold.lock";

    private FolderLock? _lock;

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
        _lock = TakeLock(Folder, log);
        Store = new KeyValueStore(Folder, log);
        Secrets = new SecretStore(Folder, log);
    }

    public string Folder { get; }

    public KeyValueStore Store { get; }

    public SecretStore Secrets { get; }

    /// <summary>Whether this run holds the folder's lock (false where the lock file cannot be made, a read-only folder).</summary>
    public bool IsLocked => _lock != null;

    /// <summary>
    /// Opens the data folder (<see cref="DataDirectory.Resolve(string?)"/> of <paramref name="folder"/>) and registers
    /// the storage services. With <paramref name="logFileName"/>, the runtime's log file is opened in that folder
    /// first, so what reading the saved data finds is in the file too. Throws <see cref="DataFolderInUseException"/>
    /// when another game holds the folder.
    /// </summary>
    public static DeviceStorage Install(Runtime runtime, string? folder = null, string? logFileName = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        string resolved = DataDirectory.Resolve(folder);
        if (logFileName != null)
        {
            try { DataDirectory.Ensure(resolved); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            runtime.Log.OpenFile(Path.Combine(resolved, logFileName));
        }
        var storage = new DeviceStorage(resolved, runtime.Log);
        runtime.Services.Set(storage);
        runtime.Services.Set(storage.Store);
        runtime.Services.Set(storage.Secrets);
        runtime.Log.Info($"Saved data folder: {storage.Folder}");
        return storage;
    }

    /// <summary>Releases the folder's lock; the store and secrets stay usable in memory but another game may now open the folder.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    private static FolderLock? TakeLock(string folder, Log log)
    {
        try
        {
            return FolderLock.Take(folder);
        }
        catch (IOException e) when (e.HResult == FolderLock.InUse)
        {
            log.Error($"The data folder '{folder}' is in use by another Warhold.");
            throw new DataFolderInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The data folder '{folder}' cannot be locked ({e.Message}); another game started on it could disturb saving.");
            return null;
        }
    }
}

/// <summary>
/// An exclusive advisory lock on a folder, held until disposed or the process ends. On Linux and macOS it is
/// flock on the folder itself: no extra file, and nothing that reads the folder's files is blocked by it.
/// Elsewhere it is a lock file opened without sharing.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    /// <summary>The HResult of the IOException thrown when another holder has the lock.</summary>
    public const int InUse = 0x0BAD_F01D;

    private int _fd = -1;
    private FileStream? _file;

    public static FolderLock Take(string folder)
    {
        var held = new FolderLock();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // Close-on-exec, so a program the game starts (a browser) does not keep the folder locked after it.
            int cloexec = OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;
            const int LockExclusive = 2, LockNonBlocking = 4;
            int wouldBlock = OperatingSystem.IsLinux() ? 11 : 35;
            int fd = NativeMethods.open(System.Text.Encoding.UTF8.GetBytes(folder + "\0"), cloexec);
            if (fd < 0) throw new IOException($"the folder cannot be opened (error {Marshal.GetLastPInvokeError()})");
            if (NativeMethods.flock(fd, LockExclusive | LockNonBlocking) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                _ = NativeMethods.close(fd);
                if (error == wouldBlock) throw new IOException("the folder is locked", InUse);
                throw new IOException($"the folder cannot be locked (error {error})");
            }
            held._fd = fd;
            return held;
        }
        try
        {
            held._file = new FileStream(Path.Combine(folder, DeviceStorage.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult == unchecked((int)0x80070020))
        {
            throw new IOException("the folder is locked", InUse);
        }
        return held;
    }

    public void Dispose()
    {
        if (_fd >= 0) _ = NativeMethods.close(_fd);
        _fd = -1;
        _file?.Dispose();
        _file = null;
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open(byte[] path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int flock(int fd, int operation);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}

/// <summary>Another game (another process, or an open <see cref="DeviceStorage"/>) holds the data folder.</summary>
public sealed class DataFolderInUseException : Exception
{
    public DataFolderInUseException(string folder)
        : base($"Warhold is already running with the data folder '{folder}': only one game can use a data folder at a time. Close the other one, or start this one with another --data-dir.")
    {
        Folder = folder;
    }

    public string Folder { get; }
}
