using Numora.Common;
using System.Globalization;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Online.Chat;
using Numora.Online.Wire;
using Numora.Persistence;

namespace Numora.Online.Friends;

/// <summary>Adds a friend by player id (a name followed by six digits) to the profile's friends list.</summary>
public sealed class AddFriendScreen : Script
{
    public static string InvalidIdMessage => Texts.Get("Friends.InvalidId");
    public static string TooShortMessage => Texts.Get("Friends.TooShort");
    public static string OwnIdMessage => Texts.Get("Friends.OwnId");
    public static string UnknownIdMessage => Texts.Get("Friends.UnknownId");

    public ShowFriendScreen showFriendScreen = null!;
    public GameObject m_ClosedButton = null!;
    public GameObject m_AddButton = null!;
    public TextInput m_AddPlayerIdInput = null!;
    [Optional] public SoundManager? m_SoundManager;

    protected override bool WantsUpdate => false;

    protected override void OnEnable()
    {
        m_AddPlayerIdInput.Value = "";
        m_AddPlayerIdInput.Focus();
    }

    protected override void Start()
    {
        ScreenUi.OnTap(m_ClosedButton, ClosedButtonOnTap);
        ScreenUi.OnTap(m_AddButton, AddButtonOnTap);
    }

    public void ClosedButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        Hide();
    }

    public void Hide()
    {
        m_AddPlayerIdInput.Unfocus();
        gameObject.SetActive(false);
    }

    public void AddButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        string id = m_AddPlayerIdInput.Value ?? "";
        if (id.Length == 0)
        {
            App.Alerts.Show(Texts.Get("Alert.Title"), InvalidIdMessage, Texts.Button("Alert.Ok"));
            return;
        }
        if (id.Length < 9)
        {
            App.Alerts.Show(Texts.Get("Alert.Title"), TooShortMessage, Texts.Button("Alert.Ok"));
            return;
        }
        if (!IsPlayerId(id))
        {
            Util.Log("Add Friends is not valid");
            App.Log.Info($"[AddFriendScreen] '{id}' is not a player id; not added");
            App.Alerts.Show("", InvalidIdMessage, Texts.Button("Alert.Okay"));
            return;
        }
        if (string.Equals(id, PlayerProfile.PlayerUID, StringComparison.Ordinal))
        {
            App.Log.Info("[AddFriendScreen] the player's own id; not added");
            App.Alerts.Show("", OwnIdMessage, Texts.Button("Alert.Okay"));
            return;
        }
        // The services say whether the id was ever used; without them (offline) it is added as typed.
        if (OnlineChatManager.Instance?.AskIsKnownUser(id, known => Answered(id, known)) == true) return;
        Add(id);
    }

    private void Answered(string id, bool? known)
    {
        if (IsDestroyed) return;
        if (known == false)
        {
            App.Log.Info($"[AddFriendScreen] '{id}' is not known to the services; not added");
            App.Alerts.Show("", UnknownIdMessage, Texts.Button("Alert.Okay"));
            return;
        }
        Add(id);
    }

    private void Add(string id)
    {
        PlayerProfile.AddFriend(id);
        showFriendScreen.RefreshList();
        Util.Log("Add Friends");
        Hide();
    }

    /// <summary>
    /// Ends in six decimal digits that read as a whole number, and is a name the chat accepts
    /// (no "," either: the stored list is joined with commas).
    /// </summary>
    public static bool IsPlayerId(string id) =>
        Names.IsValid(id)
        && Util.getPlayerID(id) is { Length: 6 } digits
        && digits.All(char.IsAsciiDigit)
        && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out _);
}
