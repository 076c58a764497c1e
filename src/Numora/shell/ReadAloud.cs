using Numora.Engine.Core;
using Numora.Engine.Hosting;
using Numora.Engine.Widgets;
using Numora.Questions;

namespace Numora.Shell;

/// <summary>
/// Reads aloud, when the player switched it on: each new question a label shows (as words: "seven plus five") and
/// each result word as it appears (the game-over title, say).
/// </summary>
public sealed class ReadAloud : Script
{
    public const string PreferenceKey = "READ_ALOUD";

    public List<Label> m_Questions = new();
    public List<Label> m_Results = new();

    private string?[] _seen = Array.Empty<string?>();
    private string?[] _said = Array.Empty<string?>();

    public static bool IsOn(EngineApp app) => app.Preferences.GetInt(PreferenceKey, 0) == 1;

    public static void Set(EngineApp app, bool on) => app.Preferences.SetInt(PreferenceKey, on ? 1 : 0);

    protected override void Start()
    {
        int n = m_Questions.Count + m_Results.Count;
        _seen = new string?[n];
        _said = new string?[n];
    }

    protected override void Update()
    {
        for (int i = 0; i < _seen.Length; i++)
        {
            bool question = i < m_Questions.Count;
            var label = question ? m_Questions[i] : m_Results[i - m_Questions.Count];
            if (ReferenceEquals(label.Text, _seen[i]) || !ObjectLocator.IsVisible(label.gameObject)) continue;
            _seen[i] = label.Text;
            // An answer being typed in place of the "?" is no new question; nor is the same one shown again.
            string? words = question ? QuestionWords.Of(label.Text) : label.Text.Trim().ToLowerInvariant();
            if (string.IsNullOrEmpty(words) || words == _said[i]) continue;
            _said[i] = words;
            if (IsOn(App)) App.Speech.Say(words);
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
        m_Note.Text = available ? "" : Numora.Engine.Audio.Speech.InstallHint;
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
        if (on) App.Speech.Say("I will read the questions aloud.");
    }

    private void Show()
    {
        m_Box.SpriteName = ReadAloud.IsOn(App) && App.Speech.IsAvailable ? "checkbox_on" : "checkbox_off";
    }
}
