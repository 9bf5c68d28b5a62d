using System.Diagnostics;
using System.Runtime.Versioning;
using Warhold.Platform.Storage;

namespace Warhold.Platform.Tests.Storage;

public sealed class DeviceStorageTests
{
    [Fact]
    public void ASecondOpeningOfTheFolderIsRefusedAndLeavesTheWritersTemporaryFileAlone()
    {
        using var dir = new TempFolder();
        using (var first = new DeviceStorage(dir.Path, dir.Log))
        {
            Assert.True(first.IsLocked);
            // What the first writer has half-written at this moment.
            string live = dir.File(KeyValueStore.DefaultFileName + ".tmp-424242");
            File.WriteAllText(live, "{\"format\":\"warhold-st");

            var e = Assert.Throws<DataFolderInUseException>(() => new DeviceStorage(dir.Path, dir.Log));
            Assert.Contains(dir.Path, e.Message, StringComparison.Ordinal);
            Assert.True(File.Exists(live));
        }
        // Once the first game is gone the folder opens, and the temporary file is now a crash's leftover.
        using var second = new DeviceStorage(dir.Path, dir.Log);
        Assert.True(second.IsLocked);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp-*"));
    }

    [Fact]
    public void TheLogFileOpensBeforeTheSavedDataIsRead()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(KeyValueStore.DefaultFileName), "{\"format\":\"warhold-store\",\"version\":1,\"ints\":{\"Consumables\":1.5,\"LevelsCompleted\":4}}");
        var runtime = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        using DeviceStorage storage = DeviceStorage.Install(runtime, dir.Path, "warhold.log");
        runtime.Log.Dispose();
        Assert.Equal(4, storage.Store.GetInt("LevelsCompleted"));
        string log = File.ReadAllText(dir.File("warhold.log"));
        Assert.Contains("\"Consumables\" is a number with a fraction", log, StringComparison.Ordinal);
    }

    public static TheoryData<string> StartUpFiles => new()
    {
        KeyValueStore.DefaultFileName, SecretStore.DefaultFileName, SecretStore.KeyFileName, "warhold.log",
    };

    /// <summary>
    /// Each file the start reads or appends to, made a link to a file elsewhere: the target keeps its bytes
    /// and mode. Made a named pipe: the start does not wait on it. Either way a message names the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartUpFiles))]
    [SupportedOSPlatform("linux")]
    public void LinksAndPipesUnderTheNamesOfTheStartUpFilesAreRefused(string name)
    {
        const UnixFileMode Shared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        using (var dir = new TempFolder())
        using (var elsewhere = new TempFolder())
        {
            string path = MadeByAnEarlierGame(dir, name);
            string target = elsewhere.File("target");
            File.WriteAllText(target, "someone else's file");
            File.SetUnixFileMode(target, Shared);
            File.CreateSymbolicLink(path, target);

            string messages = OpenWithConsole(dir);
            Assert.Equal("someone else's file", File.ReadAllText(target));
            Assert.Equal(Shared, File.GetUnixFileMode(target));
            Assert.Contains(path, messages, StringComparison.Ordinal);
            Assert.Contains("a symbolic link", messages, StringComparison.Ordinal);
        }
        using (var dir = new TempFolder())
        {
            string path = MadeByAnEarlierGame(dir, name);
            using (Process mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
            string messages = OpenWithConsole(dir);
            Assert.Contains(path, messages, StringComparison.Ordinal);
            Assert.Contains("a named pipe", messages, StringComparison.Ordinal);
        }
    }

    // Every start-up file as an earlier game left it, then the one named removed so the test can put something else there.
    private static string MadeByAnEarlierGame(TempFolder dir, string name)
    {
        var runtime = new Runtime(new RuntimeOptions { Log = dir.Log });
        using (DeviceStorage earlier = DeviceStorage.Install(runtime, dir.Path, "warhold.log"))
        {
            earlier.Secrets.Set("Password", "x");
            earlier.Store.SetInt("Consumables", 1);
            earlier.Store.Flush();
        }
        dir.Log.Dispose();
        string path = dir.File(name);
        File.Delete(path);
        return path;
    }

    // Opens the folder as the game does, log first, and returns the log's lines and the console's error output.
    // A start that waits on a pipe fails here after a generous wait instead of hanging the run.
    private static string OpenWithConsole(TempFolder dir)
    {
        var console = new StringWriter();
        TextWriter before = Console.Error;
        int lines = dir.Lines.Count;
        Console.SetError(console);
        try
        {
            var open = Task.Run(() =>
            {
                var runtime = new Runtime(new RuntimeOptions { Log = dir.Log });
                DeviceStorage.Install(runtime, dir.Path, "warhold.log").Dispose();
                dir.Log.Dispose();
            });
            Assert.True(open.Wait(TimeSpan.FromSeconds(60)), "the start waited on a named pipe");
        }
        finally
        {
            Console.SetError(before);
        }
        return string.Join("\n", dir.Lines.Skip(lines).Select(l => l.Message)) + "\n" + console;
    }
}
