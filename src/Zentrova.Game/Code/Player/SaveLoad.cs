using System.Formats.Nrbf;
using System.Security.Cryptography;
using System.Text.Json;
using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>
/// The remembered account on the device. The file holds the record encrypted (AES-GCM) under a key of this
/// installation that only the user can read, so the password never lies on disk as text. Files of earlier
/// installations, a plain [MS-NRBF] record, are still read and are replaced at the next save.
/// </summary>
public static class SaveLoad
{
    /// <summary>The key's file, beside the remembered account in the persistent data folder.</summary>
    public const string KEY_FILE = "avatar.key";
    internal const string LEGACY_CLASS = "Assets.Code.Player.Login_Details";

    // "ZNTV", then a format version: readers refuse anything else instead of guessing.
    private static readonly byte[] Magic = "ZNTV"u8.ToArray();
    private const byte FormatVersion = 1;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int HeaderSize = 5;
    // A remembered account is a name and a password; anything much bigger is not ours.
    private const int MaxFileSize = 64 * 1024;

    private static readonly Lock Gate = new();
    private static bool _listening;

    /// <summary>Saves what the connection hands over after an account joins the lobby. Called once per run is enough; more is harmless.</summary>
    public static void ListenForLoginDetails()
    {
        lock (Gate)
        {
            if (_listening) return;
            _listening = true;
        }
        Comm.LoginDetailsToSave += RememberLoginDetails;
    }

    private static void RememberLoginDetails(string name, string password) =>
        Save([new Login_Details(name, password), Globals.File_Names.AVATAR]);

    /// <summary>[the object to store, the file name]; anything else is ignored. Only sign-in details are stored.</summary>
    public static void Save(object?[]? parameters)
    {
        if (parameters is not { Length: 2 } || parameters[1] is not string fileName || parameters[0] is not Login_Details details)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} > SaveLoad > Save > Wrong parameter type!");
            return;
        }
        try
        {
            lock (Gate)
            {
                var path = PathOf(fileName);
                var key = LoadOrCreateKey(createIfMissing: true)!;
                WriteUserOnly(path, Encrypt(details, key));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Utilities.Text.DebugMessage("error", $"SaveLoad > Save > the sign-in details were not saved: {e.Message}");
        }
    }

    /// <summary>The stored sign-in details, or null when there are none or the file cannot be read.</summary>
    public static object? Load(string fileName)
    {
        try
        {
            lock (Gate)
            {
                var path = PathOf(fileName);
                if (!File.Exists(path)) return null;
                var info = new FileInfo(path);
                if (info.Length > MaxFileSize) return Damaged(fileName, "too large");
                var bytes = File.ReadAllBytes(path);
                if (IsProtected(bytes))
                {
                    var key = LoadOrCreateKey(createIfMissing: false);
                    return key == null ? Damaged(fileName, "the key of this installation is missing") : Decrypt(bytes, key) ?? Damaged(fileName, "unreadable");
                }
                return ReadLegacy(bytes) ?? Damaged(fileName, "not a record of sign-in details");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            return Damaged(fileName, e.Message);
        }
    }

    public static void Delete(string fileName)
    {
        try
        {
            lock (Gate) File.Delete(PathOf(fileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Utilities.Text.DebugMessage("error", $"SaveLoad > Delete > {e.Message}");
        }
    }

    private static object? Damaged(string fileName, string why)
    {
        Utilities.Text.DebugMessage("warning", $"SaveLoad > {fileName} is treated as absent: {why}");
        return null;
    }

    // Names come with a leading "/" ("/avatar.gd"); only the name itself is used, so a file never lands outside the folder.
    private static string PathOf(string fileName)
    {
        var name = Path.GetFileName((fileName ?? "").Replace('\\', '/'));
        if (name.Length == 0 || name == "." || name == "..") throw new IOException($"\"{fileName}\" is not a file name");
        return Path.Combine(Application.PersistentDataPath, name);
    }

    private static bool IsProtected(ReadOnlySpan<byte> bytes) => bytes.Length >= Magic.Length && bytes[..Magic.Length].SequenceEqual(Magic);

    private static byte[] Encrypt(Login_Details details, byte[] key)
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(new Stored { Username = details.Username, Password = details.Password });
        var file = new byte[HeaderSize + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(file, 0);
        file[Magic.Length] = FormatVersion;
        var nonce = file.AsSpan(HeaderSize, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, file.AsSpan(HeaderSize + NonceSize + TagSize), file.AsSpan(HeaderSize + NonceSize, TagSize), file.AsSpan(0, HeaderSize));
        CryptographicOperations.ZeroMemory(plain);
        return file;
    }

    private static Login_Details? Decrypt(byte[] file, byte[] key)
    {
        if (file.Length < HeaderSize + NonceSize + TagSize || file[Magic.Length] != FormatVersion) return null;
        var plain = new byte[file.Length - HeaderSize - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(file.AsSpan(HeaderSize, NonceSize), file.AsSpan(HeaderSize + NonceSize + TagSize), file.AsSpan(HeaderSize + NonceSize, TagSize), plain, file.AsSpan(0, HeaderSize));
            var stored = JsonSerializer.Deserialize<Stored>(plain);
            return stored?.Username is { } name && stored.Password is { } password ? new Login_Details(name, password) : null;
        }
        catch (Exception e) when (e is CryptographicException or JsonException)
        {
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>One <c>Login_Details</c> in the plain record format of earlier installations, read by its two text members only.</summary>
    internal static Login_Details? ReadLegacy(byte[] bytes)
    {
        try
        {
            if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) return null;
            using var stream = new MemoryStream(bytes, writable: false);
            if (NrbfDecoder.Decode(stream) is not ClassRecord record || record.TypeName.FullName != LEGACY_CLASS) return null;
            if (!record.HasMember("_username") || !record.HasMember("_password")) return null;
            var name = record.GetString("_username");
            var password = record.GetString("_password");
            return name == null || password == null ? null : new Login_Details(name, password);
        }
        catch (Exception e) when (e is System.Runtime.Serialization.SerializationException or InvalidCastException or
                                       KeyNotFoundException or NotSupportedException or EndOfStreamException or
                                       ArgumentException or FormatException or OverflowException or InvalidOperationException)
        {
            return null;
        }
    }

    private static byte[]? LoadOrCreateKey(bool createIfMissing)
    {
        var path = Path.Combine(Application.PersistentDataPath, KEY_FILE);
        if (File.Exists(path))
        {
            TightenToUser(path);
            var key = File.ReadAllBytes(path);
            if (key.Length == KeySize) return key;
            if (!createIfMissing) return null;
            // A broken key cannot open anything stored under it: start a new one.
        }
        else if (!createIfMissing) return null;

        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        WriteUserOnly(path, fresh);
        return fresh;
    }

    /// <summary>Writes beside the target and moves it in, so a crash mid-write never leaves half a file; the user alone may read it.</summary>
    private static void WriteUserOnly(string path, byte[] content)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        TightenToUser(temp);
        File.Move(temp, path, overwrite: true);
    }

    // A file left by an older copy, or a temp file that already existed, may be open to others: close it.
    private static void TightenToUser(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(path) != userOnly) File.SetUnixFileMode(path, userOnly);
    }

    private sealed class Stored
    {
        public string? Username { get; set; }
        public string? Password { get; set; }
    }
}
