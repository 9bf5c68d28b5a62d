/*
 * Covers where Log writes its lines: a file already over the size limit is set aside and a new one
 * begun, and a path that cannot be opened leaves logging usable. Each test works in its own
 * temporary folder and deletes it in a finally block, even when an assertion fails.
 */
using Warhold.Platform;

namespace Warhold.Platform.Tests.Diagnostics;

public sealed class LogFileTests
{
    [Fact]
    public void WritesEveryLevelToTheFileAndMovesABigFileAside()
    {
        string folder = Path.Combine(Path.GetTempPath(), "warhold-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "warhold.log");
        try
        {
            Directory.CreateDirectory(folder);
            // One ASCII character is one byte, so the file is exactly one byte over the limit.
            File.WriteAllText(path, new string('x', (int)Log.MaxFileBytes + 1));
            // The log is disposed before the file is read, so its lines are written out and the
            // file is released.
            using (var log = new Log { WriteToConsole = false })
            {
                log.OpenFile(path);
                log.Info("started");
                log.Warning("odd");
                log.Error("broken");
            }
            string[] lines = File.ReadAllLines(path);
            // Three lines mean none of the old text stayed in the new file.
            Assert.Equal(3, lines.Length);
            Assert.EndsWith("[info] started", lines[0]);
            Assert.EndsWith("[warning] odd", lines[1]);
            Assert.EndsWith("[error] broken", lines[2]);
            Assert.Equal(Log.MaxFileBytes + 1, new FileInfo(path + ".1").Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AnUnwritableLogFileIsReportedAndLoggingGoesOn()
    {
        string folder = Path.Combine(Path.GetTempPath(), "warhold-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var log = new Log { WriteToConsole = false };
            log.OpenFile(folder); // a folder, not a file
            log.Info("still here");
            // A null path shows that no file was taken on.
            Assert.Null(log.FilePath);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
