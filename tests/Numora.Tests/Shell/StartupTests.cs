using Numora.Ads;
using Numora.Engine.Core;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Shell;

namespace Numora.Tests.Shell;

public sealed class StartupTests
{
    private static readonly string[] s_persistent = { "GameManager", "AdsAndroidManager", "OnlineChatManager_p10", "LoopBGSoundManager" };

    [Fact]
    public void Persistent_objects_are_made_once_across_home_mode_selection_and_home_again()
    {
        using var g = new ShellGame().Launch();
        foreach (var name in s_persistent) Assert.Equal(1, g.Count(name));

        g.GoToModeSelection();
        Assert.Equal("ModeSelecationScene", g.Scene);
        foreach (var name in s_persistent) Assert.Equal(1, g.Count(name));

        g.Host.Tap("ModeSelecationSceneScript.m_BackButton");
        g.Host.Step(0.5f);
        Assert.Equal("SplashScene", g.Scene);
        g.Host.Step(3f);
        foreach (var name in s_persistent) Assert.Equal(1, g.Count(name));
        Assert.Same(g.App.Find("AdsAndroidManager")!.GetComponent<AdsController>(), AdsController.Instance);
    }

    [Fact]
    public void Privacy_notice_shows_on_the_first_start_only_even_without_ok()
    {
        using var g = new ShellGame().Launch(dismissPrivacy: false);
        Assert.True(g.Host.IsVisible("SplashSceneScript.m_PrivacyContainer"));

        g.Relaunch();
        Assert.False(g.Host.IsVisible("SplashSceneScript.m_PrivacyContainer"));
    }

    [Theory]
    [InlineData("com.numora.vistri", false, true)] // the sibling app always counts as installed
    [InlineData("com.numora.gradek4", true, true)]
    [InlineData("com.numora.gradek4", false, false)]
    [InlineData("", true, false)]
    public void Installed_app_query(string package, bool onMachine, bool expected)
    {
        using var g = new ShellGame();
        if (onMachine) g.Game.Services.InstalledApps.Add(package);
        Assert.Equal(expected, Constants.IsAppInstalled(package));
    }

    [Fact]
    public void A_failing_installed_app_query_counts_as_not_installed()
    {
        var dir = Numora.Tests.Support.GameTestApp.NewTempDirectory("numora-throw-");
        try
        {
            using var app = new EngineApp(new EngineOptions { DataDirectory = dir, Services = a => new ThrowingServices(a) });
            Assert.False(Constants.IsAppInstalled("com.numora.gradek4"));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void LoadScene_waits_its_delay_in_game_time_and_an_unknown_scene_keeps_the_screen()
    {
        using var g = new ShellGame().Launch();
        var script = g.App.Find("Home")!.GetComponent<SplashSceneScript>()!;
        script.StartCoroutine(Constants.LoadScene(0.5f, "ModeSelecationScene"));
        g.Host.Step(0.4f);
        Assert.Equal("SplashScene", g.Scene);
        g.Host.Step(0.2f);
        Assert.Equal("ModeSelecationScene", g.Scene);

        script = null!;
        var mode = g.App.Find("Mode")!.GetComponent<ModeSelecationSceneScript>()!;
        mode.StartCoroutine(Constants.LoadScene(0f, "NoSuchScene"));
        g.Host.Step(0.1f);
        Assert.Equal("ModeSelecationScene", g.Scene);
        Assert.True(g.Game.Logged("'NoSuchScene' does not exist"));
    }

    [Fact]
    public void QuitOnEscapeOrBack_quits_on_the_back_key_without_asking()
    {
        using var g = new ShellGame();
        g.App.CreateObject("Quitter").AddComponent(new QuitOnEscapeOrBack());
        g.Host.Frame();
        Assert.False(g.Game.Services.QuitCalled);
        g.Host.Back();
        Assert.True(g.Game.Services.QuitCalled);
        Assert.False(g.App.Alerts.IsOpen);
    }

    [Fact]
    public void MessengerHelper_drops_screen_listeners_and_keeps_permanent_ones_when_its_screen_goes()
    {
        using var g = new ShellGame();
        int screen = 0, permanent = 0;
        Messenger.AddListener("test.screen", () => screen++);
        Messenger.MarkAsPermanent("test.kept");
        Messenger.AddListener("test.kept", () => permanent++);
        var holder = g.App.CreateObject("Helper");
        holder.AddComponent(new MessengerHelper());
        g.Host.Frame();
        g.App.Destroy(holder);
        Messenger.Broadcast("test.screen");
        Messenger.Broadcast("test.kept");
        Assert.Equal((0, 1), (screen, permanent));
        Messenger.Cleanup();
    }

    private sealed class ThrowingServices : Numora.Engine.Platform.IAppServices
    {
        private readonly EngineApp _app;
        public ThrowingServices(EngineApp app) => _app = app;
        public void Quit() { }
        public Task<bool> OpenUrlAsync(string url) => Task.FromResult(false);
        public bool IsInternetReachable => false;
        public string DeviceUniqueIdentifier => "x";
        public string DeviceModel => "x";
        public string DataDirectory => _app.DataDirectory;
        public string? LoadTextResource(string name) => null;
        public bool IsAppInstalled(string packageId) => throw new InvalidOperationException("no package manager");
    }
}
