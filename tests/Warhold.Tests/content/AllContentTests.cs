/*
 * Runs the content files through their loaders and then checks that what they describe fits
 * together. The first test lists the JSON files and picks a loader by exact path or else by
 * folder, collecting failures so that one run can report several. The other two build each kind's
 * template through KindRegistry and compare the model templates with the troop catalogue. Each
 * test makes its own headless host with console logging off.
 */
using Warhold.Armies;
using Warhold.Battle;
using Warhold.Cameras;
using Warhold.Campaign;
using Warhold.Catalogue;
using Warhold.Environments;
using Warhold.Kinds;
using Warhold.Models;
using Warhold.Music;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Tests.Content;

/// <summary>
/// Every authored file under content/ is read by the loader that uses it, strictly (unknown fields refused), so a
/// typo anywhere fails here rather than becoming a default in the game. A new kind of content file gets a line here.
/// </summary>
public sealed class AllContentTests
{
    /// <summary>
    /// Keys are compared ordinally with the paths ContentLoader.List returns, so letter case and
    /// slashes must match. Entries that ignore their argument call loaders that find their own
    /// file. The ModelDetail and BattleWeaponsContent entries also run the content's own check,
    /// because a file can load and still hold values that do not fit.
    /// </summary>
    private static readonly Dictionary<string, Action<string>> Loaders = new(StringComparer.Ordinal)
    {
        [CameraSettings.File] = _ => CameraSettings.Load(),
        [GameControllerSettings.CONTENT_FILE] = f => ContentLoader.Load<GameControllerSettings>(f),
        [BattleLayers.CONTENT_FILE] = f => ContentLoader.Load<BattleLayers>(f),
        [Warhold.Models.ModelDetail.CONTENT_FILE] = f => Assert.Null(ContentLoader.Load<Warhold.Models.ModelDetail>(f).Problem()),
        [BattleWeaponsContent.FILE] = f => ContentLoader.Load<BattleWeaponsContent>(f).Validate(f),
        [PlacementSettings.File] = _ => PlacementSettings.Load(),
        [AudioManagerSettings.File] = _ => AudioManagerSettings.Load(),
        [MusicScore.File] = _ => MusicScore.Load(),
        [CampaignLevels.TUTORIAL_FILE] = f => CampaignLevels.Parse(File.ReadAllText(Path.Combine(ContentLoader.DefaultRoot, f)), f, KindDescriptions.Load().Catalogue),
        [Warhold.Showcase.MenuShowcaseContent.FILE] = _ => Warhold.Showcase.MenuShowcaseContent.Load(),
        [Warhold.Boot.BootSettings.FILE] = _ => Warhold.Boot.BootSettings.Load(),
        [Warhold.Tutorial.TutorialTexts.FILE] = _ => Warhold.Tutorial.TutorialTexts.Load(),
    };

    [Fact]
    public void EveryContentFileLoadsWithItsLoader()
    {
        var host = new HeadlessHost(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        var templates = KindModels.Templates(host.Runtime);
        var failures = new List<string>();
        IReadOnlyList<string> files = ContentLoader.List("", "*.json");
        // Filled by the first kind file and reused for the rest, as one load reads them all. If
        // that load throws, this stays null, so the next kind file tries again and the same
        // message can be listed more than once.
        KindDescriptions? kinds = null;
        // With an empty list the loop would not run and the test would pass without having read
        // anything.
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            try
            {
                // An exact path wins over a folder rule. The added slash keeps a folder whose name
                // merely begins the same way from matching. Model templates and environments are
                // found by file name without its extension, so an environment file must be named
                // after a LevelDesign member.
                if (Loaders.TryGetValue(file, out Action<string>? load)) load(file);
                else if (file.StartsWith(TroopTemplates.FOLDER + "/", StringComparison.Ordinal)) templates.Data(Path.GetFileNameWithoutExtension(file));
                // Kind files and their bases are read together, by the one kind reader.
                else if (file.StartsWith(KindReader.FOLDER + "/", StringComparison.Ordinal)) kinds ??= KindDescriptions.Load();
                else if (file.StartsWith(CampaignLevels.FOLDER + "/", StringComparison.Ordinal)) CampaignLevels.Parse(File.ReadAllText(Path.Combine(ContentLoader.DefaultRoot, file)), file, KindDescriptions.Load().Catalogue);
                else if (file.StartsWith(EnvironmentContent.FOLDER + "/", StringComparison.Ordinal)) EnvironmentContent.Load(Enum.Parse<LevelDesign>(Path.GetFileNameWithoutExtension(file)));
                else failures.Add($"{file}: no loader knows this file (add it to {nameof(AllContentTests)})");
            }
            catch (ContentException e)
            {
                // Only ContentException is collected; another exception, such as Enum.Parse
                // failing on an unknown environment name, ends the test at once.
                failures.Add(e.Message);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void EveryKindIsBuiltByTheKindFactoryFromItsFile()
    {
        var host = new HeadlessHost(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        var lines = new List<string>();
        // Nothing reaches the console, so the log text is kept here to explain a failure of the
        // count check at the end.
        host.Runtime.Log.AddListener((_, text) => lines.Add(text));
        KindDescriptions kinds = KindDescriptions.Load();
        var factory = new KindRegistry(host.Runtime, kinds);
        // Compares the sequences in order, so a missing, extra, repeated or misplaced kind fails.
        Assert.Equal(TroopCatalogue.AllKinds, kinds.All.Select(k => k.Kind));
        foreach (KindDescription kind in kinds.All)
        {
            Entity template = factory.Template(kind.Kind);
            Assert.Equal(kind.Kind.ToString(), template.Name);
            // Health is compared with the kind's stats to show that the file's values reached the
            // built component.
            Assert.Equal(kind.Stats.health, template.GetComponent<BotMovement>()!.health);
        }
        // A warning fails the test just as an error does, even when each template was built.
        Assert.True((host.Runtime.Log.ErrorCount, host.Runtime.Log.WarningCount) == (0, 0), string.Join("\n", lines));
    }

    [Fact]
    public void TemplatesServeTheirCatalogueKinds()
    {
        var host = new HeadlessHost(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        var templates = KindModels.Templates(host.Runtime);
        TroopCatalogue catalogue = KindDescriptions.Load().Catalogue;
        foreach (string name in templates.Names())
        {
            TemplateData d = templates.Data(name);
            // A template without an army has no catalogue entry to be compared with.
            if (d.army == Army.None) continue;
            Assert.Equal(d.army.ToString(), d.name);
            Assert.True(catalogue.TryGet(d.army, out ArmyInspector entry), $"{name} is not a catalogue kind");
            // Flying kinds get aircraft models, ground kinds do not.
            Assert.Equal(entry.isAirTroop, d.model is ModelKind.Helicopter or ModelKind.Plane);
        }
    }
}
