namespace Numora.Server.Hosting;

/// <summary>
/// One reason a node may have to turn new players away: its store out, the store found wiped, its lease lapsed.
/// Register as many as there are (<c>services.AddSingleton&lt;IReadinessSource, ...&gt;()</c>); /readyz asks each
/// and answers ready only when none objects. Keep the answer cheap: it is read on every probe.
/// </summary>
public interface IReadinessSource
{
    /// <summary>Null while this part of the node is ready; otherwise a short reason for the log.</summary>
    string? NotReadyReason { get; }
}
