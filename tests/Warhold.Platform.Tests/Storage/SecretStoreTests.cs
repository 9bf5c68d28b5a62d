/*
 * Checks that SecretStore gives secrets back after a reopen, keeps them out of its files and its
 * log in plain text, and recovers from damage. The tests inspect or alter the secret file and the
 * key file directly, then open a new store on the same folder, so that the answer comes from disk.
 * Both files are needed to read a secret: losing or replacing the key has the same result as
 * damaging the sealed data.
 */
using System.Text;
using Warhold.Platform.Storage;

namespace Warhold.Platform.Tests.Storage;

public sealed class SecretStoreTests
{
    private const string Secret = "correct horse Bättery staple 42";

    [Fact]
    public void TheSecretSurvivesAReopenAndIsNotOnDiskInPlainText()
    {
        using var dir = new TempFolder();
        var secrets = new SecretStore(dir.Path, dir.Log);
        Assert.Null(secrets.Get("Password"));
        Assert.True(secrets.Set("Password", Secret));
        Assert.True(secrets.Set("Other", "x"));

        // Searches each file in the folder, not just the secret file, so a leak into the key file
        // or a leftover temporary file is found too.
        foreach (string file in Directory.GetFiles(dir.Path))
        {
            byte[] bytes = File.ReadAllBytes(file);
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(Secret)), file);
            // UTF-16 is searched as well, since it is how .NET holds strings in memory and its
            // bytes would not match the UTF-8 search.
            Assert.False(Contains(bytes, Encoding.Unicode.GetBytes(Secret)), file);
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes("Password")), file); // names are sealed too
        }
        Assert.Equal(Secret, new SecretStore(dir.Path, dir.Log).Get("Password"));

        Assert.True(secrets.Delete("Password"));
        Assert.Null(new SecretStore(dir.Path, dir.Log).Get("Password"));
        // Deleting one secret rewrites the sealed file, and the other secret must come through
        // that.
        Assert.Equal("x", new SecretStore(dir.Path, dir.Log).Get("Other"));
        AssertNeverLogged(dir);
    }

    [Fact]
    public void TheKeyAndSecretFilesAreReadableOnlyByTheUser()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var secrets = new SecretStore(dir.Path, dir.Log);
        secrets.Set("Password", Secret);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secrets.KeyPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secrets.FilePath));
        Assert.Equal(32, new FileInfo(secrets.KeyPath).Length);

        // A key file someone made readable to others is tightened again when it is next read.
        File.SetUnixFileMode(secrets.KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(Secret, new SecretStore(dir.Path, dir.Log).Get("Password"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secrets.KeyPath));
        // The one warning belongs to the loosened key file; creating the files and reading them
        // normally must give none.
        Assert.Single(dir.Warnings);
    }

    [Fact]
    public void EachWriteUsesAFreshNonce()
    {
        using var dir = new TempFolder();
        var secrets = new SecretStore(dir.Path, dir.Log);
        secrets.Set("Password", Secret);
        byte[] first = File.ReadAllBytes(secrets.FilePath);
        // The value changes and then returns, so the last Set has a real change to write even if
        // setting an equal value were skipped.
        secrets.Set("Password", Secret + "!");
        secrets.Set("Password", Secret);
        byte[] again = File.ReadAllBytes(secrets.FilePath);
        // The content is the same both times, so the lengths match and the bytes can differ only
        // through what is drawn afresh for each write.
        Assert.Equal(first.Length, again.Length);
        Assert.NotEqual(first, again);
    }

    public static TheoryData<string> Damage => new() { "flip a ciphertext byte", "flip a nonce byte", "truncate", "other key", "no key" };

    /// <summary>
    /// Each case must end alike: Get returns null, one warning is logged, the secret file is set
    /// aside, and a new secret can be saved and read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedSecretFileReadsAsEmptyWithAWarningAndTheStoreKeepsWorking(string damage)
    {
        using var dir = new TempFolder();
        var secrets = new SecretStore(dir.Path, dir.Log);
        secrets.Set("Password", Secret);
        byte[] bytes = File.ReadAllBytes(secrets.FilePath);
        switch (damage)
        {
            // One flipped bit must be enough: the data has to be rejected, not decrypted to a
            // slightly different secret.
            case "flip a ciphertext byte": bytes[^1] ^= 0x01; File.WriteAllBytes(secrets.FilePath, bytes); break;
            case "flip a nonce byte": bytes[5] ^= 0x80; File.WriteAllBytes(secrets.FilePath, bytes); break;
            case "truncate": File.WriteAllBytes(secrets.FilePath, bytes[..20]); break;
            // The replacement has the 32 bytes expected of a key file, so its length alone does
            // not give it away.
            case "other key": File.WriteAllBytes(secrets.KeyPath, new byte[32]); break;
            case "no key": File.Delete(secrets.KeyPath); break;
        }

        var reopened = new SecretStore(dir.Path, dir.Log);
        Assert.Null(reopened.Get("Password"));
        Assert.Single(dir.Warnings);
        // With a wrong or missing key the secret file itself is undamaged, yet it is still set
        // aside and not overwritten by the next Set.
        Assert.Single(Directory.GetFiles(dir.Path, SecretStore.DefaultFileName + ".corrupt-*"));

        Assert.True(reopened.Set("Password", "new one"));
        Assert.Equal("new one", new SecretStore(dir.Path, dir.Log).Get("Password"));
        AssertNeverLogged(dir);
    }

    private static void AssertNeverLogged(TempFolder dir)
    {
        // Covers lines of all levels, because the damage and recovery paths log too.
        foreach ((LogLevel _, string message) in dir.Lines)
            Assert.DoesNotContain(Secret, message, StringComparison.Ordinal);
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
