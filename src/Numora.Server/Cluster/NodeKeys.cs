namespace Numora.Server.Cluster;

/// <summary>Redis keys of the nodes of a cluster: who is alive, and what each one holds.</summary>
public static class NodeKeys
{
    public static string Nodes(string prefix) => prefix + "nodes";

    public static string Lease(string prefix, string node) => prefix + "node:" + node + ":lease";

    /// <summary>Seats taken through the node's connections, as "room|actor".</summary>
    public static string Seats(string prefix, string node) => prefix + "node:" + node + ":seats";

    /// <summary>Chat users signed in through the node, with their connection counts there.</summary>
    public static string Chat(string prefix, string node) => prefix + "node:" + node + ":chat";
}
