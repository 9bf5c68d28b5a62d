/*
 * Checks that a saved password stays out of the data folder's plain files and out of the log,
 * across several starts of the game over one folder. Each test saves through Prefs_Account or
 * plants a plain copy itself, calls Start again so that the loading code meets the folder afresh,
 * then reads the value back and searches the files byte by byte. Start replaces Store and Storage
 * and clears Lines, so a log check covers just the latest start.
 */
using System.Text;
using Warhold.Persistence;
using Warhold.Platform.Storage;

namespace Warhold.Tests.Persistence;

public sealed class PasswordTests
{
    private const string Secret = "s3cret-Pässword";

    [Fact]
    public void ThePasswordIsKeptProtectedAndNeverInPlainText()
    {
        using var data = new SavedDataFixture();
        data.Start(firstSave: true);
        Prefs_Account.SaveUserName("marta");
        Prefs_Account.SavePassword(Secret);
        // Without this flush the values could still be in memory alone, and the search of the
        // folder would prove nothing.
        data.Store.Flush();
        Assert.Equal(Secret, Prefs_Account.LoadPassword());
        AssertNotOnDisk(data);

        data.Start(firstSave: true);
        Assert.Equal(Secret, Prefs_Account.LoadPassword());
        Assert.Equal("marta", Prefs_Account.LoadUsername());
        // The store keeps the key while the text itself is held in Secrets, so the key's presence
        // in the store does not mean a plain password.
        Assert.True(data.Store.HasKey("Password"));

        // Saving an empty password takes the protected entry away instead of storing an empty one.
        Prefs_Account.SavePassword("");
        Assert.Equal("", Prefs_Account.LoadPassword());
        Assert.False(data.Storage.Secrets.Has("Password"));
        AssertNeverLogged(data);
    }

    [Fact]
    public void APlainPasswordOfAnEarlierVersionIsMovedAtStart()
    {
        using var data = new SavedDataFixture();
        data.Start(firstSave: true);
        // Writing through the store goes round SavePassword and so puts the plain text in the
        // file. Finding it there also proves that the byte search works before its absence is
        // relied on.
        data.Store.SetString("Password", Secret);
        data.Store.Flush();
        Assert.True(Contains(File.ReadAllBytes(data.StoreFile), Secret)); // the planted fault

        data.Start(firstSave: true);
        AssertNotOnDisk(data);
        Assert.Equal(Secret, data.Storage.Secrets.Get("Password"));
        Assert.Equal(Secret, Prefs_Account.LoadPassword());
        // A second store opened on the folder reads what is on disk, not the running game's
        // memory. Getting the empty text instead of the fallback shows that the key stays and just
        // its value is emptied.
        Assert.Equal("", new KeyValueStore(data.Folder).GetString("Password", "<missing>"));
        AssertNeverLogged(data);
    }

    [Fact]
    public void APlainPasswordIsAlsoMovedWhenReadWithoutTheFirstSave()
    {
        using var data = new SavedDataFixture();
        data.Start();
        data.Store.SetString("Password", Secret);
        data.Store.Flush();
        data.Start();
        // No first-save component runs here, so the folder is searched only after this read, which
        // is allowed to do the move itself.
        Assert.Equal(Secret, Prefs_Account.LoadPassword());
        AssertNotOnDisk(data);
    }

    // Store files from which the plain password reaches a set-aside copy: cut off (moved aside whole), with one
    // bad value (copied aside, the rest read), and one an earlier version left aside, readable by all.
    public static TheoryData<string, string, string> SetAsideFiles => new()
    {
        { "cut off", KeyValueStore.DefaultFileName, "{\"format\":\"warhold-store\",\"version\":1,\"texts\":{\"Password\":\"" + Secret + "\",\"UserName\":\"mar" },
        { "one bad value", KeyValueStore.DefaultFileName, "{\"format\":\"warhold-store\",\"version\":1,\"ints\":{\"Consumables\":1.5},\"texts\":{\"Password\":\"" + Secret + "\"}}" },
        { "left by an earlier version", KeyValueStore.DefaultFileName + ".corrupt-20240101T000000Z", "garbage {\"Password\" : \"" + Secret + "\"} more" },
    };

    [Theory]
    [MemberData(nameof(SetAsideFiles))]
    public void APlainPasswordInASetAsideCopyIsMovedAndTheCopyMadePrivate(string label, string name, string content)
    {
        using var data = new SavedDataFixture();
        string path = Path.Combine(data.Folder, name);
        File.WriteAllText(path, content);
        // The file starts out readable by group and others, so that the owner-only check further
        // down shows a real change. Unix modes are not supported on Windows, hence both guards.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        data.Start(firstSave: true);
        AssertNotOnDisk(data);
        Assert.Equal(Secret, Prefs_Account.LoadPassword());
        string[] copies = Directory.GetFiles(data.Folder, KeyValueStore.DefaultFileName + ".corrupt-*");
        Assert.True(copies.Length == 1, label);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copies[0]));
        AssertNeverLogged(data);
    }

    [Fact]
    public void AnOldPasswordInASetAsideCopyNeverReplacesTheProtectedOne()
    {
        using var data = new SavedDataFixture();
        data.Start(firstSave: true);
        Prefs_Account.SavePassword("current");
        // The copy appears after "current" was saved, so a move that ignored the existing
        // protected entry would bring the old password back. The old text must still vanish from
        // the copy.
        File.WriteAllText(Path.Combine(data.Folder, KeyValueStore.DefaultFileName + ".corrupt-20240101T000000Z"), "{\"texts\":{\"Password\":\"" + Secret + "\"");

        data.Start(firstSave: true);
        AssertNotOnDisk(data);
        Assert.Equal("current", Prefs_Account.LoadPassword());
    }

    private static void AssertNotOnDisk(SavedDataFixture data)
    {
        foreach (string file in Directory.GetFiles(data.Folder))
            Assert.False(Contains(File.ReadAllBytes(file), Secret), file);
    }

    private static void AssertNeverLogged(SavedDataFixture data)
    {
        foreach ((Platform.LogLevel _, string message) in data.Lines)
            Assert.DoesNotContain(Secret, message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Looks for the text in both UTF-8 and UTF-16, since the ä is the bytes C3 A4 in one and E4 00
    /// in the other. A match at the very start gives index 0, hence the comparison with &gt;= 0.
    /// </summary>
    private static bool Contains(byte[] bytes, string text)
        => bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0 || bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(text)) >= 0;
}
