using System.Globalization;
using Numora.Foundation;
using Numora.Parents;
using Numora.Persistence;
using Numora.Questions;
using Numora.Reports;
using Numora.Tests.Shell;

namespace Numora.Tests.Parents;

public class ChildrenTests
{
    private static void Answer(int questionId, bool right) =>
        QuestionStatModel.getInstance().questionStatsForQuestionId(new Question { QuestionId = questionId, OperationType = 1 },
            right ? Constants.AnswerStatus.kCorrect : Constants.AnswerStatus.kWrong);

    [Fact]
    public void The_next_child_is_not_credited_with_the_last_child_s_practice_time()
    {
        using var g = new ShellGame().Launch();
        var leo = Children.Add("Leo", 2).Child!;
        Answer(3, right: true);
        g.Host.Clock.Advance(10);
        Answer(4, right: true);
        var today = DailyHistory.DayOf(g.Host.Clock.UtcNow);
        Assert.Equal(10, DailyHistory.Day(today, LocalStorage.Instance).Seconds);

        g.Host.Clock.Advance(10);
        Children.Select(leo);
        Answer(3, right: true);
        g.Host.Clock.Advance(10);
        Answer(4, right: true);
        // Leo's first answer starts his practice time; the ten seconds before it were Mia's.
        Assert.Equal(new DayRecord(today, 2, 0, 10), DailyHistory.Day(today, LocalStorage.Instance));
    }

    [Fact]
    public void Two_childrens_statistics_best_scores_profiles_and_secured_files_are_kept_apart()
    {
        using var g = new ShellGame().Launch();
        string root = g.App.DataDirectory;
        PlayerProfile.PlayerName = "Mia";
        Answer(3, right: true);
        Settings.get().iBestScore = 500;
        Settings.get().iReviveCounts = 2;
        Assert.Single(Children.All());
        Assert.False(File.Exists(Path.Combine(root, Children.ListFile)), "one child changes nothing on disk");

        var leo = Children.Add("  Leo ", 2).Child!;
        Assert.Equal(new[] { "Mia", "Leo" }, Children.All().Select(c => c.Name));
        Children.Select(leo);
        Assert.Equal((0, 0, "", 0), (PlayerProfile.GetQuestionStatCorrect("3"), Settings.get().iBestScore, PlayerProfile.PlayerName, Settings.get().iReviveCounts));
        Answer(3, right: false);
        Answer(3, right: false);
        Settings.get().iBestScore = 900;
        Settings.get().iReviveCounts = 7;
        string leoFolder = Path.Combine(root, Children.FolderName, leo.Id.ToString(CultureInfo.InvariantCulture));
        Assert.True(File.Exists(Path.Combine(leoFolder, "preferences.sqlite")));
        Assert.True(File.Exists(Path.Combine(leoFolder, JSONLocalStorage.FILE_NAME)));

        Children.Select(Children.All()[0]);
        Assert.Equal((1, 0, 500, "Mia", 2), (PlayerProfile.GetQuestionStatCorrect("3"), PlayerProfile.GetQuestionStatWrong("3"),
            Settings.get().iBestScore, PlayerProfile.PlayerName, Settings.get().iReviveCounts));

        // A relaunch asks who plays; Leo's choice brings back Leo's own data.
        g.Relaunch();
        Assert.True(g.Host.IsVisible("ChildPicker"));
        Assert.Equal(new[] { "Mia", "Leo" }, g.Host.Get<ChildPickerScript>("ChildPicker").Shown.Select(c => c.Name));
        Assert.Equal("Leo", g.Host.Text("ChildPicker/Card/Slot_1/Name"));
        g.Host.Tap("ChildPicker/Card/Slot_1");
        g.Host.Step(3);
        Assert.False(g.Host.IsVisible("ChildPicker"));
        Assert.Equal((2, 900, 7), (PlayerProfile.GetQuestionStatWrong("3"), Settings.get().iBestScore, Settings.get().iReviveCounts));

        // The export holds both, each with their own counts.
        string csv = Path.Combine(root, "both.csv");
        StatsExport.WriteEveryChild(csv);
        var rows = Numora.Tests.Support.Csv.Read(csv).Rows.Where(r => r["question"] == "0 + 2").ToList();
        Assert.Equal(new[] { ("Mia", "1", "0"), ("Leo", "0", "2") }, rows.Select(r => (r["child"], r["right"], r["wrong"])));
    }

