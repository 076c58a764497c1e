using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Foundation;

namespace Numora.Shell;

/// <summary>
/// The settings button that shows the language the game speaks ("Language: English") and moves to the next
/// on a tap: the choice is kept for this computer (the family shares it) and the screen is built again in it.
/// </summary>
public sealed class LanguageSwitch : Script
{
    public Label m_Caption = null!;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        gameObject.GetComponent<TouchArea>()?.AddTapListener(_ => Next());
        m_Caption.Text = Caption();
    }

    /// <summary>"Language: Español": the word for language in the language spoken, its name as it calls itself.</summary>
    public static string Caption() => Texts.Format("Settings.Language", Texts.Get("Language." + Texts.Current.Language));

    private void Next()
    {
        var languages = GameTexts.Languages;
        int now = Math.Max(0, languages.ToList().IndexOf(Texts.Current.Language));
        LanguageChoice.Choose(App, languages[(now + 1) % languages.Count]);
        App.Scenes.LoadScene(App.Scenes.ActiveSceneName);
    }
}
