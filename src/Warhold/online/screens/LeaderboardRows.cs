using System.Globalization;
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Screens;

namespace Warhold.Online;

/// <summary>
/// The leaderboard's table on its screen: one row per listed user and one more for the user, each built from its
/// row entity's children by position (0 rank, 1 name, 2 trophies, 4 wins, 6 losses; 3 and 5 are the column marks).
/// </summary>
public sealed class LeaderboardRows
{
    /// <summary>The server's top ten and the user's row.</summary>
    public const int ROWS = 11;

    public const string UNRANKED_NUMBER = "...", UNRANKED_NAME = "Unranked";

    /// <summary>One row's texts.</summary>
    public sealed record LeaderBoardPlayer(Text number_Txt, Text name_Txt, Text trophy_Txt, Text battlesWon_Txt, Text battlesLost_Txt);

    private readonly LeaderBoard_Gui _gui;

    public LeaderboardRows(ScreenTheme theme, LeaderBoard_Gui gui)
    {
        _gui = gui;
        gui.loading_Txt.Value = "Loading...";
        // The back button below the last row.
        gui.back_Btn.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 55f), new Vector2(300f, 80f));
        LeaderBoardPanels = new Entity[ROWS];
        for (int i = 0; i < ROWS; i++) LeaderBoardPanels[i] = Row(theme, gui.namesPanel, i);
        LeaderBoardPlayers = InitLeaderBoardPlayers(LeaderBoardPanels);
    }

    public Entity[] LeaderBoardPanels { get; }

    public LeaderBoardPlayer[] LeaderBoardPlayers { get; }

    private static Entity Row(ScreenTheme t, RectTransform parent, int i)
    {
        Image row = t.Panel(parent, $"Row {i + 1}", new Vector2(0.5f, 1f), new Vector2(0f, -150f - i * 44f), new Vector2(1000f, 40f),
            i % 2 == 0 ? ScreenTheme.SteelLight : null);
        (string name, float x, float w, TextAnchor align)[] cells =
        [
            ("number", -430f, 100f, TextAnchor.MiddleCenter), ("name", -160f, 420f, TextAnchor.MiddleLeft), ("trophies", 140f, 150f, TextAnchor.MiddleRight),
            ("trophies mark", 240f, 50f, TextAnchor.MiddleLeft), ("won", 310f, 80f, TextAnchor.MiddleRight), ("won mark", 370f, 40f, TextAnchor.MiddleLeft),
            ("lost", 430f, 80f, TextAnchor.MiddleRight),
        ];
        string[] marks = ["", "", "", "T", "", "W", ""];
        for (int c = 0; c < cells.Length; c++)
            t.Label(row, cells[c].name, marks[c], 28f, new Vector2(0.5f, 0.5f), new Vector2(cells[c].x, 0f), new Vector2(cells[c].w, 50f),
                marks[c].Length > 0 ? ScreenTheme.Muted : ScreenTheme.Ink, cells[c].align);
        return row.Entity;
    }

    /// <summary>The row records from the row entities' children by position.</summary>
    public static LeaderBoardPlayer[] InitLeaderBoardPlayers(IReadOnlyList<Entity> panels) => panels.Select(p =>
    {
        Text Child(int i) => p.Transform.GetChild(i).Entity.GetComponent<Text>()!;
        return new LeaderBoardPlayer(Child(0), Child(1), Child(2), Child(4), Child(6));
    }).ToArray();

    /// <summary>The answer (or the cache) on the table: the listed users, then the user's own row; rows after it keep their texts.</summary>
    public void SyncLeaderboard(IReadOnlyList<string> names, IReadOnlyList<int> trophies, IReadOnlyList<int> victories, IReadOnlyList<int> defeats,
        string user_name, int user_trophies, int user_victories, int user_defeats, long position)
    {
        _gui.loadingPanel.Entity.SetActive(false);
        _gui.namesPanel.Entity.SetActive(true);
        CultureInfo c = CultureInfo.InvariantCulture;
        int listed = Math.Min(names.Count, LeaderBoardPlayers.Length - 1);
        for (int i = 0; i < listed; i++)
        {
            LeaderBoardPlayer row = LeaderBoardPlayers[i];
            row.number_Txt.Value = (i + 1).ToString(c);
            row.name_Txt.Value = names[i] ?? "";
            row.trophy_Txt.Value = trophies[i].ToString(c);
            row.battlesWon_Txt.Value = victories[i].ToString(c);
            row.battlesLost_Txt.Value = defeats[i].ToString(c);
        }
        LeaderBoardPlayer user = LeaderBoardPlayers[listed];
        user.number_Txt.Value = position == -1 ? UNRANKED_NUMBER : (position + 1).ToString(c);
        user.name_Txt.Value = position == -1 ? UNRANKED_NAME : user_name;
        user.trophy_Txt.Value = user_trophies.ToString(c);
        user.battlesWon_Txt.Value = user_victories.ToString(c);
        user.battlesLost_Txt.Value = user_defeats.ToString(c);
    }
}
