using System.Numerics;
using Warhold.Audio;
using Warhold.Kinds;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Shows one troop template on a turntable: every clip on a key, the events each raises listed as they fire,
/// team colour, upgrade level and death (ragdoll or wreck) on keys, for a person to judge a model.
/// </summary>
[Command("viewer", "Shows a troop template on a turntable: viewer <template> [--play CLIP] [--team blue|red] [--level N] "
    + "[--angle DEG] [--die-at SECONDS] [--size WxH] [--frames N] [--screenshot PATH].")]
public sealed class ViewerCommand : ICommand
{
    public const string SceneName = "ViewerScene";

    /// <summary>The template name that shows every template, both sides, from the battle camera's height.</summary>
    public const string LINEUP = "lineup";

    public int Run(string[] args)
    {
        var options = new Options(args, WindowRun.ValueOptions.Concat(new[] { "--play", "--team", "--level", "--angle", "--die-at" }));
        if (options.Positional.Count != 1) throw new UsageException("Name one template, for example: viewer AK47 (or: viewer lineup).");
        string name = options.Positional[0];
        if (name == LINEUP) return new WindowRun(options).Run(SceneName, BuildLineup);
        string? team = options.Get("--team");
        if (team != null && team != "blue" && team != "red") throw new UsageException("Option --team is blue or red.");
        int level = options.GetInt("--level", 0);
        if (level is < 0 or > 2) throw new UsageException("Option --level is 0, 1 or 2.");
        float? angle = ParseFloat(options.Get("--angle"), "--angle");
        float? dieAt = ParseFloat(options.Get("--die-at"), "--die-at");
        var settings = new ViewerSettings(name, options.Get("--play"), team != "red", level, angle, dieAt);
        return new WindowRun(options).Run(SceneName, s => Build(s, settings));
    }

    /// <summary>An <see cref="Army"/> kind by its exact name (numbers and None are not kinds to show).</summary>
    private static bool IsKind(string name, out Army kind)
        => Enum.TryParse(name, ignoreCase: false, out kind) && kind != Army.None && Enum.IsDefined(kind) && !char.IsDigit(name[0]) && name[0] != '-';

    private static float? ParseFloat(string? text, string option)
    {
        if (text == null) return null;
        if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new UsageException($"Option {option} needs a number.");
        return v;
    }

