using System.Text.RegularExpressions;
using Numora.Engine.Layout;
using Numora.Foundation;
using Numora.Tests.Support;

namespace Numora.Tests.Foundation;

/// <summary>The message catalogue: English as the game has always said it, every language whole, and the language picked the way a system says it.</summary>
public sealed class MessageCatalogueTests
{
    [Theory]
    [InlineData("Home.PlayButton", "Play")]
    [InlineData("Home.ReadAloudButton.Caption", "Read aloud")]
    [InlineData("Home.About", "Practise + − × ÷ with bingo! For children from Kindergarten to Grade 4.")]
    [InlineData("Mode.Mode.Heading", "Let's practise!")]
    [InlineData("Normal.GameOverPopup.Title", "BINGO!")]
    [InlineData("TwoPlayerResultCard.Waiting2", "Waiting for Player 2...")]
    [InlineData("TicTacToe.TopBar.Title", "Tic-Tac-Toe")]
    [InlineData("ReportCard.RightHeader", "Right / Asked")]
    [InlineData("Parents.TableCaption", "Each level: in each box the share right, then how many answered")]
    [InlineData("Parents.MissingText", "– none")]
    [InlineData("OnlineMatch.TimeOutScreen.Msg", "Nobody came to play this time. Try again!")]
    [InlineData("GrownUpGate.Back", "Back")]
    public void English_says_what_the_game_has_always_said(string key, string text) =>
        Assert.Equal(text, GameTexts.English.Find(key));

    [Fact]
    public void The_engine_s_own_texts_are_in_the_catalogue_and_English_as_the_engine_says_them()
    {
        foreach (var (key, english) in Numora.Engine.Text.EngineTexts.English) Assert.Equal(english, GameTexts.English.Find(key));
    }

    public static TheoryData<string> FurtherLanguages() => new(GameTexts.Languages.Skip(1));

    [Theory]
    [MemberData(nameof(FurtherLanguages))]
    public void Every_language_has_every_key_with_the_same_blanks(string language)
    {
        var texts = GameTexts.For(language);
        Assert.Equal(language, texts.Language);
        var own = texts.OwnKeys().ToHashSet();
        var english = GameTexts.Keys().ToHashSet();
        Assert.Empty(english.Except(own).Order());
        Assert.Empty(own.Except(english).Order());
        var blanks = new Regex(@"\{\d+[^}]*\}");
        foreach (var key in english)
            Assert.True(Blanks(GameTexts.English.Find(key)!).SequenceEqual(Blanks(texts.Find(key)!)), $"'{key}' in {language} fills other blanks than in English");

        IEnumerable<string> Blanks(string text) => blanks.Matches(text).Select(m => m.Value).Order();
    }

