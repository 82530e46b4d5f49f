using System.Security.Cryptography;
using System.Text;
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public static partial class Utilities
{
    /// <summary>The owner's id from the name of the room the player is in; see <see cref="GetRoomsPlayerId(string)"/>.</summary>
    public static object GetRoomsPlayerId()
    {
        var room = Comm.Get.CurrentRoom;
        if (room == null)
        {
            Text.DebugMessage("warning", "GetRoomsPlayerId: the player is in no room");
            return "";
        }
        return GetRoomsPlayerId(room.Name);
    }

    /// <summary>
    /// The owner's id from a room name of the form prefix_id_...: a number when the piece is a non-zero
    /// integer, otherwise the piece as text (empty when the name has no such piece).
    /// </summary>
    public static object GetRoomsPlayerId(string roomName)
    {
        var pieces = (roomName ?? "").Split(Globals.Delimiters.UNDERSCORE);
        if (pieces.Length < 2)
        {
            Text.DebugMessage("warning", $"GetRoomsPlayerId: room name \"{roomName}\" has no owner id");
            return "";
        }
        var piece = pieces[1];
        return int.TryParse(piece, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) && id != 0
            ? id
            : piece;
    }

    /// <summary>The name part of "name|key" (all of it when there is no key).</summary>
    public static string StripOffKey(string source)
    {
        if (source == null) return "";
        int bar = source.IndexOf('|');
        return bar < 0 ? source : source[..bar];
    }

    public static class Crypto
    {
        /// <summary>MD5 of <paramref name="input"/>'s bytes in the named encoding, as 32 upper-case hex digits.</summary>
        public static string GetMD5HashString(string input, string encoding)
        {
            System.Text.Encoding textEncoding;
            try
            {
                textEncoding = System.Text.Encoding.GetEncoding(encoding);
            }
            catch (ArgumentException)
            {
                Text.DebugMessage("error", $"GetMD5HashString: unknown encoding \"{encoding}\", using utf-8");
                textEncoding = System.Text.Encoding.UTF8;
            }
            return Convert.ToHexString(MD5.HashData(textEncoding.GetBytes(input ?? "")));
        }
    }

    public static class Verification
    {
        /// <summary>Returns the typed text as it is; the server does the checking.</summary>
        public static string SanitizeInput(string input) => input;
    }

    public static class Vector
    {
        /// <summary>"x,y" as a vector; a part that is missing or not a number counts as 0.</summary>
        public static Vector2 FromString(string csvVector)
        {
            if (string.IsNullOrEmpty(csvVector))
            {
                Log.Error(DateTime.UtcNow + " > Vector Extensions > Illegal vector string format: " + csvVector);
                return Vector2.Zero;
            }
            var parts = csvVector.Split(Globals.Delimiters.CSV);
            return new Vector2(Part(parts, 0), Part(parts, 1));
        }

        private static float Part(string[] parts, int index) =>
            index < parts.Length && float.TryParse(parts[index].Trim(), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0f;
    }
}
