using System.Diagnostics;
using Numora.Engine.Audio;
using Numora.Questions;
using Numora.Shell;
using Numora.Testing;
using Numora.Tests.Bingo;
using Numora.Tests.Support;

namespace Numora.Tests.Shell;

/// <summary>A test that runs the real espeak-ng; skipped with the package to install when it is missing.</summary>
public sealed class EspeakFactAttribute : FactAttribute
{
    public EspeakFactAttribute()
    {
        if (!TestMachine.NothingMaySkip && TestMachine.FindProgram(Speech.Program) == null)
            Skip = "no espeak-ng: install the package espeak-ng (apt-get install espeak-ng) to run the read-aloud tests";
    }
}

public class ReadAloudTests
{
    private const string Switch = "Home/Settings/PanelBg/ReadAloudButton";
    private const string Note = "Home/Settings/PanelBg/ReadAloudNote";

    [Theory]
    [InlineData("7 + 5 = ?", "seven plus five")]
    [InlineData("12 - 4 = ?", "twelve minus four")]
    [InlineData("3 x 14 = ?", "three times fourteen")]
    [InlineData("72 \u00F7 8 = ?", "seventy-two divided by eight")]
    [InlineData("? + 5 = 12", "what plus five equals twelve")]
    [InlineData("40", "forty")]
    [InlineData("7 + 5 = 1", null)] // an answer being typed
    [InlineData("BINGO!", null)]
    [InlineData("", null)]
    public void A_question_is_read_as_words(string shown, string? words) => Assert.Equal(words, QuestionWords.Of(shown));

    [Theory]
    [InlineData(0, "zero")]
    [InlineData(13, "thirteen")]
    [InlineData(90, "ninety")]
    [InlineData(99, "ninety-nine")]
    [InlineData(100, "one hundred")]
    [InlineData(115, "one hundred and fifteen")]
    [InlineData(1005, "one thousand and five")]
    [InlineData(2350, "two thousand three hundred and fifty")]
    [InlineData(-3, "minus three")]
    public void Numbers_are_said_in_words(int n, string words) => Assert.Equal(words, QuestionWords.Number(n));

    [Theory]
    [InlineData("7 + 5 = ?", "siete más cinco")]
    [InlineData("12 \u2212 4 = ?", "doce menos cuatro")]
    [InlineData("3 x 14 = ?", "tres por catorce")]
    [InlineData("72 \u00F7 8 = ?", "setenta y dos entre ocho")]
    [InlineData("? + 5 = 12", "cuánto más cinco es igual a doce")]
    [InlineData("7 + 5 = 1", null)]
    public void A_question_is_read_as_Spanish_words(string shown, string? words) => Assert.Equal(words, QuestionWords.Of(shown, "es"));

    [Theory]
    [InlineData(0, "cero")]
    [InlineData(16, "dieciséis")]
    [InlineData(21, "veintiuno")]
    [InlineData(22, "veintidós")]
    [InlineData(30, "treinta")]
    [InlineData(42, "cuarenta y dos")]
    [InlineData(100, "cien")]
    [InlineData(101, "ciento uno")]
    [InlineData(115, "ciento quince")]
    [InlineData(500, "quinientos")]
    [InlineData(777, "setecientos setenta y siete")]
    [InlineData(1000, "mil")]
    [InlineData(1005, "mil cinco")]
    [InlineData(2350, "dos mil trescientos cincuenta")]
    [InlineData(21000, "veintiún mil")]
    [InlineData(31000, "treinta y un mil")]
    [InlineData(1_000_000, "un millón")]
    [InlineData(2_000_001, "dos millones uno")]
    [InlineData(-3, "menos tres")]
    public void Numbers_are_said_in_Spanish_words(int n, string words) => Assert.Equal(words, QuestionWords.Number(n, "es"));

