using System.Globalization;

namespace Numora.Engine.Text;

/// <summary>
/// The texts a player reads, by key, in one language. Markup writes a key where a text goes: text="@Home.Play";
/// a key the catalogue lacks fails the layout's load, naming the file, the object and the key.
/// </summary>
public interface IMessageCatalog
{
    /// <summary>The language's numbers and dates.</summary>
    CultureInfo Culture { get; }

    /// <summary>The text of a key, or null when the catalogue has none.</summary>
    string? Find(string key);
}

/// <summary>A catalogue with no texts, for an app whose markup writes its texts out.</summary>
public sealed class NoMessages : IMessageCatalog
{
    public static NoMessages Instance { get; } = new();
    public CultureInfo Culture => CultureInfo.InvariantCulture;
    public string? Find(string key) => null;
}
