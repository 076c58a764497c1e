using Numora.Engine.Widgets;
using Numora.Persistence;

namespace Numora.Tests.Shell;

/// <summary>Who is playing shows on home, a tap switches child there and then, and the grown-ups' notice comes once per computer.</summary>
public sealed class FamilyOnHomeTests
{
    private const string Badge = "Home/TopBar/ChildBadge";
    private const string Picker = "ChildPicker";

    private static ShellGame Family()
    {
        var g = new ShellGame().Launch();
        PlayerProfile.PlayerName = "Mia";
        Children.Add("Leo", 5);
        return g;
    }

    [Fact]
    public void Home_shows_the_playing_child_and_a_tap_on_them_switches_child_without_a_restart()
    {
        using var g = Family();
        g.Relaunch();
        Assert.True(g.Host.IsVisible(Picker)); // two children: asked at launch
        g.Host.Back();
        Assert.False(g.Host.IsVisible(Picker));
        Assert.Equal("Mia", g.Host.Text(Badge + "/Name"));
        Settings.get().iBestScore = 300;

        g.Host.Tap(Badge);
        Assert.True(g.Host.IsVisible(Picker));
        g.Host.Tap(Picker + "/Card/Slot_1");
        g.Host.Step(3f);
        Assert.Equal(Numora.Foundation.SceneNames.Home, g.Scene);
        Assert.False(g.Host.Services.QuitCalled);
        Assert.False(g.Host.IsVisible(Picker));
        Assert.Equal(("Leo", "UserIcon_05"), (g.Host.Text(Badge + "/Name"), g.Host.Get<Sprite>(Badge + "/Avatar").SpriteName));
        Assert.Equal(0, Settings.get().iBestScore); // Leo's own data

        // Closed without a pick, the child playing stays.
        g.Host.Tap(Badge);
        g.Host.Tap(Picker + "/Card/CloseButton");
        Assert.Equal("Leo", Children.CurrentChild.Name);
        g.Host.Tap(Badge);
        g.Host.Tap(Picker + "/Card/Slot_0");
        g.Host.Step(3f);
        Assert.Equal(300, Settings.get().iBestScore);
    }

    [Fact]
    public void The_longest_name_a_child_can_have_stays_inside_the_picker_and_the_badge()
    {
        using var g = new ShellGame().Launch();
        var added = Children.Add("Maximiliana-Josephine", 3);
        Assert.True(added.Done);
        g.Relaunch();
        g.Host.Step(3f);
        Assert.DoesNotContain(Numora.Tests.Support.ScreenAudit.Problems(g.Host.App), p => p.Contains("ChildPicker/", StringComparison.Ordinal));
        g.Host.Tap(Picker + "/Card/Slot_1");
        g.Host.Step(3f);
        Assert.StartsWith("Maximiliana", g.Host.Text(Badge + "/Name"), StringComparison.Ordinal);
        Assert.DoesNotContain(Numora.Tests.Support.ScreenAudit.Problems(g.Host.App), p => p.Contains("ChildBadge/", StringComparison.Ordinal));
    }

    [Fact]
    public void With_one_child_the_picker_opens_from_home_and_says_where_children_are_added()
    {
        using var g = new ShellGame().Launch();
        Assert.False(g.Host.IsVisible(Picker));
        Assert.Equal("Child 1", g.Host.Text(Badge + "/Name"));
        g.Host.Tap(Badge);
        Assert.True(g.Host.IsVisible(Picker + "/Card/OneChildHint"));
        Assert.False(g.Host.IsVisible(Picker + "/Card/Slot_1"));
    }

    [Fact]
    public void The_privacy_notice_shows_once_per_computer_whichever_child_plays()
    {
        using var g = new ShellGame();
        g.Launch(dismissPrivacy: false);
        Assert.True(g.Host.IsVisible("Home/Privacy"));
        g.Host.Tap("SplashSceneScript.m_PrivacyOkButton");
        PlayerProfile.PlayerName = "Mia";
        Children.Add("Leo", 5);

        g.Game.Restart();
        g.Host.LoadScene("SplashScene");
        g.Host.Step(3f);
        g.Host.Tap(Picker + "/Card/Slot_1");
        g.Host.Step(3f);
        Assert.Equal("Leo", Children.CurrentChild.Name);
        Assert.False(g.Host.IsVisible("Home/Privacy"));
    }

    [Fact]
    public void A_tap_on_the_window_bars_reaches_no_button_sliding_in_beneath_them()
    {
        using var g = new ShellGame();
        g.Host.LoadScene("SplashScene");
        g.Host.Step(0.5f); // the privacy notice is up; the bottom row waits below the screen
        var button = g.Host.Find("SplashSceneScript.m_ReportCardButton").WorldPosition;
        Assert.True(button.Y < -640, "the report card button starts off the screen");
        g.Host.TapAt(button.X, button.Y);
        Assert.False(g.Host.IsVisible("ReportCard"));
        Assert.True(g.Host.IsVisible("Home/Privacy"));
    }
}
