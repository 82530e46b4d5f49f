using System.Security.Cryptography;
using System.Text;

namespace Zentrova.Server.Accounts;

/// <summary>
/// Encrypts stored passwords with AES-GCM. The sign-in challenge needs the prepared password itself
/// (a one-way hash cannot answer it), so the next best thing is encryption under a key that lives
/// outside the database. The account name is bound in, so a ciphertext moved to another row fails to open.
/// </summary>
public sealed class PasswordProtector
{
    private const byte FormatVersion = 1;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int KeySize = 32;

    private readonly byte[] _key;

    public PasswordProtector(byte[] key)
    {
        if (key.Length != KeySize)
        {
            throw new ArgumentException($"The account key must be {KeySize} bytes.", nameof(key));
        }
        _key = key.ToArray();
    }

    public byte[] Protect(string accountName, string preparedPassword)
    {
        var plain = Encoding.UTF8.GetBytes(preparedPassword);
        var blob = new byte[1 + NonceSize + TagSize + plain.Length];
        blob[0] = FormatVersion;
        var nonce = blob.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(1 + NonceSize + TagSize), blob.AsSpan(1 + NonceSize, TagSize), Encoding.UTF8.GetBytes(accountName));
        return blob;
    }

    /// <summary>The prepared password, or null when the blob is damaged or was made with another key.</summary>
    public string? Unprotect(string accountName, byte[] blob)
    {
        if (blob.Length < 1 + NonceSize + TagSize || blob[0] != FormatVersion)
        {
            return null;
        }
        var plain = new byte[blob.Length - 1 - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(_key, TagSize);
            aes.Decrypt(blob.AsSpan(1, NonceSize), blob.AsSpan(1 + NonceSize + TagSize), blob.AsSpan(1 + NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(accountName));
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>The key from the options, else from the key file, which is created (owner-only) on first use.</summary>
    public static PasswordProtector FromOptions(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.AccountKey))
        {
            return new PasswordProtector(Convert.FromBase64String(options.AccountKey.Trim()));
        }
        var path = options.ResolvedAccountKeyPath;
        if (File.Exists(path))
        {
            return new PasswordProtector(Convert.FromBase64String(File.ReadAllText(path).Trim()));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var key = RandomNumberGenerator.GetBytes(KeySize);
        File.WriteAllText(path, Convert.ToBase64String(key));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        return new PasswordProtector(key);
    }
}
