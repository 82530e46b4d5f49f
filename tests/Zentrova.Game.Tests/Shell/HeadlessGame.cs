using Zentrova.Engine;
using Zentrova.Engine.Headless;

namespace Zentrova.Game.Tests.Shell;

/// <summary>The game's scenes on a headless host with a manual clock.</summary>
internal sealed class HeadlessGame : IDisposable
{
    /// <summary>A scene with only what every scene carries, for testing one screen piece at a time.</summary>
    public const string BARE = "Bare_Test_Scene";

    public HeadlessGame(string scene = BARE)
    {
        Log.WriteToConsole = false;
        Host = new HeadlessHost();
        Executor.Clear();
        Executor.Resume();
        Utilities.Internet.Probe = static () => true;
        Game_Scenes.Register();
        SceneManager.Register(BARE, () => Scene_Common.Build(BARE));
        SceneManager.LoadScene(scene);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Main_Canvas MainCanvas => Object_Mapper.FindObjectOfType<Main_Canvas>()!;

    public T Prompt<T>(bool isRequest = false) where T : Component =>
        Object_Mapper.FindObjectOfType<UI_Manager>()!.GetPrompt<T>(isRequest)!;

    public void Dispose()
    {
        Executor.Clear();
        Executor.Resume();
        Host.Dispose();
    }
}
