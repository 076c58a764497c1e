using System.Numerics;
using Numora.Engine.Audio;
using Numora.Engine.Core;

namespace Numora.Engine.Raylib.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.75f, 0, 0)]
    [InlineData(1000, 1280, 1f, 140, 0)]
    [InlineData(720, 2000, 1f, 0, 360)]
    [InlineData(1920, 1080, 0.84375f, 656.25f, 0)]
    public void The_design_surface_fits_the_window_and_is_centred(int w, int h, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(w, h, EngineOptions.DefaultDesignSize);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.OffsetX, 3);
        Assert.Equal(offsetY, box.OffsetY, 3);
    }

    [Theory]
    [InlineData(-360, 640, 140, 0)]
    [InlineData(360, -640, 860, 1280)]
    [InlineData(0, 0, 500, 640)]
    public void Design_points_map_to_pixels_and_back(float x, float y, float px, float py)
    {
        var box = Letterbox.Fit(1000, 1280, EngineOptions.DefaultDesignSize);

        var screen = box.ToScreen(new Vector2(x, y));

        Assert.Equal(new Vector2(px, py), screen);
        Assert.Equal(new Vector2(x, y), box.ToDesign(screen));
    }
}

public sealed class SoundTests
{
    // Two clips of a tone each; the second takes a while to make, like a tune.
    private static SoundCatalog Clips()
    {
        var clips = new SoundCatalog(8000);
        clips.Add("long", () => { Thread.Sleep(100); return Enumerable.Repeat((short)7, 800).ToArray(); }, streamed: true);
        clips.Add("beep", () => new short[] { 1, 2, 3 });
        clips.Add("boop", () => new short[] { 4, 5 });
        return clips;
    }

    [Fact]
    public async Task A_clip_taken_while_the_background_is_making_clips_has_its_own_samples()
    {
        var clips = Clips();
        var store = ClipStore.MakeInBackground(clips);

        // Beep is asked for while the background is busy with the clip before it, or with beep itself.
        var beep = store.Take("beep");
        await store.AllMade;

        Assert.Equal(clips.Make("beep"), beep);
        Assert.True(store.IsMade("boop"));
        Assert.Equal(clips.Make("boop"), store.Take("boop"));
        Assert.False(store.Knows("nope"));
    }

    [Fact]
    public void A_clip_is_wrapped_as_a_wav_file_raylib_can_read()
    {
        var wav = RaylibAudio.WavFile(new short[] { 0, 1000, -1000 }, 22050);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(6, BitConverter.ToInt32(wav, 40));
        Assert.Equal(1000, BitConverter.ToInt16(wav, 46));
    }
}

public sealed class OcclusionTests
{
    // Two bands drawn one after the other fill the square (0,0)-(100,100); a cover of its own at (200,0);
    // two bands a pixel apart at (400,0).
    private static Occlusion Covers()
    {
        // The first argument is the place in the drawing order; a cover can only hide what has a
        // lower number.
        var covers = new Occlusion();
        covers.Add(5, new PixelRect(0, 0, 100, 50));
        covers.Add(6, new PixelRect(0, 50, 100, 100));
        covers.Add(8, new PixelRect(200, 0, 300, 100));
        covers.Add(9, new PixelRect(400, 0, 500, 40));
        covers.Add(9, new PixelRect(400, 41, 500, 100));
        return covers;
    }

