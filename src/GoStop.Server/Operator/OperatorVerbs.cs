using System.Reflection;
using System.Text;
using GoStop.Backend;

namespace GoStop.Server.Operator;

/// <summary>
/// One operator verb: `scripts/server.sh operator NAME ARGS...` runs it inside the running server,
/// so its writes reach listeners at once. Add a verb by adding a class that implements this
/// interface (with a public parameterless constructor) anywhere in this project: the registry
/// finds it.
/// </summary>
public interface IOperatorVerb
{
    string Name { get; }

    /// <summary>One line: the arguments and what the verb does.</summary>
    string Usage { get; }

    /// <summary>Runs the verb; the text answered is printed by the operator command. Refuse bad arguments with an InvalidArgument.</summary>
    Task<string> Run(OperatorContext context, IReadOnlyList<string> args);
}

/// <summary>What a verb may use: the store, past the access rules, and the server's log.</summary>
public sealed class OperatorContext(ServerRuntime runtime, ILogger log)
{
    /// <summary>The operator's requests as the store sees them.</summary>
    public static readonly RequestContext Who = new("operator", null);

    public ServerRuntime Runtime { get; } = runtime;
    public IServerStore Store => Runtime.Store;
    public ILogger Log { get; } = log;

    public Task<StoredDocument?> Get(string path) =>
        StoreCalls.Call<StoredDocument?>((done, fail) => Store.GetDocument(Who, path, done, fail));

    public Task<IReadOnlyList<StoredDocument>> Query(QuerySpec query) =>
        StoreCalls.Call<IReadOnlyList<StoredDocument>>((done, fail) => Store.RunQuery(Who, query, done, fail));

    /// <summary>Commits writes made with <see cref="Write"/>; all or none.</summary>
    public Task Commit(params WriteOperation[] writes) =>
        StoreCalls.Call((done, fail) => Store.Commit(Who, writes, [], done, fail));

    /// <summary>A checked write, as the client API checks one (markers allowed where the kind allows them).</summary>
    public static WriteOperation Write(WriteKind kind, string path, IEnumerable<KeyValuePair<string, object?>>? fields = null)
    {
        if (Paths.Problem(path, document: true) is { } p) throw BackendErrors.Invalid(p);
        return new WriteOperation(kind, path, kind == WriteKind.Delete ? null
            : Values.NormalizeMap(fields ?? [], "", allowDelete: kind is WriteKind.Merge or WriteKind.Update, allowServerTime: true, depth: 0));
    }
}

/// <summary>The registry of operator verbs, found by reflection over this assembly.</summary>
public static class OperatorVerbs
{
    public const string KeyHeader = "gostop-operator";

    public static IReadOnlyDictionary<string, IOperatorVerb> All { get; } = typeof(IOperatorVerb).Assembly.GetTypes()
        .Where(t => typeof(IOperatorVerb).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false } && t.GetConstructor(Type.EmptyTypes) != null)
        .Select(t => (IOperatorVerb)Activator.CreateInstance(t)!)
        .ToDictionary(v => v.Name, StringComparer.Ordinal);

    public static Task<string> Run(OperatorContext context, string verb, IReadOnlyList<string> args)
    {
        if (!All.TryGetValue(verb ?? "", out var v))
            throw BackendErrors.Invalid($"no operator verb '{verb}'; 'help' lists them");
        return v.Run(context, args);
    }
}

/// <summary>Lists the verbs and their usage.</summary>
internal sealed class HelpVerb : IOperatorVerb
{
    public string Name => "help";
    public string Usage => "help — lists the operator verbs";

    public Task<string> Run(OperatorContext context, IReadOnlyList<string> args)
    {
        var text = new StringBuilder();
        foreach (var v in OperatorVerbs.All.Values.OrderBy(v => v.Name, StringComparer.Ordinal)) text.AppendLine(v.Usage);
        return Task.FromResult(text.ToString().TrimEnd());
    }
}

/// <summary>Answers the server's store status: a check that the operator channel works.</summary>
internal sealed class StatusVerb : IOperatorVerb
{
    public string Name => "status";
    public string Usage => "status — the store's status";

    public async Task<string> Run(OperatorContext context, IReadOnlyList<string> args)
    {
        var report = await StoreCalls.Call<DependencyReport>((done, fail) => context.Store.CheckDependencies(done, fail));
        return $"store {report.Status}" + (report.Notice != null ? ": " + report.Notice : "");
    }
}

/// <summary>Reads one document as tagged JSON.</summary>
internal sealed class GetVerb : IOperatorVerb
{
    public string Name => "get";
    public string Usage => "get PATH — prints a document";

    public async Task<string> Run(OperatorContext context, IReadOnlyList<string> args)
    {
        if (args.Count != 1) throw BackendErrors.Invalid("usage: " + Usage);
        if (Paths.Problem(args[0], document: true) is { } p) throw BackendErrors.Invalid(p);
        var doc = await context.Get(args[0]);
        return doc == null ? "(absent)" : Encoding.UTF8.GetString(Values.Encode(doc.Data));
    }
}

/// <summary>Merges fields given as a JSON object into a document (numbers without a point are integers).</summary>
internal sealed class PutVerb : IOperatorVerb
{
    public string Name => "put";
    public string Usage => "put PATH JSON — merges the JSON object's fields into a document";

    public async Task<string> Run(OperatorContext context, IReadOnlyList<string> args)
    {
        if (args.Count != 2) throw BackendErrors.Invalid("usage: " + Usage);
        Dictionary<string, object?> fields;
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(args[1]);
            if (json.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) throw BackendErrors.Invalid("the fields must be a JSON object");
            fields = json.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => Plain(p.Value));
        }
        catch (System.Text.Json.JsonException e) { throw BackendErrors.Invalid("the fields are not JSON: " + e.Message); }
        await context.Commit(OperatorContext.Write(WriteKind.Merge, args[0], fields));
        return "written " + args[0];
    }

    private static object? Plain(System.Text.Json.JsonElement e) => e.ValueKind switch
    {
        System.Text.Json.JsonValueKind.String => e.GetString(),
        System.Text.Json.JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        System.Text.Json.JsonValueKind.True => true,
        System.Text.Json.JsonValueKind.False => false,
        System.Text.Json.JsonValueKind.Array => e.EnumerateArray().Select(Plain).ToList(),
        System.Text.Json.JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => Plain(p.Value)),
        _ => null,
    };
}
