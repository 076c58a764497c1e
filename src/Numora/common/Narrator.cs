using System.Numerics;
using System.Text;
using Numora.Engine.Core;
using Numora.Engine.Hosting;
using Numora.Engine.Input;
using Numora.Engine.Widgets;
using Numora.Questions;

namespace Numora.Common;

/// <summary>The lines the narrator says in its own words; everything else it reads from the screen.</summary>
public static class SpokenTexts
{
    public static string Right => Foundation.Texts.Get("Speech.Right");
    public static string Wrong => Foundation.Texts.Get("Speech.Wrong");
    public static string ReadAloudOn => Foundation.Texts.Get("Speech.ReadAloudOn");
}

/// <summary>
/// Says everything a child who cannot read yet needs, while Read aloud is on: the control under the focus ring as it
/// moves (a tile's number as a word, "twelve"), the control the pointer comes to rest on, each popup and alert as it opens (its texts, not its buttons), and
/// whatever a screen hands it (a question, right or wrong). Lines asked for in one frame are said as one, so the
/// latest never cuts off the others. R on the keyboard and Y on a gamepad say the last line again.
/// One per app, kept across screens.
/// </summary>
public sealed class Narrator : Script
{
    public const string ObjectName = "Narrator";
    public const string PreferenceKey = "READ_ALOUD";
    public const Key RepeatKey = Key.R;
    public const PadButton RepeatButton = PadButton.Y;
    private const int HistoryLength = 50;

    private readonly List<string> _queued = new();
    private readonly List<string> _history = new();
    private readonly GameObject?[] _focused = new GameObject?[2];
    private FocusLayer? _layer;
    private GameObject? _popupDue;
    private int _popupFrames;
    // A popup's texts are often filled in by its screen in the frame it opens, after this has looked: read them a
    // couple of frames on, with whatever else was asked for meanwhile.
    private const int PopupSettleFrames = 2;
    // The pointer: the control it comes to rest on is read once it has stayed a moment, not every one it crosses.
    public const float HoverSettleSeconds = 0.3f;
    private Vector2 _pointerAt;
    private int _pointerPresses;
    private float _pointerMovedAt;
    private bool _hoverDue;
    private GameObject? _hovered;
    private Func<Key, bool>? _onKey;
    private Func<int, PadButton, bool>? _onPad;

    /// <summary>The lines handed to the speech, oldest first (the last fifty).</summary>
    public IReadOnlyList<string> Said => _history;

    public string? LastSaid => _history.Count == 0 ? null : _history[^1];

    public static bool IsOn(EngineApp app) => app.Preferences.GetInt(PreferenceKey, 0) == 1;

    public static void Set(EngineApp app, bool on)
    {
        app.Preferences.SetInt(PreferenceKey, on ? 1 : 0);
        Of(app)._on = on;
    }

    // The switch as last read: a preference read allocates, and a settled frame must not.
    private bool _on;

    private void ReadSwitch(string scene) => _on = IsOn(App);

    /// <summary>The app's narrator, made the first time a screen asks.</summary>
    public static Narrator Of(EngineApp app)
    {
        if (app.Tree.Find(ObjectName) is { IsDestroyed: false } go && go.GetComponent<Narrator>() is Narrator found) return found;
        var made = app.CreateObject(ObjectName);
        app.DontDestroyOnLoad(made);
        var narrator = new Narrator();
        made.AddComponent(narrator);
        return narrator;
    }

    /// <summary>Says this (when Read aloud is on), with anything else asked for in this frame.</summary>
    public static void Say(EngineApp app, string? words)
    {
        if (string.IsNullOrWhiteSpace(words) || !IsOn(app)) return;
        Of(app).Queue(words.Trim());
    }

    /// <summary>Right or wrong after an answer.</summary>
    public static void SayJudged(EngineApp app, bool right) => Say(app, right ? SpokenTexts.Right : SpokenTexts.Wrong);

    /// <summary>What a label shows, as it is said: a question or a number in words, other text as written.</summary>
    public static string Words(string shown) => QuestionWords.Of(shown) ?? shown.Trim();

    private void Queue(string words)
    {
        if (!_queued.Contains(words)) _queued.Add(words);
    }

    protected override void Start()
    {
        _onKey = key => key == RepeatKey && Repeat();
        _onPad = (_, button) => button == RepeatButton && Repeat();
        App.Input.AddKeyHandler(_onKey);
        App.Input.AddPadHandler(_onPad);
        App.Scenes.SceneLoaded += ReadSwitch;
        ReadSwitch("");
    }

    protected override void OnDestroy()
    {
        if (_onKey != null) App.Input.RemoveKeyHandler(_onKey);
        if (_onPad != null) App.Input.RemovePadHandler(_onPad);
        App.Scenes.SceneLoaded -= ReadSwitch;
    }

    /// <summary>Says the last line again; false (the key left to others) when there is none or Read aloud is off.</summary>
    public bool Repeat()
    {
        if (!_on || LastSaid is not string last) return false;
        App.Speech.Say(last);
        return true;
    }

    protected override void Update()
    {
        if (!_on) { _queued.Clear(); Forget(); return; }
        WatchPopups();
        WatchFocus();
        WatchPointer();
        if (_popupDue != null)
        {
            if (--_popupFrames > 0) return;
            if (!_popupDue.IsDestroyed) _queued.Insert(0, TextsOf(_popupDue));
            _popupDue = null;
        }
        if (_queued.Count == 0) return;
        // A line already inside another of this frame (a result title inside its card) is said once.
        var lines = _queued.Where(l => l.Length > 0 && !_queued.Any(o => o != l && o.Contains(l, StringComparison.OrdinalIgnoreCase))).ToList();
        _queued.Clear();
        string said = lines.Count == 1 ? lines[0] : string.Join(" ", lines.Select(EndSentence));
        App.Speech.Say(said);
        if (_history.Count == HistoryLength) _history.RemoveAt(0);
        _history.Add(said);
    }

