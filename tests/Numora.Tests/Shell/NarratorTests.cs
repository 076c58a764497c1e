using System.Diagnostics;
using Numora.Common;
using Numora.Engine.Audio;
using Numora.Engine.Input;
using Numora.Questions;
using Numora.Shell;
using Numora.Testing;
using Numora.Tests.Bingo;
using Numora.Tests.Support;

namespace Numora.Tests.Shell;

/// <summary>
/// What a child who cannot read hears, from the texts handed to the speaking program: a stand-in for espeak-ng that
/// writes down its text and then runs espeak-ng itself when there is one (or answers with a silent WAV).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class NarratorTests
{
    // Wall-clock patience for a line to reach the speaking program; generous, since the whole suite may be running.
    private static readonly TimeSpan SpeechPatience = TimeSpan.FromSeconds(30);

    private sealed class SpeechLog
    {
        private readonly string _log;

        public SpeechLog(string folder)
        {
            _log = Path.Combine(folder, "spoken.txt");
            Program = Path.Combine(folder, "espeak-ng");
            string? real = TestMachine.FindProgram(Speech.Program);
            // The text is the last argument; the log is written before any speaking, so a line cut short still counts.
            string speak = real != null
                ? $"exec '{real}' \"$@\""
                : "printf 'RIFF\\044\\000\\000\\000WAVEfmt \\020\\000\\000\\000\\001\\000\\001\\000\\100\\037\\000\\000\\200\\076\\000\\000\\002\\000\\020\\000data\\000\\000\\000\\000'";
            File.WriteAllText(Program, $"#!/bin/sh\nfor text; do :; done\nprintf '%s\\n' \"$text\" >> '{_log}'\n{speak}\n");
            File.SetUnixFileMode(Program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        public string Program { get; }

        public IReadOnlyList<string> Lines => File.Exists(_log) ? File.ReadAllLines(_log) : Array.Empty<string>();

        /// <summary>Runs frames until a line handed to the program holds this text.</summary>
        public string WaitFor(Engine.Headless.TestHost host, string part)
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                if (Lines.FirstOrDefault(l => l.Contains(part, StringComparison.OrdinalIgnoreCase)) is string line) return line;
                Assert.True(clock.Elapsed < SpeechPatience, $"'{part}' was never spoken; spoken: {string.Join(" | ", Lines)}");
                Thread.Sleep(5);
                host.Frame();
            }
        }
    }

    [Fact]
    public void A_game_read_aloud_says_the_focused_controls_the_tile_under_the_ring_right_or_wrong_and_the_results()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties);
        var host = game.Host;
        var spoken = new SpeechLog(game.App.DataDirectory);
        host.App.Speech.Executable = spoken.Program;
        ReadAloud.Set(host.App, true);

        // The ring appears on the board's first tile: its number is said as a word.
        host.Key("Right");
        host.Frame();
        var ringed = host.App.Focus.FocusedObject()!;
        string number = QuestionWords.Number(int.Parse(ObjectLocatorText(ringed), System.Globalization.CultureInfo.InvariantCulture));
        spoken.WaitFor(host, number);

        // Each line is waited for before the game goes on: simulated seconds pass in no time, and a newer line
        // stops the program still rendering an older one.
        game.TapTile(game.TileShowing(right: false));
        spoken.WaitFor(host, SpokenTexts.Wrong);
        game.GameStep(1.75f);
        game.TapTile(game.TileShowing(right: true));
        spoken.WaitFor(host, SpokenTexts.Right);
        game.GameStep(2.15f);
        spoken.WaitFor(host, QuestionWords.Of(game.Question)!);

        // The pause button, a picture alone, is said by its name.
        host.Tap(NormalGame.PauseButton);
        host.Step(0.5f);
        spoken.WaitFor(host, host.Text("PauseScreen/Card/Title"));
        host.Key("Down");
        host.Frame();
        spoken.WaitFor(host, Narrator.Caption(host.App.Focus.FocusedObject()!)!);
        host.Tap("PauseScreen/Card/ResumeButton");
        host.Step(0.5f);

        game.PlayToBingo(seconds: 40, wrongTaps: 0);
        host.Step(1f);
        string results = spoken.WaitFor(host, host.Text("GameOverPopup/Card/Title"));
        Assert.Contains(host.Text("GameOverPopup/Card/Lines/WrongAnswer"), results, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(host.Text("GameOverPopup/Card/Lines/TimeTack"), results, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Play Again", results, StringComparison.Ordinal);

        // R says the last line again.
        int before = spoken.Lines.Count;
        host.Key("R");
        var clock = Stopwatch.StartNew();
        while (spoken.Lines.Count == before && clock.Elapsed < SpeechPatience) { Thread.Sleep(5); host.Frame(); }
        Assert.Equal(Narrator.Of(host.App).LastSaid, spoken.Lines[^1]);
    }

    private static string ObjectLocatorText(Engine.Core.GameObject go) => Engine.Hosting.ObjectLocator.LabelOf(go)!.Text;

    [Fact]
    public void An_alert_is_read_with_its_message_and_the_gamepad_button_repeats_it_while_off_says_nothing()
    {
        using var app = new GameTestApp();
        var host = app.Host;
        var spoken = new SpeechLog(app.DataDirectory);
        host.App.Speech.Executable = spoken.Program;
        host.LoadScene(NormalGame.Scene);
        host.Step(3f);

        host.App.Alerts.Show("Oops", "Nothing was saved.", "OK");
        host.Step(0.2f);
        host.Pad(0, PadButton.Y);
        host.Step(0.5f);
        Assert.Empty(spoken.Lines);
        host.Tap("AlertButton_OK");

        ReadAloud.Set(host.App, true);
        host.App.Alerts.Show("Oops", "Nothing was saved.", "OK");
        Assert.Equal("Oops. Nothing was saved.", spoken.WaitFor(host, "Nothing was saved."));
        host.Pad(0, PadButton.Y);
        var clock = Stopwatch.StartNew();
        while (spoken.Lines.Count < 2 && clock.Elapsed < SpeechPatience) { Thread.Sleep(5); host.Frame(); }
        Assert.Equal(new[] { "Oops. Nothing was saved.", "Oops. Nothing was saved." }, spoken.Lines);
    }

    [Fact]
    public void A_pointer_resting_on_a_control_has_it_read_once_and_not_every_control_it_crosses()
    {
        using var game = new ShellGame(new() { ["Language"] = "es" }).Launch();
        var host = game.Host;
        ReadAloud.Set(host.App, true);
        var narrator = Narrator.Of(host.App);
        host.Step(0.5f);
        int before = narrator.Said.Count;

        // Crossing the sound button on the way to settings: only where it rests is said, by its name in Spanish.
        host.PointAt("SoundButton");
        host.PointAt("SplashSceneScript.m_SettingButton");
        host.Step(Narrator.HoverSettleSeconds + 0.2f);
        Assert.Equal(new[] { "ajustes" }, narrator.Said.Skip(before));
        // Resting on it longer, or a tap there, says nothing more.
        host.Step(1);
        host.Tap("SplashSceneScript.m_SettingButton");
        host.Step(0.2f);
        Assert.DoesNotContain("ajustes", narrator.Said.Skip(before + 1));
        Assert.DoesNotContain(narrator.Said, l => l.Contains("sonido", StringComparison.Ordinal));

        // With Read aloud off, resting on a control says nothing.
        ReadAloud.Set(host.App, false);
        int off = narrator.Said.Count;
        host.PointAt("Settings/PanelBg/LanguageButton");
        host.Step(1);
        Assert.Equal(off, narrator.Said.Count);
    }

    [Theory]
    [InlineData("HomeButton", "home")]
    [InlineData("m_NextButton", "next")]
    [InlineData("SoundOnOff", "sound on off")]
    [InlineData("Button", null)]
    public void A_control_with_only_a_picture_is_said_by_its_name(string name, string? words) =>
        Assert.Equal(words, Narrator.NameInWords(name));
}
