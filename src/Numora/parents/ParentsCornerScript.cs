using System.Globalization;
using System.Numerics;
using Numora.Ads;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Text;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Practice;
using Numora.Reports;

namespace Numora.Parents;

/// <summary>
/// The parents' corner, behind the grown-ups' question: answers and accuracy per operation and level,
/// accuracy per level and the last 30 days as charts, the ten weakest facts; the switches a parent
/// expects (adverts and promotions, sound, music, a break reminder) and the statistics export.
/// </summary>
public sealed class ParentsCornerScript : Script
{
    public const int Days = 30;
    public static readonly int[] BreakChoices = { 0, 15, 30, 45, 60 };
    public static readonly string[] OperationSigns = { "+", "−", "×", "÷" };

    public static Color RightColor => Palette.RightBar;
    public static Color WrongColor => Palette.WrongBar;
    public static Color MinutesColor => Palette.Violet;
    public static Color LevelColor => Palette.Purple;
    private static Color SwitchOn => Palette.Lime;
    private static Color SwitchOff => Palette.SwitchOff;

    public GameObject m_BackButton = null!;
    public GameObject m_Gate = null!;
    public Label m_lbl_GateQuestion = null!;
    public TextInput m_GateInput = null!;
    public GameObject m_GateOkButton = null!;
    public GameObject m_GateCancelButton = null!;
    public Label m_lbl_GateMessage = null!;
    public GameObject m_Content = null!;
    public GameObject m_ProgressTab = null!;
    public GameObject m_SettingsTab = null!;
    public GameObject m_ProgressPage = null!;
    public GameObject m_SettingsPage = null!;
    public GameObject m_Table = null!;
    public Template prfb_TableCell = null!;
    public BarChartView m_LevelChart = null!;
    public BarChartView m_DailyChart = null!;
    public BarChartView m_DailyMinutesChart = null!;
    public Label m_lbl_DailySummary = null!;
    public GameObject m_WeakList = null!;
    public Label m_lbl_NoWeak = null!;
    public GameObject m_AdsSwitch = null!;
    public GameObject m_SoundSwitch = null!;
    public GameObject m_MusicSwitch = null!;
    public GameObject m_BreakSwitch = null!;
    /// <summary>How the practice game shows time: off, relaxed or fluency.</summary>
    public GameObject m_PracticeTimingSwitch = null!;
    public GameObject m_ExportButton = null!;
    /// <summary>Exports the whole family; shown when more than one child plays.</summary>
    [Optional] public GameObject? m_ExportAllButton;
    public Label m_lbl_ExportResult = null!;
    public SoundManager m_SoundManager = null!;
    public GameObject m_ChildrenTab = null!;
    public GameObject m_ChildrenPage = null!;
    public GameObject m_FactsTab = null!;
    public GameObject m_FactsPage = null!;
    /// <summary>One row per possible child, each with "Avatar", "Name", "RenameButton" and "RemoveButton".</summary>
    public GameObject[] m_ChildRows = Array.Empty<GameObject>();
    public TextInput m_ChildNameInput = null!;
    public GameObject m_AddChildButton = null!;
    /// <summary>Says, in place of Add, that the family is as large as it can be.</summary>
    [Optional] public GameObject? m_FamilyFull;
    public Label m_lbl_ChildrenResult = null!;
    public Label m_lbl_TableCaption = null!;
    public Label m_lbl_StoreNotice = null!;
    public GameObject m_RetryKeptButton = null!;

    /// <summary>Table cell spacing: a column per operation, a row per level; the level chart's bars stand beside the rows.</summary>
    public float columnStep = 130f, rowStep = 44f;

    /// <summary>The question the gate asks now.</summary>
    public GrownUpGate Gate => GateScript.Gate;

    private GrownUpGateScript GateScript => m_Gate.GetComponent<GrownUpGateScript>()!;
    public ParentReport? Report { get; private set; }
    public string? LastExport { get; private set; }

