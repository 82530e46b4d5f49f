/*
 * Holds the inline CSS that RegistrationPage pastes into its head, so the class names here must
 * match the ones its markup uses.
 */
namespace Zentrova.Server.Hosting;

/// <summary>The look the server's pages share: the game's sky blue behind one white rounded panel.</summary>
internal static class PageLook
{
    /// <summary>
    /// Carries its own style tags, and the blank last line ends the text with one newline. The
    /// styles are inline because the registration page's Content-Security-Policy lets in nothing
    /// else, so a linked stylesheet would not load there.
    /// </summary>
    public const string Style = """
        <style>
        body { font-family: sans-serif; background: #7cc8f4; margin: 0; padding: 24px; }
        main { background: #fff; max-width: 420px; margin: 0 auto; padding: 24px; border-radius: 18px; box-shadow: 0 4px 14px rgba(0,0,0,.2); }
        h1 { color: #333; margin-top: 0; }
        label { display: block; margin-top: 14px; font-size: 20px; }
        input { width: 100%; box-sizing: border-box; font-size: 22px; padding: 8px; margin-top: 4px; border-radius: 8px; border: 1px solid #999; }
        button { margin-top: 20px; width: 100%; font-size: 24px; padding: 10px; background: #ffd21f; border: none; border-radius: 12px; cursor: pointer; }
        .error { color: #b00020; font-size: 20px; }
        .ok { color: #1b7a2b; font-size: 20px; }
        .terms h2 { color: #333; font-size: 22px; margin-bottom: 4px; }
        .terms p, .terms li { font-size: 20px; line-height: 1.5; }
        </style>

        """;
}