    [Fact]
    public void Every_key_the_code_asks_for_is_in_the_catalogue()
    {
        var src = Path.Combine(RepositoryRoot(), "src", "Numora");
        var asked = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), "Texts\\.(?:Get|Format)\\(\"([^\"]+)\"[,)]").Select(m => (File: Path.GetFileName(f), Key: m.Groups[1].Value)))
            .ToList();
        var keys = GameTexts.Keys().ToHashSet();
        Assert.Empty(asked.Where(a => !keys.Contains(a.Key)).Select(a => $"{a.File}: {a.Key}"));
    }

    [Fact]
    public void The_grades_goals_are_named_in_the_catalogue_in_their_order()
    {
        var goals = Numora.Reports.FactProgress.Goals;
        for (int i = 0; i < goals.Count; i++) Assert.Equal(goals[i].Goal, GameTexts.English.Find("Facts.Goal" + i));
        Assert.Null(GameTexts.English.Find("Facts.Goal" + goals.Count));
    }

    [Fact]
    public void A_layout_naming_a_missing_key_fails_naming_file_object_and_key()
    {
        using var game = new GameTestApp();
        var e = Assert.Throws<LayoutException>(() => game.App.Layouts.BuildFromText(
            "<Scene><Object name=\"Card\"><Object.Label name=\"Title\" text=\"@Home.NoSuchText\" /></Object></Scene>", "layouts/Test.xml"));
        Assert.Contains("layouts/Test.xml", e.Message);
        Assert.Contains("Card/Title", e.Message);
        Assert.Contains("Home.NoSuchText", e.Message);
    }

    [Theory]
    [InlineData(null, null, "es_ES.UTF-8", "es", "ES")]
    [InlineData(null, null, "es_MX", "es", "MX")]
    [InlineData(null, null, "en_GB.UTF-8", "en", "GB")]
    [InlineData(null, "es_AR.UTF-8", "en_US.UTF-8", "es", "AR")]
    [InlineData("en_US.UTF-8", "es_ES.UTF-8", "es_ES.UTF-8", "en", "US")]
    [InlineData(null, null, "es", "es", null)]
    [InlineData(null, null, "C.UTF-8", "en", null)]
    [InlineData(null, null, "POSIX", "en", null)]
    [InlineData(null, null, null, "en", null)]
    [InlineData(null, null, "fr_FR.UTF-8", null, "FR")]
    [InlineData(null, null, "de_DE@euro", null, "DE")]
    public void The_language_is_read_from_the_locale_as_the_C_library_reads_it(string? all, string? messages, string? lang, string? language, string? region)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        var (code, place, _) = LanguageChoice.FromEnvironment(name => env.GetValueOrDefault(name));
        Assert.Equal(language, code);
        Assert.Equal(region, place);
    }

    [Fact]
    public void A_language_the_game_does_not_speak_is_English_with_a_log_line()
    {
        using var game = new GameTestApp(config: new() { ["Language"] = "fr_FR.UTF-8" });
        Assert.Same(GameTexts.English, game.App.Messages);
        Assert.True(game.Logged("Language 'fr_FR.UTF-8' is not one the game speaks; English"));
    }

    [Fact]
    public void The_language_chosen_in_the_settings_outlasts_a_restart_and_the_locale()
    {
        using var game = new GameTestApp();
        LanguageChoice.Choose(game.App, "es");
        game.Restart();
        Assert.Equal("es", ((GameTexts)game.App.Messages).Language);
        Assert.Equal("Jugar", Texts.Get("Home.PlayButton"));
        Assert.Equal("es", game.App.Speech.Voice);
        Assert.Equal("cuarenta y dos", Numora.Questions.QuestionWords.Number(42));
    }

    [Fact]
    public void The_settings_language_button_builds_home_again_in_Spanish_and_back()
    {
        using var s = new Numora.Tests.Shell.ShellGame();
        s.Launch();
        s.Host.Tap("SplashSceneScript.m_SettingButton");
        s.Host.Step(1);
        Assert.Equal("Language: English", s.Host.Text("Settings/PanelBg/LanguageButton/Caption"));
        s.Host.Tap("Settings/PanelBg/LanguageButton");
        s.Host.Step(3);
        Assert.Equal("Jugar", s.Host.Text("PlayButton/Caption"));
        Assert.Equal("es", s.App.Speech.Voice);
        s.Host.Tap("SplashSceneScript.m_SettingButton");
        s.Host.Step(1);
        Assert.Equal("Idioma: Español", s.Host.Text("Settings/PanelBg/LanguageButton/Caption"));
        s.Host.Tap("Settings/PanelBg/LanguageButton");
        s.Host.Step(3);
        Assert.Equal("Play", s.Host.Text("PlayButton/Caption"));
    }

    [Theory]
    [InlineData("en", "mul-5", "the 5 times table")]
    [InlineData("es", "mul-5", "la tabla del 5")]
    [InlineData("es", "add-make-ten", "formar diez")]
    [InlineData("es", "sub-other", "las restas")]
    [InlineData("es", "odd-one-out", "one out")]
    public void Practice_names_a_family_in_the_language_spoken(string language, string strategy, string words)
    {
        using var game = new GameTestApp(config: new() { ["Language"] = language });
        Assert.Equal(words, Numora.Practice.PracticeSummary.FamilyWords(strategy));
    }

    [Theory]
    [InlineData("en", null, 3.5, "3.5", 0.78, "78.00 %")]
    [InlineData("es", "ES", 3.5, "3,5", 0.78, "78,00 %")]
    [InlineData("es", "MX", 3.5, "3.5", 0.78, "78.00 %")]
    public void Numbers_are_written_the_languages_way(string language, string? region, double number, string written, double share, string percent)
    {
        var culture = GameTexts.For(language, region).Culture;
        Assert.Equal(written, number.ToString(culture));
        Assert.Equal(percent, share.ToString("P", culture));
    }

    [Fact]
    public void Spanish_dates_name_the_month_in_Spanish()
    {
        var culture = GameTexts.For("es", "ES").Culture;
        Assert.Equal("3 de enero", new DateTime(2027, 1, 3).ToString("M", culture));
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Numora.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the tests run outside the repository");
    }
}
