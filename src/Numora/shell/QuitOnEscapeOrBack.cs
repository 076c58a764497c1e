using Numora.Engine.Core;

namespace Numora.Shell;

/// <summary>Quits at once on the back key, without asking.</summary>
public sealed class QuitOnEscapeOrBack : Script
{
    protected override void Update()
    {
        if (App.Input.BackPressed) App.Services.Quit();
    }
}
