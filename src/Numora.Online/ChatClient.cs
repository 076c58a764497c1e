using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Numora.Online.Internal;
using Numora.Online.Wire;

namespace Numora.Online;

public enum ChatState
{
    Uninitialized = 0,
    Connecting = 1,

    /// <summary>Connected and signed in: the client can chat.</summary>
    ConnectedToFrontEnd = 7,
    Disconnected = 9,
}

public enum ChatConnectFailure
{
    Unreachable,
    InvalidRequest,
    InvalidAppId,

    /// <summary>The user id is registered to another device.</summary>
    UserIdTaken,

    /// <summary>The server address is plain http to another machine: the device secret was not sent.</summary>
    InsecureAddress,
}

/// <summary>
/// Client of the chat service: channels, private messages, friends' presence.
/// Events are raised only inside <see cref="Service"/>, which the game calls every frame.
/// A lost connection is reported by <see cref="Disconnected"/>; the client then connects and signs in again by
/// itself, waiting longer after each failed try, and raises <see cref="Connected"/> once it is back. An address
/// or id the service refused is not tried again.
/// </summary>
public sealed class ChatClient : IAsyncDisposable
{
    private const string InsecurePrefix = "insecure address: ";
    private readonly OnlineClientOptions _options;
    private readonly HubLink _link;
    private ChatState _state;
    private Action? _signIn;
    private int _retryToken;
    private int _failedTries;

    public ChatClient(OnlineClientOptions? options = null)
    {
        _options = options ?? new OnlineClientOptions();
        _link = new HubLink(HubPaths.Chat, _options);
    }

    public ChatState State => _state;

    public bool CanChat => _state == ChatState.ConnectedToFrontEnd;

    /// <summary>The user id of the last connect.</summary>
    public string? UserId { get; private set; }

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event Action<ChatConnectFailure, string>? ConnectFailed;
    public event Action<ChatState>? StateChanged;
    public event Action<string[], bool[]>? Subscribed;
    public event Action<string[]>? Unsubscribed;

    /// <summary>(channel, sender, message).</summary>
    public event Action<string, string, string>? ChannelMessage;

    /// <summary>(sender, message, channel name). The sender also receives its own private messages.</summary>
    public event Action<string, string, string>? PrivateMessage;

    /// <summary>(user, status 0..6, got message, message).</summary>
    public event Action<string, int, bool, string?>? StatusUpdate;

    /// <summary>Delivers every queued event on the calling thread; returns how many were handled.</summary>
    public int Service() => _link.Drain();

    /// <summary>
    /// Connects and signs in as <paramref name="userId"/>. The device secret proves this device registered
    /// the id first; keep it in the secured store and never show it. An address it must not travel to in the
    /// clear is refused before any connection is made (<see cref="ChatConnectFailure.InsecureAddress"/>).
    /// </summary>
    public void Connect(string serverUrl, string appId, string appVersion, string userId, string deviceSecret)
    {
        if (!_link.IsIdle)
        {
            _link.Log.LogWarning("Chat connect ignored: already {State}", _state);
            return;
        }
        _retryToken++;
        _failedTries = 0;
        UserId = userId;
        _signIn = () => Open(serverUrl, appId, appVersion, userId, deviceSecret);
        _signIn();
    }

    // Every try, the first or a reconnect, passes the same address check before the secret leaves.
    private void Open(string serverUrl, string appId, string appVersion, string userId, string deviceSecret)
    {
        SetState(ChatState.Connecting);
        _link.Open(serverUrl, RegisterHandlers,
            async (connection, cancel) =>
            {
                var reply = await connection.InvokeAsync<AuthReply>(ChatMethods.Authenticate, appId, appVersion, userId, deviceSecret, cancel);
                return reply.Ok ? null : "refused: " + (reply.Reason ?? "unknown");
            },
            onReady: () =>
            {
                _failedTries = 0;
                SetState(ChatState.ConnectedToFrontEnd);
                Connected?.Invoke();
            },
            onFailed: cause =>
            {
                SetState(ChatState.Disconnected);
                var failure = Classify(cause);
                ConnectFailed?.Invoke(failure, cause);
                if (failure == ChatConnectFailure.Unreachable) RetryLater();
            },
            onLost: cause =>
            {
                SetState(ChatState.Disconnected);
                Disconnected?.Invoke(cause);
                RetryLater();
            },
            admit: cancel => AdmitAsync(serverUrl, cancel));
    }

    private async Task<string?> AdmitAsync(string serverUrl, CancellationToken cancel)
    {
        var verdict = await SecretTransport.JudgeAsync(serverUrl, _options.AllowInsecureLan, SecretTransport.SystemResolver, cancel);
        if (verdict.Route == SecretRoute.Refused) return InsecurePrefix + verdict.Why;
        if (verdict.Route == SecretRoute.HomeNetworkInTheClear)
            _link.Log.LogWarning("Chat signs in over plain http to {Url} ({Why}): anyone on that network can read the device secret", serverUrl, verdict.Why);
        return null;
    }

    /// <summary>The wait before the next try: doubling from the first delay up to the longest, less up to a quarter so many clients do not come back at once.</summary>
    public static TimeSpan RetryDelay(int failedTries, TimeSpan first, TimeSpan longest, double jitter)
    {
        double seconds = first.TotalSeconds * Math.Pow(2, Math.Min(failedTries, 16));
        seconds = Math.Min(seconds, longest.TotalSeconds);
        return TimeSpan.FromSeconds(seconds * (1 - 0.25 * Math.Clamp(jitter, 0, 1)));
    }

