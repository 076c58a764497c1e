namespace Numora.Engine.Raylib;

/// <summary>
/// Rectangles given back, handed out again by best fit: a rectangle taken from a larger one leaves the rest
/// as up to two rectangles, and a rectangle given back joins a neighbour it shares a whole side with.
/// </summary>
internal sealed class FreePlaces
{
    // Beyond this many, what is given back waits for the next clear; kept bounded so giving back never allocates.
    private const int Capacity = 1024;
    // Slivers narrower than this hold nothing worth baking.
    private const int MinSide = 4;

    private readonly List<(int X, int Y, int W, int H)> _free = new(Capacity);

    public int Count => _free.Count;

    public void Clear() => _free.Clear();

    public void Add(int x, int y, int w, int h)
    {
        // Joining neighbours keeps room for larger places; a joined rectangle may join another in turn.
        for (int i = 0; i < _free.Count; i++)
        {
            var f = _free[i];
            bool side = f.Y == y && f.H == h && (f.X + f.W == x || x + w == f.X);
            bool top = f.X == x && f.W == w && (f.Y + f.H == y || y + h == f.Y);
            if (!side && !top) continue;
            _free.RemoveAt(i);
            if (side) { x = Math.Min(x, f.X); w += f.W; }
            else { y = Math.Min(y, f.Y); h += f.H; }
            i = -1;
        }
        if (w >= MinSide && h >= MinSide && _free.Count < Capacity) _free.Add((x, y, w, h));
    }

    /// <summary>Takes a w x h rectangle from the free one it fits best; false, taking nothing, when none fits.</summary>
    public bool TryTake(int w, int h, out int x, out int y)
    {
        x = y = 0;
        int best = -1;
        long bestWaste = long.MaxValue;
        for (int i = 0; i < _free.Count; i++)
        {
            var f = _free[i];
            if (f.W < w || f.H < h) continue;
            long waste = (long)f.W * f.H - (long)w * h;
            if (waste < bestWaste) { best = i; bestWaste = waste; }
        }
        if (best < 0) return false;
        var r = _free[best];
        _free.RemoveAt(best);
        x = r.X;
        y = r.Y;
        // The rest is cut so the larger of the two pieces is as large as it can be.
        if (r.W - w > r.H - h)
        {
            Add(r.X + w, r.Y, r.W - w, r.H);
            Add(r.X, r.Y + h, w, r.H - h);
        }
        else
        {
            Add(r.X, r.Y + h, r.W, r.H - h);
            Add(r.X + w, r.Y, r.W - w, h);
        }
        return true;
    }
}
