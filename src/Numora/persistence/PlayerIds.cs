using System.Globalization;

namespace Numora.Persistence;

/// <summary>The player id every online screen and the chat know a player by.</summary>
public static class PlayerIds
{
    /// <summary>
    /// The player id: the name in lower case followed by the six-digit number. Only ASCII letters and digits
    /// of the name go in, because the id is also the chat user id and an entry of the comma-joined friends list;
    /// a name with none of them gives "player".
    /// </summary>
    public static string Make(string name, int number)
    {
        string letters = new(name.ToLowerInvariant().Where(char.IsAsciiLetterOrDigit).ToArray());
        if (letters.Length == 0) letters = "player";
        return letters + number.ToString(CultureInfo.InvariantCulture);
    }
}
