using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The instructions screen: one of the game's tips, chosen anew each time it opens.</summary>
public sealed class Instructions_Manager : Component, UI_Behaviour
{
    internal Label? _tip;
    internal static Random Random { get; set; } = Random.Shared;

    protected override void OnEnable()
    {
        if (_tip == null || Globals.TIPS.Length == 0) return;
        Utilities.Text.FixMultiline(_tip, Globals.TIPS[Random.Next(0, Globals.TIPS.Length)], true);
    }

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
}
