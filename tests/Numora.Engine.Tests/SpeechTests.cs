using System.Diagnostics;
using Numora.Engine.Audio;

namespace Numora.Engine.Tests;

public class SpeechTests
{
    private static byte[] Wav(int dataBytes, uint placeholder)
    {
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(placeholder); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(placeholder);
        return bytes;
    }

    [Fact]
    public void A_piped_wavs_placeholder_sizes_become_what_arrived()
    {
        var wav = Wav(1000, 0x7ffff000);
        Assert.True(Speech.FixSizes(wav));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(1000, BitConverter.ToInt32(wav, 40));
    }

    [Theory]
    [InlineData("espeak-ng: no voice")]
    [InlineData("")]
    public void Output_that_is_no_wav_is_refused(string text) =>
        Assert.False(Speech.FixSizes(System.Text.Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void A_wav_without_its_data_chunk_is_refused()
    {
        var wav = Wav(0, 0)[..36]; // cut before the data chunk
        Assert.False(Speech.FixSizes(wav));
    }

    [Fact]
    public void A_speaking_program_that_fails_is_logged_and_nothing_plays()
    {
        using var host = EngineFixture.Create();
        // The dotnet host, handed espeak-ng's options, refuses them and exits with 1 after printing no WAV.
        host.App.Speech.Executable = Environment.ProcessPath!;
        host.App.Speech.Say("seven plus five");
        Assert.Equal(1, host.App.Speech.Pending);
        var clock = Stopwatch.StartNew();
        while (host.App.Speech.Pending > 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the failed line never came back");
            Thread.Sleep(5);
            host.Frame();
        }
        Assert.Empty(host.Audio.PlayedWavs);
        Assert.Null(host.App.Speech.LastSpoken);
        Assert.Contains(host.App.Log.Recent, l => l.Contains("speech 'seven plus five'") && l.Contains("exited with 1"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_line_said_again_plays_from_what_was_rendered_without_running_the_program()
    {
        using var host = EngineFixture.Create();
        string folder = Directory.CreateTempSubdirectory("numora-speech-").FullName;
        string runs = Path.Combine(folder, "runs.txt"), program = Path.Combine(folder, "speak");
        // Stands in for espeak-ng: counts its runs and answers with a short silent WAV.
        File.WriteAllText(program, $"#!/bin/sh\necho run >> '{runs}'\nprintf 'RIFF\\044\\000\\000\\000WAVEfmt \\020\\000\\000\\000\\001\\000\\001\\000\\100\\037\\000\\000\\200\\076\\000\\000\\002\\000\\020\\000data\\000\\000\\000\\000'\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        host.App.Speech.Executable = program;
        void SayAndWait(string text, int played)
        {
            host.App.Speech.Say(text);
            var clock = Stopwatch.StartNew();
            while (host.Audio.PlayedWavs.Count < played)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"'{text}' never played");
                Thread.Sleep(5);
                host.Frame();
            }
        }
        SayAndWait("twelve", 1);
        SayAndWait("seven plus five", 2);
        SayAndWait("twelve", 3);
        Assert.Equal(2, File.ReadAllLines(runs).Length);
        Assert.Equal(1, host.App.Speech.CacheHits);
        Assert.Equal("speech: twelve", host.Audio.PlayedWavs[^1].Name);
        Assert.Equal(new[] { "speech: twelve", "speech: seven plus five", "speech: twelve" }, host.Audio.Played.Select(p => p.Clip));
        Directory.Delete(folder, recursive: true);
    }
}