    [Fact]
    public void With_one_child_the_home_screen_shows_no_picker()
    {
        using var g = new ShellGame().Launch();
        Assert.False(g.Host.IsVisible("ChildPicker"));
        g.Host.Tap("SplashSceneScript.m_PlayButton");
    }

    [Fact]
    public void The_parents_corner_adds_renames_and_removes_children_and_sets_a_removed_childs_data_aside()
    {
        using var g = new ShellGame().Launch();
        FamilyListTests.OpenChildrenPage(g);
        Assert.False(g.Host.IsVisible("Child_0/RemoveButton"));

        g.Host.Tap("ParentsCornerScript.m_AddChildButton");
        Assert.Equal("Type a name first.", g.Host.Text("ParentsCornerScript.m_lbl_ChildrenResult"));
        foreach (string name in new[] { "Ada", "Bo" })
        {
            g.Host.Tap("ParentsCornerScript.m_ChildNameInput");
            g.Host.Type(name);
            g.Host.Tap("ParentsCornerScript.m_AddChildButton");
        }
        Assert.Equal(new[] { "Child 1", "Ada", "Bo" }, Children.All().Select(c => c.Name));
        Assert.Equal("Child 1 (playing)", g.Host.Text("Child_0/Name"));

        g.Host.Tap("ParentsCornerScript.m_ChildNameInput");
        g.Host.Type("Sam");
        g.Host.Tap("Child_0/RenameButton");
        Assert.Equal("Sam", Children.All()[0].Name);

        string boFolder = Children.FolderOf(Children.All()[2]);
        File.WriteAllText(Path.Combine(boFolder, "marker"), "kept");
        g.Host.Tap("Child_2/RemoveButton");
        g.Host.Tap("AlertButton_Cancel");
        Assert.Equal(3, Children.All().Count);
        g.Host.Tap("Child_2/RemoveButton");
        g.Host.Tap("AlertButton_Remove");
        Assert.Equal(new[] { "Sam", "Ada" }, Children.All().Select(c => c.Name));
        Assert.False(Directory.Exists(boFolder));
        var aside = Directory.GetDirectories(Path.Combine(g.App.DataDirectory, Children.FolderName, "removed")).Single();
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "marker")));
        Assert.False(g.Host.IsVisible("Child_2"));
    }

    [Fact]
    public void The_name_field_shows_its_hint_untapped_and_a_full_family_says_so_in_place_of_Add()
    {
        using var g = new ShellGame().Launch();
        FamilyListTests.OpenChildrenPage(g);
        Assert.Equal("a child's name", g.Host.Text("ChildrenPage/NameInput/Text"));
        Assert.False(g.Host.IsVisible("ChildrenPage/FamilyFull"));
        foreach (string name in new[] { "Ada", "Bo", "Cy" })
        {
            g.Host.Tap("ParentsCornerScript.m_ChildNameInput");
            g.Host.Type(name);
            g.Host.Tap("ParentsCornerScript.m_AddChildButton");
        }
        Assert.False(g.Host.IsVisible("ParentsCornerScript.m_AddChildButton"));
        Assert.Equal($"{Children.MaxChildren} children is the most. Remove one to add another.", g.Host.Text("ChildrenPage/FamilyFull"));
    }

    [Fact]
    public void An_unreadable_list_of_children_leaves_the_first_child_playing_and_says_why()
    {
        using var g = new ShellGame();
        File.WriteAllText(g.Game.DataFile(Children.ListFile), "{ not json");
        g.Launch();
        Assert.Single(Children.All());
        Assert.True(g.Game.Logged("cannot be read"));
        Assert.False(g.Host.IsVisible("ChildPicker"));
    }

    [Theory]
    [InlineData("  Leo  ", "Leo")]
    [InlineData("Ana\nBel", "AnaBel")]
    [InlineData("   ", null)]
    [InlineData("Abcdefghijklmnopqrstuvwxyz", "Abcdefghijklmnopqrst")]
    public void Typed_names_are_trimmed_and_kept_short(string typed, string? name) => Assert.Equal(name, Children.CleanName(typed));
}
