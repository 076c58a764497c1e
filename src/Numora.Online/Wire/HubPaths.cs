namespace Numora.Online.Wire;

/// <summary>Where the two hubs live on a Numora server.</summary>
public static class HubPaths
{
    public const string Realtime = "/realtime";
    public const string Chat = "/chat";
}
