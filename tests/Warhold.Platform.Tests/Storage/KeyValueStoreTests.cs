/*
 * Checks KeyValueStore through its public methods and the files it leaves in a temporary folder.
 * Most tests write a file, by a flush or as raw bytes, then open a new store on the same folder,
 * because only a new instance shows what reached the disk. Damaged input falls into two groups:
 * files rejected whole, which give an empty store, and files with one odd value, which lose at
 * most that value. In both groups the original bytes must remain at SetAsidePath.
 */
using System.Text;
using Warhold.Platform.Storage;

namespace Warhold.Platform.Tests.Storage;

public sealed class KeyValueStoreTests
{
    /// <summary>
    /// The values are edge cases of the format: the lowest int, quotes, a newline and non-ASCII
    /// characters that need escaping or UTF-8, and an empty string that must stay distinct from a
    /// missing key.
    /// </summary>
    [Fact]
    public void ValuesSurviveAReopenAndOnlyFlushedChangesReachTheDisk()
    {
        using var dir = new TempFolder();
        var store = new KeyValueStore(dir.Path, dir.Log);
        store.SetInt("Consumables", 300);
        store.SetInt("Negative", int.MinValue);
        store.SetString("NickName", "Zoë \"the\" ünïcode ✓\n");
        store.SetString("Empty", "");
        Assert.True(store.Flush());
        // Set after the flush and never flushed, so the reopened store must not know this key.
        store.SetInt("Unflushed", 5);

        var reopened = new KeyValueStore(dir.Path, dir.Log);
        Assert.Equal(300, reopened.GetInt("Consumables"));
        Assert.Equal(int.MinValue, reopened.GetInt("Negative"));
        Assert.Equal("Zoë \"the\" ünïcode ✓\n", reopened.GetString("NickName"));
        Assert.True(reopened.HasKey("Empty"));
        // The fallback differs from the stored value, so this fails if an empty string is treated
        // as missing.
        Assert.Equal("", reopened.GetString("Empty", "fallback"));
        Assert.False(reopened.HasKey("Unflushed"));
        Assert.Empty(dir.Warnings);

        reopened.DeleteKey("Consumables");
        reopened.Flush();
        Assert.False(new KeyValueStore(dir.Path, dir.Log).HasKey("Consumables"));
        // DeleteAll changes memory only; the flush after it is what makes the next store open with
        // a count of 0.
        reopened.DeleteAll();
        reopened.Flush();
        Assert.Equal(0, new KeyValueStore(dir.Path, dir.Log).Count);
    }

    [Fact]
    public void MissingKeysAndTheOtherKindReadAsTheDefault()
    {
        var store = KeyValueStore.InMemory();
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(7, store.GetInt("missing", 7));

        store.SetString("k", "12");
        // The text "12" is not converted: reading a key as the other kind gives the caller's
        // default, here -1.
        Assert.Equal(-1, store.GetInt("k", -1));
        // A key holds one value of one kind, so this replaces the text and the string read below
        // falls back to "none".
        store.SetInt("k", 12);
        Assert.Equal("none", store.GetString("k", "none"));
        Assert.Equal(12, store.GetInt("k"));
        Assert.True(store.HasKey("k"));
        // Keys are compared by case, so "K" is a different key from "k".
        Assert.False(store.HasKey("K"));
    }

    [Fact]
    public void FlushWritesOnlyWhenSomethingChangedAndTheFileIsStable()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        var first = new KeyValueStore(a.Path, a.Log);
        first.SetInt("b", 2);
        first.SetString("a", "x");
        first.SetInt("B", 3);
        first.Flush();
        // Setting the value already held does not count as a change, so the second flush writes
        // nothing and WriteCount stays at 1.
        first.SetInt("b", 2);
        first.Flush();
        Assert.Equal(1, first.WriteCount);