    protected override void Start()
    {
        ScreenUi.OnTap(m_BackButton, _ => GoHome());
        GateScript.GaveUp += GoHome;
        GateScript.Passed += OpenCorner;
        ScreenUi.OnTap(m_ProgressTab, _ => ShowPage(Page.Progress));
        ScreenUi.OnTap(m_SettingsTab, _ => ShowPage(Page.Settings));
        ScreenUi.OnTap(m_ChildrenTab, _ => ShowPage(Page.Children));
        ScreenUi.OnTap(m_FactsTab, _ => ShowPage(Page.Facts));
        ScreenUi.OnTap(m_AddChildButton, _ => AddChild());
        for (int i = 0; i < m_ChildRows.Length; i++)
        {
            int row = i;
            ScreenUi.OnTap(m_ChildRows[i].Find("RenameButton"), _ => RenameChild(row));
            ScreenUi.OnTap(m_ChildRows[i].Find("RemoveButton"), _ => RemoveChild(row));
        }
        ScreenUi.OnTap(m_AdsSwitch, _ => ToggleAds());
        ScreenUi.OnTap(m_SoundSwitch, _ => ToggleSound());
        ScreenUi.OnTap(m_MusicSwitch, _ => ToggleMusic());
        ScreenUi.OnTap(m_BreakSwitch, _ => NextBreakChoice());
        ScreenUi.OnTap(m_PracticeTimingSwitch, _ => NextPracticeTiming());
        ScreenUi.OnTap(m_ExportButton, _ => Export());
        ScreenUi.OnTap(m_ExportAllButton, _ => Export(everyChild: true));
        ScreenUi.OnTap(m_RetryKeptButton, _ => RetryKeptCopy());
        _settingsLines = new StackedLines(m_SettingsPage);
        if (m_ProgressPage.Find("LevelChartBg") is { } box && m_ProgressPage.Find("Scale")?.GetComponent<Label>() is { } scale
            && m_ProgressPage.Find("DailyCaption")?.GetComponent<Label>() is { } caption)
            _progressLines = new ProgressLines(m_ProgressPage, m_lbl_TableCaption, box, scale, caption);
        // The gate has its own way back; the corner's back button comes with the corner.
        m_Content.SetActive(false);
        m_BackButton.SetActive(false);
        GateScript.Ask();
    }

    private StackedLines? _settingsLines;
    private ProgressLines? _progressLines;

    protected override void Update()
    {
        if (App.Input.BackPressed) GoHome();
        // The notes wrap with large text, and a save's note comes and goes.
        if (m_SettingsPage.ActiveInHierarchy) _settingsLines?.Arrange(stacked: App.MinimumFontSize > 0);
        if (m_ProgressPage.ActiveInHierarchy) _progressLines?.Arrange(large: App.MinimumFontSize > 0);
    }

    private void GoHome() => StartCoroutine(Constants.LoadScene(0.1f, SceneNames.Home));

    private void OpenCorner()
    {
        m_Content.SetActive(true);
        m_BackButton.SetActive(true);
        ShowPage(Page.Progress);
        ShowSwitches();
        ShowStore();
    }

    /// <summary>What the playing child's store says: trouble keeping this run's play, or a kept copy to try again.</summary>
    private void ShowStore()
    {
        var store = Children.CurrentPreferences;
        var kept = KeptProgress.CopiesIn(Children.CurrentFolder);
        m_RetryKeptButton.SetActive(kept.Count > 0);
        SetLabel(m_lbl_StoreNotice, store.Trouble is StoreTrouble trouble ? EngineTexts.TroubleNotice(App.Messages, trouble)
            : kept.Count > 0 ? Texts.Format("Parents.Store.KeptOnce", kept[0]) : "");
    }

    /// <summary>Reads what still reads of the newest kept copy and merges it into the playing child's progress.</summary>
    public void RetryKeptCopy()
    {
        ScreenUi.TapSound(m_SoundManager);
        var kept = KeptProgress.CopiesIn(Children.CurrentFolder);
        if (kept.Count == 0) return;
        var merge = KeptProgress.MergeInto(kept[0], LocalStorage.Instance);
        ShowStore();
        SetLabel(m_lbl_StoreNotice, merge.Done
            ? string.Join(" ", new[]
            {
                Texts.Format(merge.Merged == 1 ? "Parents.Store.MergedOne" : "Parents.Store.Merged", merge.Merged, merge.Read, Children.CurrentChild.Name),
                merge.Merged < merge.Read ? Texts.Get("Parents.Store.OthersSetAgain") : "",
                merge.StoppedBy != null ? Texts.Get("Parents.Store.RestUnreadable") : "",
            }.Where(t => t.Length > 0))
            : Texts.Format("Parents.Store.CopyUnreadable", merge.Failure));
        Report = null;
    }

    public enum Page { Progress, Settings, Children, Facts }

    public void ShowPage(bool progress) => ShowPage(progress ? Page.Progress : Page.Settings);

