using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Xml;
using System.Xml.Linq;
using Numora.Engine.Core;
using Numora.Engine.Input;

namespace Numora.Engine.Layout;

/// <summary>
/// Builds object trees from layout markup. An &lt;Object&gt; element is an object, and any other element names a
/// component added to the object around it. &lt;Object.Label name="Caption" y="10" text="Hi"/&gt; is the short form of
/// an object with one component: the object's own attributes (name, x, y ...) go to the object, the rest to the
/// component, and left unnamed it is named after the component. A component element that carries object
/// attributes is an error, so a stray name= never silently makes an object. &lt;Instance template="T"/&gt; builds a
/// template in place; its attributes other than the object's own fill the template's parameters, its components
/// go on the template's root and its child objects where the template has &lt;Slot/&gt; (on the root without one).
/// Settings are attributes named after the component's properties or fields; references to objects are
/// paths, to templates "@Name"; a text setting written "@Key" takes that key's text from the message catalogue.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "component types come from assemblies kept whole (see ComponentCatalog)")]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "component types come from assemblies kept whole (see ComponentCatalog)")]
[UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "component types come from assemblies kept whole (see ComponentCatalog)")]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "component types come from assemblies kept whole (see ComponentCatalog)")]
internal sealed class LayoutBuilder
{
    /// <summary>What a layout reaches of a component type: its constructor and the members settings name.</summary>
    internal const DynamicallyAccessedMemberTypes BoundMembers = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;

    private static readonly HashSet<string> ObjectAttributes = new(StringComparer.Ordinal)
        { "name", "x", "y", "z", "scale", "scaleX", "scaleY", "rotation", "active", "depth", "persistent",
          "focus", "focusSeat" };

    /// <summary>The prefix of the short form of an object with one component: &lt;Object.Sprite .../&gt;.</summary>
    private const string ObjectWith = "Object.";

    private static readonly Dictionary<(Type, string), MemberInfo?> MemberCache = new();

    private readonly EngineApp _app;
    private readonly LayoutLibrary _library;
    private readonly string _file;
    private readonly List<(Component Component, MemberInfo Member, string Text, string Path)> _references = new();
    private readonly List<GameObject> _persistent = new();
    private readonly List<GameObject> _roots = new();
    // While a scene is built: every root made for it so far, by this builder and by its templates' builders.
    private readonly List<GameObject>? _sceneRoots;
    // What [Resolved] members are filled from: the set of the scene being built, or of the active one.
    private readonly Dependencies _dependencies;
    private readonly bool _template;
    // What a template's <Slot/> builds there: the elements its instance holds, if any.
    private readonly Action<GameObject>? _slot;
    private bool _slotUsed;

    public LayoutBuilder(EngineApp app, LayoutLibrary library, string file, bool template = false, Action<GameObject>? slot = null,
        List<GameObject>? sceneRoots = null, Dependencies? dependencies = null)
    {
        _app = app;
        _library = library;
        _file = file;
        _template = template;
        _slot = slot;
        _sceneRoots = sceneRoots;
        _dependencies = dependencies ?? app.Scenes.Dependencies;
    }

    /// <summary>Builds the elements under a container as objects below parent (null = roots) and binds references.</summary>
    public List<GameObject> Build(IEnumerable<XElement> elements, GameObject? parent)
    {
        foreach (var e in elements)
        {
            var go = BuildObjectElement(e, parent, parent?.Path ?? "");
            _roots.Add(go);
        }
        BindReferences();
        foreach (var p in _persistent) _app.DontDestroyOnLoad(p);
        return _roots;
    }