    private void RetryLater()
    {
        if (_signIn is not { } signIn || _options.MaxReconnectDelay <= TimeSpan.Zero) return;
        var delay = RetryDelay(_failedTries++, _options.ReconnectDelay, _options.MaxReconnectDelay, Random.Shared.NextDouble());
        int token = ++_retryToken;
        _link.Log.LogInformation("Chat connects again in {Seconds:0.0} s", delay.TotalSeconds);
        _link.PostAfter(delay, () =>
        {
            if (token == _retryToken && _link.IsIdle) signIn();
        });
    }

    private static ChatConnectFailure Classify(string cause) => cause switch
    {
        "refused: user id taken" => ChatConnectFailure.UserIdTaken,
        "refused: invalid app id" => ChatConnectFailure.InvalidAppId,
        _ when cause.StartsWith(InsecurePrefix, StringComparison.Ordinal) => ChatConnectFailure.InsecureAddress,
        _ when cause.StartsWith("refused: ", StringComparison.Ordinal) => ChatConnectFailure.InvalidRequest,
        _ when cause.StartsWith("bad server address", StringComparison.Ordinal) => ChatConnectFailure.InvalidRequest,
        _ => ChatConnectFailure.Unreachable,
    };

    private void SetState(ChatState state)
    {
        if (_state == state) return;
        _state = state;
        StateChanged?.Invoke(state);
    }

    private void RegisterHandlers()
    {
        _link.On<ChannelMessageDto>(ChatEvents.ChannelMessage, m => ChannelMessage?.Invoke(m.Channel, m.Sender, m.Message));
        _link.On<PrivateMessageDto>(ChatEvents.PrivateMessage, m =>
            PrivateMessage?.Invoke(m.Sender, m.Message, PrivateChannelName(m.Sender, m.Target)));
        _link.On<StatusUpdateDto>(ChatEvents.StatusUpdate, s => StatusUpdate?.Invoke(s.User, s.Status, s.GotMessage, s.Message));
    }

    /// <summary>The conversation's name: both user ids in ordinal order, joined by ":".</summary>
    public static string PrivateChannelName(string a, string b) =>
        string.CompareOrdinal(a, b) <= 0 ? a + ":" + b : b + ":" + a;

    /// <summary>Disconnects on purpose; no <see cref="Disconnected"/> event follows.</summary>
    public void Disconnect()
    {
        _retryToken++;
        if (_link.IsIdle) return;
        _link.Close();
        SetState(ChatState.Disconnected);
    }

    public bool Subscribe(params string[] channels) => Ask<SubscribeReply>(ChatMethods.Subscribe, [channels],
        r => Subscribed?.Invoke(r.Channels, r.Results));

    public bool Unsubscribe(params string[] channels) => Ask<bool>(ChatMethods.Unsubscribe, [channels],
        ok =>
        {
            if (ok) Unsubscribed?.Invoke(channels);
        });

    public bool Publish(string channel, string message) => Ask(ChatMethods.Publish, channel, message);

    public bool SendPrivateMessage(string targetUserId, string message) => Ask(ChatMethods.SendPrivate, targetUserId, message);

    /// <summary>Follows these users' status; those online now are reported through <see cref="StatusUpdate"/>.</summary>
    public bool AddFriends(params string[] userIds) => Ask(ChatMethods.AddFriends, [userIds]);

    /// <summary>Asks whether a user id has ever signed in; the answer is null when the service would not say.</summary>
    public bool AskIsKnownUser(string userId, Action<bool?> answer)
    {
        if (!CanChat)
        {
            _link.Log.LogWarning("{Method} ignored: chat not connected", ChatMethods.IsKnownUser);
            return false;
        }
        _link.Call<KnownUserReply>(ChatMethods.IsKnownUser, [userId], r => answer(r.Ok ? r.Known : null), error =>
        {
            _link.Log.LogWarning("{Method} failed: {Error}", ChatMethods.IsKnownUser, error);
            answer(null);
        });
        return true;
    }

    public bool RemoveFriends(params string[] userIds) => Ask(ChatMethods.RemoveFriends, [userIds]);

    /// <summary>Sets the own status (0..6) and optionally a message; followers get a status update.</summary>
    public bool SetOnlineStatus(int status, string? message = null)
    {
        if (!ChatUserStatus.IsValid(status))
        {
            _link.Log.LogWarning("Status {Status} is not a chat status", status);
            return false;
        }
        return Ask(ChatMethods.SetStatus, status, message);
    }

    private bool Ask(string method, params object?[] args) => Ask<bool>(method, args, ok =>
    {
        if (!ok) _link.Log.LogWarning("The chat service refused {Method}", method);
    });

    private bool Ask<T>(string method, object?[] args, Action<T> onReply)
    {
        if (!CanChat)
        {
            _link.Log.LogWarning("{Method} ignored: chat not connected", method);
            return false;
        }
        _link.Call(method, args, onReply);
        return true;
    }

    public ValueTask DisposeAsync()
    {
        _retryToken++;
        _state = ChatState.Disconnected;
        return _link.DisposeAsync();
    }
}
