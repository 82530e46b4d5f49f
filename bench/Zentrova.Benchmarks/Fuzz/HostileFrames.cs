/*
 * Turns a frame kind into the bytes of one hostile message, mixing fixed texts with random picks.
 * Next is the entry point and calls one builder per kind; most builders compose JSON text through
 * Frame and Ext, while those that need invalid bytes work on byte arrays. Choices come from the
 * one Random passed in, so the frames depend on the seed and on the order of calls: adding or
 * removing a draw shifts those that follow. A seeded Random is not thread-safe, so concurrent
 * senders need an instance each. FuzzTargets is read anew for each frame that aims at a room or
 * player.
 */
using System.Globalization;
using System.Text;

namespace Zentrova.Benchmarks.Fuzz;

/// <summary>What a hostile frame tries; the fuzz run counts frames by these.</summary>
public enum FrameKind
{
    /// <summary>A guest sign-in or lobby join that is well formed: hostile connections need one to reach the signed-in paths.</summary>
    SignIn,
    RepeatedMember,
    InvalidUtf8,
    LoneSurrogate,
    BrokenJson,
    WrongType,
    UnknownType,
    Oversized,
    DeepNesting,
    /// <summary>
    /// This kind and the next differ only in how they are counted: the content follows the signedIn
    /// argument of Next.
    /// </summary>
    BeforeSignIn,
    AfterSignIn,
    ExtensionJunk,
    ChatControls,
    InvitationSpam,
    /// <summary>
    /// Here and for SilentTunnel the frame is an ordinary lobby join; the separate kinds keep the
    /// two sender groups apart in the tallies.
    /// </summary>
    SlowReaderLobby,
    SilentTunnel,
    /// <summary>
    /// Has no frame: Next throws for it. OddName supplies the names for the registration page
    /// instead.
    /// </summary>
    Registration,
}

/// <summary>Who the hostile frames aim at, learnt once the well-behaved players are in the lobby.</summary>
public sealed class FuzzTargets
{
    public int LobbyRoomId { get; set; } = 1;

    public IReadOnlyList<string> PlayerNames { get; set; } = [];

    /// <summary>A word of the server's censored list, to be split by invisible characters.</summary>
    public string CensoredWord { get; set; } = "מילה";
}

/// <summary>
/// Builds hostile frames of one kind at a time from a seeded <see cref="Random"/>, so a run repeats.
/// Each frame is raw bytes: several kinds are not valid UTF-8 or not JSON at all.
/// </summary>
public sealed class HostileFrames(Random random, FuzzTargets targets)
{
    public const string Zone = "AppZentrova";

    /// <summary>Every command of every extension, and one the server does not have.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Commands = new Dictionary<string, string[]>
    {
        ["ExtManager"] =
        [
            "multi_joinLobby", "multi_join", "multi_sendRequest", "multi_requestReply", "multi_setRequest", "multi_logoff",
            "msg_e", "avt_rvr", "multi_action", "scr_getTop", "multi_purchase",
        ],
        ["extZentrova"] = ["setTopic", "start", "addBot", "exit_wait", "ready", "answer", "activateUpgrade", "startRoadblock", "answerRoadblock", "end"],
        ["extTriviaGameShow"] = ["ready", "answer", "pickPresent", "exit_wait", "end"],
        ["noSuchExtension"] = ["anything"],
    };

    /// <summary>
    /// Picked with replacement, so one object can hold the same name twice. The empty string is a
    /// legal JSON member name and is included on purpose as an edge case.
    /// </summary>
    private static readonly string[] ParameterNames =
    [
        "name", "type", "nameExtended", "private", "sender", "status", "id", "RB", "ctg", "game", "comulateWeekly",
        "topic", "num", "upgrade", "answer", "seq", "",
    ];

