using Numora.Engine.Core;
using Numora.Engine.Layout;

namespace Numora.Shell;

/// <summary>
/// Sits on the home screen and makes the persistent objects the whole game relies on, each only when
/// no object of its name exists yet. The names matter: the game finds these objects by name.
/// </summary>
public sealed class GameInitializer : Script
{
    public const string GameManagerName = "GameManager";
    public const string AdsManagerName = "AdsAndroidManager";
    public const string ChatManagerName = "OnlineChatManager_p10";
    public const string BreakReminderName = "BreakReminder";

    public Template m_GameManager = null!;
    public Template m_AdsAndroidManager = null!;
    public Template m_OnlineChatManager = null!;
    [Optional] public Template? m_BreakReminder;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        CreatePersistentObjects();
        // Counts kept under ids the bank no longer has join their facts' ids, once for whichever child plays now.
        Numora.Persistence.QuestionStatModel.getInstance().FoldRetiredCountsOnce(Numora.Persistence.LocalStorage.Instance);
    }

    protected override void Start() => CreatePersistentObjects();

    private void CreatePersistentObjects()
    {
        CreateOnce(m_GameManager, GameManagerName);
        CreateOnce(m_AdsAndroidManager, AdsManagerName);
        CreateOnce(m_OnlineChatManager, ChatManagerName);
        CreateOnce(m_BreakReminder, BreakReminderName);
    }

    /// <summary>Builds the template at the origin under the given name unless that object already exists.</summary>
    public static GameObject? CreateOnce(EngineApp app, Template? template, string name)
    {
        if (template == null || app.Find(name) is { IsDestroyed: false }) return null;
        var go = app.Instantiate(template);
        go.Name = name;
        go.LocalPosition = default;
        go.LocalRotation = 0;
        return go;
    }

    private void CreateOnce(Template? template, string name) => CreateOnce(App, template, name);
}
