using Numora.Common;
using System.Collections;
using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Online.Chat;
using Numora.Persistence;

namespace Numora.Online.Friends;

/// <summary>
/// The friends list: a row per stored friend with a status dot that follows the chat's status updates.
/// Normal mode offers delete on each row; invite mode (matchmaking of a friendly game) offers invite and invite-all.
/// </summary>
public sealed class ShowFriendScreen : Script
{
    private DelayedCall _refreshListCall;
    public static string NormalHeader => Texts.Get("Friends.Header");
    public static string InviteHeader => Texts.Get("Friends.InviteHeader");

    public string OnlineRoomId = "";
    /// <summary>How long the room's countdown has left, set by the screen that holds the room; no room, no invitations.</summary>
    public Func<int>? RoomSecondsLeft;
    /// <summary>Less time than this and a friend could not get into the room: the invitation is not sent.</summary>
    public const int MinInviteSeconds = 8;
    public static string TooLateTitle => Texts.Get("Friends.TooLate.Title");
    public static string TooLateMessage => Texts.Get("Friends.TooLate.Message");
    public Label lbl_Header = null!;
    public bool isInviteMode;
    public GameObject m_ClosedButton = null!;
    public GameObject m_AddFriendButton = null!;
    public GameObject m_InviteAllFriendButton = null!;
    public AddFriendScreen addFriendScreen = null!;
    public Template tmpl_FriendRow = null!;
    public Table table = null!;
    public GameObject lbl_NoFriend = null!;
    public List<string> friendsList = new();
    public List<GameObject> gofriendsList = new();
    [Optional] public SoundManager? soundManager;

    // Rows are made only as they come into view, so a long list opens at once; every listed friend has
    // a place (its index) in the list all the same, and the scroll range covers them all.
    private readonly Dictionary<string, GameObject> _rows = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _statuses = new(StringComparer.Ordinal);
    private float _rowStep, _rowTop, _rowHeight;

    protected override void Update() => MakeRowsInView();

    protected override void Start()
    {
        soundManager ??= SoundManager.Instance;
        lbl_Header.Text = NormalHeader;
        isInviteMode = false;
        m_InviteAllFriendButton.SetActive(false);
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
        ScreenUi.TapSound(soundManager);
        Hide();
    }

    public void Hide() => gameObject.SetActive(false);

