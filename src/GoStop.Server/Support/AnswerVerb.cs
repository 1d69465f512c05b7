/*
 * Stores a staff reply as one new document in a support chat; the arguments are checked first, so
 * a refused call writes nothing, and the output carries the new document's id.
 */
using GoStop.Backend;
using GoStop.Server.Operator;

namespace GoStop.Server.Support;

/// <summary>`operator answer {chat id} {text}`: a staff answer (player 1) in that support chat, at the server's time.</summary>
internal sealed class AnswerVerb : IOperatorVerb
{
    public string Name => "answer";
    public string Usage => "answer CHAT_ID TEXT... — answers the support chat CHAT_ID (an account or install id) as staff";

    public async Task<string> Run(OperatorContext context, IReadOnlyList<string> args)
    {
        if (args.Count < 2) throw BackendErrors.Invalid("answer takes a chat id and a text");
        string chat = args[0];
        // Words are rejoined with single spaces, so the arguments c1, Hello, there store "Hello
        // there"; blank words alone trim to empty and are refused.
        string text = string.Join(" ", args.Skip(1)).Trim();
        if (text.Length == 0) throw BackendErrors.Invalid("the answer is empty");
        // The id becomes a segment of the document path below, so it must pass before the write.
        if (Paths.SegmentProblem(chat) is { } problem) throw BackendErrors.Invalid("chat id: " + problem);
        string id = Paths.AutoId();
        await context.Commit(OperatorContext.Write(WriteKind.Create, $"ChatQuestion/{chat}/chat_value/{id}", new Dictionary<string, object?>
        {
            ["msg"] = text,
            ["player"] = 1,
            ["time"] = FieldValue.ServerTimestamp,
        }));
        context.Log.LogInformation("support answer written to chat {Chat}", chat);
        return $"answered {chat} ({id})";
    }
}
