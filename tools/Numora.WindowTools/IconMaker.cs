using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Raylib;
using Numora.Engine.Widgets;
using Raylib_cs;
using Color = Numora.Engine.Core.Color;
using RL = Raylib_cs.Raylib;

namespace Numora.WindowTools;

/// <summary>
/// "icons DIR": the game's icon, an answer tile with a plus in the game's own art and typeface, written as
/// numora-SIZE.png in the sizes desktops ask for. Drawn twice, over black and over white, so each pixel's
/// coverage (and so its transparency) comes out exactly, antialiased edges included.
/// </summary>
public static class IconMaker
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];
    private const float Tile = 640f;

    public static int Run(RaylibFrontend window, string folder)
    {
        Directory.CreateDirectory(folder);
        var onBlack = Draw(window, Color.Black);
        var onWhite = Draw(window, Color.White);
        // The tile's square, in the captured design area's pixels.
        int side = (int)(Tile * onBlack.Width / 720f);
        int left = (onBlack.Width - side) / 2, top = (onBlack.Height - side) / 2;
        var rgba = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int from = ((top + y) * onBlack.Width + left + x) * 4, to = (y * side + x) * 4;
                // Over black a pixel shows a*c; over white a*c + (1 - a): the difference gives a, then c.
                int alpha = 255 - (onWhite.Rgba[from + 1] - onBlack.Rgba[from + 1]);
                alpha = Math.Clamp(alpha, 0, 255);
                for (int c = 0; c < 3; c++)
                    rgba[to + c] = alpha == 0 ? (byte)0 : (byte)Math.Clamp(onBlack.Rgba[from + c] * 255 / alpha, 0, 255);
                rgba[to + 3] = (byte)alpha;
            }
        foreach (int size in Sizes)
        {
            string path = Path.Combine(folder, $"numora-{size}.png");
            Write(rgba, side, size, path);
            Console.WriteLine($"wrote {path} ({size} x {size}, from {side} x {side} drawn)");
        }
        return side >= Sizes[^1] ? 0 : Warn(side);
    }

    private static int Warn(int side)
    {
        Console.Error.WriteLine($"the window drew the tile at {side} px, less than {Sizes[^1]}: run under a larger screen");
        return 1;
    }

    private static (int Width, int Height, byte[] Rgba) Draw(RaylibFrontend window, Color background)
    {
        using var app = new EngineApp(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "numora-icons") });
        app.CreateObject("Background").AddComponent(new Sprite { SpriteName = "white", Width = 720, Height = 1280, Color = background });
        var tile = app.CreateObject("Tile");
        tile.AddComponent(new Sprite { SpriteName = "tile_1", Width = Tile, Height = Tile });
        var plus = app.CreateObject("Plus", tile);
        plus.LocalPosition = new Vector3(0, 24, 0);
        plus.AddComponent(new Label
        {
            Text = "+", FontSize = 1000, Color = new Color(0.235f, 0.157f, 0.353f),
            Effect = LabelEffect.Outline8, EffectColor = Color.White, EffectDistance = new Vector2(14, 14),
        });
        window.Draw(app);
        window.Draw(app);
        return window.Capture() ?? throw new InvalidOperationException("nothing captured");
    }

    private static unsafe void Write(byte[] rgba, int side, int size, string path)
    {
        fixed (byte* data = rgba)
        {
            var source = new Image { Data = data, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var image = RL.ImageCopy(source);
            RL.ImageResize(ref image, size, size);
            if (!RL.ExportImage(image, path)) throw new IOException($"could not write {path}");
            RL.UnloadImage(image);
        }
    }
}
