using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Xml.Linq;

namespace Zentrova.Server.Hosting;

/// <summary>
/// The seven configuration files the client downloads from /apps/zentrova/ at start. The server list and
/// the settings are written from the options (so they point at this server); the colour table and the
/// chat phrases ship inside the assembly.
/// </summary>
public sealed class ConfigurationFiles(ServerOptions options)
{
    public const string ServerList = "servers_login.xml";
    public const string Settings = "app_settings.xml";
    public const string Colors = "colors.xml";
    public const string Promotions = "ads_promotion.xml";
    public const string GameChat = "triviaChatGame.xml";
    public const string LobbyChat = "triviaChatLobby.xml";
    public const string GameshowChat = "head_chat.xml";

    public static IReadOnlyList<string> FileNames { get; } = [ServerList, Settings, Colors, Promotions, GameChat, LobbyChat, GameshowChat];

    /// <summary>The pictures the promotions point at, drawn here so that a promotion never shows a broken picture.</summary>
    public static IReadOnlyDictionary<string, (byte R, byte G, byte B)> PromotionPictures { get; } = new Dictionary<string, (byte, byte, byte)>
    {
        ["ride.png"] = (0xF7, 0xC6, 0x00),
        ["gameshow.png"] = (0x29, 0xB6, 0xF6),
    };

    /// <summary>The file's text, or null for a name that is not one of the seven.</summary>
    public string? Render(string fileName, string host, int port) => fileName switch
    {
        ServerList => Document(new XElement("servers",
            new XElement("server", new XElement("ip", options.PublicHost ?? host), new XElement("port", (options.PublicPort ?? port).ToString(CultureInfo.InvariantCulture))))),
        Settings => Document(new XElement("settings",
            new XElement("setting",
                new XElement("forceupdate", options.ForceUpdate ? "true" : "false"),
                new XElement("forceupdateIOS", "false"),
                new XElement("forceversionIOS", "0"),
                new XElement("version", options.AppVersion),
                new XElement("forceversion", options.ForceVersion)))),
        Promotions => Document(new XElement("adsList",
            PromotionPictures.Keys.Select(picture => new XElement("ad",
                new XElement("pic", $"{Scheme}://{options.PublicHost ?? host}:{options.PublicPort ?? port}/apps/zentrova/promotions/{picture}"),
                new XElement("link", $"{Scheme}://{options.PublicHost ?? host}:{options.PublicPort ?? port}/ping"),
                new XElement("clickable", "false"))))),
        Colors or GameChat or LobbyChat or GameshowChat => ReadResource(fileName),
        _ => null,
    };

    private string Scheme => options.CertificatePath is null ? "http" : "https";

    private static string Document(XElement root) =>
        new XDeclaration("1.0", "utf-8", null) + Environment.NewLine + root.ToString(SaveOptions.None);

    private static string ReadResource(string fileName)
    {
        using var stream = typeof(ConfigurationFiles).Assembly.GetManifestResourceStream("Zentrova.Server.Content." + fileName)
            ?? throw new InvalidOperationException($"Embedded configuration file {fileName} is missing.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A small picture in one colour with a white band, as PNG.</summary>
    public static byte[] DrawPromotion(byte r, byte g, byte b, int width = 256, int height = 128)
    {
        var rows = new byte[height * (1 + width * 3)];
        for (var y = 0; y < height; y++)
        {
            var row = y * (1 + width * 3);
            var band = y > height * 2 / 5 && y < height * 3 / 5;
            for (var x = 0; x < width; x++)
            {
                var i = row + 1 + x * 3;
                (rows[i], rows[i + 1], rows[i + 2]) = band ? ((byte)255, (byte)255, (byte)255) : (r, g, b);
            }
        }
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(rows);
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        png.Write(crcBytes);
    }

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (var value in data)
        {
            crc ^= value;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return crc;
    }
}
