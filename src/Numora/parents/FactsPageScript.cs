using System.Globalization;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Learning;
using Numora.Persistence;
using Numora.Reports;

namespace Numora.Parents;

/// <summary>
/// The facts page of the parents' corner: the grid of one operation's facts with each one's status, the
/// reviews due today, the grades' fluency goals for that operation, and the weekly report (PDF) and the
/// answers (CSV) to save.
/// </summary>
public sealed class FactsPageScript : Script
{
    public GameObject[] m_OperationButtons = Array.Empty<GameObject>();
    public GameObject m_LevelStepper = null!;
    public GameObject m_LevelDownButton = null!;
    public GameObject m_LevelUpButton = null!;
    public Label m_lbl_Level = null!;
    public Label m_lbl_Caption = null!;
    public FactGridView m_Grid = null!;
    public Label m_lbl_Due = null!;
    public Label m_lbl_Goals = null!;
    public GameObject m_ReportButton = null!;
    public GameObject m_AttemptsButton = null!;
    public Label m_lbl_SaveResult = null!;
    public SoundManager m_SoundManager = null!;

    public int operation = 1;
    public int level = 1;

    /// <summary>The file the last save wrote, or null.</summary>
    public string? LastSaved { get; private set; }
    public FactGrid? Grid => m_Grid.Shown;

    protected override bool WantsUpdate => false;

    private static readonly string[] Names = { "Facts.Addition", "Facts.Subtraction", "Facts.Multiplication", "Facts.Division" };

    protected override void Start()
    {
        for (int i = 0; i < m_OperationButtons.Length; i++)
        {
            int op = i + 1;
            ScreenUi.OnTap(m_OperationButtons[i], _ => { ScreenUi.TapSound(m_SoundManager); Choose(op, level); });
        }
        ScreenUi.OnTap(m_LevelDownButton, _ => { ScreenUi.TapSound(m_SoundManager); Choose(operation, level - 1); });
        ScreenUi.OnTap(m_LevelUpButton, _ => { ScreenUi.TapSound(m_SoundManager); Choose(operation, level + 1); });
        ScreenUi.OnTap(m_ReportButton, _ => SaveReport());
        ScreenUi.OnTap(m_AttemptsButton, _ => SaveAttempts());
        level = Math.Clamp(StoredGameChoice.Level(), 1, Constants.MaxDiffiLevelValue);
        Choose(operation, level);
    }

    protected override void OnEnable()
    {
        // Shown again after a game: the statuses may have moved.
        if (m_Grid != null && m_Grid.Shown != null) Choose(operation, level);
    }

    public void Choose(int op, int lvl)
    {
        operation = Math.Clamp(op, 1, 4);
        level = Math.Clamp(lvl, 1, Constants.MaxDiffiLevelValue);
        var bank = FactBank.All();
        var model = AttemptLog.Current.Model;
        var grid = FactProgress.For(operation, level, bank, model);
        m_Grid.Show(grid);
        for (int i = 0; i < m_OperationButtons.Length; i++) Highlight(m_OperationButtons[i], i + 1 == operation);
        m_LevelStepper.SetActive(!grid.IsTable);
        m_lbl_Level.Text = Texts.Format("Facts.Level", level);
        int known = grid.Count(FactStatus.Fluent) + grid.Count(FactStatus.Mastered);
        int held = grid.Cells.Count(c => c.Fact != null);
        m_lbl_Caption.Text = grid.IsTable
            ? Texts.Format("Facts.CaptionTable", Children.CurrentChild.Name, Texts.Get(Names[operation - 1]), known, held)
            : Texts.Format("Facts.CaptionLevel", Children.CurrentChild.Name, Texts.Get(Names[operation - 1]), level, known, held);
        var due = FactProgress.DueToday(bank, model, DateOnly.FromDateTime(App.Time.LocalNow));
        m_lbl_Due.Text = due.Count == 0 ? Texts.Get("Facts.NoneDue")
            : Texts.Format("Facts.Due", due.Count) + string.Join(", ", due.Take(8).Select(f => f.Text)) + (due.Count > 8 ? ", ..." : "");
        var goals = FactProgress.GoalsOf(bank, model).Zip(FactProgress.Goals).Select((g, i) => (g.First, g.Second, Index: i))
            .Where(g => g.Second.Operation == operation).Select(g => g.First.Line(g.Index, Texts.Current));
        m_lbl_Goals.Text = string.Join("\n", goals);
    }

    /// <summary>"Grade 2, sums within 20: 78 of 121 fluent" in the language the game speaks.</summary>
    public void SaveReport()
    {
        ScreenUi.TapSound(m_SoundManager);
        var today = DateOnly.FromDateTime(App.Time.LocalNow);
        var log = AttemptLog.Current;
        var report = WeeklyReport.Make(Children.CurrentChild.Name, log.Attempts, log.Model, FactBank.All(), today);
        string path = Path.Combine(App.DataDirectory, StatsExport.Folder,
            "numora-week-" + Children.CurrentChild.Name + "-" + today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".pdf");
        Save(path, "weekly report", p => WeeklyReportPdf.Write(p, report, App.Resources, Texts.Current));
    }

    public void SaveAttempts()
    {
        ScreenUi.TapSound(m_SoundManager);
        Save(AttemptsExport.DefaultPath(App.DataDirectory, App.Time.UtcNow), "answers", AttemptsExport.WriteEveryChild);
    }

    private void Save(string path, string what, Action<string> write)
    {
        try
        {
            write(path);
            LastSaved = path;
            m_lbl_SaveResult.Text = Texts.Format("Parents.SavedTo", path);
            App.Log.Info($"{what} saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Engine.Storage.SafeFileException)
        {
            LastSaved = null;
            m_lbl_SaveResult.Text = Texts.Format("Parents.CouldNotSave", e.Message);
            App.Log.Error($"{what} to {path} failed: {e.Message}");
        }
    }

    private static void Highlight(GameObject? button, bool selected)
    {
        if (button?.GetComponent<Sprite>() is Sprite bg) bg.Color = selected ? ParentsCornerScript.LevelColor : Color.White;
        if (button?.Find("Caption")?.GetComponent<Label>() is Label label) label.Color = selected ? Color.White : Color.FromHex("#3C285A");
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