    public void ShowPage(Page page)
    {
        m_ProgressPage.SetActive(page == Page.Progress);
        m_SettingsPage.SetActive(page == Page.Settings);
        m_ChildrenPage.SetActive(page == Page.Children);
        m_FactsPage.SetActive(page == Page.Facts);
        Highlight(m_ProgressTab, page == Page.Progress);
        Highlight(m_SettingsTab, page == Page.Settings);
        Highlight(m_ChildrenTab, page == Page.Children);
        Highlight(m_FactsTab, page == Page.Facts);
        if (page == Page.Progress) ShowProgress();
        if (page == Page.Settings) ShowExportButtons();
        if (page == Page.Children) ShowChildren();
    }

    /// <summary>One export for one child; with more, the playing child's or the whole family's.</summary>
    private void ShowExportButtons()
    {
        bool family = Children.All().Count > 1;
        m_ExportAllButton?.SetActive(family);
        var at = m_ExportButton.LocalPosition;
        m_ExportButton.LocalPosition = new Vector3(family ? -165 : 0, at.Y, at.Z);
        if (m_ExportButton.Find("Caption")?.GetComponent<Label>() is Label caption)
            // A long name would not fit the button.
            caption.Text = !family ? Texts.Get("Parents.ExportStatistics") : Children.CurrentChild.Name.Length <= 10 ? Texts.Format("Parents.ExportChild", Children.CurrentChild.Name) : Texts.Get("Parents.ExportButton");
    }

    private static void Highlight(GameObject? tab, bool selected)
    {
        if (tab?.GetComponent<Sprite>() is Sprite bg) bg.Color = selected ? LevelColor : Palette.White;
        if (tab?.Find("Caption")?.GetComponent<Label>() is Label label) label.Color = selected ? Palette.White : Palette.Ink;
    }

    public void ShowProgress()
    {
        var store = LocalStorage.Instance;
        Report = ParentReport.FromStore(store);
        SetLabel(m_lbl_TableCaption, Texts.Format("Parents.ChildTableCaption", Children.CurrentChild.Name));
        ShowTable(Report);
        ShowLevelChart(Report);
        ShowDays(DailyHistory.LastDays(Days, store));
        ShowWeakest(Report.Weakest());
    }

    private void ShowTable(ParentReport report)
    {
        foreach (var child in m_Table.Children.Where(c => c.Name.StartsWith("Cell_", StringComparison.Ordinal)).ToList()) App.Destroy(child);
        for (int op = 1; op <= 4; op++)
            for (int level = 1; level <= Constants.MaxDiffiLevelValue; level++)
            {
                var tally = report.For(op, level);
                var cell = App.Instantiate(prfb_TableCell, m_Table);
                cell.Name = $"Cell_{op}_{level}";
                cell.LocalPosition = new Vector3((op - 1) * columnStep, -(level - 1) * rowStep, 0);
                SetLabel(cell.Find("Accuracy"), Percent(tally.Accuracy));
                SetLabel(cell.Find("Answers"), tally.Answers == 0 ? "" : Util.Invariant(tally.Answers));
                if (cell.Find("Bg")?.GetComponent<Sprite>() is Sprite bg) bg.Color = CellColor(tally.Accuracy);
                Marks.Show(cell.Find("Symbol")?.GetComponent<Sprite>(), Marks.Of(CellStanding(tally.Accuracy)));
            }
    }

    /// <summary>The cell tint: the report card's own marks, by how well the answers went.</summary>
    public static Color CellColor(double? accuracy) => Palette.Standing(CellStanding(accuracy)).Background;

    public static RowStanding CellStanding(double? accuracy) => accuracy switch
    {
        null => RowStanding.NeverAsked,
        >= 0.8 => RowStanding.AllRight,
        _ => RowStanding.SomeWrong,
    };

    public static string Percent(double? accuracy) =>
        accuracy is double a ? ((int)Math.Round(a * 100)).ToString(CultureInfo.InvariantCulture) + "%" : "–";

    private void ShowLevelChart(ParentReport report)
    {
        var bars = Enumerable.Range(1, Constants.MaxDiffiLevelValue)
            .Select(level => new[] { (float)(report.ForLevel(level).Accuracy ?? 0) }).ToList();
        m_LevelChart.Show(bars, new[] { LevelColor }, 1f);
    }

