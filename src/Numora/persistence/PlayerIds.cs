using System.Globalization;
using System.Text;

namespace Numora.Persistence;

/// <summary>The player id every online screen and the chat know a player by.</summary>
public static class PlayerIds
{
    /// <summary>Letters of the name an id keeps at most (the chat takes ids of up to 64 characters).</summary>
    public const int MaxLetters = 24;

    // Russian, Ukrainian, Belarusian and Serbian letters, the way a child's name is usually spelt in Latin letters.
    private static readonly Dictionary<char, string> Cyrillic = new()
    {
        ['а'] = "a", ['б'] = "b", ['в'] = "v", ['г'] = "g", ['д'] = "d", ['е'] = "e", ['ё'] = "yo", ['ж'] = "zh",
        ['з'] = "z", ['и'] = "i", ['й'] = "y", ['к'] = "k", ['л'] = "l", ['м'] = "m", ['н'] = "n", ['о'] = "o",
        ['п'] = "p", ['р'] = "r", ['с'] = "s", ['т'] = "t", ['у'] = "u", ['ф'] = "f", ['х'] = "kh", ['ц'] = "ts",
        ['ч'] = "ch", ['ш'] = "sh", ['щ'] = "shch", ['ъ'] = "", ['ы'] = "y", ['ь'] = "", ['э'] = "e", ['ю'] = "yu",
        ['я'] = "ya", ['є'] = "ye", ['і'] = "i", ['ї'] = "yi", ['ґ'] = "g", ['ў'] = "u", ['ђ'] = "dj", ['ј'] = "j",
        ['љ'] = "lj", ['њ'] = "nj", ['ћ'] = "c", ['џ'] = "dz", ['ѓ'] = "gj", ['ќ'] = "kj", ['ѕ'] = "dz",
    };

    // The base letter of each accented letter from U+00C0 to U+017F, "." where there is none (the game runs
    // without the culture data that would decompose them).
    private const string AccentedFrom = "\u00C0";
    private const string Bases =
        "aaaaaa.ceeeeiiii.nooooo..uuuuy..aaaaaa.ceeeeiiii.nooooo..uuuuy.yaaaaaaccccccccdd..eeeeeeeeeegggggggghh..iiiiiiiii...jjkk.llllll....nnnnnn...oooooo..rrrrrrsssssssstttt..uuuuuuuuuuuuwwyyyzzzzzz.";

    // Letters that are no accented form of one letter.
    private static readonly Dictionary<char, string> Latin = new()
    {
        ['ß'] = "ss", ['æ'] = "ae", ['ø'] = "o", ['œ'] = "oe", ['đ'] = "d", ['ł'] = "l", ['ı'] = "i", ['þ'] = "th", ['ð'] = "d",
        ['ħ'] = "h", ['ŋ'] = "ng", ['ĳ'] = "ij", ['ŀ'] = "l", ['ŧ'] = "t", ['ſ'] = "s", ['ĸ'] = "k", ['ŉ'] = "n",
    };

    /// <summary>For a name with no letter that has a Latin spelling: a word as friendly as a name, chosen by the number.</summary>
    private static readonly string[] NeutralWords = ["fox", "owl", "panda", "tiger", "koala", "otter", "robin", "zebra", "lion", "whale"];

    /// <summary>
    /// The player id: the name's letters spelt in lower-case ASCII (accents dropped, Cyrillic transliterated),
    /// followed by the six-digit number. Only ASCII letters and digits go in, because the id is also the chat user
    /// id and an entry of the comma-joined friends list; a name with none of them gets an animal's name instead.
    /// </summary>
    public static string Make(string name, int number)
    {
        string letters = Spelt(name);
        if (letters.Length == 0) letters = NeutralWords[Math.Abs(number) % NeutralWords.Length];
        return letters + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The name's letters and digits in lower-case ASCII, as far as they have a spelling in it.</summary>
    public static string Spelt(string name)
    {
        var spelt = new StringBuilder();
        foreach (char c in name.ToLowerInvariant())
        {
            if (spelt.Length >= MaxLetters) break;
            int accented = c - AccentedFrom[0];
            if (char.IsAsciiLetterOrDigit(c)) spelt.Append(c);
            else if (Cyrillic.TryGetValue(c, out var cyr)) spelt.Append(cyr);
            else if (Latin.TryGetValue(c, out var lat)) spelt.Append(lat);
            else if (accented >= 0 && accented < Bases.Length && Bases[accented] != '.') spelt.Append(Bases[accented]);
        }
        return spelt.Length > MaxLetters ? spelt.ToString(0, MaxLetters) : spelt.ToString();
    }
}
