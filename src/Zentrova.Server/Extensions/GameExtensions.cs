namespace Zentrova.Server.Extensions;

/// <summary>The trivia ride's extension. Its commands are added here as the ride's rules are built.</summary>
public sealed class ExtZentrova : CommandExtension
{
    public const string ExtensionName = "extZentrova";

    public override string Name => ExtensionName;
}

/// <summary>The gameshow's extension. Its commands are added here as the gameshow's rules are built.</summary>
public sealed class ExtTriviaGameShow : CommandExtension
{
    public const string ExtensionName = "extTriviaGameShow";

    public override string Name => ExtensionName;
}
