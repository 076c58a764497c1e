using System.Globalization;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Input;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;
using Numora.Foundation;

namespace Numora.TicTacToe;

/// <summary>
/// The answer box: a question with three options over the board. It takes one tap, shows the right option
/// green (and a wrong choice red) for a moment, then closes and reports to the player object.
/// A tap outside the box closes it without an answer.
/// </summary>
public sealed class AnswerOptionView : Script
{
    private DelayedCall _activeAllAnswerBoxObjCall;
    private DelayedCall _closAnswerBoxCall;
    private DelayedCall _sendMsgToPlayerScriptCall;
    private DelayedCall _setOptinLableCall;
    public const string OptionSprite = "play_button_small";
    public const float OpenDelay = 0.05f;
    public const float ShowAnswerTime = 0.7f;

    public static Color RestColor => Palette.White;
    public static Color RightColor => Palette.OptionRight;
    public static Color WrongColor => Palette.OptionWrong;

    public GameObject gb_PLAYER = null!;
    public GameObject answerBox = null!;
    public GameObject[] optionBtn = Array.Empty<GameObject>();
    public GameObject transperenBgButton = null!;
    public Label m_lbl_QuetionExp = null!;
    [Optional] public Label? lblOptionBtn1, lblOptionBtn2, lblOptionBtn3;
    public int correctIndexId;
    public bool bIsTouchOptinBtn;
    public bool bIsSelectedOptionRight;

    private string[] _pending = Array.Empty<string>();
    private float _shownAt;

    /// <summary>The last chosen option: its text, the seconds since the options showed, and the device that chose it.</summary>
    public (string Text, float Seconds, InputDevice Device) LastAnswer { get; private set; }

    /// <summary>The box (or its catch-all background) is on screen.</summary>
    public bool isAnswerBoxOpen => transperenBgButton.ActiveSelf || answerBox.ActiveSelf;

    /// <summary>An option was tapped and its report has not gone out yet.</summary>
    public bool isAnswerPending => _sendMsgToPlayerScriptCall.IsPending;

    protected override bool WantsUpdate => false;

    protected override void Awake() =>
        RegisterMessage(PlayerManager.InitAnswerBoxMessage, arg =>
        {
            if (arg is string[] values) initAnswerBox(values);
            else App.Log.Warn($"tic-tac-toe: '{PlayerManager.InitAnswerBoxMessage}' needs six texts, got {arg ?? "nothing"}");
        });

    protected override void Start()
    {
        SetPartsActive(true);
        bIsTouchOptinBtn = bIsSelectedOptionRight = false;
        if (optionBtn.Length != 3) App.Log.Error($"tic-tac-toe: the answer box has {optionBtn.Length} option buttons, not 3");
        var labels = optionBtn.Select(b => b.GetComponentInChildren<Label>(includeInactive: true)).ToArray();
        lblOptionBtn1 = labels.ElementAtOrDefault(0);
        lblOptionBtn2 = labels.ElementAtOrDefault(1);
        lblOptionBtn3 = labels.ElementAtOrDefault(2);
        foreach (var button in optionBtn)
        {
            if (button.GetComponent<TouchArea>() is TouchArea area) area.AddTapListener(optionAnswerClick);
            else App.Log.Error($"tic-tac-toe: option '{button.Path}' has no touch area");
        }
        if (transperenBgButton.GetComponent<TouchArea>() is TouchArea bg) bg.AddTapListener(optionClosedAnswerClick);
        else App.Log.Error("tic-tac-toe: the answer box has no background button");
        closAnswerBox();
    }

