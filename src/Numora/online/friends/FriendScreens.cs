using Numora.Common;
using Numora.Engine.Core;

namespace Numora.Online.Friends;

/// <summary>What the screens that hold friends screens share: the back key closes the topmost open one first.</summary>
public static class FriendScreens
{
    /// <summary>Hides the open add-friend screen, else the open friends screen; false when none is open.</summary>
    public static bool CloseTopmost(EngineApp app)
    {
        foreach (var root in app.Tree.Roots)
        {
            if (root.IsDestroyed) continue;
            var add = root.GetComponentsInChildren<AddFriendScreen>(includeInactive: false).FirstOrDefault();
            if (add != null)
            {
                add.Hide();
                return true;
            }
        }
        foreach (var root in app.Tree.Roots)
        {
            if (root.IsDestroyed) continue;
            var show = root.GetComponentsInChildren<ShowFriendScreen>(includeInactive: false).FirstOrDefault();
            if (show != null)
            {
                show.Hide();
                return true;
            }
        }
        return false;
    }
}
