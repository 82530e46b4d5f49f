/*
 * Covers the game's prompts and the instruction tips in a bare scene: which button runs which
 * action, when a prompt closes, and how its texts and face are chosen. A test gets a prompt from
 * the game's UI manager, calls Setup with its actions and steps a frame, then clicks the real
 * button and checks the calls and IsAlive. Tests that read only text or pictures need no click.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game.Tests.Shell;

public class PromptTests
{
    [Fact]
    public void Accept_prompt_runs_the_callers_action_before_it_goes_away()
    {
        using var game = new HeadlessGame();
        var order = new List<string>();
        var prompt = game.Prompt<Prompt_Accept>();
        // The action looks at prompt.IsAlive when it is called and not when it is set up, so the
        // recorded text tells whether the prompt was still there.
        prompt.Setup(Globals.Server_Errors.SERVER_DOWN, () => order.Add(prompt.IsAlive ? "action while shown" : "action after"));
        game.Host.Step();

        game.Host.Click(prompt._acceptButton!.GameObject);

        Assert.Equal(["action while shown"], order);
        Assert.False(prompt.IsAlive);
    }

    [Fact]
    public void Accept_prompt_without_actions_closes_from_its_button_and_from_beside_the_frame()
    {
        using var game = new HeadlessGame();
        var first = game.Prompt<Prompt_Accept>();
        first.Setup("שלום");
        game.Host.Step();
        // With no action given the button still has to close the prompt, otherwise the player
        // could not get past it.
        game.Host.Click(first._acceptButton!.GameObject);
        Assert.False(first.IsAlive);

        var second = game.Prompt<Prompt_Accept>();
        second.Setup("שלום");
        game.Host.Step();
        // The tap area covers the screen; its corner lies beside the frame.
        var corner = second._ousideFrameButton!.Transform.ScreenRect;
        // A click on the button object might land at its centre, which the frame covers. The
        // pointer is therefore placed by hand, 5 units in from the corner.
        game.Host.Backend.HeadlessInput.PointerDown(new Vector2(corner.X + 5, corner.Y + 5));
        game.Host.Backend.HeadlessInput.PointerUp(new Vector2(corner.X + 5, corner.Y + 5));
        game.Host.Step(2);
        Assert.False(second.IsAlive);
    }

    /// <summary>
    /// Both actions are given so that the list shows which one ran. A tap that fell through to the
    /// accept button would add a second entry or the wrong one.
    /// </summary>
    [Fact]
    public void Outside_tap_runs_the_outside_action_and_not_the_accept_action()
    {
        using var game = new HeadlessGame();
        var calls = new List<string>();
        var prompt = game.Prompt<Prompt_Accept>();
        prompt.Setup("x", () => calls.Add("accept"), () => calls.Add("outside"));
        game.Host.Step();
        var r = prompt._ousideFrameButton!.Transform.ScreenRect;
        game.Host.Backend.HeadlessInput.PointerDown(new Vector2(r.X + 3, r.Y + 3));
        game.Host.Backend.HeadlessInput.PointerUp(new Vector2(r.X + 3, r.Y + 3));
        game.Host.Step(2);
        Assert.Equal(["outside"], calls);
    }

    /// <summary>
    /// Null selects the default word, and a given text replaces it. The label holds the reordered
    /// form, so the expected text goes through FixBiDiText as well.
    /// </summary>
    [Theory]
    [InlineData(null, "אישור")]
    [InlineData("נסה שוב", "נסה שוב")]
    public void Button_text_defaults_to_ok_and_is_shown_right_to_left(string? buttonText, string logical)
    {
        using var game = new HeadlessGame();
        var prompt = game.Prompt<Prompt_Accept>();
        prompt.Setup("x", null, null, buttonText);
        Assert.Equal(Utilities.Text.FixBiDiText(logical), prompt._buttonText!.Text);
    }

    /// <summary>
    /// A sad prompt has its picture changed, while a happy one keeps what the template brings, so
    /// the second row also fixes the face of the template.
    /// </summary>
    [Theory]
    [InlineData(false, GamePictures.SadFace)]
    [InlineData(true, GamePictures.HappyFace)]
    public void Sad_prompt_shows_the_sad_face_and_a_happy_one_keeps_the_templates(bool isHappy, string face)
    {
        using var game = new HeadlessGame();
        var prompt = game.Prompt<Prompt_Accept>();
        prompt.Setup("x", null, null, null, isHappy);
        Assert.Equal(face, prompt._orvantaface!.Sprite!.Name);
    }

    [Fact]
    public void Server_down_message_is_laid_out_on_two_lines()
    {
        using var game = new HeadlessGame();
        var prompt = game.Prompt<Prompt_Accept>();
        prompt.Setup(Globals.Server_Errors.SERVER_DOWN, null, null, null, false);
        // One line break gives two parts. The break is made while the message is laid out, so the
        // label's text is split and not the constant.
        Assert.Equal(2, prompt._messageBody!.Text.Split('\n').Length);
    }

    /// <summary>
    /// Ignoring runs its action but leaves the notification alive, so whoever owns it has to remove
    /// it. Accepting runs its action and destroys it. The click on accept after ignoring proves
    /// that the notification still works.
    /// </summary>
    [Fact]
    public void Ignoring_an_invitation_leaves_the_notification_for_the_lobby_to_clear()
    {
        using var game = new HeadlessGame();
        int ignored = 0, accepted = 0;
        var note = game.Prompt<Prompt_Notification>(isRequest: true)
            .Setup("הזמנה", () => accepted++, "dana", "הצטרף", () => ignored++);
        game.Host.Step(15);

        game.Host.Click(note._igonreButton!.GameObject);
        Assert.Equal(1, ignored);
        Assert.True(note.IsAlive);
        Assert.Equal("dana", note.Username);

        game.Host.Click(note._acceptButton!.GameObject);
        Assert.Equal(1, accepted);
        Assert.False(note.IsAlive);
    }

    /// <summary>
    /// Both kinds of prompt lie on the same canvas, so the removal has to choose by kind; an accept
    /// prompt may still be waiting for an answer.
    /// </summary>
    [Fact]
    public void Remove_all_invites_keeps_accept_prompts()
    {
        using var game = new HeadlessGame();
        var accept = game.Prompt<Prompt_Accept>();
        accept.Setup("x");
        var note = game.Prompt<Prompt_Notification>(isRequest: true).Setup("y", null, "a", "b", null);

        game.MainCanvas.RemoveAllInvites();

        Assert.True(accept.IsAlive);
        Assert.False(note.IsAlive);
    }

    /// <summary>
    /// The third argument is left out, so "no" has nothing to run. It must still close the prompt,
    /// and must not fall back on the yes action.
    /// </summary>
    [Fact]
    public void Yes_no_without_a_no_action_closes_on_no()
    {
        using var game = new HeadlessGame();
        int yes = 0;
        var prompt = game.Prompt<Prompt_Yes_No>();
        prompt.Setup("?", () => yes++);
        game.Host.Step();
        game.Host.Click(prompt._noButton!.GameObject);
        Assert.Equal(0, yes);
        Assert.False(prompt.IsAlive);
    }

    [Fact]
    public void Instructions_pick_tips_from_the_whole_list()
    {
        using var game = new HeadlessGame();
        var go = new GameObject("Instructions", game.MainCanvas.Transform);
        var tip = UiKit.Label(go.Transform, "Tip", "");
        // The object is switched off before the manager is added, so the manager starts out hidden
        // and Show is what makes it visible.
        go.SetActive(false);
        var manager = go.AddComponent<Instructions_Manager>();
        manager._tip = tip;
        var seen = new HashSet<string>();
        // The fixed seed makes the run repeatable. A fixed tip would leave one text in the set
        // after 40 rounds, and the test asks for more than one.
        Instructions_Manager.Random = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            manager.Show();
            seen.Add(tip.Text);
            manager.Hide();
        }
        // The generator is static, so it is set back to the shared one for other users of the
        // class.
        Instructions_Manager.Random = Random.Shared;
        Assert.True(seen.Count > 1);
    }
}
