/*
 * Decides whether a client may sign in, and creates or deletes its account on the way.
 * ValidateAsync goes from cheap checks to costly ones: connection state, settings, fields and rate
 * limits first, then the repository and password hash, and last the player's grain. The first
 * check that fails sends its code and ends the call. A successful sign-in leaves a PlayerSession
 * in the connection's State, which also blocks another validation there.
 */
using Orleans;
using Warhold.Server.Accounts;
using Warhold.Server.Grains.Contracts;
using Warhold.Server.Hosting;
using Warhold.Server.Net;
using Warhold.Server.Storage;
using Warhold.Wire;

namespace Warhold.Server.Zones;

/// <summary>
/// "CLIENT_VALIDATE": an unknown user name creates the account, a known one must bring its password, and a
/// deletion removes the account with everything kept about it. Answers with the codes the client knows:
/// -1 accepted, 0 maintenance, 1 update required, 3 wrong password or name taken (deletion: already deleted),
/// -2 anything else (a refused name, too many attempts). Passwords are never logged, nor their hashes.
/// </summary>
public sealed class AccountZone
{
    public const string LOBBY = "Lobby";
    /// <summary>
    /// Both bounds are allowed values. Lengths are counted in UTF-16 units, so an emoji outside the
    /// basic plane takes two.
    /// </summary>
    public const int MIN_USER_NAME = 4, MAX_USER_NAME = 32, MIN_PASSWORD = 4, MAX_PASSWORD = 128, MIN_NICKNAME = 3, MAX_NICKNAME = 32;
    public const int ACCEPTED = -1, UNKNOWN_ERROR = -2, SERVER_DOWN = 0, UPDATE_REQUIRED = 1, NO_REACTION = 2, REFUSED = 3;

    private readonly ServerSettings _settings;
    private readonly IGameRepository _repository;
    private readonly PasswordHasher _hasher;
    /// <summary>
    /// Keyed by address, this limits one address trying many names; _byUser limits many addresses
    /// trying one name. Both share the same window, but each has its own maximum.
    /// </summary>
    private readonly RateLimiter _byAddress;
    private readonly RateLimiter _byUser;
    private readonly Action<string> _log;
    private readonly IGrainFactory _grains;

    public AccountZone(ServerSettings settings, IGameRepository repository, PasswordHasher hasher, IGrainFactory grains, Action<string> log)
    {
        _grains = grains;
        _settings = settings;
        _repository = repository;
        _hasher = hasher;
        _log = log;
        _byAddress = new RateLimiter(settings.RateWindow);
        _byUser = new RateLimiter(settings.RateWindow);
    }

