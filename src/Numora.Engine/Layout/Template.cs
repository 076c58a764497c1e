using System.Xml.Linq;
using Numora.Engine.Core;

namespace Numora.Engine.Layout;

/// <summary>
/// An object tree described in layout data, ready to be built any number of times. Its &lt;Template&gt; element
/// may declare parameters as attributes with their defaults (<c>caption="" color="#3DBE6C"</c>); "{caption}"
/// anywhere in an attribute of the tree stands for the value an instance gives, or the default. Each declared
/// parameter is used somewhere in the tree, and a &lt;Slot/&gt; marks where an instance's own child objects go.
/// </summary>
public sealed class Template
{
    internal Template(string name, string file, XElement root, IReadOnlyDictionary<string, string> parameters)
    {
        Name = name;
        File = file;
        Root = root;
        Parameters = parameters;
    }

    public string Name { get; }
    internal string File { get; }
    internal XElement Root { get; }
    /// <summary>The declared parameters and their defaults.</summary>
    public IReadOnlyDictionary<string, string> Parameters { get; }

    /// <summary>
    /// The tree with every "{parameter}" replaced by the given value or the default; a placeholder that names no
    /// declared parameter, or a value for one that is not declared, is a layout error naming the template.
    /// </summary>
    internal XElement Fill(IReadOnlyDictionary<string, string> values, string usedAt)
    {
        foreach (var key in values.Keys)
            if (!Parameters.ContainsKey(key))
                throw new LayoutException(usedAt, Name, $"template '{Name}' has no parameter '{key}' (it takes: {Describe()})");
        if (Parameters.Count == 0) return Root;
        var copy = new XElement(Root);
        foreach (var element in copy.DescendantsAndSelf())
            foreach (var attribute in element.Attributes())
                if (attribute.Value.Contains('{')) attribute.Value = Substitute(attribute.Value, values);
        return copy;
    }

    private string Substitute(string text, IReadOnlyDictionary<string, string> values)
    {
        var result = new System.Text.StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0) { result.Append(text, i, text.Length - i); break; }
            result.Append(text, i, open - i);
            string key = text[(open + 1)..close];
            if (values.TryGetValue(key, out var given)) result.Append(given);
            else if (Parameters.TryGetValue(key, out var fallback)) result.Append(fallback);
            else throw new LayoutException(File, Name, $"'{{{key}}}' names no parameter of template '{Name}' (it takes: {Describe()})");
            i = close + 1;
        }
        return result.ToString();
    }

    private string Describe() => Parameters.Count == 0 ? "none" : string.Join(", ", Parameters.Keys);

    public override string ToString() => "@" + Name;
}