    private GameObject BuildObjectElement(XElement e, GameObject? parent, string parentPath)
    {
        string kind = e.Name.LocalName;
        string? component = kind.StartsWith(ObjectWith, StringComparison.Ordinal) ? kind[ObjectWith.Length..] : null;
        string name = (string?)e.Attribute("name") ?? component ?? kind;
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;

        GameObject go;
        if (kind == "Instance")
        {
            string templateName = (string?)e.Attribute("template") ?? throw Fail(path, "an Instance needs template=\"Name\"");
            var template = _library.GetTemplate(templateName) ?? throw Fail(path, $"no template named '{templateName}'");
            // Every other attribute that is not the object's own fills a parameter of the template.
            var values = e.Attributes()
                .Where(a => a.Name.LocalName != "template" && !ObjectAttributes.Contains(a.Name.LocalName))
                .ToDictionary(a => a.Name.LocalName, a => a.Value, StringComparer.Ordinal);
            bool slotted = false;
            void FillSlot(GameObject at)
            {
                slotted = true;
                // The slot's path as this file will know it, the template's root under the instance's name.
                var names = new List<string>();
                for (var o = at; o != null && o != parent; o = o.Parent) names.Add(o.Name);
                if (e.Attribute("name") != null) names[^1] = name;
                names.Reverse();
                string relative = string.Join("/", names);
                foreach (var child in e.Elements().Where(IsObject)) BuildChild(child, at, parentPath.Length == 0 ? relative : parentPath + "/" + relative);
            }
            try { go = _library.BuildTemplateTree(template, parent, values, _file, e.HasElements ? FillSlot : null, _sceneRoots, _dependencies); }
            catch (LayoutException inner) when (inner.File == _file && inner.ObjectPath == templateName)
            {
                throw Fail(path, inner.Problem);
            }
            if (e.Attribute("name") != null) go.Name = name;
            ApplyObjectAttributes(go, e, path, allowOthers: values.Keys.Append("template").ToArray());
            foreach (var child in e.Elements().Where(c => !slotted || !IsObject(c))) BuildChild(child, go, path);
            return go;
        }

        if (kind != "Object" && component == null)
            throw Fail(parentPath, $"{Describe(e)} is a component with no object to go on; write <{ObjectWith}{kind} ...> for an object carrying it");
        go = _app.CreateObjectUnborn(name, parent);
        if (parent == null) _sceneRoots?.Add(go);
        ApplyObjectAttributes(go, e, path, allowOthers: component == null ? Array.Empty<string>() : null);
        if (component != null) AddComponent(go, e, component, path);
        foreach (var child in e.Elements()) BuildChild(child, go, path);
        return go;
    }

    private void BuildChild(XElement child, GameObject owner, string ownerPath)
    {
        string kind = child.Name.LocalName;
        if (IsObject(child))
        {
            BuildObjectElement(child, owner, ownerPath);
            return;
        }
        if (kind == "Slot")
        {
            if (!_template) throw Fail(ownerPath, "<Slot/> belongs in a template, where it marks the place of an instance's own elements");
            if (_slotUsed) throw Fail(ownerPath, "a template has one <Slot/>");
            _slotUsed = true;
            _slot?.Invoke(owner);
            return;
        }
        // Object attributes on a component used to make a child object in silence; the short form says so openly.
        var own = child.Attributes().Select(a => a.Name.LocalName).Where(ObjectAttributes.Contains).ToList();
        if (own.Count > 0)
            throw Fail(ownerPath, $"{Describe(child)} carries object settings ({string.Join(", ", own)}); write <{ObjectWith}{kind} ...> " +
                $"for a child object with a {kind}, or leave them out to add the {kind} to '{owner.Name}'");
        if (child.HasElements) throw Fail(ownerPath, $"{Describe(child)} is a component and cannot have child elements; write <{ObjectWith}{kind} ...> for an object with children");
        AddComponent(owner, child, kind, ownerPath);
    }

    private static bool IsObject(XElement e) =>
        e.Name.LocalName is "Object" or "Instance" || e.Name.LocalName.StartsWith(ObjectWith, StringComparison.Ordinal);

