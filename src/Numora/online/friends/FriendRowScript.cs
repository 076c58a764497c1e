using Numora.Foundation;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Online.Chat;
using Numora.Persistence;

namespace Numora.Online.Friends;

/// <summary>One friend in a friends list: name, id, a status dot, and a delete or an invite button.</summary>
public sealed class FriendRowScript : Script
{
    public Label lbl_Name = null!;
    public Label lbl_Id = null!;
    public Sprite m_Status = null!;
    public GameObject m_DeleteButton = null!;
    public GameObject m_SendInviteButton = null!;
    public GameObject m_TickMark = null!;
    public string sId = "";

    protected override bool WantsUpdate => false;

    public void InitRow(string name, string id, int lastStatus)
    {
        TextFit.Show(lbl_Name, name);
        lbl_Id.Text = Texts.Format("Friends.Id", id);
        sId = id;
        if (PlayerProfile.dicLastFriendsStatus.TryGetValue(id, out int known)) lastStatus = known;
        UpdateStatus(lastStatus);
    }

    /// <summary>Grey with a dash offline, green with a tick online, blue with a play sign playing; any other status leaves the dot as it is.</summary>
    public void UpdateStatus(int status)
    {
        OnlineChatManager.ShowStatus(m_Status, status);
    }
}
