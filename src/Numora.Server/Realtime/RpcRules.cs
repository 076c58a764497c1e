using Microsoft.Extensions.Options;
using Numora.Online.Wire;
using Numora.Server.Hosting;

namespace Numora.Server.Realtime;

/// <summary>The remote calls the game makes, and what a well-formed one looks like.</summary>
public sealed class RpcRules(IOptions<NumoraServerOptions> options)
{
    private enum Via
    {
        SceneView,
        OwnObject,
    }

    private sealed record Rule(bool MasterOnly, Via Via, Func<string, bool>[] Args);

    // Question and tile ids travel as decimal lists joined by ","; nothing else is a valid argument.
    private static readonly Dictionary<string, Rule> Known = new(StringComparer.Ordinal)
    {
        [RemoteCallNames.HideButton] = new(true, Via.SceneView, []),
        [RemoteCallNames.TimeOverAndStartGame] = new(true, Via.SceneView,
        [
            a => IsDecimalList(a, maxItems: 100, maxDigits: 9),
            a => IsDecimalList(a, maxItems: 100, maxDigits: 9),
            a => IsDecimalList(a, maxItems: 4, maxDigits: 1),
            a => IsDecimalList(a, maxItems: 1, maxDigits: 2),
        ]),
        [RemoteCallNames.CorrentTileList] = new(false, Via.OwnObject, [a => IsDecimalList(a, maxItems: 100, maxDigits: 3)]),
    };

    /// <summary>Why the call must be dropped, or null when it may go on (then <paramref name="needsMaster"/> says whether the caller must be master).</summary>
    public string? Check(string? method, int viewId, string?[]? args, RealtimeSession session, out bool needsMaster)
    {
        needsMaster = false;
        if (method is null || !Known.TryGetValue(method, out var rule)) return "unknown remote call";
        if (session.Room is null) return "not in a room";
        if (rule.Via == Via.SceneView && !ViewIds.IsSceneView(viewId)) return "wrong view";
        if (rule.Via == Via.OwnObject && !session.OwnViews.Contains(viewId)) return "view not owned by sender";
        if (args is null || args.Length != rule.Args.Length) return "wrong argument count";
        var maxLength = options.Value.Limits.MaxRpcArgLength;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is null || a.Length > maxLength || !rule.Args[i](a)) return $"bad argument {i}";
        }
        needsMaster = rule.MasterOnly;
        return null;
    }

    internal static bool IsDecimalList(string text, int maxItems, int maxDigits)
    {
        var items = 0;
        var digits = 0;
        foreach (var c in text)
        {
            if (c == ',')
            {
                if (digits == 0) return false;
                digits = 0;
                continue;
            }
            if (!char.IsAsciiDigit(c) || ++digits > maxDigits) return false;
            if (digits == 1 && ++items > maxItems) return false;
        }
        return digits > 0;
    }
}
