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
        data.Store.Flush();
        Assert.Equal(Secret, Prefs_Account.LoadPassword());
        AssertNotOnDisk(data);

        data.Start(firstSave: true);
        Assert.Equal(Secret, Prefs_Account.LoadPassword());
        Assert.Equal("marta", Prefs_Account.LoadUsername());
        Assert.True(data.Store.HasKey("Password"));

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
        data.Store.SetString("Password", Secret);
        data.Store.Flush();
        Assert.True(Contains(File.ReadAllBytes(data.StoreFile), Secret)); // the planted fault

        data.Start(firstSave: true);
        AssertNotOnDisk(data);
        Assert.Equal(Secret, data.Storage.Secrets.Get("Password"));
        Assert.Equal(Secret, Prefs_Account.LoadPassword());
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
        Assert.Equal(Secret, Prefs_Account.LoadPassword());
        AssertNotOnDisk(data);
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

    private static bool Contains(byte[] bytes, string text)
        => bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0 || bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(text)) >= 0;
}
