using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.Common;

/// <summary>Small helpers every screen shares: taps, the tap sound, showing and moving objects.</summary>
public static class ScreenUi
{
    /// <summary>Registers a tap handler on a button object; a button missing from the layout is logged once.</summary>
    public static void OnTap(GameObject? button, Action<GameObject> handler)
    {
        if (button == null) return;
        if (button.GetComponent<TouchArea>() is TouchArea area) area.AddTapListener(handler);
        else button.App.Log.Warn($"'{button.Path}' has no touch area; its tap is not bound");
    }

    public static void RemoveTaps(GameObject? button) => button?.GetComponent<TouchArea>()?.ClearTapListeners();

    public static bool IsShowing(GameObject? go) => go != null && !go.IsDestroyed && go.ActiveInHierarchy;

    public static SoundManager? EffectsOf(GameObject? holder) => holder?.GetComponent<SoundManager>() ?? SoundManager.Instance;

    /// <summary>The tap sound through the screen's effects player; silent when sound is off.</summary>
    public static void TapSound(SoundManager? player)
    {
        if (player != null) player.PlayAudio(SoundManager.PLAY_LIST.BOTTON_TAP_SOUND);
        else SoundManager.Play(SoundManager.PLAY_LIST.BOTTON_TAP_SOUND);
    }

    /// <summary>Grows a sticker from nothing after a delay, once.</summary>
    public static void PopIn(GameObject sticker, float delay)
    {
        foreach (var old in sticker.Components.OfType<Engine.Tweens.TweenScale>().ToList()) old.Destroy();
        sticker.LocalScale = System.Numerics.Vector3.Zero;
        var grow = Engine.Tweens.Tweener.Add<Engine.Tweens.TweenScale>(sticker, 1f, delay, Engine.Tweens.TweenStyle.Once,
            Engine.Tweens.TweenMethod.EaseInOut);
        grow.From = System.Numerics.Vector3.Zero;
        grow.To = System.Numerics.Vector3.One;
        grow.Sample(0);
    }

    /// <summary>Moves an object to a point over a time, replacing any move it was making.</summary>
    public static Engine.Tweens.TweenPosition MoveTo(GameObject go, System.Numerics.Vector3 to, float duration,
        Engine.Tweens.TweenMethod method = Engine.Tweens.TweenMethod.Linear)
    {
        foreach (var old in go.Components.OfType<Engine.Tweens.TweenPosition>().ToList()) old.Destroy();
        // Read the start first: a new tween samples its (still empty) start as soon as it is added.
        var from = go.LocalPosition;
        var move = Engine.Tweens.Tweener.Add<Engine.Tweens.TweenPosition>(go, duration, 0, Engine.Tweens.TweenStyle.Once, method);
        move.From = from;
        move.To = to;
        move.Sample(0);
        return move;
    }

    public static void FadeTo(GameObject go, float to, float duration)
    {
        foreach (var old in go.Components.OfType<Engine.Tweens.TweenAlpha>().ToList()) old.Destroy();
        float from = go.GetComponent<Panel>()?.Alpha ?? go.Components.OfType<Widget>().FirstOrDefault()?.Alpha ?? 0f;
        var fade = Engine.Tweens.Tweener.Add<Engine.Tweens.TweenAlpha>(go, duration);
        fade.From = from;
        fade.To = to;
        fade.Sample(0);
    }

    public const string NoNetworkMessage = "Please check the internet connection and try again.";

    public static void ShowNoNetworkAlert(EngineApp app) => app.Alerts.Show("", NoNetworkMessage, "Ok");
}
