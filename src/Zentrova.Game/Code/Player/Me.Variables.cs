using System.Globalization;
using Zentrova.Engine;
using Zentrova.Rooms.Client;

namespace Zentrova.Game;

public sealed partial class Me
{
    public static readonly Color GREY = new(0.5f, 0.5f, 0.5f);

    /// <summary>The taxi status from the user variable "owner": 0 to 3 are kept, any other number is ignored.</summary>
    public void SetCabStatus()
    {
        var owner = User?.GetVariableText("owner");
        if (owner == null) { _cabStatus = CabType.NoCab; return; }
        if (int.TryParse(Utilities.StripOffKey(owner), NumberStyles.Integer, CultureInfo.InvariantCulture, out var status) && status is >= 0 and <= 3)
            _cabStatus = (CabType)status;
    }

    public void SetColor() => _color = GetOrvantaColor(User);

    /// <summary>A player's character colour: the id in the user variable "e" looked up in the colour table; grey when unknown.</summary>
    public static Color GetOrvantaColor(User? user)
    {
        var id = user?.GetVariableText("e");
        if (id == null) return GREY;
        if (!XML.ColorMap.TryGetValue(Utilities.StripOffKey(id), out var hex)) return GREY;
        hex = hex.TrimStart('#');
        if (hex.Length < 6 || !int.TryParse(hex.AsSpan(0, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)) return GREY;
        return Color.FromRgb(rgb >> 16 & 0xFF, rgb >> 8 & 0xFF, rgb & 0xFF);
    }

    public void SetRank(User? user)
    {
        var rank = user?.GetVariableText("r");
        if (rank != null && int.TryParse(Utilities.StripOffKey(rank), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) _rank = value;
    }
}
