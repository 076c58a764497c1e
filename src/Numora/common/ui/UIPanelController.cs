using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.Common.UI;

/// <summary>The script of a panel that a <see cref="UINavigationController"/> pushes; screens derive their panels from it.</summary>
public class UIPanelController : Script
{
    private UINavigationController? _navigationController;
    private Panel? _panel;

    public UINavigationController? navigationController
    {
        get => _navigationController;
        set => _navigationController = value;
    }

    public Panel? panel => _panel;

    /// <summary>Called after the panel was pushed, with what the pusher handed over.</summary>
    public virtual void OnPanelPushed(object? payload) { }

    /// <summary>Called when the panel wakes, before it is pushed.</summary>
    public virtual void OnAwake() { }

    protected sealed override void Awake()
    {
        _panel = gameObject.GetComponent<Panel>();
        OnAwake();
    }

    public GameObject? PopPanel() => navigationController?.PopPanel();
}