    /// <summary>An element as a reader finds it in the file: its tag, its name and its line when known.</summary>
    private static string Describe(XElement e)
    {
        string name = (string?)e.Attribute("name") is string n ? $" name=\"{n}\"" : "";
        string line = e is IXmlLineInfo info && info.HasLineInfo() ? $" (line {info.LineNumber})" : "";
        return $"<{e.Name.LocalName}{name}>{line}";
    }

    private void ApplyObjectAttributes(GameObject go, XElement e, string path, string[]? allowOthers)
    {
        var pos = go.LocalPosition;
        var scale = go.LocalScale;
        string? focus = null;
        foreach (var a in e.Attributes())
        {
            string key = a.Name.LocalName, v = a.Value;
            switch (key)
            {
                case "name": break;
                case "x": pos.X = Float(v, path, key); break;
                case "y": pos.Y = Float(v, path, key); break;
                case "z": pos.Z = Float(v, path, key); break;
                case "scale": { float s = Float(v, path, key); scale = new Vector3(s, s, 1); break; }
                case "scaleX": scale.X = Float(v, path, key); break;
                case "scaleY": scale.Y = Float(v, path, key); break;
                case "rotation": go.LocalRotation = Float(v, path, key); break;
                case "depth": go.Depth = (int)Float(v, path, key); break;
                case "active": go.SetActive(Bool(v, path, key)); break;
                case "persistent": if (Bool(v, path, key)) _persistent.Add(go); break;
                case "focus": focus = v; break;
                case "focusSeat":
                {
                    int seat = (int)Float(v, path, key);
                    if (seat is not (1 or 2)) throw Fail(path, $"focusSeat is 1 or 2, not '{v}'");
                    go.AddComponent(new FocusSeat { Seat = seat });
                    break;
                }
                default:
                    if (allowOthers == null || allowOthers.Contains(key)) break; // component settings, handled there
                    throw Fail(path, $"unknown setting '{key}' on <{e.Name.LocalName}>");
            }
        }
        go.LocalPosition = pos;
        go.LocalScale = scale;
        if (focus != null)
        {
            // On a seat, focus names that player's first control; anywhere else it makes a layer of focus.
            Component owner = go.GetComponent<FocusSeat>() is FocusSeat seat ? seat : go.AddComponent(new FocusLayer());
            _references.Add((owner, FindMember(owner.GetType(), "First")!, focus, path));
        }
    }

    private void AddComponent(GameObject go, XElement e, string kind, string path)
    {
        var type = _library.Catalog.Find(kind) ?? throw Fail(path, $"unknown component <{kind}>");
        var component = (Component)Activator.CreateInstance(type)!;
        var theme = _library.Theme;
        foreach (var (key, text) in Settings(e, theme, path))
        {
            if (ObjectAttributes.Contains(key)) continue;
            string value = theme.Expand(text, _file, path);
            var member = FindMember(type, key) ?? throw Fail(path, $"unknown setting '{key}' on <{kind}>");
            var memberType = MemberType(member);
            var element = ValueParser.ElementType(memberType);
            if (ValueParser.IsReference(memberType) || (element != null && ValueParser.IsReference(element)))
            {
                _references.Add((component, member, value, path));
                continue;
            }
            object? parsed;
            if (element != null)
            {
                var items = value.Length == 0 ? Array.Empty<string>() : value.Split(';');
                var list = NewSequence(component, member, memberType, items.Length);
                for (int i = 0; i < items.Length; i++)
                {
                    if (!ValueParser.TryParse(items[i].Trim(), element, out var item)) throw Fail(path, $"'{items[i]}' is not a valid {element.Name} for '{key}'");
                    Put(list, i, item);
                }
                parsed = list;
            }
            else if (memberType == typeof(string) && value.Length > 1 && value[0] == '@')
                parsed = _app.Messages.Find(value[1..]) ?? throw Fail(path, $"the message catalogue has no text '{value[1..]}' for '{key}'");
            else if (!ValueParser.TryParse(value, memberType, out parsed))
                throw Fail(path, $"'{value}' is not a valid {memberType.Name} for '{key}'");
            SetMember(component, member, parsed);
        }
        if (component is Script)
        {
            RequireReferences(type, e, path);
            FillResolved(component, type, kind, path);
        }
        go.AddComponent(component);
    }

