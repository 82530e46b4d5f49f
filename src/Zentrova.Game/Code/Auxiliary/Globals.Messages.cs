namespace Zentrova.Game;

public static partial class Globals
{
    // Texts are in logical order; screens lay them out right to left before showing them.
    // "newline", "newline2", "X", "Y" and "link" inside a text are placeholders.

    public static class Server_Errors
    {
        public const string GENERAL_ERROR = "משהו השתבש כאן.. אולי ננסה שוב?"; // something went wrong here.. maybe try again?
        public const string JOIN_ERROR = "ישנה תקלה בהצטרפות לחדר, אנא נסה שנית מאוחר יותר"; // there is a fault joining the room, please try again later
        public const string SERVER_DOWN = "הלו, מישהו שומע אותי? newline אבד החיבור לשרת.."; // hello, can anyone hear me? / the connection to the server was lost..
        public const string XML_DOWN = "ישנה בעיה בשרת, נסו שנית מאוחר יותר"; // there is a problem with the server, try again later
        public const string NO_INTERNET_CONNECTION = "או או.. newline נראה לי שאנחנו באזור בלי קליטה.. "; // uh oh.. / looks like we are in an area without reception..
        public const string USERNAME_PASSWORD_WRONG = "שם אורוונטה ו/או סיסמה לא נכונים. בדוק ונסה שנית"; // account name and/or password are wrong, check and try again
        public const string USERNAME_PASSWORD_CHANGED = "שם אורוונטה ו/או סיסמה השתנו, אנא התחבר מחדש"; // account name and/or password changed, please sign in again
        public const string ALREADY_LOGGED_IN = "משתמש זה כבר מחובר"; // this user is already connected
        public const string GUEST_LIMIT = "יותר מדי אורחים מחוברים מהכתובת שלך. נסו שוב מאוחר יותר או התחברו עם שם אורוונטה"; // too many guests are connected from your address; try again later or sign in with an account
        public const string BLOCKED_LOGIN = "נחסם החיבור למשתמש זה, נסה להתחבר שוב במועד מאוחר יותר"; // sign-in for this user was blocked, try again at a later time
        public const string CONNECTION_RECOVERED = "החיבור לשרת חזר!"; // the connection to the server is back!
        public const string SERVER_TRIED = "(השרת: X)"; // (the server: X)
        public const string QUIT_BUTTON = "יציאה"; // exit
    }

    public static class Input_Errors
    {
        public const string USERNAME_ILLEGAL = "שם אורוונטה ו/או סיסמה לא נכונים. בדוק ונסה שנית"; // same text as the wrong-password message
        public const string SHORT_USERNAME_PASSWORD = "שם משתמש או סיסמה לא נכונים"; // user name or password incorrect
        public const string ALREADY_LOGGED = "אתה כבר מחובר עם משתמש זה"; // you are already signed in with this user
        public const string CHANGE_PARAMETERS = "הזן שם משתמש/סיסמה חדשים לפני נסיון נוסף"; // enter a new user name/password before another attempt
    }

    public static class Share_Messages
    {
        public const string HIGHSCORE_SHARE_TOP = "הגעתי למקום X באפליקציית זנטרובה! הורידו את האפליקציה ונראה אם תצליחו לעקוף אותי...  link"; // I reached place X in the app! download it and see if you can overtake me... then the store link
        public const string HIGHSCORE_SHARE_REGULAR = "חושבים שתצליחו להיות אלופי זנטרובה? הורידו את האפליקציה והתחילו לשחק!  link"; // think you can be the champions? download the app and start playing! then the store link
        public const string MILLION_SHARE = "זכיתי בX מטבעות אורוונטה! הורידו את האפליקציה ותוכלו לזכות במלאאאאא מטבעות link"; // I won X coins! download the app and win lots of coins, then the store link
        public const string SCREENSHOT_ADD = "הורידו את אפליקציית זנטרובה newline והתחילו לשחק"; // download the app / and start playing
    }

