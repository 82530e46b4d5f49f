/*
 * Tests the start-up steps in Init: counting launches, choosing texture quality and reading the
 * configuration files. The constructor points the data path at a unique temporary folder and
 * reloads Preferences, so the stored counter starts empty and the real one is untouched. Dispose
 * puts back the path, the memory probe and the quality, and hands the rest to ConfigurationState.
 */
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Game;

namespace Zentrova.Game.Tests.Configuration;

public sealed class InitTests : IDisposable
{
    private readonly ConfigurationState _state = new();
    private readonly string _dataPath = Application.PersistentDataPath;
    private readonly string _tempData = Path.Combine(Path.GetTempPath(), "zentrova-init-" + Guid.NewGuid().ToString("N"));
    private readonly Func<long> _memory = Init.SystemMemoryMB;
    private readonly int _quality = Application.TextureQuality;

    public InitTests()
    {
        Application.PersistentDataPath = _tempData;
        Preferences.Reload();
    }

    public void Dispose()
    {
        Application.PersistentDataPath = _dataPath;
        // The reload has to follow the path change, or Preferences would keep the values read from
        // the temporary folder.
        Preferences.Reload();
        Init.SystemMemoryMB = _memory;
        Application.TextureQuality = _quality;
        // A test that stored nothing may never have created the folder. The resulting
        // DirectoryNotFoundException is an IOException, so it is ignored here.
        try { Directory.Delete(_tempData, true); } catch (IOException) { }
        _state.Dispose();
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    [InlineData(-1, -1)]
    [InlineData(-7, -7)]
    public void The_launch_counter_counts_up_until_an_account_sign_in_stops_it(int? stored, int expected)
    {
        // A null row stores nothing and must behave like 0, giving 1. Negative values mark a
        // stopped counter and stay as they are.
        if (stored is { } value) Preferences.SetInt(Globals.General.TEASER, value);

        Init.CountLaunch();

        Assert.Equal(expected, Globals.General.SHOW_TEASER);
        // Reading the preferences again shows that the new count was saved and not merely held in
        // memory.
        Preferences.Reload();
        Assert.Equal(expected, Preferences.GetInt(Globals.General.TEASER, 0));
    }

    /// <summary>
    /// Both limits are inclusive: 1500 MB with a width of 1280 gives 0, and one less on either side
    /// leaves the 2 set beforehand.
    /// </summary>
    [Theory]
    [InlineData(1500, 1280, 0)]
    [InlineData(8000, 2560, 0)]
    [InlineData(1499, 1280, 2)]
    [InlineData(8000, 1279, 2)]
    public void Full_size_textures_need_both_the_memory_and_the_screen(long memoryMB, int width, int expected)
    {
        using var host = new HeadlessHost(width, 720);
        Application.TextureQuality = 2;
        Init.SystemMemoryMB = () => memoryMB;

        Init.ChooseTextureQuality();

        Assert.Equal(expected, Application.TextureQuality);
    }

    [Fact]
    public void An_unreachable_configuration_host_queues_the_server_down_prompt_and_goes_no_further()
    {
        using var host = new HeadlessHost();
        // Port 1 on the loopback address is expected to refuse the connection, so the failure
        // needs no outside network.
        Build_Settings.Apply(Build_Settings.Current with { ConfigurationHost = "http://127.0.0.1:1/" });
        Preferences.SetInt(Globals.General.TEASER, 3);
        var init = new GameObject("first scene").AddComponent<Init>();
        init._isLiveMode = false;

        var read = init.RetrieveXmls();

        Assert.Null(read);
        Assert.False(Globals.General.IS_LIVE_MODE);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.True(Zentrova.Engine.UI.Screen.NeverSleep);
        // The queued call is taken off and inspected without being run. The counter checked below
        // is still 3, so a failed read does not count as a launch.
        var queued = Executor.ExecutionQueueParam.Pop();
        Assert.Equal(Globals.Server_Errors.XML_DOWN, queued?.Parameter);
        Assert.Equal(nameof(Init.FailedLoginToServer), queued?.Action?.Method.Name);
        Assert.Equal(3, Preferences.GetInt(Globals.General.TEASER, 0));
    }

    [Fact]
    public void LoadChatXml_reports_a_failed_download_as_a_failure_not_none()
    {
        using var host = new HeadlessHost();
        var init = new GameObject("first scene").AddComponent<Init>();

        // The two loaders report the same failure differently: this one returns a result with
        // Success false, while LoadXml returns null.
        var read = init.LoadChatXml("http://127.0.0.1:1/head_chat.xml", ChatType.GameShow, XML.ExtractTriviaChatXml);

        Assert.False(read.Success);
        Assert.Null(init.LoadXml("http://127.0.0.1:1/colors.xml", XML.ExtractColorsXml));
        Assert.Empty(XML.GameshowChat);
    }
}
