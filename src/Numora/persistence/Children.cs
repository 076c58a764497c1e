using System.Text.Json;
using System.Text.Json.Nodes;
using Numora.Engine.Storage;
using Numora.Foundation;

namespace Numora.Persistence;

/// <summary>One child of the family: the first keeps the data folder itself, the others a folder each under "children".</summary>
public sealed record Child(int Id, string Name, int Avatar)
{
    public const int FirstId = 1;
    public bool IsFirst => Id == FirstId;
    public string AvatarName => "UserIcon_" + Math.Clamp(Avatar, 1, 12).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The children who play on this computer and whose data is in use. The list is "children.json" in the
/// data folder; without it there is one child, the data folder as it always was. Every store of the game
/// (preferences, secured file, best score, profile) follows <see cref="CurrentFolder"/>, so each child's
/// data stays in that child's folder in the formats it always had.
/// </summary>
public static class Children
{
    public const string ListFile = "children.json";
    public const string FolderName = "children";
    public const int MaxNameLength = 20;
    /// <summary>As many as the picker shows at once.</summary>
    public const int MaxChildren = 4;

    private sealed class State
    {
        public Child? current;
        public Preferences? preferences;
        public Action? closeAtAppEnd;
        public bool picked;
    }

    private static readonly AppBound<State> s_state = new();
    private static State Current => s_state.Get(() => new State());

    private static Engine.Core.EngineApp App => AppBound<object>.CurrentApp ?? throw new InvalidOperationException("no running app");

    public static string Root => Path.GetFullPath(App.DataDirectory);

    public static string FolderOf(Child child) =>
        child.IsFirst ? Root : Path.Combine(Root, FolderName, child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The children in the order they were added; one (the data folder's own) until a second is added.</summary>
    public static List<Child> All()
    {
        string path = Path.Combine(Root, ListFile);
        if (!File.Exists(path)) return new List<Child> { new(Child.FirstId, FirstName(), 0) };
        try
        {
            var list = (JsonNode.Parse(File.ReadAllText(path))?["Children"] as JsonArray ?? new JsonArray())
                .OfType<JsonObject>()
                .Select(o => new Child((int)o["Id"]!, ((string?)o["Name"] ?? "").Trim(), (int?)o["Avatar"] ?? 0))
                .Where(c => c.Id >= Child.FirstId)
                .DistinctBy(c => c.Id)
                .ToList();
            if (!list.Any(c => c.IsFirst)) list.Insert(0, new Child(Child.FirstId, FirstName(), 0));
            // The first child's avatar is the one their profile already has, unless a parent chose one here.
            return list.Select(c => c.IsFirst && c.Avatar == 0 ? c with { Avatar = App.Preferences.GetInt(LocalStorageKeys.AVATAR_INDEX, 1) } : c).ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            // The first child's data is the data folder itself and stays usable; the others wait for a readable list.
            App.Log.Error($"children list {path} cannot be read ({e.Message}); only the first child is offered");
            return new List<Child> { new(Child.FirstId, FirstName(), 0) };
        }
    }

    /// <summary>The first child's name before the list holds one: the name played under online, else "Child 1".</summary>
    private static string FirstName() =>
        App.Preferences.GetString(LocalStorageKeys.PLAYER_NAME) is { Length: > 0 } name ? CleanName(name) ?? "Child 1" : "Child 1";

    /// <summary>Writes the list whole, never half: a new file takes the old one's place.</summary>
    private static void Save(IReadOnlyList<Child> children)
    {
        var array = new JsonArray(children.Select(c => (JsonNode)new JsonObject { ["Id"] = c.Id, ["Name"] = c.Name, ["Avatar"] = c.Avatar }).ToArray());
        string path = Path.Combine(Root, ListFile), temp = path + ".part";
        File.WriteAllText(temp, new JsonObject { ["Children"] = array }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>A name a parent typed, trimmed and cut to the longest that fits; null when nothing is left.</summary>
    public static string? CleanName(string typed)
    {
        string name = new string(typed.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        if (name.Length == 0) return null;
        var info = new System.Globalization.StringInfo(name);
        return info.LengthInTextElements > MaxNameLength ? info.SubstringByTextElements(0, MaxNameLength).TrimEnd() : name;
    }

    /// <summary>A new child with a folder of their own; null when the family is full.</summary>
    public static Child? Add(string name, int avatar)
    {
        var list = All();
        if (list.Count >= MaxChildren) return null;
        var child = new Child(list.Max(c => c.Id) + 1, CleanName(name) ?? "Child " + (list.Count + 1), avatar);
        Directory.CreateDirectory(FolderOf(child));
        list.Add(child);
        Save(list);
        return child;
    }

    public static void Rename(int id, string name)
    {
        if (CleanName(name) is not string clean) return;
        var list = All().Select(c => c.Id == id ? c with { Name = clean } : c).ToList();
        Save(list);
        if (Current.current?.Id == id) Current.current = list.First(c => c.Id == id);
    }

    /// <summary>
    /// Takes a child off the list. The first child keeps the data folder and cannot be removed. The folder is
    /// not deleted but set aside under "children/removed", so a slip of the finger loses nothing for good.
    /// </summary>
    public static string? Remove(int id)
    {
        var list = All();
        var child = list.FirstOrDefault(c => c.Id == id);
        if (child == null || child.IsFirst) return null;
        if (CurrentChild.Id == id) Select(list.First(c => c.IsFirst));
        string from = FolderOf(child);
        string aside = Path.Combine(Root, FolderName, "removed", $"{child.Id}-{DateTime.UtcNow:yyyyMMddHHmmss}");
        if (Directory.Exists(from))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(aside)!);
            Directory.Move(from, aside);
        }
        list.Remove(child);
        Save(list);
        return aside;
    }

    public static Child CurrentChild => Current.current ??= All().First(c => c.IsFirst);

    public static string CurrentFolder => FolderOf(CurrentChild);

    /// <summary>Whether a child was chosen on the picker in this run.</summary>
    public static bool Picked { get => Current.picked; set => Current.picked = value; }

    /// <summary>The preferences of the child playing now: the app's own for the first child.</summary>
    public static Preferences CurrentPreferences
    {
        get
        {
            var state = Current;
            if (CurrentChild.IsFirst) return App.Preferences;
            if (state.preferences == null)
            {
                var app = App;
                state.preferences = new Preferences(Path.Combine(CurrentFolder, "preferences.sqlite"), app.Log);
                state.closeAtAppEnd = state.preferences.Dispose;
                app.Disposing += state.closeAtAppEnd;
            }
            return state.preferences;
        }
    }

    /// <summary>Another child's preferences, opened for the export; the caller disposes them.</summary>
    public static Preferences? OpenPreferencesOf(Child child) =>
        child.IsFirst ? null : new Preferences(Path.Combine(FolderOf(child), "preferences.sqlite"), App.Log);

    /// <summary>Makes this child the one playing: every store is read again from the child's own folder.</summary>
    public static void Select(Child child)
    {
        var state = Current;
        if (state.current?.Id == child.Id) return;
        LocalStorage.Instance.Save();
        if (state.closeAtAppEnd != null) App.Disposing -= state.closeAtAppEnd;
        state.preferences?.Dispose();
        state.preferences = null;
        state.closeAtAppEnd = null;
        state.current = child;
        Directory.CreateDirectory(CurrentFolder);
        LocalStorage.ForgetStores();
        Settings.Forget();
        PlayerProfile.Forget();
        PathHolder.Forget();
        Settings.get();
    }
}
