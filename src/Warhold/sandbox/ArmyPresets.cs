using System.Text.Json;
using Warhold.Catalogue;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Sandbox;

/// <summary>One saved army: a name and its troops (kind, level and place on the player's half).</summary>
public sealed class ArmyPreset
{
    public string name = "";
    public List<PresetTroop> troops = new();
}

public sealed class PresetTroop
{
    public Army kind;
    public int level;
    public float x;
    public float z;
}

/// <summary>
/// Army presets saved on the device, one file per name under the data folder's "presets". A file that is
/// malformed or names an unknown kind is refused with a message naming the file and the field; the other
/// presets still list and load.
/// </summary>
public sealed class ArmyPresets
{
    public const string FOLDER = "presets";

    private static readonly JsonSerializerOptions Write = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    private readonly string _folder;
    private readonly TroopCatalogue _catalogue;

    public ArmyPresets(string dataFolder, TroopCatalogue catalogue)
    {
        _folder = Path.Combine(dataFolder, FOLDER);
        _catalogue = catalogue;
    }

    /// <summary>The names of the saved presets, sorted.</summary>
    public IReadOnlyList<string> Names()
        => Directory.Exists(_folder) ? Directory.GetFiles(_folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList() : Array.Empty<string>();

    /// <summary>Saves an army under a name (letters, digits, blanks, '-' and '_'); false with the reason otherwise.</summary>
    public bool Save(string name, IReadOnlyList<RecordedBotTroop> army, out string error)
    {
        error = "";
        name = name.Trim();
        if (name.Length is 0 or > 40 || !name.All(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_'))
        {
            error = "A preset name has 1 to 40 letters, digits, blanks, '-' or '_'.";
            return false;
        }
        var preset = new ArmyPreset
        {
            name = name,
            troops = army.Select(t => new PresetTroop { kind = t.army, level = t.level, x = -MathF.Abs(t.xPosition), z = t.zPosition }).ToList(),
        };
        Directory.CreateDirectory(_folder);
        Warhold.Platform.Storage.AtomicFile.Write(PathOf(name), System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(preset, Write)));
        return true;
    }

    public bool TryLoad(string name, out List<RecordedBotTroop> army, out string error)
    {
        army = new List<RecordedBotTroop>();
        error = "";
        string file = Path.Combine(FOLDER, name + ".json");
        ArmyPreset preset;
        try
        {
            preset = ContentLoader.Parse<ArmyPreset>(File.ReadAllText(PathOf(name)), file);
        }
        catch (ContentException e)
        {
            error = $"Preset '{name}' is refused: {e.Message}";
            return false;
        }
        catch (IOException e)
        {
            error = $"Preset '{name}' cannot be read: {e.Message}";
            return false;
        }
        for (int i = 0; i < preset.troops.Count; i++)
        {
            PresetTroop? t = preset.troops[i];
            string at = $"{file}: troops[{i}]";
            if (t == null) { error = $"Preset '{name}' is refused: {at} is empty."; return false; }
            if (!_catalogue.TryGet(t.kind, out _)) { error = $"Preset '{name}' is refused: {at}.kind {(int)t.kind} is not a troop kind."; return false; }
            if (t.level is < 0 or > 2) { error = $"Preset '{name}' is refused: {at}.level {t.level} is not 0, 1 or 2."; return false; }
            if (!float.IsFinite(t.x) || !float.IsFinite(t.z)) { error = $"Preset '{name}' is refused: {at} has no place."; return false; }
            army.Add(new RecordedBotTroop(t.kind, t.level, t.x, t.z));
        }
        return true;
    }

    private string PathOf(string name) => Path.Combine(_folder, name + ".json");
}