    public static class Store_Messages
    {
        public const string AD_FAILED = "שגיאה בהצגת הפרסומת, נסו שנית מאוחר יותר"; // error showing the advertisement, try again later
        public const string ALREADY_OWN = "כבר יש לך מונית"; // you already have a taxi
        public const string NOT_ENOUGH_COINS = "אין לך מספיק מטבעות בכדי להשלים את הרכישה"; // you do not have enough coins to complete the purchase
        public const string GENERAL_ERROR = "אירעה בעיה בעת קניית מונית, נסה שוב מאוחר יותר"; // a problem occurred while buying a taxi, try again later
        public const string RENTED_TAXI_FOR_A_DAY = " תתחדש! שכרת מונית ליום"; // enjoy! you rented a taxi for a day (leading blank)
        public const string RENTED_TAXI_FOR_A_MATCH = "מזל טוב! קיבלת מונית למשחק"; // congratulations! you got a taxi for a game
    }

    public static class Lobby_Messages
    {
        public const string USERS_ONLY = "אופציה זו זמינה רק למשתמשים רשומים"; // this option is available to registered users only
        public const string CRAETE_ACCOUNT = "אופציה זו זמינה רק למשתמשים רשומים. לחץ כאן להרשמה"; // this option is available to registered users only. tap here to register
        public const string CONNECT_TO_USER = "התחבר לאורוונטה כדי להשתמש באפשרות זו"; // sign in to your account to use this option
        public const string INVITATION_RECIEVED = "מזמין אותך למשחק "; // is inviting you to a game (trailing blank; the inviter's name goes before it)
        public const string NO_CAB = "בכדי לעבור למונית ספיישל, עליכם לרכוש מונית"; // to switch to the special taxi you must buy a taxi
        public const string NO_TAXI = "כדי להזמין חברים למשחק פרטי עליך להיות בעל מונית"; // to invite friends to a private game you must own a taxi
        public const string NO_TAXI_INVITES = "כדי למנוע הזמנות עלייך להיות משתמש רשום לאורוונטה"; // to block invitations you must be a registered user
        public const string KM_LEFT = "X ק\"מ לתחנה הבאה"; // X km to the next station
        public const string HIGHSCORE_ERROR = "ישנה בעיה בהצגת טבלת המובילים, אנא נסו שוב מאוחר יותר"; // there is a problem showing the leaders table, try again later
        public const string LOGIN_ERROR = "ישנה בעיה בהתחברות, אנא נסו שוב מאוחר יותר"; // there is a problem signing in, try again later
    }

    public static class Lobby_Prompts
    {
        public const string REQUESTS_SENT_SINGULAR = "נשלחה בקשה לשחקן. newline ממתין לאישור שלו"; // a request was sent to the player. / waiting for his approval
        public const string REQUESTS_SENT_PLURAL = "נשלחו בקשות לשחקנים. newline ממתין לאישור שלהם"; // requests were sent to the players. / waiting for their approval
        public const string NOT_ENOUGH_PLAYERS = "בחר לפחות שחקן אחד newline שיצטרף למשחק שלך"; // choose at least one player / to join your game
        public const string REQUESTS_LIMIT_REACHED = "ניתן להזמין עד 3 משתתפים בכל משחק"; // up to 3 participants can be invited to each game
        public const string TOO_MANY_REQUESTS = "שלחת הרבה הזמנות בזמן קצר newline אפשר להזמין שוב בעוד דקה"; // you sent many invitations in a short time / you can invite again in a minute
    }

