using Numora.Common;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Shell;

/// <summary>
/// The report card: pick an operation and a level, see every question of the bank with how often it was
/// answered right out of how often it was answered.
/// </summary>
public sealed class ReportCadmanagerScript : Script
{
    public static string NoRecordText => Texts.Get("ReportCard.DetailLoading");
    public static string LoadingText => Texts.Get("ReportCard.Loading");
    public const float RowHeight = 60f;
    public const float LevelButtonHeight = 92f;

    private static Color NormalOutline => Palette.CardEdge;
    private static Color NormalText => Palette.CardText;
    private static Color SelectedBackground => Palette.Purple;
    private static Color SelectedOutline => Palette.Ink;

    public Panel m_ReportCadPanel = null!;
    public GameObject m_ReportCadContainer = null!;
    public Sprite m_DetailsBG = null!;
    public Table m_DetailsGrid = null!;
    public Template prfb_DetailsButton = null!;
    public Sprite m_DifficultyBG = null!;
    public Grid m_DifficultyGrid = null!;
    public Template prfb_DifficultyButton = null!;
    public GameObject m_BackButton = null!;
    public GameObject[] ArrOperatorsButton = Array.Empty<GameObject>();
    public SoundManager m_SoundManager = null!;
    public Label m_lbl_DetailLoading = null!;
    /// <summary>One child per standing, named after it, with a "Chip" in its row colour and a "Dot" showing its symbol.</summary>
    public GameObject m_Legend = null!;
    public int iSelectOperatorType;
    public List<GameObject> ArrDifficultysButton = new();
    public int iSelectDifficultyLevl;
    public bool isReGrawDetailsGrid;
    private Routine? _reGraw;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        m_ReportCadPanel.Alpha = 0f;
        // Closed means hidden too: an invisible card must not catch the home screen's taps.
        if (!isReGrawDetailsGrid) m_ReportCadContainer.SetActive(false);
        ScreenUi.OnTap(m_BackButton, BackButtonOnTap);
        foreach (var button in ArrOperatorsButton) ScreenUi.OnTap(button, OperatorsButtonOnTap);
        foreach (var standing in Enum.GetValues<RowStanding>())
        {
            var colors = Palette.Standing(standing);
            if (m_Legend.Find(standing + "/Chip")?.GetComponent<Sprite>() is Sprite chip) chip.Color = colors.Background;
            Marks.Show(m_Legend.Find(standing + "/Dot")?.GetComponent<Sprite>(), Marks.Of(standing));
        }
    }

    public void ShowReportCard()
    {
        ArrDifficultysButton.Clear();
        isReGrawDetailsGrid = false;
        iSelectOperatorType = 0;
        iSelectDifficultyLevl = 0;
        if (ArrOperatorsButton.Length > 0) OperatorsButtonOnTap(ArrOperatorsButton[0]);
        GrawDifficultyGrid();
        GrawDetailsGrid();
        isReGrawDetailsGrid = true;
        Settings.get().CountSticker();
    }

    public void OperatorsButtonOnTap(GameObject button) =>
        Select(button, ArrOperatorsButton, ref iSelectOperatorType);

    public void DifficultysButtonOnTap(GameObject button) =>
        Select(button, ArrDifficultysButton, ref iSelectDifficultyLevl);

    private void Select(GameObject tapped, IEnumerable<GameObject> group, ref int current)
    {
        ScreenUi.TapSound(m_SoundManager);
        int chosen = LeadingNumber(tapped.Name);
        Util.Log(chosen);
        if (chosen == current) return;
        current = chosen;
        foreach (var b in group) Highlight(b, false);
        Highlight(tapped, true);
        if (!isReGrawDetailsGrid) return;
        // Two quick choices must not both draw their rows: the newer rebuild replaces the older.
        _reGraw?.Stop();
        _reGraw = StartCoroutine(ReGrawDetailsGrid());
    }

    private static int LeadingNumber(string name)
    {
        int cut = name.IndexOf('_');
        return int.TryParse(cut >= 0 ? name[..cut] : name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    private static void Highlight(GameObject button, bool selected)
    {
        button.Find("TickMark")?.SetActive(selected);
        if (button.Find("Label")?.GetComponent<Label>() is Label label)
        {
            label.EffectColor = selected ? SelectedOutline : NormalOutline;
            label.Color = selected ? Color.White : NormalText;
        }
        if (button.Find("Background")?.GetComponent<Sprite>() is Sprite bg) bg.Color = selected ? SelectedBackground : Color.White;
    }

    public void GrawDifficultyGrid()
    {
        int n = Settings.get().iMaxDiffiLevel;
        if (n <= 0) return;
        int w = (int)(m_DifficultyBG.Width / n);
        for (int i = 1; i <= n; i++)
        {
            var go = App.Instantiate(prfb_DifficultyButton, m_DifficultyGrid.gameObject);
            go.LocalPosition = new Vector3(0, 0, 1);
            if (go.GetComponent<TouchArea>() is TouchArea area) { area.Width = w; area.Height = LevelButtonHeight; }
            // A little gap between neighbours; the touch areas still meet.
            if (go.Find("Background")?.GetComponent<Sprite>() is Sprite sprite) { sprite.Width = w - 8; sprite.Height = LevelButtonHeight - 8; }
            go.Name = i.ToString(CultureInfo.InvariantCulture) + "_Level";
            if (go.Find("Label")?.GetComponent<Label>() is Label label) label.Text = i.ToString(CultureInfo.InvariantCulture);
            ArrDifficultysButton.Add(go);
            ScreenUi.OnTap(go, DifficultysButtonOnTap);
        }
        DifficultysButtonOnTap(ArrDifficultysButton[0]);
        m_DifficultyGrid.CellWidth = w;
        m_DifficultyGrid.CellHeight = LevelButtonHeight;
        m_DifficultyGrid.Reposition();
    }

    public void GrawDetailsGrid()
    {
        float rowWidth = m_DetailsBG.Width - 10f;
        var items = QuestionsManager.GetQuestionListByTypeDiff(new[] { iSelectOperatorType }, iSelectDifficultyLevl) ?? new();
        for (int i = 0; i < items.Count; i++)
        {
            var go = App.Instantiate(prfb_DetailsButton, m_DetailsGrid.gameObject);
            go.LocalScale = Vector3.One;
            go.LocalPosition = new Vector3(0, 0, 1);
            go.GetComponent<ReportCardDetailsRow>()?.SetValues(items[i], rowWidth, RowHeight);
            // The table sorts by name: the bank's order, easiest first, is the order a parent reads.
            go.Name = i.ToString("D5", CultureInfo.InvariantCulture);
        }
        m_DetailsGrid.Reposition();
        m_lbl_DetailLoading.gameObject.SetActive(items.Count == 0);
        if (items.Count == 0) m_lbl_DetailLoading.Text = NoRecordText;
        m_DetailsGrid.Reposition();
    }

    public void RemoveDifficultysGrid()
    {
        foreach (var child in m_DifficultyGrid.gameObject.Children.ToList())
        {
            ScreenUi.RemoveTaps(child);
            App.Destroy(child);
        }
        ArrDifficultysButton.Clear();
    }

    public void RemoveDetailsGrid()
    {
        foreach (var child in m_DetailsGrid.gameObject.Children.ToList()) App.Destroy(child);
    }

    public IEnumerator ReGrawDetailsGrid()
    {
        Util.Log(" ReGrawDetailsGrid ");
        yield return null;
        m_lbl_DetailLoading.Text = LoadingText;
        RemoveDetailsGrid();
        yield return new WaitForSeconds(0.2f);
        if (m_DetailsGrid.gameObject.Parent is GameObject clip)
        {
            clip.LocalPosition = Vector3.Zero;
            clip.GetComponent<ScrollView>()?.ResetPosition();
        }
        GrawDetailsGrid();
    }

    public void BackButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        Util.Log("panelW : " + m_DetailsBG.Width);
        StopAllCoroutines();
        RemoveDifficultysGrid();
        RemoveDetailsGrid();
        isReGrawDetailsGrid = false;
        StartCoroutine(SettingContainerVisible(0.1f, false));
    }

    public IEnumerator SettingContainerVisible(float delay, bool bValues)
    {
        yield return new WaitForSeconds(delay);
        m_ReportCadPanel.Alpha = bValues ? 1f : 0f;
        m_ReportCadContainer.SetActive(bValues);
    }
}
