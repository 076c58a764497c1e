namespace Numora.Questions;

/// <summary>Whole numbers in Spanish words: 21 "veintiuno", 42 "cuarenta y dos", 100 "cien", 115 "ciento quince", 2000 "dos mil".</summary>
internal static class SpanishNumberWords
{
    private static readonly string[] UpToTwentyNine =
    {
        "cero", "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve", "diez",
        "once", "doce", "trece", "catorce", "quince", "dieciséis", "diecisiete", "dieciocho", "diecinueve",
        "veinte", "veintiuno", "veintidós", "veintitrés", "veinticuatro", "veinticinco", "veintiséis", "veintisiete", "veintiocho", "veintinueve",
    };
    private static readonly string[] Tens = { "", "", "", "treinta", "cuarenta", "cincuenta", "sesenta", "setenta", "ochenta", "noventa" };
    private static readonly string[] Hundreds =
        { "", "ciento", "doscientos", "trescientos", "cuatrocientos", "quinientos", "seiscientos", "setecientos", "ochocientos", "novecientos" };

    public static string Of(int n)
    {
        if (n < 0) return "menos " + Of(n == int.MinValue ? int.MaxValue : -n);
        if (n < 30) return UpToTwentyNine[n];
        if (n < 100) return Tens[n / 10] + (n % 10 == 0 ? "" : " y " + UpToTwentyNine[n % 10]);
        if (n == 100) return "cien";
        if (n < 1000) return Hundreds[n / 100] + (n % 100 == 0 ? "" : " " + Of(n % 100));
        if (n < 1_000_000)
        {
            int thousands = n / 1000, rest = n % 1000;
            // "un mil" is said "mil"; "veintiún mil", "treinta y un mil".
            string head = thousands == 1 ? "mil" : Apocopated(thousands) + " mil";
            return head + (rest == 0 ? "" : " " + Of(rest));
        }
        int millions = n / 1_000_000, left = n % 1_000_000;
        string lead = millions == 1 ? "un millón" : Apocopated(millions) + " millones";
        return lead + (left == 0 ? "" : " " + Of(left));
    }

    /// <summary>A number before "mil" or "millones": its last "uno" becomes "un" ("veintiún", "treinta y un").</summary>
    private static string Apocopated(int n)
    {
        string words = Of(n);
        if (words.EndsWith("veintiuno", StringComparison.Ordinal)) return words[..^"veintiuno".Length] + "veintiún";
        return words.EndsWith("uno", StringComparison.Ordinal) ? words[..^1] : words;
    }
}
