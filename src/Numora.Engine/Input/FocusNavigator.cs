using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Hosting;
using Numora.Engine.Widgets;

namespace Numora.Engine.Input;

public enum FocusMove { Up, Down, Left, Right, Next }

/// <summary>
/// Keyboard and gamepad focus: a ring (the object "FocusRing", and "FocusRing2" for a second player) drawn over one
/// control of the top-most focus layer. The controls are the touch areas (and sliders) a tap at their centre would
/// reach, so whatever a popup's backdrop covers is out of reach here too. The ring stays hidden until a key is
/// pressed and hides again on a pointer tap. A newly shown layer takes the focus; when it closes, the focus goes
/// back to where it was in the layer beneath.
/// </summary>
public sealed class FocusNavigator
{
    public const string RingName = "FocusRing";
    public const string SecondRingName = "FocusRing2";
    /// <summary>The design surface; a touch area this large is a popup's backdrop, not a control.</summary>
    private const float RingMargin = 14;
    /// <summary>Controls whose centres are this close in height stand in one row for up and down.</summary>
    private const float RowTolerance = 30;

    private readonly EngineApp _app;
    private readonly Ring[] _rings = { new(1, RingName), new(2, SecondRingName) };
    private readonly List<(FocusLayer? Layer, GameObject?[] Focus)> _returnTo = new();
    private FocusLayer? _layer;
    private bool _tracking;
    private int _framesSinceRetry;
    private const int RetryFrames = 6;

    internal FocusNavigator(EngineApp app) => _app = app;

    /// <summary>Whether the ring shows (a key was pressed since the last pointer tap).</summary>
    public bool IsShowing => _tracking;

    /// <summary>The control a seat's ring is on, or null while hidden.</summary>
    public GameObject? FocusedObject(int seat = 1) => _tracking ? _rings[seat - 1].Focused : null;

    /// <summary>True while the top layer gives seat 2 controls of its own (two players on one keyboard).</summary>
    public bool IsSplit { get; private set; }

    /// <summary>The controls of the top-most layer for a seat, in reading order: rows top to bottom, each left to right.</summary>
    public IReadOnlyList<GameObject> Order(int seat = 1)
    {
        var layer = TopLayer();
        var all = Candidates(layer);
        bool split = all.Any(c => c.Seat == 2);
        return ReadingOrder(all.Where(c => !split || c.Seat == seat)).Select(c => c.Go).ToList();
    }

    /// <summary>Shows the ring (on the layer's first control when it has none yet) or moves it; a hidden ring only appears.</summary>
    public void Move(int seat, FocusMove move)
    {
        var ring = Show(seat, out bool appeared);
        if (ring == null || appeared || ring.Focused == null) return;
        var options = SeatCandidates(ring.Seat);
        var from = options.FirstOrDefault(c => c.Go == ring.Focused);
        if (from.Go == null) return;
        move = InFrameOf(from.Go, move);
        if (from.Slider != null && move is FocusMove.Left or FocusMove.Right)
        {
            StepSlider(from.Slider, move == FocusMove.Right ? 1 : -1);
            return;
        }
        var to = Pick(from, options, move);
        // Up or down past the rows a list shows scrolls the list; the ring goes on once the next row is in view.
        if (move is FocusMove.Up or FocusMove.Down && ScrollViewOf(from.Go) is ScrollView list && (to.Go == null || ScrollViewOf(to.Go) != list)
            && list.ScrollBy((move == FocusMove.Down ? 1 : -1) * (from.Extent.Max.Y - from.Extent.Min.Y + 10)))
            return;
        if (to.Go == null) return;
        Focus(ring, to.Go);
        // Moving on from a text field ends typing into it, as a tap elsewhere would.
        if (_app.Input.Focused is TextInput field && field.gameObject != to.Go) _app.Input.Focus(null);
    }

