using Numora.Common;
using System.Collections;
using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Live.Chat;
using Numora.Persistence;

namespace Numora.Live.Friends;

/// <summary>
/// The friends list: a row per stored friend with a status dot that follows the chat's status updates.
/// Normal mode offers delete on each row; invite mode (matchmaking of a friendly game) offers invite and invite-all.
/// </summary>
public sealed class ShowFriendScreen : Script
{
    private DelayedCall _refreshListCall;
    public const string NormalHeader = "Friends";
    public const string InviteHeader = "Invite Friend";

    public string OnlineRoomId = "";
    public Label? lbl_Header;
    public bool isInviteMode;
    public GameObject? m_ClosedButton;
    public GameObject? m_AddFriendButton;
    public GameObject? m_InviteAllFriendButton;
    public AddFriendScreen? addFriendScreen;
    public Template? tmpl_FriendRow;
    public Table? table;
    public GameObject? lbl_NoFriend;
    public List<string> friendsList = new();
    public List<GameObject> gofriendsList = new();
    public SoundManager? soundManager;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        soundManager ??= SoundManager.Instance;
        if (lbl_Header != null) lbl_Header.Text = NormalHeader;
        isInviteMode = false;
        m_InviteAllFriendButton?.SetActive(false);
        MoveX(m_AddFriendButton, 0);
        ScreenUi.OnTap(m_ClosedButton, ClosedButtonOnTap);
        ScreenUi.OnTap(m_AddFriendButton, AddFriendButtonOnTap);
        ScreenUi.OnTap(m_InviteAllFriendButton, InviteAllFriendButtonOnTap);
    }

    private static void MoveX(GameObject? go, float x)
    {
        if (go != null) go.LocalPosition = go.LocalPosition with { X = x };
    }

    public void ClosedButtonOnTap(GameObject button)
    {
        FriendScreens.TapSound(soundManager);
        Hide();
    }

    public void Hide() => gameObject.SetActive(false);

    public void AddFriendButtonOnTap(GameObject button)
    {
        FriendScreens.TapSound(soundManager);
        addFriendScreen?.gameObject.SetActive(true);
    }

    /// <summary>Adds a row for every stored friend who has none yet, then asks the chat for fresh statuses.</summary>
    public void DisplayFriends()
    {
        var stored = PlayerProfile.FriendsList;
        Util.Log("DisplayFriends : " + stored.Count + " / " + friendsList.Count);
        foreach (var id in stored.ToList())
        {
            Util.Log("frdId : " + id);
            if (!friendsList.Contains(id, StringComparer.Ordinal) && MakeRow(id) is GameObject row)
            {
                friendsList.Add(id);
                gofriendsList.Add(row);
            }
            table?.Reposition();
        }
        table?.Reposition();
        lbl_NoFriend?.SetActive(stored.Count == 0);
        OnlineChatManager.Instance?.GetFriendsStatus(StatusUpdate);
    }

    private GameObject? MakeRow(string id)
    {
        if (tmpl_FriendRow == null || table == null)
        {
            App.Log.Error($"[ShowFriendScreen] '{gameObject.Path}' has no row template or table; friends not listed");
            return null;
        }
        var row = App.Instantiate(tmpl_FriendRow, table.gameObject);
        row.Name = id;
        row.LocalScale = Vector3.One;
        row.LocalPosition = Vector3.Zero;
        var script = row.GetComponent<FriendRowScript>();
        if (script == null)
        {
            App.Log.Error($"[ShowFriendScreen] row template '{tmpl_FriendRow.Name}' has no FriendRowScript");
            App.Destroy(row);
            return null;
        }
        script.InitRow(Util.getPlayerName(id), id, OnlineChatManager.StatusOffline);
        script.m_SendInviteButton?.SetActive(isInviteMode);
        script.m_DeleteButton?.SetActive(!isInviteMode);
        if (isInviteMode) ScreenUi.OnTap(script.m_SendInviteButton, SendInviteButtonOnTap);
        else ScreenUi.OnTap(script.m_DeleteButton, DeleteButtonOnTap);
        return row;
    }

    /// <summary>Switches to invite mode one frame after being shown, so it follows the screen's own start-up.</summary>
    public IEnumerator UpdateHeaderTextForInvite()
    {
        yield return null;
        if (lbl_Header != null) lbl_Header.Text = InviteHeader;
        isInviteMode = true;
        m_InviteAllFriendButton?.SetActive(true);
        MoveX(m_AddFriendButton, -90);
        MoveX(m_InviteAllFriendButton, 90);
        DisplayFriends();
    }

    public void StatusUpdate(string user, int status, bool gotMessage, object? message)
    {
        Util.Log(" << StatusUpdate >> gotMessage :" + gotMessage);
        Util.Log("status: " + string.Format("{0} is {1}. Msg:{2}", user, status, message));
        foreach (var row in gofriendsList)
        {
            if (row.IsDestroyed) continue;
            var script = row.GetComponent<FriendRowScript>();
            if (script != null && string.Equals(script.sId, user, StringComparison.Ordinal)) script.UpdateStatus(status);
        }
    }

    public void DeleteButtonOnTap(GameObject button)
    {
        FriendScreens.TapSound(soundManager);
        var row = button.Parent;
        App.Alerts.Show("Delete", "Do you want to delete this friend!", new[] { "Yes", "Cancel" }, answer =>
        {
            if (answer == "Yes" && row is { IsDestroyed: false }) DeleteRow(row);
        });
        if (table != null)
        {
            table.gameObject.SetActive(true);
            table.Reposition();
        }
        InvokeOnce(ref _refreshListCall, RefreshList, 0.5f);
    }

    private void DeleteRow(GameObject row)
    {
        var script = row.GetComponent<FriendRowScript>();
        if (script == null) return;
        friendsList.Remove(script.sId);
        gofriendsList.Remove(row);
        PlayerProfile.DeleteFriend(script.sId);
        OnlineChatManager.Instance?.UnfollowFriend(script.sId);
        App.Destroy(row, 0.1f);
        // Close the gap the row leaves (and show the empty note) once it has gone.
        InvokeOnce(ref _refreshListCall, RefreshList, 0.15f);
    }

    public void SendInviteButtonOnTap(GameObject button)
    {
        FriendScreens.TapSound(soundManager);
        if (button.Parent is GameObject row) Invite(row);
    }

    public void InviteAllFriendButtonOnTap(GameObject button)
    {
        FriendScreens.TapSound(soundManager);
        foreach (var row in gofriendsList.ToList()) Invite(row);
    }

    private void Invite(GameObject row)
    {
        if (row.IsDestroyed || row.GetComponent<FriendRowScript>() is not FriendRowScript script) return;
        Util.Log(" SendInviteButtonOnTap  Target : " + script.sId + " Room  ID : " + OnlineRoomId);
        if (!OnlineChatManager.IsRoomName(OnlineRoomId))
        {
            App.Log.Warn($"[ShowFriendScreen] no room to invite {script.sId} into yet ('{OnlineRoomId}')");
            return;
        }
        if (OnlineChatManager.Instance?.SendChatMessage(script.sId, OnlineRoomId) != true) return;
        // The tick confirms a sent invitation: the button vanishes, the tick shows, then both fade back.
        if (script.m_SendInviteButton != null) Fade(script.m_SendInviteButton, 0f, 1f, 3f);
        if (script.m_TickMark != null) Fade(script.m_TickMark, 1f, 0f, 2f);
    }

    private static void Fade(GameObject go, float from, float to, float delay)
    {
        go.SetActive(true);
        Tween.Alpha(go, from, to, 1f, delay: delay, replace: true);
    }

    public void RefreshList()
    {
        DisplayFriends();
    }
}