    /// <summary>
    /// Covers may work together, but only those drawn later count. The square (10,10)-(90,90)
    /// crosses the seam at y = 50, so at 1 it takes both bands to hide it. At 5 the first band no
    /// longer counts, so (10,10)-(90,40) shows.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 10, 90, 90, true)]     // under both bands together
    [InlineData(1, 10, 10, 90, 40, true)]     // under the first band alone
    [InlineData(5, 10, 60, 90, 90, true)]     // the second band is drawn after it
    [InlineData(5, 10, 10, 90, 40, false)]    // drawn at the same place as its band, not under it
    [InlineData(6, 10, 10, 90, 90, false)]    // drawn after both
    [InlineData(1, -1, 10, 90, 90, false)]    // one pixel out on the left
    [InlineData(1, 10, 10, 90, 101, false)]   // one pixel out below
    [InlineData(1, 210, 10, 290, 90, true)]
    [InlineData(8, 210, 10, 290, 90, false)]
    [InlineData(1, 410, 10, 490, 90, false)]  // the gap between two bands shows it
    [InlineData(1, 410, 0, 490, 40, true)]
    [InlineData(1, 90, 10, 210, 90, false)]   // between two covers that do not meet
    public void Only_what_lies_wholly_under_covers_drawn_after_it_is_hidden(int drawnAt, float x0, float y0, float x1, float y1, bool hidden) =>
        Assert.Equal(hidden, Covers().Hides(drawnAt, new PixelRect(x0, y0, x1, y1)));

    [Fact]
    public void Covers_of_one_frame_hide_nothing_in_the_next()
    {
        var covers = Covers();
        covers.Clear();
        // The same query is true before Clear, as the first case of the theory above shows.
        Assert.False(covers.Hides(1, new PixelRect(10, 10, 90, 90)));
    }

    /// <summary>
    /// Edges are rounded inwards, so a cover never claims a pixel it fills only in part. In the
    /// first case x runs from 90.5 to 110.5 and gives 91 to 110; in the last it runs from 185 to
    /// 205 and is cut to the clip's 200.
    /// </summary>
    [Theory]
    [InlineData(1f, 100.5f, 200.25f, 10f, 10f, 91f, 191f, 110f, 210f)]  // edge pixels only partly filled are left out
    [InlineData(1f, 100f, 100f, 10f, 5f, 90f, 95f, 110f, 105f)]
    [InlineData(-1f, 100f, 100f, 10f, 5f, 90f, 95f, 110f, 105f)]         // y up, as the design surface is
    [InlineData(1f, 195f, 100f, 10f, 5f, 185f, 95f, 200f, 105f)]           // cut to the clip on the right
    public void An_upright_rectangle_fills_the_whole_pixels_inside_it_and_its_clip(float yScale, float x, float y, float hw, float hh,
        float x0, float y0, float x1, float y1)
    {
        // Matrix3x2 products apply from left to right, so the flip is about the rectangle's own
        // centre and (x, y) remains that centre on screen.
        var toScreen = Matrix3x2.CreateScale(1, yScale) * Matrix3x2.CreateTranslation(x, y);
        Assert.Equal(new PixelRect(x0, y0, x1, y1), Occlusion.Filled(toScreen, hw, hh, new PixelRect(0, 0, 200, 1000)));
    }

    /// <summary>
    /// The turned square still contains a sizeable upright area, but Filled must answer with an
    /// empty rectangle rather than a smaller one inside it.
    /// </summary>
    [Fact]
    public void A_turned_rectangle_fills_no_whole_rectangle()
    {
        var toScreen = Matrix3x2.CreateRotation(0.1f) * Matrix3x2.CreateTranslation(50, 50);
        Assert.True(Occlusion.Filled(toScreen, 20, 20, new PixelRect(0, 0, 100, 100)).IsEmpty);
    }
}

