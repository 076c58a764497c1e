using System.Xml.Linq;

namespace Numora.Tests.Packaging;

/// <summary>The window class, the menu entry, the AppStream metainfo and the icons all go by one desktop id.</summary>
public sealed class DesktopIdTests
{
    internal static string Repository
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Numora.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("no Numora.sln above " + AppContext.BaseDirectory);
        }
    }

    private static string Packaging => Path.Combine(Repository, "packaging");

    [Fact]
    public void The_menu_entry_and_the_metainfo_use_the_window_s_class()
    {
        var id = Frontends.DesktopId;
        var entry = File.ReadAllLines(Path.Combine(Packaging, id + ".desktop"))
            .Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal(id, entry["StartupWMClass"]);
        Assert.Equal(id, entry["Icon"]);

        var component = XDocument.Load(Path.Combine(Packaging, id + ".metainfo.xml")).Root!;
        Assert.Equal(id, component.Element("id")!.Value);
        Assert.Equal(id + ".desktop", component.Element("launchable")!.Value);
        Assert.Equal(id, component.Element("icon")!.Value);
    }

    [Fact]
    public void The_metainfo_s_newest_release_is_this_version_with_the_changelog_s_date()
    {
        var version = typeof(CommandLine).Assembly.GetName().Version!.ToString(3);
        var newest = XDocument.Load(Path.Combine(Packaging, Frontends.DesktopId + ".metainfo.xml")).Root!
            .Element("releases")!.Elements("release").First();
        Assert.Equal(version, newest.Attribute("version")!.Value);
        var changelog = File.ReadAllLines(Path.Combine(Repository, "CHANGELOG.md"));
        Assert.Contains($"## {version} - {newest.Attribute("date")!.Value}", changelog);
    }
}
