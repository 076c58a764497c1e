using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.Engine.Input;

/// <summary>
/// Routes pointer, key and text input: a tap to the topmost active touch area under the pointer,
/// drags to sliders and scroll views, typed text to the focused input. Positions are design units
/// (origin at the centre of the design surface, y up).
/// </summary>
public sealed class InputRouter
{
    private const float DragThreshold = 12f;
    private readonly EngineApp _app;
    private TouchArea? _pressed;
    private Slider? _slider;
    private ScrollView? _scroll;
    private Vector2 _downAt;
    private bool _dragging;
    private int _backPresses;

    internal InputRouter(EngineApp app) => _app = app;

    public TextInput? Focused { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool IsPointerDown { get; private set; }
    /// <summary>How many presses the pointer has made this run: a watcher sees a press and release within one frame by it changing.</summary>
    public int PointerPresses { get; private set; }

    /// <summary>The device of the last key, pad button or pointer press.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>Back presses waiting for this frame's scripts; read with <see cref="BackPressed"/>.</summary>
    public bool BackPressed => _backPresses > 0;

    public void Focus(TextInput? input)
    {
        var old = Focused;
        Focused = input;
        old?.Refresh();
        input?.Refresh();
    }

    public void PressBack() => _backPresses++;

    private readonly List<Func<bool>> _backInterceptors = new();

    /// <summary>
    /// Something drawn over every screen (an advert, say) that takes the back key first: when it answers true
    /// the press is used up and no script sees it. The latest added is asked first.
    /// </summary>
    public void AddBackInterceptor(Func<bool> handler) => _backInterceptors.Add(handler);
    public void RemoveBackInterceptor(Func<bool> handler) => _backInterceptors.Remove(handler);

    /// <summary>Called by the engine before the frame's scripts run.</summary>
    internal void OfferBackToInterceptors()
    {
        if (_backPresses == 0) return;
        for (int i = _backInterceptors.Count - 1; i >= 0; i--)
        {
            if (!_backInterceptors[i]()) continue;
            _backPresses--;
            return;
        }
    }

    /// <summary>Called by the engine once the frame's scripts have seen the back key.</summary>
    internal void EndFrame() { if (_backPresses > 0) _backPresses--; }

    private readonly List<Func<Key, bool>> _keyHandlers = new();

    /// <summary>
    /// A screen's own use of keys (digits typed on a board, say), asked before the keys move the focus ring:
    /// when it answers true the key is used up. The latest added is asked first.
    /// </summary>
    public void AddKeyHandler(Func<Key, bool> handler) => _keyHandlers.Add(handler);
    public void RemoveKeyHandler(Func<Key, bool> handler) => _keyHandlers.Remove(handler);

    private bool Typing => Focused is { IsDestroyed: false } input && input.gameObject.ActiveInHierarchy;

    /// <summary>
    /// A key press. Escape is the back key; the arrows, Tab and Enter drive the first player's focus ring, W, A, S, D
    /// and Space the second's (the same ring unless the screen splits the keyboard). While a text field is typed
    /// into, letters, digits and Space are its text and Enter submits it.
    /// </summary>
    public void PressKey(Key key)
    {
        LastDevice = InputDevice.Keyboard;
        if (key == Key.Escape) { PressBack(); return; }
        if (Typing)
        {
            if (KeyNames.IsEnter(key)) { TypeText("\n"); return; }
            if (key == Key.Backspace) { TypeText("\b"); return; }
            if (key is Key.Space or (>= Key.Zero and <= Key.Z) or (>= Key.Kp0 and <= Key.Kp9)) return;
        }
        for (int i = _keyHandlers.Count - 1; i >= 0; i--)
        {
            try { if (_keyHandlers[i](key)) return; }
            catch (Exception e) { _app.Log.Error($"key {key} failed: {e}"); return; }
        }
        var focus = _app.Focus;
        switch (key)
        {
            case Key.Up: focus.Move(1, FocusMove.Up); break;
            case Key.Down: focus.Move(1, FocusMove.Down); break;
            case Key.Left: focus.Move(1, FocusMove.Left); break;
            case Key.Right: focus.Move(1, FocusMove.Right); break;
            case Key.Tab: focus.Move(1, FocusMove.Next); break;
            case Key.Enter or Key.KpEnter: focus.Activate(1); break;
            case Key.W: focus.Move(2, FocusMove.Up); break;
            case Key.S: focus.Move(2, FocusMove.Down); break;
            case Key.A: focus.Move(2, FocusMove.Left); break;
            case Key.D: focus.Move(2, FocusMove.Right); break;
            case Key.Space: focus.Activate(2); break;
        }
    }

    private readonly List<Func<int, PadButton, bool>> _padHandlers = new();

    /// <summary>A screen's own use of gamepad buttons (pad index and button), asked first; true uses the press up.</summary>
    public void AddPadHandler(Func<int, PadButton, bool> handler) => _padHandlers.Add(handler);
    public void RemovePadHandler(Func<int, PadButton, bool> handler) => _padHandlers.Remove(handler);

    /// <summary>A gamepad button: the first pad is the first player's, the second pad the second player's.</summary>
    public void PressPad(int pad, PadButton button)
    {
        LastDevice = InputDevice.Gamepad;
        for (int i = _padHandlers.Count - 1; i >= 0; i--)
        {
            try { if (_padHandlers[i](pad, button)) return; }
            catch (Exception e) { _app.Log.Error($"pad button {button} failed: {e}"); return; }
        }
        int seat = pad == 1 ? 2 : 1;
        var focus = _app.Focus;
        switch (button)
        {
            case PadButton.B: PressBack(); break;
            case PadButton.A when Typing: TypeText("\n"); break;
            case PadButton.A: focus.Activate(seat); break;
            case PadButton.Up: focus.Move(seat, FocusMove.Up); break;
            case PadButton.Down: focus.Move(seat, FocusMove.Down); break;
            case PadButton.Left: focus.Move(seat, FocusMove.Left); break;
            case PadButton.Right: focus.Move(seat, FocusMove.Right); break;
        }
    }

    public void TypeText(string text)
    {
        if (Focused is { IsDestroyed: false } input && input.gameObject.ActiveInHierarchy) input.Type(text);
    }

    public void PointerDown(Vector2 p)
    {
        PointerPosition = p;
        IsPointerDown = true;
        PointerPresses++;
        LastDevice = InputDevice.Pointer;
        _app.Focus.Hide();
        _downAt = p;
        _dragging = false;
        _pressed = HitTest(p);
        _slider = _pressed == null ? TopmostSlider(p) : null;
        _scroll = TopmostScroll(p);
        _scroll?.BeginDrag();
        _pressed?.Press();
        _slider?.DragTo(p);
    }

    public void PointerMove(Vector2 p)
    {
        PointerPosition = p;
        if (!IsPointerDown) return;
        if (_slider != null) { _slider.DragTo(p); return; }
        if (!_dragging && Vector2.Distance(p, _downAt) > DragThreshold && _scroll != null)
        {
            _dragging = true;
            _pressed?.Release();
            _pressed = null;
        }
        if (_dragging) _scroll?.Drag(p.Y - _downAt.Y);
    }

    public void PointerUp(Vector2 p)
    {
        PointerPosition = p;
        IsPointerDown = false;
        var pressed = _pressed;
        _pressed = null;
        _slider = null;
        _scroll = null;
        pressed?.Release();
        if (pressed == null || _dragging || pressed.IsDestroyed) return;
        if (HitTest(p) != pressed) return;
        var input = pressed.gameObject.GetComponent<TextInput>();
        Focus(input);
        pressed.Tap();
    }

    /// <summary>How far one notch of a mouse wheel moves a scrolling list, in design units.</summary>
    public const float WheelStep = 60f;

    /// <summary>
    /// A mouse wheel turned over a point by some notches (positive away from the reader): the scrolling list
    /// under it shows what lies above, or below for a negative turn; false when nothing moved.
    /// </summary>
    public bool Wheel(Vector2 p, float notches)
    {
        PointerPosition = p;
        return notches != 0 && TopmostScroll(p) is ScrollView scroll && scroll.ScrollBy(-notches * WheelStep);
    }

    /// <summary>A press and release at one point.</summary>
    public void Tap(Vector2 p)
    {
        PointerDown(p);
        PointerUp(p);
    }

    /// <summary>
    /// The topmost active touch area under a point, honouring clipping panels. Nothing is under a point off the
    /// design surface: the window's bars hide what lies there (a button still sliding in), so it cannot be tapped.
    /// </summary>
    public TouchArea? HitTest(Vector2 p)
    {
        var half = _app.DesignSize / 2;
        if (MathF.Abs(p.X) > half.X || MathF.Abs(p.Y) > half.Y) return null;
        var order = _app.Tree.DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var go = order[i];
            if (!go.ActiveInHierarchy) continue;
            var area = go.GetComponent<TouchArea>();
            if (area != null && area.Contains(p) && InsideClip(go, p)) return area;
        }
        return null;
    }

    private Slider? TopmostSlider(Vector2 p)
    {
        var order = _app.Tree.DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
            if (order[i].ActiveInHierarchy && order[i].GetComponent<Slider>() is Slider s && s.Contains(p)) return s;
        return null;
    }

    private ScrollView? TopmostScroll(Vector2 p)
    {
        var order = _app.Tree.DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
            if (order[i].ActiveInHierarchy && order[i].GetComponent<ScrollView>() is ScrollView s && s.Contains(p)) return s;
        return null;
    }

    private static bool InsideClip(GameObject go, Vector2 p)
    {
        for (var node = go.Parent; node != null; node = node.Parent)
            if (node.GetComponent<Panel>() is { Clipping: true } panel && !panel.ClipContains(p)) return false;
        return true;
    }
}