public sealed class SkylineTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Rectangles_taken_never_overlap_each_other_or_the_corner_and_stay_inside(int seed)
    {
        var space = new Skyline(256, 128, 8);
        var random = new Random(seed);
        // Seeded with the 8 by 8 corner that the Skyline is told to keep back, so the overlap
        // check guards it like any other place.
        var taken = new List<(int X, int Y, int W, int H)> { (0, 0, 8, 8) };
        int refused = 0;
        // Counts refusals in total, not in a row: after a large rectangle is refused a smaller one
        // may still fit, so filling goes on until the twentieth.
        while (refused < 20)
        {
            int w = random.Next(1, 70), h = random.Next(1, 50);
            if (!space.TryTake(w, h, out int x, out int y)) { refused++; continue; }
            Assert.InRange(x, 0, 256 - w);
            Assert.InRange(y, 0, 128 - h);
            // Places are half-open, so ones that only share an edge pass: a place ending at x = 8
            // and another starting there do not overlap.
            Assert.DoesNotContain(taken, t => x < t.X + t.W && t.X < x + w && y < t.Y + t.H && t.Y < y + h);
            taken.Add((x, y, w, h));
        }
        // Mixed sizes fill most of the space before it runs out.
        Assert.True(taken.Sum(t => t.W * t.H) > 256 * 128 * 0.6, $"only {taken.Sum(t => t.W * t.H)} of {256 * 128} taken");
    }

    // A window's design area in pixels: a small window, a laptop's, a full-HD monitor's, a 4K monitor's.
    [Theory]
    [InlineData(508 * 903)]
    [InlineData(720 * 1280)]
    [InlineData(1080 * 1920)]
    [InlineData(2160 * 3840)]
    public void The_atlas_holds_several_design_areas_of_pixels_without_wasting_memory(int designPixels)
    {
        var (w, h) = TextureAtlas.SizeFor(designPixels);
        long area = (long)w * h;
        // At least four design areas must fit, unless the atlas is already at 4096x4096. The 4K
        // case needs that exception: four times 8,294,400 is about 33 million pixels, and
        // 4096x4096 holds about 16.8 million.
        Assert.True(area >= designPixels * 4 || (w, h) == (4096, 4096), $"{w}x{h} for {designPixels} pixels");
        // At most ten design areas are allowed, unless the size is 2048x1024, where a small window
        // may get more than its share.
        Assert.True(area <= designPixels * 10 || (w, h) == (2048, 1024), $"{w}x{h} for {designPixels} pixels");
        Assert.InRange(w, 1024, 4096);
        Assert.InRange(h, 1024, 4096);
    }

    /// <summary>
    /// The space starts full and doubles in one direction, so a second 100x100 fits only in the new
    /// half. The refused 1x1 afterwards shows that growing added exactly that half.
    /// </summary>
    [Theory]
    [InlineData(100, 200)]
    [InlineData(200, 100)]
    public void Grown_space_keeps_what_was_taken_and_hands_out_only_the_new_room(int width, int height)
    {
        var space = new Skyline(100, 100, 0);
        Assert.True(space.TryTake(100, 100, out _, out _));
        space.Grow(width, height);
        Assert.True(space.TryTake(100, 100, out int x, out int y));
        Assert.True(x >= 100 || y >= 100, $"({x}, {y}) lies in what was taken before");
        Assert.False(space.TryTake(1, 1, out _, out _));
    }

    [Fact]
    public void A_rectangle_too_big_for_what_is_left_is_refused_until_the_space_is_reset()
    {
        var space = new Skyline(100, 100, 0);
        Assert.True(space.TryTake(100, 60, out _, out _));
        // 4000 pixels are left but only 40 rows, so a height of 50 is refused. The refusal must
        // not use anything up: the next request takes those 40 rows, starting at y = 60.
        Assert.False(space.TryTake(50, 50, out _, out _));
        Assert.True(space.TryTake(100, 40, out _, out int y));
        Assert.Equal(60, y);
        space.Reset();
        Assert.True(space.TryTake(100, 100, out int x0, out int y0));
        Assert.Equal((0, 0), (x0, y0));
    }
}

