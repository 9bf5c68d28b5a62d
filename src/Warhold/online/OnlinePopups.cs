namespace Warhold.Online;

/// <summary>The popups of the server connection and the leaderboard, each a title and a body shown in the information panel.</summary>
public enum OnlinePopup { ServerDown, UpdateRequired, UnknownError, UserNameTaken, AccountDeleted, AccountAlreadyDeleted }

public static class OnlinePopups
{
    public static (string title, string body) Text(OnlinePopup popup) => popup switch
    {
        OnlinePopup.ServerDown => ("Server is down", "The server is down for maintenance.\nPlease try again later."),
        OnlinePopup.UpdateRequired => ("Update found!", "You need to update the app first!"),
        OnlinePopup.UserNameTaken => ("Username already exists", "Username already exists, please try another one."),
        OnlinePopup.AccountDeleted or OnlinePopup.AccountAlreadyDeleted =>
            ("Account Deleted", "Your account has been deleted. All the data has been deleted."),
        _ => ("Unknown error", "Please check your internet connection or try again later."),
    };

    public const string TOAST_OPPONENT_DISCONNECTED = "Opponent disconnected";
    public const string TOAST_CONNECTION_LOST = "Connection lost";

    /// <summary>The codes <c>Disconnected</c> is called with: a loss while the slot still held the client, and after it was gone.</summary>
    public const int DISCONNECTED_LOST = 11, DISCONNECTED_GONE = 10;
}
