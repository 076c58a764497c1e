using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.Common;

/// <summary>
/// Counts the questions a label was given to ask, so whoever reads it (reading aloud) knows a question asked again
/// from the same question shown again: find-the-number may ask the same number twice in a row.
/// </summary>
public sealed class AskedQuestion : Component
{
    public int Asked { get; private set; }

    /// <summary>Says the label now asks a new question, whatever its text.</summary>
    public static void Mark(Label label)
    {
        var go = label.gameObject;
        var mark = go.GetComponent<AskedQuestion>() ?? (AskedQuestion)go.AddComponent(new AskedQuestion());
        mark.Asked++;
    }

    public static int Of(Label label) => label.gameObject.GetComponent<AskedQuestion>()?.Asked ?? 0;
}
