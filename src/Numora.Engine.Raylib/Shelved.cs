namespace Numora.Engine.Raylib;

/// <summary>A baked place on a shelf of them, and the last frame it was shown.</summary>
internal class Shelved
{
    // A place unused for this many frames drawn is let go.
    private const int KeepFrames = 120;

    public BakedTexture Texture;
    public int LastUsed;

    /// <summary>Every second or so of frames, lets go of the places not shown for a while.</summary>
    public static void Sweep<TKey, TShelved>(Dictionary<TKey, TShelved> shelf, List<TKey> stale, int frame)
        where TKey : notnull where TShelved : Shelved
    {
        if (frame % 60 != 0) return;
        foreach (var (key, item) in shelf)
            if (frame - item.LastUsed > KeepFrames) stale.Add(key);
        foreach (var key in stale)
        {
            shelf[key].Texture.Unload();
            shelf.Remove(key);
        }
        stale.Clear();
    }

    /// <summary>Lets go of the places not shown in this frame or the last, keeping what is known of them.</summary>
    public static void LetGoUnshown<TKey, TShelved>(Dictionary<TKey, TShelved> shelf, int frame)
        where TKey : notnull where TShelved : Shelved
    {
        foreach (var item in shelf.Values)
            if (frame - item.LastUsed > 1) item.Texture.Unload();
    }

    public static void Clear<TKey, TShelved>(Dictionary<TKey, TShelved> shelf) where TKey : notnull where TShelved : Shelved
    {
        foreach (var item in shelf.Values) item.Texture.Unload();
        shelf.Clear();
    }
}