        // The same three values go in in another order, and the files must still match byte for
        // byte, so the order of keys cannot come from the order of insertion.
        var second = new KeyValueStore(b.Path, b.Log);
        second.SetInt("B", 3);
        second.SetString("a", "x");
        second.SetInt("b", 2);
        second.Flush();
        byte[] bytes = File.ReadAllBytes(a.File(KeyValueStore.DefaultFileName));
        Assert.Equal(bytes, File.ReadAllBytes(b.File(KeyValueStore.DefaultFileName)));
        string text = Encoding.UTF8.GetString(bytes);
        // Ordinal order puts "B" (0x42) before "b" (0x62). A culture-aware sort could reverse them
        // and make the file depend on the machine's settings.
        Assert.True(text.IndexOf("\"B\"", StringComparison.Ordinal) < text.IndexOf("\"b\"", StringComparison.Ordinal), text);
        Assert.Contains("\"version\": 1", text);
        // No temporary file may be left once a write has succeeded.
        Assert.Empty(Directory.GetFiles(a.Path, "*.tmp-*"));
    }

    /// <summary>
    /// Each content makes the store reject the whole file. Several are well-formed JSON with a
    /// wrong format or version; two of these hold "Consumables": 3, and the expected count of 0
    /// shows that no value is taken from them.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage", [0xFF, 0x00, 0x13, 0x37, 0xC3] },
        { "empty", [] },
        { "truncated", "{\"format\":\"warhold-store\",\"version\":1,\"ints\":{\"Consumables\":3"u8.ToArray() },
        { "another format", "{\"format\":\"other\",\"version\":1,\"ints\":{\"Consumables\":3}}"u8.ToArray() },
        { "text version", "{\"format\":\"warhold-store\",\"version\":\"1\",\"ints\":{\"Consumables\":3}}"u8.ToArray() },
        { "future version", "{\"format\":\"warhold-store\",\"version\":9,\"ints\":{}}"u8.ToArray() },
        { "other json", "[1,2,3]"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void AnUnreadableFileIsSetAsideAndAFreshStoreStarts(string label, byte[] content)
    {
        using var dir = new TempFolder();
        string path = dir.File(KeyValueStore.DefaultFileName);
        File.WriteAllBytes(path, content);

        var store = new KeyValueStore(dir.Path, dir.Log);
        Assert.Equal(0, store.Count);
        Assert.Single(dir.Warnings);
        Assert.NotNull(store.SetAsidePath);
        Assert.Contains(".corrupt-", store.SetAsidePath, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllBytes(store.SetAsidePath!));
        // The copy may hold the user's data, so it must have the private mode as well. Windows has
        // no Unix file modes, so the check is skipped there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(AtomicFile.PrivateMode, File.GetUnixFileMode(store.SetAsidePath!));
        Assert.False(File.Exists(path), label);

        store.SetInt("Consumables", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, new KeyValueStore(dir.Path, dir.Log).GetInt("Consumables"));
        // Still the one warning from the first open: the file written after the reset must open
        // without another.
        Assert.Single(dir.Warnings);
    }

    /// <summary>
    /// Puts the ints and texts fragments ahead of the good values, so a fragment that is not empty
    /// must end with a comma: "Odd":1.5, gives {"Odd":1.5,"Consumables":300,"RunOnlyOnce":0}. With
    /// the odd value first, the good ones survive only if reading goes on past it. The version is
    /// inserted as raw text so that 1.0 can be tried.
    /// </summary>
    private static string StoreJson(string version, string ints, string texts)
        => "{\"format\":\"warhold-store\",\"version\":" + version + ",\"ints\":{" + ints + "\"Consumables\":300,\"RunOnlyOnce\":0},\"texts\":{" + texts + "\"NickName\":\"Zoë\"}}";

    // A file with one odd value "Odd" among good ones, and the integer it plainly means (null: it is set aside; -1: no "Odd").
    public static TheoryData<string, string, int?> OddValues => new()
    {
        { "fraction", StoreJson("1", "\"Odd\":1.5,", ""), null },
        { "beyond the integer range", StoreJson("1", "\"Odd\":3000000000,", ""), null },
        { "text among the integers", StoreJson("1", "\"Odd\":\"12\",", ""), null },
        { "flag among the integers", StoreJson("1", "\"Odd\":true,", ""), null },
        { "null", StoreJson("1", "\"Odd\":null,", ""), null },
        { "huge exponent", StoreJson("1", "\"Odd\":1e400,", ""), null },
        { "number among the texts", StoreJson("1", "", "\"Odd\":7,"), null },
        { "whole number with a point", StoreJson("1", "\"Odd\":12.0,", ""), 12 },
        { "whole number with an exponent", StoreJson("1", "\"Odd\":-1.2e1,", ""), -12 },
        { "version written 1.0", StoreJson("1.0", "", ""), -1 },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void OneOddValueIsSetAsideAloneAndEveryOtherValueIsKept(string label, string json, int? plain)
    {
        using var dir = new TempFolder();
        string path = dir.File(KeyValueStore.DefaultFileName);
        byte[] original = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(path, original);

        var store = new KeyValueStore(dir.Path, dir.Log);
        Assert.Equal(300, store.GetInt("Consumables"));
        // The default of -1 tells a stored 0 from a lost key, which would also read as 0 with the
        // usual default.
        Assert.Equal(0, store.GetInt("RunOnlyOnce", -1));
        Assert.Equal("Zoë", store.GetString("NickName"));
        if (plain == null)
        {
            Assert.False(store.HasKey("Odd"), label);
            Assert.Contains("\"Odd\"", Assert.Single(dir.Warnings), StringComparison.Ordinal);
        }
        else
        {
            // With plain at 12 the text 12.0 must read as the integer 12. The -1 row has no "Odd"
            // key, so only the absence of warnings is checked for it.
            if (plain != -1) Assert.Equal(plain, store.GetInt("Odd"));
            Assert.Empty(dir.Warnings);
        }
        // The original is kept even when the value was merely converted and no warning was given,
        // because the next flush will write the file differently.
        Assert.Equal(original, File.ReadAllBytes(store.SetAsidePath!));
        if (!OperatingSystem.IsWindows()) Assert.Equal(AtomicFile.PrivateMode, File.GetUnixFileMode(store.SetAsidePath!));

        // The repaired content is written at the next flush, and then reads without a word.
        Assert.True(store.Flush());
        // Counted after the flush, so lines logged up to here are not held against the reopen.
        int lines = dir.Lines.Count;
        var reopened = new KeyValueStore(dir.Path, dir.Log);
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(lines, dir.Lines.Count);
        Assert.Equal(300, reopened.GetInt("Consumables"));
    }

    [Fact]
    public void AByteOrderMarkIsDroppedAndTheWholeStoreRead()
    {
        using var dir = new TempFolder();
        byte[] original = [.. Encoding.UTF8.Preamble, .. "{\"format\":\"warhold-store\",\"version\":1,\"ints\":{\"Consumables\":300},\"texts\":{\"NickName\":\"x\"}}"u8];
        File.WriteAllBytes(dir.File(KeyValueStore.DefaultFileName), original);
        var store = new KeyValueStore(dir.Path, dir.Log);
        Assert.Equal(300, store.GetInt("Consumables"));
        Assert.Equal("x", store.GetString("NickName"));
        Assert.Empty(dir.Warnings);
        // Dropping the mark alters the file, so the bytes are kept as they were, mark included,
        // though nothing was lost and no warning is due.
        Assert.Equal(original, File.ReadAllBytes(store.SetAsidePath!));
        Assert.True(store.Flush());
        Assert.False(File.ReadAllBytes(dir.File(KeyValueStore.DefaultFileName)).AsSpan().StartsWith(Encoding.UTF8.Preamble));
    }

    [Fact]
    public void AFailedFlushKeepsTheOldFileAndTheChangesInMemory()
    {
        using var dir = new TempFolder();
        var store = new KeyValueStore(dir.Path, dir.Log);
        store.SetInt("gen", 1);
        store.Flush();
        store.SetInt("gen", 2);
        // A folder where the temporary file must go makes the write fail, even for a user who ignores file modes.
        string blocker = dir.File(KeyValueStore.DefaultFileName + ".tmp-" + Environment.ProcessId);
        // The name must match the temporary name the store uses, which ends in the process id;
        // with any other name the flush would succeed and the test would prove nothing.
        Directory.CreateDirectory(blocker);
        Assert.False(store.Flush());
        Assert.True(store.HasUnsavedChanges);
        Assert.Contains(dir.Lines, l => l.Level == LogLevel.Error);
        // Read by a new store while the first still holds 2: the disk must give the last value
        // that was flushed.
        Assert.Equal(1, new KeyValueStore(dir.Path, dir.Log).GetInt("gen"));

        Directory.Delete(blocker);
        // No value is set again before this call. It writes because the failed flush left the
        // change marked as unsaved.
        Assert.True(store.Flush());
        Assert.Equal(2, new KeyValueStore(dir.Path, dir.Log).GetInt("gen"));
    }

    [Fact]
    public void AStaleTemporaryFileOfAKilledWriteIsIgnoredAndRemoved()
    {
        using var dir = new TempFolder();
        var store = new KeyValueStore(dir.Path, dir.Log);
        store.SetInt("gen", 4);
        store.Flush();
        string stale = dir.File(KeyValueStore.DefaultFileName + ".tmp-99999");
        // The suffix imitates a write by another process, and the text is cut short, so the store
        // could not get 4 from it.
        File.WriteAllText(stale, "{\"format\":\"warhold-st");

        var reopened = new KeyValueStore(dir.Path, dir.Log);
        Assert.Equal(4, reopened.GetInt("gen"));
        Assert.False(File.Exists(stale));
        Assert.Empty(dir.Warnings);
    }

    [Fact]
    public void ReadsDoNotAllocate()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("MusicSetUp", 1);
        store.SetString("NickName", "abc");
        int sum = 0;
        // A warm-up, so that one-time allocations on the first calls fall outside the measured
        // loop.
        for (int i = 0; i < 100; i++) sum += store.GetInt("MusicSetUp") + store.GetString("NickName").Length;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            sum += store.GetInt("MusicSetUp") + store.GetString("NickName").Length + (store.HasKey("x") ? 1 : 0);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Each round adds 1 + 3 + 0, and there are 100 + 1000 rounds, which gives 4400. Using the
        // sum also keeps the reads from being dropped as dead code.
        Assert.Equal(4400, sum);
        Assert.Equal(0, after - before);
    }
}
