using Numora.Engine.Text;
using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.Engine.Raylib.Tests;

public sealed class TextLayoutTests
{
    /// <summary>Every character is one unit wide, so widths are character counts.</summary>
    private sealed class Monospace : IGlyphMetrics
    {
        public float Advance(char ch) => 1f;
    }

    [Theory]
    [InlineData("7 + 5 = ?", 0, new[] { "7 + 5 = ?" })]
    [InlineData("one\ntwo", 0, new[] { "one", "two" })]
    [InlineData("the cat sat on the mat", 8, new[] { "the cat", "sat on", "the mat" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab\n\ncd", 10, new[] { "ab", "", "cd" })]
    public void Lines_break_at_newlines_and_at_the_last_space_that_fits(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Run(text, width, new Monospace());

        var lines = Enumerable.Range(0, layout.Count).Select(i => text[layout[i].Start..layout[i].End].TrimEnd()).ToArray();
        Assert.Equal(expected, lines);
        for (int i = 0; i < layout.Count; i++) Assert.Equal(lines[i].Length, layout[i].Width);
        Assert.Equal(expected.Max(l => l.Length), layout.MaxWidth);
    }
}

[Collection(WindowCollection.Name)]
public sealed class LabelRenderTests : WindowTestBase
{
    private static readonly Color Ink = new(0.1f, 0.05f, 0.15f);
    private static readonly Color Yellow = new(1f, 0.85f, 0.1f);

    public LabelRenderTests(WindowFixture window) : base(window) { }

    [WindowFact]
    public void The_shipped_font_has_every_sign_the_questions_use()
    {
        Add("Question", 0, 0, new Label { Text = "12 ÷ 3 = 4 · 2 × 3 − 1 ≠ 0 ✓ “Bingo!” – é ñ ü €", FontSize = 40, Color = Ink });

        Window.Render(App);

        Assert.False(Window.Run(w => w.UsesBuiltInFont), "the shipped font did not load");
        Assert.DoesNotContain(App.Log.Recent, l => l.Contains("no glyph"));
    }

    [WindowFact]
    public void Text_measured_from_the_font_file_is_as_wide_as_the_window_draws_it()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "fonts", "Andika-Regular.ttf");
        var file = TrueTypeMetrics.Load(path, out var problem) ?? throw new InvalidOperationException(problem);
        const string text = "Waiting… 3525 ÷ 7 = ? Add friend “Well done!” W i";

        float drawn = Window.Run(_ =>
        {
            using var font = new FontSet(path, _ => { });
            return text.Sum(font.Advance);
        });

        // The window's atlas rounds each advance down to a whole pixel; the file's widths are exact, so never narrower.
        Assert.InRange(text.Sum(file.Advance), drawn, drawn * 1.03f);
    }

    [WindowFact]
    public void A_font_read_before_the_window_opens_measures_and_draws_as_one_read_there()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "fonts", "Andika-Regular.ttf");
        const string text = "Waiting… 3525 ÷ 7 = ?";
        // Off the window's thread, as the game reads it while its window opens.
        var early = Task.Run(() => FontSet.FromFile(path, _ => { })).Result ?? throw new InvalidOperationException("not read");
        Assert.Null(Task.Run(() => FontSet.FromFile(Path.Combine(AppContext.BaseDirectory, "fonts", "missing.ttf"), _ => { })).Result);

        var (there, drawnAt) = Window.Run(_ =>
        {
            using var font = new FontSet(path, _ => { });
            using (early) return (text.Sum(font.Advance), early.ForPixelSize(32, text).BaseSize);
        });