    public static class Trivia_Messages
    {
        public const string ALMOST_START = "רק הנהג יכול לענות על השאלה הבאה newline תתכוננו לעזור, כבר מתחילים..."; // only the driver can answer the next question / get ready to help, starting now...
        public const string ROADBLOCK_START_OWNER_SINGAL = "מחסום לפניך! newline כדי להמשיך במשחק ענה על השאלה הבאה"; // a roadblock ahead of you (singular)! / to go on, answer the next question
        public const string ROADBLOCK_START_OWNER_PLURAL = "מחסום לפניכם! newline כדי להמשיך במשחק ענה על השאלה הבאה"; // a roadblock ahead of you (plural)! / to go on, answer the next question
        public const string EMPTY_ROADBLOCK = "הזן תשובה לשאלת המחסום"; // enter an answer to the roadblock question
        public const string LOST_ERROR = "עקב תקלה נגמר המשחק, אנא נסו שנית מאוחר יותר"; // because of a fault the game ended, please try again later
        public const string DRIVER_LEFT = "המשחק נגמר מכיוון שהנהג newline עזב את המשחק"; // the game ended because the driver / left the game
        public const string UPGRADE_RECEIVED_INITIAL = "קיבלתם שדרוג "; // you received the upgrade (trailing blank; first piece of a joined text)
        public const string UPGRADE_RECEIVED_TYPE_FIFTY = "חמישים חמישים, "; // fifty-fifty, (piece)
        public const string UPGRADE_RECEIVED_TYPE_QUESTION = "החלפת שאלה, "; // question swap, (piece)
        public const string UPGRADE_RECEIVED_TYPE_FUEL = "תוספת דלק, "; // extra fuel, (piece)
        public const string UPGRADE_RECEIVED_END = "בקשו מהנהג להפעיל אותו"; // ask the driver to activate it (last piece)
        public const string ROADBLOCK_INTRO = "כדי להמשיך להתקדם עליכם לענות על השאלה הבאה. שימו לב! אתם יכולים להתייעץ בינכם דרך הדיבורית אבל הנהג הוא זה שצריך/ רק הנהג יכול לכתוב את התשובה, בהצלחה!"; // to keep advancing you must answer the next question; you may consult, but only the driver can type the answer, good luck!
        public const string UPGRADE_ACTIVE = "השדרוג פעיל"; // the upgrade is active
        public const string ROADBLOCK_PASSED_PLURAL = "כל הכבוד, עברתם את שאלת המחסום! newline המשיכו להתקדם אל היעד!"; // well done, you (plural) passed the roadblock question! / keep advancing to the destination!
        public const string ROADBLOCK_PASSED_SINGULAR = "כל הכבוד, עברת את שאלת המחסום! newline המשך להתקדם אל היעד!"; // well done, you passed the roadblock question! / keep advancing to the destination!
        public const string ROADBLOCK_OUT_OF_TIME_PLURAL = "נגמר הזמן.. newline לא הצלחתם לעבור את המחסום"; // time is up.. / you (plural) did not pass the roadblock
        public const string ROADBLOCK_OUT_OF_TIME_SINGULAR = "נגמר הזמן.. newline לא הצלחת לעבור את המחסום"; // time is up.. / you did not pass the roadblock
        public const string ROADBLOCK_WRONG_ANSWER_PLURAL = "תשובה לא נכונה... לא הצלחתם לעבור את המחסום"; // wrong answer... you (plural) did not pass the roadblock
        public const string ROADBLOCK_WRONG_ANSWER_SINGULAR = "תשובה לא נכונה... לא הצלחת לעבור את המחסום"; // wrong answer... you did not pass the roadblock
        public const string WON_MILLION_PLURAL = "וואוו! תהיו גאים בעצמכם, כי...הגעתם ליעד!"; // wow! be proud of yourselves, because... you reached the destination!
        public const string WON_MILLION_SINGULAR = "וואוו! תהיה גאה בעצמך, כי...הגעת ליעד!"; // wow! be proud of yourself, because... you reached the destination!
        public const string WON_COINS_TEAM = "הייתם קבוצה טובה, וכל אחד מכם זוכה ב מטבעות!"; // you were a good team, and each of you wins coins!
        public const string WON_COINS_SOLO = "שיחקת יפה מאוד וזכית ב מטבעות"; // you played very well and won coins
        public const string CHECKPOINT_EASY_PLURAL = "כל הכבוד! צברתם X מטבעות!"; // well done! you (plural) collected X coins!
        public const string CHECKPOINT_EASY_SINGULAR = "כל הכבוד! צברת X מטבעות!"; // well done! you collected X coins!
        public const string CHECKPOINT_MEDIUM_PLURAL = "פשש.. אתם ממש מקצוענים! newline המשיכו כך ואולי תגיעו לפרס הגדול!"; // wow.. you (plural) are real pros! / carry on like this and maybe you will reach the big prize!
        public const string CHECKPOINT_MEDIUM_SINGULAR = "פשש.. אתה ממש מקצוען! newline המשך כך ואולי תגיע לפרס הגדול!"; // wow.. you are a real pro! / carry on like this and maybe you will reach the big prize!
        public const string CHECKPOINT_HARD_PLURAL = "גדולים! צברתם X מטבעות! עכשיו השאלות כבר נהיות ממש קשות.. כדאי לחשוב טוב טוב לפני שעונים..."; // great! you (plural) collected X coins! now the questions get really hard..
        public const string CHECKPOINT_HARD_SINGULAR = "גדול! צברת X מטבעות! עכשיו השאלות כבר נהיות ממש קשות.. כדאי לחשוב טוב טוב לפני שעונים..."; // great! you collected X coins! now the questions get really hard..
        public const string LOST_NO_FUEL_BABY = "אופס, נגמר לכם הדלק! newline נסו שוב בנסיעה הבאה.. "; // oops, you (plural) ran out of fuel! / try again on the next ride..
        public const string LOST_NO_FUEL_BABY_SINGULAR = "אופס, נגמר לך הדלק! newline נסה שוב בנסיעה הבאה.. "; // oops, you ran out of fuel! / try again on the next ride..
        public const string LOST_NO_FUEL_EASY = "אופס, נגמר לכם הדלק.. "; // oops, you (plural) ran out of fuel..
        public const string LOST_NO_FUEL_EASY_SINGULAR = "אופס, נגמר לך הדלק.. "; // oops, you ran out of fuel..
        public const string LOST_NO_FUEL_MEDIUM = "הייתם טובים, אבל נגמר לכם הדלק... תמשיכו לנסות ותגיעו רחוק יותר! "; // you (plural) were good, but ran out of fuel... keep trying and you will get further!
        public const string LOST_NO_FUEL_MEDIUM_SINGULAR = "היית טוב, אבל נגמר לך הדלק... newline תמשיך לנסות ותגיע רחוק יותר! "; // you were good, but ran out of fuel... / keep trying and you will get further!
        public const string LOST_NO_FUEL_HARD = " אייייי! זה היה קרוב...  הייתם מצויינים וכמעט והגעתם ליעד! "; // oh no! that was close... you (plural) were excellent and almost reached the destination!
        public const string LOST_NO_FUEL_HARD_SINGULAR = " אייייי! זה היה קרוב...  היית מצויין וכמעט והגעת ליעד! "; // oh no! that was close... you were excellent and almost reached the destination!
        public const string LOST_THREE_ANSWERS = "לא ענית על 3 שאלות newline ולכן נגמר המשחק"; // you did not answer 3 questions / so the game is over
        public const string LOST_THREE_ANSWERS_OTHER_PLAYER = "לא ענה על 3 שאלות ולכן סיים לשחק"; // did not answer 3 questions and so stopped playing
        public const string ROADBLOCK_AUTH = "רק נהג המונית יכול לענות על השאלה"; // only the taxi driver can answer the question
        public const string ROADBLOCK_WRITE_HERE = "הקלד תשובתך כאן..."; // type your answer here...
        public const string REACHED_ROADBLOCK_SOLO = "יפה מאוד, הגעת לתחנה"; // very nice, you reached the station
        public const string REACHED_ROADBLOCK_TEAM = "יפה מאוד, הגעתם לתחנה"; // very nice, you (plural) reached the station
        public const string END_GAME_SOLO = "שיחקת יפה מאוד, newline זכית ב X מטבעות "; // you played very well, / you won X coins
        public const string END_GAME_TEAM = "שיחקתם יפה מאוד, newline זכיתם ב X מטבעות "; // you (plural) played very well, / you won X coins
        public const string KM_LEFT = "X ק\"מ לתחנה הבאה"; // X km to the next station
        public const string KM_LEFT_MILLION = "X ק\"מ למיליון"; // X km to the million
        public const string KM_DROVE_SINGULAR = " ונסעת X ק\"מ "; // and you drove X km
        public const string KM_DROVE_TEAM = "ונסעתם X ק\"מ "; // and you (plural) drove X km
        public const string FIFTY_FIFTY_TOOLTIP = "שדרוג 50/50 פעיל newline בעוד X ק\"מ "; // the 50/50 upgrade becomes active / in X km
        public const string NEXT_QUESTION_TOOLTIP = "החלפת שאלה פעיל newline בעוד X ק\"מ "; // the question swap becomes active / in X km
        public const string EXTRA_FUEL_TOOLTIP = "תוספת דלק פעיל newline בעוד X ק\"מ "; // the extra fuel becomes active / in X km
    }

