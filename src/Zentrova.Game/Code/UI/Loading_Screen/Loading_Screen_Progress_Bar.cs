using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The progress bar of a scene change, with a gameplay tip when the player is heading into a ride.</summary>
public sealed class Loading_Screen_Progress_Bar : Loading_Screen_Base
{
    internal SceneLoadOperation? _progress;
    internal Image? _loadingBar;
    internal Label? _tip;
    internal GameObject? _tipContainer;
    internal static Random Random { get; set; } = Random.Shared;

    protected override void OnEnable() => _progress = Scene_Traversal.CurrentLoad;

    // Not in OnEnable: that runs while the template is still being built, before the tip fields are set and
    // the builder hides the tip box.
    protected override void Start()
    {
        var roomName = Comm.Get.CurrentRoom?.Name;
        if (roomName == null) return;
        _tipContainer?.SetActive(roomName.Contains(Globals.Extension_Commands.GAME_ROOM_INITIALS, StringComparison.Ordinal));
        if (_tip != null && Globals.TIPS.Length > 0)
            _tip.Text = Utilities.Text.FixBiDiText(Globals.TIPS[Random.Next(0, Globals.TIPS.Length)]);
    }

    protected override void Update()
    {
        if (_progress == null) return;
        if (_loadingBar != null) _loadingBar.FillAmount = _progress.Progress;
        if (_progress.IsDone) Clear();
    }
}
