using System.Numerics;
using System.Runtime.CompilerServices;
using Numora.Engine.Core;
using Numora.Online;

namespace Numora.Online.Network;

/// <summary>
/// The realtime client of one running game, tied to its frame loop: pumps the client once per frame,
/// builds the copies of networked objects from their templates, and hands remote calls to the views.
/// </summary>
public sealed class NetworkService
{
    private static readonly ConditionalWeakTable<EngineApp, NetworkService> Services = new();

    private readonly EngineApp _app;
    private readonly Dictionary<int, NetworkView> _views = [];
    private readonly Dictionary<int, GameObject> _networked = [];
    private readonly List<int> _leavers = [];

    private NetworkService(EngineApp app, RealtimeClient client)
    {
        _app = app;
        Client = client;
        client.ObjectCreated += BuildCopy;
        client.RpcReceived += Deliver;
        client.PlayerLeft += p => _leavers.Add(p.ActorNumber);
        app.FrameEnded += Pump;
        ServerUrl = app.Config.Get("Online:ServerUrl");
    }

    /// <summary>The service of a running game, made on first use.</summary>
    public static NetworkService Of(EngineApp app) => Services.GetValue(app, a => new NetworkService(a, new RealtimeClient(EmbeddedServices.ClientOptionsOf(a))));

    public RealtimeClient Client { get; }

    /// <summary>Where <see cref="ConnectUsingSettings"/> connects; the game sets it from its configuration.</summary>
    public string ServerUrl { get; set; }

    /// <summary>Raised after a networked object was built, the local player's own or a copy of another player's.</summary>
    public event Action<GameObject, NetworkObjectInfo>? ObjectInstantiated;

    public void ConnectUsingSettings(string gameVersion) => Client.Connect(ServerUrl, gameVersion);

    public NetworkView? FindView(int viewId)
    {
        if (_views.TryGetValue(viewId, out var view) && !view.IsDestroyed) return view;
        // A screen view whose object was never active has not registered yet.
        foreach (var root in _app.Tree.Roots)
        {
            foreach (var v in root.GetComponentsInChildren<NetworkView>(includeInactive: true))
            {
                if (v.viewID == viewId) return _views[viewId] = v;
            }
        }
        return null;
    }

    internal void Register(NetworkView view)
    {
        if (_views.TryGetValue(view.viewID, out var other) && other != view && !other.IsDestroyed)
            _app.Log.Warn($"view id {view.viewID} on '{view.gameObject.Path}' replaces the one on '{other.gameObject.Path}'");
        _views[view.viewID] = view;
    }

    internal void Unregister(NetworkView view)
    {
        if (_views.TryGetValue(view.viewID, out var known) && known == view) _views.Remove(view.viewID);
    }

    /// <summary>
    /// Creates the local player's networked object from a template at the origin; the service makes its
    /// copies on the other devices. Null when not in a room or the template is unknown.
    /// </summary>
    public GameObject? Instantiate(string templateName, GameObject? parent = null)
    {
        if (_app.Layouts.GetTemplate(templateName) is null)
        {
            _app.Log.Error($"networked object '{templateName}' has no template");
            return null;
        }
        var info = Client.Instantiate(templateName);
        return info is null ? null : Build(info, parent);
    }

    private void BuildCopy(NetworkObjectInfo info)
    {
        if (_app.Layouts.GetTemplate(info.TemplateName) is null)
        {
            _app.Log.Warn($"networked object {info.ViewId} of #{info.OwnerActor} names an unknown template '{info.TemplateName}'; not built");
            return;
        }
        Build(info, null);
    }

    private GameObject? Build(NetworkObjectInfo info, GameObject? parent)
    {
        var go = _app.Instantiate(info.TemplateName, parent);
        if (go is null) return null;
        go.LocalPosition = Vector3.Zero;
        var view = go.GetComponent<NetworkView>() ?? (NetworkView)go.AddComponent(new NetworkView());
        view.Assign(info);
        _networked[info.ViewId] = go;
        foreach (var script in go.GetComponents<INetworkInstantiated>())
        {
            try
            {
                script.OnNetworkInstantiate(view);
            }
            catch (Exception e)
            {
                _app.Log.Error($"OnNetworkInstantiate on '{go.Path}' failed: {e}");
            }
        }
        ObjectInstantiated?.Invoke(go, info);
        return go;
    }

    private void Deliver(RemoteCall call)
    {
        if (FindView(call.ViewId) is { } view) view.Dispatch(call);
        else _app.Log.Warn($"remote call {call.Method} from #{call.SenderActor} dropped: no view {call.ViewId}");
    }

    /// <summary>Delivers this frame's events; then removes the objects of players who left, and all of them once the room is left.</summary>
    public void Pump()
    {
        Client.Pump();
        if (_leavers.Count > 0)
        {
            foreach (var (viewId, go) in _networked.Where(n => _leavers.Contains(n.Value.GetComponent<NetworkView>()?.ownerActorNr ?? 0)).ToList())
                Forget(viewId, go);
            _leavers.Clear();
        }
        if (!Client.InRoom && _networked.Count > 0)
        {
            foreach (var (viewId, go) in _networked.ToList()) Forget(viewId, go);
        }
    }

    private void Forget(int viewId, GameObject go)
    {
        _networked.Remove(viewId);
        if (!go.IsDestroyed) _app.Destroy(go);
    }
}
