/*
 * Pins down the wire format of ProtocolCodec: messages survive encoding and decoding, and broken
 * or oversized frames come back as a failed result with an error code instead of an exception. A
 * frame is a JSON object with a version "v", a type name "t" and data "d". Samples feeds the
 * round-trip test and the check that the codec's registered types are all covered, so a new
 * message type needs an entry there. WithRawBytes builds frames whose bytes are not valid UTF-8.
 * The last tests cover Hebrew text and the joining of frames into a batch.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Tests.Protocol;

public class ProtocolCodecTests
{
    /// <summary>
    /// Covers a number, a text, a boolean and a null, the last standing for a removed variable.
    /// Static fields are initialised in textual order, so this one and SomeUser must stay above
    /// Samples, or the samples would be built with null in their place.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, JsonElement> SomeVariables = new Dictionary<string, JsonElement>
    {
        ["km"] = VariableValue.Of(1250),
        ["topic"] = VariableValue.Of("היסטוריה"),
        ["RB"] = VariableValue.Of(true),
        ["gone"] = VariableValue.Null,
    };

    private static readonly UserInfo SomeUser = new() { Id = 7, Name = "אורח_3", Variables = new Dictionary<string, JsonElement> { ["guest"] = VariableValue.Of("1") } };

    /// <summary>One filled-in sample of every message type.</summary>
    public static readonly Message[] Samples =
    [
        new RandomKeyRequest(),
        new LoginRequest { Zone = "AppZentrova", UserName = "moshe", Password = "0123456789ABCDEF0123456789ABCDEF" },
        new LogoutRequest(),
        new ExtensionRequest { Extension = "extZentrova", Command = "answer", Data = new JsonObject { ["num"] = 2, ["denyRequest"] = "true", ["flag"] = false } },
        new PublicMessageRequest { RoomId = 3, Text = "שלום לכולם" },
        new RandomKeyMessage { Key = "A1B2C3" },
        new LoggedInMessage { UserId = 7, UserName = "moshe" },
        new LoggedOutMessage(),
        new ExtensionResponseMessage { Extension = "ExtManager", Data = new JsonObject { ["_cmd"] = "logOK", ["name"] = "אורח_3" } },
        new ObjectMessage { SenderId = 7, Data = new JsonObject { ["a"] = 1 } },
        new RoomListMessage { Rooms = [new RoomInfo { Id = 1, Name = "lobby", UserCount = 2, Capacity = 5000 }, new RoomInfo { Id = 2, Name = "apptc_7", UserCount = 1, Capacity = 4, IsGame = true, Variables = SomeVariables }] },
        new RoomJoinedMessage { Room = new RoomInfo { Id = 1, Name = "lobby", UserCount = 1, Capacity = 5000, IsLimbo = false, Users = [SomeUser] } },
        new RoomLeftMessage { RoomId = 2 },
        new RoomVariablesMessage { RoomId = 2, Variables = SomeVariables },
        new UserVariablesMessage { UserId = 7, Variables = SomeVariables },
        new UserEnteredMessage { RoomId = 1, User = SomeUser },
        new UserLeftMessage { RoomId = 1, UserId = 7, UserName = "אורח_3" },
        new UsersEnteredMessage { RoomId = 1, Users = [SomeUser, new UserInfo { Id = 8, Name = "dana" }] },
        new UsersLeftMessage { RoomId = 1, Users = [new LeftUser { Id = 7, Name = "אורח_3" }] },
        new RoomListChangedMessage
        {
            Added = [new RoomInfo { Id = 2, Name = "apptc_7_1", UserCount = 1, Capacity = 4, IsGame = true, Variables = SomeVariables }],
            Changed = [new RoomInfo { Id = 3, Name = "apptg_8_2", UserCount = 5, Capacity = 8, IsGame = true }],
            Removed = [4, 5],
        },
        new ErrorMessage { Code = ErrorCodes.RateLimited, Text = "slow down" },
    ];

    /// <summary>
    /// Wraps the samples for MemberData, which turns each one into its own test case.
    /// </summary>
    public static TheoryData<Message> AllSamples()
    {
        var data = new TheoryData<Message>();
        foreach (var sample in Samples)
        {
            data.Add(sample);
        }
        return data;
    }

    [Fact]
    public void Every_message_type_has_a_round_trip_sample()
    {
        // The check runs from the codec's registered types to the samples: a type registered
        // without a sample fails here, before its missing round trip can go unnoticed.
        var sampled = Samples.Select(s => s.GetType()).ToHashSet();
        Assert.All(ProtocolCodec.MessageTypes.Values, type => Assert.Contains(type, sampled));
    }

    [Theory]
    [MemberData(nameof(AllSamples))]
    public void Message_round_trips_through_its_encoding(Message message)
    {
        var frame = ProtocolCodec.Encode(message);
        var decoded = ProtocolCodec.Decode(frame, ProtocolLimits.MaxServerFrameBytes);

        Assert.True(decoded.IsSuccess, decoded.ErrorText);
        // IsType wants the exact type, so a decoded base or sibling type would fail.
        Assert.IsType(message.GetType(), decoded.Message);
        // The messages hold JSON objects and dictionaries that do not compare by content, so
        // equality is tested on the encoded text: encoding the decoded message must give the same
        // frame again.
        Assert.Equal(Encoding.UTF8.GetString(frame), Encoding.UTF8.GetString(ProtocolCodec.Encode(decoded.Message!)));
    }

    [Fact]
    public void Frame_carries_version_and_type_name()
    {
        // Read with JsonDocument and not with the codec, so the names seen by the other side are
        // fixed here. A member renamed for both encoding and decoding would still pass the round
        // trip, but not this test.
        using var document = JsonDocument.Parse(ProtocolCodec.Encode(new RoomLeftMessage { RoomId = 4 }));

        Assert.Equal(1, document.RootElement.GetProperty("v").GetInt32());
        Assert.Equal("roomLeft", document.RootElement.GetProperty("t").GetString());
        Assert.Equal(4, document.RootElement.GetProperty("d").GetProperty("roomId").GetInt32());
    }

    [Fact]
    public void Removed_variable_travels_as_null()
    {
        var decoded = (RoomVariablesMessage)ProtocolCodec.Decode(ProtocolCodec.Encode(new RoomVariablesMessage { RoomId = 1, Variables = SomeVariables }), ProtocolLimits.MaxServerFrameBytes).Message!;

        // The removed variable must still be in the dictionary with a null value; if the key were
        // dropped, the receiver could not tell removed from unchanged.
        Assert.Equal(JsonValueKind.Null, decoded.Variables["gone"].ValueKind);
        Assert.Equal("1250", VariableValue.AsText(decoded.Variables["km"]));
    }

    /// <summary>
    /// Malformed covers a wrong shape: cut-off or non-JSON text, a missing, null or unknown member,
    /// or a wrong JSON type. A version sent as the text "1" is therefore malformed, while the
    /// number 2 is an unsupported version. InvalidField is for a frame of the right shape whose
    /// value is not allowed, such as an empty zone or an object as a variable's value.
    /// </summary>
    [Theory]
    [InlineData("""{"v":1,"t":"login","d":{"zone":"AppZentrova","userName":"mo""", ErrorCodes.Malformed)]
    [InlineData("not json at all", ErrorCodes.Malformed)]
    [InlineData("[1,2,3]", ErrorCodes.Malformed)]
    [InlineData("""{"t":"logout","d":{}}""", ErrorCodes.Malformed)]
    [InlineData("""{"v":"1","t":"logout","d":{}}""", ErrorCodes.Malformed)]
    [InlineData("""{"v":2,"t":"logout","d":{}}""", ErrorCodes.UnsupportedVersion)]
    [InlineData("""{"v":1,"t":"launchMissiles","d":{}}""", ErrorCodes.UnknownType)]
    [InlineData("""{"v":1,"t":"logout"}""", ErrorCodes.Malformed)]
    [InlineData("""{"v":1,"t":"login","d":{"zone":"AppZentrova","userName":5,"password":"x"}}""", ErrorCodes.Malformed)]
    [InlineData("""{"v":1,"t":"login","d":{"zone":"AppZentrova","password":"x"}}""", ErrorCodes.Malformed)]
    [InlineData("""{"v":1,"t":"login","d":{"zone":"AppZentrova","userName":null,"password":"x"}}""", ErrorCodes.Malformed)]
    [InlineData("""{"v":1,"t":"logout","d":{"extra":1}}""", ErrorCodes.Malformed)]
    [InlineData("""{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"x","data":[1]}}""", ErrorCodes.Malformed)]
    [InlineData("""{"v":1,"t":"publicMessage","d":{"roomId":"one","text":"hi"}}""", ErrorCodes.Malformed)]
    [InlineData("""{"v":1,"t":"login","d":{"zone":"","userName":"moshe","password":"x"}}""", ErrorCodes.InvalidField)]
    [InlineData("""{"v":1,"t":"roomVariables","d":{"roomId":1,"variables":{"km":{"nested":1}}}}""", ErrorCodes.InvalidField)]
    public void Bad_frame_is_refused_with_its_reason(string frame, string expectedCode)
    {
        // Only the size limit is passed in, not a direction, so the roomVariables row gets as far
        // as its field check under the client limit.
        var decoded = ProtocolCodec.Decode(Encoding.UTF8.GetBytes(frame), ProtocolLimits.MaxClientFrameBytes);

        Assert.False(decoded.IsSuccess);
        Assert.Equal(expectedCode, decoded.ErrorCode);
    }

    /// <summary>Frames a hostile peer sends; each must be refused with a reason, never throw. "&lt;FF&gt;" stands for a raw byte.</summary>
    [Theory]
    [InlineData("""{"v":1,"t":"logout","t":"logout","d":{}}""")]
    [InlineData("""{"v":1,"t":"login","d":{"zone":"AppZentrova","zone":"x","userName":"a","password":"p"}}""")]
    [InlineData("""{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"multi_joinLobby","data":{"name":"lobby","name":"x"}}}""")]
    [InlineData("""{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"x","data":{"a":[{"b":1,"b":2}]}}}""")]
    [InlineData("""{"v":1,"t":"roomVariables","d":{"roomId":1,"variables":{"km":1,"km":2}}}""")]
    [InlineData("""{"v":1,"t":"userEntered","d":{"roomId":1,"user":{"id":1,"name":"a","variables":{"g":"1","g":"2"}}}}""")]
    [InlineData("""{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"multi_joinLobby","data":{"name":"lo<FF>by"}}}""")]
    [InlineData("""{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"x","data":{"name":"<ED><A0><80>"}}}""")]
    [InlineData("""{"v":1,"t":"publicMessage","d":{"roomId":1,"text":"<D7>"}}""")]
    [InlineData("""{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"x","data":{"<C0><AF>":1}}}""")]
    [InlineData("""{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"multi_joinLobby","data":{"name":"\uD800"}}}""")]
    [InlineData("""{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"x","data":{"\uD800":1}}}""")]
    [InlineData("""{"v":1,"t":"roomVariables","d":{"roomId":1,"variables":{"topic":"\uDC00x"}}}""")]
    [InlineData("""{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"x","data":{"list":["\uD83D"]}}}""")]
    [InlineData("""{"v":1,"t":"\uD800","d":{}}""")]
    [InlineData("""{"v":1,"t":"roomJoined","d":{"room":{"id":1,"name":"a","userCount":1,"capacity":1,"variables":{"topic":"<FF>"}}}}""")]
    [InlineData("""{"v":1,"t":"roomList","d":{"rooms":[{"id":1,"name":"a","userCount":1,"capacity":1,"variables":{"topic":"\uDBFF"}}]}}""")]
    [InlineData("""{"v":1,"t":"userEntered","d":{"roomId":1,"user":{"id":1,"name":"a","variables":{"\uDC00":"1"}}}}""")]
    [InlineData("""{"v":1,"t":"publicMessage","d":{"roomId":99999999999999999999,"text":"hi"}}""")]
    [InlineData("""{"v":1,"t":"publicMessage","d":{"roomId":1e999,"text":"hi"}}""")]
    [InlineData("""{"v":1,"t":"publicMessage","d":{"roomId":NaN,"text":"hi"}}""")]
    [InlineData("""{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"x","data":null}}""")]
    [InlineData("""{"v":1,"t":"userEntered","d":{"roomId":1,"user":null}}""")]
    [InlineData("""{"v":1,"t":"roomList","d":{"rooms":null}}""")]
    [InlineData("""{"v":1,"t":"roomList","d":{"rooms":{"id":1}}}""")]
    [InlineData("""{"v":1,"t":"roomVariables","d":{"roomId":1,"variables":[1]}}""")]
    [InlineData("""{"v":1,"t":"roomJoined","d":{"room":{"id":1,"name":"a","userCount":1,"capacity":1,"users":7}}}""")]
    [InlineData("""{"v":1,"t":"error","d":{"code":"x","text":{"a":1}}}""")]
    public void Hostile_frame_is_refused_without_throwing(string frame)
    {
        // The rows fall into groups: duplicate members at several depths, bytes that are not
        // UTF-8, escaped lone surrogates, numbers that do not fit, and null or a wrong type where
        // an object, list or text belongs. Among the bytes, D7 is a lead byte with nothing after
        // it, ED A0 80 encodes a surrogate and C0 AF is an overlong form. The bad text is also put
        // in member names, nested data and the type name, so a check on top-level values alone
        // would not pass.
        var decoded = ProtocolCodec.Decode(WithRawBytes(frame), ProtocolLimits.MaxServerFrameBytes);

        Assert.False(decoded.IsSuccess);
        // The exact code is left open, but UnknownType is not accepted: a type name holding a lone
        // surrogate must be refused as broken text, not looked up as a name.
        Assert.Contains(decoded.ErrorCode, new[] { ErrorCodes.Malformed, ErrorCodes.InvalidField, ErrorCodes.UnsupportedVersion });
        Assert.False(string.IsNullOrEmpty(decoded.ErrorText));
    }

    /// <summary>
    /// The counterpart to the refused rows: a complete surrogate pair is valid. Both the escapes
    /// D83D DE00 and the bytes F0 9F 98 80 must decode to U+1F600.
    /// </summary>
    [Theory]
    [InlineData("""{"v":1,"t":"publicMessage","d":{"roomId":1,"text":"\uD83D\uDE00 שלום \u05E9"}}""", "\U0001F600 שלום ש")]
    [InlineData("""{"v":1,"t":"publicMessage","d":{"roomId":1,"text":"<F0><9F><98><80>"}}""", "\U0001F600")]
    public void Escaped_and_raw_text_that_is_valid_is_kept(string frame, string expected)
    {
        var decoded = ProtocolCodec.Decode(WithRawBytes(frame), ProtocolLimits.MaxClientFrameBytes);

        Assert.True(decoded.IsSuccess, decoded.ErrorText);
        Assert.Equal(expected, ((PublicMessageRequest)decoded.Message!).Text);
    }

    /// <summary>UTF-8 of the text, with each "&lt;XX&gt;" replaced by the raw byte XX.</summary>
    internal static byte[] WithRawBytes(string frame)
    {
        var bytes = new List<byte>();
        // The capturing group makes Split keep the markers in its result: "lo<FF>by" gives "lo",
        // "<FF>" and "by". Adjacent markers leave empty parts between them, which add no bytes.
        var parts = System.Text.RegularExpressions.Regex.Split(frame, "(<[0-9A-F]{2}>)");
        foreach (var part in parts)
        {
            if (part is ['<', _, _, '>'])
            {
                // The slice takes the two hex digits between the brackets, so "<D7>" becomes the
                // single byte 215. Encoding that character as text would give two valid bytes
                // instead, and the frame would no longer be broken.
                bytes.Add(Convert.ToByte(part[1..3], 16));
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(part));
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// The two rows sit on either side of the boundary: the limit itself is accepted, one more
    /// character is not.
    /// </summary>
    [Theory]
    [InlineData(ProtocolLimits.MaxNameLength, true)]
    [InlineData(ProtocolLimits.MaxNameLength + 1, false)]
    public void Names_are_limited_in_length(int length, bool accepted)
    {
        // Encode has to let the over-long name through, since the length rule is tested on the
        // receiving side.
        var frame = ProtocolCodec.Encode(new LoginRequest { Zone = "AppZentrova", UserName = new string('a', length), Password = "x" });

        Assert.Equal(accepted, ProtocolCodec.Decode(frame, ProtocolLimits.MaxClientFrameBytes).IsSuccess);
    }

    [Fact]
    public void Frame_over_the_size_limit_is_refused_before_parsing()
    {
        var frame = ProtocolCodec.Encode(new PublicMessageRequest { RoomId = 1, Text = new string('x', 200) });

        // The frame is valid in itself, so a limit one byte below its length is the only possible
        // reason for the refusal.
        Assert.Equal(ErrorCodes.FrameTooLarge, ProtocolCodec.Decode(frame, frame.Length - 1).ErrorCode);
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused()
    {
        // The brackets balance, so the text is well-formed JSON and only its depth can be at
        // fault: 40 arrays inside the root, "d" and "data" objects make 43 levels.
        var deep = new string('[', 40) + new string(']', 40);
        var frame = """{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"x","data":{"a":""" + deep + "}}}";

        Assert.Equal(ErrorCodes.Malformed, ProtocolCodec.Decode(Encoding.UTF8.GetBytes(frame), ProtocolLimits.MaxClientFrameBytes).ErrorCode);
    }

    /// <summary>
    /// Puts a quote, a line feed and a backslash between Hebrew words, so one string shows both
    /// what must be escaped and what must not.
    /// </summary>
    private const string TrickyHebrew = "שלום \"נהג\"\n\\ סוף";

    /// <summary>
    /// Carries the same text in three ways, as a value in a JsonObject, as a variable's JsonElement
    /// and as a plain string property, because each has to be written with the same escaping rules.
    /// </summary>
    public static TheoryData<Message> HebrewCarriers() =>
    [
        new ExtensionResponseMessage { Extension = "ExtManager", Data = new JsonObject { ["_cmd"] = "msg", ["msg"] = TrickyHebrew } },
        new UsersEnteredMessage { RoomId = 1, Users = [new UserInfo { Id = 7, Name = "אורח-3", Variables = new Dictionary<string, JsonElement> { ["topic"] = VariableValue.Of(TrickyHebrew) } }] },
        new PublicMessageRequest { RoomId = 3, Text = TrickyHebrew },
    ];

    [Theory]
    [MemberData(nameof(HebrewCarriers))]
    public void Hebrew_goes_out_as_plain_utf8_while_quotes_backslashes_and_line_breaks_stay_escaped(Message message)
    {
        var frame = ProtocolCodec.Encode(message);
        var text = Encoding.UTF8.GetString(frame);

        Assert.Contains("שלום", text);
        Assert.DoesNotContain("\\u05", text, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("\\\"נהג\\\"\\n\\\\", text);
        // Frames are batched one a line, so a raw line feed inside a frame would split it in two.
        Assert.DoesNotContain((byte)'\n', frame);
        Assert.Equal(text, Encoding.UTF8.GetString(ProtocolCodec.Encode(ProtocolCodec.Decode(frame, ProtocolLimits.MaxServerFrameBytes).Message!)));
    }

    [Fact]
    public void Frames_joined_one_a_line_split_back_into_the_same_frames()
    {
        byte[][] frames = [ProtocolCodec.Encode(new RoomLeftMessage { RoomId = 4 }), ProtocolCodec.Encode(new PublicMessageRequest { RoomId = 3, Text = TrickyHebrew })];
        // Two frames need one separator between them, hence the single extra byte.
        var joined = new byte[frames.Sum(f => f.Length) + 1];

        var written = FrameBatch.Join(frames, joined);
        var split = new List<string>();
        // Each slice is turned into a string inside the callback, so the comparison does not
        // depend on the buffer afterwards.
        FrameBatch.Split(joined.AsMemory(0, written), f => split.Add(Encoding.UTF8.GetString(f.Span)));

        // A full buffer shows that no separator follows the last frame.
        Assert.Equal(joined.Length, written);
        Assert.Equal(frames.Select(f => Encoding.UTF8.GetString(f)), split);
    }
}
