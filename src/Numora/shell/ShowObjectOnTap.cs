using Numora.Common;
using Numora.Engine.Core;

namespace Numora.Shell;

/// <summary>A layout-only button behaviour: a tap shows the target object (used to open popups).</summary>
public sealed class ShowObjectOnTap : Script
{
    public GameObject m_Target = null!;

    protected override bool WantsUpdate => false;

    protected override void Start() => ScreenUi.OnTap(gameObject, _ =>
    {
        ScreenUi.TapSound(null);
        m_Target.SetActive(true);
    });
}
