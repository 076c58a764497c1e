using System.Globalization;
using Numora.Common;
using Numora.Foundation;
using Numora.Tests.Support;

namespace Numora.Tests.Shell;

/// <summary>Nothing leaves the game for the outside world before a grown-up has answered the grown-ups' question.</summary>
public sealed class GrownUpsFirstTests
{
    private static GrownUpGateScript Gate(ShellGame g) => g.Host.Get<GrownUpGateScript>(GrownUps.GateName);

    [Fact]
    public void A_wrong_answer_brings_another_question_and_back_gives_up_with_nothing_opened()
    {
        using var g = new ShellGame().Launch();
        g.Host.Tap("SplashSceneScript.m_MoreButton");
        var first = Gate(g).Gate;
        g.Host.Type((first.Answer + 1).ToString(CultureInfo.InvariantCulture));
        g.Host.Key("Enter");
        Assert.True(g.Host.IsVisible(GrownUps.GateName));
        Assert.Equal(GrownUpGateScript.WrongMessage, g.Host.Text(GrownUps.GateName + "/Card/Message"));
        Assert.Empty(g.Game.Services.OpenedLinks);

        g.Host.Back();
        g.Host.Frame();
        Assert.False(g.Host.IsVisible(GrownUps.GateName));
        Assert.Empty(g.Game.Services.OpenedLinks);
        Assert.False(g.App.Alerts.IsOpen); // the back key went to the gate, not to home's quit question
        Assert.Equal(SceneNames.Home, g.Scene);

        // Asked again, the right answer opens it.
        g.Host.Tap("SplashSceneScript.m_MoreButton");
        g.Host.AnswerGrownUps();
        Assert.Single(g.Game.Services.OpenedLinks);
    }

    [Fact]
    public void With_no_address_configured_a_link_opens_its_desktop_web_page()
    {
        using var g = new ShellGame(new() { [ShellConfig.DeveloperPage] = "" }).Launch();
        g.Host.Tap("SplashSceneScript.m_MoreButton");
        g.Host.AnswerGrownUps();
        string opened = Assert.Single(g.Game.Services.OpenedLinks);
        Assert.StartsWith("https://numora.games/", opened);
    }
}
