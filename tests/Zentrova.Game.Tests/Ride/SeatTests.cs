/*
 * Checks what a single seat shows of its player: name, chat bubble, emoji, aura and facial
 * expression, and how these change with time. Each test takes a seat from a RideBoard, calls it
 * directly and advances the headless clock past the effect's duration. Expected Hebrew and player
 * names go through the same text conversion as the display before they are compared.
 */
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Ride;

public class SeatTests
{
    [Fact]
    public void Seats_show_their_players_with_the_driver_in_seat_zero_and_the_rest_hidden()
    {
        using var ride = new RideBoard(players: 2);
        var board = ride.Board;

        Assert.Equal([true, true, false, false], board._players.Select(p => p!.GameObject.ActiveSelf));
        Assert.Equal(Utilities.Text.FixBiDiText("dana"), board._driversName!.Text);
        Assert.True(board._driversName.GameObject.ActiveInHierarchy);
        Assert.Equal(RideBoard.UserId(0), board.MyPlayer!.UserId);
        Assert.True(board.IsDriver);
    }

    [Fact]
    public void A_chat_bubble_a_second_after_another_is_dropped_and_one_after_the_cooldown_is_shown()
    {
        using var ride = new RideBoard();
        var seat = ride.Board._players[0]!;
        seat.ShowChatBubble("שלום");
        ride.Host.Advance(1);

        seat.ShowChatBubble("מה נשמע");
        Assert.Equal(Utilities.Text.FixBiDiText("שלום"), seat._bubbleText!.Text);

        // This is 2.6 seconds after the first bubble and 1.6 after the dropped one, so the
        // cooldown has passed by then. The two "start" entries below show that the dropped call
        // didn't restart the animation.
        ride.Host.Advance(1.6);
        seat.ShowChatBubble("מה נשמע");
        Assert.Equal(RideBoard.AsShown(seat._bubbleText, "מה נשמע"), seat._bubbleText.Text);
        Assert.Equal(["start", "start"], seat._bubbleAnimator!.History);
    }

    [Fact]
    public void An_emoji_hides_the_expression_for_three_seconds()
    {
        using var ride = new RideBoard();
        var seat = ride.Board._players[0]!;

        seat.ShowEmoji(Resources.LoadSprite(Ride_Pictures.Star));
        Assert.False(seat._expression!.GameObject.ActiveSelf);
        Assert.False(seat.EmojiReady);
        // Just past the three seconds. EmojiReady is false while the emoji covers the face and
        // turns true again once the expression is back.
        ride.Host.Advance(3.1);

        Assert.True(seat._expression.GameObject.ActiveSelf);
        Assert.True(seat.EmojiReady);
    }

    [Fact]
    public void A_wrong_aura_turns_into_the_out_of_game_aura_after_five_seconds()
    {
        using var ride = new RideBoard();
        var seat = ride.Board._players[0]!;
        seat.ChangeAuora(false);
        Assert.Same(seat._aouraWrong, seat._auora!.Sprite);
        // The change comes from a timer, with no second call, and also fades the name to half
        // opacity.
        ride.Host.Advance(5.1);
        Assert.Same(seat._aouraLoser, seat._auora.Sprite);
        Assert.Equal(0.5f, seat._name!.Color.A, 2);

        // The out-of-game aura is final: a later "yes" must not bring the seat back.
        seat.ChangeAuora("yes");
        Assert.Same(seat._aouraLoser, seat._auora.Sprite);
    }

    [Fact]
    public void An_expression_plays_once_and_the_face_settles_back()
    {
        using var ride = new RideBoard();
        var seat = ride.Board._players[0]!;
        seat.Smile();
        Assert.Equal("happy", seat._expression!.Current());
        Assert.True(seat._faceMotion!.GetBool("happy"));
        ride.Host.Advance(2);
        // Two seconds outlast the expression. Null means none is playing, and the face sprite must
        // be the neutral one again.
        Assert.Null(seat._expression.Current());
        Assert.Equal(Ride_Pictures.Face(Ride_Pictures.Neutral), seat._faceColor!.Sprite!.Name);
    }

    [Fact]
    public void A_reset_seat_is_empty_and_hidden()
    {
        using var ride = new RideBoard();
        var seat = ride.Board._players[1]!;
        // Name and face are wiped as well as hidden, so a seat shown again carries nothing over
        // from its last player.
        seat.ResetUser();
        Assert.Equal("", seat._name!.Text);
        Assert.Equal(0, seat._faceColor!.Color.A);
        Assert.False(seat.GameObject.ActiveSelf);
    }
}
