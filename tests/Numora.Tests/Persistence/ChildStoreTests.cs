using System.Globalization;
using Microsoft.Data.Sqlite;
using Numora.Engine.Storage;
using Numora.Foundation;
using Numora.Parents;
using Numora.Persistence;
using Numora.Questions;
using Numora.Tests.Parents;
using Numora.Tests.Shell;

namespace Numora.Tests.Persistence;

/// <summary>Each child's store on a real data folder: its trouble is told, and a damaged one's kept copy comes back.</summary>
public sealed class ChildStoreTests
{
    private static void Answer(int questionId, bool right) =>
        QuestionStatModel.getInstance().questionStatsForQuestionId(new Question { QuestionId = questionId, OperationType = 1 },
            right ? Constants.AnswerStatus.kCorrect : Constants.AnswerStatus.kWrong);

    private static ParentsCornerScript OpenSettings(ShellGame g)
    {
        var corner = FamilyListTests.OpenChildrenPage(g);
        g.Host.Tap("ParentsCornerScript.m_SettingsTab");
        return corner;
    }

    private static string Notice(ShellGame g) => g.Host.Text("ParentsCornerScript.m_lbl_StoreNotice");

    [MountFact]
    public void A_second_child_whose_folder_is_read_only_is_told_once_and_the_corner_says_so()
    {
        using var g = new ShellGame().Launch();
        var leo = Children.Add("Leo", 2).Child!;
        using var readOnly = Mount.ReadOnly(Children.FolderOf(leo));
        Children.Select(leo);
        Children.Picked = true;
        g.Host.LoadScene("SplashScene");
        g.Host.Step(1f);

        Assert.True(g.App.Alerts.IsOpen);
        Assert.Equal("Saving", g.Host.Text("NativeAlert/Box/Title"));
        Assert.Contains("cannot save right now", g.Host.Text("NativeAlert/Box/Message"));
        g.Host.Tap("AlertButton_OK");
        g.Host.Step(0.5f);
        // Play goes on in memory, and what fails next is not said again.
        Answer(3, right: true);
        Answer(3, right: true);
        g.Host.Step(0.5f);
        Assert.False(g.App.Alerts.IsOpen);
        Assert.Equal(2, PlayerProfile.GetQuestionStatCorrect("3"));

        // Leo's own first run asks for the privacy choice too.
        if (g.Host.IsVisible("SplashSceneScript.m_PrivacyOkButton")) g.Host.Tap("SplashSceneScript.m_PrivacyOkButton");
        OpenSettings(g);
        Assert.Contains("cannot save right now", Notice(g));
        Assert.False(g.Host.IsVisible("ParentsCornerScript.m_RetryKeptButton"));
    }

    [Fact]
    public void In_Spanish_the_engine_tells_of_a_damaged_store_in_Spanish_and_its_button_keeps_its_name()
    {
        using var g = new ShellGame(new() { ["Language"] = "es" }).Launch();
        Answer(3, right: true);
        g.Game.Host.Dispose();
        DamageIndex(g.Game.DataFile("preferences.sqlite"));

        g.Game.Restart();
        g.Launch(dismissPrivacy: false);
        string kept = Assert.Single(KeptProgress.CopiesIn(g.Game.DataDirectory));
        Assert.Equal("Progreso guardado", g.Host.Text("NativeAlert/Box/Title"));
        Assert.Equal($"Numora no pudo leer el progreso guardado. Se guarda aparte como {kept} y se empieza de nuevo.", g.Host.Text("NativeAlert/Box/Message"));
        Assert.Equal("Vale", g.Host.Text("NativeAlert/Box/AlertButton_OK/Label"));
        g.Host.Tap("AlertButton_OK");
        Assert.False(g.App.Alerts.IsOpen);
    }

