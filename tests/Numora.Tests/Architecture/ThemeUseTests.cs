using System.Text.RegularExpressions;
using Numora.Engine.Layout;
using Numora.Engine.Platform;

namespace Numora.Tests.Architecture;

/// <summary>The layouts take their colours from the theme by name, so each colour is written once, in Theme.xml.</summary>
public class ThemeUseTests
{
    [Fact]
    public void No_layout_writes_a_colour_the_theme_should_name()
    {
        string layouts = Path.Combine(ResourceFolder.Default().Root, "layouts");
        var written = Directory.EnumerateFiles(layouts, "*.xml", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != Path.GetFileName(Theme.File))
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), "(\\w+)=\"(#[0-9A-Fa-f]{6,8})\"")
                .Select(m => $"{Path.GetRelativePath(layouts, f)}: {m.Value}"))
            .ToList();
        Assert.True(written.Count == 0, "give these colours a name in layouts/Theme.xml and write color=\"$Name\":\n" + string.Join("\n", written));
    }
}
