using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Portraits;
using Warhold.Shared;

namespace Warhold.Desktop.Commands;

/// <summary>Every troop portrait in a grid, as start-up makes them, for a person to look at (and "--badges": the code-drawn stand-ins beside them).</summary>
[Command("portraits", "Shows every troop portrait in a grid: [--badges] [--size WxH] [--frames N] [--screenshot PATH].")]
public sealed class PortraitsCommand : ICommand
{
    private const int Columns = 8;
    private const float Cell = 200f;

    public int Run(string[] args)
    {
        var options = new Options(args, WindowRun.ValueOptions, new[] { "--badges" });
        bool badges = options.Has("--badges");
        return new WindowRun(options).Run("Portraits", s => Build(s, badges));
    }

    private static void Build(Scene scene, bool badges)
    {
        Entity camEntity = scene.CreateEntity("Main Camera");
        camEntity.Tag = Camera.MainCameraTag;
        Camera cam = camEntity.AddComponent<Camera>();
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = Color.FromBytes(34, 38, 46);

        Canvas canvas = UiFactory.CreateCanvas(scene, "Canvas");
        canvas.Entity.AddComponent<Grid>().badges = badges;
    }

    /// <summary>Lays the grid out in its first frame: the scene is built before the window opens, the portraits need the window's renderer.</summary>
    private sealed class Grid : Component
    {
        public bool badges;

        protected override void Start() => Fill(GetComponent<Canvas>()!, badges);
    }

    private static void Fill(Canvas canvas, bool badges)
    {
        TroopPortraits portraits = TroopPortraits.For(canvas.Runtime);
        Sprite frame = SpriteFactory.RoundedPanel("Cell", 48, 10, Color.FromBytes(58, 64, 78), Color.FromBytes(20, 22, 28));
        int i = 0;
        foreach (Army kind in portraits.Kinds.OrderBy(k => (int)k))
        {
            Place(canvas, frame, i++, portraits.Get(kind), kind + (portraits.IsRendered(kind) ? "" : " (badge)"));
            if (badges) Place(canvas, frame, i++, portraits.Badge(kind), "badge");
        }
    }

    private static void Place(Canvas canvas, Sprite frame, int index, Sprite picture, string label)
    {
        int col = index % Columns, row = index / Columns;
        Image cell = UiFactory.CreateImage(canvas, "Cell", new Vector2(Cell - 12f, Cell + 14f), frame);
        cell.Type = ImageType.Sliced;
        cell.RectTransform.Place(new Vector2(0f, 1f), new Vector2(160f + col * Cell, -20f - row * (Cell + 24f)), cell.RectTransform.SizeDelta);
        Image pic = UiFactory.CreateImage(cell, "Portrait", new Vector2(Cell - 40f, Cell - 40f), picture);
        pic.RectTransform.AnchoredPosition = new Vector2(0f, 12f);
        Text text = UiFactory.CreateText(cell, "Name", label, 20f, new Vector2(Cell - 16f, 26f));
        // One line under the picture: a long kind name shrinks rather than wrapping onto the portrait.
        text.Wrap = false;
        text.BestFit = true;
        text.MinSize = 12f;
        text.MaxSize = 20f;
        text.RectTransform.AnchoredPosition = new Vector2(0f, -(Cell + 14f) * 0.5f + 18f);
    }
}