    private void ShowDays(List<DayRecord> days)
    {
        int most = Math.Max(10, days.Max(d => d.Answers));
        m_DailyChart.Show(days.Select(d => new float[] { d.Right, d.Wrong }).ToList(), new[] { RightColor, WrongColor }, most);
        float longest = Math.Max(10, days.Max(d => d.Seconds / 60f));
        m_DailyMinutesChart.Show(days.Select(d => new[] { d.Seconds / 60f }).ToList(), new[] { MinutesColor }, longest);
        int answers = days.Sum(d => d.Answers), minutes = (int)Math.Round(days.Sum(d => d.Seconds) / 60.0), played = days.Count(d => d.Answers > 0);
        SetLabel(m_lbl_DailySummary, Texts.Format("Parents.DailySummary", answers, minutes, played, Days));
    }

    private void ShowWeakest(IReadOnlyList<FactStat> weakest)
    {
        for (int i = 0; i < ParentReport.WeakestCount; i++)
        {
            var row = m_WeakList.Find("Weak_" + Util.Invariant(i));
            if (row == null) continue;
            row.SetActive(i < weakest.Count);
            if (i < weakest.Count)
                SetLabel(row, Invariant($"{weakest[i].Equation}   {weakest[i].Right}/{weakest[i].Answers}"));
        }
        m_lbl_NoWeak.gameObject.SetActive(weakest.Count == 0);
    }

    private void ShowSwitches()
    {
        var s = Settings.get();
        bool ads = Settings.AdsAllowed(App);
        SetSwitch(m_AdsSwitch, ads, OnOff(ads));
        SetSwitch(m_SoundSwitch, s.isGameSoundActive, OnOff(s.isGameSoundActive));
        SetSwitch(m_MusicSwitch, s.isMusicOn, OnOff(s.isMusicOn));
        int minutes = s.iBreakAfterMinutes;
        SetSwitch(m_BreakSwitch, minutes > 0, minutes > 0 ? Texts.Format("Parents.Minutes", minutes) : OnOff(false));
        var timing = PracticeSettings.Timing;
        SetSwitch(m_PracticeTimingSwitch, timing != PracticeTiming.Off, PracticeSettings.Name(timing));
    }

    private static void SetSwitch(GameObject? button, bool on, string text)
    {
        if (button?.GetComponent<Sprite>() is Sprite bg) bg.Color = on ? SwitchOn : SwitchOff;
        SetLabel(button?.Find("Caption"), text);
    }

    public void ToggleAds()
    {
        ScreenUi.TapSound(m_SoundManager);
        var s = Settings.get();
        s.bIsAdEnable = !s.bIsAdEnable;
        AdsController.Instance?.ApplyAdsChoice();
        ShowSwitches();
    }

    public void ToggleSound()
    {
        var s = Settings.get();
        s.isGameSoundActive = !s.isGameSoundActive;
        ApplyMusic();
        ScreenUi.TapSound(m_SoundManager);
        ShowSwitches();
    }

    public void ToggleMusic()
    {
        ScreenUi.TapSound(m_SoundManager);
        var s = Settings.get();
        s.isMusicOn = !s.isMusicOn;
        ApplyMusic();
        ShowSwitches();
    }

    private static void ApplyMusic()
    {
        var music = Loop_BG_Sound_Manager.Instance;
        var s = Settings.get();
        if (s.isGameSoundActive && s.isMusicOn) music?.PlayAudio(Loop_BG_Sound_Manager.PLAY_LIST.BG_SOUND);
        else music?.StopAudio();
    }

    public void NextPracticeTiming()
    {
        ScreenUi.TapSound(m_SoundManager);
        PracticeSettings.Timing = PracticeSettings.Next(PracticeSettings.Timing);
        ShowSwitches();
    }

    public void NextBreakChoice()
    {
        ScreenUi.TapSound(m_SoundManager);
        var s = Settings.get();
        int at = Array.IndexOf(BreakChoices, s.iBreakAfterMinutes);
        s.iBreakAfterMinutes = BreakChoices[(at + 1) % BreakChoices.Length];
        ShowSwitches();
    }

