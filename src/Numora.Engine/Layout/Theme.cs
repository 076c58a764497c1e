using System.Xml.Linq;
using Numora.Engine.Core;

namespace Numora.Engine.Layout;

/// <summary>
/// The named colours and text styles of a game, from layouts/Theme.xml: &lt;Color name="Ink" value="#3C285A"/&gt;
/// is used in markup as color="$Ink", and &lt;Style name="Caption" fontSize="28" color="$Ink"/&gt; as
/// style="Caption", its settings under the element's own. Code asks for a colour by the same name.
/// </summary>
public sealed class Theme
{
    public const string File = "layouts/Theme.xml";

    private readonly Dictionary<string, string> _colors;
    private readonly Dictionary<string, Color> _parsed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<(string Name, string Value)>> _styles;

    private Theme(Dictionary<string, string> colors, Dictionary<string, IReadOnlyList<(string, string)>> styles)
    {
        _colors = colors;
        _styles = styles;
        foreach (var (name, text) in colors) if (Core.Color.TryParse(text, out var c)) _parsed[name] = c;
    }

    public static Theme Empty { get; } = new(new(), new());

    public IEnumerable<string> ColorNames => _colors.Keys;

    public bool HasColor(string name) => _parsed.ContainsKey(name);

    /// <summary>The colour of this name; a name the theme lacks throws, naming the theme file.</summary>
    public Color Color(string name) =>
        _parsed.TryGetValue(name, out var color) ? color : throw new LayoutException(File, name, $"the theme has no colour named '{name}'");

    /// <summary>The theme of a resource folder, for code that runs without an app; none without the file.</summary>
    public static Theme Load(Numora.Engine.Platform.ResourceFolder resources)
    {
        if (resources.Resolve(File) is not string path || !System.IO.File.Exists(path)) return Empty;
        try { return Parse(XDocument.Load(path)); }
        catch (System.Xml.XmlException e) { throw new LayoutException(File, "", $"cannot be read: {e.Message}"); }
    }

    /// <summary>An attribute's value with a theme name ($Name) replaced by the colour it names; any other value as it is.</summary>
    internal string Expand(string value, string file, string path) =>
        value.Length > 1 && value[0] == '$'
            ? _colors.GetValueOrDefault(value[1..]) ?? throw new LayoutException(file, path, $"the theme has no colour named '{value}'")
            : value;

    internal IReadOnlyList<(string Name, string Value)> Style(string name, string file, string path) =>
        _styles.GetValueOrDefault(name) ?? throw new LayoutException(file, path, $"the theme has no style named '{name}'");

    internal static Theme Parse(XDocument doc)
    {
        var root = doc.Root;
        if (root?.Name.LocalName != "Theme") throw new LayoutException(File, "", "a theme file holds a <Theme> element");
        var colors = new Dictionary<string, string>(StringComparer.Ordinal);
        var styles = new Dictionary<string, IReadOnlyList<(string, string)>>(StringComparer.Ordinal);
        foreach (var e in root.Elements())
        {
            string name = (string?)e.Attribute("name") ?? throw new LayoutException(File, e.Name.LocalName, "each entry needs a name");
            switch (e.Name.LocalName)
            {
                case "Color":
                    string value = (string?)e.Attribute("value") ?? "";
                    if (!Core.Color.TryParse(value, out _)) throw new LayoutException(File, name, $"'{value}' is not a colour (#RRGGBB or #RRGGBBAA)");
                    if (!colors.TryAdd(name, value)) throw new LayoutException(File, name, "the colour is named twice");
                    break;
                case "Style":
                    if (!styles.TryAdd(name, e.Attributes().Where(a => a.Name.LocalName != "name").Select(a => (a.Name.LocalName, a.Value)).ToList()))
                        throw new LayoutException(File, name, "the style is named twice");
                    break;
                default:
                    throw new LayoutException(File, name, $"<{e.Name.LocalName}> is neither a <Color> nor a <Style>");
            }
        }
        // A style's own colours are names of the theme too, checked now rather than where it is used.
        var theme = new Theme(colors, styles);
        foreach (var (name, settings) in styles)
            foreach (var (_, v) in settings) theme.Expand(v, File, name);
        return theme;
    }
}
