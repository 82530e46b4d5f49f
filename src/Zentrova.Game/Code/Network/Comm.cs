namespace Zentrova.Game;

/// <summary>The client's one connection to the game server.</summary>
public sealed partial class Comm
{
    private static readonly Lazy<Comm> _instance = new(() => new Comm());

    public static Comm Get => _instance.Value;
    public static string InitialHost = "127.0.0.1";
    public static int InitialPort = 443;

    private bool _denyRequests;

    /// <summary>When set, every extension command carries "denyRequest"; switched from the debug overlay.</summary>
    public bool DenyRequests { get => _denyRequests; set => _denyRequests = value; }
}
