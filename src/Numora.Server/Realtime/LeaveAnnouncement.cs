using Microsoft.AspNetCore.SignalR;
using Numora.Online.Wire;
using Numora.Server.Stores;

namespace Numora.Server.Realtime;

/// <summary>What the others in a room hear when a player leaves it, by choice, by a lost connection or with a dead node.</summary>
public static class LeaveAnnouncement
{
    public static async Task SendAsync(IHubClients<IClientProxy> clients, string room, int actor, LeaveOutcome outcome)
    {
        if (outcome.Kind is LeaveKind.NotMember or LeaveKind.RoomClosed) return;
        var group = clients.Group(RealtimeHub.Group(room));
        await group.SendAsync(RealtimeEvents.PlayerLeft, new PlayerLeftDto(room, actor));
        if (outcome.Kind == LeaveKind.MasterChanged)
            await group.SendAsync(RealtimeEvents.MasterSwitched, new MasterDto(room, outcome.NewMaster));
    }
}
