namespace Numora.Engine.Text;

/// <summary>
/// The texts the engine says itself (a store that cannot read or keep the player's progress, its alert's button),
/// by key. Each is looked up in the app's catalogue first, so a game speaks them in its language by holding these
/// keys; a catalogue without them gets the English written here.
/// </summary>
public static class EngineTexts
{
    public const string SavedProgressTitle = "Engine.SavedProgress.Title";
    /// <summary>{0}: where the unreadable file was kept.</summary>
    public const string SavedProgressKeptAside = "Engine.SavedProgress.KeptAside";
    public const string SavingTitle = "Engine.Saving.Title";
    /// <summary>{0}: the cause, one of the <see cref="CauseKey"/> texts.</summary>
    public const string SavingTrouble = "Engine.Saving.Trouble";
    public const string AlertOk = "Engine.Alert.OK";

    /// <summary>The key of the words for one cause of trouble: "Engine.Saving.DiskFull".</summary>
    public static string CauseKey(StoreTrouble cause) => "Engine.Saving." + cause;

    /// <summary>Every key with its English text.</summary>
    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [SavedProgressTitle] = "Saved progress",
        [SavedProgressKeptAside] = "Numora could not read the saved progress. It is kept as {0}; a fresh start was made.",
        [SavingTitle] = "Saving",
        [SavingTrouble] = "Numora cannot save right now: {0}. You can keep playing, but what you do now may not be kept.",
        [AlertOk] = "OK",
        [CauseKey(StoreTrouble.FolderCannotBeMade)] = "the data folder cannot be made",
        [CauseKey(StoreTrouble.ReadOnly)] = "the saved progress is read-only",
        [CauseKey(StoreTrouble.InUse)] = "another program is using the saved progress",
        [CauseKey(StoreTrouble.UnknownForm)] = "the saved progress is in a form this game does not know",
        [CauseKey(StoreTrouble.Damaged)] = "the saved progress is damaged",
        [CauseKey(StoreTrouble.CannotWrite)] = "the saved progress cannot be written",
        [CauseKey(StoreTrouble.CannotOpen)] = "the saved progress cannot be opened",
        [CauseKey(StoreTrouble.DiskFull)] = "the disk is full",
    };

    /// <summary>The text of one of the engine's keys in the catalogue's language, else in English.</summary>
    public static string Get(IMessageCatalog messages, string key) => messages.Find(key) ?? English[key];

    /// <summary>What the player is told when a store cannot keep what they do.</summary>
    public static string TroubleNotice(IMessageCatalog messages, StoreTrouble cause) =>
        string.Format(messages.Culture, Get(messages, SavingTrouble), Get(messages, CauseKey(cause)));

    /// <summary>What the player is told of a damaged store kept aside as <paramref name="keptAs"/>.</summary>
    public static string KeptAsideNotice(IMessageCatalog messages, string keptAs) =>
        string.Format(messages.Culture, Get(messages, SavedProgressKeptAside), keptAs);
}

/// <summary>Why a store cannot keep what it is given (it runs on in memory, or keeps this run's changes there).</summary>
public enum StoreTrouble
{
    FolderCannotBeMade,
    ReadOnly,
    InUse,
    UnknownForm,
    Damaged,
    CannotWrite,
    CannotOpen,
    DiskFull,
}