    // Switched off: what shows now is not new when it comes back on.
    private void Forget()
    {
        _layer = null;
        _popupDue = null;
        _focused[0] = _focused[1] = null;
        _hovered = null;
        _hoverDue = false;
        _pointerAt = App.Input.PointerPosition;
    }

    private static string EndSentence(string line) => line.Length > 0 && char.IsLetterOrDigit(line[^1]) ? line + "." : line;

    private void WatchPopups()
    {
        var top = App.Focus.TopLayer();
        if (top == _layer) return;
        var beneath = _layer;
        _layer = top;
        // A popup opens over a layer still there, or is an alert; a new screen's layer replaces the old one's,
        // and its texts are read as the child moves over them.
        if (top == null) return;
        bool popup = beneath is { IsDestroyed: false } && beneath.gameObject is { IsDestroyed: false, ActiveInHierarchy: true }
            || top.gameObject.Name == Numora.Engine.Dialogs.AlertDialog.RootName;
        if (!popup) return;
        _popupDue = top.gameObject;
        _popupFrames = PopupSettleFrames;
    }

    private void WatchFocus()
    {
        for (int seat = 1; seat <= 2; seat++)
        {
            // A second ring moves only where two players share the keyboard.
            var now = seat == 1 || App.Focus.IsSplit ? App.Focus.FocusedObject(seat) : null;
            if (now == _focused[seat - 1]) continue;
            _focused[seat - 1] = now;
            if (now != null && Caption(now) is string caption) Queue(caption);
        }
    }

    private void WatchPointer()
    {
        var input = App.Input;
        float now = App.Time.UnscaledTime;
        if (input.PointerPresses != _pointerPresses)
        {
            // A press chose what is under it: that is not read again as the pointer rests there after.
            _pointerPresses = input.PointerPresses;
            _pointerAt = input.PointerPosition;
            _hovered = input.HitTest(_pointerAt)?.gameObject;
            _hoverDue = false;
            return;
        }
        if (input.PointerPosition != _pointerAt)
        {
            _pointerAt = input.PointerPosition;
            _pointerMovedAt = now;
            _hoverDue = true;
            return;
        }
        if (!_hoverDue || input.IsPointerDown || now - _pointerMovedAt < HoverSettleSeconds) return;
        _hoverDue = false;
        var control = input.HitTest(_pointerAt)?.gameObject;
        if (control == _hovered) return;
        _hovered = control;
        // Only what the ring could land on: not the dim behind a popup, nor a screen-wide catcher of taps.
        if (control != null && App.Focus.ReachableControls().Contains(control) && Caption(control) is string caption) Queue(caption);
    }

    /// <summary>How a control is named aloud: its first shown text, or else the catalogue's name for its picture.</summary>
    public static string? Caption(GameObject control) => ShownCaption(control) ?? NameAloud(control.Name);

    /// <summary>The first text a control shows, as it is said; null for a control that shows only a picture.</summary>
    public static string? ShownCaption(GameObject control)
    {
        foreach (var label in Shown(control))
            if (label.Text.Trim().Length > 0) return Words(label.Text);
        return null;
    }

    /// <summary>The catalogue's key for what a control showing only a picture is called: "Spoken.PauseButton".</summary>
    public static string SpokenKey(string name) => "Spoken." + (name.StartsWith("m_", StringComparison.Ordinal) ? name[2..] : name);

    /// <summary>A picture-only control's name aloud, from the catalogue; a control it lacks is named by its object's name in words.</summary>
    public static string? NameAloud(string name) => Foundation.Texts.Current.Find(SpokenKey(name)) ?? NameInWords(name);

    /// <summary>"HomeButton" is "home", "m_NextButton" "next".</summary>
    public static string? NameInWords(string name)
    {
        var words = new StringBuilder();
        string plain = name.StartsWith("m_", StringComparison.Ordinal) ? name[2..] : name;
        foreach (char c in plain)
        {
            if (char.IsUpper(c) && words.Length > 0) words.Append(' ');
            words.Append(c is '_' or '-' ? ' ' : char.ToLowerInvariant(c));
        }
        var parts = words.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => w is not ("button" or "btn")).ToList();
        return parts.Count == 0 ? null : string.Join(' ', parts);
    }

    /// <summary>The texts a popup shows, in its order, leaving out those on its controls (read when focused).</summary>
    public static string TextsOf(GameObject popup)
    {
        var texts = new List<string>();
        foreach (var label in Shown(popup))
        {
            if (label.Text.Trim().Length == 0 || OnControl(label.gameObject, popup)) continue;
            texts.Add(EndSentence(Words(label.Text)));
        }
        return string.Join(" ", texts);
    }

    private static bool OnControl(GameObject go, GameObject within)
    {
        for (var n = go; n != null && n != within; n = n.Parent)
            if (n.GetComponent<TouchArea>() is { Interactable: true } area && area.Width < 2000) return true;
        return false;
    }

    private static IEnumerable<Label> Shown(GameObject root)
    {
        if (!ObjectLocator.IsVisible(root)) yield break;
        var stack = new Stack<GameObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (!go.ActiveSelf) continue;
            if (go.GetComponent<Label>() is Label { Color.A: > 0.01f } label) yield return label;
            for (int i = go.Children.Count - 1; i >= 0; i--) stack.Push(go.Children[i]);
        }
    }
}
