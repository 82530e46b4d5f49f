using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>Puts a promotion's picture on the waiting room's image once it has been downloaded.</summary>
public static class Promotion_Picture
{
    /// <summary>
    /// Fetches the picture of <paramref name="pictureLink"/> and shows it at full opacity when it arrives; a
    /// picture that cannot be had leaves the drawn card in its place, so the frame is never empty.
    /// </summary>
    public static void Show(Image image, string pictureLink)
    {
        RemotePictures.Download(pictureLink ?? "", picture =>
        {
            if (!image.IsAlive) return;
            image.Sprite = picture.IsFallback ? Resources.LoadSprite(Intro_Pictures.Promotion) : picture;
            image.Color = image.Color.WithAlpha(1);
        });
    }
}
