using System.Collections;
using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>
/// The one way between scenes: clears the messages, stops the sounds, and holds the executor while the
/// next scene loads behind a progress bar.
/// </summary>
public sealed class Scene_Traversal : Component
{
    private static string lastScene = "";

    internal Prefab? _progressBarPrefab;
    internal Main_Canvas? _mainCanvas;
    private bool _sceneReady;

    /// <summary>The load under way, read by the progress bar that follows it.</summary>
    public SceneLoadOperation? LevelLoadOperation { get; private set; }

    /// <summary>The load of the most recent scene change, for the progress bar, which outlives the old scene.</summary>
    internal static SceneLoadOperation? CurrentLoad { get; private set; }

    /// <summary>The scene the player was last in; the lobby reads it on return from a game.</summary>
    public static string LastScene { get => lastScene; set => lastScene = value ?? ""; }

    public bool SceneReady => _sceneReady;

    /// <summary>
    /// Whether the game is in a game's scene already or on its way there. A joined game room is reported
    /// both to the screen that asked for it and to the room manager; only one of them may load its scene.
    /// </summary>
    public static bool IsInOrGoingTo(string sceneName) =>
        SceneManager.PendingLoad is { IsDone: false } pending ? pending.SceneName == sceneName : SceneManager.ActiveScene.Name == sceneName;

    public void GoTo(string sceneName, bool clearAutomatically = true, bool allowSceneActivation = true)
    {
        _ = clearAutomatically;
        _ = allowSceneActivation;
        if (_mainCanvas is { IsAlive: true }) _mainCanvas.RemoveAllMessages();
        Object_Mapper.FindObjectOfType<Sound_Manager>()?.StopAllSounds();
        StartCoroutine(LoadSequence(sceneName));
    }

    private IEnumerator LoadSequence(string sceneName)
    {
        Executor.Pause();
        var operation = SceneManager.LoadSceneAsync(sceneName);
        LevelLoadOperation = operation;
        CurrentLoad = operation;
        // This object goes with the old scene, so the resume is tied to the load itself:
        // the executor must run again in the new scene whatever happens to this sequence.
        operation.Completed += _ => Executor.Resume();
        if (operation.IsDone) Executor.Resume();
        if (_progressBarPrefab != null)
        {
            var bar = _progressBarPrefab.Instantiate();
            GameObject.DontDestroyOnLoad(bar);
        }
        yield return new WaitUntil(() => operation.IsDone);
        _sceneReady = true;
    }
}
