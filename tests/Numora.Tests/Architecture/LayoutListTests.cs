using System.Collections;
using System.Reflection;
using Numora.Engine.Core;
using Numora.Engine.Layout;

namespace Numora.Tests.Architecture;

/// <summary>
/// A list set from markup is filled into the component's own list: the build compiled ahead of time cannot make a
/// list type it never saw made. A list field without its own <c>= new()</c> would work here and fail only there.
/// </summary>
public class LayoutListTests
{
    [Fact]
    public void Every_list_a_layout_can_set_starts_as_the_components_own()
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var missing = new List<string>();
        foreach (var type in new[] { typeof(Component).Assembly, typeof(Numora.Common.Narrator).Assembly }.SelectMany(a => a.GetTypes())
                     .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.ContainsGenericParameters
                         && t.GetConstructor(Type.EmptyTypes) != null))
        {
            var lists = type.GetFields(flags)
                .Where(f => !f.IsInitOnly && !f.Name.Contains('<') && (f.IsPublic || f.IsDefined(typeof(LayoutFieldAttribute), true))
                    && !f.FieldType.IsArray && typeof(IList).IsAssignableFrom(f.FieldType))
                .ToList();
            if (lists.Count == 0) continue;
            var made = Activator.CreateInstance(type)!;
            missing.AddRange(lists.Where(f => f.GetValue(made) == null).Select(f => $"{type.FullName}.{f.Name}"));
        }
        Assert.True(missing.Count == 0, "give these list fields their own '= new()':\n" + string.Join("\n", missing));
    }
}
