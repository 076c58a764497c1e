using Microsoft.Extensions.Logging;

namespace Numora.Online;

/// <summary>Settings shared by the realtime and the chat client.</summary>
public sealed class OnlineClientOptions
{
    public ILogger? Logger { get; init; }

    /// <summary>Called on a network thread whenever an event starts waiting for the pump (lets a host wake its loop).</summary>
    public Action? EventQueued { get; init; }

    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Awaited before each connection attempt, within <see cref="ConnectTimeout"/>, with the server address
    /// (lets a game start the online services it runs on this computer first).
    /// </summary>
    public Func<string, CancellationToken, Task>? BeforeConnect { get; init; }

    /// <summary>How long the server may stay silent before the connection counts as lost.</summary>
    public TimeSpan ServerTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The chat's first wait before connecting again after a loss; each further try waits twice as long.</summary>
    public TimeSpan ReconnectDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between two tries; <see cref="TimeSpan.Zero"/> turns reconnecting off.</summary>
    public TimeSpan MaxReconnectDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Lets the chat sign in over plain http to a private-range address (a home network), with a warning in the
    /// log; off, the device secret goes only over https or to this computer.
    /// </summary>
    public bool AllowInsecureLan { get; init; }
}