    public static class Game_Show_Messages
    {
        public const string WAITING_FOR_OTHER_PLAYERS = "מחכים לעוד X שחקנים newline כדי להתחיל"; // waiting for X more players / to start
        public const string INTRO_WELCOME = "ברוכים הבאים למשחק newline שבו תוכלו להרוויח newline פרסים נדירים"; // welcome to the game / in which you can earn / rare prizes
        public const string INTRO_GAME_RULES = "תשובה נכונה תעביר newline אתכם לסיבוב הבא newline2 טעות אחת ואתם בחוץ"; // a right answer takes you / to the next round / one mistake and you are out
        public const string INTRO_GAME_WINNER = "מי שישאר אחרון ינצח newline במשחק ויזכה ב... הפתעה! newline2 מוכנים?"; // whoever stays last wins / the game and gets... a surprise! / ready?
        public const string NO_WINNER = "המשחק הסתיים! newline אין לנו זוכה במשחק"; // the game is over! / we have no winner
        public const string COMPETITERS_LEFT = "סיבוב Y הסתיים newline נשארתם X שחקנים במשחק"; // round Y is over / X players are left in the game
        public const string ROUND_FOUR = "כל הכבוד סיבוב 3 הסתיים newline הרמה עולה וגם הפרסים"; // well done, round 3 is over / the level goes up and so do the prizes
        public const string ROUND_ELEVEN = "הצלחתם לשרוד עד עכשיו..  newline הפרסים נהיים שווים יותר"; // you survived so far.. / the prizes get more valuable
        public const string STAY_AFTER_LOST = "טעית, המשחק הסתיים  newline כדאי לך להישאר ולראות מי ינצח"; // you were wrong, the game is over / stay and see who wins
        public const string WINNER = "X הזוכה במשחק!  newline מזל טוב!"; // X is the winner of the game! / congratulations!
        public const string WINNER_YOU = "X ניצחת במשחק!  מזל טוב!"; // X, you won the game! congratulations!
        public const string END_GAME = "המשחק הסתיים newline נתראה במשחק הבא"; // the game is over / see you in the next game

        // for a player who is out and stays to watch; "X" is the round that ended
        public static readonly string[] LOSER_SPECTATOR =
        [
            "סיבוב X הסתיים newline כדאי לך להישאר ולראות מי ינצח",
            "סיבוב X הסתיים newline משחק צמוד, יש לך ניחוש מי ינצח?",
            "סיבוב X הסתיים newline זאת ההזדמנות שלך לעזור newline לשאר המשתתפים במשחק",
        ];

        // when every remaining player answered right; "X" is the round that ended
        public static readonly string[] EVERYONE_CORRECT =
        [
            "סיבוב X הסתיים newline כולכם צדקתם.. newline איזה משחק צמוד!",
            "סיבוב X הסתיים newline נהדר, כולכם ממשיכים לסיבוב הבא",
            "סיבוב X הסתיים newline אתם ממש טובים! ממשיכים...",
            "סיבוב X הסתיים newline אתם ממש חכמים!... newline נראה אתכם בסיבוב הבא",
            "סיבוב X הסתיים newline שיחקתם אותה! המשחק הזה newline הופך למותח ומעניין יותר",
        ];
    }
}
