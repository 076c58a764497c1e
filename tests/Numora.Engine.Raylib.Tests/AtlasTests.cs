using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib.Tests;

/// <summary>An atlas of its own, driven on the window's thread as the renderer drives the one it shares.</summary>
[Collection(WindowCollection.Name)]
public sealed class AtlasTests
{
    // A design area this small gets the smallest atlas.
    private const float SmallDesign = 100 * 100;
    private readonly WindowFixture _window;

    public AtlasTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void An_atlas_full_of_what_is_shown_grows_keeping_every_place_and_its_pixels()
    {
        var (before, after, marked, generations, clears) = _window.Run(window =>
        {
            using var atlas = SmallAtlas();
            var size = (atlas.Width, atlas.Height);
            int generation = atlas.Generation;
            RL.BeginTextureMode(atlas.Texture);
            Assert.True(atlas.TryPlace(60, 40, out var first));
            RL.DrawRectangle((int)first.X, (int)first.Y, 60, 40, Color.Red);
            RL.EndTextureMode();
            // Every place stays held, so the atlas is full of what is shown.
            FillAndStartNextFrame(atlas);
            var colour = ColourAt(atlas, (int)first.X + 30, (int)first.Y + 20);
            RL.BeginTextureMode(atlas.Texture);
            bool more = atlas.TryPlace(300, 300, out _);
            RL.EndTextureMode();
            Assert.True(more, "the grown atlas has no room");
            return (size, (atlas.Width, atlas.Height), colour, (generation, atlas.Generation), atlas.Clears);
        });
        Assert.Equal(before.Width * before.Height * 2, after.Width * after.Height);
        Assert.Equal(generations.Item1, generations.Item2);
        Assert.Equal(0, clears);
        Assert.Equal((Color.Red.R, Color.Red.G, Color.Red.B), marked);
    }

    [WindowFact]
    public void A_grown_atlas_left_mostly_empty_for_some_seconds_goes_back_to_its_size_and_its_places_are_stale()
    {
        var (grown, shrunk, generationKept) = _window.Run(window =>
        {
            using var atlas = SmallAtlas();
            var size = (atlas.Width, atlas.Height);
            var places = FillAndStartNextFrame(atlas);
            bool grown = (atlas.Width, atlas.Height) != size;
            // All but one given back: the screen that filled it has gone.
            foreach (var (place, generation) in places.Skip(1)) atlas.Release(place, generation);
            int before = atlas.Generation;
            for (int frame = 0; frame < 20 * 60 && (atlas.Width, atlas.Height) != size; frame++)
            {
                atlas.EndFrame();
                atlas.Fit(SmallDesign);
            }
            return (grown, (atlas.Width, atlas.Height) == size, atlas.Generation == before);
        });
        Assert.True(grown, "the atlas did not grow first");
        Assert.True(shrunk, "the atlas stayed large");
        Assert.False(generationKept, "places in the larger atlas still count as loaded");
    }

    [WindowFact]
    public void Places_of_what_is_no_longer_shown_are_taken_back_before_the_atlas_clears()
    {
        var (clears, reclaims, size) = _window.Run(window =>
        {
            using var atlas = SmallAtlas();
            var held = new Queue<(Rectangle Place, int Generation)>();
            int reclaims = 0;
            // Only the last few places are shown; asked, the rest are given back, as rows scrolled away are.
            atlas.Reclaim = () =>
            {
                reclaims++;
                while (held.Count > 4)
                {
                    var (place, generation) = held.Dequeue();
                    atlas.Release(place, generation);
                }
            };
            RL.BeginTextureMode(atlas.Texture);
            for (int i = 0; i < 500; i++)
            {
                Assert.True(atlas.TryPlace(200 + i % 7, 150, out var place), $"no place for the {i}th");
                held.Enqueue((place, atlas.Generation));
            }
            RL.EndTextureMode();
            return (atlas.Clears, reclaims, (atlas.Width, atlas.Height));
        });
        Assert.Equal(0, clears);
        Assert.True(reclaims > 0, "the atlas never ran out of room; the test shows nothing");
        Assert.Equal((2048, 1024), size);
    }

    [WindowFact]
    public void An_atlas_whose_free_room_is_in_pieces_too_small_is_cleared_not_grown()
    {
        var (clears, grew) = _window.Run(window =>
        {
            using var atlas = SmallAtlas();
            var size = (atlas.Width, atlas.Height);
            var places = new List<(Rectangle, int)>();
            RL.BeginTextureMode(atlas.Texture);
            // Most of the atlas, without running out.
            for (int i = 0; i < 150; i++)
            {
                Assert.True(atlas.TryPlace(100, 100, out var place));
                places.Add((place, atlas.Generation));
            }
            // Every other place given back: half the atlas is free, none of it in one piece as big as asked.
            for (int i = 0; i < places.Count; i += 2) atlas.Release(places[i].Item1, places[i].Item2);
            bool placed = atlas.TryPlace(300, 300, out _);
            RL.EndTextureMode();
            Assert.True(placed, "nothing placed after the clear");
            atlas.EndFrame();
            atlas.Fit(SmallDesign);
            return (atlas.Clears, (atlas.Width, atlas.Height) != size);
        });
        Assert.Equal(1, clears);
        Assert.False(grew);
    }

    private static TextureAtlas SmallAtlas()
    {
        var atlas = new TextureAtlas();
        atlas.Fit(SmallDesign);
        atlas.EnsureMade();
        return atlas;
    }

    // Takes places until none is left, all held, then starts the next frame (when a full atlas may grow).
    private static List<(Rectangle Place, int Generation)> FillAndStartNextFrame(TextureAtlas atlas)
    {
        var places = new List<(Rectangle, int)>();
        RL.BeginTextureMode(atlas.Texture);
        while (atlas.TryPlace(300, 300, out var place)) places.Add((place, atlas.Generation));
        RL.EndTextureMode();
        atlas.EndFrame();
        atlas.Fit(SmallDesign);
        return places;
    }

    // A pixel of the atlas, in the coordinates places are drawn in (render textures are stored bottom row first).
    private static (int R, int G, int B) ColourAt(TextureAtlas atlas, int x, int y)
    {
        var image = RL.LoadImageFromTexture(atlas.Texture.Texture);
        try
        {
            var c = RL.GetImageColor(image, x, atlas.Height - 1 - y);
            return (c.R, c.G, c.B);
        }
        finally { RL.UnloadImage(image); }
    }
}
