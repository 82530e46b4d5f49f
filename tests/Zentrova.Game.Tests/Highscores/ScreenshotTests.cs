/*
 * Exercises taking, saving and sharing pictures of the high score table inside a full lobby scene.
 * Each test builds its own LobbyScene, which redirects the data folder, the Pictures folder and
 * the openers, so files land in a temporary folder and opened addresses are only recorded in
 * Opened. Captures finish over later frames, so a saved file is read only after the host has been
 * stepped.
 */
using Zentrova.Engine;
using Zentrova.Game.Tests.Lobby;

namespace Zentrova.Game.Tests.Highscores;

public class ScreenshotTests
{
    private static ScreenCapture Capture(LobbyScene lobby) => lobby.Highscores._screenCapture!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sharing_the_table_saves_a_picture_without_its_buttons_and_opens_its_folder(bool withPictures)
    {
        using var lobby = new LobbyScene(withPictures: withPictures);
        lobby.Click(lobby.Lobby._toolbarManager!.Transform, "Highscores_Button");
        var panel = lobby.Highscores;
        // The "list" member is a text holding an empty array. Receive also drains the executor, so
        // the reply is handled before the share button is clicked.
        lobby.Receive("getTop_res", new System.Text.Json.Nodes.JsonObject { ["list"] = "[]" });

        lobby.Host.Click(panel._shareButton!);
        // Checked before the host is stepped again: the buttons have to be gone when the frame is
        // captured, or they would be in the picture.
        Assert.False(panel._xArea!.ActiveSelf);
        Assert.False(panel._shareButton!.ActiveSelf);
        Assert.True(panel._screenshotText!.ActiveSelf);
        lobby.Host.Step(3);

        // PicturesFolder returns the same path in both cases, but the directory exists only when
        // withPictures is true. The data folder is therefore the fallback for a missing directory,
        // not for a null path.
        var folder = withPictures ? Path.Combine(lobby.Pictures, ScreenCapture.SHARE_FOLDER) : Application.PersistentDataPath;
        var file = Capture(lobby).LastSharedPath!;
        Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(file));
        var header = PictureHeader.Read(File.ReadAllBytes(file));
        Assert.Equal((PictureKind.Png, 1280, 720), (header.Kind, header.Width, header.Height));
        // Opened records addresses from both openers, so this equality also proves that nothing
        // else was opened.
        Assert.Equal([new Uri(Path.GetFullPath(folder)).AbsoluteUri], lobby.Opened);

        lobby.Host.Advance(High_Scores_Manager.SCREENSHOT_SECONDS + 0.1);
        Assert.True(panel._xArea.ActiveSelf);
        Assert.True(panel._shareButton.ActiveSelf);
        Assert.False(panel._screenshotText.ActiveSelf);
    }

    /// <summary>
    /// 12 lies inside the top hundred, while 0 and 101 sit just outside its two ends and get the
    /// text without a place.
    /// </summary>
    [Theory]
    [InlineData(12, "הגעתי למקום 12 באפליקציית")]
    [InlineData(0, "חושבים שתצליחו")]
    [InlineData(101, "חושבים שתצליחו")]
    public void The_share_text_names_a_place_in_the_top_hundred_and_the_store_page(int chart, string start)
    {
        using var lobby = new LobbyScene();
        Globals.Player.Myself._chartPosition = chart;
        lobby.Highscores.ShareHighscore();
        Assert.StartsWith(start, lobby.Highscores.ShareText);
        Assert.EndsWith("  " + Globals.General.GOOGLE_PLAY_URL, lobby.Highscores.ShareText);
    }

    [Fact]
    public void Only_the_games_own_picture_folders_are_opened()
    {
        using var lobby = new LobbyScene();
        // The scene's folder is the parent of the data folder, so being next to or above an
        // allowed folder is not enough.
        Assert.False(ScreenCapture.OpenFolder(lobby.Folder));
        Assert.False(ScreenCapture.OpenFolder("/etc"));
        Assert.True(ScreenCapture.OpenFolder(Application.PersistentDataPath));
        Assert.Equal([new Uri(Path.GetFullPath(Application.PersistentDataPath)).AbsoluteUri], lobby.Opened);
    }

    [Theory]
    [InlineData(CaptureMethod.AppCapture_Asynch)]
    [InlineData(CaptureMethod.ReadPixels_Asynch)]
    [InlineData(CaptureMethod.RenderToTex_Asynch)]
    public void The_methods_that_wait_for_the_frame_give_no_picture_but_still_save_one(CaptureMethod method)
    {
        using var lobby = new LobbyScene();
        Assert.Null(Capture(lobby).GetScreenshot(method));
        var path = Path.Combine(lobby.Folder, "shot.png");
        Capture(lobby).SaveScreenshot(method, path);
        // The file is written in a later frame, so reading it straight after SaveScreenshot would
        // be too early.
        lobby.Host.Step(2);
        Assert.Equal(1280, PictureHeader.Read(File.ReadAllBytes(path)).Width);
    }

    [Theory]
    [InlineData(CaptureMethod.AppCapture_Synch)]
    [InlineData(CaptureMethod.ReadPixels_Synch)]
    [InlineData(CaptureMethod.RenderToTex_Synch)]
    public void The_other_methods_give_a_picture_of_the_screen_and_leave_no_temporary_file(CaptureMethod method)
    {
        using var lobby = new LobbyScene();
        var capture = Capture(lobby);
        var first = capture.GetScreenshot(method)!;
        // LastTemporaryPath changes with each capture, so the first path is kept before the second
        // call replaces it.
        var firstTemp = capture.LastTemporaryPath;
        var second = capture.GetScreenshot(method)!;
        Assert.NotEqual(firstTemp, capture.LastTemporaryPath);
        Assert.EndsWith(".png", capture.LastTemporaryPath);

        // The pictures become ready and their temporary files disappear within these frames.
        lobby.Host.Step(3);
        Assert.True(first.IsReady && second.IsReady);
        Assert.Equal((1280, 720), (second.Width, second.Height));
        Assert.False(File.Exists(firstTemp));
        Assert.False(File.Exists(capture.LastTemporaryPath));

        var path = Path.Combine(lobby.Folder, "saved.png");
        capture.SaveScreenshot(method, path);
        lobby.Host.Step(3);
        Assert.Equal(720, PictureHeader.Read(File.ReadAllBytes(path)).Height);
    }
}
