namespace Numora.Engine.Platform;

/// <summary>The game's packaged resources: a folder shipped beside the executable.</summary>
public sealed class ResourceFolder
{
    public ResourceFolder(string root) => Root = root;

    public string Root { get; }

    public static ResourceFolder Default() => new(Path.Combine(AppContext.BaseDirectory, "resources"));

    /// <summary>Full path of a resource below the root, or null when the name would leave the folder.</summary>
    public string? Resolve(string relative)
    {
        string root = Path.GetFullPath(Root);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Text of "name" with any of the usual text extensions; null when there is none.</summary>
    public string? LoadText(string name)
    {
        foreach (var candidate in new[] { name, name + ".json", name + ".txt", name + ".xml" })
        {
            var path = Resolve(candidate);
            if (path != null && File.Exists(path))
            {
                try { return File.ReadAllText(path); }
                catch (IOException) { return null; }
            }
        }
        return null;
    }
}
