using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Numora.Engine.Core;

namespace Numora.Engine.Layout;

/// <summary>The component types a layout may name, by class name.</summary>
/// <remarks>
/// Layouts find their types, fields and properties by name at run time. A trimmed or ahead-of-time compiled
/// build keeps that working by keeping the registered assemblies whole: the game lists each of them, the
/// engine's included, as a TrimmerRootAssembly.
/// </remarks>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "registered assemblies are kept whole (TrimmerRootAssembly)")]
[UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "registered assemblies are kept whole (TrimmerRootAssembly)")]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "registered assemblies are kept whole (TrimmerRootAssembly)")]
public sealed class ComponentCatalog
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public ComponentCatalog() => RegisterAssembly(typeof(Component).Assembly);

    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            if (_types.TryGetValue(t.Name, out var existing) && existing != t)
                throw new InvalidOperationException($"two component types are named {t.Name}: {existing.FullName} and {t.FullName}");
            _types[t.Name] = t;
        }
    }

    public void Register([DynamicallyAccessedMembers(LayoutBuilder.BoundMembers)] Type type) => _types[type.Name] = type;

    public Type? Find(string name) => _types.GetValueOrDefault(name);
}
