using System.Buffers;
using System.Collections.Frozen;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using System.Text.Json.Serialization;

namespace Zentrova.Rooms.Protocol;

/// <summary>The outcome of reading one frame: a message, or an error code from <see cref="ErrorCodes"/> with a reason.</summary>
public readonly record struct DecodeResult(Message? Message, string? ErrorCode, string? ErrorText)
{
    public bool IsSuccess => Message is not null;

    internal static DecodeResult Fail(string code, string text) => new(null, code, text);
}

/// <summary>
/// Reads and writes frames of the form {"v":1,"t":"type","d":{...}}. The type table is closed:
/// a frame naming any other type is refused, never bound to an arbitrary class.
/// </summary>
public static class ProtocolCodec
{
    private static readonly (string Name, Type Type)[] TypeTable =
    [
        ("getRandomKey", typeof(RandomKeyRequest)),
        ("login", typeof(LoginRequest)),
        ("logout", typeof(LogoutRequest)),
        ("ext", typeof(ExtensionRequest)),
        ("publicMessage", typeof(PublicMessageRequest)),
        ("randomKey", typeof(RandomKeyMessage)),
        ("loggedIn", typeof(LoggedInMessage)),
        ("loggedOut", typeof(LoggedOutMessage)),
        ("extResponse", typeof(ExtensionResponseMessage)),
        ("object", typeof(ObjectMessage)),
        ("roomList", typeof(RoomListMessage)),
        ("roomJoined", typeof(RoomJoinedMessage)),
        ("roomLeft", typeof(RoomLeftMessage)),
        ("roomVariables", typeof(RoomVariablesMessage)),
        ("userVariables", typeof(UserVariablesMessage)),
        ("userEntered", typeof(UserEnteredMessage)),
        ("userLeft", typeof(UserLeftMessage)),
        ("usersEntered", typeof(UsersEnteredMessage)),
        ("usersLeft", typeof(UsersLeftMessage)),
        ("roomListChanged", typeof(RoomListChangedMessage)),
        ("error", typeof(ErrorMessage)),
    ];

    private static readonly FrozenDictionary<string, Type> TypesByName = TypeTable.ToFrozenDictionary(t => t.Name, t => t.Type, StringComparer.Ordinal);
    private static readonly FrozenDictionary<Type, string> NamesByType = TypeTable.ToFrozenDictionary(t => t.Type, t => t.Name);