    public void initAnswerBox(string[] arrValues)
    {
        if (arrValues.Length < 6 || !int.TryParse(arrValues[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out int correct)
            || correct is < 0 or > 2)
        {
            App.Log.Warn($"tic-tac-toe: '{PlayerManager.InitAnswerBoxMessage}' cannot show [{string.Join(", ", arrValues)}]");
            return;
        }
        transperenBgButton.SetActive(true);
        bIsTouchOptinBtn = bIsSelectedOptionRight = false;
        correctIndexId = correct;
        _pending = arrValues;
        _activeAllAnswerBoxObjCall = Invoke(activeAllAnswerBoxObj, OpenDelay);
        _setOptinLableCall = Invoke(setOptinLable, OpenDelay);
    }

    public void activeAllAnswerBoxObj()
    {
        transperenBgButton.SetActive(true);
        answerBox.SetActive(true);
        foreach (var button in optionBtn) button.SetActive(true);
    }

    public void setOptinLable()
    {
        var labels = new[] { lblOptionBtn1, lblOptionBtn2, lblOptionBtn3 };
        for (int i = 0; i < labels.Length; i++)
            if (labels[i] != null) labels[i]!.Text = _pending[i];
        m_lbl_QuetionExp.gameObject.SetActive(true);
        m_lbl_QuetionExp.Text = _pending[5];
        AskedQuestion.Mark(m_lbl_QuetionExp);
        _shownAt = App.Time.Time;
        foreach (var button in optionBtn)
        {
            if (OptionSpriteOf(button) is not Sprite sprite) continue;
            sprite.SpriteName = OptionSprite;
            sprite.Color = RestColor;
            ShowMark(button, Mark.None);
        }
    }

    public void optionAnswerClick(GameObject button)
    {
        if (bIsTouchOptinBtn) return;
        bIsTouchOptinBtn = true;
        int tapped = Array.FindIndex(optionBtn, b => b.Name == button.Name);
        LastAnswer = (tapped >= 0 ? _pending.ElementAtOrDefault(tapped) ?? "" : "", App.Time.Time - _shownAt, App.Input.LastDevice);
        var rightButton = optionBtn.ElementAtOrDefault(correctIndexId);
        if (OptionSpriteOf(rightButton) is Sprite right) right.Color = RightColor;
        ShowMark(rightButton, Mark.Right);
        Narrator.SayJudged(App, tapped == correctIndexId);
        if (tapped == correctIndexId) bIsSelectedOptionRight = true;
        else
        {
            if (OptionSpriteOf(button) is Sprite chosen) chosen.Color = WrongColor;
            ShowMark(button, Mark.Wrong);
        }
        _closAnswerBoxCall = Invoke(closAnswerBox, ShowAnswerTime);
        _sendMsgToPlayerScriptCall = Invoke(sendMsgToPlayerScript, ShowAnswerTime);
    }

    public void sendMsgToPlayerScript() =>
        SendToPlayer(bIsSelectedOptionRight ? PlayerManager.CorrectReport : PlayerManager.InCorrectReport);

    public void closAnswerBox()
    {
        _closAnswerBoxCall.Cancel();
        // Closed while still opening: it must not pop back up.
        _activeAllAnswerBoxObjCall.Cancel();
        _setOptinLableCall.Cancel();
        SetPartsActive(false);
        SendToPlayer(PlayerManager.ClosedReport);
    }

    public void optionClosedAnswerClick(GameObject button)
    {
        closAnswerBox();
        SendToPlayer(PlayerManager.CancelReport);
    }

    /// <summary>Closes the box and drops an answer that has not been reported yet (a new game is starting).</summary>
    public void abortAnswerBox()
    {
        CancelInvoke();
        bIsTouchOptinBtn = bIsSelectedOptionRight = false;
        closAnswerBox();
    }

    private void SetPartsActive(bool active)
    {
        transperenBgButton.SetActive(active);
        m_lbl_QuetionExp.gameObject.SetActive(active);
        answerBox.SetActive(active);
        foreach (var button in optionBtn) button.SetActive(active);
    }

    private void SendToPlayer(string report) => gb_PLAYER.SendMessage(PlayerManager.CheckSelectedOptionMessage, report);

    private static Sprite? OptionSpriteOf(GameObject? button) => button?.GetComponent<Sprite>();

    /// <summary>The option's tick or cross beside its colour.</summary>
    private static void ShowMark(GameObject? button, Mark mark) =>
        Marks.Show(button?.Find(MarkName)?.GetComponent<Sprite>(), mark);

    public const string MarkName = "Symbol";
}
