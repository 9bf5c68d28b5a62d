using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Warhold.Wire;

/// <summary>
/// How the client decides to trust the server's TLS certificate: the system's trust store and the host name, or one
/// pinned certificate (the file our server writes into its data folder, or its SHA-256 fingerprint). A pin is the
/// whole trust decision: the certificate must be exactly the pinned one, whatever name the client dialled, which is
/// what lets a LAN game reach a server by its address. There is no "accept any certificate".
/// </summary>
public sealed class ServerTrust
{
    private readonly byte[]? _pinnedSha256;

    private ServerTrust(byte[]? pinnedSha256, string description)
    {
        _pinnedSha256 = pinnedSha256;
        Description = description;
    }

    /// <summary>The system's trust store, and a certificate for the host name dialled.</summary>
    public static ServerTrust System { get; } = new(null, "the system's trust");

    public bool IsPinned => _pinnedSha256 is not null;

    public string Description { get; }

    /// <summary>Trust exactly this certificate.</summary>
    public static ServerTrust Pinned(X509Certificate certificate) =>
        new(SHA256.HashData(certificate.GetRawCertData()), "a pinned certificate");

    /// <summary>Trust exactly the certificate with this SHA-256 fingerprint (64 hex digits, colons and blanks allowed).</summary>
    public static bool TryPinnedFingerprint(string hex, out ServerTrust trust, out string error)
    {
        string digits = new(hex.Where(c => c != ':' && !char.IsWhiteSpace(c)).ToArray());
        trust = System;
        if (digits.Length != 64 || !digits.All(Uri.IsHexDigit))
        {
            error = $"a SHA-256 fingerprint is 64 hex digits; '{hex}' is not one";
            return false;
        }
        trust = new ServerTrust(Convert.FromHexString(digits), "a pinned fingerprint");
        error = "";
        return true;
    }

    /// <summary>Trust exactly the certificate in this file (PEM or DER), as our server writes it into its data folder.</summary>
    public static bool TryPinnedFile(string path, out ServerTrust trust, out string error)
    {
        trust = System;
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificateFromFile(path);
            trust = new ServerTrust(SHA256.HashData(certificate.RawData), $"the certificate pinned in {path}");
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            error = $"the pinned certificate '{path}' cannot be read: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// Reads a trust setting: empty → the system's trust; "sha256:HEX" → a pinned fingerprint; anything else → the
    /// path of a pinned certificate file. A setting that cannot be read is an error, never a silent fall-back.
    /// </summary>
    public static bool TryParseSetting(string? setting, out ServerTrust trust, out string error)
    {
        if (string.IsNullOrWhiteSpace(setting))
        {
            trust = System;
            error = "";
            return true;
        }
        string s = setting.Trim();
        return s.StartsWith("sha256:", StringComparison.OrdinalIgnoreCase)
            ? TryPinnedFingerprint(s["sha256:".Length..], out trust, out error)
            : TryPinnedFile(s, out trust, out error);
    }

    /// <summary>The TLS validation decision; <paramref name="refusal"/> says why a certificate was refused.</summary>
    public bool Accepts(X509Certificate? certificate, SslPolicyErrors errors, out string refusal)
    {
        refusal = "";
        if (certificate is null)
        {
            refusal = "the server sent no certificate";
            return false;
        }
        if (_pinnedSha256 is not null)
        {
            if (CryptographicOperations.FixedTimeEquals(SHA256.HashData(certificate.GetRawCertData()), _pinnedSha256)) return true;
            refusal = "the server's certificate is not the pinned one";
            return false;
        }
        if (errors == SslPolicyErrors.None) return true;
        refusal = $"the server's certificate is not trusted ({errors})";
        return false;
    }
}
