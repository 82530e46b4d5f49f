using System.Security.Cryptography;
using System.Text;

namespace Zentrova.Rooms.Protocol;

/// <summary>
/// The account sign-in challenge: the client sends MD5(random key + prepared password) as
/// 32 upper-case hexadecimal digits, so the password itself never travels.
/// </summary>
public static class SignInDigest
{
    /// <summary>The form of a password that both sides digest: lower case, Hebrew letters replaced.</summary>
    public static string PreparePassword(string password, HebrewLatinTable? table = null)
    {
        ArgumentNullException.ThrowIfNull(password);
        return (table ?? HebrewLatinTable.Default).Apply(password.ToLowerInvariant());
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="randomKey"/> followed by <paramref name="preparedPassword"/>.</summary>
    public static string Compute(string randomKey, string preparedPassword)
    {
        ArgumentNullException.ThrowIfNull(randomKey);
        ArgumentNullException.ThrowIfNull(preparedPassword);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(randomKey + preparedPassword)));
    }

    /// <summary>Compares a received digest with the expected one in constant time; any letter case of the hex digits is accepted.</summary>
    public static bool Matches(string randomKey, string preparedPassword, string receivedDigest)
    {
        ArgumentNullException.ThrowIfNull(receivedDigest);
        if (receivedDigest.Length != 32)
        {
            return false;
        }
        byte[] received;
        try
        {
            received = Convert.FromHexString(receivedDigest);
        }
        catch (FormatException)
        {
            return false;
        }
        var expected = MD5.HashData(Encoding.UTF8.GetBytes(randomKey + preparedPassword));
        return CryptographicOperations.FixedTimeEquals(expected, received);
    }
}
