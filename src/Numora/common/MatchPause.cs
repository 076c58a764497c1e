using Numora.Engine.Core;

namespace Numora.Common;

/// <summary>
/// The pause screen of a match screen and the back key over it. The pause button shows the screen while the
/// game runs and resume hides it, both with the tap sound. The back key goes back one step: a popup on top
/// closes, a shown pause screen resumes, a finished game leaves, and a running one pauses.
/// </summary>
public sealed class MatchPause
{
    private readonly Func<GameObject?> _screen;
    private readonly Func<bool> _isOver;
    private readonly Func<SoundManager?> _sound;

    /// <param name="screen">The pause screen (read when used, so a layout reference bound later counts).</param>
    /// <param name="isOver">Whether the game is over; a finished game does not pause.</param>
    /// <param name="sound">The screen's effects player.</param>
    public MatchPause(Func<GameObject?> screen, Func<bool> isOver, Func<SoundManager?> sound)
    {
        _screen = screen;
        _isOver = isOver;
        _sound = sound;
    }

    /// <summary>Runs with true when the pause screen shows, false when it goes.</summary>
    public event Action<bool>? Changed;

    public bool IsShowing => ScreenUi.IsShowing(_screen());

    /// <summary>Whether the back key's steps pause and resume with the tap sound, as the buttons do.</summary>
    public bool SoundOnBack { get; init; }

    public void PauseTapped()
    {
        ScreenUi.TapSound(_sound());
        if (!_isOver()) Show(true);
    }

    public void ResumeTapped()
    {
        ScreenUi.TapSound(_sound());
        Show(false);
    }

    /// <summary>The back key: closes a showing popup on top, else resumes, else leaves a finished game, else pauses.</summary>
    public void Back(Action leave, GameObject? popupOnTop = null)
    {
        if (ScreenUi.IsShowing(popupOnTop)) popupOnTop!.SetActive(false);
        else if (IsShowing) { if (SoundOnBack) ResumeTapped(); else Show(false); }
        else if (_isOver()) leave();
        else if (SoundOnBack) PauseTapped();
        else Show(true);
    }

    private void Show(bool paused)
    {
        _screen()?.SetActive(paused);
        Changed?.Invoke(paused);
    }
}
