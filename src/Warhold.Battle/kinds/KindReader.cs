using System.Text.Json;
using System.Text.Json.Nodes;
using Warhold.Models;
using Warhold.Shared;
using Warhold.Weapons;

namespace Warhold.Kinds;

/// <summary>
/// Reads kind files: content/kinds/KIND.json over the chain of bases it inherits ("inherits": a file of
/// content/kinds/bases, "defaults" when unset; "defaults" itself inherits nothing). A later file's object fields
/// merge into the earlier one's, anything else (numbers, names, lists) replaces it. A "model" may inherit a shared
/// model description of content/models the same way, and every weapon takes what it leaves out from "weaponDefaults". Every file is first read on its own so an unknown field is
/// refused naming the file that has it; the merged kind is then checked whole, naming its file and the field.
/// </summary>
public sealed class KindReader
{
    public const string FOLDER = "kinds";
    public const string BASES = "kinds/bases";
    public const string DEFAULTS = "defaults";

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly string? _root;
    private readonly Dictionary<string, JsonObject> _files = new(StringComparer.Ordinal);
    private HashSet<string>? _pools;

    public KindReader(string? root = null) => _root = root;

    private string Root => _root ?? ContentLoader.DefaultRoot;

    /// <summary>The kind files (not the bases), relative to the content folder, in ordinal order.</summary>
    public IReadOnlyList<string> KindFiles()
    {
        string dir = Path.Combine(Root, FOLDER);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var files = Directory.GetFiles(dir, "*.json", SearchOption.TopDirectoryOnly).Select(f => $"{FOLDER}/{Path.GetFileName(f)}").ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Whether <paramref name="kind"/> has a file of its own.</summary>
    public bool Has(Army kind) => File.Exists(Path.Combine(Root, FOLDER, $"{kind}.json"));

    /// <summary>The checked description of <paramref name="kind"/>; throws <see cref="ContentException"/> naming the file and field at fault.</summary>
    public KindDescription Read(Army kind)
    {
        string file = $"{FOLDER}/{kind}.json";
        string who = $"Content file '{file}'";
        if (!Has(kind)) throw new ContentException($"{who} is missing: every troop kind needs its file.");

        // The chain from the kind up to "defaults", then merged from the top down.
        var chain = new List<JsonObject> { Node(file) };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string from = file;
        string? parent = Inherits(chain[0], file) ?? DEFAULTS;
        while (parent != null)
        {
            if (!seen.Add(parent)) throw new ContentException($"Content file '{from}': 'inherits': the bases inherit each other in a circle through '{parent}'.");
            string baseFile = $"{BASES}/{parent}.json";
            if (!IsName(parent) || !File.Exists(Path.Combine(Root, baseFile)))
                throw new ContentException($"Content file '{from}': 'inherits': there is no base '{parent}' ({baseFile}).");
            JsonObject b = Node(baseFile);
            chain.Add(b);
            from = baseFile;
            parent = Inherits(b, baseFile) ?? (parent == DEFAULTS ? null : DEFAULTS);
        }
        var merged = new JsonObject();
        for (int i = chain.Count - 1; i >= 0; i--) Merge(merged, chain[i]);
        merged.Remove("inherits");
        // Each weapon takes what it leaves out from the inherited "weaponDefaults".
        if (merged["weaponDefaults"] is JsonObject weaponDefaults && merged["weapons"] is JsonArray weapons)
        {
            for (int i = 0; i < weapons.Count; i++)
            {
                if (weapons[i] is not JsonObject w) continue;
                var full = (JsonObject)weaponDefaults.DeepClone();
                Merge(full, w);
                weapons[i] = full;
            }
        }
        merged.Remove("weaponDefaults");

        if (merged["model"] is not JsonObject model) throw new ContentException($"{who}: 'model' is missing.");
        foreach (string derived in new[] { "name", "army" })
            if (model.ContainsKey(derived)) throw new ContentException($"{who}: 'model.{derived}' comes from the file's name; leave it out.");
        if (model["inherits"] is { } shared)
        {
            string name = shared.GetValueKind() == JsonValueKind.String ? shared.GetValue<string>() : "";
            string modelFile = $"{TroopTemplates.FOLDER}/{name}.json";
            if (!IsName(name) || !File.Exists(Path.Combine(Root, modelFile)))
                throw new ContentException($"{who}: 'model.inherits': there is no shared model '{name}' ({modelFile}).");
            JsonObject look = (JsonObject)Node(modelFile).DeepClone();
            model.Remove("inherits");
            Merge(look, model);
            merged["model"] = model = look;
        }
        model["name"] = kind.ToString();
        model["army"] = kind.ToString();

        KindFile f = ContentLoader.Parse<KindFile>(merged.ToJsonString(), file);
        if (f.stats == null || f.traits == null || f.weapons == null || f.model == null)
            throw new ContentException($"{who}: 'stats', 'traits', 'weapons' and 'model' must not be null.");
        f.stats.Validate(who);
        KindTraits traits = f.traits with { army = kind, weapons = f.weapons.ToArray() };
        traits.Validate(who, Pools());
        f.model.Validate(file);
        bool aircraftKit = traits.shape.Length == 0 && f.model.model is ModelKind.Helicopter or ModelKind.Plane;
        for (int i = 0; i < traits.parts.Count; i++)
            if (KindShapes.NeedsAircraftKit(traits.parts[i]) && !aircraftKit)
                throw new ContentException($"{who}: 'traits.parts[{i}]': '{traits.parts[i]}' hangs on the kit helicopter's or plane's fuselage, which this kind's model has not.");
        return new KindDescription(kind, file, f.stats, traits, f.model);
    }

    private static bool IsName(string name) => name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    private static string? Inherits(JsonObject node, string file)
    {
        if (node["inherits"] is not { } v) return null;
        if (v.GetValueKind() != JsonValueKind.String) throw new ContentException($"Content file '{file}': 'inherits' must name a base.");
        return v.GetValue<string>();
    }

    /// <summary>Object fields of <paramref name="over"/> merge into <paramref name="into"/>'s; anything else replaces.</summary>
    private static void Merge(JsonObject into, JsonObject over)
    {
        foreach ((string key, JsonNode? value) in over)
        {
            if (value is JsonObject o && into[key] is JsonObject existing) Merge(existing, o);
            else into[key] = value?.DeepClone();
        }
    }

    /// <summary>A file's JSON, read once, after checking on its own that it has no unknown field.</summary>
    private JsonObject Node(string file)
    {
        if (_files.TryGetValue(file, out JsonObject? n)) return n;
        string text;
        try
        {
            text = File.ReadAllText(Path.Combine(Root, file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"Content file '{file}' cannot be read: {e.Message}", e);
        }
        try
        {
            n = JsonNode.Parse(text, documentOptions: DocumentOptions) as JsonObject
                ?? throw new ContentException($"Content file '{file}' must hold one object.");
        }
        catch (JsonException e)
        {
            throw new ContentException($"Content file '{file}' is invalid at {e.Path ?? "$"} (line {e.LineNumber + 1}): {e.Message}", e);
        }
        if (file.StartsWith(TroopTemplates.FOLDER + "/", StringComparison.Ordinal))
        {
            ContentLoader.Parse<TemplateData>(text, file);
        }
        else
        {
            // On its own, without what the model inherits from a shared model.
            var alone = (JsonObject)n.DeepClone();
            if (alone["model"] is JsonObject m) m.Remove("inherits");
            ContentLoader.Parse<KindFile>(alone.ToJsonString(), file);
        }
        _files[file] = n;
        return n;
    }

    /// <summary>The tags of the shared projectile pools, which weapons name.</summary>
    private HashSet<string> Pools()
    {
        if (_pools != null) return _pools;
        BattleWeaponsContent c = ContentLoader.Load<BattleWeaponsContent>(BattleWeaponsContent.FILE, _root);
        c.Validate(BattleWeaponsContent.FILE);
        return _pools = c.pools.Select(p => p.tag).ToHashSet(StringComparer.Ordinal);
    }
}
