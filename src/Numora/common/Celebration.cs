using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;

namespace Numora.Common;

/// <summary>
/// How a win feels: a short burst of stars and confetti from the result, a rising cheer, and the result's
/// title bouncing in a winning colour. A loss is gentle: the title settles in softly, in a calm colour.
/// </summary>
public static class Celebration
{
    public const string ConfettiName = "Confetti";
    public const int PieceCount = 28;
    public const float BurstSeconds = 1.4f;

    /// <summary>A deep green that reads on the white result cards, outlined in white so its edges stay crisp there.</summary>
    public static Color WinColor => Palette.Win;
    public static Color WinOutline => Palette.White;
    /// <summary>A calm purple: nothing red, nothing loud.</summary>
    public static Color GentleColor => Palette.Gentle;

    /// <summary>
    /// Celebrates a win whose title is this label; the burst flies out from the title, drawn over its popup.
    /// A bingo has had its cheer when the line completed; other wins cheer here.
    /// </summary>
    public static void Win(EngineApp app, Label? title, bool cheer = false)
    {
        if (cheer) SoundManager.Play(SoundManager.PLAY_LIST.CHEERUP_SOUND);
        if (title == null) return;
        title.Color = WinColor;
        title.Effect = LabelEffect.Outline8;
        title.EffectColor = WinOutline;
        ShowResultMark(title, Mark.Winner);
        if (app.ReducedMotion)
        {
            // The same news without a bounce or a burst: the title fades in.
            Tween.Alpha(title.gameObject, 0, 1, 0.8f, replace: true, removeWhenDone: true);
            return;
        }
        Tween.Scale(title.gameObject, new Vector3(0.3f, 0.3f, 1), Vector3.One, 0.8f, curve: TweenMethod.BounceOut, replace: true, removeWhenDone: true);
        Burst(app, title.gameObject);
    }

    /// <summary>A loss: the title eases in, calm and without a cheer.</summary>
    public static void Loss(Label? title)
    {
        if (title == null) return;
        title.Color = GentleColor;
        ShowResultMark(title, Mark.TryAgain);
        if (title.App.ReducedMotion) { Tween.Alpha(title.gameObject, 0, 1, 0.5f, replace: true, removeWhenDone: true); return; }
        Tween.Scale(title.gameObject, new Vector3(0.9f, 0.9f, 1), Vector3.One, 0.5f, curve: TweenMethod.EaseOut, replace: true, removeWhenDone: true);
    }

    /// <summary>The name of a result card's symbol beside its title: a star for the winner, a ring for the other.</summary>
    public const string ResultMarkName = "ResultMark";

    private static void ShowResultMark(Label title, Mark mark) =>
        Marks.Show(title.gameObject.Parent?.Find(ResultMarkName)?.GetComponent<Sprite>(), mark);

    /// <summary>
    /// Stars and paper pieces fly up and out from an object and fade, then are gone: away from the text under a
    /// result's title (the score), which stays readable all the while.
    /// </summary>
    public static void Burst(EngineApp app, GameObject from)
    {
        if (app.ReducedMotion) return;
        // Spread by a fixed pattern rather than the shared random source, so a celebration never changes the boards that follow.
        var paper = Palette.Confetti;
        for (int i = 0; i < PieceCount; i++)
        {
            var piece = app.CreateObject(ConfettiName, from);
            piece.Depth = 100;
            bool star = i % 3 == 0;
            float jitter = (i * 37 % 100) / 100f;
            float size = star ? 44 + 20 * jitter : 18 + 10 * jitter;
            piece.AddComponent(new Sprite
            {
                SpriteName = star ? "star" : "rounded",
                Width = size,
                Height = star ? size : size * 1.6f,
                Color = star ? Palette.White : paper[i % paper.Count],
            });
            // The upper half-circle only.
            float angle = (i + jitter) * MathF.PI / PieceCount;
            float reach = 220 + 160 * ((i * 61 % 100) / 100f);
            var to = new Vector3(MathF.Cos(angle) * reach * 1.2f, MathF.Sin(angle) * reach * 0.7f + 30, 0);
            Tween.Position(piece, Vector3.Zero, to, BurstSeconds, curve: TweenMethod.EaseOut);
            Tween.Rotation(piece, 0, (i % 2 == 0 ? 1 : -1) * (180 + 180 * jitter), BurstSeconds);
            Tween.Alpha(piece, 1, 0, BurstSeconds * 0.5f, BurstSeconds * 0.5f, showStart: false);
            app.Destroy(piece, BurstSeconds);
        }
    }
}
