using System.Globalization;
using System.Numerics;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.Practice;

/// <summary>
/// Draws a <see cref="FactPicture"/> inside a box centred on its object, from the plain shapes every screen
/// has (rounded boxes, circles, crosses, labels). The parts are child objects named after what they show
/// ("Dot_3", "Jump_1", ...), made again for each picture.
/// </summary>
public sealed class FactPictureView : Script
{
    public float width = 600f;
    public float height = 180f;

    public static Color FrameColor => Palette.White;
    public static Color CellColor => Palette.FactCell;
    public static Color FirstColor => Palette.FactFirst;
    public static Color SecondColor => Palette.FactSecond;
    public static Color TakenColor => Palette.FactTaken;
    public static Color InkColor => Palette.Ink;

    private const string PartPrefix = "Part_";

    protected override bool WantsUpdate => false;

    /// <summary>The picture on show, or null.</summary>
    public FactPicture? Shown { get; private set; }

    public void Show(FactPicture? picture)
    {
        Clear();
        Shown = picture;
        switch (picture)
        {
            case TenFrames frames: DrawTenFrames(frames); break;
            case DotArray array: DrawArray(array); break;
            case NumberLine line: DrawNumberLine(line); break;
        }
    }

    public void Clear()
    {
        foreach (var child in gameObject.Children.Where(c => c.Name.StartsWith(PartPrefix, StringComparison.Ordinal)).ToList())
            App.Destroy(child);
        Shown = null;
    }

    /// <summary>How many parts of a kind are drawn ("Dot", "Cell", "Jump", "Tick", ...).</summary>
    public int Count(string kind) => gameObject.Children.Count(c => c.Name.StartsWith(PartPrefix + kind + "_", StringComparison.Ordinal));

    private void DrawTenFrames(TenFrames frames)
    {
        int count = frames.Frames;
        // Five cells across a frame, a cell's width between two frames.
        float cell = MathF.Min(MathF.Min(width / (6 * count - 1), height * 0.45f), 56f);
        float frameWidth = 5 * cell, left = -(count * frameWidth + (count - 1) * cell) / 2;
        for (int f = 0; f < count; f++)
        {
            float centre = left + f * (frameWidth + cell) + frameWidth / 2;
            Box("Frame", f, new Vector2(centre, 0), frameWidth + 10, 2 * cell + 10, FrameColor, "rounded");
            for (int k = 0; k < TenFrames.FrameSize; k++)
            {
                int i = f * TenFrames.FrameSize + k;
                var at = new Vector2(centre + (k % 5 - 2) * cell, (k < 5 ? 0.5f : -0.5f) * cell);
                Box("Cell", i, at, cell - 4, cell - 4, CellColor, "rounded");
                var kind = frames.KindOf(i);
                if (kind == DotKind.Empty) continue;
                var dot = Box("Dot", i, at, cell * 0.72f, cell * 0.72f,
                    kind switch { DotKind.First => FirstColor, DotKind.Second => SecondColor, _ => TakenColor }, "circle");
                if (kind == DotKind.TakenAway) Box("Cross", i, Vector2.Zero, cell * 0.6f, cell * 0.6f, Color.White, "cross", dot);
            }
        }
    }

    private void DrawArray(DotArray array)
    {
        const float captionRoom = 34f;
        int rows = Math.Max(array.Rows, 1), columns = Math.Max(array.Columns, 1);
        float step = MathF.Min(MathF.Min(width * 0.8f / columns, (height - captionRoom) / rows), 40f);
        float top = (height - captionRoom) / 2 - step / 2 + captionRoom / 2;
        for (int r = 0; r < array.Rows; r++)
            for (int c = 0; c < array.Columns; c++)
            {
                var at = new Vector2((c - (columns - 1) / 2f) * step, top - r * step);
                Box("Dot", r * array.Columns + c, at, step * 0.7f, step * 0.7f, r % 2 == 0 ? FirstColor : SecondColor, "circle");
            }
        Text("Caption", 0, new Vector2(0, -height / 2 + captionRoom / 2), array.Caption, 26);
    }

    private void DrawNumberLine(NumberLine line)
    {
        float lineY = -height / 2 + 48, span = width * 0.9f, left = -span / 2;
        Box("Line", 0, new Vector2(0, lineY), span + 20, 5, InkColor, "white");
        var points = new List<int> { line.Start };
        points.AddRange(line.Jumps.Select(j => j.To));
        var xs = PointPositions(line, span).Select(x => left + x).ToList();
        for (int k = 0; k < points.Count; k++)
        {
            Box("Tick", k, new Vector2(xs[k], lineY), 5, 22, InkColor, "white");
            // The last point is the answer: the child finds it.
            string text = k == points.Count - 1 && k > 0 ? "?" : points[k].ToString(CultureInfo.InvariantCulture);
            Text("Number", k, new Vector2(xs[k], lineY - 30), text, 24);
        }
        for (int j = 0; j < line.Jumps.Count; j++)
        {
            float from = xs[j], to = xs[j + 1], rise = MathF.Min(70f, height - 100f);
            // The jump's arc as a row of small dots over the line.
            const int beads = 11;
            for (int b = 1; b < beads; b++)
            {
                float t = b / (float)beads;
                var at = new Vector2(from + (to - from) * t, lineY + 8 + rise * 4 * t * (1 - t));
                Box("Jump", j * beads + b, at, 7, 7, SecondColor, "circle");
            }
            Text("JumpLabel", j, new Vector2((from + to) / 2, lineY + 8 + rise + 16), line.Jumps[j].Label, 22);
        }
    }

    /// <summary>
    /// Where each point of the line stands, from 0 to span: an open number line, so each jump's width follows
    /// its size, but never so narrow that its numbers run together. A line going down runs right to left.
    /// </summary>
    public static IReadOnlyList<float> PointPositions(NumberLine line, float span)
    {
        int n = line.Jumps.Count;
        if (n == 0) return new[] { span / 2 };
        double total = line.Jumps.Sum(j => Math.Abs((double)j.To - j.From));
        var shares = line.Jumps.Select(j => 0.3 / n + 0.7 * (total > 0 ? Math.Abs((double)j.To - j.From) / total : 1.0 / n)).ToList();
        bool down = line.End < line.Start;
        var xs = new List<float> { down ? span : 0 };
        double at = 0;
        foreach (double share in shares)
        {
            at += share;
            xs.Add((float)(down ? span * (1 - at) : span * at));
        }
        return xs;
    }

    private GameObject Box(string kind, int index, Vector2 at, float w, float h, Color color, string sprite, GameObject? parent = null)
    {
        var part = App.CreateObject(PartPrefix + kind + "_" + index.ToString(CultureInfo.InvariantCulture), parent ?? gameObject);
        part.LocalPosition = new Vector3(at, 0);
        part.AddComponent(new Sprite { SpriteName = sprite, Width = w, Height = h, Color = color });
        return part;
    }

    private void Text(string kind, int index, Vector2 at, string text, int size)
    {
        var part = App.CreateObject(PartPrefix + kind + "_" + index.ToString(CultureInfo.InvariantCulture), gameObject);
        part.LocalPosition = new Vector3(at, 0);
        part.AddComponent(new Label { Text = text, FontSize = size, Color = InkColor });
    }
}
