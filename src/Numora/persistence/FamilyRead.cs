using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Numora.Persistence;

/// <summary>
/// What "children.json" and the child folders beside it say together. Every child folder belongs to
/// exactly one id, so a list that reads badly or lists too few is completed from the folders, never the
/// other way round: a folder is never handed to a new child.
/// </summary>
/// <param name="Children">The family, the first child first, then the list's order, then folders the list missed.</param>
/// <param name="Warnings">One line per entry skipped or folder offered back.</param>
/// <param name="Unreadable">Why the list as a whole could not be read; null when it could (or there is none).</param>
/// <param name="NeedsSaving">Whether the list on disk differs from <paramref name="Children"/> (rebuilt or completed).</param>
public sealed record FamilyRead(List<Child> Children, IReadOnlyList<string> Warnings, string? Unreadable, bool NeedsSaving)
{
    /// <summary>
    /// Reads a list's text beside the ids of the child folders that hold something. <paramref name="nameInFolder"/>
    /// gives the name a folder's own profile keeps, for children the list does not name.
    /// </summary>
    public static FamilyRead Of(string? listText, IReadOnlyCollection<int> folderIds, Func<int, string?> nameInFolder, Func<string> firstName)
    {
        var warnings = new List<string>();
        var listed = new List<Child>();
        string? unreadable = null;
        if (listText != null)
        {
            try
            {
                var entries = (JsonNode.Parse(listText) as JsonObject)?["Children"] as JsonArray
                    ?? throw new JsonException("it holds no \"Children\" list");
                for (int i = 0; i < entries.Count; i++)
                {
                    if (Entry(entries[i], out string? why) is not Child child) warnings.Add($"children list entry {i + 1} ({Show(entries[i])}) skipped: {why}");
                    else if (listed.Any(c => c.Id == child.Id)) warnings.Add($"children list entry {i + 1} skipped: id {child.Id} is listed twice");
                    else listed.Add(child);
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                unreadable = e.Message;
                listed.Clear();
                warnings.Clear();
            }
        }
        var children = new List<Child>(listed);
        bool changed = unreadable != null;
        if (!children.Any(c => c.IsFirst)) children.Insert(0, new Child(Child.FirstId, firstName(), 0));
        else if (!children[0].IsFirst)
        {
            var first = children.First(c => c.IsFirst);
            children.Remove(first);
            children.Insert(0, first);
        }
        foreach (int id in folderIds.Where(id => id != Child.FirstId && children.All(c => c.Id != id)).Order())
        {
            children.Add(new Child(id, Persistence.Children.CleanName(nameInFolder(id) ?? "") ?? DefaultName(id), 0));
            if (unreadable == null) warnings.Add($"child folder {id} is not in the children list; it is offered back as {children[^1].Name}");
            changed = true;
        }
        return new FamilyRead(children, warnings, unreadable, changed);
    }

    /// <summary>
    /// A child no one has named yet: "Child 2", in the game's language at the moment. Once the list keeps it, it is
    /// the child's name like any other and does not change with the language; only a parent renames a child.
    /// </summary>
    public static string DefaultName(int id) => Foundation.Texts.Format("Family.DefaultName", id);

    /// <summary>One entry of the list, or null with why: an id must be a whole number from 1 to the largest int.</summary>
    private static Child? Entry(JsonNode? node, out string? why)
    {
        why = null;
        if (node is not JsonObject entry) { why = "it is not an object"; return null; }
        if (entry["Id"] is not JsonValue idValue || idValue.GetValueKind() != JsonValueKind.Number) { why = "its Id is not a number"; return null; }
        if (!idValue.TryGetValue(out long id))
        {
            why = "its Id is not a whole number";
            return null;
        }
        if (id is < Child.FirstId or > int.MaxValue) { why = $"its Id {id} is out of range"; return null; }
        string name = entry["Name"] is JsonValue n && n.GetValueKind() == JsonValueKind.String ? (string)n! : "";
        int avatar = entry["Avatar"] is JsonValue a && a.TryGetValue(out int av) ? av : 0;
        return new Child((int)id, Persistence.Children.CleanName(name) ?? DefaultName((int)id), avatar);
    }

    private static string Show(JsonNode? node)
    {
        string text = node?.ToJsonString() ?? "null";
        return text.Length > 60 ? text[..60] + "..." : text;
    }

    /// <summary>
    /// The id a new child gets: one past every id a listed child, a child folder or a removed child's folder
    /// ever had; at the top of the int range, the lowest id none of them had.
    /// </summary>
    public static int? NewId(IEnumerable<int> used)
    {
        var taken = used.Append(Child.FirstId).ToHashSet();
        int top = taken.Max();
        if (top < int.MaxValue) return top + 1;
        for (int id = Child.FirstId + 1; id < int.MaxValue; id++)
            if (!taken.Contains(id)) return id;
        return null;
    }
}
