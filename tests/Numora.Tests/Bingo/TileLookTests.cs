using Numora.Bingo;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Tests.Support;
using Numora.Tests.TwoPlayer;

namespace Numora.Tests.Bingo;

/// <summary>Every number on every tile reads at a glance: contrast with the face it sits on, and room inside it.</summary>
public sealed class TileLookTests
{
    /// <summary>The colour the window draws under the tile's number: the topmost shown tile art, under its tint.</summary>
    internal static Color FaceOf(BingoTile tile)
    {
        var sprite = tile.spt_MarkedSprite is { } marked && marked.gameObject.ActiveSelf ? marked : tile.spt_ButtonSprite!;
        Assert.True(Numora.Common.Art.GameArt.Catalog.TryGetFace(sprite.SpriteName, out var face), $"'{sprite.SpriteName}' is no tile art");
        return face.Times(sprite.Color);
    }

    internal static void AssertReadable(BingoTile tile, string state)
    {
        var label = tile.lbl_ButtonAns!;
        float ratio = Color.ContrastRatio(label.Color, FaceOf(tile));
        Assert.True(ratio >= 4.5f, $"{state} tile '{label.Text}': contrast {ratio:0.00} : 1 against its face");
    }

    [Fact]
    public void Plain_alternate_marked_wrong_and_letter_tiles_all_have_a_contrast_of_at_least_4_5()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties);
        var tiles = game.Manager.arrBingoTile;
        AssertReadable(tiles[0], "plain");
        AssertReadable(tiles[1], "alternate");
        var plainFaces = new[] { FaceOf(tiles[0]), FaceOf(tiles[1]) };

        int wrong = game.TileShowing(right: false);
        game.TapTile(wrong);
        Assert.Equal(BingoTile.WrongColor, tiles[wrong].lbl_ButtonAns!.Color);
        AssertReadable(tiles[wrong], "wrong");
        game.GameStep(1.75f);

        int right = game.TileShowing(right: true);
        game.TapRight(right);
        Assert.True(tiles[right].questionSet);
        AssertReadable(tiles[right], "marked");
        // A marked tile must still stand out from the ones around it.
        foreach (var plain in plainFaces)
            Assert.True(Color.ContrastRatio(FaceOf(tiles[right]), plain) >= 3f, "the marked face is too close to a plain one");

        BingoBoard.ShowBingoLetter(tiles[right], "G");
        AssertReadable(tiles[right], "letter");
    }

    public static TheoryData<int, int> SizesAndLevels()
    {
        var data = new TheoryData<int, int>();
        foreach (int size in new[] { 3, 4, 5 })
            for (int level = 1; level <= 7; level++) data.Add(size, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(SizesAndLevels))]
    public void Every_number_fits_inside_its_tile_face_with_a_margin_at_every_size_and_level(int size, int level)
    {
        using var app = new GameTestApp();
        NormalGame.StoreChoices(add: true, sub: true, mul: true, div: true, level, size);
        app.Host.LoadScene(NormalGame.Scene);
        app.Host.Step(0.07f * (size * size + 1) + 0.3f);
        AssertNumbersFit(app.Host.Get<NumoraInGameManager>("Game").arrBingoTile);

        // The two-player board's tiles are the smallest.
        using var two = new TwoPlayerGame(size, level, add: true, sub: true, mul: true, div: true);
        AssertNumbersFit(two.Board(TwoPlayerGame.Board1).arrBingoTile);
    }

    private static void AssertNumbersFit(IReadOnlyList<BingoTile> tiles)
    {
        Assert.NotEmpty(tiles);
        foreach (var tile in tiles)
        {
            var label = tile.lbl_ButtonAns!;
            float face = tile.spt_ButtonSprite!.Width * 0.8f;
            float text = label.MeasureText().X + 2 * label.EffectDistance.X;
            Assert.True(text <= face - 12, $"'{label.Text}' at {label.FontSize}: {text:0} units on a face of {face:0}");
        }
    }
}
