using Numora.Engine.Core;
using Numora.Online;
using Numora.Online.Wire;

namespace Numora.Online.Network;

/// <summary>
/// Makes an object addressable by remote calls. On an object of a screen's layout the view id is set in
/// the layout (the same on every device, 1 to 999); on a networked object the service assigns it.
/// Only methods registered with <see cref="RegisterRpc(string, Action)"/> and its overloads can be called remotely.
/// </summary>
public sealed class NetworkView : Script
{
    private readonly Dictionary<string, (int ArgCount, Action<IReadOnlyList<string>> Handler)> _rpcs = new(StringComparer.Ordinal);

    /// <summary>Set in the layout for a screen object's view; assigned for networked objects.</summary>
    public int viewID;

    /// <summary>The networked object this view belongs to; null for a screen object's view.</summary>
    public NetworkObjectInfo? Instantiation { get; private set; }

    protected override bool WantsUpdate => false;

    private NetworkService Service => NetworkService.Of(App);

    /// <summary>A networked object's creator; for a screen object's view, the room's master client.</summary>
    public int ownerActorNr => Instantiation?.OwnerActor ?? Service.Client.CurrentRoom?.MasterClientActor ?? 0;

    public RealtimePlayer? owner => Service.Client.CurrentRoom?.GetPlayer(ownerActorNr);

    /// <summary>Whether the local player owns this view (for a screen object's view: whether it is the master).</summary>
    public bool isMine => Instantiation?.IsMine ?? Service.Client.IsMasterClient;

    protected override void Awake()
    {
        if (ViewIds.IsSceneView(viewID)) Service.Register(this);
        else if (viewID != 0) App.Log.Warn($"NetworkView on '{gameObject.Path}': view id {viewID} is not a screen view id (1-999); ignored");
    }

    protected override void OnDestroy() => Service.Unregister(this);

    internal void Assign(NetworkObjectInfo info)
    {
        Instantiation = info;
        viewID = info.ViewId;
        Service.Register(this);
    }

    public void RegisterRpc(string method, Action handler) => RegisterRpc(method, 0, _ => handler());

    public void RegisterRpc(string method, Action<string> handler) => RegisterRpc(method, 1, a => handler(a[0]));

    public void RegisterRpc(string method, Action<string, string, string, string> handler) =>
        RegisterRpc(method, 4, a => handler(a[0], a[1], a[2], a[3]));

    /// <summary>Registers a remote-call handler taking exactly <paramref name="argCount"/> text arguments.</summary>
    public void RegisterRpc(string method, int argCount, Action<IReadOnlyList<string>> handler) => _rpcs[method] = (argCount, handler);

    /// <summary>Calls a registered method of this view's object on every device of the room, or on the others.</summary>
    public bool RPC(string method, RpcTarget target, params string[] args)
    {
        if (viewID == 0)
        {
            App.Log.Warn($"RPC {method} from '{gameObject.Path}' ignored: the view has no id yet");
            return false;
        }
        return Service.Client.Rpc(viewID, method, target, args);
    }

    internal void Dispatch(RemoteCall call)
    {
        if (!_rpcs.TryGetValue(call.Method, out var rpc))
        {
            App.Log.Warn($"remote call {call.Method} to view {viewID} ('{gameObject.Path}') dropped: not registered");
            return;
        }
        if (rpc.ArgCount != call.Args.Count)
        {
            App.Log.Warn($"remote call {call.Method} to view {viewID} dropped: {call.Args.Count} arguments, {rpc.ArgCount} expected");
            return;
        }
        try
        {
            rpc.Handler(call.Args);
        }
        catch (Exception e)
        {
            App.Log.Error($"remote call {call.Method} on '{gameObject.Path}' failed: {e}");
        }
    }
}

/// <summary>A script of a networked object that wants to hear when its object was made for it.</summary>
public interface INetworkInstantiated
{
    /// <summary>Runs right after the object is built, before its Start; the view's owner and id are set.</summary>
    void OnNetworkInstantiate(NetworkView view);
}
