using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;
using Numora.Foundation;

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

    /// <summary>
    /// Plays an effect through the screen's effects player, or the app's when the screen has none (or it is
    /// gone); silent when sound is off.
    /// </summary>
    public static void Play(SoundManager? player, SoundManager.PLAY_LIST sound)
    {
        if (player is { IsDestroyed: false }) player.PlayAudio(sound);
        else SoundManager.Play(sound);
    }

    /// <summary>The tap sound through the screen's effects player; silent when sound is off.</summary>
    public static void TapSound(SoundManager? player) => Play(player, SoundManager.PLAY_LIST.BOTTON_TAP_SOUND);

    /// <summary>Grows a sticker from nothing after a delay, once.</summary>
    public static void PopIn(GameObject sticker, float delay) =>
        Tween.Scale(sticker, Vector3.Zero, Vector3.One, 1f, delay: delay, curve: TweenMethod.EaseInOut, replace: true);

    /// <summary>Moves an object to a point over a time, replacing any move it was making.</summary>
    public static TweenPosition MoveTo(GameObject go, Vector3 to, float duration, TweenMethod curve = TweenMethod.Linear) =>
        Tween.MoveTo(go, to, duration, curve: curve);

    /// <summary>Fades an object from its alpha now, replacing any fade it was making.</summary>
    public static void FadeTo(GameObject go, float to, float duration)
    {
        float from = go.GetComponent<Panel>()?.Alpha ?? go.Components.OfType<Widget>().FirstOrDefault()?.Alpha ?? 0f;
        Tween.Alpha(go, from, to, duration, replace: true);
    }

    public static string NoNetworkMessage => Texts.Get("Alert.NoNetwork");

    public static void ShowNoNetworkAlert(EngineApp app) => app.Alerts.Show("", NoNetworkMessage, Texts.Button("Alert.Ok"));
}