    /// <summary>
    /// A move as the player facing the control means it: a control turned half round (a board or a card facing
    /// the player across the table) has their up away from them and their right on the screen's left.
    /// </summary>
    private static FocusMove InFrameOf(GameObject go, FocusMove move)
    {
        if (move == FocusMove.Next) return move;
        var dir = move switch
        {
            FocusMove.Up => new Vector2(0, 1),
            FocusMove.Down => new Vector2(0, -1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        // Snapped to the nearest quarter turn, so a tile's wobble does not change where the ring goes.
        var turned = Vector2.TransformNormal(dir, go.WorldMatrix);
        if (turned.LengthSquared() < 1e-6f) return move; // scaled to nothing while it pops in
        if (MathF.Abs(turned.X) > MathF.Abs(turned.Y)) return turned.X > 0 ? FocusMove.Right : FocusMove.Left;
        return turned.Y > 0 ? FocusMove.Up : FocusMove.Down;
    }

    private static ScrollView? ScrollViewOf(GameObject go)
    {
        for (var n = go.Parent; n != null; n = n.Parent)
            if (n.GetComponent<ScrollView>() is ScrollView view) return view;
        return null;
    }

    /// <summary>Taps the control a seat's ring is on, the way a pointer tap would; a hidden ring appears and taps its first control.</summary>
    public void Activate(int seat)
    {
        var ring = Show(seat, out _);
        if (ring?.Focused is not GameObject go) return;
        ring.Chosen = true;
        ring.Home = go;
        var area = go.GetComponent<TouchArea>();
        if (area == null || !area.Interactable) return;
        _app.Input.Focus(go.GetComponent<TextInput>());
        area.Tap();
    }

    /// <summary>Shows a seat's ring on a control of the top layer; false when that control cannot take the focus now.</summary>
    public bool FocusOn(GameObject go, int seat = 1)
    {
        var ring = Show(seat, out _);
        if (ring == null || !SeatCandidates(ring.Seat).Any(c => c.Go == go)) return false;
        Focus(ring, go);
        return true;
    }

    /// <summary>A pointer tap: the ring hides until the next key.</summary>
    public void Hide()
    {
        if (!_tracking) return;
        _tracking = false;
        _returnTo.Clear();
        foreach (var r in _rings) r.Object?.SetActive(false);
    }

    /// <summary>After each frame: follow layers opening and closing, keep the ring on a reachable control and over it.</summary>
    internal void AfterFrame()
    {
        if (!_tracking) return;
        var top = TopLayer();
        if (top != _layer) LayerChanged(top);
        // A layer that fades or slides in may have nothing to focus for a few frames; look again now and then.
        bool retry = ++_framesSinceRetry >= RetryFrames;
        if (retry) _framesSinceRetry = 0;
        foreach (var ring in _rings)
        {
            if (ring.Focused != null && !IsReachable(ring.Focused))
            {
                var options = SeatCandidates(ring.Seat);
                ring.Focused = options.Count == 0 ? null : Nearest(options, ring.LastCentre).Go;
            }
            else if (retry && ring.Home is { IsDestroyed: false } home && ring.Focused != home && InTopLayer(home, ring.Seat)
                && IsReachable(home))
            {
                // The control the player left the ring on is back (a dim over it went, a turn came round): so is the ring.
                ring.Focused = home;
                ring.Chosen = true;
            }
            else if (retry && (ring.Focused == null || !ring.Chosen) && (ring.Seat == 1 || IsSplit))
            {
                // Until the player moves, the ring waits for the layer's named first control (a board's tiles pop in late).
                var all = Candidates(_layer);
                IsSplit = all.Any(c => c.Seat == 2);
                var first = FirstOf(_layer, ring.Seat, all, out bool settled) ?? ring.Focused;
                ring.Focused = first;
                ring.Chosen = settled;
            }
            if (ring.Seat == 2 && !IsSplit) ring.Focused = null;
            Place(ring);
        }
    }

    // Without building the layer's list of controls: this may run every few frames.
    private bool InTopLayer(GameObject go, int seat) =>
        (_layer == null || IsBelow(go, _layer.gameObject)) && (!IsSplit || SeatOf(go, _layer) == seat);

    private Ring? Show(int seat, out bool appeared)
    {
        appeared = false;
        if (!_tracking)
        {
            _tracking = true;
            appeared = true;
            _layer = TopLayer();
            _returnTo.Clear();
            var all = Candidates(_layer);
            IsSplit = all.Any(c => c.Seat == 2);
            foreach (var r in _rings)
                if (r.Focused == null || !all.Any(c => c.Go == r.Focused && (!IsSplit || c.Seat == r.Seat)))
                    r.Focused = FirstOf(_layer, r.Seat, all);
        }
        var ring = IsSplit ? _rings[seat - 1] : _rings[0];
        if (ring.Focused == null || !IsReachable(ring.Focused))
        {
            var options = SeatCandidates(ring.Seat);
            ring.Focused = options.Count == 0 ? null : FirstOf(_layer, ring.Seat, options);
            appeared = true;
        }
        foreach (var r in _rings) Place(r);
        return ring;
    }

    private void LayerChanged(FocusLayer? top)
    {
        _returnTo.RemoveAll(e => e.Layer is { IsDestroyed: true } || e.Layer?.gameObject.IsDestroyed == true);
        int back = _returnTo.FindLastIndex(e => e.Layer == top);
        var all = Candidates(top);
        IsSplit = all.Any(c => c.Seat == 2);
        if (back >= 0)
        {
            var saved = _returnTo[back].Focus;
            _returnTo.RemoveRange(back, _returnTo.Count - back);
            for (int i = 0; i < _rings.Length; i++)
            {
                var r = _rings[i];
                bool stillThere = saved[i] != null && all.Any(c => c.Go == saved[i]);
                r.Focused = stillThere ? saved[i] : FirstOf(top, r.Seat, all);
                r.Chosen = stillThere;
            }
        }
        else
        {
            // The layer beneath is only worth returning to while it is still there, just covered.
            if (_layer == null || _layer.gameObject.ActiveInHierarchy)
                _returnTo.Add((_layer, _rings.Select(r => r.Focused ?? r.Home).ToArray()));
            foreach (var r in _rings) r.Focused = FirstOf(top, r.Seat, all);
        }
        _layer = top;
    }

    private GameObject? FirstOf(FocusLayer? layer, int seat, List<Candidate> all) => FirstOf(layer, seat, all, out _);

    /// <summary>The control a seat starts on; settled is false while the layer names a first control that is not there yet.</summary>
    private GameObject? FirstOf(FocusLayer? layer, int seat, List<Candidate> all, out bool settled)
    {
        settled = false;
        var mine = all.Where(c => !IsSplit || c.Seat == seat).ToList();
        if (mine.Count == 0) return null;
        var named = SeatFirst(mine, seat) ?? (seat == 1 ? layer?.First : null);
        if (named != null)
        {
            foreach (var c in mine)
                if (c.Go == named || IsBelow(c.Go, named)) { settled = true; return c.Go; }
        }
        settled = named == null;
        return ReadingOrder(mine).First().Go;
    }

    private static GameObject? SeatFirst(List<Candidate> mine, int seat)
    {
        foreach (var c in mine)
            for (var n = c.Go; n != null; n = n.Parent)
                if (n.GetComponent<FocusSeat>() is FocusSeat s) { if (s.Seat == seat && s.First != null) return s.First; break; }
        return null;
    }

    private void Focus(Ring ring, GameObject go)
    {
        ring.Focused = go;
        ring.Chosen = true;
        ring.Home = go;
        Place(ring);
    }

    /// <summary>The latest active focus layer in draw order (the popup on top), or null when the screen names none.</summary>
    public FocusLayer? TopLayer()
    {
        var order = _app.Tree.DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
            if (order[i].GetComponent<FocusLayer>() is FocusLayer layer && order[i].ActiveInHierarchy) return layer;
        return null;
    }

    private List<Candidate> SeatCandidates(int seat)
    {
        var all = Candidates(_layer);
        IsSplit = all.Any(c => c.Seat == 2);
        return IsSplit ? all.Where(c => c.Seat == seat).ToList() : all;
    }

    /// <summary>The reachable controls of a layer; when something unnamed covers all of them, the reachable controls anywhere.</summary>
    /// <summary>The controls the ring can reach now, on the top layer (the whole screen when none is up).</summary>
    public IReadOnlyList<GameObject> ReachableControls() => Candidates(TopLayer()).Select(c => c.Go).ToList();

    private List<Candidate> Candidates(FocusLayer? layer)
    {
        var found = new List<Candidate>();
        var order = _app.Tree.DrawOrder;
        int start = 0, end = order.Count;
        if (layer != null)
        {
            start = IndexOf(order, layer.gameObject);
            if (start < 0) start = end;
            else
            {
                end = start + 1;
                while (end < order.Count && IsBelow(order[end], layer.gameObject)) end++;
            }
        }
        for (int i = start; i < end; i++)
        {
            var go = order[i];
            if (IsReachable(go)) found.Add(new Candidate(go, SeatOf(go, layer), go.GetComponent<Slider>(), Extent(go)));
        }
        if (found.Count == 0 && layer != null) return Candidates(null);
        return found;
    }

    private static int IndexOf(IReadOnlyList<GameObject> order, GameObject go)
    {
        for (int i = 0; i < order.Count; i++) if (order[i] == go) return i;
        return -1;
    }

    private bool IsReachable(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy || !ObjectLocator.IsVisible(go)) return false;
        var centre = go.WorldPosition;
        if (MathF.Abs(centre.X) > _app.DesignSize.X / 2 || MathF.Abs(centre.Y) > _app.DesignSize.Y / 2) return false;
        if (go.GetComponent<TouchArea>() is TouchArea area)
        {
            var size = area.Size;
            if (!area.Interactable || size.X <= 0 || size.Y <= 0 || (size.X >= _app.DesignSize.X && size.Y >= _app.DesignSize.Y)) return false;
            return _app.Input.HitTest(centre) == area;
        }
        return go.GetComponent<Slider>() != null && _app.Input.HitTest(centre) == null;
    }

    private static int SeatOf(GameObject go, FocusLayer? layer)
    {
        for (var n = go; n != null && n != layer?.gameObject; n = n.Parent)
            if (n.GetComponent<FocusSeat>() is FocusSeat seat) return seat.Seat;
        return 1;
    }

    private static bool IsBelow(GameObject go, GameObject ancestor)
    {
        for (var n = go.Parent; n != null; n = n.Parent) if (n == ancestor) return true;
        return false;
    }

    /// <summary>A control's rectangle on the design surface (axis-aligned around its rotation).</summary>
    private static (Vector2 Min, Vector2 Max) Extent(GameObject go)
    {
        var size = go.GetComponent<TouchArea>()?.Size ?? (go.GetComponent<Slider>() is Slider s ? new Vector2(s.Width, Math.Max(s.Height, 60)) : Vector2.Zero);
        var m = go.WorldMatrix;
        var half = size / 2;
        // Four corners by hand: this runs every frame the ring shows, and must not allocate.
        var a = Vector2.Transform(-half, m);
        var b = Vector2.Transform(half, m);
        var c = Vector2.Transform(new Vector2(half.X, -half.Y), m);
        var d = Vector2.Transform(new Vector2(-half.X, half.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return (min, max);
    }

    private static List<Candidate> ReadingOrder(IEnumerable<Candidate> items)
    {
        var byHeight = items.OrderByDescending(c => c.Centre.Y).ToList();
        var rows = new List<List<Candidate>>();
        foreach (var c in byHeight)
        {
            // One row: the centre lies level with the row's first control.
            var row = rows.Count > 0 ? rows[^1] : null;
            if (row != null && c.Centre.Y >= row[0].Extent.Min.Y && c.Centre.Y <= row[0].Extent.Max.Y) row.Add(c);
            else rows.Add(new List<Candidate> { c });
        }
        return rows.SelectMany(r => r.OrderBy(c => c.Centre.X)).ToList();
    }

    private static Candidate Pick(Candidate from, List<Candidate> options, FocusMove move)
    {
        if (move == FocusMove.Next) return Step(from, options, 1);
        var dir = move switch
        {
            FocusMove.Up => new Vector2(0, 1),
            FocusMove.Down => new Vector2(0, -1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Candidate best = default;
        float bestScore = float.MaxValue;
        // Up and down go to the nearest row that way, whatever column it starts in: a row of switches right under a
        // tab is not skipped for a button further down that happens to line up with it.
        float nearestRow = float.MaxValue;
        if (dir.Y != 0)
            foreach (var c in options)
            {
                float along = Vector2.Dot(c.Centre - from.Centre, dir);
                if (c.Go != from.Go && along > 1) nearestRow = MathF.Min(nearestRow, along);
            }
        foreach (var c in options)
        {
            if (c.Go == from.Go) continue;
            var d = c.Centre - from.Centre;
            float along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            if (dir.Y != 0 && along > nearestRow + RowTolerance) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            // Controls in line (a row for left and right, a column for up and down) come before any off to the side.
            bool inLine = dir.X != 0
                ? c.Centre.Y >= from.Extent.Min.Y && c.Centre.Y <= from.Extent.Max.Y
                : c.Centre.X >= from.Extent.Min.X && c.Centre.X <= from.Extent.Max.X;
            // Left and right keep to the row; off its end they go on in reading order (below), never up the screen.
            if (dir.X != 0 && !inLine) continue;
            float score = (inLine ? 0 : 100_000) + along + 2 * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best.Go != null) return best;
        // At the end of a row, right goes on to the next row and left back to the one above, as a child reads; past
        // the screen's last control or before its first, the ring stays (only Tab goes round).
        return move switch
        {
            FocusMove.Right => Step(from, options, 1, wrap: false),
            FocusMove.Left => Step(from, options, -1, wrap: false),
            _ => default,
        };
    }

    private static Candidate Step(Candidate from, List<Candidate> options, int by, bool wrap = true)
    {
        var order = ReadingOrder(options);
        int i = order.FindIndex(c => c.Go == from.Go);
        if (order.Count == 0) return default;
        int to = i < 0 ? 0 : i + by;
        if (!wrap && (to < 0 || to >= order.Count)) return default;
        return order[(to % order.Count + order.Count) % order.Count];
    }

    private static Candidate Nearest(List<Candidate> options, Vector2 to) =>
        options.OrderBy(c => Vector2.DistanceSquared(c.Centre, to)).First();

    private static void StepSlider(Slider slider, int by)
    {
        float step = slider.NumberOfSteps > 1 ? 1f / (slider.NumberOfSteps - 1) : 0.1f;
        slider.Value += by * step;
    }

    private void Place(Ring ring)
    {
        var target = _tracking ? ring.Focused : null;
        if (target == null) { ring.Object?.SetActive(false); return; }
        var obj = ring.Object is { IsDestroyed: false } existing ? existing : ring.Object = CreateRing(ring);
        var (min, max) = Extent(target);
        var sprite = obj.GetComponent<Sprite>()!;
        sprite.Width = max.X - min.X + 2 * RingMargin;
        sprite.Height = max.Y - min.Y + 2 * RingMargin;
        ring.LastCentre = (min + max) / 2;
        obj.LocalPosition = new Vector3(ring.LastCentre, 0);
        obj.SetActive(true);
    }

    private GameObject CreateRing(Ring ring)
    {
        var go = _app.CreateObject(ring.Name);
        go.Depth = int.MaxValue;
        go.AddComponent(new Sprite { SpriteName = _app.FocusRing.Art, Color = _app.FocusRing.ForSeat(ring.Seat) });
        _app.DontDestroyOnLoad(go);
        return go;
    }

    private readonly record struct Candidate(GameObject Go, int Seat, Slider? Slider, (Vector2 Min, Vector2 Max) Extent)
    {
        public Vector2 Centre => (Extent.Min + Extent.Max) / 2;
    }

    private sealed class Ring(int seat, string name)
    {
        public int Seat { get; } = seat;
        public string Name { get; } = name;
        private GameObject? _focused;
        public GameObject? Focused { get => _focused; set { _focused = value; Chosen = false; } }
        /// <summary>Set once the player moved the ring here; until then it may still go to the layer's first control.</summary>
        public bool Chosen { get; set; }
        /// <summary>
        /// The control the player last put the ring on: kept while something covers it or it cannot take taps for a
        /// while, so the ring goes back to it rather than to the layer's first control.
        /// </summary>
        public GameObject? Home { get; set; }
        public GameObject? Object { get; set; }
        public Vector2 LastCentre { get; set; }
    }
}
