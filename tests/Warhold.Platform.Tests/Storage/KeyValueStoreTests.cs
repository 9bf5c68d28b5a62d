using System.Text;
using Warhold.Platform.Storage;

namespace Warhold.Platform.Tests.Storage;

public sealed class KeyValueStoreTests
{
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
        store.SetInt("Unflushed", 5);

        var reopened = new KeyValueStore(dir.Path, dir.Log);
        Assert.Equal(300, reopened.GetInt("Consumables"));
        Assert.Equal(int.MinValue, reopened.GetInt("Negative"));
        Assert.Equal("Zoë \"the\" ünïcode ✓\n", reopened.GetString("NickName"));
        Assert.True(reopened.HasKey("Empty"));
        Assert.Equal("", reopened.GetString("Empty", "fallback"));
        Assert.False(reopened.HasKey("Unflushed"));
        Assert.Empty(dir.Warnings);

        reopened.DeleteKey("Consumables");
        reopened.Flush();
        Assert.False(new KeyValueStore(dir.Path, dir.Log).HasKey("Consumables"));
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
        Assert.Equal(-1, store.GetInt("k", -1));
        store.SetInt("k", 12);
        Assert.Equal("none", store.GetString("k", "none"));
        Assert.Equal(12, store.GetInt("k"));
        Assert.True(store.HasKey("k"));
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
        first.SetInt("b", 2);
        first.Flush();
        Assert.Equal(1, first.WriteCount);

        var second = new KeyValueStore(b.Path, b.Log);
        second.SetInt("B", 3);
        second.SetString("a", "x");
        second.SetInt("b", 2);
        second.Flush();
        byte[] bytes = File.ReadAllBytes(a.File(KeyValueStore.DefaultFileName));
        Assert.Equal(bytes, File.ReadAllBytes(b.File(KeyValueStore.DefaultFileName)));
        string text = Encoding.UTF8.GetString(bytes);
        Assert.True(text.IndexOf("\"B\"", StringComparison.Ordinal) < text.IndexOf("\"b\"", StringComparison.Ordinal), text);
        Assert.Contains("\"version\": 1", text);
        Assert.Empty(Directory.GetFiles(a.Path, "*.tmp-*"));
    }

    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage", [0xFF, 0x00, 0x13, 0x37, 0xC3] },
        { "empty", [] },
        { "truncated", "{\"format\":\"warhold-store\",\"version\":1,\"ints\":{\"Consumables\":3"u8.ToArray() },
        { "wrong kind", "{\"format\":\"warhold-store\",\"version\":1,\"ints\":{\"Consumables\":\"many\"}}"u8.ToArray() },
        { "too big", "{\"format\":\"warhold-store\",\"version\":1,\"ints\":{\"Consumables\":99999999999}}"u8.ToArray() },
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
        Assert.False(File.Exists(path), label);

        store.SetInt("Consumables", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, new KeyValueStore(dir.Path, dir.Log).GetInt("Consumables"));
        Assert.Single(dir.Warnings);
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
        Directory.CreateDirectory(blocker);
        Assert.False(store.Flush());
        Assert.True(store.HasUnsavedChanges);
        Assert.Contains(dir.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(1, new KeyValueStore(dir.Path, dir.Log).GetInt("gen"));

        Directory.Delete(blocker);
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
        for (int i = 0; i < 100; i++) sum += store.GetInt("MusicSetUp") + store.GetString("NickName").Length;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            sum += store.GetInt("MusicSetUp") + store.GetString("NickName").Length + (store.HasKey("x") ? 1 : 0);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(4400, sum);
        Assert.Equal(0, after - before);
    }
}
