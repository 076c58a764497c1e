using System.Text.Json;
using Microsoft.Extensions.Options;
using Numora.Server.Hosting;

namespace Numora.Server.Realtime;

/// <summary>
/// Which question ids a start call may name. With <see cref="NumoraServerOptions.QuestionBankPath"/> set, the
/// ids of that bank file (the game's shipped question bank, read once); otherwise any id from 1 to
/// <see cref="NumoraServerOptions.MaxQuestionId"/>. The server knows nothing else of the game's questions.
/// </summary>
public sealed class QuestionIds
{
    private readonly HashSet<int>? _bank;
    private readonly int _max;

    public QuestionIds(IOptions<NumoraServerOptions> options, ILogger<QuestionIds> log)
    {
        var o = options.Value;
        _max = o.MaxQuestionId;
        if (string.IsNullOrWhiteSpace(o.QuestionBankPath)) return;
        try
        {
            using var stream = File.OpenRead(o.QuestionBankPath);
            using var doc = JsonDocument.Parse(stream);
            var ids = new HashSet<int>();
            foreach (var q in doc.RootElement.GetProperty("Questions").EnumerateArray())
                ids.Add(q.GetProperty("nQuestionsId").GetInt32());
            _bank = ids;
            log.LogInformation("Start calls are checked against the {Count} question ids of {Path}", ids.Count, o.QuestionBankPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            log.LogError("Question bank {Path} unreadable ({Error}); start calls are checked against ids 1 to {Max} only",
                o.QuestionBankPath, e.Message, _max);
        }
    }

    public bool Contains(int id) => _bank?.Contains(id) ?? id >= 1 && id <= _max;
}