        Assert.Equal(there, text.Sum(early.Advance));
        Assert.Equal(32, drawnAt);
    }

    [WindowFact]
    public void A_missing_font_falls_back_to_the_built_in_one_with_a_log_line()
    {
        var lines = new List<string>();

        bool builtIn = Window.Run(_ =>
        {
            using var font = new FontSet(Path.Combine(AppContext.BaseDirectory, "fonts", "missing.ttf"), lines.Add);
            return font.IsBuiltIn && font.Advance('7') > 0;
        });

        Assert.True(builtIn);
        Assert.Single(lines, l => l.Contains("missing.ttf") && l.Contains("built-in"));
    }

    [WindowFact]
    public void A_font_file_gone_after_start_leaves_new_glyphs_to_the_reference_size_with_a_log_line()
    {
        // The file is read again for each size made, so a size asked for later needs it still there.
        string dir = Directory.CreateTempSubdirectory("numora-font-").FullName;
        string path = Path.Combine(dir, "font.ttf");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fonts", "Andika-Regular.ttf"), path);
        var lines = new List<string>();
        try
        {
            var (before, after, reference) = Window.Run(_ =>
            {
                using var font = new FontSet(path, lines.Add);
                int before = font.ForPixelSize(32, "A").BaseSize;
                int reference = font.ForPixelSize(72, "AB").BaseSize;
                File.Delete(path);
                return (before, font.ForPixelSize(32, "AB").BaseSize, reference);
            });
            Assert.Equal((32, 72, 72), (before, after, reference));
            Assert.Contains(lines, l => l.Contains(path));
            Assert.Contains(lines, l => l.Contains("could not be drawn at 32 pixels"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void A_character_the_font_lacks_is_logged_once()
    {
        Add("Snow", 0, 0, new Label { Text = "☃ ☃", FontSize = 40, Color = Ink });

        Window.Render(App);
        Window.Render(App);

        Assert.Single(App.Log.Recent, l => l.Contains("U+2603"));
    }

    [WindowTheory]
    [InlineData(TextAlignment.Left)]
    [InlineData(TextAlignment.Center)]
    [InlineData(TextAlignment.Right)]
    public void Alignment_places_a_line_inside_the_label_width(TextAlignment alignment)
    {
        Add("Line", 0, 0, new Label { Text = "IIIII", FontSize = 120, Color = Ink, Width = 600, Alignment = alignment });

        var shot = Window.Render(App);

        var xs = Enumerable.Range(-320, 641).Where(x => shot.IsNear(x, 0, Ink, 60)).ToArray();
        Assert.NotEmpty(xs);
        switch (alignment)
        {
            case TextAlignment.Left: Assert.InRange(xs.Min(), -300, -270); break;
            case TextAlignment.Right: Assert.InRange(xs.Max(), 270, 300); break;
            default: Assert.InRange((xs.Min() + xs.Max()) / 2f, -15, 15); break;
        }
    }

    [WindowTheory]
    [InlineData(LabelEffect.Outline8, 0, 1, false)]
    [InlineData(LabelEffect.Outline, 1, 1, false)]
    [InlineData(LabelEffect.Shadow, 1, -1, true)]
    public void An_effect_draws_its_colour_beside_the_strokes(LabelEffect effect, int dirX, int dirY, bool oneSided)
    {
        // A bar of dashes: long horizontal strokes, so an effect above or below them is easy to find.
        Add("Dash", 0, 0, new Label { Text = "———", FontSize = 120, Color = Ink, Effect = effect, EffectColor = Yellow, EffectDistance = new(14, 14) });

        var shot = Window.Render(App);

        // Find the dash's stroke on the centre column; the effect's copy lies one effect distance away.
        var inkYs = Enumerable.Range(-100, 201).Where(y => shot.IsNear(0, y, Ink, 60)).ToArray();
        Assert.NotEmpty(inkYs);
        float middle = (inkYs.Min() + inkYs.Max()) / 2f;
        float probeY = middle + dirY * 14;
        float probeX = dirX * 14;
        if (oneSided) Assert.False(shot.IsNear(probeX, middle - dirY * 14, Yellow, 40), "the shadow is on both sides");
        Assert.True(shot.IsNear(probeX, probeY, Yellow, 40), shot.Describe(probeX, probeY));
    }

    [WindowFact]
    public void A_label_looks_the_same_whatever_other_text_its_size_was_made_for()
    {
        // A size's glyphs are made for the text that asks for them: "Play" first, at a size nothing else
        // here uses, then again once every character the game has made that size over.
        var label = Add("Word", 0, 0, new Label { Text = "Play", FontSize = 300, Color = Ink }).GetComponent<Label>()!;
        var first = Window.Render(App);
        label.Text = new string(FontSet.GameCharacters().Select(c => (char)c).ToArray());
        Window.Render(App);
        label.Text = "Play";
        var again = Window.Render(App);

        var inked = new List<(float X, float Y)>();
        for (float x = -340; x <= 340; x += 2)
            for (float y = -200; y <= 200; y += 2)
            {
                Assert.True(first.At(x, y) == again.At(x, y), $"{first.Describe(x, y)} first, {again.At(x, y)} again");
                if (first.IsNear(x, y, Ink, 60)) inked.Add((x, y));
            }
        // The last letter is there: the descender of "y" reaches well below the foot of "P".
        Assert.NotEmpty(inked);
        float middle = (inked.Min(p => p.X) + inked.Max(p => p.X)) / 2;
        Assert.True(inked.Min(p => p.Y) < inked.Where(p => p.X < middle).Min(p => p.Y) - 30, "no descender: the \"y\" is missing");
    }

    [WindowTheory]
    [InlineData(LabelEffect.Outline8)]
    [InlineData(LabelEffect.Outline)]
    public void An_outline_wider_than_the_strokes_has_no_gaps(LabelEffect effect)
    {
        // A bingo letter as it pulses on its tile: the serifs of an "I" are thinner than its outline is wide,
        // and copies only at the full distance left thin streaks of background between them.
        var letter = Add("Letter", 0, 0, new Label { Text = "I", FontSize = 58, Color = Ink, Effect = effect, EffectColor = Yellow, EffectDistance = new(4, 4) });
        letter.LocalScale = new System.Numerics.Vector3(1.15f, 1.15f, 1);

        var shot = Window.Render(App);

        bool Open(float x, float y) => shot.IsNear(x, y, Background, 60);
        for (float x = -30; x <= 30; x += 0.5f)
            for (float y = -40; y <= 40; y += 0.5f)
                Assert.False(Open(x, y) && !Open(x, y + 2) && !Open(x, y - 2), "a streak through the outline: " + shot.Describe(x, y));
    }

    /// <summary>How far each window pixel of a square about the centre is from the ground's colour to the stroke's (0 to 1), rows from the top.</summary>
    private static float[,] Coverage(Shot shot, float half, Color stroke, Color ground)
    {
        float step = 1280f / shot.Height;
        int n = (int)(2 * half / step) + 1;
        var cover = new float[n, n];
        float full = Dist(stroke.R * 255, stroke.G * 255, stroke.B * 255, ground);
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
            {
                var (r, g, b) = shot.At(-half + col * step, half - row * step);
                cover[row, col] = Dist(r, g, b, ground) / full;
            }
        return cover;

        static float Dist(float r, float g, float b, Color c) =>
            MathF.Abs(r - c.R * 255) + MathF.Abs(g - c.G * 255) + MathF.Abs(b - c.B * 255);
    }

    /// <summary>Separate strokes down a column: runs of pixels at least half as covered as the glyph's most covered one.</summary>
    private static int StrokesDown(float[,] cover, int col, float strongest)
    {
        int runs = 0;
        bool inStroke = false;
        for (int row = 0; row < cover.GetLength(0); row++)
        {
            bool now = cover[row, col] >= strongest / 2;
            if (now && !inStroke) runs++;
            inStroke = now;
        }
        return runs;
    }

    private static string Picture(float[,] cover, float strongest)
    {
        var sb = new System.Text.StringBuilder("\n");
        for (int row = 0; row < cover.GetLength(0); row++)
        {
            for (int col = 0; col < cover.GetLength(1); col++)
                sb.Append(cover[row, col] >= strongest / 2 ? '#' : cover[row, col] >= strongest / 4 ? '+' : '.');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    // Sizes on screen of the smallest window (320 x 568): the least the screens may use (12.5 pixels, the report
    // card's rows), the corner's headings, and the question with its outline (34), each from another atlas size.
    [WindowTheory]
    [InlineData(12.5f, false)]
    [InlineData(17f, false)]
    [InlineData(24f, false)]
    [InlineData(34f, true)]
    public void The_division_sign_keeps_its_dots_apart_from_its_bar_at_small_sizes(float pixels, bool outlined)
    {
        float unitsPerPixel = Window.Render(App) is var blank ? 720f / blank.Width : 1;
        var white = new Color(1f, 1f, 1f);
        var label = new Label { Text = "÷", FontSize = (int)MathF.Round(pixels * unitsPerPixel), Color = outlined ? white : Ink };
        if (outlined)
        {
            // White on the outline's own colour: only the outline can close the gaps between the white strokes.
            label.Effect = LabelEffect.Outline8;
            label.EffectColor = Ink;
            label.EffectDistance = new(1.33f * unitsPerPixel, 1.33f * unitsPerPixel);
            Add("Ground", 0, 0, new Sprite { SpriteName = "white", Width = 200, Height = 200, Color = Ink });
        }
        Add("Sign", 0, 0, label);

        var shot = Window.Render(App);

        // The dots stand one above the other, so some column through the sign crosses three strokes.
        var cover = Coverage(shot, label.FontSize * 0.6f, label.Color, outlined ? Ink : Background);
        float strongest = cover.Cast<float>().Max();
        int most = Enumerable.Range(0, cover.GetLength(1)).Max(col => StrokesDown(cover, col, strongest));
        Assert.True(most == 3, $"{most} strokes: {Picture(cover, strongest)}");
    }
}
