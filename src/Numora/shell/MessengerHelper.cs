using Numora.Engine.Core;

namespace Numora.Shell;

/// <summary>Clears the message bus when its screen goes away.</summary>
public sealed class MessengerHelper : Script
{
    protected override bool WantsUpdate => false;

    protected override void OnDisable() => Messenger.Cleanup();
}
