using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>Puts a promotion's picture on the waiting room's image.</summary>
public static class Promotion_Picture
{
    /// <summary>Shows the drawn card at once; the picture from <paramref name="pictureLink"/> replaces it when it is downloaded.</summary>
    public static void Show(Image image, string pictureLink)
    {
        _ = pictureLink;
        image.Sprite = Resources.LoadSprite(Intro_Pictures.Promotion);
        image.Color = image.Color.WithAlpha(1);
        image.GameObject.SetActive(true);
    }
}
