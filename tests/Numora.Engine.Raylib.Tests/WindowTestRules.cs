using System.Reflection;

namespace Numora.Engine.Raylib.Tests;

public sealed class WindowTestRules
{
    /// <summary>A plain [Fact] in the window collection would fail, not skip, on a machine with no display and no Xvfb.</summary>
    [Fact]
    public void Every_test_that_draws_in_the_window_skips_where_no_window_can_open()
    {
        static bool InWindowCollection(Type t) => typeof(WindowTestBase).IsAssignableFrom(t) || t.GetCustomAttributesData()
            .Any(a => a.AttributeType == typeof(CollectionAttribute) && Equals(a.ConstructorArguments[0].Value, WindowCollection.Name));
        var loose = typeof(WindowFixture).Assembly.GetTypes().Where(InWindowCollection)
            .SelectMany(t => t.GetMethods())
            .Where(m => m.GetCustomAttribute<FactAttribute>() is { } fact && fact is not (WindowFactAttribute or WindowTheoryAttribute))
            .Select(m => m.DeclaringType!.Name + "." + m.Name)
            .ToList();
        Assert.Empty(loose);
    }
}
