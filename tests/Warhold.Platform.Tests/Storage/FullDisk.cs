using System.Diagnostics;

namespace Warhold.Platform.Tests.Storage;

/// <summary>
/// A folder on which writes fail. As root: a 100 KB tmpfs filled to the last byte, so every write fails for
/// want of space, as on a full disk. Otherwise: a folder and files made read-only, which the permission
/// checks enforce for any other user. Files written before <see cref="Fill"/> stay readable, as on a disk
/// that filled up during play.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal sealed class FullDisk : IDisposable
{
    public FullDisk()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "warhold-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        IsTmpfs = Environment.UserName == "root";
        if (IsTmpfs && Run("mount", "-t", "tmpfs", "-o", "size=100k,mode=0700", "tmpfs", Path) != 0)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("a small tmpfs could not be mounted at " + Path);
        }
    }

    private static readonly Lazy<string?> WhyUnavailable = new(Probe);

    /// <summary>Why no failing folder can be made here (root where tmpfs cannot be mounted: root ignores read-only modes), or null.</summary>
    public static string? Unavailable => WhyUnavailable.Value;

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a folder that fails writes is made with Linux tools here";
        if (Environment.UserName != "root") return null;
        string probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "warhold-full-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=100k", "tmpfs", probe) != 0)
                return "root cannot mount a small tmpfs here (no CAP_SYS_ADMIN), and read-only folders do not stop root";
            Run("umount", probe);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "mount cannot be run: " + e.Message;
        }
        finally
        {
            try { Directory.Delete(probe); }
            catch (IOException) { }
        }
    }

    public string Path { get; }

    /// <summary>True for the filled tmpfs (writes fail with "no space"); false for the read-only folder (opening for writing fails).</summary>
    public bool IsTmpfs { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Makes every later write fail.</summary>
    public void Fill()
    {
        if (!IsTmpfs)
        {
            foreach (string f in Directory.GetFiles(Path)) System.IO.File.SetUnixFileMode(f, UnixFileMode.UserRead);
            System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return;
        }
        // Unbuffered, so the failed write leaves nothing pending for the close to retry.
        using var filler = new FileStream(File("filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        if (IsTmpfs) Run("umount", "-l", Path);
        else System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    private static int Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>A test that needs a <see cref="FullDisk"/>: skipped with the reason where none can be made.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "a folder that fails writes is made with Linux tools here";
        else if (FullDisk.Unavailable is { } why) Skip = why;
    }
}
