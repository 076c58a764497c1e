using System.Xml;
using System.Xml.Linq;
using Numora.Engine.Core;
using Numora.Engine.Platform;

namespace Numora.Engine.Layout;

/// <summary>
/// The layout files of the game: scenes in layouts/NAME.xml, templates in layouts/templates/NAME.xml
/// below the resource folder. Parsed files are cached.
/// </summary>
public sealed class LayoutLibrary
{
    private readonly EngineApp _app;
    private readonly ResourceFolder _resources;
    private readonly Dictionary<string, XDocument> _documents = new();
    private readonly Dictionary<string, Template?> _templates = new();

    internal LayoutLibrary(EngineApp app, ResourceFolder resources)
    {
        _app = app;
        _resources = resources;
    }

    public ComponentCatalog Catalog { get; } = new();

    private Theme? _theme;

    /// <summary>The named colours and styles of layouts/Theme.xml (none without the file), read on first use.</summary>
    public Theme Theme => _theme ??= _resources.Resolve(Layout.Theme.File) is string p && File.Exists(p) ? Theme.Parse(Load(Layout.Theme.File)) : Theme.Empty;

    public string ScenePath(string scene) => Path.Combine("layouts", scene + ".xml");
    private static string TemplatePath(string name) => Path.Combine("layouts", "templates", name + ".xml");

    public bool SceneExists(string scene) =>
        IsPlainName(scene) && _resources.Resolve(ScenePath(scene)) is string p && File.Exists(p);

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.All(c => char.IsLetterOrDigit(c) || c is '_' or '-');

    private XDocument Load(string relative)
    {
        if (_documents.TryGetValue(relative, out var doc)) return doc;
        var full = _resources.Resolve(relative) ?? throw new LayoutException(relative, "", "outside the resource folder");
        try
        {
            doc = XDocument.Load(full, LoadOptions.SetLineInfo);
        }
        catch (Exception e) when (e is XmlException or IOException)
        {
            throw new LayoutException(relative, "", $"cannot be read: {e.Message}");
        }
        _documents[relative] = doc;
        return doc;
    }

    public Template? GetTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var cached)) return cached;
        Template? template = null;
        if (IsPlainName(name) && _resources.Resolve(TemplatePath(name)) is string p && File.Exists(p))
        {
            var doc = Load(TemplatePath(name));
            var root = doc.Root!;
            var elements = root.Elements().ToList();
            if (root.Name.LocalName != "Template" || elements.Count != 1)
                throw new LayoutException(TemplatePath(name), name, "a template file holds <Template> with exactly one object");
            // Its name aside, each attribute of <Template> declares a parameter with its default.
            var parameters = root.Attributes().Where(a => a.Name.LocalName != "name")
                .ToDictionary(a => a.Name.LocalName, a => a.Value, StringComparer.Ordinal);
            // A parameter the tree never uses would take an instance's value and do nothing with it.
            var values = elements[0].DescendantsAndSelf().SelectMany(e => e.Attributes()).Select(a => a.Value).ToList();
            foreach (var parameter in parameters.Keys)
                if (!values.Any(v => v.Contains("{" + parameter + "}", StringComparison.Ordinal)))
                    throw new LayoutException(TemplatePath(name), name, $"parameter '{parameter}' is declared but used nowhere in the template");
            template = new Template(name, TemplatePath(name), elements[0], parameters);
        }
        _templates[name] = template;
        return template;
    }

    /// <summary>Builds a scene's objects as roots (not yet awake).</summary>
    internal List<GameObject> BuildScene(string scene, Dependencies dependencies)
    {
        string file = ScenePath(scene);
        var doc = Load(file);
        if (doc.Root is not { } root || root.Name.LocalName != "Scene")
            throw new LayoutException(file, "", "a scene file holds a <Scene> element");
        return new LayoutBuilder(_app, this, file, sceneRoots: new List<GameObject>(), dependencies: dependencies).Build(root.Elements(), null);
    }

    private static readonly IReadOnlyDictionary<string, string> NoValues = new Dictionary<string, string>();

    /// <summary>
    /// Builds a template's tree below parent without waking it, its parameters filled from values; slot builds an
    /// instance's own elements where the template has &lt;Slot/&gt;; sceneRoots are those of the scene it is built in, if any.
    /// </summary>
    internal GameObject BuildTemplateTree(Template template, GameObject? parent,
        IReadOnlyDictionary<string, string>? values = null, string? usedAt = null, Action<GameObject>? slot = null,
        List<GameObject>? sceneRoots = null, Dependencies? dependencies = null) =>
        new LayoutBuilder(_app, this, template.File, template: true, slot, sceneRoots, dependencies)
            .Build(new[] { template.Fill(values ?? NoValues, usedAt ?? template.File) }, parent)[0];

    /// <summary>Builds markup given as text (for tools and tests); the roots are awake on return.</summary>
    public List<GameObject> BuildFromText(string markup, string fileName, GameObject? parent = null)
    {
        XDocument doc;
        try { doc = XDocument.Parse(markup, LoadOptions.SetLineInfo); }
        catch (XmlException e) { throw new LayoutException(fileName, "", $"cannot be read: {e.Message}"); }
        var roots = new LayoutBuilder(_app, this, fileName).Build(doc.Root!.Elements(), parent);
        foreach (var r in roots) _app.Lifecycle.Activate(r);
        return roots;
    }
}
