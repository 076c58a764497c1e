using Numora.Engine.Core;

namespace Numora.Common;

/// <summary>
/// Everything that leaves the game for the outside world (a web page, a store, a prompt to rate or buy) asks the
/// grown-ups' question first, over whatever screen is up. Back or the gate's own Back gives up, and nothing opens.
/// </summary>
public static class GrownUps
{
    public const string GateName = "GrownUpsFirst";
    public const string TemplateName = "GrownUpGate";
    // Over every popup, under the alerts.
    private const int GateDepth = 90_000;

    public static bool IsAsking(EngineApp app) => app.Tree.Find(GateName) is { IsDestroyed: false };

    /// <summary>Runs <paramref name="passed"/> once a grown-up has answered; a gate already up is replaced.</summary>
    public static void Ask(EngineApp app, Action passed)
    {
        if (app.Tree.Find(GateName) is { IsDestroyed: false } old) app.Destroy(old);
        var gate = app.Instantiate(TemplateName);
        var script = gate?.GetComponent<GrownUpGateScript>();
        if (gate == null || script == null)
        {
            app.Log.Error($"the grown-ups' gate '{TemplateName}' could not be made; nothing opens");
            return;
        }
        gate.Name = GateName;
        gate.Depth = GateDepth;
        bool TakeBack()
        {
            if (gate.IsDestroyed || !gate.ActiveSelf) return false;
            script.GiveUp();
            return true;
        }
        void Close()
        {
            app.Input.RemoveBackInterceptor(TakeBack);
            app.Destroy(gate);
        }
        app.Input.AddBackInterceptor(TakeBack);
        script.Passed += () => { Close(); passed(); };
        script.GaveUp += Close;
        script.Ask();
    }
}
