using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.WindowTools;

/// <summary>
/// "diff BEFORE.png AFTER.png [OUT.png]": how far two screenshots differ: the share of pixels off by more
/// than a small tolerance, the largest difference, and a picture of where (red over a faint copy).
/// "zoom IN.png X Y W H OUT.png" writes a part of a screenshot eight times larger, pixels kept square, to look at edges.
/// </summary>
internal static unsafe class PixelDiff
{
    private const int Tolerance = 24;

    public static int Zoom(string[] args)
    {
        if (args.Length < 7) { Console.Error.WriteLine("zoom IN.png X Y W H OUT.png"); return 2; }
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        var image = RL.LoadImage(args[1]);
        try
        {
            int[] r = args[2..6].Select(int.Parse).ToArray();
            RL.ImageCrop(&image, new Rectangle(r[0], r[1], r[2], r[3]));
            RL.ImageResizeNN(&image, r[2] * 8, r[3] * 8);
            return RL.ExportImage(image, args[6]) ? 0 : 1;
        }
        finally { RL.UnloadImage(image); }
    }

    public static int Run(string[] args)
    {
        if (args.Length < 3) { Console.Error.WriteLine("diff BEFORE.png AFTER.png [OUT.png]"); return 2; }
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        var a = RL.LoadImage(args[1]);
        var b = RL.LoadImage(args[2]);
        try
        {
            if (a.Width != b.Width || a.Height != b.Height)
            {
                Console.WriteLine($"sizes differ: {a.Width}x{a.Height} and {b.Width}x{b.Height}");
                return 1;
            }
            RL.ImageFormat(&a, PixelFormat.UncompressedR8G8B8A8);
            RL.ImageFormat(&b, PixelFormat.UncompressedR8G8B8A8);
            int n = a.Width * a.Height;
            var pa = new byte[n * 4];
            var pb = new byte[n * 4];
            Marshal.Copy((IntPtr)a.Data, pa, 0, pa.Length);
            Marshal.Copy((IntPtr)b.Data, pb, 0, pb.Length);
            var outPixels = new byte[n * 4];
            int off = 0, worst = 0;
            for (int i = 0; i < n; i++)
            {
                int d = 0;
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pa[i * 4 + c] - pb[i * 4 + c]));
                worst = Math.Max(worst, d);
                bool differs = d > Tolerance;
                if (differs) off++;
                byte grey = (byte)(128 + (pa[i * 4] + pa[i * 4 + 1] + pa[i * 4 + 2]) / 6);
                outPixels[i * 4] = differs ? (byte)255 : grey;
                outPixels[i * 4 + 1] = differs ? (byte)0 : grey;
                outPixels[i * 4 + 2] = differs ? (byte)0 : grey;
                outPixels[i * 4 + 3] = 255;
            }
            Console.WriteLine($"{Path.GetFileName(args[2])}: {off * 100.0 / n:0.00} % of pixels off by more than {Tolerance}, largest difference {worst}");
            if (args.Length > 3)
                fixed (byte* data = outPixels)
                    RL.ExportImage(new Image { Data = data, Width = a.Width, Height = a.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, args[3]);
            return 0;
        }
        finally
        {
            RL.UnloadImage(a);
            RL.UnloadImage(b);
        }
    }
}
