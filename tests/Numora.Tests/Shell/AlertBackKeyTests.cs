using Numora.Engine.Core;
using Numora.Engine.Dialogs;
using Numora.Foundation;
using Numora.Tests.Support;

namespace Numora.Tests.Shell;

/// <summary>
/// An open alert takes the back key on every screen: the press is used up and the screen beneath keeps its
/// state (no pause screen, no panel closed, no scene left). The alert itself stays until it is answered.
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
    public void Back_with_an_alert_open_does_nothing_to_the_screen_beneath(string scene)
    {
        using var game = new GameTestApp();
        game.Host.LoadScene(scene);
        game.Host.Step(3f); // boards popped in, clocks running
        game.App.Alerts.Show("Hello", "An alert over the screen.", "Ok");
        game.Host.Frame();
        var before = ActiveObjects(game.App);

        game.Host.Back();
        game.Host.Frame(); // a screen that reacts to the press shows it by now (a delayed scene load included)

        Assert.Equal(scene, game.App.Scenes.ActiveSceneName);
        Assert.True(game.App.Alerts.IsOpen);
        Assert.Equal(before, ActiveObjects(game.App));

        // Answered, the alert goes and the back key reaches the screen again.
        game.Host.Tap("AlertButton_Ok");
        Assert.False(game.App.Alerts.IsOpen);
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
