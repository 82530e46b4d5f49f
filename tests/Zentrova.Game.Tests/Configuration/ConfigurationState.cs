/*
 * Resets the static configuration state around a test. The field initialisers capture the server
 * address and build settings before the constructor calls Clear, and Dispose clears again before
 * putting them back. The other values go to fixed defaults, so their earlier contents are not
 * restored.
 */
using Zentrova.Engine;
using Zentrova.Game;

namespace Zentrova.Game.Tests.Configuration;

/// <summary>Puts back the process-wide state the configuration readers touch, before and after each test.</summary>
internal sealed class ConfigurationState : IDisposable
{
    private readonly string _host = Comm.InitialHost;
    private readonly int _port = Comm.InitialPort;
    private readonly Build_Settings _settings = Build_Settings.Current;

    public ConfigurationState() => Clear();

    public void Dispose()
    {
        Clear();
        Comm.InitialHost = _host;
        Comm.InitialPort = _port;
        Build_Settings.Apply(_settings);
    }

    private static void Clear()
    {
        XML.ColorMap.Clear();
        XML.TrivaChatGame.Clear();
        XML.TrivaChatLobby.Clear();
        XML.GameshowChat.Clear();
        XML.AdsPromotions.Clear();
        XML.result = null;
        XML.AppVersion = 1.0m;
        XML.VersionXml = 0;
        XML.ForceVersionXml = 0;
        XML.ForceUpdate = false;
        Globals.General.IS_LIVE_MODE = true;
        Executor.Clear();
        Executor.Resume();
        // Logged takes the same lock. Without this clearing it could match a line written by an
        // earlier test.
        lock (Globals.General.LOG) Globals.General.LOG.Clear();
    }

    public static bool Logged(string fragment)
    {
        lock (Globals.General.LOG) return Globals.General.LOG.Any(line => line.Contains(fragment, StringComparison.Ordinal));
    }
}