    public async Task ValidateAsync(ClientConnection connection, WireObject p)
    {
        bool delete = p.GetBool(DataTypes.Params.DELETE_DATA);
        // Refusals go out under the same command as success would, so the client can tell a failed
        // deletion from a failed sign-in.
        string answer = delete ? DataTypes.SERVER_CLIENT_DELETE : DataTypes.SERVER_ALLOW_CONNECTION;
        void Reply(int code) => connection.Send(new ExtensionResponseMessage(answer, new WireObject().PutInt(DataTypes.Params.ERROR_CODE, code)));

        // A signed-in connection cannot validate again, not even to delete its account; deletion
        // needs a connection without a session.
        if (connection.State is PlayerSession)
        {
            Reply(UNKNOWN_ERROR);
            return;
        }
        if (_settings.Maintenance)
        {
            Reply(SERVER_DOWN);
            return;
        }
        // A blank minimum lets every version pass. Missing parts count as 0, so "1.4" meets a
        // minimum of "1.4.0", while an unreadable version is refused. This and the checks above
        // use up no attempts in the rate limiters.
        if (!AppVersion.AtLeast(p.GetText(DataTypes.Params.VERSION), _settings.MinimumVersion))
        {
            Reply(UPDATE_REQUIRED);
            return;
        }
        if (!p.TryGetText(DataTypes.Params.USERNAME, out string userName) || !p.TryGetText(DataTypes.Params.PASSWORD, out string password))
        {
            _log($"{connection}: a validation without a user name or password text; refused");
            Reply(UNKNOWN_ERROR);
            return;
        }
        bool exempt = _settings.ExemptLoopback && connection.IsLoopback;
        // The address is tested first, and when it is over its limit the user name is not charged,
        // so a blocked address cannot use up that name's attempts. Upper case makes "Anna" and
        // "anna" share one count, as they share one account.
        if (!exempt && (!_byAddress.TryAcquire(connection.Address.ToString(), _settings.ValidationsPerAddress)
            || !_byUser.TryAcquire(userName.ToUpperInvariant(), _settings.ValidationsPerUserName)))
        {
            _log($"{connection}: too many validations from this address or for this user name; refused");
            Reply(UNKNOWN_ERROR);
            return;
        }
        // The password is looked at only when the name passes. It may have blanks at its ends,
        // which a name may not. Checking here also keeps overlong text away from the hasher.
        if ((NameRefusal(userName, MIN_USER_NAME, MAX_USER_NAME, "user name") ?? TextRefusal(password, MIN_PASSWORD, MAX_PASSWORD, "password")) is { } bad)
        {
            _log($"{connection}: {bad}; refused");
            Reply(UNKNOWN_ERROR);
            return;
        }

        var account = await _repository.FindAccountAsync(userName);
        if (delete)
        {
            if (account is null)
            {
                Reply(REFUSED);
                return;
            }
            // A wrong password answers UNKNOWN_ERROR here, unlike at sign-in, because for a
            // deletion REFUSED tells the client that the account is already gone.
            if (!await _hasher.VerifyAsync(password, account.PasswordHash))
            {
                _log($"{connection}: deletion of '{userName}' with a wrong password; refused");
                Reply(UNKNOWN_ERROR);
                return;
            }
            bool gone = await _repository.DeleteAccountAsync(account.Id);
            // Called after the row is deleted, so that the grain does not refresh from an account
            // about to vanish. The key is the stored spelling of the name, as at sign-in, so both
            // reach the same grain.
            await GrainCalls.RetryAsync(() => _grains.GetGrain<IPlayerGrain>(account.UserName).Refresh(), () => !connection.IsClosed);
            _log($"{connection}: account '{userName}' {(gone ? "deleted" : "was already gone")}");
            Reply(gone ? ACCEPTED : REFUSED);
            return;
        }

        // Checked only now because a deletion needs no nickname.
        string nickname = p.GetText(DataTypes.Params.NICKNAME);
        if (NameRefusal(nickname, MIN_NICKNAME, MAX_NICKNAME, "nickname") is { } badNick)
        {
            _log($"{connection}: {badNick}; refused");
            Reply(UNKNOWN_ERROR);
            return;
        }
        if (account is null)
        {
            // The hash is ready before the insert starts, so the repository sees only the hash.
            // Hashing leaves time for another connection to take the name; the insert itself
            // settles that by giving null.
            account = await _repository.CreateAccountAsync(userName, nickname, await _hasher.HashAsync(password), _settings.StartingTrophies);
            if (account is null)
            {
                // Another connection took the name between the look-up and the insert.
                Reply(REFUSED);
                return;
            }
            _log($"{connection}: account '{userName}' created");
        }
        else
        {
            if (!await _hasher.VerifyAsync(password, account.PasswordHash))
            {
                _log($"{connection}: '{userName}' with a wrong password, or a new user picking a taken name; refused");
                Reply(REFUSED);
                return;
            }
        }
        // The player's grain reads the standing again (another server may have stored a result) and keeps the nickname.
        string signedIn = account.UserName;
        // The typed name may differ in case from the stored one; using the stored one keeps a
        // player to a single grain.
        if (await GrainCalls.RetryAsync(() => _grains.GetGrain<IPlayerGrain>(signedIn).SignIn(nickname), () => !connection.IsClosed) is not { } standing)
        {
            // Deleted by another connection meanwhile.
            Reply(REFUSED);
            return;
        }
        // Id, user name and hash stay from the repository row; nickname and standing come from the
        // grain, whose values are newer than the look-up above.
        account = account with
        {
            Nickname = standing.Nickname,
            Trophies = standing.Trophies,
            GamesPlayed = standing.GamesPlayed,
            Victories = standing.Victories,
            Defeats = standing.Defeats
        };
        // The client may have left during the awaits above; then no session is made. An account
        // created on the way stays.
        if (connection.IsClosed) return;
        // Set before the replies, so a client that acts at once on its acceptance already has a
        // session.
        connection.State = new PlayerSession(account, p.GetBool(DataTypes.Params.SUPPORTS_BOT_MATCH), LOBBY);
        connection.Send(new ExtensionResponseMessage(DataTypes.SERVER_CLIENT_VERIFIED, new WireObject().PutInt(DataTypes.Params.TROPHIES, account.Trophies)));
        connection.Send(new ExtensionResponseMessage(DataTypes.SERVER_ALLOW_CONNECTION,
            new WireObject().PutInt(DataTypes.Params.ERROR_CODE, ACCEPTED).PutText(DataTypes.Params.ROOM, LOBBY)));
    }

    /// <summary>
    /// Gives the reason for a refusal, or null when the name is fine. " anna" has an allowed length
    /// of 5, but trims to 4 and is refused; blanks inside a name pass.
    /// </summary>
    private static string? NameRefusal(string name, int min, int max, string what)
    {
        if (TextRefusal(name, min, max, what) is { } why) return why;
        if (name.Trim().Length != name.Length) return $"a {what} with blanks at its ends";
        return null;
    }

    /// <summary>
    /// The reason names the length and never the text itself, since it is logged and the text may
    /// be a password.
    /// </summary>
    private static string? TextRefusal(string text, int min, int max, string what)
    {
        if (text.Length < min || text.Length > max) return $"a {what} of {text.Length} characters (allowed {min}..{max})";
        if (text.Any(char.IsControl)) return $"a {what} with control characters";
        return null;
    }
}
