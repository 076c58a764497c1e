using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class BakedArtTests : WindowTestBase
{
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Color Green = new(0.1f, 0.8f, 0.2f);

    public BakedArtTests(WindowFixture window) : base(window) { }

    // Sizes from one piece of the scratch texture to many, so a seam between pieces shows as a line.
    [WindowTheory]
    [InlineData("circle", 200, 200)]
    [InlineData("circle", 700, 700)]
    [InlineData("popup_bg", 680, 1150)]
    [InlineData("board_bg", 660, 660)]
    public void Art_shown_from_the_atlas_matches_the_same_art_drawn_as_shapes(string name, float w, float h)
    {
        var sprite = (Sprite)Add("Art", 0, 0, new Sprite { SpriteName = name, Width = w, Height = h, Color = Red }).GetComponent<Sprite>()!;
        var baked = RenderFromAtlas(shapes: 1);

        // Filled all but a hair, it is drawn as shapes on the window instead.
        sprite.FillAmount = 0.99999f;
        var shapes = Window.Render(App);
        Assert.True(Window.Run(win => win.LastFrameCounts.Shapes) > 1);

        AssertSameArt(shapes, baked);
    }

    // Art first shown in one frame is painted side by side in the scratch and halved together: no piece may
    // take its neighbour's pixels or land beside its place.
    [WindowFact]
    public void Art_baked_together_in_one_frame_matches_the_same_art_drawn_as_shapes()
    {
        var arts = new (string Name, float X, float Y, float W, float H, Color Tint)[]
        {
            ("circle", -250, 450, 150, 150, Red), ("rounded", 0, 450, 170, 110, Green), ("btn_close", 250, 450, 90, 90, Red),
            ("button", -200, 150, 260, 130, Green), ("status_dot", 150, 150, 60, 60, Red), ("panel", 0, -300, 600, 560, Green),
        };
        var sprites = arts.Select(a => (Sprite)Add(a.Name, a.X, a.Y,
            new Sprite { SpriteName = a.Name, Width = a.W, Height = a.H, Color = a.Tint }).GetComponent<Sprite>()!).ToList();
        var baked = RenderFromAtlas(shapes: 1);

        foreach (var sprite in sprites) sprite.FillAmount = 0.99999f;
        var shapes = Window.Render(App);
        Assert.True(Window.Run(win => win.LastFrameCounts.Shapes) > arts.Length);

        AssertSameArt(shapes, baked);
    }

    [WindowFact]
    public void When_the_atlas_fills_it_is_cleared_and_the_art_still_shown_is_baked_again_once()
    {
        Add("Disc", -200, 450, new Sprite { SpriteName = "circle", Width = 200, Height = 200, Color = Red });
        Add("Tile", 200, 450, new Sprite { SpriteName = "rounded", Width = 200, Height = 200, Color = Green });
        var before = Window.Render(App);
        int generation = Window.Run(w => w.AtlasGeneration);

        // Art of a new size each frame, hidden under a cover (hidden art is baked all the same) until the atlas is full.
        var fillers = App.CreateObject("Fillers");
        Add("Cover", 0, -200, new Sprite { SpriteName = "white", Width = 720, Height = 720, Color = Green });
        for (int i = 0; i < 400 && Window.Run(w => w.AtlasGeneration) == generation; i++)
        {
            Add("Filler" + i, 0, -200, new Sprite { SpriteName = "circle", Width = 400 + i, Height = 400 + i, Color = Red }, fillers);
            Window.Render(App);
        }
        Assert.True(Window.Run(w => w.AtlasGeneration) == generation + 1, "the atlas was not cleared once");

        for (int frame = 0; frame < 3; frame++)
        {
            var shot = Window.RenderWhole(App);
            AssertColor(shot, 0, -200, Green);
            AssertSameArt(before, shot, aboveY: 170);
            // The disc and the tile are shown from the atlas again, not drawn as shapes.
            Assert.Equal(2, Window.Run(w => w.LastFrameCounts.Shapes));
        }
        Assert.Equal(generation + 1, Window.Run(w => w.AtlasGeneration));

        App.Destroy(fillers);
        App.Frame();
        int bakes = Window.Run(w => w.Bakes.Art);
        AssertSameArt(before, Window.Render(App), aboveY: 170);
        Assert.Equal(bakes, Window.Run(w => w.Bakes.Art));
    }

    /// <summary>
    /// Renders until no more than this many shapes are drawn, the rest being shown from the atlas: an earlier
    /// test may have filled it just before, and it is cleared again only after a while.
    /// </summary>
    private Shot RenderFromAtlas(int shapes)
    {
        for (int frame = 0; frame < 200; frame++)
        {
            var shot = Window.RenderWhole(App);
            if (Window.Run(w => w.LastFrameCounts.Shapes) <= shapes) return shot;
        }
        throw new Xunit.Sdk.XunitException($"still more than {shapes} shapes drawn after 200 frames");
    }

    /// <summary>
    /// Every pixel of the actual picture within the tolerance of the expected one, or, along edges, of the
    /// colours near it: smoothing may differ and edges move by a pixel or two (art is moved to whole pixels,
    /// and shapes on the window are not smoothed where it has no multisampling), but nothing more.
    /// Only what lies above <paramref name="aboveY"/> (design units) is compared.
    /// </summary>
    private const int Near = 2;

    private static void AssertSameArt(Shot expected, Shot actual, float aboveY = -640, int tolerance = 10)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        int w = expected.Width, wrong = 0, bottom = (int)((640 - aboveY) / 1280 * expected.Height);
        string first = "";
        for (int y = Near; y < Math.Min(bottom, expected.Height - Near); y++)
            for (int x = Near; x < w - Near; x++)
            {
                for (int c = 0; c < 3; c++)
                {
                    int v = actual.Rgba[(y * w + x) * 4 + c], lo = 255, hi = 0;
                    for (int dy = -Near; dy <= Near; dy++)
                        for (int dx = -Near; dx <= Near; dx++)
                        {
                            int e = expected.Rgba[((y + dy) * w + x + dx) * 4 + c];
                            lo = Math.Min(lo, e);
                            hi = Math.Max(hi, e);
                        }
                    if (v >= lo - tolerance && v <= hi + tolerance) continue;
                    if (wrong++ == 0) first = $"pixel ({x}, {y}) channel {c} is {v}, expected {lo}..{hi}";
                    break;
                }
            }
        Assert.True(wrong == 0, $"{wrong} pixels differ; first: {first}");
    }
}
