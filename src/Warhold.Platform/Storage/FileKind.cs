using System.Runtime.InteropServices;

namespace Warhold.Platform.Storage;

/// <summary>
/// Tells a regular file from the other things a name in the data folder can be. Opening a named pipe for
/// reading waits for a writer (start-up hangs), a device can read for ever, and a symbolic link sends reads,
/// appends and mode changes to a file somewhere else: the saved data, the key and the log only ever use
/// plain files of their own.
/// </summary>
internal static class FileKind
{
    /// <summary>Null when nothing is at <paramref name="path"/> or it is a regular file; otherwise what it is ("a symbolic link", "a named pipe", …).</summary>
    public static string? NotRegular(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        try
        {
            if (info.LinkTarget != null) return "a symbolic link";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (Directory.Exists(path)) return "a folder";
        if (!info.Exists) return null;
        return OperatingSystem.IsLinux() ? LinuxKind(path) : null;
    }

    // .NET reports pipes, sockets and devices as plain files, so the type comes from statx, whose record has
    // the same layout on every Linux architecture (unlike stat's).
    private static string? LinuxKind(string path)
    {
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
        const uint StatxType = 0x1;
        byte[] buffer = new byte[256];
        try
        {
            if (NativeMethods.statx(AtFdCwd, System.Text.Encoding.UTF8.GetBytes(path + "\0"), AtSymlinkNoFollow, StatxType, buffer) != 0)
                return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        int type = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0xA000 => "a symbolic link",
            0x4000 => "a folder",
            0x1000 => "a named pipe",
            0xC000 => "a socket",
            0x2000 or 0x6000 => "a device",
            _ => "not a regular file",
        };
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);
    }
}
