using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Numora.Engine.Platform;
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
        public bool picked;
        public readonly HashSet<string> warned = new();
    }

    private static readonly AppBound<State> s_state = new();
    private static readonly ChildBound<Preferences> s_preferences = new();
    private static State Current => s_state.Get(() => new State());

    private static Engine.Core.EngineApp App => AppBound<object>.CurrentApp ?? throw new InvalidOperationException("no running app");

    public static string Root => Path.GetFullPath(App.DataDirectory);

    private static string ListPath => Path.Combine(Root, ListFile);

    private static string RemovedFolder => Path.Combine(Root, FolderName, "removed");

    public static string FolderOf(Child child) => FolderOf(child.Id);

    private static string FolderOf(int id) =>
        id == Child.FirstId ? Root : Path.Combine(Root, FolderName, id.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The children in the order they were added; one (the data folder's own) until a second is added. A list
    /// that cannot be read is kept aside and rebuilt from the child folders; a folder the list misses is
    /// offered back under its own id, so no child's data ever reaches another child.
    /// </summary>
    public static List<Child> All()
    {
        var read = Read();
        // The first child's avatar is the one their profile already has, unless a parent chose one here.
        return read.Children.Select(c => c.IsFirst && c.Avatar == 0 ? c with { Avatar = App.Preferences.GetInt(LocalStorageKeys.AVATAR_INDEX, 1) } : c).ToList();
    }

    private static FamilyRead Read()
    {
        string? text = null, trouble = null;
        string path = ListPath;
        try
        {
            if (Directory.Exists(path)) trouble = "it is a folder, not a file";
            else if (File.Exists(path)) text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            trouble = e.Message;
        }
        var read = FamilyRead.Of(text, ChildFolderIds(), NameInFolder, FirstName);
        foreach (string warning in read.Warnings) WarnOnce(warning);
        if (trouble != null)
        {
            // Left where it is: what is wrong may pass (a lock, a mount), and nothing is lost meanwhile.
            WarnOnce($"children list {path} cannot be read ({trouble}); the family is read from the child folders");
            return read;
        }
        if (read.Unreadable != null)
        {
            string? aside = KeepAside(path);
            App.Log.Error(aside != null
                ? $"children list {path} cannot be read ({read.Unreadable}); kept as {aside} and rebuilt from the child folders"
                : $"children list {path} cannot be read ({read.Unreadable}) nor kept aside; the family is read from the child folders");
            if (aside == null) return read;
        }
        if (read.NeedsSaving)
        {
            try { Save(read.Children); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { WarnOnce($"children list {path} cannot be written ({e.Message})"); }
        }
        return read;
    }

    private static void WarnOnce(string line)
    {
        if (Current.warned.Add(line)) App.Log.Warn(line);
    }

    private static string? KeepAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            App.Log.Error($"children list {path} could not be kept aside: {e.Message}");
            return null;
        }
    }

    /// <summary>The ids of the child folders that hold something: "children/N" with N a whole number written plainly.</summary>
    private static List<int> ChildFolderIds() => NumberedFolders(Path.Combine(Root, FolderName), name => name)
        .Where(id => Directory.EnumerateFileSystemEntries(FolderOf(id)).Any()).ToList();

    /// <summary>Every id a child folder, listed or set aside, has used.</summary>
    private static IEnumerable<int> UsedIds() =>
        NumberedFolders(Path.Combine(Root, FolderName), name => name)
            .Concat(NumberedFolders(RemovedFolder, name => name.Split('-')[0]));

    private static List<int> NumberedFolders(string parent, Func<string, string> idPart)
    {
        try
        {
            if (!Directory.Exists(parent)) return new List<int>();
            return Directory.EnumerateDirectories(parent)
                .Select(dir => idPart(Path.GetFileName(dir)))
                .Select(part => int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id.ToString(CultureInfo.InvariantCulture) == part ? id : 0)
                .Where(id => id > Child.FirstId - 1)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce($"child folders in {parent} cannot be listed ({e.Message})");
            return new List<int>();
        }
    }

    /// <summary>The name a child folder's own profile keeps, read without writing anything there.</summary>
    private static string? NameInFolder(int id) =>
        Preferences.ReadString(Path.Combine(FolderOf(id), "preferences.sqlite"), LocalStorageKeys.PLAYER_NAME);

    /// <summary>The first child's name before the list holds one: the name played under online, else "Child 1" (in the game's language).</summary>
    private static string FirstName() =>
        App.Preferences.GetString(LocalStorageKeys.PLAYER_NAME) is { Length: > 0 } name
            ? CleanName(name) ?? FamilyRead.DefaultName(Child.FirstId) : FamilyRead.DefaultName(Child.FirstId);

    /// <summary>
    /// Writes the list whole, never half: a new file takes the old one's place, and a failed write leaves the
    /// old one and no temporary file.
    /// </summary>
    private static void Save(IReadOnlyList<Child> children)
    {
        var array = new JsonArray(children.Select(c => (JsonNode)new JsonObject { ["Id"] = c.Id, ["Name"] = c.Name, ["Avatar"] = c.Avatar }).ToArray());
        string path = ListPath;
        // Said to the parent in the corner, so in the game's language.
        if (Directory.Exists(path)) throw new IOException(Texts.Format("Family.ListIsFolder", path));
        Util.WriteFileWhole(path, new JsonObject { ["Children"] = array }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>A name a parent typed, trimmed and cut to the longest that fits; null when nothing is left.</summary>
    public static string? CleanName(string typed)
    {
        string name = new string(typed.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        if (name.Length == 0) return null;
        var info = new StringInfo(name);
        return info.LengthInTextElements > MaxNameLength ? info.SubstringByTextElements(0, MaxNameLength).TrimEnd() : name;
    }

    /// <summary>
    /// A new child with a folder of their own, under an id no folder has had. The list is written first, so a
    /// game killed in between leaves a listed child whose folder is made at their first game, never a folder
    /// without a child.
    /// </summary>
    public static FamilyChange Add(string name, int avatar)
    {
        var list = All();
        if (list.Count >= MaxChildren) return FamilyChange.Refused(FamilyRefusal.Full);
        if (FamilyRead.NewId(UsedIds().Concat(list.Select(c => c.Id))) is not int id) return FamilyChange.Refused(FamilyRefusal.NoNumberLeft);
        var child = new Child(id, CleanName(name) ?? FamilyRead.DefaultName(id), avatar);
        try
        {
            Save(list.Append(child).ToList());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed($"adding {child.Name}", e);
        }
        try
        {
            OwnerOnly.CreateFolder(FolderOf(child));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { Save(list); }
            catch (Exception back) when (back is IOException or UnauthorizedAccessException) { App.Log.Error($"children list could not be put back: {back.Message}"); }
            return Failed($"adding {child.Name}", e);
        }
        return FamilyChange.Made(child);
    }

    public static FamilyChange Rename(int id, string name)
    {
        if (CleanName(name) is not string clean) return FamilyChange.Refused(FamilyRefusal.EmptyName);
        var all = All();
        if (all.All(c => c.Id != id)) return FamilyChange.Refused(FamilyRefusal.NotInFamily);
        var list = all.Select(c => c.Id == id ? c with { Name = clean } : c).ToList();
        try { Save(list); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Failed($"renaming child {id}", e); }
        var renamed = list.First(c => c.Id == id);
        if (Current.current?.Id == id) Current.current = renamed;
        return FamilyChange.Made(renamed);
    }

    /// <summary>
    /// Takes a child off the list. The first child keeps the data folder and cannot be removed. The folder is
    /// not deleted but set aside under "children/removed", so a slip of the finger loses nothing for good. The
    /// list is written first: a game killed before the folder moved offers the child back at the next start.
    /// </summary>
    public static FamilyChange Remove(int id)
    {
        var list = All();
        var child = list.FirstOrDefault(c => c.Id == id);
        if (child == null || child.IsFirst) return FamilyChange.Refused(FamilyRefusal.CannotRemove);
        if (CurrentChild.Id == id) Select(list.First(c => c.IsFirst));
        string from = FolderOf(child);
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(RemovedFolder, $"{child.Id}-{stamp}");
        for (int n = 2; Directory.Exists(aside) || File.Exists(aside); n++) aside = Path.Combine(RemovedFolder, $"{child.Id}-{stamp}-{n}");
        var rest = list.Where(c => c.Id != id).ToList();
        try
        {
            Save(rest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed($"removing {child.Name}", e);
        }
        try
        {
            if (Directory.Exists(from))
            {
                OwnerOnly.CreateFolder(RemovedFolder);
                Directory.Move(from, aside);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { Save(list); }
            catch (Exception back) when (back is IOException or UnauthorizedAccessException) { App.Log.Error($"children list could not be put back: {back.Message}"); }
            return Failed($"removing {child.Name}", e);
        }
        return FamilyChange.Made(child, aside);
    }

    private static FamilyChange Failed(string what, Exception e)
    {
        App.Log.Error($"{what} failed: {e.Message}");
        return FamilyChange.Refused(FamilyRefusal.NotWritten, e.Message);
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
            if (CurrentChild.IsFirst) return App.Preferences;
            return s_preferences.Get(() =>
            {
                var app = App;
                var preferences = new Preferences(Path.Combine(CurrentFolder, "preferences.sqlite"), app.Log);
                // A child's store says what it meets as the first child's does: the same alert, once.
                app.WatchStore(preferences);
                GameContext.Of(app).Child.OnEnd(preferences.Dispose);
                return preferences;
            });
        }
    }

    /// <summary>Another child's preferences, opened for the export; the caller disposes them.</summary>
    public static Preferences? OpenPreferencesOf(Child child) =>
        child.IsFirst ? null : new Preferences(Path.Combine(FolderOf(child), "preferences.sqlite"), App.Log);

    /// <summary>
    /// Makes this child the one playing: the last child's scope ends (their stores close), and every store,
    /// setting and the time of the last answer start again from the new child's own folder.
    /// </summary>
    public static void Select(Child child)
    {
        var state = Current;
        if (state.current?.Id == child.Id) return;
        LocalStorage.Instance.Save();
        GameContext.Of(App).StartChild();
        state.current = child;
        OwnerOnly.CreateFolder(CurrentFolder);
        Settings.get();
    }
}

/// <summary>
/// What adding, renaming or removing a child came to: the child, or why it could not be done (with the system's
/// own words when a file could not be written).
/// </summary>
public sealed record FamilyChange(Child? Child, FamilyRefusal? Refusal, string? Detail, string? Aside)
{
    public bool Done => Refusal == null;

    /// <summary>Why it was refused, in the game's language; null when it was done.</summary>
    public string? Why => Refusal switch
    {
        null => null,
        FamilyRefusal.NotWritten => Detail,
        FamilyRefusal r => Texts.Get("Family.Refused." + r),
    };

    public static FamilyChange Made(Child child, string? aside = null) => new(child, null, null, aside);

    public static FamilyChange Refused(FamilyRefusal why, string? detail = null) => new(null, why, detail, null);
}

public enum FamilyRefusal { Full, NoNumberLeft, EmptyName, NotInFamily, CannotRemove, NotWritten }
