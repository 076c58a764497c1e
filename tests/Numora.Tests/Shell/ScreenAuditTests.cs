using Numora.Engine.Headless;
using Numora.Tests.Bingo;
using Numora.Tests.Online.Lobby;
using Numora.Tests.Online.Match;
using Numora.Tests.Support;
using Numora.Tests.TicTacToe;
using Numora.Tests.TwoPlayer;

namespace Numora.Tests.Shell;

/// <summary>
/// Every screen and popup of the game, opened the way a child gets there, looked at as a picture would be:
/// texts fit and are big enough, targets are big enough and uncovered, dims darken all beneath them, sliders
/// show their value, tile numbers stand out.
/// </summary>
public sealed class ScreenAuditTests
{
    private static readonly Dictionary<string, Func<(IDisposable Owner, TestHost Host)>> Screens = new()
    {
        ["privacy"] = () => Shell(s => s.Launch(dismissPrivacy: false)),
        ["home"] = () => Shell(s => s.Launch()),
        ["settings"] = () => Shell(s => { s.Launch(); s.Host.Tap("SplashSceneScript.m_SettingButton"); s.Host.Step(1); }),
        ["more games"] = () => Shell(s =>
        {
            s.Launch();
            s.Host.Tap("SplashSceneScript.m_SettingButton");
            s.Host.Step(1);
            s.Host.Tap("Settings/PanelBg/MoreGamesButton");
            s.Host.Step(1);
        }),
        ["a link that cannot open"] = () => Shell(s =>
        {
            s.Launch();
            s.Game.Services.CanOpenLinks = false;
            s.Host.Tap("SplashSceneScript.m_SettingButton");
            s.Host.Step(1);
            s.Host.Tap("Settings/PanelBg/MoreGamesButton");
            s.Host.Step(1);
            s.Host.Tap("MoreGames/Card/FlitwayButton");
        }),
        ["report card"] = () => Shell(s => { s.Launch(); s.Host.Tap("SplashSceneScript.m_ReportCardButton"); s.Host.Step(1); }),
        ["mode selection"] = () => Shell(s => { s.Launch(); s.GoToModeSelection(); s.Host.Step(1); }),
        ["rate us, then the pro edition's invitation"] = () => Shell(s =>
        {
            s.Launch();
            foreach (int visit in new[] { 1, 2 })
            {
                Numora.Persistence.Settings.get().iBingoCount += 2;
                s.Host.LoadScene("ModeSelecationScene");
                s.CloseInterstitial();
                s.Host.Step(1.1f);
                s.Host.AnswerGrownUps();
                if (visit == 1) s.Host.Tap("RateUs/Card/CloseButton");
            }
            Assert.True(s.Host.IsVisible("ModeSelecationSceneScript.m_NumoraAdContainerBG"), "no invitation");
        }),
        ["game type panel"] = () => Shell(s => { s.Launch(); s.GoToModeSelection(); s.Host.Tap("Mode/NextButton"); s.Host.Step(1); }),
        ["normal game"] = () => Normal(g => g.TapTile(g.TileShowing(right: false))),
        ["normal game paused"] = () => Normal(g => { g.Host.Tap(NormalGame.PauseButton); g.Host.Step(1); }),
        ["normal game paused, reached from the mode selection"] = () => Shell(s =>
        {
            s.Launch();
            s.GoToModeSelection();
            s.Host.Step(2);
            s.Host.Tap("Mode/NextButton");
            s.Host.Step(1);
            s.Host.Tap("Modes/BingoNormalModeButton");
            s.Host.Tap("GameType/NextButton");
            s.Host.Step(4);
            s.Host.Tap(NormalGame.PauseButton);
            s.Host.Step(1);
            Assert.True(s.Host.IsVisible("HouseAd_BannerBottom"), "no banner");
        }),
        ["normal game won"] = () => Normal(g => { g.PlayToBingo(40, 1); g.Host.Step(2); }),
        ["find the number"] = () => Normal(g => g.TapRight(g.TileShowing(right: true)), findNumber: true),
        ["two players"] = () => Two(g => { g.AnswerRight(TwoPlayerGame.Board1); g.TapTile(TwoPlayerGame.Board2, g.WrongTile(TwoPlayerGame.Board2)); }),
        ["two players paused"] = () => Two(g => { g.Host.Tap("Game/PauseButton"); g.Host.Step(1); }),
        ["two players won"] = () => Two(g => { g.PlayToWin(TwoPlayerGame.Board1); g.Host.Step(4); }),
        ["two players, one waiting for the other"] = () => Two(g =>
        {
            g.PlayToWin(TwoPlayerGame.Board1);
            g.Host.Step(4);
            g.Host.Tap("GameOver/U1Card/YesButton");
            g.Host.Step(2);
        }),
        ["tic-tac-toe"] = () => Ttt(t => t.ChildMovesFirst()),
        ["tic-tac-toe answer box"] = () => Ttt(t => { t.ChildMovesFirst(); t.OpenCell(5); }),
        ["tic-tac-toe paused"] = () => Ttt(t => { t.ChildMovesFirst(); t.Host.Tap("Game/TopBar/PauseButton"); t.Host.Step(1); }),
        ["tic-tac-toe won"] = () => Ttt(t =>
        {
            t.ChildMovesFirst();
            t.SetBoard("SS.RR....");
            t.Answer(3, right: true);
            t.Host.Step(4);
        }),
        ["practice, a fact missed twice"] = () => Practice(g => { g.TapWrong(); g.TapWrong(); }),
        ["practice results"] = () => Practice(g => { g.PlayRightUntilResults(); g.Host.Step(2); }),
        ["normal game won, a level offered"] = () => Normal(g => { g.PlayToBingo(20, 0); g.Host.Step(2); }),
        ["parents' gate"] = () => Shell(s => { s.Launch(); s.Host.Tap("ParentsButton"); s.Host.Step(1); }),
        ["parents' corner"] = () => Shell(s => { s.Launch(); OpenParentsCorner(s).ShowPage(progress: true); s.Host.Step(1); }),
        ["parents' facts"] = () => Shell(s => { s.Launch(); OpenParentsCorner(s).ShowPage(Numora.Parents.ParentsCornerScript.Page.Facts); s.Host.Step(1); }),
        ["parents' facts, a level's subtractions"] = () => Shell(s =>
        {
            s.Launch();
            OpenParentsCorner(s).ShowPage(Numora.Parents.ParentsCornerScript.Page.Facts);
            s.Host.Tap("FactsPage/Operations/Sub");
            s.Host.Get<Numora.Parents.FactsPageScript>("ParentsCorner/FactsPage").Choose(2, 3);
            s.Host.Step(1);
        }),
        ["parents' settings"] = () => Shell(s => { s.Launch(); OpenParentsCorner(s).ShowPage(progress: false); s.Host.Step(1); }),
        ["parents' children"] = () => Shell(s => { s.Launch(); Numora.Persistence.Children.Add("Leo", 3); OpenParentsCorner(s).ShowPage(Numora.Parents.ParentsCornerScript.Page.Children); s.Host.Step(1); }),
        ["child picker"] = () => Shell(s => { s.Launch(); Numora.Persistence.Children.Add("Leo", 3); s.Relaunch(); }),
        ["break screen"] = () => Shell(s =>
        {
            s.Launch();
            Numora.Persistence.Settings.get().iBreakAfterMinutes = 15;
            s.App.Scenes.LoadScene(Numora.Foundation.SceneNames.NormalGame);
            s.Host.Step(15 * 60 + 1);
        }),
        ["lobby, first visit"] = () => Lobby(l => l.Enter()),
        ["lobby"] = () => Lobby(l => l.Returning().Enter()),
        ["lobby, just named"] = () => Lobby(l =>
        {
            l.Enter();
            l.Host.Type("Sam");
            l.Tap("m_OkButton");
        }),
        ["lobby from the mode selection"] = () => Shell(s =>
        {
            s.Launch();
            s.GoToModeSelection();
            s.Host.Tap("Mode/NextButton");
            s.Host.Step(1);
            s.Host.Tap("Modes/LiveModeButton");
            s.Host.Step(2);
            s.Host.Type("Sam");
            s.Host.Tap("LiveModeSelectedScript.m_OkButton");
        }),
        ["friends"] = () => Lobby(l => { l.Returning().Enter(); l.Host.Tap("FriendButtons/ShowFriendsButton"); l.Host.Step(1); }),
        ["add friend"] = () => Lobby(l => { l.Returning().Enter(); l.Host.Tap("FriendButtons/AddFriendButton"); l.Host.Step(1); }),
        ["game id"] = () => Lobby(l => { l.Returning().Enter(); l.Tap("m_JoinFriendGameButton"); l.Host.Step(1); }),
    };

