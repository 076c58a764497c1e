using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Foundation;

namespace Numora.Common;

/// <summary>
/// The grown-ups' question on screen (the template "GrownUpGate"): the right answer passes, a wrong one simply
/// brings another question (no alarm, no lock-out), Back gives up.
/// </summary>
public sealed class GrownUpGateScript : Script
{
    public static string WrongMessage => Texts.Get("GrownUpGate.Wrong");

    public Label m_lbl_Question = null!;
    public TextInput m_Input = null!;
    public GameObject m_OkButton = null!;
    public GameObject m_CancelButton = null!;
    public Label m_lbl_Message = null!;

    public GrownUpGate Gate { get; private set; } = GrownUpGate.Make(_ => 0);

    public event Action? Passed;
    public event Action? GaveUp;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        ScreenUi.OnTap(m_OkButton, _ => Check());
        ScreenUi.OnTap(m_CancelButton, _ => GiveUp());
        m_Input.Submitted += _ => Check();
    }

    /// <summary>Shows the gate with a new question.</summary>
    public void Ask()
    {
        gameObject.SetActive(true);
        NewQuestion("");
    }

    public void Check()
    {
        ScreenUi.TapSound(null);
        if (!Gate.Accepts(m_Input.Value ?? ""))
        {
            NewQuestion(WrongMessage);
            return;
        }
        m_Input.Unfocus();
        gameObject.SetActive(false);
        Passed?.Invoke();
    }

    public void GiveUp()
    {
        m_Input.Unfocus();
        gameObject.SetActive(false);
        GaveUp?.Invoke();
    }

    private void NewQuestion(string message)
    {
        Gate = GrownUpGate.Make();
        m_lbl_Question.Text = Gate.Question;
        m_lbl_Message.Text = message;
        m_Input.Value = "";
        m_Input.Focus();
    }
}
