using Numora.Engine.Core;

namespace Numora.Shell;

/// <summary>
/// Keeps the chat manager's persistent object in place while the online screens are not part of the game:
/// it only outlives screen changes and does nothing else.
/// </summary>
public sealed class ChatManagerPlaceholder : Script
{
    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        App.DontDestroyOnLoad(gameObject);
        // The mode selection asks the chat manager to disconnect; with no chat there is nothing to end.
        RegisterMessage(ModeSelecationSceneScript.DisconnectMessage, _ => { });
    }
}
