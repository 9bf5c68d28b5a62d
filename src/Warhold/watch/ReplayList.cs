using System.Globalization;
using System.Numerics;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Watch;

/// <summary>
/// The kept replays as a list beside the game-over screen: the newest <see cref="ROWS"/>, each a button that plays
/// it back in the replay viewer (with its pause, speeds, timeline and seek). A replay another version of the
/// battle recorded, or a file that cannot be read, is listed with why and does not play.
/// </summary>
public sealed class ReplayList
{
    public const int ROWS = 6;
    public static readonly Vector2 RowSize = new(560f, 62f);

    private readonly ReplayLibrary _library;
    private readonly IReplayPlayer _player;
    private readonly Func<string> _version;
    private readonly Button[] _rows = new Button[ROWS];
    private readonly string?[] _paths = new string?[ROWS];

    public RectTransform panel { get; }
    public Text title_Txt { get; }
    public Text status_Txt { get; }

    public ReplayList(RectTransform slot, ButtonMaker make, ReplayLibrary library, IReplayPlayer player, Func<string>? version = null)
    {
        _library = library;
        _player = player;
        _version = version ?? (() => BattleVersion.Of());
        Image back = UiFactory.CreatePanel(slot, "replaysPanel", new Color(0.09f, 0.1f, 0.13f, 1f));
        float height = 150f + ROWS * (RowSize.Y + 8f);
        back.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(RowSize.X / 2f + 40f, 0f), new Vector2(RowSize.X + 40f, height));
        panel = back.RectTransform;
        title_Txt = UiFactory.CreateText(panel, "replaysTitle_Txt", "Kept replays", 40f, new Vector2(RowSize.X, 60f));
        title_Txt.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(RowSize.X, 60f));
        for (int i = 0; i < ROWS; i++)
        {
            Button b = make(panel, $"replay{i + 1}_Btn", "", new Vector2(0.5f, 1f), new Vector2(0f, -110f - i * (RowSize.Y + 8f) - RowSize.Y / 2f), RowSize);
            int row = i;
            b.OnClick.AddListener(() => Play(row));
            if (b.GetComponentInChildren<Text>(true) is { } t) t.FontSize = 26f;
            _rows[i] = b;
        }
        status_Txt = UiFactory.CreateText(panel, "replaysStatus_Txt", "", 24f, new Vector2(RowSize.X, 50f));
        status_Txt.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 35f), new Vector2(RowSize.X, 50f));
        panel.Entity.SetActive(false);
    }

    public IReadOnlyList<Button> Rows => _rows;

    public bool Shown => panel.Entity.ActiveSelf;

    /// <summary>Opens the list read afresh from the device, or closes it.</summary>
    public void Toggle()
    {
        if (Shown)
        {
            panel.Entity.SetActive(false);
            return;
        }
        Refresh();
        panel.Entity.SetActive(true);
    }

    public void Hide() => panel.Entity.SetActive(false);

    public void Refresh()
    {
        IReadOnlyList<KeptReplay> kept = _library.List();
        string version = _version();
        status_Txt.Value = kept.Count == 0 ? "No battle kept yet." : kept.Count > ROWS ? $"The newest {ROWS} of {kept.Count}." : "";
        for (int i = 0; i < ROWS; i++)
        {
            KeptReplay? k = i < kept.Count ? kept[i] : null;
            _rows[i].Entity.SetActive(k != null);
            _paths[i] = k is { Replay: not null } && k.Replay.version == version ? k.Path : null;
            if (k == null) continue;
            if (_rows[i].GetComponentInChildren<Text>(true) is { } t) t.Value = Describe(k, version);
            _rows[i].Interactable = _paths[i] != null;
        }
    }

    /// <summary>How a row names a kept replay: when it was fought and its seed, or why it cannot play.</summary>
    public static string Describe(KeptReplay k, string version)
    {
        string when = k.Fought.ToLocalTime().ToString("MMM d, HH:mm", CultureInfo.InvariantCulture);
        if (k.Replay == null) return $"{when} - unreadable: {k.Problem}";
        if (k.Replay.version != version) return $"{when} - another version's battle";
        return $"Battle of {when} (seed {k.Replay.seed})";
    }

    private void Play(int row)
    {
        if (_paths[row] is not { } path) return;
        status_Txt.Value = _player.Play(path, out string problem) ? "The replay opens in its own window." : problem;
    }
}
