namespace Zentrova.Game;

public static partial class Globals
{
    // Names shared with the game server: changing one breaks the wire contract.

    public static class User_Variables
    {
        public const string IPHONE = "o"; // platform marker
        public const string ANDROID = "v"; // platform marker
        public const string DATABASE_ID = "i"; // the player's account id (a user variable, read after joining a room)
        public const string KEY = "k"; // the key member of the sign-in reply
        public const string MEMBER = "m"; // membership marker
        public const int TAXI = 73; // taxi marker
        public const string COINS = "c"; // coin balance
        public const string COINS_ACCUMILATED = "sC"; // coins collected so far
        public const string KM_ACCUMILATED = "sK"; // km driven so far
        public const string CHART = "chart"; // position in the highscore chart
        public const string MAGIC = "mg"; // reserved key
        public const string TOPIC = "topic"; // the ride's question topic (a room variable)
        public const string PLAYERS_COUNT = "playeramount"; // reserved key
        public const string COMPETITION_COMING = "WKComing"; // a weekly competition is about to begin
        public const string COMPETITION_ACCUMILATED_KM = "sKW"; // km driven in the current competition
        public const string COMPETITION_START_DATE = "WKstart"; // competition start
        public const string COMPETITION_END_DATE = "WKend"; // competition end
        public const string COMPETITION_ACTIVE = "WKActive"; // a competition is running
        public const string COMPETITION_ENDED = "DFCO"; // the competition has ended
        public const string DENY_REQUESTS = "denyRequest"; // the player blocks invitations; sent with extension commands
    }

    public static class Extension_Commands
    {
        public const string SET_ROOM_VARIABLE = "avt_rvr"; // set a room variable (the roadblock answer shared with the other players)
        public const string END_GAME = "end"; // the player leaves a running game
        public const string END_INTRO_TRIVIA = "exit_wait"; // the player leaves the ride's waiting room
        public const string TOPIC = "setTopic"; // the driver sets the ride's topic
        public const string REVIVE = "revive"; // reserved command
        public const string CHAT_BUILTIN = "msg_e"; // send a built-in chat phrase by its id
        public const string SET_READY = "ready"; // the client's game scene is ready to start
        public const string JOIN_ROOM = "avt_joinRoom"; // reserved command
        public const string JOIN_LOBBY_MULTI = "multi_joinLobby"; // join the lobby after sign-in
        public const string MULTI = "multi_join"; // join or create a game room
        public const string LOG_OFF = "multi_logoff"; // sign out of the account
        public const string MULTI_REQUEST = "multi_sendRequest"; // send invitations to a private ride
        public const string TAXI_RENT = "inv_rentItem"; // reserved command
        public const string TAXI_BUY = "multi_purchase"; // rent a taxi, with coins or after an advertisement
        public const string AD_PRIZE = "multi_action"; // claim the prize of a watched rewarded advertisement
        public const string GAME_ROOM_INITIALS = "apptc"; // name prefix of trivia ride rooms
        public const string GAME_SHOW_ROOM_INITIALS = "apptg"; // name prefix of gameshow rooms
        public const string HIGH_SCORES_REQUEST = "scr_getTop"; // ask for the highscore tables
        public const string MUTE_REQUESTS = "multi_setRequest"; // turn the blocking of invitations on or off
        public const string PRESENT_PICK = "pickPresent"; // pick a prize box after winning the gameshow
    }

    public static class Static_Events
    {
        public const string LIMBO_GAME = "game_lobby"; // no screen sends or handles it
    }

    public static class Extension_Responses
    {
        public const string COINS_UPDATE = "avt_update_coins"; // the player's coin balance changed
        public const string HIGH_SCORES_RESULTS = "getTop_res"; // highscore tables
        public const string TAXI_RENT = "inv_rentItem_res"; // reserved reply
        public const string INVITATION_REPLY = "multi_requestReply"; // kept among the reply names, but sent by the client: the invited player accepts an invitation (with "sender"); no reply of this name is handled
        public const string ROOM_UPDATE = "ru"; // a game room in the list changed
        public const string ROOM_LIST_INITIAL = "roomList"; // the full list of game rooms
        public const string INVITATION = "multi_request"; // an invitation to a private ride
        public const string START = "start"; // the game starts
        public const string CHAT_MESSAGE = "msg"; // a typed chat message
        public const string CHAT_MESSAGE_BUILTIN = "msg_e"; // a built-in chat phrase
        public const string LOGIN_RES = "login_res"; // result of the account sign-in
        public const string BLOCKED_RES = "temp_res"; // the account is blocked for now
        public const string LOG_OK = "logOK"; // lobby sign-in accepted
        public const string LOG_DENIED = "logKO"; // lobby sign-in refused
        public const string LOG_UNECASERY = "logOKAlready"; // already signed in
        public const string LOG_FAILED = "joinKO"; // joining failed
        public const string SERVER_LIST = "server_list"; // reserved reply
        public const string CHAT_CENSOR = "chat_censor"; // the chat message was censored
        public const string CHAT_FLOAT = "chat_floating"; // chat flooding warning
        public const string CHAT_BLOCKED = "chat_blocked"; // the player's chat is blocked
        public const string CHAT_MIN_CHARACTERS = "chat_min_chars"; // chat message too short
        public const string JOIN_GAME_FAILED = "joinGameFailed"; // joining a game room failed
        public const string REQUEST_LIMIT = "multi_requestLimit"; // the driver sent as many invitations as he may for now
        public const string AD_PRIZE_RESPONSE = "action"; // result of an advertisement prize claim
        public const string CHAR_MIN_CHARS = "char_min_chars"; // reserved reply
        public const string CHAT_MIN_CHARS = "chat_min_chars"; // same value as `CHAT_MIN_CHARACTERS`
        public const string CHART = "chart"; // the player's chart position changed
    }
}
