using Numora.Foundation;
using Numora.Engine.Core;
using Numora.Engine.Hosting;
using Numora.Engine.Widgets;
using Numora.Common;
using Numora.Questions;

namespace Numora.Shell;

/// <summary>
/// Reads aloud, when the player switched it on: each question a label asks (as words: "seven plus five"), a question
/// asked again included, and each result word as it appears (the game-over title, say). Where two boards share the
/// screen, the question read is the one of the board that asked last; one asked on both at once is read once.
/// </summary>
public sealed class ReadAloud : Script
{
    public const string PreferenceKey = Narrator.PreferenceKey;

    public List<Label> m_Questions = new();
    public List<Label> m_Results = new();

    private string?[] _seen = Array.Empty<string?>();
    private string?[] _said = Array.Empty<string?>();
    private int[] _asked = Array.Empty<int>();
    private readonly List<string> _history = new();
    private const int HistoryLength = 50;

    /// <summary>The lines handed to the speech, oldest first (the last fifty).</summary>
    public IReadOnlyList<string> Said => _history;

    public static bool IsOn(EngineApp app) => Narrator.IsOn(app);

    public static void Set(EngineApp app, bool on) => Narrator.Set(app, on);

    protected override void Start()
    {
        int n = m_Questions.Count + m_Results.Count;
        _seen = new string?[n];
        _said = new string?[n];
        _asked = new int[n];
    }

    protected override void Update()
    {
        string? saidNow = null;
        for (int i = 0; i < _seen.Length; i++)
        {
            bool question = i < m_Questions.Count;
            var label = question ? m_Questions[i] : m_Results[i - m_Questions.Count];
            int asked = question ? AskedQuestion.Of(label) : 0;
            bool askedAgain = asked != _asked[i];
            if ((!askedAgain && ReferenceEquals(label.Text, _seen[i])) || !ObjectLocator.IsVisible(label.gameObject)) continue;
            _seen[i] = label.Text;
            _asked[i] = asked;
            // An answer being typed in place of the "?" is no new question; nor is the same one shown again,
            // unless it is asked again.
            string? words = question ? QuestionWords.Of(label.Text) : label.Text.Trim().ToLowerInvariant();
            if (string.IsNullOrEmpty(words) || (words == _said[i] && !askedAgain)) continue;
            _said[i] = words;
            if (words == saidNow || !IsOn(App)) continue;
            saidNow = words;
            Narrator.Say(App, words);
            if (_history.Count == HistoryLength) _history.RemoveAt(0);
            _history.Add(words);
        }
    }
}

/// <summary>
/// The settings switch for reading aloud, off until switched on. Without espeak-ng it shows disabled, with a line
/// saying what to install.
/// </summary>
public sealed class ReadAloudSwitch : Script
{
    public Sprite m_Box = null!;
    public Label m_Caption = null!;
    public Label m_Note = null!;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        var area = gameObject.GetComponent<TouchArea>();
        bool available = App.Speech.IsAvailable;
        if (area != null)
        {
            area.Interactable = available;
            area.AddTapListener(_ => Toggle());
        }
        m_Note.Text = available ? "" : Texts.Get("Settings.InstallSpeech");
        m_Note.gameObject.SetActive(!available);
        if (!available) m_Caption.Color = m_Caption.Color.WithAlpha(0.45f);
        if (!available) m_Box.Color = m_Box.Color.WithAlpha(0.45f);
        Show();
    }

    private void Toggle()
    {
        bool on = !ReadAloud.IsOn(App);
        ReadAloud.Set(App, on);
        Show();
        if (on) Narrator.Say(App, SpokenTexts.ReadAloudOn);
    }

    private void Show()
    {
        m_Box.SpriteName = ReadAloud.IsOn(App) && App.Speech.IsAvailable ? "checkbox_on" : "checkbox_off";
    }
}
