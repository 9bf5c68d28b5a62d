using System.Security.Cryptography;
using Warhold.Shared;

namespace Warhold.Harness;

/// <summary>
/// What decides how a set-up plays out: the battle's code (its assembly, built deterministically) and the authored
/// content it reads. Two builds with the same version fight every set-up the same way.
/// </summary>
public static class BattleVersion
{
    /// <summary>A short fingerprint of the battle code and the content under <paramref name="contentRoot"/>.</summary>
    public static string Of(string? contentRoot = null)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(typeof(BattleWorld).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        string root = contentRoot ?? ContentLoader.DefaultRoot;
        if (Directory.Exists(root))
        {
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .OrderBy(f => f, StringComparer.Ordinal);
            foreach (string f in files)
            {
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes(f));
                sha.AppendData(File.ReadAllBytes(Path.Combine(root, f)));
            }
        }
        return Convert.ToHexString(sha.GetHashAndReset())[..16].ToLowerInvariant();
    }
}
