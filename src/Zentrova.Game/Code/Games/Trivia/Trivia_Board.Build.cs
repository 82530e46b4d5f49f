using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Trivia_Board
{
    /// <summary>Builds the ride screen under a canvas-sized parent and returns its board.</summary>
    public static Trivia_Board Build(RectTransform parent, Chats_List_Panel? chat)
    {
        var root = new GameObject("Trivia_Board", parent);
        root.Transform.Stretch();
        var board = root.AddComponent<Trivia_Board>();
        board._chat = chat;
        board._transitionManager = root.AddComponent<Transition_Manager>();
        board._mapManager = root.AddComponent<Map_Manager>();
        return board;
    }
}
