namespace Numora.Online.Wire;

/// <summary>Shapes of names and ids both sides agree on.</summary>
public static class Names
{
    public const int MaxNameLength = 64;

    /// <summary>Room names, templates, channels, user ids and versions: letters, digits and . _ - only.</summary>
    public static bool IsValid(string? name, int maxLength = MaxNameLength)
    {
        if (string.IsNullOrEmpty(name) || name.Length > maxLength) return false;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        }
        return true;
    }
}

/// <summary>
/// View ids: 1..999 belong to objects of a screen's layout (the same id on every device);
/// a networked object made by actor A gets A * 1000 + n, n in 1..999.
/// </summary>
public static class ViewIds
{
    public const int PerActor = 1000;

    public static bool IsSceneView(int viewId) => viewId is > 0 and < PerActor;

    public static int OwnerOf(int viewId) => viewId >= PerActor ? viewId / PerActor : 0;

    public static bool IsValidFor(int viewId, int actor) =>
        actor > 0 && OwnerOf(viewId) == actor && viewId % PerActor != 0;
}
