using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Trivia_Board
{
    public GameObject? _roadBlockRoot;
    public Label? _roadblockText;
    public Label? _roadBlockDescription;
    public Button? _startRoadblockButton, _sendButton;
    public GameObject? _keyboard;
    public RectTransform? _keys;
    public Prefab? _keyPrefab;
    public string _roadblockAnswer = "";
    public List<int> spaces = new();
    public List<int> spacesForAnswer = new();

    public string RoadblockAnswer { get => _roadblockAnswer; set => _roadblockAnswer = value ?? ""; }
    public List<int> SpacesForAnswer => spacesForAnswer;

    public void RoadblockAppear() { }
    public void RoadblockStart() { }
    public void RoadblockAnswered() { }
    public void ShowNormalTrivia() { }
    public void HideKeyobard() { }
    public void UpdateRoadblockQuestion(string quiz, string spaceArray, int answerLength) { }
    public void ChangeRoadblockAnswer(object? value) { }
    public void KeyboardKeyPressed(string key) { }
}
