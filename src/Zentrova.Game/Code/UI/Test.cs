using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>Buttons of the test build that claim the advertisement prizes without watching one.</summary>
public sealed class Test : Component
{
    public const string CATEGORY = "ctg";

    public void TaxiLost() => Claim("1");
    public void HeadWon() => Claim("2");
    public void HeadLost() => Claim("3");

    private static void Claim(string category) =>
        Comm.Get.SendExtension(Globals.Extension_Commands.AD_PRIZE, new Dictionary<string, object?> { [CATEGORY] = category }, Comm.DEFAULT_EXTENSION, Comm.JSON);
}
