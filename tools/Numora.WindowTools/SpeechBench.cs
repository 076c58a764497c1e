using System.Diagnostics;
using System.Globalization;
using Numora.Common;
using Numora.Engine.Audio;
using Numora.Engine.Core;
using Numora.Engine.Headless;
using Numora.Engine.Widgets;

namespace Numora.WindowTools;

/// <summary>
/// "speech [ROUNDS]": how long a question takes to be heard with Read aloud on, from the frame it shows to the frame
/// its sound is handed to the audio, on the Normal game screen at 60 frames a second; beside it the same text
/// through espeak-ng alone (start to the whole WAV read), in the same run, taken in turns. The first line is the
/// cold start; then new questions (warm) and questions asked again (from the speech's cache).
/// </summary>
internal static class SpeechBench
{
    private const string Question = "Game/QuestionBubble/Question";
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1 / 60.0);

    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        string? espeak = FindProgram(Speech.Program);
        if (espeak == null) { Console.Error.WriteLine(Speech.InstallHint); return 1; }
        string dir = Directory.CreateTempSubdirectory("numora-speech-").FullName;
        using var host = new TestHost(NumoraGame.Resources, NumoraGame.Setup, NumoraGame.LoadConfig(Array.Empty<string>()), 1, dir);
        host.LoadScene("GameScene_NormalMode");
        host.Step(3f);
        Narrator.Set(host.App, true);
        var label = host.Get<Label>(Question);

        var alone = new List<double>();
        var game = new List<double>();
        var cached = new List<double>();
        double cold = Heard(host, label, Text(0));
        for (int i = 1; i <= rounds; i++)
        {
            string text = Text(i);
            alone.Add(EspeakAlone(espeak, Numora.Questions.QuestionWords.Of(text)!));
            game.Add(Heard(host, label, text));
        }
        for (int i = 1; i <= rounds; i++) cached.Add(Heard(host, label, Text(i)));

        Console.WriteLine($"speech latency, {rounds} questions each (ms; median / 95th / max)");
        Console.WriteLine($"  game, first line (cold)      {cold,7:0.0}");
        Console.WriteLine($"  espeak-ng alone              {Summary(alone)}");
        Console.WriteLine($"  game, new question (warm)    {Summary(game)}");
        Console.WriteLine($"  game, question asked again   {Summary(cached)}   cache hits {host.App.Speech.CacheHits}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    // Different questions each round: "3 + 7 = ?", "4 + 9 = ?", ...
    private static string Text(int i) => string.Create(CultureInfo.InvariantCulture, $"{3 + i % 17} + {(i * 7) % 19} = ?");

    /// <summary>Shows the question, then runs frames at 60 a second until its sound reaches the audio.</summary>
    private static double Heard(TestHost host, Label label, string text)
    {
        // Another question in between, so the one measured is new to the screen even when asked again.
        label.Text = "";
        host.Frame();
        int before = host.Audio.PlayedWavs.Count;
        var clock = Stopwatch.StartNew();
        label.Text = text;
        while (host.Audio.PlayedWavs.Count == before)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"'{text}' was never heard");
            host.Frame((float)Frame.TotalSeconds);
            var next = Frame - TimeSpan.FromTicks(clock.Elapsed.Ticks % Frame.Ticks);
            Thread.Sleep(next);
        }
        double ms = clock.Elapsed.TotalMilliseconds;
        host.Step(0.3f);
        return ms;
    }

    private static double EspeakAlone(string program, string words)
    {
        var clock = Stopwatch.StartNew();
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--stdout", "-v", "en", "-s", "140", "--", words }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        using var wav = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(wav);
        process.WaitForExit();
        return clock.Elapsed.TotalMilliseconds;
    }

    private static string Summary(List<double> ms)
    {
        var sorted = ms.Order().ToList();
        double P(double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"{P(0.5),7:0.0} / {P(0.95),7:0.0} / {sorted[^1],7:0.0}");
    }

    private static string? FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
