using Numora.Foundation;
using System.Globalization;
using Numora.Engine.Core;
using Numora.Engine.Storage;
using Numora.Parents;
using Numora.Persistence;
using Numora.Tests.Shell;

namespace Numora.Tests.Parents;

/// <summary>The family list against child folders that hold real stores: no folder ever reaches another child.</summary>
public sealed class FamilyListTests
{
    private const string Marker = "family_test_marker";

    /// <summary>A child folder with a store of its own: the profile's name and a marker that says whose it is.</summary>
    private static void ChildFolder(string root, int id, string? name)
    {
        string folder = Path.Combine(root, Children.FolderName, id.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        using var log = new EngineLog();
        using var prefs = new Preferences(Path.Combine(folder, "preferences.sqlite"), log);
        if (name != null) prefs.SetString(LocalStorageKeys.PLAYER_NAME, name);
        prefs.SetInt(Marker, id);
    }

    private static int MarkerOf(Child child)
    {
        Children.Select(child);
        return LocalStorage.Instance.GetIntOrDefault(Marker);
    }

    private const string Leo = """{ "Id": 2, "Name": "Leo", "Avatar": 2 }""";

    public static TheoryData<string, string?, int, string, bool, int, int> Lists => new()
    {
        // case, children.json (null: none), the top folder id (folders 2..top, Leo and Ada and then unnamed), family, kept aside, new id, warnings
        { "truncated", """{ "Children": [ { "Id": 1, "Name": "Mia" }, { "Id": 2, "Na""", 3, "1:Child 1 2:Leo 3:Ada", true, 4, 0 },
        { "empty", "", 3, "1:Child 1 2:Leo 3:Ada", true, 4, 0 },
        { "not a list", """{ "Children": 7 }""", 2, "1:Child 1 2:Leo", true, 3, 0 },
        { "shortened", $$"""{ "Children": [ { "Id": 1, "Name": "Mia" }, {{Leo}} ] }""", 3, "1:Mia 2:Leo 3:Ada", false, 4, 1 },
        { "bad entries", $$"""{ "Children": [ { "Name": "NoId" }, { "Id": null }, { "Id": "3" }, { "Id": 2.5 }, { "Id": -4 }, 12, {{Leo}}, {{Leo}} ] }""", 3, "1:Child 1 2:Leo 3:Ada", false, 4, 8 },
        { "extra folders, no list", null, 3, "1:Child 1 2:Leo 3:Ada", false, 4, 2 },
        { "top id", """{ "Children": [ { "Id": 1, "Name": "Mia" }, { "Id": 2147483647, "Name": "Top" } ] }""", 1, "1:Mia 2147483647:Top", false, 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_list_that_reads_badly_or_short_is_completed_from_the_folders_and_a_new_child_gets_a_folder_of_their_own(
        string @case, string? list, int topFolder, string family, bool keptAside, int newId, int warnings)
    {
        using var g = new ShellGame();
        string root = g.Game.DataDirectory;
        for (int id = 2; id <= topFolder; id++) ChildFolder(root, id, id switch { 2 => "Leo", 3 => "Ada", _ => null });
        if (@case == "top id") ChildFolder(root, int.MaxValue, "Top");
        if (list != null) File.WriteAllText(g.Game.DataFile(Children.ListFile), list);
        // Neither a folder without a number of its own nor an empty one is a child.
        Directory.CreateDirectory(Path.Combine(root, Children.FolderName, "notes"));
        Directory.CreateDirectory(Path.Combine(root, Children.FolderName, "03"));
        g.Launch(dismissPrivacy: false);

        string Shown() => string.Join(" ", Children.All().Select(c => $"{c.Id}:{c.Name}"));
        Assert.Equal(family, Shown());
        Assert.Equal(keptAside, Directory.GetFiles(root, Children.ListFile + ".unreadable-*").Length == 1);
        Assert.Equal(warnings, g.App.Log.Recent.Count(l => l.Contains("WARN") && (l.Contains("children list entry") || l.Contains("offered back"))));
        // Each folder's store is its own child's, before and after a child is added.
        var earlier = Children.All().Where(c => !c.IsFirst).ToList();
        Assert.All(earlier, child => Assert.Equal(child.Id, MarkerOf(child)));
        var added = Children.Add("Zed", 5);
        Assert.True(added.Done, added.Why);
        Assert.Equal(newId, added.Child!.Id);
        Assert.Equal(0, MarkerOf(added.Child));
        Assert.All(earlier, child => Assert.Equal(child.Id, MarkerOf(child)));

        // What was rebuilt or offered back is in the list now, and the next start reads it whole and quietly.
        g.Game.Restart();
        g.Launch(dismissPrivacy: false);
        Assert.Equal(family + $" {newId}:Zed", Shown());
        Assert.DoesNotContain(g.App.Log.Recent, l => l.Contains("children list") || l.Contains("offered back"));
    }

    [Fact]
    public void An_id_never_comes_back_once_a_removed_childs_folder_holds_it()
    {
        using var g = new ShellGame().Launch();
        var leo = Children.Add("Leo", 2).Child!;
        ChildFolder(g.Game.DataDirectory, leo.Id, "Leo");
        Assert.True(Children.Remove(leo.Id).Done);
        var next = Children.Add("Ada", 3).Child!;
        Assert.NotEqual(leo.Id, next.Id);
        Assert.Equal(0, MarkerOf(next));
    }

    internal static ParentsCornerScript OpenChildrenPage(ShellGame g)
    {
        g.Host.Tap("ParentsButton");
        g.Host.Step(0.5f);
        var corner = g.Host.Get<ParentsCornerScript>("Parents");
        g.Host.Type(corner.Gate.Answer.ToString(CultureInfo.InvariantCulture));
        g.Host.Tap("ParentsCornerScript.m_GateOkButton");
        g.Host.Tap("ParentsCornerScript.m_ChildrenTab");
        return corner;
    }

    private static void TypeName(ShellGame g, string name)
    {
        g.Host.Tap("ParentsCornerScript.m_ChildNameInput");
        g.Host.Type(name);
    }

    private static string Result(ShellGame g) => g.Host.Text("ParentsCornerScript.m_lbl_ChildrenResult");

    /// <summary>Every file and folder under the data folder, but the logs: what a failed change must leave as it was.</summary>
    private static string[] Tree(string root) => Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(root, p)).Where(p => !p.StartsWith("logs", StringComparison.Ordinal) && !p.Contains("preferences.sqlite")).Order().ToArray();

    [Theory]
    [InlineData("en", "Could not add Zed: ", "is a folder, not a file", "Could not rename Child 1: ")]
    [InlineData("es", "No se pudo añadir a Zed: ", "es una carpeta, no un archivo", "No se pudo cambiar el nombre de Niño 1: ")]
    public void With_the_list_a_folder_adding_and_renaming_say_they_could_not_and_leave_nothing_behind(string language, string couldNotAdd, string why, string couldNotRename)
    {
        using var g = new ShellGame(new() { ["Language"] = language }).Launch();
        Directory.CreateDirectory(g.Game.DataFile(Children.ListFile));
        OpenChildrenPage(g);
        var before = Tree(g.Game.DataDirectory);

        TypeName(g, "Zed");
        g.Host.Tap("ParentsCornerScript.m_AddChildButton");
        Assert.StartsWith(couldNotAdd, Result(g));
        Assert.EndsWith(why, Result(g));
        g.Host.Tap("Child_0/RenameButton");
        Assert.StartsWith(couldNotRename, Result(g));
        Assert.Equal(before, Tree(g.Game.DataDirectory));
        Assert.Single(Children.All());
    }

    [Fact]
    public void A_child_whose_folder_cannot_be_set_aside_stays_and_the_corner_says_why()
    {
        using var g = new ShellGame().Launch();
        var leo = Children.Add("Leo", 2).Child!;
        ChildFolder(g.Game.DataDirectory, leo.Id, "Leo");
        // Something that is not a folder where removed children's folders go.
        File.WriteAllText(Path.Combine(g.Game.DataDirectory, Children.FolderName, "removed"), "");
        OpenChildrenPage(g);
        var before = Tree(g.Game.DataDirectory);

        g.Host.Tap("Child_1/RemoveButton");
        g.Host.Tap("AlertButton_Remove");
        Assert.StartsWith("Could not remove Leo: ", Result(g));
        Assert.Equal(before, Tree(g.Game.DataDirectory));
        Assert.Equal(new[] { "Child 1", "Leo" }, Children.All().Select(c => c.Name));
        Assert.Equal(leo.Id, MarkerOf(Children.All()[1]));
    }

    [Fact]
    public void Two_removals_in_one_second_keep_both_folders_aside()
    {
        using var g = new ShellGame().Launch();
        var ids = new[] { "Leo", "Ada" }.Select(n => Children.Add(n, 1).Child!.Id).ToList();
        foreach (int id in ids) ChildFolder(g.Game.DataDirectory, id, null);
        // The same child's folder already set aside in this very second (and the next): the new one goes beside them.
        string removed = Path.Combine(g.Game.DataDirectory, Children.FolderName, "removed");
        foreach (var at in new[] { DateTime.UtcNow, DateTime.UtcNow.AddSeconds(1) })
            Directory.CreateDirectory(Path.Combine(removed, $"{ids[0]}-{at:yyyyMMddHHmmss}"));

        var asides = ids.Select(id => Children.Remove(id)).ToList();
        Assert.All(asides, a => Assert.True(a.Done, a.Why));
        Assert.All(asides, a => Assert.True(File.Exists(Path.Combine(a.Aside!, "preferences.sqlite"))));
        Assert.Equal(4, Directory.GetDirectories(removed).Length);
    }

    [MountFact]
    public void With_the_children_folder_read_only_adding_says_so_and_the_list_is_as_it_was()
    {
        using var g = new ShellGame().Launch();
        Children.Add("Leo", 2);
        string list = File.ReadAllText(g.Game.DataFile(Children.ListFile));
        OpenChildrenPage(g);
        using var mount = Mount.ReadOnly(Path.Combine(g.Game.DataDirectory, Children.FolderName));
        var before = Tree(g.Game.DataDirectory);

        TypeName(g, "Zed");
        g.Host.Tap("ParentsCornerScript.m_AddChildButton");
        Assert.StartsWith("Could not add Zed: ", Result(g));
        Assert.Contains("Read-only", Result(g));
        Assert.Equal(list, File.ReadAllText(g.Game.DataFile(Children.ListFile)));
        Assert.Equal(before, Tree(g.Game.DataDirectory));
    }

    [Fact]
    public void A_default_name_follows_the_language_until_the_list_keeps_it_and_is_then_never_changed()
    {
        using var g = new ShellGame(new() { ["Language"] = "es" }).Launch();
        Assert.Equal("Niño 1", Children.CurrentChild.Name);
        LanguageChoice.Use(g.App, GameTexts.English);
        // Never written anywhere yet: it is no name anyone gave, and speaks the language of the moment.
        Assert.Equal("Child 1", Children.All()[0].Name);

        LanguageChoice.Use(g.App, GameTexts.For("es"));
        Children.Add("Leo", 2);
        // A folder the list misses comes back named in the language of the moment too.
        ChildFolder(g.Game.DataDirectory, 7, null);
        Assert.Equal(new[] { "Niño 1", "Leo", "Niño 7" }, Children.All().Select(c => c.Name));
        LanguageChoice.Use(g.App, GameTexts.English);
        Assert.Equal(new[] { "Niño 1", "Leo", "Niño 7" }, Children.All().Select(c => c.Name));
    }
}
