using Numora.Engine.Art;
using Numora.Engine.Audio;

namespace Numora.Engine.Raylib;

public sealed class RaylibOptions
{
    /// <summary>The art sprites show by name; a name it lacks is drawn as a placeholder.</summary>
    public ArtCatalog Art { get; init; } = new();
    /// <summary>The sounds the game plays by name; a name it lacks is not heard (and logged once).</summary>
    public SoundCatalog Sounds { get; init; } = new(44100);

    public string Title { get; init; } = "Numora";

    /// <summary>The window's class (X11 WM_CLASS), by which the desktop finds its menu entry and icon; the title when null.</summary>
    public string? WindowClass { get; init; }

    /// <summary>Opening size: portrait, small enough for a screen 1080 pixels high.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The TrueType font for all text; null or missing uses raylib's built-in font.</summary>
    public string? FontPath { get; init; }
    public bool Audio { get; init; } = true;
    public int TargetFps { get; init; } = 60;
    /// <summary>A PNG the window shows as its icon (title bar, task bar); null or missing keeps the system's.</summary>
    public string? IconPath { get; init; }
    /// <summary>Opens the window unmapped, for drawing that nobody needs to watch (the window tests).</summary>
    public bool Hidden { get; init; }
}
