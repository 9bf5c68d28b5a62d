using System.Globalization;
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Watch;

/// <summary>Makes a button in the screens' own looks; the screens hand one in, so the watch needs no theme of its own.</summary>
public delegate Button ButtonMaker(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size);

/// <summary>
/// The watch's buttons on the game's battle screen, along its top left: the six speeds, the health bars and the
/// director. The chosen ones are lit every frame from the battle's <see cref="BattleWatch"/>.
/// </summary>
public sealed class WatchButtons
{
    public static readonly Vector2 SpeedSize = new(92f, 64f), ToggleSize = new(200f, 64f);
    public const float GAP = 8f, EDGE = 20f;

    public static readonly Color Idle = new(1f, 1f, 1f, 1f), Chosen = new(1f, 0.78f, 0.25f, 1f);

    private readonly Button[] _speeds;
    public Button bars_Btn { get; }
    public Button director_Btn { get; }

    /// <summary>Every button by the name scripts use ("speed8x_Btn", "bars_Btn", "director_Btn").</summary>
    public IReadOnlyDictionary<string, Button> Named { get; }

    public WatchButtons(RectTransform slot, ButtonMaker make, Action<int> speed, Action bars, Action director)
    {
        var named = new Dictionary<string, Button>();
        _speeds = new Button[BattleWatch.Speeds.Length];
        float x = EDGE;
        for (int i = 0; i < _speeds.Length; i++)
        {
            string label = BattleWatch.Speeds[i].ToString(CultureInfo.InvariantCulture) + "x";
            Button b = make(slot, $"speed{label}_Btn", label, new Vector2(0f, 1f), new Vector2(x + SpeedSize.X / 2f, -EDGE - SpeedSize.Y / 2f), SpeedSize);
            int index = i;
            b.OnClick.AddListener(() => speed(index));
            _speeds[i] = b;
            named[b.Entity.Name] = b;
            x += SpeedSize.X + GAP;
        }
        x += GAP * 2f;
        bars_Btn = make(slot, "bars_Btn", "Bars (H)", new Vector2(0f, 1f), new Vector2(x + ToggleSize.X / 2f, -EDGE - ToggleSize.Y / 2f), ToggleSize);
        bars_Btn.OnClick.AddListener(() => bars());
        x += ToggleSize.X + GAP;
        director_Btn = make(slot, "director_Btn", "Director (C)", new Vector2(0f, 1f), new Vector2(x + ToggleSize.X / 2f, -EDGE - ToggleSize.Y / 2f), ToggleSize);
        director_Btn.OnClick.AddListener(() => director());
        named["bars_Btn"] = bars_Btn;
        named["director_Btn"] = director_Btn;
        Named = named;
    }

    /// <summary>Lights the chosen speed and the toggles that are on.</summary>
    public void Show(BattleWatch watch)
    {
        for (int i = 0; i < _speeds.Length; i++) Light(_speeds[i], i == watch.SpeedIndex);
        Light(bars_Btn, watch.HealthBars);
        Light(director_Btn, watch.CameraMode == WatchCameraMode.Director);
    }

    private static void Light(Button b, bool on)
    {
        if (b.GetComponentInChildren<Text>(true) is { } t) t.Color = on ? Chosen : Idle;
    }
}
