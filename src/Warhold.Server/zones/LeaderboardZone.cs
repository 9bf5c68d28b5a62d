/*
 * Answers a leaderboard request with exactly one response, which carries either an error code
 * alone or the board. ShowTopTenAsync runs its checks from cheapest to dearest and asks the
 * leaderboard grain only when they all pass. It catches nothing: if the grain call throws, no
 * answer has been sent yet, and ZoneRouter.RequestAsync sends the error instead.
 */
using Orleans;
using Warhold.Server.Grains.Contracts;
using Warhold.Server.Hosting;
using Warhold.Server.Net;
using Warhold.Wire;

namespace Warhold.Server.Zones;

/// <summary>"SHOW_TOP_TEN": the ten best by trophies (then victories), and the asking user's own place.</summary>
public sealed class LeaderboardZone
{
    private readonly ServerSettings _settings;
    private readonly IGrainFactory _grains;
    /// <summary>
    /// Separate from the router's login limiter, though both use LoginsPerAddress: a request
    /// counted here takes nothing from the logins allowed there.
    /// </summary>
    private readonly Accounts.RateLimiter _byAddress;

    public LeaderboardZone(ServerSettings settings, IGrainFactory grains)
    {
        _settings = settings;
        _grains = grains;
        _byAddress = new Accounts.RateLimiter(settings.RateWindow);
    }

    public async Task ShowTopTenAsync(ClientConnection connection, WireObject p)
    {
        var answer = new WireObject();
        // The order decides what counts against the address: a request during maintenance takes no
        // attempt, one from an outdated client does.
        if (_settings.Maintenance) answer.PutInt(DataTypes.Params.ERROR_CODE, AccountZone.SERVER_DOWN);
        else if (!(_settings.ExemptLoopback && connection.IsLoopback) && !_byAddress.TryAcquire(connection.Address.ToString(), _settings.LoginsPerAddress))
            answer.PutInt(DataTypes.Params.ERROR_CODE, AccountZone.UNKNOWN_ERROR);
        else if (!AppVersion.AtLeast(p.GetText(DataTypes.Params.VERSION), _settings.MinimumVersion))
            answer.PutInt(DataTypes.Params.ERROR_CODE, AccountZone.UPDATE_REQUIRED);
        else
        {
            string userName = p.GetText(DataTypes.Params.USERNAME);
            // An overlong name is replaced by an empty one rather than refused, so the board is
            // still returned.
            var board = await _grains.GetGrain<ILeaderboardGrain>(0).TopTen(userName.Length > AccountZone.MAX_USER_NAME ? "" : userName);
            // The four arrays run in parallel: index i is the same player in each, so they must
            // keep the order of board.Top.
            answer.PutInt(DataTypes.Params.ERROR_CODE, AccountZone.ACCEPTED)
                .PutTextArray(DataTypes.Params.LEADERBOARD_NICKNAMES, board.Top.Select(r => r.Nickname))
                .PutIntArray(DataTypes.Params.LEADERBOARD_TROPHIES, board.Top.Select(r => r.Trophies))
                .PutIntArray(DataTypes.Params.LEADERBOARD_VICTORIES, board.Top.Select(r => r.Victories))
                .PutIntArray(DataTypes.Params.LEADERBOARD_DEFEATS, board.Top.Select(r => r.Defeats))
                .PutLong(DataTypes.Params.LEADERBOARD_USER_POSITION, board.UserPosition);
            // Without a user entry these four fields are left out, while the position above is
            // sent regardless.
            if (board.User is { } user)
            {
                answer.PutText(DataTypes.Params.LEADERBOARD_USER_NICKANAME, user.Nickname)
                    .PutInt(DataTypes.Params.LEADERBOARD_USER_TROPHIES, user.Trophies)
                    .PutInt(DataTypes.Params.LEADERBOARD_USER_VICTORIES, user.Victories)
                    .PutInt(DataTypes.Params.LEADERBOARD_USER_DEFEATS, user.Defeats);
            }
        }
        connection.Send(new ExtensionResponseMessage(DataTypes.SERVER_SHOW_TOP_TEN, answer));
    }
}