    /// <summary>Makes the store damaged the way a torn disk write does, in an index SQLite checks but a plain read does not use.</summary>
    private static void DamageIndex(string path)
    {
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=DELETE; CREATE INDEX prefs_by_kind ON prefs(kind);";
            cmd.ExecuteNonQuery();
        }
        long root, pageSize;
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False;Mode=ReadOnly"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = 'prefs_by_kind';";
            root = (long)cmd.ExecuteScalar()!;
            cmd.CommandText = "PRAGMA page_size;";
            pageSize = (long)cmd.ExecuteScalar()!;
        }
        SqliteConnection.ClearAllPools();
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        file.Position = (root - 1) * pageSize;
        file.Write(Enumerable.Repeat((byte)0xA5, (int)pageSize).ToArray());
    }

    [Fact]
    public void A_damaged_store_is_told_on_the_next_screen_and_its_kept_copy_is_merged_back_from_the_corner()
    {
        using var g = new ShellGame().Launch();
        PlayerProfile.PlayerName = "Mia";
        for (int i = 0; i < 4; i++) Answer(3, right: true);
        Answer(5, right: false);
        Settings.get().iBestScore = 700;
        // As a copy kept by a build from before the bank changed holds it.
        LocalStorage.Instance.SetInt("22_Correct", 2);
        g.Game.Host.Dispose();
        DamageIndex(g.Game.DataFile("preferences.sqlite"));

        g.Game.Restart();
        g.Launch(dismissPrivacy: false);
        string kept = Assert.Single(KeptProgress.CopiesIn(g.Game.DataDirectory));
        Assert.True(g.App.Alerts.IsOpen);
        Assert.Equal("Saved progress", g.Host.Text("NativeAlert/Box/Title"));
        Assert.Equal($"Numora could not read the saved progress. It is kept as {kept}; a fresh start was made.", g.Host.Text("NativeAlert/Box/Message"));
        g.Host.Tap("AlertButton_OK");
        g.Host.Step(0.5f);
        if (g.Host.IsVisible("SplashSceneScript.m_PrivacyOkButton")) g.Host.Tap("SplashSceneScript.m_PrivacyOkButton");
        Assert.Equal((0, ""), (PlayerProfile.GetQuestionStatCorrect("3"), PlayerProfile.PlayerName));

        // Play since the fresh start adds to what comes back; a best score kept higher wins.
        Answer(3, right: true);
        Settings.get().iBestScore = 300;
        OpenSettings(g);
        Assert.True(g.Host.IsVisible("ParentsCornerScript.m_RetryKeptButton"));
        Assert.Contains(kept, Notice(g));
        g.Host.Tap("ParentsCornerScript.m_RetryKeptButton");

        Assert.Matches(@"^[0-9]+ of the [0-9]+ saved values read from the kept copy are back in Child 1's progress\. ", Notice(g));
        Assert.Equal((5, 1, "Mia", 700), (PlayerProfile.GetQuestionStatCorrect("3"), PlayerProfile.GetQuestionStatWrong("5"), PlayerProfile.PlayerName, Settings.get().iBestScore));
        Assert.Equal((2, 0), (PlayerProfile.GetQuestionStatCorrect("1"), LocalStorage.Instance.GetInt("22_Correct")));
        Assert.False(g.Host.IsVisible("ParentsCornerScript.m_RetryKeptButton"));
        Assert.Empty(KeptProgress.CopiesIn(g.Game.DataDirectory));
        Assert.Single(Directory.GetFiles(g.Game.DataDirectory, "preferences.sqlite.merged-*"));

        // Merged for good: a relaunch reads it all from the store, and tells nothing.
        g.Relaunch();
        Assert.Equal((5, "Mia"), (PlayerProfile.GetQuestionStatCorrect("3"), PlayerProfile.PlayerName));
        Assert.False(g.App.Alerts.IsOpen);
    }

    [Fact]
    public void A_kept_copy_that_reads_only_in_part_gives_back_what_reads()
    {
        string dir = Numora.Tests.Support.GameTestApp.NewTempDirectory("numora-kept-");
        try
        {
            string path = Path.Combine(dir, "preferences.sqlite");
            using (var log = new Numora.Engine.Core.EngineLog())
            using (var prefs = new Preferences(path, log))
                for (int i = 0; i < 3000; i++) prefs.SetInt("k" + i.ToString("D5", CultureInfo.InvariantCulture), i);
            // The last page written over: the rows before it still read.
            var bytes = File.ReadAllBytes(path);
            Array.Fill(bytes, (byte)0xA5, bytes.Length - 4096, 4096);
            File.WriteAllBytes(path, bytes);

            var read = Preferences.ReadEntries(path);
            Assert.NotNull(read.StoppedBy);
            Assert.InRange(read.Entries.Count, 1, 2999);
            Assert.All(read.Entries, e => Assert.Equal(int.Parse(e.Key[1..], CultureInfo.InvariantCulture), e.Value));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
