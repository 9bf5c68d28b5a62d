using System.Security.Cryptography;
using System.Text;
using Konscious.Security.Cryptography;

namespace Warhold.Server.Accounts;

/// <summary>
/// Argon2id password hashes at 19 MiB and 2 passes, at most a few at once (each holds its memory while it runs;
/// unbounded, a burst of logins balloons the process). Stored as "argon2id$m=…,t=…,p=…$salt$hash" in base64, so
/// the parameters can change later and old hashes still verify. Compared in constant time.
/// </summary>
public sealed class PasswordHasher
{
    private const int SALT_BYTES = 16, HASH_BYTES = 32;
    private readonly SemaphoreSlim _slots;

    public PasswordHasher(int maxConcurrent, int memoryKiB = 19 * 1024, int iterations = 2)
    {
        _slots = new SemaphoreSlim(Math.Max(1, maxConcurrent));
        MemoryKiB = memoryKiB;
        Iterations = iterations;
    }

    public int MemoryKiB { get; }

    public int Iterations { get; }

    public async Task<string> HashAsync(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        byte[] hash = await ComputeAsync(password, salt, MemoryKiB, Iterations, 1, HASH_BYTES);
        return $"argon2id$m={MemoryKiB},t={Iterations},p=1${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>True when <paramref name="password"/> matches <paramref name="encoded"/>; a malformed stored hash never matches.</summary>
    public async Task<bool> VerifyAsync(string password, string encoded)
    {
        if (!TryDecode(encoded, out int m, out int t, out int p, out byte[] salt, out byte[] expected)) return false;
        byte[] actual = await ComputeAsync(password, salt, m, t, p, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private async Task<byte[]> ComputeAsync(string password, byte[] salt, int memoryKiB, int iterations, int parallelism, int length)
    {
        await _slots.WaitAsync();
        try
        {
            return await Task.Run(() =>
            {
                using var argon = new Argon2id(Encoding.UTF8.GetBytes(password))
                {
                    Salt = salt,
                    MemorySize = memoryKiB,
                    Iterations = iterations,
                    DegreeOfParallelism = parallelism,
                };
                return argon.GetBytes(length);
            });
        }
        finally
        {
            _slots.Release();
        }
    }

    private static bool TryDecode(string encoded, out int m, out int t, out int p, out byte[] salt, out byte[] hash)
    {
        m = t = p = 0;
        salt = hash = [];
        string[] parts = encoded.Split('$');
        if (parts.Length != 4 || parts[0] != "argon2id") return false;
        foreach (string setting in parts[1].Split(','))
        {
            string[] kv = setting.Split('=');
            if (kv.Length != 2 || !int.TryParse(kv[1], out int v) || v <= 0) return false;
            switch (kv[0])
            {
                case "m": m = v; break;
                case "t": t = v; break;
                case "p": p = v; break;
                default: return false;
            }
        }
        // Bounds keep a corrupt row from asking for gigabytes.
        if (m is < 8 or > 1024 * 1024 || t is < 1 or > 16 || p is < 1 or > 8) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return salt.Length >= 8 && hash.Length >= 16;
    }
}
