/*
 * Publishes the joined arguments as one new NoticeBoard document under a generated id, which is
 * logged and returned only after the commit completes.
 */
using GoStop.Backend;
using GoStop.Server.Operator;

namespace GoStop.Server.Support;

/// <summary>`operator notice {text}`: a new notice on the public notice board, at the server's time.</summary>
internal sealed class NoticeVerb : IOperatorVerb
{
    public string Name => "notice";
    public string Usage => "notice TEXT... — adds a notice to the notice board";

    public async Task<string> Run(OperatorContext context, IReadOnlyList<string> args)
    {
        // With no arguments the join gives an empty string, so the check below covers both a
        // missing and a blank text.
        string text = string.Join(" ", args).Trim();
        if (text.Length == 0) throw BackendErrors.Invalid("the notice is empty");
        string id = Paths.AutoId();
        await context.Commit(OperatorContext.Write(WriteKind.Create, $"NoticeBoard/{id}", new Dictionary<string, object?>
        {
            ["text"] = text,
            ["time"] = FieldValue.ServerTimestamp,
        }));
        context.Log.LogInformation("notice {Id} added", id);
        return $"notice {id}";
    }
}
