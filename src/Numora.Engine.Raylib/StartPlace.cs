namespace Numora.Engine.Raylib;

/// <summary>
/// Where the window opens on its screen: at its opening size when the screen has room for it, else at the largest
/// portrait size (the design's shape) the screen allows, less room for the title bar and a panel; centred either way.
/// </summary>
public readonly record struct StartPlace(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// Left for the window's title bar and the desktop's panels: a large screen's panels are often large too, while a
    /// small screen cannot spare as much without making the game tiny.
    /// </summary>
    public static int TallRoom(int screenHeight) => screenHeight >= 1000 ? 120 : 60;
    public const int WideRoom = 40;

    public static StartPlace On(int screenX, int screenY, int screenWidth, int screenHeight, int width, int height)
    {
        int h = Math.Min(height, screenHeight - TallRoom(screenHeight));
        int w = (int)Math.Round(h * (double)width / height);
        if (w > screenWidth - WideRoom)
        {
            w = screenWidth - WideRoom;
            h = (int)Math.Round(w * (double)height / width);
        }
        w = Math.Max(w, 1);
        h = Math.Max(h, 1);
        return new StartPlace(screenX + (screenWidth - w) / 2, screenY + (screenHeight - h) / 2, w, h);
    }
}
