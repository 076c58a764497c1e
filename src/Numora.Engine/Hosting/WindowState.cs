namespace Numora.Engine.Hosting;

/// <summary>
/// What the game asks of its window. The window applies it each frame; a headless run only keeps it.
/// A key that the window handles itself (F11) changes it here too, so the game sees and can remember it.
/// </summary>
public sealed class WindowState
{
    private bool _fullscreen;

    /// <summary>Borderless over the whole screen instead of a window.</summary>
    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (_fullscreen == value) return;
            _fullscreen = value;
            FullscreenChanged?.Invoke(value);
        }
    }

    public event Action<bool>? FullscreenChanged;
}