    /// <summary>Past the grown-ups' question, with a few answers on record so every part of the screen has something to show.</summary>
    private static Numora.Parents.ParentsCornerScript OpenParentsCorner(ShellGame s)
    {
        var stats = Numora.Persistence.QuestionStatModel.getInstance();
        foreach (var (id, right) in new[] { (3, true), (3, false), (40, false), (900, true) })
            stats.questionStatsForQuestionId(new Numora.Questions.Question { QuestionId = id },
                right ? Numora.Foundation.Constants.AnswerStatus.kCorrect : Numora.Foundation.Constants.AnswerStatus.kWrong);
        s.Host.Tap("ParentsButton");
        s.Host.Step(0.5f);
        var script = s.Host.Get<Numora.Parents.ParentsCornerScript>("Parents");
        s.Host.Type(script.Gate.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        s.Host.Tap("ParentsCornerScript.m_GateOkButton");
        return script;
    }

    public static TheoryData<string, string> ScreensAndLanguages()
    {
        var cases = new TheoryData<string, string>();
        foreach (var language in Numora.Foundation.GameTexts.Languages)
            foreach (var screen in Screens.Keys) cases.Add(screen, language);
        return cases;
    }

    [Theory]
    [MemberData(nameof(ScreensAndLanguages))]
    public void Every_screen_reads_at_a_glance(string screen, string language)
    {
        GameTestApp.Language.Value = language;
        var (owner, host) = Screens[screen]();
        using (owner)
            AssertClean($"{screen} ({language})", host);
    }

    [Theory]
    [MemberData(nameof(ScreensAndLanguages))]
    public void Every_screen_reads_at_a_glance_with_large_text(string screen, string language)
    {
        GameTestApp.Language.Value = language;
        var (owner, host) = Screens[screen]();
        using (owner)
        {
            host.App.MakeCurrent();
            Numora.Persistence.ReadingChoices.LargeText = true;
            Numora.Common.Reading.Apply(host.App);
            host.Step(0.5f);
            Assert.Equal(Numora.Persistence.ReadingChoices.LargeTextSize, host.App.MinimumFontSize);
            Assert.DoesNotContain(host.App.Tree.DrawOrder, go => go.GetComponent<Numora.Engine.Widgets.Label>() is { FontSize: < 36 });
            var problems = ScreenAudit.Problems(host.App, Numora.Persistence.ReadingChoices.LargeTextSize);
            Assert.True(problems.Count == 0, $"{screen} ({language}), large text:\n  " + string.Join("\n  ", problems));
            // And in the font for readers with dyslexia, wider and more spaced than Andika.
            Numora.Persistence.ReadingChoices.DyslexiaFont = true;
            Numora.Common.Reading.Apply(host.App);
            host.Step(0.5f);
            Assert.NotNull(host.App.Typeface);
            problems = ScreenAudit.Problems(host.App, Numora.Persistence.ReadingChoices.LargeTextSize);
            Assert.True(problems.Count == 0, $"{screen} ({language}), large text, dyslexia font:\n  " + string.Join("\n  ", problems));
        }
    }

    [Fact]
    public void Every_control_showing_only_a_picture_has_its_name_aloud_in_the_catalogue()
    {
        GameTestApp.Language.Value = "es";
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (screen, open) in Screens)
        {
            var (owner, host) = open();
            using (owner)
            {
                host.App.MakeCurrent();
                foreach (var control in host.App.Focus.ReachableControls())
                    if (Numora.Common.Narrator.ShownCaption(control) == null && Numora.Foundation.GameTexts.English.Find(Numora.Common.Narrator.SpokenKey(control.Name)) == null)
                        missing.Add($"{Numora.Common.Narrator.SpokenKey(control.Name)} = \"{Numora.Common.Narrator.NameInWords(control.Name)}\" ({screen})");
            }
        }
        Assert.True(missing.Count == 0, "named by their object's name only:\n  " + string.Join("\n  ", missing));
    }

