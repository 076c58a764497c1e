using System.Globalization;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Text;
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
    public GameObject m_Legend = null!;
    public GameObject m_Below = null!;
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
        _designed = new[] { m_Legend, m_Grid.gameObject, m_Below, m_lbl_Due.gameObject.Parent!, m_lbl_Due.gameObject, m_lbl_Goals.gameObject,
                m_ReportButton, m_AttemptsButton, m_lbl_SaveResult.gameObject }
            .Concat(m_Legend.Children).ToDictionary(go => go, go => go.LocalPosition);
        _designedClipHeight = m_Below.GetComponent<Panel>()!.ClipHeight;
        Choose(operation, level);
    }

    protected override void Update()
    {
        // The reading choices can change while the page shows; the texts change as the grid and saves do.
        var now = (App.MinimumFontSize, TextMeasure.Current, m_lbl_Due.Text, m_lbl_Goals.Text, m_lbl_SaveResult.Text);
        if (_arrangedFor == now) return;
        _arrangedFor = now;
        Arrange();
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
        _arrangedFor = null;
    }

    private Dictionary<GameObject, System.Numerics.Vector3> _designed = new();
    // Compared as a typed tuple: Equals(object) would box one each frame.
    private (int, IGlyphMetrics, string, string, string)? _arrangedFor;
    private float _designedClipHeight;

    // The layout places the page for the game's own sizes. Large text needs more room below the grid than the
    // screen has, and the grid's cells cannot shrink below their letters: then the legend breaks into rows and
    // the lines below the grid follow each other down in a part that scrolls.
    private const float Margin = 12f, LegendRow = 40f, LegendGap = 22f, MarkGap = 6f, ScreenBottom = -636f;

    private void Arrange()
    {
        if (_designed.Count == 0) return;
        var panel = m_Below.GetComponent<Panel>()!;
        var scroll = m_Below.GetComponent<ScrollView>()!;
        var lines = m_lbl_Due.gameObject.Parent!;
        // A new line or a new size keeps the parent where they had scrolled to.
        float scrolled = scroll.Content == null ? 0 : lines.LocalPosition.Y - panel.ClipHeight / 2;
        foreach (var (go, at) in _designed) go.LocalPosition = at;
        panel.ClipHeight = _designedClipHeight;
        bool large = App.MinimumFontSize > 0;
        panel.Clipping = large;
        // With the game's own sizes everything shows at once; nothing should move when the focus walks down.
        scroll.Content = large ? lines : null;
        if (!large) return;
        float legendBottom = FlowLegend();
        var grid = m_Grid.gameObject;
        grid.LocalPosition = grid.LocalPosition with { Y = grid.LocalPosition.Y - (m_Legend.LocalPosition.Y - legendBottom) };
        float top = grid.LocalPosition.Y - m_Grid.DrawnHeight - Margin;
        panel.ClipHeight = top - ScreenBottom;
        m_Below.LocalPosition = m_Below.LocalPosition with { Y = (top + ScreenBottom) / 2 };
        lines.LocalPosition = lines.LocalPosition with { Y = panel.ClipHeight / 2 };
        StackLines();
        scroll.ScrollBy(scrolled);
    }

    /// <summary>The legend's marks and words in rows that fit the grid's width; returns the last row's bottom.</summary>
    private float FlowLegend()
    {
        var items = new List<(GameObject? Mark, GameObject Text, float Width)>();
        GameObject? mark = null;
        foreach (var part in m_Legend.Children)
        {
            if (part.GetComponent<Label>() is not Label label) { mark = part; continue; }
            float markWidth = mark?.GetComponent<Sprite>()?.Width ?? 0;
            items.Add((mark, part, (mark == null ? 0 : markWidth + MarkGap) + label.MeasureText().X));
            mark = null;
        }
        float across = m_Grid.width, y = 0;
        var row = new List<(GameObject? Mark, GameObject Text, float Width)>();
        void Place()
        {
            float x = -(row.Sum(i => i.Width) + LegendGap * (row.Count - 1)) / 2;
            foreach (var (m, text, width) in row)
            {
                float markWidth = m?.GetComponent<Sprite>()?.Width ?? 0;
                if (m != null) m.LocalPosition = m.LocalPosition with { X = x + markWidth / 2, Y = y };
                float textStart = m == null ? x : x + markWidth + MarkGap;
                text.LocalPosition = text.LocalPosition with { X = textStart + text.GetComponent<Label>()!.MeasureText().X / 2, Y = y };
                x += width + LegendGap;
            }
            row.Clear();
        }
        foreach (var item in items)
        {
            if (row.Count > 0 && row.Sum(i => i.Width) + LegendGap * row.Count + item.Width > across)
            {
                Place();
                y -= LegendRow;
            }
            row.Add(item);
        }
        Place();
        return m_Legend.LocalPosition.Y + y;
    }

    private void StackLines()
    {
        float y = PlaceBelow(m_lbl_Due.gameObject, 0, TextHeight(m_lbl_Due));
        y = PlaceBelow(m_lbl_Goals.gameObject, y, TextHeight(m_lbl_Goals));
        float buttons = m_ReportButton.GetComponent<Sprite>()?.Height ?? 88f;
        PlaceBelow(m_AttemptsButton, y, buttons);
        y = PlaceBelow(m_ReportButton, y, buttons);
        PlaceBelow(m_lbl_SaveResult.gameObject, y, TextHeight(m_lbl_SaveResult));
    }

    private static float PlaceBelow(GameObject go, float top, float height)
    {
        go.LocalPosition = go.LocalPosition with { Y = top - height / 2 };
        return top - height - Margin;
    }

    private static float TextHeight(Label label) => label.Text.Length == 0 ? 0 : label.MeasureLetters().Y;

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
