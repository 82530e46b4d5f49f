using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.UI;
using Zentrova.Game.Tests.Network;
using Zentrova.Game.Tests.Shell;

namespace Zentrova.Game.Tests.Accounts;

/// <summary>A headless lobby with the sign-in screen built on its canvas, a recorded connection and a data folder of its own.</summary>
internal sealed class AccountsFixture : IDisposable
{
    private readonly string _previousFolder;

    public AccountsFixture(bool connected = true)
    {
        _previousFolder = Application.PersistentDataPath;
        Folder = Directory.CreateTempSubdirectory("zentrova-accounts-").FullName;
        Application.PersistentDataPath = Folder;
        Game = new HeadlessGame();
        Client = new RecordingServerClient { IsConnected = connected };
        Comm.Reset(Client);
        Globals.Player.Myself = new Me();
        Canvas = UiKit.Canvas("Lobby canvas", 10);
        Page = Login_Page.Build(Canvas.Transform);
        Host.Step();
    }

    public string Folder { get; }
    public HeadlessGame Game { get; }
    public Engine.Headless.HeadlessHost Host => Game.Host;
    public RecordingServerClient Client { get; }
    public GameObject Canvas { get; }
    public Login_Page Page { get; }

    /// <summary>A reply as the server sends it, through the dispatch, then the frames that run its handler.</summary>
    public void Reply(string command, JsonObject? members = null)
    {
        var reply = members ?? new JsonObject();
        reply["_cmd"] = command;
        Extension_Responder.Instance.OnExtensionResponse(reply);
        Settle();
    }

    public void Key(string key)
    {
        Client.RaiseRandomKey(key);
        Settle();
    }

    public void Type(string userName, string password)
    {
        Field("Username").Text = userName;
        Field("Password").Text = password;
        Host.Step();
    }

    public void PressConnect()
    {
        Host.Click(Page._connect!.Transform.Parent!.GameObject);
        Settle();
    }

    /// <summary>Frames until the executor has run everything queued (it runs one call of each kind a frame).</summary>
    public void Settle()
    {
        Host.StepUntil(() => Executor.ExecutionQueueEmpty.Count == 0 && Executor.ExecutionQueueParam.Count == 0, 200);
        Host.Step();
    }

    public InputField Field(string name) => Find(Page.Transform, name)!.GetComponent<InputField>()!;

    public string ErrorText => Page._serverError!.Text;
    public bool ErrorShown => Page._serverError!.Transform.Parent!.GameObject.ActiveInHierarchy;

    /// <summary>The accept prompts on the main canvas, newest last.</summary>
    public List<Prompt_Accept> Prompts() =>
        Game.MainCanvas.GameObject.GetComponentsInChildren<Prompt_Accept>().Where(p => p.IsAlive).ToList();

    public static GameObject? Find(RectTransform at, string name)
    {
        if (at.GameObject.Name == name) return at.GameObject;
        foreach (var child in at.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }

    public static string Digest(string key, string password) => Utilities.Crypto.GetMD5HashString(key + password, "utf-8");

    public void Dispose()
    {
        Game.Dispose();
        Application.PersistentDataPath = _previousFolder;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