    // Hebrew and other letters go out as UTF-8, not as six-byte escapes; quotes, backslashes and control
    // characters (line breaks included, so a frame is always one line) are still escaped. Frames are never
    // put into an HTML page, so the HTML-only escapes of the default encoder would only cost bytes.
    private static readonly JsonWriterOptions WriterOptions = new() { SkipValidation = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    // A repeated member is refused rather than resolved: readers that take the first and readers that
    // take the last would otherwise see two different frames.
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = ProtocolLimits.MaxDepth, AllowDuplicateProperties = false };
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = ProtocolLimits.MaxDepth };

    /// <summary>The serializer settings of the frame payload; strict so that wrong types and stray members are refused.</summary>
    public static JsonSerializerOptions SerializerOptions { get; } = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DictionaryKeyPolicy = null,
        MaxDepth = ProtocolLimits.MaxDepth,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.Strict,
        AllowDuplicateProperties = false,
    };

    /// <summary>Every message type and its name on the wire.</summary>
    public static IReadOnlyDictionary<string, Type> MessageTypes => TypesByName;

    public static string TypeName(Message message) => NamesByType[message.GetType()];

    public static byte[] Encode(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!NamesByType.TryGetValue(message.GetType(), out var name))
        {
            throw new ArgumentException($"{message.GetType().Name} is not a protocol message.", nameof(message));
        }
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("v", ProtocolLimits.Version);
            writer.WriteString("t", name);
            writer.WritePropertyName("d");
            JsonSerializer.Serialize(writer, message, message.GetType(), SerializerOptions);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static DecodeResult Decode(ReadOnlyMemory<byte> frame, int maxBytes)
    {
        if (frame.Length > maxBytes)
        {
            return DecodeResult.Fail(ErrorCodes.FrameTooLarge, $"frame of {frame.Length} bytes exceeds {maxBytes}");
        }
        if (!Utf8.IsValid(frame.Span))
        {
            return DecodeResult.Fail(ErrorCodes.Malformed, "frame is not valid UTF-8");
        }
        try
        {
            // Only an escape can hide broken text, and every escape starts with a backslash: most frames have none
            // and skip the extra pass.
            if (frame.Span.Contains((byte)'\\') && FindBadText(frame.Span) is { } badText)
            {
                return DecodeResult.Fail(ErrorCodes.Malformed, badText);
            }
            using var document = JsonDocument.Parse(frame, DocumentOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return DecodeResult.Fail(ErrorCodes.Malformed, "frame is not a JSON object");
            }
            if (!root.TryGetProperty("v", out var version) || version.ValueKind != JsonValueKind.Number)
            {
                return DecodeResult.Fail(ErrorCodes.Malformed, "frame has no version");
            }
            if (!version.TryGetInt32(out var v) || v != ProtocolLimits.Version)
            {
                return DecodeResult.Fail(ErrorCodes.UnsupportedVersion, $"version {version.GetRawText()} is not supported");
            }
            if (!root.TryGetProperty("t", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            {
                return DecodeResult.Fail(ErrorCodes.Malformed, "frame has no type");
            }
            var typeName = typeElement.GetString()!;
            if (!TypesByName.TryGetValue(typeName, out var type))
            {
                return DecodeResult.Fail(ErrorCodes.UnknownType, $"unknown type \"{Truncate(typeName)}\"");
            }
            if (!root.TryGetProperty("d", out var data) || data.ValueKind != JsonValueKind.Object)
            {
                return DecodeResult.Fail(ErrorCodes.Malformed, "frame has no data object");
            }
            if (data.Deserialize(type, SerializerOptions) is not Message message)
            {
                return DecodeResult.Fail(ErrorCodes.Malformed, "frame data is empty");
            }
            if (message.Validate() is { } problem)
            {
                return DecodeResult.Fail(ErrorCodes.InvalidField, problem);
            }
            return new DecodeResult(message, null, null);
        }
        catch (JsonException e)
        {
            return DecodeResult.Fail(ErrorCodes.Malformed, Truncate(e.Message));
        }
        catch (InvalidOperationException e)
        {
            // Thrown by the serializer for some shape mismatches, e.g. a number where an object belongs.
            return DecodeResult.Fail(ErrorCodes.Malformed, Truncate(e.Message));
        }
        catch (Exception e)
        {
            // Last guard: whatever else the reader makes of hostile input is the sender's fault, not the process's.
            return DecodeResult.Fail(ErrorCodes.Malformed, $"frame could not be read ({e.GetType().Name})");
        }
    }

    /// <summary>
    /// Names the first text that cannot become a .NET string, such as an escaped lone surrogate ("\uD800").
    /// Raw bytes were checked as UTF-8 before; only escaped texts can still be broken. Catching them here
    /// keeps them out of the JSON values a message carries, which handlers read long after decoding.
    /// </summary>
    private static string? FindBadText(ReadOnlySpan<byte> frame)
    {
        var reader = new Utf8JsonReader(frame, ReaderOptions);
        while (reader.Read())
        {
            if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
            {
                try
                {
                    reader.GetString();
                }
                catch (InvalidOperationException)
                {
                    return reader.TokenType == JsonTokenType.PropertyName ? "a member name is not valid text" : "a text value is not valid text";
                }
            }
        }
        return null;
    }

    private static string Truncate(string text) => text.Length <= 200 ? text : text[..200];
}

/// <summary>Builds the JSON values that room and user variables hold.</summary>
public static class VariableValue
{
    public static JsonElement Null { get; } = JsonDocument.Parse("null").RootElement.Clone();

    public static JsonElement Of(string value) => JsonSerializer.SerializeToElement(value);

    public static JsonElement Of(long value) => JsonSerializer.SerializeToElement(value);

    public static JsonElement Of(double value) => JsonSerializer.SerializeToElement(value);

    public static JsonElement Of(bool value) => JsonSerializer.SerializeToElement(value);

    /// <summary>The value as text the way the game reads it: texts as they are, numbers as written, flags as "true"/"false".</summary>
    public static string? AsText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };
}
