/*
 * Runs the account side of the connect screen, from typed or stored credentials to a connection
 * attempt and back. The constructor builds the controls once and shares the three inputs with the
 * connection; InitLogin then fills them from the saved account, and Prepare refreshes the view at
 * an opening. Ready and the confirmed delete both start a connection and swap the card for the
 * searching view, and a cancel or a callback swaps it back. Account callbacks keep the saved data,
 * the lock and the ranking in step. The screen manager's whichGuiIsOpen is shared state that has
 * to follow the visible panel.
 */
using System.Globalization;
using System.Numerics;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Screens;

namespace Warhold.Online;

/// <summary>
/// The connect screen's form on the online screen's card: the three inputs (the user name and password locked
/// once an account exists on this device), the show-password button, the ranking panel with the delete button and
/// its confirmation, and the searching view with its cancel. The account rules are checked here before anything
/// is sent.
/// </summary>
public sealed class OnlineConnectForm
{
    public const string NICKNAME_SHORT = "Nickname must be more than 3 characters";
    public const string USERNAME_SHORT = "Username must be more than 4 characters";
    public const string PASSWORD_SHORT = "Password must be more than 4 characters";
    public const string SEARCHING = "Searching For Opponent...";
    public const string DELETING = "Deleting Account And Data\u2026";
    /// <summary>
    /// Alpha of a locked field's canvas group; Lock puts it back to 1 on unlocking.
    /// </summary>
    public const float LOCKED_ALPHA = 0.6f;

    private readonly Ui_Manager _ui;
    private readonly ConnectionScreen _connection;

    /// <summary>
    /// The null! fields from here down are filled by Build, so nothing may read them before the
    /// constructor has called it.
    /// </summary>
    public InputField nickNameInput = null!, userNameInput = null!, passwordInput = null!;
    public CanvasGroup nickNameCanvasGroup = null!, userNameCanvasGroup = null!, passwordCanvasGroup = null!;
    public Button showPassword_Btn = null!, deleteAccount_Btn = null!, confirmDelete_Btn = null!, confirmDeleteClose_Btn = null!, cancel_Btn = null!;
    public Text showPassword_Image = null!, rankingText = null!, multiplayerConnect_Searching_Title_Txt = null!;
    public RectTransform rankingPanel = null!, confirmDeletePanel = null!, loadingPanel = null!;

    /// <summary>The show-password button's two looks (drawn as text: plain or masked).</summary>
    public const string showPassOn = "Hide", showPassOff = "Show";

    /// <summary>
    /// Build has to come first: the assignments after it hand over the input objects it creates,
    /// and before it they would pass null. The connection holds the same InputField objects as the
    /// form, not copies of their text.
    /// </summary>
    public OnlineConnectForm(Ui_Manager ui, ConnectionScreen connection)
    {
        _ui = ui;
        _connection = connection;
        Build(ui.theme, ui.multiplayerConnect_Gui);
        connection.nickname_input = nickNameInput;
        connection.username_input = userNameInput;
        connection.password_input = passwordInput;
        // Scripts fill the form by the screen's name: MultiplayerConnect_Gui.nickNameInput and so on.
        ui.multiplayerConnect_Gui.Named["nickNameInput"] = nickNameInput;
        ui.multiplayerConnect_Gui.Named["userNameInput"] = userNameInput;
        ui.multiplayerConnect_Gui.Named["passwordInput"] = passwordInput;
    }

    private MultiplayerConnect_Gui Gui => _ui.multiplayerConnect_Gui;

