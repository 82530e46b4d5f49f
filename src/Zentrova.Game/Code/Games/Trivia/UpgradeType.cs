namespace Zentrova.Game;

/// <summary>The driver's three upgrades.</summary>
public enum UpgradeType
{
    FiftyFifty = 0,
    NextQuestion = 1,
    ExtraFuel = 2,
}
