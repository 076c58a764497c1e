using Numora.Engine.Core;
using Numora.Engine.Dialogs;
using Numora.Foundation;
using Numora.Tests.Support;


namespace Numora.Tests.Shell;

/// <summary>
/// An open alert takes the back key on every screen: the press answers it with its harmless choice and the screen
/// beneath keeps its state (no pause screen, no panel closed, no scene left).
/// </summary>
public sealed class AlertBackKeyTests
{
    public static TheoryData<string> Screens => new()
    {
        SceneNames.Home, SceneNames.ModeSelection, SceneNames.NormalGame, SceneNames.TwoPlayerGame,
        SceneNames.TicTacToe, SceneNames.OnlineMatch,
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Back_with_an_alert_open_answers_it_harmlessly_and_does_nothing_to_the_screen_beneath(string scene)
    {
        using var game = new GameTestApp();
        game.Host.LoadScene(scene);
        game.Host.Step(3f); // boards popped in, clocks running
        var answers = new List<string>();
        var before = ActiveObjects(game.App);
        game.App.Alerts.Show("Hello", "An alert over the screen.", "Yes", "No", answers.Add);
        game.Host.Frame();

        game.Host.Back();
        game.Host.Frame(); // a screen that reacts to the press shows it by now (a delayed scene load included)

        Assert.Equal(scene, game.App.Scenes.ActiveSceneName);
        Assert.False(game.App.Alerts.IsOpen);
        Assert.Equal(new[] { "No" }, answers);
        Assert.Equal(before, ActiveObjects(game.App));
    }

    [Theory]
    [InlineData("en", "Yes")]
    [InlineData("es", "Sí")]
    public void On_home_Escape_then_Enter_leaves_the_game_running_and_the_quit_question_starts_on_No(string language, string yes)
    {
        // The buttons keep their names in every language: a script taps AlertButton_Yes whatever it says.
        using var g = new ShellGame(new() { ["Language"] = language }).Launch();
        g.Host.Keys("Escape");
        g.Host.Frame();
        Assert.True(g.App.Alerts.IsOpen);
        g.Host.Key("Down"); // the ring shows
        Assert.Equal("AlertButton_No", g.Host.Focused()!.Name);
        g.Host.Key("Enter");
        g.Host.Frame();
        Assert.False(g.App.Alerts.IsOpen);
        Assert.False(g.Host.Services.QuitCalled);

        // Escape twice: asked, then answered no.
        g.Host.Keys("Escape");
        g.Host.Frame();
        g.Host.Keys("Escape");
        g.Host.Step(0.5f);
        Assert.False(g.App.Alerts.IsOpen);
        Assert.False(g.Host.Services.QuitCalled);
        Assert.Equal(Numora.Foundation.SceneNames.Home, g.Scene);

        // Yes is still there for whoever means it.
        g.Host.Keys("Escape");
        g.Host.Frame();
        Assert.Equal(yes, g.Host.Text("NativeAlert/Box/AlertButton_Yes/Label"));
        g.Host.Tap("AlertButton_Yes");
        Assert.True(g.Host.Services.QuitCalled);
    }

    [Fact]
    public void A_link_that_cannot_open_shows_an_alert_Escape_closes_without_copying()
    {
        using var game = new GameTestApp();
        game.Host.LoadScene(SceneNames.Home);
        game.Host.Step(1f);
        game.Host.Services.CanOpenLinks = false;
        Numora.Common.Links.Open(game.App, "https://example.org/a-page", grownUpAnswered: true);
        game.Host.Step(0.2f);
        Assert.True(game.App.Alerts.IsOpen);
        game.Host.Key("Right");
        Assert.Equal("AlertButton_" + Numora.Common.Links.OkButton, game.Host.Focused()!.Name);
        game.Host.Back();
        game.Host.Frame();
        Assert.False(game.App.Alerts.IsOpen);
        Assert.Null(((Numora.Engine.Platform.MemoryClipboard)game.App.Clipboard).Text);
    }

    // Every object of the screen, outside the alert, that is shown.
    private static List<string> ActiveObjects(EngineApp app)
    {
        var shown = new List<string>();
        void Walk(GameObject go)
        {
            if (go.Name == AlertDialog.RootName || !go.ActiveSelf) return;
            shown.Add(go.Path);
            foreach (var child in go.Children) Walk(child);
        }
        foreach (var root in app.Tree.Roots) Walk(root);
        shown.Sort(StringComparer.Ordinal);
        return shown;
    }
}
