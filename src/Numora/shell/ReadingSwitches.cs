using Numora.Foundation;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Persistence;

namespace Numora.Shell;

/// <summary>The settings panel's switches for text size, reading font and motion, with their captions; each child keeps their own.</summary>
public sealed class ReadingSwitches : Script
{
    // The captions, in one place.
    public static string TextSizeCaption(bool large) => Texts.Get(large ? "Settings.TextSizeLarge" : "Settings.TextSizeNormal");
    public static string FontCaption(bool dyslexia) => Texts.Get(dyslexia ? "Settings.FontDyslexic" : "Settings.FontAndika");
    public static string MotionCaption(bool reduced) => Texts.Get(reduced ? "Settings.LessMotionOn" : "Settings.LessMotionOff");

    public GameObject m_TextSizeButton = null!;
    public GameObject m_FontButton = null!;
    public GameObject m_MotionButton = null!;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        ScreenUi.OnTap(m_TextSizeButton, _ => { ReadingChoices.LargeText = !ReadingChoices.LargeText; Changed(); });
        ScreenUi.OnTap(m_FontButton, _ => { ReadingChoices.DyslexiaFont = !ReadingChoices.DyslexiaFont; Changed(); });
        ScreenUi.OnTap(m_MotionButton, _ => { ReadingChoices.ReducedMotion = !ReadingChoices.ReducedMotion; Changed(); });
        Show();
    }

    private void Changed()
    {
        Reading.Apply(App);
        Show();
    }

    private void Show()
    {
        Caption(m_TextSizeButton, TextSizeCaption(ReadingChoices.LargeText));
        Caption(m_FontButton, FontCaption(ReadingChoices.DyslexiaFont));
        Caption(m_MotionButton, MotionCaption(ReadingChoices.ReducedMotion));
    }

    private static void Caption(GameObject button, string text)
    {
        if (button.Find("Caption")?.GetComponent<Label>() is Label label) label.Text = text;
    }
}
