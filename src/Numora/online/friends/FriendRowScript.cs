using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Live.Chat;
using Numora.Persistence;

namespace Numora.Live.Friends;

/// <summary>One friend in a friends list: name, id, a status dot, and a delete or an invite button.</summary>
public sealed class FriendRowScript : Script
{
    public Label? lbl_Name;
    public Label? lbl_Id;
    public Sprite? m_Status;
    public GameObject? m_DeleteButton;
    public GameObject? m_SendInviteButton;
    public GameObject? m_TickMark;
    public string sId = "";

    protected override bool WantsUpdate => false;

    public void InitRow(string name, string id, int lastStatus)
    {
        if (lbl_Name != null) lbl_Name.Text = name;
        if (lbl_Id != null) lbl_Id.Text = "ID : " + id;
        sId = id;
        if (PlayerProfile.dicLastFriendsStatus.TryGetValue(id, out int known)) lastStatus = known;
        UpdateStatus(lastStatus);
    }

    /// <summary>Grey offline, green online, yellow playing; any other status leaves the dot as it is.</summary>
    public void UpdateStatus(int status)
    {
        if (m_Status != null && OnlineChatManager.StatusColor(status) is Color colour) m_Status.Color = colour;
    }
}
