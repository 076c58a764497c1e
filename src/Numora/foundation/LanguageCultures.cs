using System.Globalization;

namespace Numora.Foundation;

/// <summary>
/// The cultures of the game's languages. The game runs without the system's locale data, so a language's
/// numbers and dates are written out here: its name finds its texts, its formats write them.
/// </summary>
internal static class LanguageCultures
{
    public static CultureInfo Make(string language, string? region)
    {
        var culture = new CultureInfo(region is { Length: > 0 } ? language + "-" + region : language);
        if (language == "es") Spanish(culture, region);
        return CultureInfo.ReadOnly(culture);
    }

    private static void Spanish(CultureInfo culture, string? region)
    {
        var numbers = culture.NumberFormat;
        // Mexico and most of Central America write 3.5 as in English; Spain and South America 3,5.
        bool point = region is "MX" or "US" or "GT" or "HN" or "NI" or "SV" or "PA" or "DO" or "PR" or "CU";
        numbers.NumberDecimalSeparator = numbers.PercentDecimalSeparator = numbers.CurrencyDecimalSeparator = point ? "." : ",";
        numbers.NumberGroupSeparator = numbers.PercentGroupSeparator = numbers.CurrencyGroupSeparator = point ? "," : ".";
        numbers.PercentPositivePattern = 0; // "78 %"
        numbers.PercentNegativePattern = 0;
        var dates = culture.DateTimeFormat;
        dates.MonthNames = dates.MonthGenitiveNames =
            ["enero", "febrero", "marzo", "abril", "mayo", "junio", "julio", "agosto", "septiembre", "octubre", "noviembre", "diciembre", ""];
        dates.AbbreviatedMonthNames = dates.AbbreviatedMonthGenitiveNames =
            ["ene", "feb", "mar", "abr", "may", "jun", "jul", "ago", "sept", "oct", "nov", "dic", ""];
        dates.DayNames = ["domingo", "lunes", "martes", "miércoles", "jueves", "viernes", "sábado"];
        dates.AbbreviatedDayNames = ["dom", "lun", "mar", "mié", "jue", "vie", "sáb"];
        dates.ShortestDayNames = ["D", "L", "M", "X", "J", "V", "S"];
        dates.ShortDatePattern = "dd/MM/yyyy";
        dates.LongDatePattern = "d 'de' MMMM 'de' yyyy";
        dates.ShortTimePattern = "H:mm";
        dates.LongTimePattern = "H:mm:ss";
        dates.MonthDayPattern = "d 'de' MMMM";
        dates.FirstDayOfWeek = DayOfWeek.Monday;
    }
}
