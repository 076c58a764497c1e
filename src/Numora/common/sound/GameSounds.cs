using Numora.Engine.Audio;

namespace Numora.Common.Sound;

/// <summary>
/// The game's sounds, made from sine tones at start-up: short, soft and cheerful. Each clip is 16-bit mono PCM.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44100;

    public const string Tap = "tap";
    public const string Right = "right";
    public const string Wrong = "wrong";
    public const string Cheer = "cheer";
    public const string GameOver = "gameover";
    public const string Music = "music_loop";

    /// <summary>The effects, in the order the sound manager numbers them.</summary>
    public static IReadOnlyList<string> Effects { get; } = new[] { Tap, Right, Wrong, Cheer, GameOver };

    /// <summary>Every clip, the short effects first, for the window to play; the tune is streamed.</summary>
    public static SoundCatalog Catalog { get; } = MakeCatalog();

    private static SoundCatalog MakeCatalog()
    {
        var catalog = new SoundCatalog(SampleRate);
        foreach (var name in Effects) catalog.Add(name, () => Make(name)!);
        catalog.Add(Music, () => Make(Music)!, streamed: true);
        return catalog;
    }

    /// <summary>The samples of a clip, or null for an unknown name.</summary>
    public static short[]? Make(string clip) => clip switch
    {
        Tap => Render(0.09f, b => b.Note(0, 0.08f, 1320, 0.5f, bright: 0.2f, pitchDrop: 0.35f)),
        Right => Render(0.55f, b =>
        {
            b.Note(0.00f, 0.30f, Hz(76), 0.40f, bright: 0.35f);   // E5
            b.Note(0.09f, 0.42f, Hz(83), 0.40f, bright: 0.35f);   // B5
        }),
        Wrong => Render(0.45f, b =>
        {
            b.Note(0.00f, 0.20f, Hz(55), 0.40f, bright: 0.1f);    // G3
            b.Note(0.16f, 0.28f, Hz(52), 0.40f, bright: 0.1f, pitchDrop: 0.05f); // E3
        }),
        Cheer => Render(1.3f, b =>
        {
            int[] run = { 72, 76, 79, 84 };                        // C5 E5 G5 C6
            for (int i = 0; i < run.Length; i++) b.Note(i * 0.1f, 0.35f, Hz(run[i]), 0.3f, bright: 0.3f);
            foreach (int n in new[] { 72, 76, 79, 84 }) b.Note(0.45f, 0.8f, Hz(n), 0.16f, bright: 0.3f);
            for (int i = 0; i < 6; i++) b.Note(0.5f + i * 0.09f, 0.12f, Hz(96 + (i % 3) * 4), 0.07f); // sparkle
        }),
        GameOver => Render(1.5f, b =>
        {
            int[] tune = { 79, 76, 72, 74, 76 };                   // G5 E5 C5 D5 E5
            for (int i = 0; i < tune.Length; i++) b.Note(i * 0.16f, 0.3f, Hz(tune[i]), 0.32f, bright: 0.25f);
            foreach (int n in new[] { 60, 64, 67, 72 }) b.Note(0.8f, 0.7f, Hz(n), 0.15f, bright: 0.2f);
        }),
        Music => MusicLoop(),
        _ => null,
    };

    // A gentle eight-bar tune in C major; its length is a whole number of bars so the loop joins up.
    private static short[] MusicLoop()
    {
        const float beat = 60f / 112f;
        int[] melody =
        {
            72, 76, 79, 76,  74, 77, 81, 77,  76, 79, 84, 79,  77, 74, 71, 74,
            72, 76, 79, 81,  79, 77, 76, 74,  72, 74, 76, 79,  77, 74, 72, -1,
        };
        int[] bass = { 48, 53, 55, 50, 48, 53, 55, 48 };
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 65, 69, 72 }, new[] { 67, 71, 74 }, new[] { 62, 65, 69 } };
        return Render(32 * beat, b =>
        {
            for (int i = 0; i < melody.Length; i++)
                if (melody[i] > 0) b.Note(i * beat, beat * 0.9f, Hz(melody[i]), 0.16f, bright: 0.2f);
            for (int bar = 0; bar < 8; bar++)
            {
                b.Note(bar * 4 * beat, beat * 1.8f, Hz(bass[bar]), 0.16f);
                b.Note((bar * 4 + 2) * beat, beat * 1.8f, Hz(bass[bar] + 7), 0.12f);
                foreach (int n in chords[bar % 4]) b.Note(bar * 4 * beat + beat, beat * 2.6f, Hz(n), 0.04f);
            }
        }, loop: true);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static short[] Render(float seconds, Action<Builder> score, bool loop = false)
    {
        var b = new Builder((int)(seconds * SampleRate), loop);
        score(b);
        return b.ToPcm();
    }

    private sealed class Builder
    {
        private readonly float[] _mix;
        private readonly bool _wrap;

        public Builder(int length, bool wrap)
        {
            _mix = new float[length];
            _wrap = wrap;
        }

        /// <summary>A tone with a quick attack and a smooth decay; bright adds the octave, pitchDrop bends it down.</summary>
        public void Note(float start, float length, float hz, float volume, float bright = 0f, float pitchDrop = 0f)
        {
            int from = (int)(start * SampleRate), count = (int)(length * SampleRate);
            double phase = 0;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)SampleRate;
                float f = hz * (1f - pitchDrop * i / count);
                phase += 2 * Math.PI * f / SampleRate;
                float attack = Math.Min(1f, t / 0.008f);
                float release = Math.Min(1f, (count - i) / (0.02f * SampleRate));
                float env = attack * release * MathF.Exp(-3.2f * t / length);
                float s = (float)(Math.Sin(phase) + bright * Math.Sin(2 * phase) + bright * 0.4 * Math.Sin(3 * phase));
                int at = from + i;
                if (at >= _mix.Length) { if (!_wrap) break; at %= _mix.Length; }
                _mix[at] += s * env * volume;
            }
        }

        public short[] ToPcm()
        {
            float peak = 0;
            foreach (var v in _mix) peak = Math.Max(peak, Math.Abs(v));
            float gain = peak > 0.9f ? 0.9f / peak : 1f;
            var pcm = new short[_mix.Length];
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(_mix[i] * gain * 32767f, -32768f, 32767f);
            return pcm;
        }
    }
}