    public void AddFriendButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(soundManager);
        addFriendScreen.gameObject.SetActive(true);
    }

    /// <summary>Lists every stored friend not listed yet, then asks the chat for fresh statuses.</summary>
    public void DisplayFriends()
    {
        var stored = PlayerProfile.FriendsList;
        Util.Log("DisplayFriends : " + stored.Count + " / " + friendsList.Count);
        var listed = new HashSet<string>(friendsList, StringComparer.Ordinal);
        foreach (var id in stored)
            if (listed.Add(id)) friendsList.Add(id);
        Layout();
        lbl_NoFriend.SetActive(stored.Count == 0);
        OnlineChatManager.Instance?.GetFriendsStatus(StatusUpdate);
    }

    /// <summary>Puts the rows made so far at their friends' places and makes those now in view.</summary>
    private void Layout()
    {
        for (int i = 0; i < friendsList.Count; i++)
            if (_rows.TryGetValue(friendsList[i], out var row)) Place(row, i);
        MakeRowsInView();
    }

    private void Place(GameObject row, int index) =>
        row.LocalPosition = new Vector3(row.LocalPosition.X, -index * _rowStep - _rowTop, row.LocalPosition.Z);

    private void MakeRowsInView()
    {
        if (friendsList.Count == 0) return;
        // The first row made tells every row's height.
        if (_rowStep <= 0 && !MakeRowAt(0)) return;
        var scroll = table.gameObject.Parent?.GetComponent<ScrollView>();
        if (scroll != null) scroll.ContentHeight = friendsList.Count * _rowStep - table.Padding;
        int first = 0, last = friendsList.Count - 1;
        if (scroll?.Panel is { Clipping: true } clip)
        {
            // In the table's own units: what the clip shows, a row more on each side.
            float shift = table.gameObject.LocalPosition.Y, half = clip.ClipHeight / 2;
            first = Math.Max(0, (int)MathF.Floor((shift - half - _rowHeight) / _rowStep) - 1);
            last = Math.Min(last, (int)MathF.Floor((shift + half) / _rowStep) + 1);
        }
        for (int i = first; i <= last; i++)
            if (!_rows.ContainsKey(friendsList[i]) && !MakeRowAt(i)) return;
    }

    private bool MakeRowAt(int index)
    {
        string id = friendsList[index];
        if (_rows.TryGetValue(id, out var existing)) { Place(existing, index); return true; }
        if (MakeRow(id) is not GameObject row) return false;
        if (_rowStep <= 0)
        {
            var (min, max) = Bounds.Of(row);
            _rowTop = max.Y * row.LocalScale.Y;
            _rowHeight = (max.Y - min.Y) * row.LocalScale.Y;
            _rowStep = _rowHeight + table.Padding;
        }
        _rows[id] = row;
        gofriendsList.Add(row);
        Place(row, index);
        return true;
    }

    private GameObject? MakeRow(string id)
    {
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
        script.InitRow(FriendNames.Of(id), id, OnlineChatManager.StatusOffline);
        if (_statuses.TryGetValue(id, out int status)) script.UpdateStatus(status);
        script.m_SendInviteButton.SetActive(isInviteMode);
        script.m_DeleteButton.SetActive(!isInviteMode);
        if (isInviteMode) ScreenUi.OnTap(script.m_SendInviteButton, SendInviteButtonOnTap);
        else ScreenUi.OnTap(script.m_DeleteButton, DeleteButtonOnTap);
        return row;
    }

    /// <summary>Switches to invite mode one frame after being shown, so it follows the screen's own start-up.</summary>
    public IEnumerator UpdateHeaderTextForInvite()
    {
        yield return null;
        lbl_Header.Text = InviteHeader;
        isInviteMode = true;
        m_InviteAllFriendButton.SetActive(true);
        MoveX(m_AddFriendButton, -90);
        MoveX(m_InviteAllFriendButton, 90);
        DisplayFriends();
    }

    public void StatusUpdate(string user, int status, bool gotMessage, object? message)
    {
        Util.Log(" << StatusUpdate >> gotMessage :" + gotMessage);
        Util.Log("status: " + string.Format("{0} is {1}. Msg:{2}", user, status, message));
        // Kept for rows not made yet.
        if (OnlineChatManager.StatusColor(status) != null) _statuses[user] = status;
        foreach (var row in gofriendsList)
        {
            if (row.IsDestroyed) continue;
            var script = row.GetComponent<FriendRowScript>();
            if (script == null || !string.Equals(script.sId, user, StringComparison.Ordinal)) continue;
            script.UpdateStatus(status);
            TextFit.Show(script.lbl_Name, FriendNames.Of(user));
        }
    }

    public void DeleteButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(soundManager);
        var row = button.Parent;
        App.Alerts.Show(Texts.Get("Friends.Delete.Title"), Texts.Get("Friends.Delete.Message"), new Numora.Engine.Dialogs.AlertButton[] { Texts.Button("Alert.Yes"), Texts.Button("Online.CancelButton") }, answer =>
        {
            if (answer == Texts.Get("Alert.Yes") && row is { IsDestroyed: false }) DeleteRow(row);
        });
        table.gameObject.SetActive(true);
        table.Reposition();
        InvokeOnce(ref _refreshListCall, RefreshList, 0.5f);
    }

    private void DeleteRow(GameObject row)
    {
        var script = row.GetComponent<FriendRowScript>();
        if (script == null) return;
        friendsList.Remove(script.sId);
        gofriendsList.Remove(row);
        _rows.Remove(script.sId);
        PlayerProfile.DeleteFriend(script.sId);
        OnlineChatManager.Instance?.UnfollowFriend(script.sId);
        App.Destroy(row, 0.1f);
        // Close the gap the row leaves (and show the empty note) once it has gone.
        InvokeOnce(ref _refreshListCall, RefreshList, 0.15f);
    }

    public void SendInviteButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(soundManager);
        if (button.Parent is GameObject row && !row.IsDestroyed && row.GetComponent<FriendRowScript>() is FriendRowScript script)
            Invite(script.sId);
    }

    public void InviteAllFriendButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(soundManager);
        // Every listed friend, also those whose rows are not made yet.
        foreach (var id in friendsList.ToList()) Invite(id);
    }

    private void Invite(string id)
    {
        Util.Log(" SendInviteButtonOnTap  Target : " + id + " Room  ID : " + OnlineRoomId);
        if (!OnlineChatManager.IsRoomName(OnlineRoomId))
        {
            App.Log.Warn($"[ShowFriendScreen] no room to invite {id} into yet ('{OnlineRoomId}')");
            return;
        }
        int secondsLeft = RoomSecondsLeft?.Invoke() ?? 0;
        if (secondsLeft < MinInviteSeconds)
        {
            App.Log.Info($"[ShowFriendScreen] {id} not invited: room {OnlineRoomId} has {secondsLeft} s left");
            if (!App.Alerts.IsOpen) App.Alerts.Show(TooLateTitle, TooLateMessage, Texts.Button("Alert.Ok"));
            return;
        }
        if (OnlineChatManager.Instance?.SendInvitation(id, OnlineRoomId, secondsLeft) != true) return;
        if (!_rows.TryGetValue(id, out var row) || row.IsDestroyed || row.GetComponent<FriendRowScript>() is not FriendRowScript script) return;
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
