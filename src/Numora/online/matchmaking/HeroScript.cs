using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Online.Chat;
using Numora.Online.Network;
using Numora.Online.Wire;
using Numora.Persistence;

namespace Numora.Online.Matchmaking;

/// <summary>
/// A player of the online room as every device sees them: their card while waiting, and later the relay of
/// their moves to the board that shows them. Each device has a copy of every player's object.
/// </summary>
public sealed class HeroScript : Script, INetworkInstantiated
{
    public const string ObjectName = "OnLinePlayer";
    public const int MaxAvatarIndex = PlayerProfile.AvatarCount;

    public GameObject m_Container = null!;
    public GameObject m_BG = null!;
    public Sprite spr_Avatar = null!;
    public Label lbl_Name = null!;
    public string iAvatarIndex = "";
    public string strPlayerName = "";
    public bool isMine;
    public string? strPlayerId;
    [Optional] public IOnlineBoard? onLine_NumoraCompetetivInGameManager;
    public Action<string>? _CallbackCorrectTileListRPC;

    private NetworkView? _view;
    private Numora.Online.RealtimeClient? _client;

    protected override bool WantsUpdate => false;

    public NetworkView? View => _view;

    /// <summary>The actor number of the player this object stands for.</summary>
    public int OwnerActor => _view?.ownerActorNr ?? 0;

    protected override void Awake()
    {
        _view = gameObject.GetComponent<NetworkView>();
        _view?.RegisterRpc(RemoteCallNames.CorrentTileList, CorrentTileListRPC);
        _client = NetworkService.Of(App).Client;
        _client.PlayerLeft += OnPlayerLeft;
        _client.Disconnected += OnDisconnected;
    }

    protected override void OnDestroy()
    {
        if (_client == null) return;
        _client.PlayerLeft -= OnPlayerLeft;
        _client.Disconnected -= OnDisconnected;
    }

    public void OnNetworkInstantiate(NetworkView view)
    {
        _view = view;
        var creator = view.owner;
        strPlayerId = creator?.GetPropertyText("id");
        // Another device's name is shown only as this game can draw it (else the id's letters stand in).
        strPlayerName = FriendNames.Of(strPlayerId ?? "", creator?.GetPropertyText("name"));
        TextFit.Show(lbl_Name, strPlayerName);
        iAvatarIndex = creator?.GetPropertyText("avatarIndex") ?? "";
        // Each card shows its player's own animal; anything else keeps the template's picture.
        if (int.TryParse(iAvatarIndex, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int avatar)
            && avatar is >= 1 and <= MaxAvatarIndex)
            spr_Avatar.SpriteName = "UserIcon_" + avatar.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        isMine = view.isMine;
        Settings.isUpdateOnlinePlayerList = true;
        gameObject.Name = ObjectName;
        Settings.dicOnlinePlayers[view.ownerActorNr] = gameObject;
    }

    protected override void Start() => m_BG.SetActive(isMine);

    public void CorrentTileListRPC(string correntTileList)
    {
        // Before the match starts there is no board to show the moves on.
        if (_CallbackCorrectTileListRPC is { } relay) relay(correntTileList);
        else Util.Log(" CorrentTileListRPC dropped : " + correntTileList);
    }

    private void OnPlayerLeft(Numora.Online.RealtimePlayer player)
    {
        if (IsDestroyed || player.ActorNumber != OwnerActor) return;
        Util.Log("[HeroScript] Remove Player Called");
        onLine_NumoraCompetetivInGameManager?.RemodeOnlinePlayer();
    }

    // The match screen tells the player; each card only notes it.
    private void OnDisconnected(string cause)
    {
        if (IsDestroyed) return;
        Util.LogError("[HeroScript] disconnected : " + cause);
    }
}
