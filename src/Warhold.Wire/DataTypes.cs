namespace Warhold.Wire;

/// <summary>
/// The commands of the online game and their parameters, as the client and our server spell them. docs/protocol.md
/// lists who sends each and what it carries; a test checks that every name here is written down there.
/// </summary>
public static class DataTypes
{
    public const string ZONE = "Warhold";
    public const string ZONE_LEADERBOARD = "Warhold_Leaderboard";
    public const string TEST_ROOM = "TestRoom";

    // Zone-level requests and their answers.
    public const string CLIENT_VALIDATE = "CLIENT_VALIDATE";
    public const string SHOW_TOP_TEN = "SHOW_TOP_TEN";
    public const string SERVER_CLIENT_VERIFIED = "SERVER_CLIENT_VERIFIED";
    public const string SERVER_ALLOW_CONNECTION = "SERVER_ALLOW_CONNECTION";
    public const string SERVER_CLIENT_DELETE = "SERVER_CLIENT_DELETE";
    public const string SERVER_SHOW_TOP_TEN = "SERVER_SHOW_TOP_TEN";

    // Room requests of the match.
    public const string CLIENT_JOINED = "CLIENT.JOINED";
    public const string CLIENT_ADD_ARMY = "CLIENT.ADD_ARMY";
    public const string CLIENT_REMOVE_ARMY = "CLIENT.REMOVE_ARMY";
    public const string CLIENT_CLEAR_ARMY = "CLIENT.CLEAR_ARMY";
    public const string CLIENT_READY = "CLIENT.READY";
    public const string CLIENT_BOT_READY = "CLIENT.BOT_READY";
    public const string CLIENT_WON = "CLIENT.WON";
    public const string CLIENT_LOST = "CLIENT.LOST";
    public const string CLIENT_DRAW = "CLIENT.DRAW";

    /// <summary>Ours: each bot troop as the client places it, so the server can re-simulate a bot match too.</summary>
    public const string CLIENT_BOT_ADD_ARMY = "CLIENT.BOT_ADD_ARMY";

    // Match messages from the server.
    public const string SERVER_USER_JOINED = "SERVER_USER_JOINED";
    public const string SERVER_ADD_ARMY = "SERVER_ADD_ARMY";
    public const string SERVER_REMOVE_ARMY = "SERVER_REMOVE_ARMY";
    public const string SERVER_CLEAR_ARMY = "SERVER_CLEAR_ARMY";
    public const string SERVER_TIME = "SERVER_TIME";
    public const string SERVER_READY = "SERVER_READY";
    public const string SERVER_ELO_RESULT = "SERVER_ELO_RESULT";

    /// <summary>Parameter keys.</summary>
    public static class Params
    {
        public const string STORE = "STORE";
        public const string VERSION = "VERSION";
        public const string USERNAME = "USERNAME";
        public const string PASSWORD = "PASSWORD";
        public const string DELETE_DATA = "DELETE_DATA";
        public const string NICKNAME = "NICKNAME";
        public const string SUPPORTS_BOT_MATCH = "SUPPORTS_BOT_MATCH";
        public const string TROPHIES = "TROPHIES";
        public const string ERROR_CODE = "ERROR.CODE";
        public const string ROOM = "ROOM";

        public const string NAME = "NAME";
        public const string ARMY_ID = "ARMY_ID";
        public const string ID = "ID";
        public const string LEVEL = "LEVEL";
        public const string X_POS = "X_POS";
        public const string Z_POS = "Z_POS";
        public const string TIME = "TIME";

        public const string PLAYER_ID = "PLAYER_ID";
        public const string ENEMY_NAME = "ENEMY_NAME";
        public const string ENEMY_ELO = "ENEMY_ELO";
        public const string PLAYER_ELO = "PLAYER_ELO";
        public const string IS_PLAYER = "IS_PLAYER";
        public const string IS_BOT = "IS_BOT";
        public const string BOT_ARMY = "BOT_ARMY";
        public const string ENVIRONMENT = "ENVIRONMENT";

        /// <summary>Ours: the battle's random seed in "SERVER_USER_JOINED" (int; absent → <see cref="DEFAULT_SEED"/>).</summary>
        public const string SEED = "SEED";

        public const string LEADERBOARD_NICKNAMES = "LEADERBOARD_NICKNAMES";
        public const string LEADERBOARD_TROPHIES = "LEADERBOARD_TROPHIES";
        public const string LEADERBOARD_VICTORIES = "LEADERBOARD_VICTORIES";
        public const string LEADERBOARD_DEFEATS = "LEADERBOARD_DEFEATS";
        public const string LEADERBOARD_USER_POSITION = "LEADERBOARD_USER_POSITION";

        /// <summary>Spelled so on the wire (sic); both ends keep the spelling.</summary>
        public const string LEADERBOARD_USER_NICKANAME = "LEADERBOARD_USER_NICKANAME";
        public const string LEADERBOARD_USER_TROPHIES = "LEADERBOARD_USER_TROPHIES";
        public const string LEADERBOARD_USER_VICTORIES = "LEADERBOARD_USER_VICTORIES";
        public const string LEADERBOARD_USER_DEFEATS = "LEADERBOARD_USER_DEFEATS";
    }

    /// <summary>The battle seed a client uses when the announcement carries no "SEED" (the battle set-up's own default).</summary>
    public const int DEFAULT_SEED = 1;
}
