using System.Security.Cryptography;
using System.Text.Json;

namespace Warhold.Platform.Storage;

/// <summary>
/// Secrets (the account password) by name, encrypted at rest. All secrets live in one file sealed with AES-GCM
/// under a random 256-bit key that is made on first use and kept in its own file readable only by the user
/// (mode 0600 from the moment it is created). Every write uses a fresh random nonce and replaces the file
/// atomically. A secret file that was tampered with, or sealed with another key, is moved aside with a
/// warning and reads as empty; the game keeps running. Secret values never appear in the log.
/// </summary>
public sealed class SecretStore
{
    public const string DefaultFileName = "secrets.bin";
    public const string KeyFileName = "secrets.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] Header = "WHS1"u8.ToArray();

    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);
    private readonly Log _log;
    private byte[]? _key;

    public SecretStore(string folder, Log? log = null)
    {
        _log = log ?? Log.Current;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, DefaultFileName);
        KeyPath = Path.Combine(Folder, KeyFileName);
        Load();
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string KeyPath { get; }

    /// <summary>False where the system offers no AES-GCM: secrets are then kept for this run only, never written in clear.</summary>
    public static bool IsSupported => AesGcm.IsSupported;

    public bool Has(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _secrets.ContainsKey(name);
    }

    /// <summary>The secret stored under <paramref name="name"/>, or null.</summary>
    public string? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _secrets.TryGetValue(name, out string? v) ? v : null;
    }

    /// <summary>Stores a secret and writes the file at once; returns whether it reached the disk.</summary>
    public bool Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_secrets.TryGetValue(name, out string? old) && old == value) return true;
        _secrets[name] = value;
        return Save();
    }

    /// <summary>Removes a secret and writes the file at once; returns whether the disk agrees.</summary>
    public bool Delete(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return !_secrets.Remove(name) || Save();
    }

    private void Load()
    {
        AtomicFile.DeleteStaleTemporaries(FilePath);
        AtomicFile.DeleteStaleTemporaries(KeyPath);
        if (FileKind.NotRegular(FilePath) is { } kind)
        {
            SetAside($"it is {kind}, not a plain file");
            return;
        }
        if (!File.Exists(FilePath)) return;
        byte[]? key = ReadKey();
        if (key == null)
        {
            SetAside("its key is missing or unreadable");
            return;
        }
        byte[]? plain = null;
        try
        {
            byte[] sealedBytes = File.ReadAllBytes(FilePath);
            plain = Open(key, sealedBytes);
            if (plain == null)
            {
                SetAside("it was changed or sealed with another key");
                return;
            }
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(plain);
            if (map == null)
            {
                SetAside("its content is not a list of secrets");
                return;
            }
            foreach (KeyValuePair<string, string> kv in map)
                if (kv.Key != null && kv.Value != null) _secrets[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Messages of I/O errors name the file, never its content.
            SetAside(e.Message);
        }
        catch (JsonException)
        {
            SetAside("its content is not a list of secrets");
        }
        finally
        {
            if (plain != null) CryptographicOperations.ZeroMemory(plain);
        }
    }

    private void SetAside(string why)
    {
        _secrets.Clear();
        string? aside = AtomicFile.SetAside(FilePath);
        _log.Warning(aside != null
            ? $"Protected data in '{FilePath}' cannot be read ({why}); it was moved to '{aside}' and starts empty (the account password must be entered again)."
            : $"Protected data in '{FilePath}' cannot be read ({why}); it starts empty (the account password must be entered again).");
    }

    private bool Save()
    {
        if (!IsSupported)
        {
            _log.Warning("This system offers no AES-GCM: protected data is kept for this run only.");
            return false;
        }
        byte[]? plain = null;
        try
        {
            byte[] key = _key ?? ReadKey() ?? CreateKey();
            var sorted = new SortedDictionary<string, string>(_secrets, StringComparer.Ordinal);
            plain = JsonSerializer.SerializeToUtf8Bytes(sorted);
            AtomicFile.Write(FilePath, Seal(key, plain), privateFile: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            _log.Error($"Protected data could not be written to '{FilePath}': {e.GetType().Name}. It is kept for this run and retried at the next change.");
            return false;
        }
        finally
        {
            if (plain != null) CryptographicOperations.ZeroMemory(plain);
        }
    }

    private static byte[] Seal(byte[] key, byte[] plain)
    {
        // Layout: header | nonce | tag | ciphertext; the header is bound as associated data so it cannot be swapped.
        byte[] output = new byte[Header.Length + NonceSize + TagSize + plain.Length];
        Header.CopyTo(output, 0);
        Span<byte> nonce = output.AsSpan(Header.Length, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(Header.Length + NonceSize + TagSize), output.AsSpan(Header.Length + NonceSize, TagSize), Header);
        return output;
    }

    private static byte[]? Open(byte[] key, byte[] sealedBytes)
    {
        if (!IsSupported) return null;
        if (sealedBytes.Length < Header.Length + NonceSize + TagSize || !sealedBytes.AsSpan(0, Header.Length).SequenceEqual(Header))
            return null;
        ReadOnlySpan<byte> nonce = sealedBytes.AsSpan(Header.Length, NonceSize);
        ReadOnlySpan<byte> tag = sealedBytes.AsSpan(Header.Length + NonceSize, TagSize);
        ReadOnlySpan<byte> cipher = sealedBytes.AsSpan(Header.Length + NonceSize + TagSize);
        byte[] plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(nonce, cipher, tag, plain, Header);
            return plain;
        }
        catch (CryptographicException)
        {
            CryptographicOperations.ZeroMemory(plain);
            return null;
        }
    }

    private byte[]? ReadKey()
    {
        if (_key != null) return _key;
        if (FileKind.NotRegular(KeyPath) is { } kind)
        {
            // Following a link would tighten the mode of, and trust, a file elsewhere: keep the entry aside and make a new key.
            string? moved = AtomicFile.SetAside(KeyPath);
            _log.Warning($"The key file '{KeyPath}' is {kind}, not a plain file; it was moved to '{moved ?? "(nowhere)"}' and a new key will be made.");
            return null;
        }
        if (!File.Exists(KeyPath)) return null;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                UnixFileMode mode = File.GetUnixFileMode(KeyPath);
                if ((mode & ~AtomicFile.PrivateMode) != 0)
                {
                    File.SetUnixFileMode(KeyPath, AtomicFile.PrivateMode);
                    _log.Warning($"The key file '{KeyPath}' could be read by other users; it was made private to this user.");
                }
            }
            byte[] key = File.ReadAllBytes(KeyPath);
            if (key.Length != KeySize)
            {
                CryptographicOperations.ZeroMemory(key);
                string? aside = AtomicFile.SetAside(KeyPath);
                _log.Warning($"The key file '{KeyPath}' is damaged; it was moved to '{aside ?? "(nowhere)"}' and a new key will be made.");
                return null;
            }
            _key = key;
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The key file '{KeyPath}' cannot be read: {e.Message}");
            return null;
        }
    }

    private byte[] CreateKey()
    {
        byte[] key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(KeyPath, key, privateFile: true);
        _key = key;
        _log.Info($"A new key for protected data was made in '{KeyPath}'.");
        return key;
    }

    /// <summary>For diagnostics: how many secrets are held (never which values).</summary>
    public int Count => _secrets.Count;

    /// <summary>Names of the stored secrets in ordinal order.</summary>
    public IReadOnlyList<string> Names()
    {
        var names = new List<string>(_secrets.Keys);
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