    /// <summary>Exports the playing child's statistics, or (<paramref name="everyChild"/>) the whole family's.</summary>
    public void Export(bool everyChild = false)
    {
        ScreenUi.TapSound(m_SoundManager);
        string path = StatsExport.DefaultPath(App.DataDirectory, App.Time.UtcNow);
        try
        {
            StatsExport.WriteChildren(path, everyChild ? Children.All() : new[] { Children.CurrentChild });
            LastExport = path;
            SetLabel(m_lbl_ExportResult, Texts.Format("Parents.SavedTo", path));
            App.Log.Info($"statistics exported to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastExport = null;
            SetLabel(m_lbl_ExportResult, Texts.Format("Parents.CouldNotSave", e.Message));
            App.Log.Error($"statistics export to {path} failed: {e.Message}");
        }
    }

    public IReadOnlyList<Child> ChildrenShown { get; private set; } = Array.Empty<Child>();

    private void ShowChildren()
    {
        ChildrenShown = Children.All();
        for (int i = 0; i < m_ChildRows.Length; i++)
        {
            var row = m_ChildRows[i];
            row.SetActive(i < ChildrenShown.Count);
            if (i >= ChildrenShown.Count) continue;
            var child = ChildrenShown[i];
            string shown = child.Id == Children.CurrentChild.Id ? Texts.Format("Parents.Playing", child.Name) : child.Name;
            if (row.Find("Name")?.GetComponent<Label>() is Label name) TextFit.Show(name, shown);
            if (row.Find("Avatar")?.GetComponent<Sprite>() is Sprite avatar) avatar.SpriteName = child.AvatarName;
            // The first child's data is the data folder itself: it can be renamed, not removed.
            row.Find("RemoveButton")?.SetActive(!child.IsFirst);
        }
        bool full = ChildrenShown.Count >= Children.MaxChildren;
        m_AddChildButton.SetActive(!full);
        m_FamilyFull?.SetActive(full);
        if (full) SetLabel(m_FamilyFull, Texts.Format("Parents.FamilyFullCount", Children.MaxChildren));
    }

    private string? TypedName()
    {
        string? name = Children.CleanName(m_ChildNameInput.Value ?? "");
        if (name == null) SetLabel(m_lbl_ChildrenResult, Texts.Get("Parents.TypeName"));
        return name;
    }

    public void AddChild()
    {
        ScreenUi.TapSound(m_SoundManager);
        if (TypedName() is not string name) return;
        var added = Children.Add(name, 1 + ChildrenShown.Count % 12);
        SetLabel(m_lbl_ChildrenResult, added switch
        {
            { Child: Child child } => Texts.Format("Parents.Added", child.Name),
            { Refusal: FamilyRefusal.Full } => Texts.Format("Parents.FamilyMost", Children.MaxChildren),
            _ => CouldNot("Parents.CouldNotAdd", name, added),
        });
        if (added.Done) m_ChildNameInput.Value = "";
        ShowChildren();
    }

    public void RenameChild(int row)
    {
        ScreenUi.TapSound(m_SoundManager);
        if (row >= ChildrenShown.Count || TypedName() is not string name) return;
        var before = ChildrenShown[row];
        var renamed = Children.Rename(before.Id, name);
        SetLabel(m_lbl_ChildrenResult, renamed.Done ? Texts.Format("Parents.Renamed", before.Name, name) : CouldNot("Parents.CouldNotRename", before.Name, renamed));
        if (renamed.Done) m_ChildNameInput.Value = "";
        ShowChildren();
    }

    /// <summary>Asks first; the child's folder is then set aside, not deleted.</summary>
    public void RemoveChild(int row)
    {
        ScreenUi.TapSound(m_SoundManager);
        if (row >= ChildrenShown.Count || ChildrenShown[row].IsFirst) return;
        var child = ChildrenShown[row];
        App.Alerts.Show(Texts.Format("Parents.Remove.Title", child.Name), Texts.Get("Parents.Remove.Message"), Texts.Button("ChildRow.RemoveButton"), Texts.Button("Online.CancelButton"),
            answer =>
            {
                if (answer != Texts.Get("ChildRow.RemoveButton")) return;
                var removed = Children.Remove(child.Id);
                SetLabel(m_lbl_ChildrenResult, removed.Done
                    ? Texts.Format("Parents.Removed", child.Name, removed.Aside)
                    : CouldNot("Parents.CouldNotRemove", child.Name, removed));
                ShowChildren();
            });
    }

    /// <summary>A change that failed, said in the corner with its cause; nothing of it was kept.</summary>
    private static string OnOff(bool on) => Texts.Get(on ? "Parents.On" : "Parents.Off");

    private static string CouldNot(string key, string name, FamilyChange change) => Texts.Format(key, name, change.Why);

    private static void SetLabel(GameObject? go, string text)
    {
        if (go?.GetComponent<Label>() is Label label) label.Text = text;
    }

    private static void SetLabel(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
