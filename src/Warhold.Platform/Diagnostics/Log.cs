namespace Warhold.Platform;

public enum LogLevel { Information, Warning, Error }

/// <summary>
/// The diagnostic log: information, warning and error lines to the console and, when a file is set,
/// to that file. Game code that has no component at hand logs through <see cref="Log.Current"/>.
/// </summary>
public sealed class Log : IDisposable
{
    [ThreadStatic] private static Log? _current;
    private static readonly Log Fallback = new() { WriteToConsole = true };

    private readonly object _gate = new();
    private readonly List<Action<LogLevel, string>> _listeners = new();
    private StreamWriter? _file;

    /// <summary>The log of the runtime running on this thread (or a console-only log when none is).</summary>
    public static Log Current
    {
        get => _current ?? Fallback;
        internal set => _current = value;
    }

    internal static void ForgetCurrent() => _current = null;

    public bool WriteToConsole { get; set; } = true;

    /// <summary>Lowest level that reaches the console; the file and listeners get every line.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Information;

    public string? FilePath { get; private set; }

    public int WarningCount { get; private set; }

    public int ErrorCount { get; private set; }

    /// <summary>A log file beyond this size is moved to "NAME.1" when opened, so a long-lived install keeps two files at most.</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;

    /// <summary>
    /// Opens (appending) the log file; failure to open it is reported on the console and otherwise ignored.
    /// A symbolic link, pipe or device under that name is refused: the log must not append to a file elsewhere
    /// nor wait on a pipe.
    /// </summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            CloseFile();
            try
            {
                if (Storage.FileKind.NotRegular(path) is { } kind)
                {
                    Console.Error.WriteLine($"[warning] log file '{path}' is {kind}, not a plain file; it is left alone and the log goes to the console only.");
                    return;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var existing = new FileInfo(path);
                if (existing.Exists && existing.Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] log file '{path}' cannot be opened: {e.Message}");
            }
        }
    }

    /// <summary>Receives every line (tests read what was logged; the on-screen debug log listens here).</summary>
    public void AddListener(Action<LogLevel, string> listener)
    {
        lock (_gate) _listeners.Add(listener);
    }

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (level == LogLevel.Warning) WarningCount++;
            if (level == LogLevel.Error) ErrorCount++;
            string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
            if (WriteToConsole && level >= ConsoleLevel)
            {
                TextWriter w = level == LogLevel.Information ? Console.Out : Console.Error;
                w.WriteLine($"[{tag}] {message}");
            }
            if (_file != null) WriteToFile($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{tag}] {message}");
            foreach (Action<LogLevel, string> l in _listeners) l(level, message);
        }
    }

    /// <summary>Whether the log file stopped taking lines (a full disk); the lines then go to the console and listeners only.</summary>
    public bool FileFailed { get; private set; }

    // A full disk or a vanished drive must not stop the game: the first failed line closes the file with one
    // note on the console, and logging goes on without it.
    private void WriteToFile(string line)
    {
        try
        {
            _file!.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            FileFailed = true;
            CloseFile();
            Console.Error.WriteLine($"[error] log file '{FilePath}' cannot be written ({e.Message}); the log goes to the console only.");
        }
    }

    private void CloseFile()
    {
        StreamWriter? file = _file;
        _file = null;
        // Closing flushes what is buffered, which fails the same way on a full disk.
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }
}
