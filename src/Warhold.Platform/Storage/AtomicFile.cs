using System.Globalization;
using System.Runtime.InteropServices;

namespace Warhold.Platform.Storage;

/// <summary>
/// Replaces a file so that a crash or kill at any moment leaves either the old or the new content: the bytes
/// go to a temporary file in the same folder, are forced to disk, and the temporary file is renamed over the
/// old one (a rename within one file system is atomic). The folder is then synced so the rename itself
/// survives a power loss where the system allows it.
/// </summary>
public static class AtomicFile
{
    private const string TempMarker = ".tmp-";

    /// <summary>Owner read and write only: for files that hold secrets or the key that protects them.</summary>
    public const UnixFileMode PrivateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>; throws IOException or UnauthorizedAccessException on failure, leaving the old file as it was.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data, bool privateFile = false)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        DataDirectory.Ensure(folder);
        string temp = path + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            Options = FileOptions.None,
        };
        // The mode is given at creation so a private file is never readable by others, not even for a moment.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = privateFile ? PrivateMode : PrivateMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        try
        {
            // A stale temporary file of an earlier crash may carry other permissions: start from a new one.
            if (File.Exists(temp)) File.Delete(temp);
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(folder);
    }

    /// <summary>Removes temporary files left by a process killed between writing and renaming.</summary>
    public static void DeleteStaleTemporaries(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder == null || !Directory.Exists(folder)) return;
        string prefix = Path.GetFileName(path) + TempMarker;
        try
        {
            foreach (string f in Directory.EnumerateFiles(folder, prefix + "*")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The name part that marks a set-aside file: "NAME.corrupt-TIMESTAMP".</summary>
    public const string SetAsideMarker = ".corrupt-";

    /// <summary>
    /// Moves an unreadable file aside under "NAME.corrupt-TIMESTAMP" so its bytes are kept for inspection; returns
    /// the new path, or null when even that failed. The kept file is made private to the user: it may hold
    /// what the store held (an old plain password).
    /// </summary>
    public static string? SetAside(string path)
    {
        string target = SetAsideName(path);
        try
        {
            File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // A link moved aside still points elsewhere: changing its mode would change the target's.
        if (FileKind.NotRegular(target) == null) MakePrivate(target);
        return target;
    }

    /// <summary>Keeps a copy of a file's original bytes under "NAME.corrupt-TIMESTAMP", private to the user; returns its path, or null when it could not be written.</summary>
    public static string? KeepCopy(string path, ReadOnlySpan<byte> original)
    {
        string target = SetAsideName(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateMode;
        try
        {
            using var stream = new FileStream(target, options);
            stream.Write(original);
            stream.Flush(flushToDisk: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(target);
            return null;
        }
    }

    /// <summary>Owner read and write only; failures are ignored (a system without Unix modes, a file owned by another user).</summary>
    public static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try { File.SetUnixFileMode(path, PrivateMode); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string SetAsideName(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}{SetAsideMarker}{stamp}";
        for (int n = 2; File.Exists(target) || FileKind.NotRegular(target) != null; n++)
            target = $"{path}{SetAsideMarker}{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        return target;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // .NET cannot open a folder as a stream, so the folder's sync goes straight to the C library. It is a
    // durability extra: without it the rename is still atomic, so any failure here is ignored.
    private static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            byte[] name = System.Text.Encoding.UTF8.GetBytes(folder + "\0");
            int fd = NativeMethods.open(name, 0);
            if (fd < 0) return;
            _ = NativeMethods.fsync(fd);
            _ = NativeMethods.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException) { }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open(byte[] path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
