using System.Globalization;
using Warhold.Platform.Storage;
using Warhold.Setup;

namespace Warhold.Watch;

/// <summary>One replay kept on the device, as the list shows it.</summary>
public sealed record KeptReplay(string Path, DateTime Fought, BattleReplay? Replay, string? Problem);

/// <summary>
/// The replays kept on the device: every finished battle is written to "replays/" in the saved-data folder under
/// the time it ended, the newest <see cref="KEEP"/> are kept, and the list reads them back newest first (a file
/// that cannot be read is listed with why, never dropped silently).
/// </summary>
public sealed class ReplayLibrary
{
    public const int KEEP = 100;
    public const string FOLDER = "replays";

    public ReplayLibrary(string dataFolder) => Folder = Path.Combine(dataFolder, FOLDER);

    /// <summary>The device's library, in the saved-data folder this run resolves.</summary>
    public static ReplayLibrary OfDevice() => new(DataDirectory.Resolve());

    public string Folder { get; }

    /// <summary>Writes <paramref name="replay"/> as fought at <paramref name="when"/> (UTC); the path, or null with why.</summary>
    public string? Keep(BattleReplay replay, DateTime when, out string problem)
    {
        problem = "";
        try
        {
            DataDirectory.Ensure(Folder);
            string stamp = when.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(Folder, $"battle-{stamp}.json");
            for (int i = 2; File.Exists(path); i++) path = Path.Combine(Folder, $"battle-{stamp}-{i}.json");
            // Written beside and moved into place, so a crash never leaves half a replay under a listed name.
            string temp = path + ".tmp";
            File.WriteAllText(temp, replay.ToJson());
            File.Move(temp, path);
            Trim();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Cannot keep the replay in {Folder}: {e.Message}";
            return null;
        }
    }

    /// <summary>The kept replays, newest first.</summary>
    public IReadOnlyList<KeptReplay> List()
    {
        var list = new List<KeptReplay>();
        if (!Directory.Exists(Folder)) return list;
        foreach (string file in Files())
        {
            DateTime when = File.GetLastWriteTimeUtc(file);
            try
            {
                string text = File.ReadAllText(file);
                list.Add(BattleReplay.TryRead(text, out BattleReplay r, out string error) ? new KeptReplay(file, when, r, null) : new KeptReplay(file, when, null, error));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                list.Add(new KeptReplay(file, when, null, e.Message));
            }
        }
        return list;
    }

    private IEnumerable<string> Files() =>
        Directory.EnumerateFiles(Folder, "battle-*.json").OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal);

    private void Trim()
    {
        foreach (string old in Files().Skip(KEEP)) File.Delete(old);
    }
}