    /// <summary>The bottom banner the mode selection asks for stays over the games that follow it; the online match asks for the top one.</summary>
    internal static void WithBanner(TestHost host, bool top = false)
    {
        var app = host.App;
        app.MakeCurrent();
        Numora.Shell.GameInitializer.CreateOnce(app, app.Layouts.GetTemplate(Numora.Shell.GameInitializer.AdsManagerName), Numora.Shell.GameInitializer.AdsManagerName);
        host.Frame();
        if (top) Numora.Ads.AdsController.Instance?.ShowBannerAdTop();
        else Numora.Ads.AdsController.Instance?.ShowBannerAdBottom();
        host.Step(2);
        Assert.True(host.IsVisible(top ? "HouseAd_BannerTop" : "HouseAd_BannerBottom"), "no banner came");
    }

    internal static void AssertClean(string screen, TestHost host)
    {
        var problems = ScreenAudit.Problems(host.App);
        Assert.True(problems.Count == 0, $"{screen}:\n  " + string.Join("\n  ", problems));
    }

    private static (IDisposable, TestHost) Shell(Action<ShellGame> open)
    {
        var s = new ShellGame();
        open(s);
        // Let every pop-in and fade settle.
        s.Host.Step(3);
        return (s, s.Host);
    }

    private static (IDisposable, TestHost) Normal(Action<NormalGame> play, bool findNumber = false)
    {
        var g = new NormalGame(NormalGame.TensAndTwenties, findNumber: findNumber);
        WithBanner(g.Host);
        play(g);
        return (g, g.Host);
    }

