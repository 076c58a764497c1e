using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.Engine.Hosting;

/// <summary>
/// Finds the object a script step or test means: an object's name, its path, or "Script.field" for
/// the object a script's reference field points at (e.g. "SplashSceneScript.m_PlayButton").
/// </summary>
public static class ObjectLocator
{
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "scripts live in assemblies kept whole (see Layout.ComponentCatalog)")]
    public static GameObject? Find(EngineApp app, string name)
    {
        if (app.Tree.Find(name) is { IsDestroyed: false } direct) return direct;
        int dot = name.IndexOf('.');
        if (dot <= 0 || name.Contains('/')) return null;
        string typeName = name[..dot], field = name[(dot + 1)..];
        foreach (var go in AllObjects(app))
        {
            foreach (var c in go.Components)
            {
                if (c.GetType().Name != typeName) continue;
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                object? value = c.GetType().GetField(field, flags)?.GetValue(c) ?? c.GetType().GetProperty(field, flags)?.GetValue(c);
                if (value is GameObject g) return g;
                if (value is Component comp) return comp.gameObject;
            }
        }
        return null;
    }

    public static IEnumerable<GameObject> AllObjects(EngineApp app)
    {
        var stack = new Stack<GameObject>(app.Tree.Roots.Reverse());
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (go.IsDestroyed) continue;
            yield return go;
            for (int i = go.Children.Count - 1; i >= 0; i--) stack.Push(go.Children[i]);
        }
    }

    /// <summary>The touch area a tap on this object means: its own, or the first active one below it.</summary>
    public static TouchArea? TouchAreaOf(GameObject go) =>
        go.GetComponent<TouchArea>() ?? go.GetComponentInChildren<TouchArea>();

    public static Label? LabelOf(GameObject go) =>
        go.GetComponent<Label>() ?? go.GetComponentInChildren<Label>(includeInactive: true);

    /// <summary>Drawn on screen: active all the way up and not faded out by a panel.</summary>
    public static bool IsVisible(GameObject go)
    {
        if (!go.ActiveInHierarchy) return false;
        for (var n = go; n != null; n = n.Parent)
            if (n.GetComponent<Panel>() is { Alpha: <= 0.001f }) return false;
        return true;
    }
}