    private void Build(ScreenTheme t, MultiplayerConnect_Gui g)
    {
        g.standInPanel.Entity.SetActive(false);
        RectTransform card = g.multiplayerInfoPanel;
        // The daily reward sits lower on the card, under the form.
        g.dailyReward_Btn.Entity.Transform.Parent!.Entity.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(1000f, 220f));
        // The rows are 65 units apart (-160, -225, -290) and the fields 56 high, which leaves 9
        // between them. A row added here also means moving the ready button at -380.
        nickNameInput = Field(t, card, "nickNameInput", "Nickname", -160f, false, out nickNameCanvasGroup);
        userNameInput = Field(t, card, "userNameInput", "Username", -225f, false, out userNameCanvasGroup);
        passwordInput = Field(t, card, "passwordInput", "Password", -290f, true, out passwordCanvasGroup);
        // Shares y -290 and height 56 with the password field, so the two must be moved together.
        // The form starts masked, hence the "Show" caption.
        showPassword_Btn = t.Button(card, "showPassword_Btn", showPassOff, new Vector2(0.5f, 1f), new Vector2(330f, -290f), new Vector2(150f, 56f), ScreenTheme.SteelLight, 26f);
        // The button's own caption, kept because ShowPassword and ResetShowPassword rewrite it.
        showPassword_Image = showPassword_Btn.Entity.GetComponentInChildren<Text>(true)!;
        showPassword_Btn.OnClick.AddListener(ShowPassword);
        g.ready_Btn.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -380f), new Vector2(360f, 76f));
        g.ready_Btn.Interactable = true;
        g.ready_Btn.OnClick.AddListener(() =>
        {
            ReadyPressed();
            _ui.audio_Manager?.MenuClick();
        });

        rankingPanel = UiFactory.CreateRect(card, "rankingPanel");
        rankingPanel.Place(new Vector2(0f, 1f), new Vector2(190f, -70f), new Vector2(320f, 70f));
        rankingText = t.Label(rankingPanel, "rankingText", "0", 40f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 70f), ScreenTheme.Brass);
        deleteAccount_Btn = t.Button(card, "deleteAccount_Btn", "Delete Account", new Vector2(0f, 1f), new Vector2(190f, -130f), new Vector2(300f, 50f), ScreenTheme.Danger, 24f);
        deleteAccount_Btn.OnClick.AddListener(() =>
        {
            SetConfirmDelete(true);
            _ui.audio_Manager?.MenuClick();
        });

        // Parented to the whole screen panel instead of the card, so it is positioned and shown
        // independently of the card.
        Image confirm = t.Panel(g.thisPanel, "confirmDeletePanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 420f));
        confirmDeletePanel = confirm.RectTransform;
        t.Label(confirm, "Text", "Delete your account and all its data?", 38f, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(800f, 120f));
        confirmDelete_Btn = t.Button(confirm, "confirmDelete_Btn", "Delete", new Vector2(0.5f, 0f), new Vector2(-170f, 90f), new Vector2(280f, 90f), ScreenTheme.Danger);
        confirmDeleteClose_Btn = t.Button(confirm, "confirmDeleteClose_Btn", "Keep", new Vector2(0.5f, 0f), new Vector2(170f, 90f), new Vector2(280f, 90f), ScreenTheme.Go);
        // SetConfirmDelete(false) has to run before DeleteAccount. It sets whichGuiIsOpen to
        // MultiplayerConnect_Gui, and DeleteAccount then sets Between; in the reverse order the
        // screen would count as the open form while the deletion is still running.
        confirmDelete_Btn.OnClick.AddListener(() =>
        {
            SetConfirmDelete(false);
            DeleteAccount();
            _ui.audio_Manager?.MenuClick();
        });
        confirmDeleteClose_Btn.OnClick.AddListener(() =>
        {
            SetConfirmDelete(false);
            _ui.audio_Manager?.MenuBack();
        });
        // Hidden directly and not through SetConfirmDelete(false), which would also change
        // whichGuiIsOpen while the form is still being built.
        confirmDeletePanel.Entity.SetActive(false);

        // A child of the screen panel, not of the card: OpenConnectScreen deactivates the card
        // while this view is showing, and a view inside the card would vanish with it.
        Image loading = t.Panel(g.thisPanel, "loadingPanel", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1000f, 420f));
        loadingPanel = loading.RectTransform;
        multiplayerConnect_Searching_Title_Txt = t.Label(loading, "multiplayerConnect_Searching_Title_Txt", SEARCHING, 46f, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(900f, 100f), ScreenTheme.Brass);
        cancel_Btn = t.Button(loading, "cancel_Btn", "Cancel", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(300f, 90f), ScreenTheme.Danger);
        cancel_Btn.OnClick.AddListener(CancelPressed);
        loadingPanel.Entity.SetActive(false);
    }

    /// <summary>
    /// Builds one row: the caption to the left and the input in the middle, both at height y
    /// measured from the card's top edge, so a more negative y is lower. The canvas group added to
    /// the input is what Lock dims and disables.
    /// </summary>
    private static InputField Field(ScreenTheme t, RectTransform card, string name, string placeholder, float y, bool password, out CanvasGroup group)
    {
        t.Label(card, name + " Label", placeholder, 30f, new Vector2(0.5f, 1f), new Vector2(-360f, y), new Vector2(220f, 60f), ScreenTheme.Muted, TextAnchor.MiddleRight);
        InputField f = UiFactory.CreateInputField(card, name, new Vector2(460f, 56f), placeholder, password);
        f.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(460f, 56f));
        group = f.Entity.AddComponent<CanvasGroup>();
        return f;
    }

    /// <summary>The screen opens: the password masked, the ranking shown when an account exists.</summary>
    public void Prepare()
    {
        // Masks the password again at an opening, so one left visible earlier does not reappear in
        // plain view.
        ResetShowPassword();
        // Read from the store at this point because an account may have been created or deleted
        // since the last opening.
        bool account = Prefs_Account.LoadAccountCreated();
        SetRanking(account);
        _ui.SetConsumablesTexts();
        _ui.SetDailyReward_Btn();
    }

    /// <summary>A stored account fills the form and locks the user name and password; the nickname stays editable.</summary>
    public void InitLogin()
    {
        // Without a stored account the fields stay empty and editable.
        if (!Prefs_Account.LoadAccountCreated()) return;
        Lock(true);
        // The stored texts go in without raising the inputs' change events, as this is not typing
        // by the user.
        nickNameInput.SetTextWithoutNotify(Prefs_Account.LoadNickName());
        userNameInput.SetTextWithoutNotify(Prefs_Account.LoadUsername());
        passwordInput.SetTextWithoutNotify(Prefs_Account.LoadPassword());
    }

    /// <summary>The first account rule the form breaks, or null when it may be sent.</summary>
    public static string? BrokenRule(string nickname, string userName, string password)
        => nickname.Length < 3 ? NICKNAME_SHORT : userName.Length < 4 ? USERNAME_SHORT : password.Length < 4 ? PASSWORD_SHORT : null;

    /// <summary>
    /// Checks the typed texts in the order nickname, user name, password and stops at the first
    /// broken rule: "Al" with user name "bob" reports the nickname alone. Nothing is sent and the
    /// form stays open in that case. The screen manager's searchAgain hook also lands here, so a
    /// repeated search reuses the texts still in the fields.
    /// </summary>
    public void ReadyPressed()
    {
        if (BrokenRule(nickNameInput.Value, userNameInput.Value, passwordInput.Value) is { } message)
        {
            _ui.OpenMessage(message);
            return;
        }
        // False asks for a normal connection; DeleteAccount passes true to the same method.
        _connection.Connect(false);
        OpenConnectScreen(false);
        _ui.whichGuiIsOpen = WhichGuiIsOpen.Between;
    }

    public void OpenConnectScreen(bool deleteAccount)
    {
        loadingPanel.Entity.SetActive(true);
        Gui.multiplayerInfoPanel.Entity.SetActive(false);
        multiplayerConnect_Searching_Title_Txt.Value = deleteAccount ? DELETING : SEARCHING;
    }

    /// <summary>
    /// Swaps the panels back and leaves whichGuiIsOpen alone, because some callers in OnlineScreens
    /// go on to a popup or the army set-up instead of this form.
    /// </summary>
    public void CloseConnectScreen()
    {
        loadingPanel.Entity.SetActive(false);
        Gui.multiplayerInfoPanel.Entity.SetActive(true);
    }

    /// <summary>
    /// The user's own way out: unlike StopConnecting it also aborts the connection attempt, then
    /// returns to the form.
    /// </summary>
    public void CancelPressed()
    {
        _ui.audio_Manager?.MenuBack();
        _connection.Abort();
        CloseConnectScreen();
        _ui.whichGuiIsOpen = WhichGuiIsOpen.MultiplayerConnect_Gui;
    }

    public void StopConnecting()
    {
        CloseConnectScreen();
        _ui.whichGuiIsOpen = WhichGuiIsOpen.MultiplayerConnect_Gui;
    }

    /// <summary>
    /// Saves what the inputs hold at the time of the call, so they must still contain the accepted
    /// credentials. The flag is stored as 1, the one value LoadAccountCreated takes as an existing
    /// account.
    /// </summary>
    public void AccountCreated()
    {
        Lock(true);
        Prefs_Account.SaveAccountCreated(1);
        Prefs_Account.SaveNickName(nickNameInput.Value);
        Prefs_Account.SaveUserName(userNameInput.Value);
        Prefs_Account.SavePassword(passwordInput.Value);
        // A single flush after the setters covers the flag and the names; the password itself goes
        // to the secret store, not to this one.
        PrefsStore.Store.Flush();
        SetRanking(true);
    }

    /// <summary>
    /// Forgets the saved account but leaves the typed texts in the now unlocked fields, so the user
    /// can correct them and try again.
    /// </summary>
    public void AccountWrongData()
    {
        Lock(false);
        Prefs_Account.SaveAccountCreated(0);
        Prefs_Account.SaveNickName("");
        Prefs_Account.SaveUserName("");
        Prefs_Account.SavePassword("");
        PrefsStore.Store.Flush();
        SetRanking(false);
    }

    /// <summary>
    /// Same clean-up as for wrong data, plus emptying the inputs, since the deleted account's
    /// credentials have no further use.
    /// </summary>
    public void AccountRemoved()
    {
        AccountWrongData();
        nickNameInput.SetTextWithoutNotify("");
        userNameInput.SetTextWithoutNotify("");
        passwordInput.SetTextWithoutNotify("");
    }

    public void ShowPassword()
    {
        _ui.audio_Manager?.MenuBack();
        // The input's content type is itself the shown-or-masked state, so no separate flag can
        // drift from it. The caption names what the next press does: a masked field turns plain
        // and the caption becomes "Hide".
        bool masked = passwordInput.ContentType == ContentType.Password;
        passwordInput.ContentType = masked ? ContentType.Standard : ContentType.Password;
        showPassword_Image.Value = masked ? showPassOn : showPassOff;
    }

    public void ResetShowPassword()
    {
        passwordInput.ContentType = ContentType.Password;
        showPassword_Image.Value = showPassOff;
    }

    public void SetConfirmDelete(bool state)
    {
        confirmDeletePanel.Entity.SetActive(state);
        _ui.whichGuiIsOpen = state ? WhichGuiIsOpen.ConfirmDelete_Gui : WhichGuiIsOpen.MultiplayerConnect_Gui;
    }

    public void DeleteAccount()
    {
        _connection.Connect(true);
        OpenConnectScreen(true);
        _ui.whichGuiIsOpen = WhichGuiIsOpen.Between;
    }

    /// <summary>
    /// The nickname's group is left out on purpose of the rule that it stays editable with an
    /// account; adding it here would block renaming.
    /// </summary>
    private void Lock(bool locked)
    {
        foreach (CanvasGroup g in new[] { userNameCanvasGroup, passwordCanvasGroup })
        {
            g.Interactable = !locked;
            g.Alpha = locked ? LOCKED_ALPHA : 1f;
        }
    }

    private void SetRanking(bool account)
    {
        rankingPanel.Entity.SetActive(account);
        deleteAccount_Btn.Entity.SetActive(account);
        // The number is reloaded when the panel is shown; without an account the old text stays on
        // the hidden panel.
        if (account) rankingText.Value = Prefs_Account.LoadRanking().ToString(CultureInfo.InvariantCulture);
    }
}
