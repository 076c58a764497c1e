using System.Globalization;
using System.Text;

namespace Numora.Questions;

/// <summary>
/// How a question is read aloud, in the language the game speaks: numbers as words, the signs as plus, minus,
/// times and divided by (más, menos, por, entre).
/// </summary>
public static class QuestionWords
{
    private static readonly string[] Ones =
    {
        "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten",
        "eleven", "twelve", "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen",
    };
    private static readonly string[] Tens = { "", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety" };

    /// <summary>
    /// The words of a question as the board shows it: "7 + 5 = ?" is "seven plus five", "? x 3 = 12" is
    /// "what times three equals twelve", a bare "12" is "twelve". Null for text that is no question, such as an
    /// answer being typed in place of the "?".
    /// </summary>
    public static string? Of(string shown) => Of(shown, Foundation.Texts.Current.Language);

    public static string? Of(string shown, string language)
    {
        bool spanish = language == "es";
        var tokens = shown.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length == 0 || (tokens.Length > 1 && !tokens.Contains("?"))) return null;
        int count = tokens.Length;
        // "... = ?" asks for the answer: the question is what comes before.
        if (count >= 3 && tokens[^1] == "?" && tokens[^2] == "=") count -= 2;
        var words = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            string? word = tokens[i] switch
            {
                "+" => spanish ? "más" : "plus",
                "-" or "\u2212" => spanish ? "menos" : "minus",
                "x" or "\u00D7" or "*" => spanish ? "por" : "times",
                "\u00F7" or "/" => spanish ? "entre" : "divided by",
                "=" => spanish ? "es igual a" : "equals",
                "?" => spanish ? "cuánto" : "what",
                var t when int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) => Number(n, language),
                _ => null,
            };
            if (word == null) return null;
            if (words.Length > 0) words.Append(' ');
            words.Append(word);
        }
        return words.ToString();
    }

    /// <summary>A whole number in words in the language the game speaks.</summary>
    public static string Number(int n) => Number(n, Foundation.Texts.Current.Language);

    /// <summary>A whole number in words: 42 is "forty-two", 1005 "one thousand and five"; in Spanish "cuarenta y dos", "mil cinco".</summary>
    public static string Number(int n, string language) => language == "es" ? SpanishNumberWords.Of(n) : English(n);

    private static string English(int n)
    {
        if (n < 0) return "minus " + English(n == int.MinValue ? int.MaxValue : -n);
        if (n < 20) return Ones[n];
        if (n < 100) return Tens[n / 10] + (n % 10 == 0 ? "" : "-" + Ones[n % 10]);
        if (n < 1000) return Ones[n / 100] + " hundred" + (n % 100 == 0 ? "" : " and " + English(n % 100));
        foreach (var (size, name) in new[] { (1_000_000_000, "billion"), (1_000_000, "million"), (1000, "thousand") })
        {
            if (n < size) continue;
            int rest = n % size;
            return English(n / size) + " " + name + (rest == 0 ? "" : rest < 100 ? " and " + English(rest) : " " + English(rest));
        }
        return Ones[0];
    }
}