    private static Material Stage(Scene scene)
    {
        var look = scene.CreateEntity("Render Settings").AddComponent<RenderSettings>();
        look.AmbientColor = new Color(0.55f, 0.57f, 0.62f);
        look.FogEnabled = false;
        look.SkyTopColor = new Color(0.22f, 0.38f, 0.66f);
        look.SkyHorizonColor = new Color(0.7f, 0.76f, 0.84f);
        Entity sunEntity = scene.CreateEntity("Sun");
        sunEntity.Transform.EulerAngles = new Vector3(50f, 140f, 0f);
        var sun = sunEntity.AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1.05f;
        var ground = new Material("Viewer Ground", new Color(0.42f, 0.5f, 0.32f));
        Entity floor = scene.CreateEntity("Ground");
        floor.Tag = "Ground";
        floor.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(160f, 160f), Material = ground, CastShadows = false });
        // Something for a ragdoll to land on.
        floor.AddComponent(new BoxCollider { Size = new Vector3(160f, 1f, 160f), Center = new Vector3(0f, -0.5f, 0f) });
        return ground;
    }

    /// <summary>
    /// Every template in two ranks facing each other across x = 0, blue on the left and red on the right, seen
    /// from high up as in battle: what a player must tell apart at a glance.
    /// </summary>
    public static void BuildLineup(Scene scene)
    {
        Runtime runtime = scene.Runtime;
        Stage(scene);
        var lib = KindModels.Templates(runtime);
        IReadOnlyList<string> names = lib.Names();
        float z = 0f;
        foreach (string name in names)
        {
            Entity? template = lib.Get(name);
            if (template == null) continue;
            float depth = lib.Data(name).BoxSize.Z;
            z += depth * 0.5f + 1f;
            foreach (bool player in new[] { true, false })
            {
                Entity troop = runtime.Instantiate(template, scene: scene);
                troop.Name = $"{name} {(player ? 0 : 1)}";
                troop.SetActive(true);
                // Placed troops face the other half: a quarter turn on the player side, three quarters on the enemy's.
                troop.Transform.Position = new Vector3(player ? -4f - depth * 0.3f : 4f + depth * 0.3f, 0f, z);
                troop.Transform.EulerAngles = new Vector3(0f, player ? 90f : 270f, 0f);
                TroopModel m = troop.GetComponent<TroopModel>()!;
                m.HideAllLevels();
                m.ShowLevel(0);
                m.SetTeam(player);
                troop.GetComponent<Animator>()!.SetBool("Move", true);
            }
            z += depth * 0.5f + 1f;
        }
        Entity camEntity = scene.CreateEntity("Main Camera");
        camEntity.Tag = Camera.MainCameraTag;
        float middle = z * 0.43f, reach = MathF.Max(20f, z * 0.62f);
        camEntity.Transform.Position = new Vector3(0f, reach * 1.75f, middle - reach * 0.45f);
        camEntity.Transform.LookAt(new Vector3(0f, 0f, middle));
        camEntity.AddComponent<Camera>().FieldOfView = 50f;
    }

    /// <summary>Builds the viewing stage and the troop; a template that cannot be built shows the fallback and says so.</summary>
    public static Entity Build(Scene scene, ViewerSettings settings)
    {
        Runtime runtime = scene.Runtime;
        Stage(scene);
        var plate = new Material("Turntable", new Color(0.3f, 0.31f, 0.33f));

        TroopTemplates lib = KindModels.Templates(runtime);
        lib.Showcase = true;
        Entity? template = lib.Names().Contains(settings.Template) ? lib.Get(settings.Template) : null;
        string note = "";
        TemplateData? data = template != null ? lib.Data(template.Name) : null;
        bool kindTemplate = false;
        float scale = 1f;
        // Kinds without an authored troop template are built by the kind registry, as battles build them.
        if (template == null && IsKind(settings.Template, out Army kind))
        {
            KindRegistry kinds = KindRegistry.Load(runtime);
            template = kinds.Template(kind);
            scale = kinds.Traits[kind].scale;
            data = KindModels.Data(kind) ?? lib.Data(TroopTemplates.FALLBACK);
            kindTemplate = true;
        }
        if (template == null || data == null)
        {
            note = $"'{settings.Template}' cannot be built (see the log): showing {TroopTemplates.FALLBACK}.";
            runtime.Log.Warning($"Viewer: {note}");
            template = lib.GetOrFallback(null);
            data = lib.Data(template.Name);
        }
        // A kind's traits may enlarge its model; frame what is drawn.
        Vector3 box = data.BoxSize * scale;
        float size = MathF.Max(box.X, MathF.Max(box.Y, box.Z));

        Entity table = scene.CreateEntity("Turntable");
        table.AddComponent(new MeshRenderer
        {
            Mesh = ModelBuilder.FlatShaded(Primitives.Cylinder(size * 0.75f, 0.06f, 24)),
            Material = plate,
            CastShadows = false,
        }).Transform.LocalPosition = new Vector3(0f, -0.02f, 0f);

        Entity troop = runtime.Instantiate(template, scene: scene);
        troop.Name = template.Name + " 0";
        troop.SetActive(true);
        TroopModel model = troop.GetComponent<TroopModel>()!;
        model.HideAllLevels();
        model.ShowLevel(settings.Level);
        model.SetTeam(settings.IsPlayer);
        // On the turntable a kind only poses: no battle to move in, aim at or be heard in.
        if (kindTemplate)
        {
            var parts = new List<Component>();
            troop.GetComponents(parts);
            foreach (Component c in parts)
                if (c is BotMovement or ClassicMovement or PlaneMovement or BotAudio or AnimationEventListener) c.Enabled = false;
        }

        // A high three-quarter view, like the battle camera's, far enough for the whole troop.
        Entity camEntity = scene.CreateEntity("Main Camera");
        camEntity.Tag = Camera.MainCameraTag;
        float distance = size * 1.9f + 2f;
        camEntity.Transform.Position = new Vector3(0f, distance * 0.75f, -distance);
        camEntity.Transform.LookAt(new Vector3(0f, box.Y * 0.4f, 0f));
        var cam = camEntity.AddComponent<Camera>();
        cam.FieldOfView = 40f;

        var viewer = troop.AddComponent(new ViewerControl());
        viewer.Configure(data, settings, note, camEntity.Transform, distance,
            kindTemplate ? troop.GetComponent<Animator>()?.Controller?.StateMachine : null, scale);
        scene.CreateEntity("Viewer Overlay").AddComponent(new ViewerOverlay { control = viewer });
        return troop;
    }
}

public sealed record ViewerSettings(string Template, string? Play, bool IsPlayer, int Level, float? Angle, float? DieAt);
