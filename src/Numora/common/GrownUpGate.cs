using Numora.Foundation;

namespace Numora.Common;

/// <summary>
/// The question in front of the parents' corner: a product of two numbers from 13 to 19 written in words,
/// quick for a grown-up and out of reach of a child who is still learning to read and to multiply.
/// </summary>
public sealed record GrownUpGate(string Question, int Answer)
{
    private const int Teens = 7;

    /// <summary>A new question; <paramref name="draw"/> gives a whole number in [0, upper).</summary>
    public static GrownUpGate Make(Func<int, int> draw)
    {
        int a = 13 + draw(Teens), b = 13 + draw(Teens);
        return new GrownUpGate(Texts.Format("GrownUpGate.Question", Questions.QuestionWords.Number(a), Questions.QuestionWords.Number(b)), a * b);
    }

    /// <summary>Whether the typed text is the answer; spaces around it do not matter, anything else is simply not it.</summary>
    public bool Accepts(string typed) =>
        int.TryParse(typed.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n == Answer;

    public static GrownUpGate Make() => Make(upper => Util.Random.Range(0, upper));
}
