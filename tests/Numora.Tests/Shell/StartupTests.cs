using Numora.Persistence;
using Numora.Shell;

namespace Numora.Tests.Shell;

public sealed class StartupTests
{
    [Fact]
    public void Home_loads_and_creates_each_persistent_object_once_across_screens()
    {
        using var g = new ShellGame().Launch();
        g.GoToModeSelection();
        Assert.Equal("ModeSelecationScene", g.Scene);
        g.Host.Back();
        g.Host.Frame();
        Assert.Equal("SplashScene", g.Scene);
        g.Host.Step(3f);
        foreach (var name in new[] { "GameManager", "AdsAndroidManager", "OnlineChatManager_p10", "LoopBGSoundManager" })
            Assert.Equal(1, g.Count(name));
        Assert.NotNull(AdsController.Instance);
    }
}
