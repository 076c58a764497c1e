using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Layout;

namespace Numora.Online.Friends;

/// <summary>The lobby's two friends buttons: add a friend, and show the friends list (normal mode).</summary>
public sealed class AddShowFriendManagerScript : Script
{
    /// <summary>The object built from the FriendScreens template, looked up when the layout names no screens.</summary>
    public const string DefaultScreensName = "FriendScreens";

    public GameObject m_AddFriendButton = null!;
    public GameObject m_ShowFriendsButton = null!;
    [Optional] public AddFriendScreen? m_AddFriendScreen;
    [Optional] public ShowFriendScreen? m_ShowFrienScreen;
    [Optional] public SoundManager? soundManager;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        soundManager ??= SoundManager.Instance;
        if (m_AddFriendScreen == null || m_ShowFrienScreen == null)
        {
            var screens = App.Find(DefaultScreensName);
            m_AddFriendScreen ??= screens?.GetComponentsInChildren<AddFriendScreen>(includeInactive: true).FirstOrDefault();
            m_ShowFrienScreen ??= screens?.GetComponentsInChildren<ShowFriendScreen>(includeInactive: true).FirstOrDefault();
            if (m_AddFriendScreen == null || m_ShowFrienScreen == null)
                App.Log.Error($"[AddShowFriendManagerScript] no '{DefaultScreensName}' with both friends screens; the friends buttons do nothing");
        }
        ScreenUi.OnTap(m_AddFriendButton, AddFriendButtonOnTap);
        ScreenUi.OnTap(m_ShowFriendsButton, ShowFriendsButtonOnTap);
    }

    public void AddFriendButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(soundManager);
        m_AddFriendScreen?.gameObject.SetActive(true);
    }

    public void ShowFriendsButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(soundManager);
        if (m_ShowFrienScreen == null) return;
        m_ShowFrienScreen.gameObject.SetActive(true);
        m_ShowFrienScreen.DisplayFriends();
    }
}
