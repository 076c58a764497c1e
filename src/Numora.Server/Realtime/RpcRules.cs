using Microsoft.Extensions.Options;
using Numora.Online.Wire;
using Numora.Server.Hosting;

namespace Numora.Server.Realtime;

/// <summary>The remote calls the game makes, and what a well-formed one looks like.</summary>
public sealed class RpcRules
{
    /// <summary>Online boards are 5 x 5: tile indexes 0 to 24, and at most one question per tile.</summary>
    public const int BoardTiles = 25;

    public const int MaxOperation = 4;
    public const int MaxLevel = 7;

    private enum Via
    {
        SceneView,
        OwnObject,
    }

    private sealed record Rule(bool MasterOnly, Via Via, Func<string, bool>[] Args);

    private readonly Dictionary<string, Rule> _known;
    private readonly IOptions<NumoraServerOptions> _options;

    // Question and tile ids travel as decimal lists joined by ","; nothing else is a valid argument.
    public RpcRules(IOptions<NumoraServerOptions> options, QuestionIds questions)
    {
        _options = options;
        _known = new(StringComparer.Ordinal)
        {
            [RemoteCallNames.HideButton] = new(true, Via.SceneView, []),
            [RemoteCallNames.TimeOverAndStartGame] = new(true, Via.SceneView,
            [
                a => IsDecimalList(a, BoardTiles, 9, questions.Contains),
                a => IsDecimalList(a, BoardTiles, 9, questions.Contains),
                a => IsDecimalList(a, MaxOperation, 1, op => op is >= 1 and <= MaxOperation),
                a => IsDecimalList(a, 1, 1, level => level is >= 1 and <= MaxLevel),
            ]),
            // A board repeats all its marks in every message; a tile is marked once, but a repeat does no harm.
            [RemoteCallNames.CorrentTileList] = new(false, Via.OwnObject, [a => IsDecimalList(a, 100, 2, tile => tile < BoardTiles)]),
        };
    }

    /// <summary>Why the call must be dropped, or null when it may go on (then <paramref name="needsMaster"/> says whether the caller must be master).</summary>
    public string? Check(string? method, int viewId, string?[]? args, RealtimeSession session, out bool needsMaster)
    {
        needsMaster = false;
        if (method is null || !_known.TryGetValue(method, out var rule)) return "unknown remote call";
        if (session.Room is null) return "not in a room";
        if (rule.Via == Via.SceneView && !ViewIds.IsSceneView(viewId)) return "wrong view";
        if (rule.Via == Via.OwnObject && !session.OwnObjects.ContainsKey(viewId)) return "view not owned by sender";
        if (args is null || args.Length != rule.Args.Length) return "wrong argument count";
        var maxLength = _options.Value.Limits.MaxRpcArgLength;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is null || a.Length > maxLength || !rule.Args[i](a)) return $"bad argument {i}";
        }
        needsMaster = rule.MasterOnly;
        return null;
    }

    /// <summary>Up to <paramref name="maxItems"/> decimal numbers of up to <paramref name="maxDigits"/> digits joined by ",", each one <paramref name="allowed"/>.</summary>
    internal static bool IsDecimalList(string text, int maxItems, int maxDigits, Func<int, bool> allowed)
    {
        var items = 0;
        var digits = 0;
        var value = 0;
        foreach (var c in text)
        {
            if (c == ',')
            {
                if (digits == 0 || !allowed(value)) return false;
                digits = 0;
                value = 0;
                continue;
            }
            if (!char.IsAsciiDigit(c) || ++digits > maxDigits) return false;
            if (digits == 1 && ++items > maxItems) return false;
            value = value * 10 + (c - '0');
        }
        return digits > 0 && allowed(value);
    }
}