public sealed class FreePlacesTests
{
    // Places come and go as rows of a list scroll by: what is given back is handed out again, and nothing
    // handed out ever overlaps another place still held.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Places_given_back_are_handed_out_again_without_overlapping_those_still_held(int seed)
    {
        var space = new Skyline(256, 128, 0);
        var given = new FreePlaces();
        var random = new Random(seed);
        var held = new List<(int X, int Y, int W, int H)>();
        int reused = 0;
        for (int step = 0; step < 2000; step++)
        {
            // About one step in three gives a place back, so the held places pile up until room
            // runs short.
            if (held.Count > 0 && random.Next(3) == 0)
            {
                int i = random.Next(held.Count);
                var r = held[i];
                held.RemoveAt(i);
                given.Add(r.X, r.Y, r.W, r.H);
                continue;
            }
            int w = random.Next(4, 60), h = random.Next(4, 30);
            // Returned places are tried first and fresh space second. The Skyline is never told of
            // returns, so only FreePlaces can hand that room out again.
            bool fromGiven = given.TryTake(w, h, out int x, out int y);
            if (!fromGiven && !space.TryTake(w, h, out x, out y)) continue;
            if (fromGiven) reused++;
            Assert.InRange(x, 0, 256 - w);
            Assert.InRange(y, 0, 128 - h);
            Assert.DoesNotContain(held, t => x < t.X + t.W && t.X < x + w && y < t.Y + t.H && t.Y < y + h);
            held.Add((x, y, w, h));
        }
        // Without this floor the test could pass on fresh space alone and prove nothing about
        // reuse.
        Assert.True(reused > 100, $"only {reused} places came from what was given back");
    }

    [Fact]
    public void Neighbours_given_back_join_into_room_for_a_larger_place()
    {
        var given = new FreePlaces();
        // The two upper pieces join side by side into 100x20, and the third lies below them, so
        // the 100x40 request needs joins in both directions. It uses up all the room, hence the
        // count of 0.
        given.Add(0, 0, 50, 20);
        given.Add(50, 0, 50, 20);
        given.Add(0, 20, 100, 20);
        Assert.True(given.TryTake(100, 40, out int x, out int y));
        Assert.Equal((0, 0), (x, y));
        Assert.Equal(0, given.Count);
    }

    [Fact]
    public void The_best_fitting_place_is_taken_and_the_rest_of_it_stays_free()
    {
        var given = new FreePlaces();
        given.Add(0, 0, 200, 200);
        given.Add(300, 0, 40, 20);
        // Both places can hold 30x20, but the 40x20 one leaves only 10x20 over. That remainder
        // starts at 300 + 30 = 330, where the next request must land.
        Assert.True(given.TryTake(30, 20, out int x, out _));
        Assert.Equal(300, x);
        // The rest of the small one and all of the large one are still there.
        Assert.True(given.TryTake(10, 20, out x, out _));
        Assert.Equal(330, x);
        // Succeeds only if neither earlier request cut into the large place.
        Assert.True(given.TryTake(200, 200, out x, out _));
        Assert.Equal(0, x);
    }
}

public sealed class StartPlaceTests
{
    [Theory]
    // Room enough: the opening size, centred.
    [InlineData(1920, 1200, 540, 960, 690, 120)]
    [InlineData(1280, 1024, 508, 904, 386, 60)]
    // 800 x 600: the largest portrait window that fits under the title bar and panel, centred.
    [InlineData(800, 600, 304, 540, 248, 30)]
    [InlineData(1366, 768, 398, 708, 484, 30)]
    // A screen narrower than the portrait shape allows: the width decides.
    [InlineData(300, 1000, 260, 462, 20, 269)]
    public void The_window_opens_as_large_as_the_screen_allows_and_centred(int sw, int sh, int w, int h, int x, int y)
    {
        Assert.Equal(new StartPlace(x, y, w, h), StartPlace.On(0, 0, sw, sh, 540, 960));
    }

    [Fact]
    public void On_a_second_screen_it_is_centred_on_that_screen()
    {
        var place = StartPlace.On(1920, 0, 800, 600, 540, 960);
        Assert.Equal(1920 + 248, place.X);
    }
}
