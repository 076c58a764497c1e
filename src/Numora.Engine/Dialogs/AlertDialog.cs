using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Input;
using Numora.Engine.Widgets;

namespace Numora.Engine.Dialogs;

/// <summary>
/// The in-window modal alert: a title, a message and one or two buttons over a dimmed screen.
/// The answer is the tapped button's caption. Its buttons are named "AlertButton_" + the button's name, which does
/// not change with the language the captions are in, so a script taps the same button in every language.
/// The last button is the harmless one ("No", "Cancel", "OK"): the focus ring starts on it and the back key
/// answers with it, so a child pressing Escape then Enter never says yes to something by accident.
/// </summary>
public sealed class AlertDialog
{
    public const string RootName = "NativeAlert";
    public const string ButtonPrefix = "AlertButton_";
    private readonly EngineApp _app;

    internal AlertDialog(EngineApp app)
    {
        _app = app;
        _takeBack = () =>
        {
            if (!IsOpen) return false;
            _answerHarmlessly?.Invoke();
            return true;
        };
    }

    // While an alert is open the back key belongs to it: it answers the alert, and the screen beneath never sees it.
    private readonly Func<bool> _takeBack;
    private Action? _answerHarmlessly;
    // The text field being typed into when the alert opened: the keys are the alert's while it shows, the field's again after.
    private TextInput? _typingBeneath;

    public bool IsOpen => _app.Tree.Find(RootName) is { IsDestroyed: false };

    public Color BoxColor { get; set; } = new(1f, 0.98f, 0.92f, 1f);
    public Color TitleColor { get; set; } = new(0.24f, 0.16f, 0.35f, 1f);
    public Color MessageColor { get; set; } = new(0.2f, 0.2f, 0.25f, 1f);
    public Color ButtonColor { get; set; } = new(0.27f, 0.6f, 0.95f, 1f);

    public void Show(string title, string message, AlertButton button, Action<string>? answered = null) =>
        Show(title, message, new[] { button }, answered);

    public void Show(string title, string message, AlertButton firstButton, AlertButton secondButton, Action<string>? answered) =>
        Show(title, message, new[] { firstButton, secondButton }, answered);

    public void Show(string title, string message, IReadOnlyList<AlertButton> buttons, Action<string>? answered)
    {
        if (buttons.Count is < 1 or > 2) throw new ArgumentException("an alert has one or two buttons", nameof(buttons));
        // One alert at a time: a newer one replaces the older.
        if (_app.Tree.Find(RootName) is GameObject old) _app.Destroy(old);
        else _typingBeneath = _app.Input.Focused;
        _app.Input.Focus(null);

        var root = _app.CreateObject(RootName);
        root.Depth = 100_000;
        // Asked before anything added earlier (an advert beneath the alert, say).
        _app.Input.RemoveBackInterceptor(_takeBack);
        _app.Input.AddBackInterceptor(_takeBack);
        root.AddComponent(new Panel());
        var layer = new FocusLayer();
        root.AddComponent(layer);

        var dim = _app.CreateObject("Dim", root);
        dim.AddComponent(new Sprite { SpriteName = "white", Width = 4000, Height = 4000, Color = new Color(0, 0, 0, 0.55f) });
        dim.AddComponent(new TouchArea()); // swallows taps on the screen beneath

        float boxHeight = 420;
        var box = _app.CreateObject("Box", root);
        box.AddComponent(new Sprite { SpriteName = "popup_bg", Width = 600, Height = boxHeight, Color = BoxColor });

        var titleGo = _app.CreateObject("Title", box);
        titleGo.LocalPosition = new Vector3(0, 140, 0);
        titleGo.AddComponent(new Label { Text = title, FontSize = 44, Color = TitleColor, Width = 540 });

        var messageGo = _app.CreateObject("Message", box);
        messageGo.LocalPosition = new Vector3(0, 30, 0);
        messageGo.AddComponent(new Label { Text = message, FontSize = 30, Color = MessageColor, Width = 540, Height = 150, Wrap = true });

        for (int i = 0; i < buttons.Count; i++)
        {
            string caption = buttons[i].Caption;
            float x = buttons.Count == 1 ? 0 : (i == 0 ? -140 : 140);
            var b = _app.CreateObject(ButtonPrefix + buttons[i].Name, box);
            b.LocalPosition = new Vector3(x, -130, 0);
            b.AddComponent(new Sprite { SpriteName = "button", Width = 240, Height = 90, Color = ButtonColor });
            var area = b.AddComponent(new TouchArea { PressScale = 1.08f }) as TouchArea;
            var text = _app.CreateObject("Label", b);
            text.AddComponent(new Label { Text = caption, FontSize = 34, Color = Color.White });
            void Answer()
            {
                if (root.IsDestroyed) return;
                _app.Destroy(root);
                _answerHarmlessly = null;
                if (_typingBeneath is { IsDestroyed: false } field && field.gameObject.ActiveInHierarchy) _app.Input.Focus(field);
                _typingBeneath = null;
                answered?.Invoke(caption);
            }
            area!.AddTapListener(_ => Answer());
            layer.First = b;
            _answerHarmlessly = Answer;
        }
        _app.Log.Info($"alert '{title}': {message}");
    }
}

/// <summary>
/// One button of an alert: its caption, in the language of the moment, and the name its object goes by in every
/// language. A plain caption names the button after itself.
/// </summary>
public readonly record struct AlertButton(string Name, string Caption)
{
    public static implicit operator AlertButton(string caption) => new(caption, caption);
}