    private static (IDisposable, TestHost) Practice(Action<Numora.Tests.Practice.PracticeGame> play)
    {
        var g = new Numora.Tests.Practice.PracticeGame();
        WithBanner(g.Host);
        play(g);
        return (g, g.Host);
    }

    private static (IDisposable, TestHost) Two(Action<TwoPlayerGame> play)
    {
        // The two-player screen hides the banner: both children need the whole screen.
        var g = new TwoPlayerGame();
        g.Host.Step(2.5f);
        play(g);
        return (g, g.Host);
    }

    private static (IDisposable, TestHost) Ttt(Action<TicTacToeScreen> play)
    {
        var t = new TicTacToeScreen();
        WithBanner(t.Host);
        play(t);
        return (t, t.Host);
    }

    private static (IDisposable, TestHost) Lobby(Action<LobbyScreen> open)
    {
        var l = new LobbyScreen();
        open(l);
        l.Host.Step(1);
        return (l, l.Host);
    }
}

/// <summary>The online screens, over a real server.</summary>
public sealed class OnlineScreenAuditTests : OnlineTest
{
    [Fact]
    public async Task Matchmaking_and_the_online_match_read_at_a_glance()
    {
        var ann = _net.Enter("ann", friendly: false);
        await _net.Until(() => ann.RoomName != null, "ann has a room");
        await _net.Run(1);
        ScreenAuditTests.AssertClean("matchmaking", ann.Host);
        // The dots after "Waiting" come one by one: every step of them stays on the opponent's card.
        var waiting = ann.Host.Find("OnLineContainer/Vs_Bg/SearchBg/Waiting");
        var card = ann.Host.Find("OnLineContainer/Vs_Bg/SearchBg/Card");
        foreach (var step in ann.Host.Get<Numora.Online.Matchmaking.OnLineContainerScript>("OnLineContainer").listWaitig)
        {
            waiting.GetComponent<Numora.Engine.Widgets.Label>()!.Text = step;
            Assert.True(ScreenAudit.TextWithin(waiting, card), $"'{step}' runs over the edge of the opponent's card");
        }

        var bob = _net.Enter("bob", friendly: false);
        await _net.Until(() => ann.Host.IsVisible("OnLineContainer/GoButton"), "the master's Go button");
        ScreenAuditTests.AssertClean("matchmaking, two players", ann.Host);
        ann.Host.Tap("OnLineContainer/GoButton");
        await _net.Until(() => !ann.Host.IsVisible("OnLineContainer") && !bob.Host.IsVisible("OnLineContainer"), "both matches started");
        await _net.Run(1.5f);
        ann.Use(() => { ScreenAuditTests.WithBanner(ann.Host, top: true); return 0; });
        ann.Tap(ann.TileFor(right: false));
        ScreenAuditTests.AssertClean("online match", ann.Host);
    }
}
