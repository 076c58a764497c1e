using System.Globalization;
using System.Text;

namespace Numora.Questions;

/// <summary>How a question is read aloud: numbers as words, the signs as plus, minus, times and divided by.</summary>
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
    public static string? Of(string shown)
    {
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
                "+" => "plus",
                "-" or "\u2212" => "minus",
                "x" or "\u00D7" or "*" => "times",
                "\u00F7" or "/" => "divided by",
                "=" => "equals",
                "?" => "what",
                var t when int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) => Number(n),
                _ => null,
            };
            if (word == null) return null;
            if (words.Length > 0) words.Append(' ');
            words.Append(word);
        }
        return words.ToString();
    }

    /// <summary>A whole number in words: 42 is "forty-two", 1005 "one thousand and five".</summary>
    public static string Number(int n)
    {
        if (n < 0) return "minus " + Number(n == int.MinValue ? int.MaxValue : -n);
        if (n < 20) return Ones[n];
        if (n < 100) return Tens[n / 10] + (n % 10 == 0 ? "" : "-" + Ones[n % 10]);
        if (n < 1000) return Ones[n / 100] + " hundred" + (n % 100 == 0 ? "" : " and " + Number(n % 100));
        foreach (var (size, name) in new[] { (1_000_000_000, "billion"), (1_000_000, "million"), (1000, "thousand") })
        {
            if (n < size) continue;
            int rest = n % size;
            return Number(n / size) + " " + name + (rest == 0 ? "" : rest < 100 ? " and " + Number(rest) : " " + Number(rest));
        }
        return Ones[0];
    }
}