    /// <summary>A component element's settings: its style's (style="Name" of the theme) under its own.</summary>
    private IEnumerable<(string Key, string Value)> Settings(XElement e, Theme theme, string path)
    {
        var own = e.Attributes().Where(a => a.Name.LocalName != "style").Select(a => (a.Name.LocalName, a.Value)).ToList();
        if (e.Attribute("style") is not { } style) return own;
        var given = own.Select(a => a.Item1).ToHashSet(StringComparer.Ordinal);
        return theme.Style(style.Value, _file, path).Where(s => !given.Contains(s.Name)).Concat(own);
    }

    /// <summary>Hands a script what its [Resolved] members ask for; one nothing provides fails the load unless optional.</summary>
    private void FillResolved(Component component, Type type, string kind, string path)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var member in t.GetMembers(flags | BindingFlags.DeclaredOnly))
            {
                if (member is not (FieldInfo or PropertyInfo) || !member.IsDefined(typeof(ResolvedAttribute), false)) continue;
                var wanted = MemberType(member);
                var value = _dependencies.Get(wanted);
                if (value == null && !member.IsDefined(typeof(OptionalAttribute), true))
                    throw Fail(path, $"<{kind}> asks for a {wanted.Name} ('{member.Name}'), which this scene was not given");
                SetMember(component, member, value);
            }
        }
    }

    /// <summary>
    /// A script's references are needed unless marked optional: one the element does not give fails the load,
    /// naming the field, rather than leaving it empty for the script to trip over later.
    /// </summary>
    private void RequireReferences(Type type, XElement e, string path)
    {
        foreach (var member in LayoutMembers(type))
        {
            if (!ValueParser.IsReference(MemberType(member)) || member.IsDefined(typeof(OptionalAttribute), true)) continue;
            if (e.Attribute(member.Name) != null || e.Attribute(char.ToLowerInvariant(member.Name[0]) + member.Name[1..]) != null) continue;
            throw Fail(path, $"<{type.Name}> needs '{member.Name}' (a {MemberType(member).Name}); give it, or mark the field optional");
        }
    }

    private static IEnumerable<MemberInfo> LayoutMembers(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var f in type.GetFields(flags))
            if (!f.IsInitOnly && !f.Name.Contains('<') && (f.IsPublic || f.IsDefined(typeof(LayoutFieldAttribute), true))) yield return f;
    }

    private void BindReferences()
    {
        foreach (var (component, member, text, path) in _references)
        {
            var type = MemberType(member);
            var element = ValueParser.ElementType(type);
            if (element == null)
            {
                // An empty reference is a way of leaving it out, and only an optional one may be left out.
                if (text.Length == 0 && !member.IsDefined(typeof(OptionalAttribute), true))
                    throw Fail(path, $"'{member.Name}' is empty (a {type.Name} is needed); give it, or mark the field optional");
                SetMember(component, member, text.Length == 0 ? null : Resolve(text, type, component.gameObject, path, member.Name));
                continue;
            }
            var parts = text.Length == 0 ? Array.Empty<string>() : text.Split(';');
            var list = NewSequence(component, member, type, parts.Length);
            for (int i = 0; i < parts.Length; i++) Put(list, i, Resolve(parts[i].Trim(), element, component.gameObject, path, member.Name));
            SetMember(component, member, list);
        }
    }

    private object Resolve(string text, Type type, GameObject context, string path, string setting)
    {
        if (type == typeof(Template))
        {
            if (!text.StartsWith('@')) throw Fail(path, $"'{setting}' takes a template as @Name, not '{text}'");
            return _library.GetTemplate(text[1..]) ?? throw Fail(path, $"'{setting}' names a missing template '{text}'");
        }
        var target = FindObject(text, context) ?? throw Fail(path, $"'{setting}' refers to a missing object '{text}'");
        if (type == typeof(GameObject)) return target;
        return target.GetComponent(type) ?? throw Fail(path, $"'{setting}' refers to '{text}', which has no {type.Name}");
    }

    private GameObject? FindObject(string text, GameObject context)
    {
        if (text == ".") return context;
        if (!text.StartsWith('/') && context.Find(text) is GameObject local) return local;
        // Otherwise an exact path from a root: of this file (a template's own root), then of the scene being built
        // and the kept objects. While a scene is built the outgoing one is still alive, with roots of the same
        // names, so only a template built during play looks among every object alive.
        var parts = text.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var others = _sceneRoots != null ? _sceneRoots.Concat(_app.Tree.Roots.Where(r => r.IsPersistent)) : _app.Tree.Roots;
        foreach (var root in _roots.Concat(others))
        {
            if (root.Name != parts[0] || root.IsDestroyed) continue;
            GameObject? node = root;
            for (int i = 1; i < parts.Length && node != null; i++) node = node.Child(parts[i]);
            if (node != null) return node;
        }
        return null;
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue((type, name), out var cached)) return cached;
            // The member's own name, its first letter in either case (spriteName sets SpriteName) and nothing looser;
            // public members, or others marked for layouts.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            MemberInfo? found = Member(type, name, flags);
            if (found == null && name.Length > 0 && char.IsLower(name[0]))
                found = Member(type, char.ToUpperInvariant(name[0]) + name[1..], flags);
            MemberCache[(type, name)] = found;
            return found;
        }
    }

    private static MemberInfo? Member(Type type, string name, BindingFlags flags)
    {
        {
            MemberInfo? found = null;
            for (var t = type; t != null && found == null; t = t.BaseType)
            {
                var prop = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
                if (prop != null && prop.CanWrite && prop.GetIndexParameters().Length == 0 && Bindable(prop, prop.SetMethod!.IsPublic)) found = prop;
                else if (t.GetField(name, flags | BindingFlags.DeclaredOnly) is FieldInfo f && !f.IsInitOnly && !f.Name.Contains('<') && Bindable(f, f.IsPublic)) found = f;
            }
            return found;
        }
    }

    private static bool Bindable(MemberInfo member, bool isPublic) => isPublic || member.IsDefined(typeof(LayoutFieldAttribute), true);

    /// <summary>
    /// An empty array or list for a setting: an array made from the member's own array type, a list the component's
    /// own (its field's <c>= new()</c>), emptied. Code compiled ahead of time has those, where a list or an array of
    /// an element type made at run time may lack its constructor there.
    /// </summary>
    private static IList NewSequence(Component component, MemberInfo member, Type type, int length)
    {
        if (type.IsArray) return Array.CreateInstanceFromArrayType(type, length);
        if ((member is PropertyInfo p ? (p.CanRead ? p.GetValue(component) : null) : ((FieldInfo)member).GetValue(component)) is IList own)
        {
            own.Clear();
            return own;
        }
        return (IList)Activator.CreateInstance(type)!;
    }

    private static void Put(IList sequence, int index, object? item)
    {
        if (sequence is Array array) array.SetValue(item, index);
        else sequence.Add(item);
    }

    private static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    private static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is PropertyInfo p) p.SetValue(target, value);
        else ((FieldInfo)m).SetValue(target, value);
    }

    private float Float(string v, string path, string key) =>
        ValueParser.TryParse(v, typeof(float), out var f) ? (float)f! : throw Fail(path, $"'{v}' is not a number for '{key}'");

    private bool Bool(string v, string path, string key) =>
        ValueParser.TryParse(v, typeof(bool), out var b) ? (bool)b! : throw Fail(path, $"'{v}' is not true or false for '{key}'");

    private LayoutException Fail(string path, string problem) => new(_file, path, problem);
}
