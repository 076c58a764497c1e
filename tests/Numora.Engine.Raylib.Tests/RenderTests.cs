using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RenderTests : WindowTestBase
{
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Color Green = new(0.1f, 0.8f, 0.2f);
    private static readonly Color Ink = new(0.1f, 0.05f, 0.15f);

    public RenderTests(WindowFixture window) : base(window) { }

    [WindowFact]
    public void A_scene_of_a_sprite_a_label_a_turned_object_and_a_faded_panel_draws_each_where_it_belongs()
    {
        // A sprite: 200 x 100 centred on (-200, 400).
        Add("Box", -200, 400, new Sprite { SpriteName = "white", Width = 200, Height = 100, Color = Red });

        // A label: a tall "I" whose stem stands on the object's centre.
        Add("Letter", 0, -350, new Label { Text = "I", FontSize = 240, Color = Ink });

        // A bar 300 long along x, turned a quarter counter-clockwise: it must stand upright, and its child,
        // 120 along the bar, must end up above it rather than below.
        var turned = Add("Turned", 200, 250, new Sprite { SpriteName = "white", Width = 300, Height = 40, Color = Green });
        turned.LocalRotation = 90;
        Add("Tip", 120, 0, new Sprite { SpriteName = "white", Width = 30, Height = 30, Color = Red }, turned);

        // Black under a panel at half alpha: half way between black and the background.
        var faded = App.CreateObject("Faded");
        faded.LocalPosition = new Vector3(-200, -50, 0);
        faded.AddComponent(new Panel { Alpha = 0.5f });
        Add("Dark", 0, 0, new Sprite { SpriteName = "white", Width = 160, Height = 160, Color = Color.Black }, faded);

        var shot = Window.Render(App);

        AssertColor(shot, -200, 400, Red);
        AssertColor(shot, -200, 470, Background);
        AssertColor(shot, -320, 400, Background);

        AssertColor(shot, 0, -350, Ink, 40);
        AssertColor(shot, -70, -350, Background);
        AssertColor(shot, 70, -350, Background);

        AssertColor(shot, 200, 250 + 90, Green);
        AssertColor(shot, 200 + 90, 250, Background);
        AssertColor(shot, 200, 250 + 120, Red);
        AssertColor(shot, 200, 250 - 120, Green);

        AssertColor(shot, -200, -50, new Color(Background.R / 2, Background.G / 2, Background.B / 2), 6);
        AssertColor(shot, -200, -150, Background);
    }

    [WindowFact]
    public void Depth_puts_a_later_sibling_underneath_and_scale_grows_about_the_centre()
    {
        var parent = App.CreateObject("Parent");
        var top = Add("Top", 0, 0, new Sprite { SpriteName = "white", Width = 100, Height = 100, Color = Red }, parent);
        top.Depth = 5;
        var under = Add("Under", 0, 0, new Sprite { SpriteName = "white", Width = 100, Height = 100, Color = Green }, parent);
        under.LocalScale = new Vector3(3, 1, 1);

        var shot = Window.Render(App);

        AssertColor(shot, 0, 0, Red);
        AssertColor(shot, 120, 0, Green);
        AssertColor(shot, -120, 0, Green);
        AssertColor(shot, 0, 70, Background);
    }

    [WindowFact]
    public void A_clipping_panel_cuts_what_lies_below_it_to_its_rectangle()
    {
        var list = App.CreateObject("List");
        list.LocalPosition = new Vector3(0, 200, 0);
        list.AddComponent(new Panel { Clipping = true, ClipWidth = 200, ClipHeight = 100 });
        Add("Row", 0, 0, new Sprite { SpriteName = "white", Width = 400, Height = 400, Color = Green }, list);

        var shot = Window.Render(App);

        AssertColor(shot, 0, 200, Green);
        AssertColor(shot, 80, 230, Green);
        AssertColor(shot, 150, 200, Background);
        AssertColor(shot, 0, 300, Background);
    }

    [WindowTheory]
    [InlineData(SpriteFill.Horizontal, 0.5f, -50, 0, 50, 0)]
    [InlineData(SpriteFill.Vertical, 0.25f, 0, -70, 0, 20)]
    [InlineData(SpriteFill.Radial, 0.25f, 40, 40, -40, 40)]
    [InlineData(SpriteFill.Radial, 0.75f, -40, -40, -40, 40)]
    public void A_fill_amount_shows_only_the_filled_part(SpriteFill fill, float amount, float inX, float inY, float outX, float outY)
    {
        Add("Fill", 0, 0, new Sprite { SpriteName = "white", Width = 200, Height = 200, Color = Red, FillDirection = fill, FillAmount = amount });

        var shot = Window.Render(App);

        AssertColor(shot, inX, inY, Red);
        AssertColor(shot, outX, outY, Background);
    }

    [WindowFact]
    public void An_unknown_art_name_draws_a_placeholder_and_is_logged_once()
    {
        Add("Odd", 0, 0, new Sprite { SpriteName = "no_such_art", Width = 200, Height = 200 });

        var first = Window.Render(App);
        Window.Render(App);

        var (r, g, b) = first.At(60, 20);
        Assert.True(r > 200 && g < 60 && b > 200, $"expected the magenta placeholder, {first.Describe(60, 20)}");
        Assert.Single(App.Log.Recent, l => l.Contains("'no_such_art'"));
    }

    [WindowFact]
    public void A_screenshot_is_a_png_of_the_design_area_at_its_aspect_ratio()
    {
        Add("Box", 0, 0, new Sprite { SpriteName = "button", Width = 300, Height = 100, Color = Red });
        string file = Path.Combine(Path.GetTempPath(), "numora-window-tests", Guid.NewGuid().ToString("N"), "shots", "home.png");

        bool saved = Window.Run(w => { w.Render(App); return w.SaveScreenshot(file); });

        Assert.True(saved);
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        Assert.InRange(width / (double)height, 720 / 1280.0 - 0.01, 720 / 1280.0 + 0.01);
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(file))!, true);
    }

    [WindowFact]
    public void A_still_screen_is_drawn_once_and_again_only_when_something_on_it_changes()
    {
        var box = Add("Box", 0, 0, new Sprite { SpriteName = "white", Width = 100, Height = 100, Color = Red });
        var (still, afterMove, afterHide) = Window.Run(w =>
        {
            w.Render(App);
            long first = w.FramesDrawn;
            for (int i = 0; i < 5; i++) { App.Frame(); w.Render(App); }
            long still = w.FramesDrawn - first;
            box.LocalPosition = new Vector3(50, 0, 0);
            App.Frame();
            w.Render(App);
            long afterMove = w.FramesDrawn - first;
            box.SetActive(false);
            App.Frame();
            w.Render(App);
            return (still, afterMove, w.FramesDrawn - first);
        });
        Assert.Equal(0, still);
        Assert.Equal(1, afterMove);
        Assert.Equal(2, afterHide);
    }

    [WindowFact]
    public void Art_and_labels_kept_as_textures_show_each_change_of_text_colour_size_and_fading()
    {
        var letter = (Label)Add("Letter", 0, -300, new Label { Text = "I", FontSize = 240, Color = Ink, Effect = LabelEffect.Outline8, EffectColor = Color.White, EffectDistance = new Vector2(3, 3) })
            .GetComponent<Label>()!;
        var disc = Add("Disc", 0, 300, new Sprite { SpriteName = "circle", Width = 100, Height = 100, Color = Red }).GetComponent<Sprite>()!;
        var shade = App.CreateObject("Shade");
        shade.LocalPosition = new Vector3(-200, 0, 0);
        var panel = (Panel)shade.AddComponent(new Panel());
        Add("Dark", 0, 0, new Sprite { SpriteName = "circle", Width = 160, Height = 160, Color = Color.Black }, shade);

        var first = Window.Render(App);
        AssertColor(first, 0, -300, Ink, 40);
        AssertColor(first, 0, 300, Red);
        AssertColor(first, 0, 300 + 120, Background);
        AssertColor(first, -200, 0, Color.Black);

        letter.Text = "I I";
        disc.Color = Green;
        disc.Width = disc.Height = 300;
        panel.Alpha = 0.5f;
        var second = Window.Render(App);
        AssertColor(second, 0, -300, Background);
        AssertColor(second, 0, 300, Green);
        AssertColor(second, 0, 300 + 120, Green);
        AssertColor(second, -200, 0, new Color(Background.R / 2, Background.G / 2, Background.B / 2), 6);

        letter.Color = Red;
        letter.Text = "I";
        AssertColor(Window.Render(App), 0, -300, Red, 40);
    }

    [WindowFact]
    public void A_screen_with_more_art_than_the_shared_texture_holds_still_draws_all_of_it()
    {
        // Forty sizes of one art, each kept apart: together far more than one atlas.
        var spots = new List<(float X, float Y, float R)>();
        for (int i = 0; i < 40; i++)
        {
            float x = -280 + i % 5 * 140, y = 560 - i / 5 * 140, size = 300 + 10 * i;
            Add("Disc" + i, x, y, new Sprite { SpriteName = "circle", Width = size, Height = size, Color = i % 2 == 0 ? Red : Green });
            spots.Add((x, y, size / 2));
        }
        var (scale, atlas) = Window.Run(w => (w.Letterbox.Scale, w.AtlasSize));
        Assert.True(spots.Sum(s => 4 * s.R * s.R * scale * scale) > atlas.Width * atlas.Height, "the art would fit in the atlas");
        for (int frame = 0; frame < 3; frame++)
        {
            var shot = Window.Render(App);
            for (int i = 0; i < spots.Count; i++)
            {
                // Each disc covers its own centre unless a later one lies over it (centres on an edge are left out).
                var (x, y, _) = spots[i];
                float Distance((float X, float Y, float R) s) => MathF.Sqrt((s.X - x) * (s.X - x) + (s.Y - y) * (s.Y - y));
                if (spots.Any(s => MathF.Abs(Distance(s) - s.R) < 4)) continue;
                int top = spots.FindLastIndex(s => Distance(s) < s.R);
                AssertColor(shot, x, y, top % 2 == 0 ? Red : Green);
            }
        }
    }

    [WindowFact]
    public void Art_wholly_under_an_opaque_rectangle_is_left_out_and_everything_around_or_through_a_cover_still_shows()
    {
        // Hidden: a disc under a plain rectangle; a square drawn after the rectangle shows on it.
        Add("Hidden", 0, 300, new Sprite { SpriteName = "circle", Width = 100, Height = 100, Color = Red });
        Add("Cover", 0, 300, new Sprite { SpriteName = "white", Width = 300, Height = 300, Color = Green });
        Add("OnTop", 0, 300, new Sprite { SpriteName = "white", Width = 40, Height = 40, Color = Red });

        // Not hidden: one sticking out of its cover, one under a see-through cover, one under a turned cover.
        Add("SticksOut", -100, -100, new Sprite { SpriteName = "white", Width = 100, Height = 100, Color = Red });
        Add("PartCover", -60, -100, new Sprite { SpriteName = "white", Width = 100, Height = 100, Color = Green });
        Add("UnderGlass", 250, -100, new Sprite { SpriteName = "white", Width = 100, Height = 100, Color = Red });
        Add("Glass", 250, -100, new Sprite { SpriteName = "white", Width = 200, Height = 200, Color = Green.WithAlpha(0.5f) });
        Add("UnderTurned", -250, -450, new Sprite { SpriteName = "white", Width = 100, Height = 100, Color = Red });
        Add("Turned", -250, -450, new Sprite { SpriteName = "white", Width = 100, Height = 100, Color = Green }).LocalRotation = 45;

        var shot = Window.Render(App);

        AssertColor(shot, 0, 300, Red);
        AssertColor(shot, 100, 300, Green);
        AssertColor(shot, -130, -100, Red);
        AssertColor(shot, -60, -100, Green);
        AssertColor(shot, 250, -100, new Color((Red.R + Green.R) / 2, (Red.G + Green.G) / 2, (Red.B + Green.B) / 2), 8);
        AssertColor(shot, -295, -495, Red);
        Assert.Equal(1, Window.Run(w => w.LastFrameHidden));
    }

    [WindowTheory]
    [InlineData(0, 0, 1)]
    // A clip as large as the whole window cuts nothing, so it is not set.
    [InlineData(720, 1280, 1)]
    // One that cuts splits the frame where it is set and where it is lifted.
    [InlineData(200, 100, 3)]
    public void A_steady_frame_is_one_batch_unless_a_clip_cuts(float clipWidth, float clipHeight, int flushes)
    {
        var list = App.CreateObject("List");
        if (clipWidth > 0) list.AddComponent(new Panel { Clipping = true, ClipWidth = clipWidth, ClipHeight = clipHeight });
        Add("Row", 0, 0, new Sprite { SpriteName = "white", Width = 400, Height = 400, Color = Green }, list);
        Add("Disc", 0, 0, new Sprite { SpriteName = "circle", Width = 100, Height = 100, Color = Red }, list);
        Add("Caption", 0, -300, new Label { Text = "I", FontSize = 160, Color = Ink });

        var shot = Window.Render(App);

        AssertColor(shot, 0, 0, Red);
        AssertColor(shot, 0, -300, Ink, 40);
        AssertColor(shot, 150, 0, clipWidth is > 0 and < 300 ? Background : Green);
        Assert.Equal(flushes, Window.Run(w => w.LastFrameFlushes));
    }

    [WindowFact]
    public void Every_frame_paints_the_whole_window_afresh_and_the_bars_cover_what_spills_out_of_the_design_area()
    {
        var background = App.Tree.Find("Background")!;
        background.SetActive(false);
        // Far larger than the design area, so it reaches into the bars.
        var flood = Add("Flood", 0, 0, new Sprite { SpriteName = "white", Width = 3000, Height = 3000, Color = Red });
        var bars = new Color(43 / 255f, 35 / 255f, 64 / 255f);

        var (flooded, plain, covered, box) = Window.Run(w =>
        {
            int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
            // Wider than the design area's shape: bars on the left and the right, with edges between pixels.
            Resize(width + 131, height);
            try
            {
                w.Render(App);
                var a = w.CaptureWindow()!.Value;
                // Nothing of the red may stay behind: the window is not cleared between frames.
                flood.SetActive(false);
                w.Render(App);
                var b = w.CaptureWindow()!.Value;
                // A cover hides the white base, which is then left out.
                background.SetActive(true);
                w.Render(App);
                var c = w.CaptureWindow()!.Value;
                return (a, b, c, w.Letterbox);
            }
            finally { Resize(width, height); }
        });

        int left = (int)MathF.Floor(box.OffsetX), right = (int)MathF.Ceiling(box.OffsetX + box.PixelWidth);
        Assert.True(left > 2, $"no bars to look at (design area from {left} to {right} of {flooded.Width})");
        foreach (var (shot, inside) in new[] { (flooded, Red), (plain, Color.White), (covered, Background) })
        {
            for (int y = 0; y < shot.Height; y += 37)
            {
                // The last pixels wholly in the bars and wholly in the design area, on both sides.
                AssertPixel(shot, left - 1, y, bars);
                AssertPixel(shot, right, y, bars);
                AssertPixel(shot, 0, y, bars);
                AssertPixel(shot, shot.Width - 1, y, bars);
                AssertPixel(shot, left + 1, y, inside);
                AssertPixel(shot, right - 2, y, inside);
                AssertPixel(shot, shot.Width / 2, y, inside);
            }
        }
    }

    [WindowFact]
    public void A_frame_drawn_again_only_where_it_changed_matches_the_frame_drawn_whole()
    {
        var slider = Add("Slider", -300, 500, new Sprite { SpriteName = "tile_1", Width = 120, Height = 120 });
        var turner = Add("Turner", 150, 300, new Sprite { SpriteName = "button", Width = 260, Height = 100, Color = Green });
        var fader = Add("Fader", -150, 0, new Sprite { SpriteName = "circle", Width = 160, Height = 160, Color = Red });
        var counter = Add("Counter", 150, 0, new Label { Text = "0", FontSize = 90, Color = Ink, Effect = LabelEffect.Outline8, EffectColor = Color.White });
        var bar = Add("Bar", 0, -200, new Sprite { SpriteName = "bar_fill", Width = 500, Height = 40, Color = Green, FillAmount = 0.1f });
        var blinker = Add("Blinker", 200, -400, new Sprite { SpriteName = "star", Width = 120, Height = 120 });
        // Grown from nothing, as an entrance does.
        var grower = Add("Grower", -250, -250, new Sprite { SpriteName = "btn_play", Width = 120, Height = 120 });
        Add("Caption", 0, 0, new Label { Text = "Go", FontSize = 40, Color = Ink }, grower);
        var list = App.CreateObject("List");
        list.LocalPosition = new Vector3(-150, -450, 0);
        list.AddComponent(new Panel { Clipping = true, ClipWidth = 300, ClipHeight = 200 });
        var row = Add("Row", 0, 0, new Sprite { SpriteName = "white", Width = 260, Height = 80, Color = Red }, list);
        Add("Cover", 0, -600, new Sprite { SpriteName = "white", Width = 720, Height = 80, Color = Ink });

        var (results, meanRedrawn) = Window.Run(w =>
        {
            var found = new List<string>();
            double sum = 0;
            w.Render(App);
            for (int frame = 1; frame <= 24; frame++)
            {
                slider.LocalPosition = new Vector3(-300 + 23 * frame, 500, 0);
                turner.LocalRotation = 7 * frame;
                fader.GetComponent<Sprite>()!.Alpha = 1 - frame / 30f;
                counter.GetComponent<Label>()!.Text = (frame * 7).ToString();
                bar.GetComponent<Sprite>()!.FillAmount = 0.1f + frame * 0.035f;
                blinker.SetActive(frame % 3 != 0);
                row.LocalPosition = new Vector3(0, 130 - 11 * frame, 0);
                grower.LocalScale = new Vector3(frame < 4 ? 0 : frame / 24f, frame < 4 ? 0 : frame / 24f, 1);

                w.Draw(App);
                float redrawn = w.LastFrameRedrawn;
                var kept = w.CaptureWindow()!.Value;
                w.RedrawWhole();
                w.Draw(App);
                var whole = w.CaptureWindow()!.Value;
                int off = 0, worst = 0;
                for (int i = 0; i < kept.Rgba.Length; i++)
                {
                    int d = Math.Abs(kept.Rgba[i] - whole.Rgba[i]);
                    if (d > 0) off++;
                    worst = Math.Max(worst, d);
                }
                sum += redrawn;
                if (redrawn >= 0.95f) found.Add($"frame {frame} drew {redrawn:P0} of the window again");
                if (off > 0) found.Add($"frame {frame}: {off} channels differ, by up to {worst}");
            }
            return (found, sum / 24);
        });

        Assert.Empty(results);
        Assert.True(meanRedrawn < 0.5, $"{meanRedrawn:P0} of the window drawn again in a frame, on average");
    }

    [WindowFact]
    public void A_label_whose_text_keeps_changing_is_drawn_straight_instead_of_baked_each_time()
    {
        var clock = (Label)Add("Clock", 0, 0, new Label { Text = "00:00", FontSize = 90, Color = Ink }).GetComponent<Label>()!;
        Window.Render(App);
        int before = Window.Run(w => w.Bakes.Labels);

        Shot shot = null!;
        for (int second = 1; second <= 10; second++)
        {
            clock.Text = $"00:{second:00}";
            shot = Window.Render(App);
        }

        // The first changes are baked; by the third it counts as live.
        Assert.InRange(Window.Run(w => w.Bakes.Labels) - before, 1, 2);
        int inked = 0;
        for (float x = -120; x <= 120; x += 2)
            for (float y = -30; y <= 30; y += 2)
                if (shot.IsNear(x, y, Ink, 40)) inked++;
        Assert.True(inked > 50, $"only {inked} inked samples where \"00:10\" is");
    }

    private static void Resize(int width, int height)
    {
        RL.SetWindowSize(width, height);
        long until = Environment.TickCount64 + 2000;
        while ((RL.GetRenderWidth() != width || RL.GetRenderHeight() != height) && Environment.TickCount64 < until)
        {
            RL.PollInputEvents();
            Thread.Sleep(1);
        }
        Assert.Equal((width, height), (RL.GetRenderWidth(), RL.GetRenderHeight()));
    }

    private static void AssertPixel((int Width, int Height, byte[] Rgba) shot, int x, int y, Color expected)
    {
        int i = (y * shot.Width + x) * 4;
        var (r, g, b) = (shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]);
        Assert.True(Math.Abs(r - expected.R * 255) <= 3 && Math.Abs(g - expected.G * 255) <= 3 && Math.Abs(b - expected.B * 255) <= 3,
            $"window pixel ({x}, {y}) is ({r}, {g}, {b}), expected {expected}");
    }

    [WindowFact]
    public void Where_nothing_is_drawn_the_design_area_is_plain_white()
    {
        App.Tree.Find("Background")!.SetActive(false);
        Add("Box", 0, 0, new Sprite { SpriteName = "white", Width = 200, Height = 200, Color = Red });
        Add("Disc", 0, 400, new Sprite { SpriteName = "circle", Width = 100, Height = 100, Color = Green });

        var shot = Window.Render(App);

        AssertColor(shot, 0, 0, Red);
        AssertColor(shot, 0, 400, Green);
        foreach (var (x, y) in new[] { (-355f, 635f), (355f, -635f), (200f, 0f), (0f, -400f) })
            AssertColor(shot, x, y, Color.White, 0);
        // The white is in the frame's one batch, not one of its own.
        Assert.Equal(1, Window.Run(w => w.LastFrameFlushes));
    }
}
