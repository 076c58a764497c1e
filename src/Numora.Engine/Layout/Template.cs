using System.Xml.Linq;
using Numora.Engine.Core;

namespace Numora.Engine.Layout;

/// <summary>An object tree described in layout data, ready to be built any number of times.</summary>
public sealed class Template
{
    internal Template(string name, string file, XElement root)
    {
        Name = name;
        File = file;
        Root = root;
    }

    public string Name { get; }
    internal string File { get; }
    internal XElement Root { get; }

    public override string ToString() => "@" + Name;
}