    /// <summary>Runs frames until a spoken line reaches the audio; the speaking program runs on its own thread.</summary>
    private static (string Name, byte[] Wav) WaitForSpeech(Engine.Headless.TestHost host, int already)
    {
        var clock = Stopwatch.StartNew();
        while (host.Audio.PlayedWavs.Count <= already)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "nothing was spoken");
            Thread.Sleep(10);
            host.Frame();
        }
        return host.Audio.PlayedWavs[already];
    }

    [EspeakFact]
    public void Switched_on_each_new_question_is_spoken_and_played_as_a_wav()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties, waitForBoard: false);
        var host = game.Host;
        host.App.Speech.Executable = TestMachine.FindProgram(Speech.Program)!;
        game.WaitForBoard();
        // Off by default: the first question is not even sent to the speaking program.
        Assert.False(ReadAloud.IsOn(host.App));
        Assert.Equal(0, host.App.Speech.Pending);
        Assert.Empty(host.Audio.PlayedWavs);

        ReadAloud.Set(host.App, true);
        game.TapRight(game.TileShowing(right: true));
        string expected = QuestionWords.Of(game.Question)!;
        var (name, wav) = WaitForSpeech(host, 0);
        Assert.Equal("speech: " + expected, name);
        Assert.Equal(expected, host.App.Speech.LastSpoken);
        Assert.Matches("^(one|two|three|four|five|six|seven|eight|nine|ten|eleven|twelve|thirteen|fourteen|fifteen|sixteen|seventeen|eighteen|nineteen|zero) plus ", expected);

        // A real sound: a WAV whose sizes match what arrived, with samples that are not silence.
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.True(wav.Length > 8000, $"only {wav.Length} bytes of speech");
        Assert.Contains(wav.Skip(44), b => b != 0);

        // Typing an answer in place of the "?" is not read out; the next question is.
        host.Keys("9");
        host.Key("Backspace");
        game.TapRight(game.TileShowing(right: true));
        var next = WaitForSpeech(host, 1);
        Assert.Equal("speech: " + QuestionWords.Of(game.Question), next.Name);
        Assert.Equal(2, host.Audio.PlayedWavs.Count);

        // The result word is said as the game-over popup shows it, first of the card's texts.
        host.Find(NormalGame.Popup).SetActive(true);
        Assert.StartsWith("speech: " + host.Text("GameOverPopup/Card/Title"), WaitForSpeech(host, 2).Name, StringComparison.OrdinalIgnoreCase);
    }

    [EspeakFact]
    public void The_settings_switch_turns_reading_on_and_says_so()
    {
        using var app = new GameTestApp();
        var host = app.Host;
        host.App.Speech.Executable = TestMachine.FindProgram(Speech.Program)!;
        host.LoadScene("SplashScene");
        host.Step(3f);
        host.Find("Home/Privacy").SetActive(false);
        host.Find("Home/Settings").SetActive(true);
        host.Step(0.5f);
        Assert.Equal("checkbox_off", host.Get<Engine.Widgets.Sprite>(Switch + "/Box").SpriteName);
        Assert.False(host.IsVisible(Note));

        host.Tap(Switch);
        Assert.True(ReadAloud.IsOn(host.App));
        Assert.Equal("checkbox_on", host.Get<Engine.Widgets.Sprite>(Switch + "/Box").SpriteName);
        Assert.Equal("speech: I will read the questions aloud.", WaitForSpeech(host, 0).Name);

        host.Tap(Switch);
        Assert.False(ReadAloud.IsOn(host.App));
    }

    [Fact]
    public void Without_espeak_the_switch_is_disabled_and_says_what_to_install()
    {
        using var app = new GameTestApp();
        var host = app.Host;
        host.App.Speech.Executable = Path.Combine(app.DataDirectory, "no-such-dir", Speech.Program);
        host.LoadScene("SplashScene");
        host.Step(3f);
        host.Find("Home/Privacy").SetActive(false);
        host.Find("Home/Settings").SetActive(true);
        host.Step(0.5f);

        Assert.False(host.App.Speech.IsAvailable);
        Assert.True(host.IsVisible(Note));
        Assert.Equal(Speech.InstallHint, host.Text(Note));
        host.Tap(Switch);
        Assert.False(ReadAloud.IsOn(host.App));
        Assert.DoesNotContain(host.App.Focus.Order(), o => o.Name == "ReadAloudButton");

        // Even switched on by an older store, nothing is sent to a program that is not there.
        ReadAloud.Set(host.App, true);
        host.App.Speech.Say("seven plus five");
        Assert.Equal(0, host.App.Speech.Pending);
    }
}

/// <summary>What reading aloud hands to the speech, from the lines it recorded (any program that is there stands in for espeak-ng).</summary>
public sealed class ReadAloudLinesTests
{
    private static ReadAloud SwitchedOn(Engine.Headless.TestHost host, string readerPath)
    {
        host.App.Speech.Executable = Environment.ProcessPath!;
        ReadAloud.Set(host.App, true);
        return host.Get<ReadAloud>(readerPath);
    }

    [Fact]
    public void A_question_asked_twice_in_a_row_is_read_twice_but_a_typed_digit_taken_back_is_not_a_new_question()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties, findNumber: true);
        var reader = SwitchedOn(game.Host, "Game");
        var question = game.Manager.currentQuestion!;
        game.Manager.SetMathProblem(question);
        game.Host.Frame();
        game.Manager.SetMathProblem(question);
        game.Host.Frame();
        string words = QuestionWords.Of(game.Question)!;
        Assert.Equal(new[] { words, words }, reader.Said.TakeLast(2));

        int before = reader.Said.Count;
        game.Host.Keys("1", "Backspace");
        game.Host.Frame();
        Assert.Equal(before, reader.Said.Count);
    }

    [Fact]
    public void The_two_player_screen_reads_the_question_of_the_board_that_asked_last()
    {
        using var game = new TwoPlayer.TwoPlayerGame();
        var host = game.Host;
        var reader = SwitchedOn(host, "Game");
        // Both boards ask the first question at once: it is read once.
        game.Board(TwoPlayer.TwoPlayerGame.Board1).SetMathProblem(game.Board(TwoPlayer.TwoPlayerGame.Board1).currentQuestion!);
        game.Board(TwoPlayer.TwoPlayerGame.Board2).SetMathProblem(game.Board(TwoPlayer.TwoPlayerGame.Board2).currentQuestion!);
        host.Frame();
        Assert.Equal(new[] { QuestionWords.Of(host.Text("U1/Hud/Question"))! }, reader.Said);

        game.AnswerRight(TwoPlayer.TwoPlayerGame.Board2);
        Assert.Equal(QuestionWords.Of(host.Text("U2/Hud/Question")), reader.Said[^1]);
        Assert.Equal(2, reader.Said.Count);
        game.AnswerRight(TwoPlayer.TwoPlayerGame.Board1);
        Assert.Equal(QuestionWords.Of(host.Text("U1/Hud/Question")), reader.Said[^1]);
        Assert.Equal(3, reader.Said.Count);
    }
}
