namespace Numora.Engine.Raylib;

/// <summary>
/// Free space of a rectangle handed out as smaller rectangles: for each run of columns, how far down it is
/// taken. Each rectangle goes where its top is highest (then leftmost), which packs mixed sizes far tighter
/// than shelves of rows do.
/// </summary>
internal sealed class Skyline
{
    private readonly int _corner;
    private int _width, _height;
    // Runs of columns left to right: where each starts, how wide it is and the first free row under it.
    private readonly List<(int X, int Width, int Y)> _runs;

    /// <summary>The space of width x height, with a square of the given side taken in its top-left corner.</summary>
    public Skyline(int width, int height, int corner)
    {
        _width = width;
        _height = height;
        _corner = corner;
        // Room for more runs than a full atlas has, so taking space in a steady frame (a label that changes) never allocates.
        _runs = new(width / 2);
        Reset();
    }

    /// <summary>Widens or deepens the space, keeping what is taken: the new columns are free from the top.</summary>
    public void Grow(int width, int height)
    {
        if (width > _width) _runs.Add((_width, width - _width, 0));
        _width = width;
        _height = height;
        Merge(_runs.Count - 1);
    }

    /// <summary>All space free again but the corner.</summary>
    public void Reset()
    {
        _runs.Clear();
        if (_corner > 0) _runs.Add((0, _corner, _corner));
        _runs.Add((_corner, _width - _corner, 0));
    }

    /// <summary>Takes a w x h rectangle; false, taking nothing, when none is free.</summary>
    public bool TryTake(int w, int h, out int x, out int y)
    {
        x = y = 0;
        int best = -1, bestY = int.MaxValue;
        for (int i = 0; i < _runs.Count && _runs[i].X + w <= _width; i++)
        {
            // The rectangle starting at this run rests on the lowest of the runs it spans.
            int top = 0;
            for (int j = i, covered = 0; covered < w; j++)
            {
                top = Math.Max(top, _runs[j].Y);
                covered += _runs[j].Width;
            }
            if (top + h <= _height && top < bestY) { best = i; bestY = top; }
        }
        if (best < 0) return false;
        x = _runs[best].X;
        y = bestY;
        // The runs under the rectangle are replaced by one at its bottom; the last is cut where it ends.
        int end = x + w, k = best;
        while (k < _runs.Count && _runs[k].X + _runs[k].Width <= end) _runs.RemoveAt(k);
        if (k < _runs.Count && _runs[k].X < end)
            _runs[k] = (end, _runs[k].X + _runs[k].Width - end, _runs[k].Y);
        _runs.Insert(best, (x, w, y + h));
        Merge(best);
        return true;
    }

    private void Merge(int i)
    {
        if (i + 1 < _runs.Count && _runs[i + 1].Y == _runs[i].Y)
        {
            _runs[i] = (_runs[i].X, _runs[i].Width + _runs[i + 1].Width, _runs[i].Y);
            _runs.RemoveAt(i + 1);
        }
        if (i > 0 && _runs[i - 1].Y == _runs[i].Y)
        {
            _runs[i - 1] = (_runs[i - 1].X, _runs[i - 1].Width + _runs[i].Width, _runs[i].Y);
            _runs.RemoveAt(i);
        }
    }
}