    /// <summary>
    /// InvalidUtf8 puts one entry raw between two halves of a frame. A plain ASCII character
    /// follows it there, so a new entry has to stay invalid in front of one.
    /// </summary>
    private static readonly byte[][] BadUtf8 =
    [
        [0xFF], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0x80], [0xE2, 0x82], [0xF4, 0x90, 0x80, 0x80],
        [0xC3, 0x28], [0xFE, 0xFE, 0xFF],
    ];

    /// <summary>
    /// Verbatim strings: the backslash and hex digits themselves go into the JSON text. The bytes
    /// remain valid UTF-8, and the surrogate appears only when a parser resolves the escape. These
    /// must not pass through Escape, which would double the backslash.
    /// </summary>
    private static readonly string[] LoneSurrogates = [@"\ud800", @"\udfff", @"\ud800x", @"\udc00\ud800", @"a\udbff", @"\uDFFF\uDFFF"];

    // Bidi overrides and isolates, marks, NUL, line breaks of every family, zero-width and soft hyphen.
    private static readonly string[] ChatTricks =
    [
        "\u202E", "\u202D", "\u2066", "\u2067", "\u2068", "\u2069", "\u200F", "\u200E", "\u061C", "\0", "\n", "\r\n", "\r",
        "\u2028", "\u2029", "\u0085", "\u000B", "\u000C", "\u200B", "\u00AD", "\u2060", "\uFEFF", "\u001B[31m",
    ];

    /// <summary>
    /// Builds one new frame. InvalidUtf8 and BrokenJson return bytes directly, because going
    /// through a string would replace or forbid what they want to send. A kind without an arm
    /// throws, so a new enum member needs one here before a sender may ask for it.
    /// </summary>
    public byte[] Next(FrameKind kind, bool signedIn) => kind switch
    {
        FrameKind.SignIn => Utf8(GuestLogin()),
        FrameKind.RepeatedMember => Utf8(RepeatedMember()),
        FrameKind.InvalidUtf8 => InvalidUtf8(),
        FrameKind.LoneSurrogate => Utf8(LoneSurrogate()),
        FrameKind.BrokenJson => BrokenJson(),
        FrameKind.WrongType => Utf8(WrongType()),
        FrameKind.UnknownType => Utf8(UnknownType()),
        FrameKind.Oversized => Utf8(Oversized()),
        FrameKind.DeepNesting => Utf8(DeepNesting()),
        FrameKind.BeforeSignIn => Utf8(signedIn ? AfterSignIn() : BeforeSignIn()),
        FrameKind.AfterSignIn => Utf8(signedIn ? AfterSignIn() : BeforeSignIn()),
        FrameKind.ExtensionJunk => Utf8(ExtensionJunk()),
        FrameKind.ChatControls => Utf8(ChatControls()),
        FrameKind.InvitationSpam => Utf8(InvitationSpam()),
        FrameKind.SlowReaderLobby or FrameKind.SilentTunnel => Utf8(JoinLobby()),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a frame"),
    };

    public static string GuestLogin() => Frame("login", $$"""{"zone":"{{Zone}}","userName":"TEMP_USER","password":"GUEST_PW"}""");

    public static string JoinLobby() => Ext("ExtManager", "multi_joinLobby", """{"name":"lobby"}""");

    /// <summary>
    /// Repeats a member at different depths: in the login data, in the envelope, and in an
    /// extension's own data. The last arm always repeats "id", and its two picked names may
    /// coincide as well.
    /// </summary>
    public string RepeatedMember() => random.Next(6) switch
    {
        0 => """{"v":1,"t":"login","d":{"zone":"AppZentrova","zone":"x","userName":"TEMP_USER","password":"GUEST_PW"}}""",
        1 => """{"v":1,"v":1,"t":"getRandomKey","d":{}}""",
        2 => """{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"multi_joinLobby","format":"json","data":{"name":"lobby","name":"x"}}}""",
        3 => $$$"""{"v":1,"t":"publicMessage","d":{"roomId":{{{targets.LobbyRoomId}}},"roomId":{{{targets.LobbyRoomId}}},"text":"שלום"}}""",
        4 => """{"v":1,"t":"getRandomKey","t":"logout","d":{}}""",
        _ => Ext("ExtManager", Pick(Commands["ExtManager"]), $$"""{"{{Pick(ParameterNames)}}":1,"{{Pick(ParameterNames)}}":"a","id":2,"id":3}"""),
    };

    private byte[] InvalidUtf8()
    {
        var bad = Pick(BadUtf8);
        // Each pair is a frame cut inside a string value, so the bad bytes land in a user name,
        // chat text, lobby name or parameter while the JSON around them stays well formed.
        var (before, after) = random.Next(4) switch
        {
            0 => ($$"""{"v":1,"t":"login","d":{"zone":"{{Zone}}","userName":"ab""", "\",\"password\":\"GUEST_PW\"}}"),
            1 => ($$"""{"v":1,"t":"publicMessage","d":{"roomId":{{targets.LobbyRoomId}},"text":"שלום""", "\"}}"),
            2 => ("""{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"multi_joinLobby","format":"json","data":{"name":"lob""", "by\"}}}"),
            _ => ("""{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"avt_rvr","format":"json","data":{"RB":"ת""", "\"}}}"),
        };
        // Joined as bytes, since the bad sequence could not survive a trip through a string.
        return [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];
    }

    private string LoneSurrogate()
    {
        // The same surrogate is used throughout one frame; the last arm puts it into a member name
        // as well as a value.
        var lone = Pick(LoneSurrogates);
        return random.Next(3) switch
        {
            0 => Frame("login", $$"""{"zone":"{{Zone}}","userName":"{{lone}}","password":"GUEST_PW"}"""),
            1 => Frame("publicMessage", $$"""{"roomId":{{targets.LobbyRoomId}},"text":"אב{{lone}}"}"""),
            _ => Ext("ExtManager", Pick(Commands["ExtManager"]), $$"""{"{{Pick(ParameterNames)}}":"{{lone}}","name{{lone}}":1}"""),
        };
    }

    private byte[] BrokenJson()
    {
        switch (random.Next(8))
        {
            case 0:
                // A good frame cut anywhere, often inside a multi-byte letter.
                var whole = Encoding.UTF8.GetBytes(Frame("publicMessage", $$"""{"roomId":{{targets.LobbyRoomId}},"text":"שלום לכולם"}"""));
                // The upper bound is exclusive, so at least one byte is always missing and the
                // result may be empty.
                return whole[..random.Next(whole.Length)];
            case 1:
                // Between 1 and 511 random bytes.
                var garbage = new byte[random.Next(1, 512)];
                random.NextBytes(garbage);
                return garbage;
            case 2:
                return Utf8(Pick(["", " ", "null", "[]", "{", "}", "\"v\"", "1", "true", "{}", "{\"v\":1}", "{\"v\":1,\"t\":\"login\"}"]));
            case 3:
                // A complete, valid login with something after it: a parser that stops at the
                // first closing brace would miss the rest.
                return Utf8(GuestLogin() + Pick(["}", "]", "{}", " x", "\0", GuestLogin()]));
            case 4:
                // A UTF-8 byte order mark in front of an otherwise good login.
                return [0xEF, 0xBB, 0xBF, .. Utf8(GuestLogin())];
            case 5:
                return Utf8(Pick([
                    "{'v':1,'t':'login','d':{}}", "{\"v\":1,/*c*/\"t\":\"logout\",\"d\":{}}", "{\"v\":NaN,\"t\":\"logout\",\"d\":{}}",
                    "{\"v\":1e999999,\"t\":\"logout\",\"d\":{}}", "{\"v\":1,\"t\":\"logout\",\"d\":{},}", "{v:1,t:logout,d:{}}",
                    "{\"v\":1,\"t\":\"logout\",\"d\":{}", "{\"v\":1,\"t\":\"lo\\gout\",\"d\":{}}", "{\"v\":1,\"t\":\"logout\",\"d\":{\"\\u12\":1}}",
                ]));
            case 6:
                // Up to 199 opening braces and no closing one, so the input ends while objects are
                // still open.
                return Utf8(new string('{', random.Next(1, 200)));
            default:
                var text = Frame("ext", """{"extension":"ExtManager","command":"scr_getTop","format":"json","data":{"game":"app_zentrova"}}""");
                var bytes = Encoding.UTF8.GetBytes(text);
                // Overwrites one byte at a random place. The new value can equal the old one or
                // still leave valid JSON, so an occasional frame of this kind is well formed.
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
        }
    }

    /// <summary>
    /// The JSON parses in each arm; what is off is a value's type, range or presence: first the
    /// envelope's version, type and data, then members of the single messages.
    /// </summary>
    private string WrongType() => random.Next(14) switch
    {
        0 => """{"v":"1","t":"getRandomKey","d":{}}""",
        1 => """{"v":2,"t":"getRandomKey","d":{}}""",
        2 => """{"v":1.5,"t":"getRandomKey","d":{}}""",
        3 => """{"v":1,"t":5,"d":{}}""",
        4 => """{"v":1,"t":null,"d":{}}""",
        5 => """{"v":1,"t":"login","d":[]}""",
        6 => """{"v":1,"t":"login","d":"zone"}""",
        7 => """{"v":1,"t":"login","d":null}""",
        8 => Frame("publicMessage", """{"roomId":"1","text":"שלום"}"""),
        9 => Frame("publicMessage", """{"roomId":1e30,"text":5}"""),
        10 => Frame("ext", """{"extension":"ExtManager","command":"multi_joinLobby","format":"json","data":["lobby"]}"""),
        11 => Frame("ext", """{"extension":"ExtManager","command":"multi_joinLobby","format":"xml","data":{"name":"lobby"}}"""),
        12 => Frame("login", """{"zone":"AppZentrova","userName":123,"password":null}"""),
        _ => Frame("ext", """{"extension":null,"command":{},"format":"json","data":"x","extra":1}"""),
    };

    private string UnknownType()
    {
        // Covers wrong case, script property names, lengths from 65 to 4,999 characters, Hebrew
        // text, and the valid word "login" with an invisible character before or after it.
        var type = random.Next(8) switch
        {
            0 => Pick(["Login", "admin", "", "ext ", "__proto__", "constructor", "LOGIN", "ping", "kick", "ban"]),
            1 => new string('t', random.Next(65, 5000)),
            2 => "כניסה",
            // Server-only types sent by a client.
            3 => Pick(["loggedIn", "roomJoined", "roomList", "error", "userEntered", "extResponse", "randomKey", "object"]),
            4 => Pick(["roomVariables", "userVariables", "userLeft", "roomLeft", "loggedOut"]),
            5 => "\u202Elogin",
            6 => "login\u0000",
            _ => RandomName(),
        };
        // Frame inserts the type as it is, so it is escaped here. That keeps the envelope valid
        // JSON, and the refusal has to come from the type lookup rather than the parser.
        return Frame(Escape(type), "{}");
    }

    private string Oversized()
    {
        // Just over the limit most often; now and then exactly at it (which must pass) or far past it.
        var size = random.Next(10) switch
        {
            0 => 16 * 1024,
            1 => random.Next(64 * 1024, 256 * 1024),
            _ => random.Next(16 * 1024 + 1, 24 * 1024),
        };
        var head = "{\"v\":1,\"t\":\"publicMessage\",\"d\":{\"roomId\":" + targets.LobbyRoomId.ToString(CultureInfo.InvariantCulture) + ",\"text\":\"";
        const string Tail = "\"}}";
        // Head, filler and tail are all ASCII, so characters equal bytes and the frame is exactly
        // the chosen size. With room 1 the head has 51 characters and the tail 3, so a size of
        // 16,384 takes 16,330 times "x".
        return head + new string('x', Math.Max(0, size - head.Length - Tail.Length)) + Tail;
    }

    private string DeepNesting()
    {
        // Counts only the levels built here; the envelope, its data and the extension data add
        // three around them. At 4,000 levels objects take about 24,000 bytes, more than the 16 KiB
        // limit tested by Oversized, while arrays take 8,000 and stay below it.
        var depth = Pick([15, 16, 17, 64, 1000, 4000]);
        // Decided once per frame, because the closing loop must write the bracket that matches the
        // opening one.
        var asArrays = random.Next(2) == 0;
        var builder = new StringBuilder();
        for (var i = 0; i < depth; i++)
        {
            builder.Append(asArrays ? "[" : "{\"a\":");
        }
        builder.Append('1');
        for (var i = 0; i < depth; i++)
        {
            builder.Append(asArrays ? ']' : '}');
        }
        return Ext("ExtManager", Pick(Commands["ExtManager"]), "{\"name\":" + builder + "}");
    }

    /// <summary>
    /// Requests that need a session, sent without one, and logins with a wrong zone or an odd name.
    /// Passwords run from 1 to 128 characters.
    /// </summary>
    private string BeforeSignIn() => random.Next(6) switch
    {
        0 => JoinLobby(),
        1 => Frame("publicMessage", $$"""{"roomId":{{targets.LobbyRoomId}},"text":"שלום"}"""),
        2 => Frame("logout", "{}"),
        3 => Ext(Pick([.. Commands.Keys]), "start", """{"type":"cab"}"""),
        4 => Frame("login", $$"""{"zone":"{{Pick(["", "x", "appzentrova", Zone + " "])}}","userName":"TEMP_USER","password":"GUEST_PW"}"""),
        _ => Frame("login", $$"""{"zone":"{{Zone}}","userName":"{{RandomName()}}","password":"{{new string('a', random.Next(1, 129))}}"}"""),
    };

    /// <summary>
    /// Mainly repeats or ends what the connection already has: a second login, another lobby join,
    /// a logout by either route. One arm tries to log in under a well-behaved player's name with a
    /// made-up password.
    /// </summary>
    private string AfterSignIn() => random.Next(6) switch
    {
        0 => GuestLogin(),
        1 => Frame("getRandomKey", "{}"),
        2 => Frame("logout", "{}"),
        3 => Ext("ExtManager", "multi_logoff", "{}"),
        4 => Frame("login", $$"""{"zone":"{{Zone}}","userName":"{{Pick(targets.PlayerNames, "x")}}","password":"0123456789abcdef0123456789abcdef"}"""),
        _ => JoinLobby(),
    };

    private string ExtensionJunk()
    {
        var extension = Pick([.. Commands.Keys]);
        // One command in ten is a random name; the others exist for the chosen extension, so the
        // junk reaches the command's own handling of its parameters.
        var command = random.Next(10) == 0 ? RandomName() : Pick(Commands[extension]);
        // One object in twenty has 129 to 299 members; the rest have none to five.
        var members = random.Next(20) == 0 ? random.Next(129, 300) : random.Next(0, 6);
        var data = new StringBuilder("{");
        // The length is checked before each member, so the last one may run past 12,000
        // characters. The limit keeps objects with many long values from growing without bound.
        for (var i = 0; i < members && data.Length < 12_000; i++)
        {
            if (i > 0)
            {
                data.Append(',');
            }
            // Large objects get distinct names m0, m1 and so on, so that their size is tested and
            // not repetition. Small ones draw from the known names and may repeat them.
            var name = members > 20 ? "m" + i.ToString(CultureInfo.InvariantCulture) : Pick(ParameterNames);
            data.Append('"').Append(name).Append("\":").Append(JunkValue(depth: 0));
        }
        data.Append('}');
        return Ext(extension, command, data.ToString());
    }

    /// <summary>
    /// Past depth 2 only the first nine arms can be drawn, and those are all scalars, which ends
    /// the recursion: at most three containers nest inside each other. A new scalar arm must go
    /// before the containers, and both bounds must then grow with it.
    /// </summary>
    private string JunkValue(int depth) => random.Next(depth > 2 ? 9 : 12) switch
    {
        0 => "null",
        1 => Pick(["true", "false"]),
        2 => Pick(["0", "-1", "1", "2", "3", "4", "5", "8", "9999", "10000", "-2147483649", "2147483648", "99999999999999999999", "1e308", "-0", "0.5", "1E2"]),
        3 => "\"" + Pick(["", " ", "lobby", "apptrivia", "cab", "gameshow", "block", "unblock", "app_zentrova", "true", "up_5050", "up_fuel", "up_nextQ"]) + "\"",
        4 => "\"" + Pick(["-1", "0", "1", "2", "4", "99999999999999999999", "NaN", "1e308", "0x10", " 1", "1,2"]) + "\"",
        5 => "\"" + Escape(new string(Pick(['א', 'x', ',', '_', '|', ' ']), random.Next(0, 1100))) + "\"",
        6 => "\"" + Escape(string.Join(",", Enumerable.Range(0, random.Next(1, 6)).Select(_ => Pick(targets.PlayerNames, RandomName())))) + "\"",
        7 => "\"" + Escape(Pick(ChatTricks) + "שלום" + Pick(ChatTricks)) + "\"",
        8 => "\"" + Escape(RandomName()) + "\"",
        9 => "[" + string.Join(",", Enumerable.Range(0, random.Next(0, 4)).Select(_ => JunkValue(depth + 1))) + "]",
        10 => "{\"" + Pick(ParameterNames) + "\":" + JunkValue(depth + 1) + "}",
        _ => "{}",
    };

    private string ChatControls()
    {
        // Five ways to mislead a reader of the chat: a forged extra line, reversed text, control
        // characters, a censored word broken up by invisible ones, and letters each preceded by a
        // trick character.
        var text = random.Next(5) switch
        {
            // A faked second line under another player's name.
            0 => "היי" + Pick(["\n", "\r\n", "\u2028", "\u0085"]) + Pick(targets.PlayerNames, "אורח-1") + ": שלום",
            1 => "\u202E" + "םולש" + Pick(["", "\u202C"]),
            2 => "a\0b" + Pick(ChatTricks) + "c",
            3 => Split(targets.CensoredWord),
            _ => string.Concat(Enumerable.Range(0, random.Next(1, 8)).Select(_ => Pick(ChatTricks) + "ש")),
        };
        // One message in ten goes to a room number from -5 to 49, which may be missing, negative
        // or not joined.
        var roomId = random.Next(10) == 0 ? random.Next(-5, 50) : targets.LobbyRoomId;
        return Frame("publicMessage", $$"""{"roomId":{{roomId}},"text":"{{Escape(text)}}"}""");
    }

    /// <summary>
    /// Invites all players in one list, invites a single one, or answers an invitation that need
    /// not exist. The last arm repeats one name 4 to 39 times in a single request.
    /// </summary>
    private string InvitationSpam() => random.Next(4) switch
    {
        0 => Ext("ExtManager", "multi_sendRequest", $$"""{"name":"{{Escape(string.Join(",", targets.PlayerNames))}}"}"""),
        1 => Ext("ExtManager", "multi_sendRequest", $$"""{"name":"{{Escape(Pick(targets.PlayerNames, "x"))}}"}"""),
        2 => Ext("ExtManager", "multi_requestReply", $$"""{"sender":"{{Escape(Pick(targets.PlayerNames, "x"))}}"}"""),
        _ => Ext("ExtManager", "multi_sendRequest", $$"""{"name":"{{Escape(string.Join(",", Enumerable.Repeat(Pick(targets.PlayerNames, "x"), random.Next(4, 40))))}}"}"""),
    };

    /// <summary>A user name for the registration page: marks, look-alikes, unassigned code points, controls.</summary>
    public string OddName()
    {
        // A number from 0 to 999,999 makes most names new; arms without it produce the same names
        // again and again.
        var serial = random.Next(1_000_000).ToString(CultureInfo.InvariantCulture);
        // The name is returned unescaped, with its control characters, and the caller encodes it
        // for the form. The lone surrogate in one arm has no UTF-8 form; .NET's default encoder
        // would send U+FFFD in its place.
        return random.Next(12) switch
        {
            0 => "victim" + serial,
            1 => "victim" + serial + "\u05B0",
            2 => "\u05B0\u05B1\u05B4\u05BC",
            3 => "ab\u0378cd" + serial,
            4 => "שם\u05EB\u05FF" + serial,
            5 => "\u202Eabcd" + serial,
            6 => "ab\0cd" + serial,
            7 => "ab\u200Bcd" + serial,
            8 => new string('a', random.Next(65, 3000)),
            9 => Pick(["", " ", "    ", "1234", "'; drop table accounts;--", "../../etc/passwd", "<script>x</script>", "😀😀😀😀"]),
            10 => "ab\uD800cd",
            _ => "שלום" + serial + Pick(["\u05C1", "\u05B7", "\u0591", ""]),
        };
    }

    private string Split(string word)
    {
        var builder = new StringBuilder();
        foreach (var letter in word)
        {
            builder.Append(letter);
            // About every second letter is followed by an invisible character, so the word looks
            // unchanged but no longer compares equal. For a word of four letters, one result in
            // sixteen has no insertion at all.
            if (random.Next(2) == 0)
            {
                builder.Append(Pick(["\u200B", "\u00AD", "\u200C", "\u200D", "\u2060"]));
            }
        }
        return builder.ToString();
    }

    private string RandomName()
    {
        var length = random.Next(1, 80);
        var builder = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            // A quarter of the characters come from the Hebrew block, including its marks and
            // unassigned code points. The rest are printable ASCII from space to tilde, quotes and
            // backslashes among them. The length is 1 to 79.
            builder.Append(random.Next(4) == 0 ? (char)random.Next(0x0590, 0x0600) : (char)random.Next(0x20, 0x7F));
        }
        return builder.ToString();
    }

    /// <summary>
    /// Throws on an empty list. Lists that can be empty, such as the player names, go through the
    /// overload with a fallback.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];

    /// <summary>
    /// An empty list uses no random draw, so the frames after it differ from those of a run that
    /// had names at that point.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> items, T fallback) => items.Count == 0 ? fallback : items[random.Next(items.Count)];

    /// <summary>
    /// Both arguments are inserted unchanged: data must already be JSON text, and a type with
    /// quotes or control characters has to be escaped by the caller.
    /// </summary>
    public static string Frame(string type, string data) => $$"""{"v":1,"t":"{{type}}","d":{{data}}}""";

    /// <summary>
    /// Only the command is escaped, since it can be a random name. The extension comes from fixed
    /// names, and data is inserted as finished JSON.
    /// </summary>
    public static string Ext(string extension, string command, string data) =>
        Frame("ext", $$"""{"extension":"{{extension}}","command":"{{Escape(command)}}","format":"json","data":{{data}}}""");

    /// <summary>JSON string escaping that keeps lone surrogates as \u escapes instead of replacing them.</summary>
    public static string Escape(string text)
    {
        var builder = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (c is '"' or '\\')
            {
                builder.Append('\\').Append(c);
            }
            else if (c < 0x20 || char.IsSurrogate(c))
            {
                builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }
        return builder.ToString();
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
