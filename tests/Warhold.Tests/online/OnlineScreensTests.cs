using System.Security.Cryptography;
using Warhold.Online;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Platform.UI;
using Warhold.Screens;
using Warhold.Settings;
using Warhold.TestSupport;
using Warhold.Web;
using Warhold.Wire;
using Xunit;

namespace Warhold.Tests.Online;

/// <summary>The connect screen, the deletion confirmation and the leaderboard table in the real main scene.</summary>
public sealed class OnlineScreensTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder or the secrets in it.
    /// </summary>
    private readonly string _secrets = Directory.CreateTempSubdirectory("warhold-online-").FullName;

    /// <summary>
    /// The delete is recursive because a plain delete throws when the secret store has left files
    /// in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_secrets, true);

    /// <summary>
    /// Returns the loaded scene's host, screen manager and online part. The services and the seeded
    /// keys are set before the scene loads, so that its objects find them when they start. Without
    /// a server the settings stay at their defaults.
    /// </summary>
    private (HeadlessHost host, Ui_Manager ui, OnlineFeature online) Scene(StandInServer? server = null, Action<KeyValueStore>? seed = null)
    {
        HeadlessHost host = QuietHost.New();
        host.Runtime.Screen.Width = 1920;
        host.Runtime.Screen.Height = 1080;
        var store = KeyValueStore.InMemory(host.Runtime.Log);
        host.Runtime.Services.Set(store);
        host.Runtime.Services.Set(new SecretStore(_secrets, host.Runtime.Log));
        // The stored-account test depends on this order: it expects a filled and locked form
        // straight after loading, with no further call to refresh it.
        seed?.Invoke(store);
        OnlineFeature? online = null;
        var settings = server == null ? new OnlineSettings() : new OnlineSettings
        {
            local = $"{server.Host}:{server.Port}",
            certificate = "sha256:" + Convert.ToHexString(SHA256.HashData(server.Certificate.RawData)),
        };
        // The online part exists only once the addOns callback has run, which is why the result is
        // read after the load and the first frames.
        MainScene.Register(host.Runtime, new MainScene.Options
        {
            settings = new GameSettings(),
            browser = new RecordingBrowserLauncher(),
            visuals = false,
            addOns = (s, ui) => online = OnlineFeature.Attach(s, ui, settings),
        });
        host.Runtime.Scenes.LoadScene(MainScene.Name);
        host.Step(3);
        Ui_Manager manager = host.Runtime.FindWithTag(Ui_Manager.TAG)!.GetComponent<Ui_Manager>()!;
        return (host, manager, online!);
    }

    /// <summary>
    /// The rows stand on both sides of each limit: a nickname needs three characters ("ab" fails,
    /// "abc" passes), a user name and a password four ("usr" and "pas" fail). The fourth row breaks
    /// all three rules and expects the nickname's message, which fixes the order of the checks.
    /// </summary>
    [Theory]
    [InlineData("ab", "user", "pass", OnlineConnectForm.NICKNAME_SHORT)]
    [InlineData("abc", "usr", "pass", OnlineConnectForm.USERNAME_SHORT)]
    [InlineData("abc", "user", "pas", OnlineConnectForm.PASSWORD_SHORT)]
    [InlineData("a", "u", "p", OnlineConnectForm.NICKNAME_SHORT)]
    [InlineData("abc", "user", "pass", null)]
    public void The_account_rules_are_checked_in_order_before_anything_is_sent(string nick, string user, string pass, string? message)
    {
        Assert.Equal(message, OnlineConnectForm.BrokenRule(nick, user, pass));
        // The valid row ends here, since pressing ready with good values would go on to connect.
        if (message == null) return;
        (HeadlessHost host, Ui_Manager ui, OnlineFeature online) = Scene();
        online.Form.nickNameInput.SetTextWithoutNotify(nick);
        online.Form.userNameInput.SetTextWithoutNotify(user);
        online.Form.passwordInput.SetTextWithoutNotify(pass);
        online.Form.ReadyPressed();
        Assert.Equal(message, ui.message_Gui.Message_Txt.Value);
        // A null connection shows that the broken rule stopped the press before the network part
        // was touched.
        Assert.Null(NetworkUtils.For(host.Runtime).connection);
        Assert.False(online.Form.loadingPanel.Entity.ActiveSelf);
    }

    /// <summary>
    /// Follows one account through its states: stored, then refused, then removed. The nickname
    /// stays editable while the user name and password are locked.
    /// </summary>
    [Fact]
    public void A_stored_account_fills_and_locks_the_form_and_a_refused_or_removed_account_unlocks_it()
    {
        (HeadlessHost host, Ui_Manager ui, OnlineFeature online) = Scene(seed: s =>
        {
            s.SetInt(SavedKeys.AccountCreated, 1);
            s.SetString(SavedKeys.NickName, "Nick");
            s.SetString(SavedKeys.UserName, "user1");
            s.SetInt(SavedKeys.Ranking, 321);
        });
        OnlineConnectForm f = online.Form;
        Assert.Equal(("Nick", "user1"), (f.nickNameInput.Value, f.userNameInput.Value));
        Assert.Equal((false, OnlineConnectForm.LOCKED_ALPHA), (f.userNameCanvasGroup.Interactable, f.userNameCanvasGroup.Alpha));
        Assert.False(f.passwordCanvasGroup.Interactable);
        Assert.True(f.nickNameCanvasGroup.Interactable);
        ui.PlayMultiplayer();
        host.StepSeconds(1f);
        Assert.True(f.rankingPanel.Entity.ActiveSelf);
        // When the stored ranking is not 321, its value is appended to the actual text, so a
        // failure shows both what the label says and what the store holds.
        Assert.Equal("321", f.rankingText.Value + (Prefs_Account.LoadRanking() == 321 ? "" : $" stored {Prefs_Account.LoadRanking()}"));
        Assert.Equal(ContentType.Password, f.passwordInput.ContentType);
        // Each call flips the field between hidden and readable, and the icon has to change with
        // it; the second call must restore the first state.
        f.ShowPassword();
        Assert.Equal((ContentType.Standard, OnlineConnectForm.showPassOn), (f.passwordInput.ContentType, f.showPassword_Image.Value));
        f.ShowPassword();
        Assert.Equal((ContentType.Password, OnlineConnectForm.showPassOff), (f.passwordInput.ContentType, f.showPassword_Image.Value));

        // A refusal forgets the stored account but keeps the typed user name in the field, so the
        // player can correct it. Only the removal below empties the field as well.
        f.AccountWrongData();
        Assert.True(f.userNameCanvasGroup.Interactable);
        Assert.Equal(1f, f.passwordCanvasGroup.Alpha);
        Assert.False(Prefs_Account.LoadAccountCreated());
        Assert.Equal("", Prefs_Account.LoadUsername());
        Assert.Equal("user1", f.userNameInput.Value);
        Assert.False(f.rankingPanel.Entity.ActiveSelf);
        f.AccountRemoved();
        Assert.Equal("", f.userNameInput.Value);
    }

    [Fact]
    public void The_back_key_does_nothing_on_the_deletion_confirmation_and_its_close_button_returns_to_the_form()
    {
        (HeadlessHost host, Ui_Manager ui, OnlineFeature online) = Scene();
        ui.PlayMultiplayer();
        host.StepSeconds(1f);
        online.Form.SetConfirmDelete(true);
        // Half a second of frames follows the key press, so a close that takes effect a little
        // later would be caught too.
        ui.Android_BackButton();
        host.StepSeconds(0.5f);
        Assert.True(online.Form.confirmDeletePanel.Entity.ActiveSelf);
        Assert.Equal(WhichGuiIsOpen.ConfirmDelete_Gui, ui.whichGuiIsOpen);
        online.Form.confirmDeleteClose_Btn.OnClick.Invoke();
        Assert.False(online.Form.confirmDeletePanel.Entity.ActiveSelf);
        Assert.Equal(WhichGuiIsOpen.MultiplayerConnect_Gui, ui.whichGuiIsOpen);
    }

    /// <summary>
    /// The user's own row comes directly after the listed ones, at index listed. Positions count
    /// from zero, so 5 is shown as "6"; -1 means no rank and gives "..." and "Unranked".
    /// </summary>
    [Theory]
    [InlineData(10, 5L)]
    [InlineData(3, -1L)]
    public void The_table_lists_the_users_then_the_user_and_leaves_later_rows(int listed, long position)
    {
        (_, Ui_Manager ui, OnlineFeature online) = Scene();
        LeaderboardRows rows = online.Rows;
        // Marks the row after the user's own to prove that it is left as it was. With 3 listed,
        // rows 0 to 2 hold the others, row 3 the user and row 4 the mark. The guard skips this
        // when the table has no such row.
        if (listed + 1 < LeaderboardRows.ROWS) rows.LeaderBoardPlayers[listed + 1].name_Txt.Value = "before";
        string[] names = Enumerable.Range(1, listed).Select(i => $"P{i}").ToArray();
        int[] n = Enumerable.Range(1, listed).ToArray();
        rows.SyncLeaderboard(names, n, n, n, "Me", 7, 8, 9, position);
        Assert.Equal(("1", "P1"), (rows.LeaderBoardPlayers[0].number_Txt.Value, rows.LeaderBoardPlayers[0].name_Txt.Value));
        LeaderboardRows.LeaderBoardPlayer me = rows.LeaderBoardPlayers[listed];
        Assert.Equal(position == -1 ? ("...", "Unranked") : ("6", "Me"), (me.number_Txt.Value, me.name_Txt.Value));
        Assert.Equal(("7", "8", "9"), (me.trophy_Txt.Value, me.battlesWon_Txt.Value, me.battlesLost_Txt.Value));
        if (listed + 1 < LeaderboardRows.ROWS) Assert.Equal("before", rows.LeaderBoardPlayers[listed + 1].name_Txt.Value);
        Assert.True(ui.leaderBoard_Gui.namesPanel.Entity.ActiveSelf);
        Assert.False(ui.leaderBoard_Gui.loadingPanel.Entity.ActiveSelf);
    }

    [Fact]
    public async Task Ready_on_the_form_searches_and_a_found_match_opens_the_setup_with_both_labels()
    {
        await using var server = StandInServer.Start();
        server.On(DataTypes.CLIENT_VALIDATE, (s, _) =>
        {
            s.Reply(DataTypes.SERVER_CLIENT_VERIFIED, new WireObject().PutInt(DataTypes.Params.TROPHIES, 100));
            s.Reply(DataTypes.SERVER_ALLOW_CONNECTION, new WireObject().PutInt(DataTypes.Params.ERROR_CODE, -1).PutText(DataTypes.Params.ROOM, "Lobby"));
        });
        // The match is announced as soon as the client joins, with the client on the second side
        // (isPlayer false), which decides the labels checked at the end.
        server.On(DataTypes.CLIENT_JOINED, (s, _) => s.Reply(DataTypes.SERVER_USER_JOINED, OnlineKit.Announcement(isPlayer: false)));
        (HeadlessHost host, Ui_Manager ui, OnlineFeature online) = Scene(server);
        ui.PlayMultiplayer();
        host.StepSeconds(1f);
        online.Form.nickNameInput.SetTextWithoutNotify("Nick");
        online.Form.userNameInput.SetTextWithoutNotify("user1");
        online.Form.passwordInput.SetTextWithoutNotify("secret");
        online.Form.ReadyPressed();
        Assert.True(online.Form.loadingPanel.Entity.ActiveSelf);
        Assert.Equal(OnlineConnectForm.SEARCHING, online.Form.multiplayerConnect_Searching_Title_Txt.Value);
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        // The replies arrive over real sockets, so each frame is followed by a short wait. On a
        // timeout the loop just ends and the assertion after it reports the screen that was open.
        while (ui.whichGuiIsOpen != WhichGuiIsOpen.SetUpArmy_Gui && DateTime.UtcNow < deadline)
        {
            host.Step();
            await Task.Delay(2);
        }
        Assert.Equal(WhichGuiIsOpen.SetUpArmy_Gui, ui.whichGuiIsOpen);
        // The awaits may have resumed on another thread, and the saved account is read through the
        // current runtime, so this host must be made current first.
        host.Runtime.MakeCurrent();
        Assert.True(Prefs_Account.LoadAccountCreated());
        Assert.Equal("secret", Prefs_Account.LoadPassword());
        Assert.False(ui.level_Manager.isPlayer);
        // The labels follow the sides, not who is local: the client is on the second side, so the
        // rival with 120 fills the player label and Nick with 100 the enemy label.
        Assert.Equal(("Rival (120)", "Nick (100)"), (ui.setUpArmy_Gui.multiPlayerName_Txt.Value, ui.setUpArmy_Gui.multiEnemyName_Txt.Value));
        Assert.False(online.Form.loadingPanel.Entity.ActiveSelf);
        online.Connection.Disconnect(0);
    }
}
