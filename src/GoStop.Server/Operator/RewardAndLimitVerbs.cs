/*
 * Operator verbs that write reward events and a user's play limit, loss limit and fines into the
 * store. The registry in OperatorVerbs finds the verb classes by reflection and calls Run with the
 * arguments that follow the verb. Each Run checks the argument count, then the values through
 * VerbArgs, commits a single write, logs it and returns the text the operator sees. Refusals are
 * thrown before the commit, so a refused command changes nothing.
 */
using System.Globalization;
using GoStop.Backend;

namespace GoStop.Server.Operator;

// The operator's documents of the player data: server reward events, a user's play limit and daily
// loss limit, and the desertion fines the settlement books. Clients may only read these fields.
internal static class VerbArgs
{
    /// <summary>
    /// Must run before a verb indexes its arguments: with the count settled, a missing one gives
    /// the usage text instead of an index error.
    /// </summary>
    public static void Count(IReadOnlyList<string> args, int n, string usage)
    {
        if (args.Count != n) throw BackendErrors.Invalid("usage: " + usage);
    }

    /// <summary>
    /// Lets an argument into a document path only as one segment. The id comes back unchanged, so
    /// the check can sit inside the expression that builds the path.
    /// </summary>
    public static string Id(string id, string what)
    {
        if (Paths.SegmentProblem(id) is { } p) throw BackendErrors.Invalid($"{what}: {p}");
        return id;
    }

    /// <summary>
    /// Digits only: a sign, a space or a separator fails, so "-5" and "1,000" are refused, as is a
    /// number too large for a long. "0" passes.
    /// </summary>
    public static long Amount(string text, string what) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v
        : throw BackendErrors.Invalid($"{what} must be a whole number of 0 or more, not '{text}'");

    /// <summary>An instant: ISO 8601 ("2026-07-01T00:00:00Z"); a time without a zone is UTC.</summary>
    public static Timestamp Time(string text, string what) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
            ? Timestamp.FromDateTimeOffset(t)
            : throw BackendErrors.Invalid($"{what} must be a time like 2026-07-01T00:00:00Z, not '{text}'");

    /// <summary>
    /// Checks the id, then reads the document, and throws NotFound when there is none. The user
    /// verbs need this because a Merge creates a missing document, so a mistyped account would
    /// otherwise gain a stray user record.
    /// </summary>
    public static async Task<StoredDocument> ExistingUser(OperatorContext c, string id) =>
        await c.Get("Users/" + Id(id, "account")) ?? throw new BackendException(BackendErrorCode.NotFound, $"no user document for '{id}'");
}

/// <summary>Posts (or replaces) a server reward event, live at once.</summary>
internal sealed class ServerEventVerb : IOperatorVerb
{
    public string Name => "server-event";
    public string Usage => "server-event KEY MONEY|KEY COUNT DEADLINE TEXT — posts the reward event ServerEvent/KEY, live until DEADLINE (UTC)";

    public async Task<string> Run(OperatorContext context, IReadOnlyList<string> args)
    {
        // TEXT is a single argument, so a text with spaces has to be quoted in the shell or the
        // count is wrong.
        VerbArgs.Count(args, 5, Usage);
        string key = VerbArgs.Id(args[0], "key");
        // The match is exact: "money" is refused.
        string reward = args[1] is "MONEY" or "KEY" ? args[1] : throw BackendErrors.Invalid("the reward is MONEY or KEY");
        long count = VerbArgs.Amount(args[2], "the count");
        var deadline = VerbArgs.Time(args[3], "the deadline");
        // Set replaces the whole document and writes Status "On", so posting a key that was
        // switched off turns it on again with the new values.
        await context.Commit(OperatorContext.Write(WriteKind.Set, "ServerEvent/" + key, new Dictionary<string, object?>
        {
            ["Main"] = args[4],
            ["Reward"] = reward,
            ["RewardCount"] = count,
            ["Deadline"] = deadline,
            ["Status"] = "On",
        }));
        context.Log.LogInformation("operator posted server event {Key}", key);
        return $"ServerEvent/{key} posted";
    }
}

/// <summary>Switches a server event off; claims already made stay paid.</summary>
internal sealed class ServerEventOffVerb : IOperatorVerb
{
    public string Name => "server-event-off";
    public string Usage => "server-event-off KEY — switches the reward event ServerEvent/KEY off";

    public async Task<string> Run(OperatorContext context, IReadOnlyList<string> args)
    {
        VerbArgs.Count(args, 1, Usage);
        string path = "ServerEvent/" + VerbArgs.Id(args[0], "key");
        // Without this read, the Merge below would create an event holding nothing but a Status.
        if (await context.Get(path) == null) throw new BackendException(BackendErrorCode.NotFound, $"no {path}");
        // Merge touches Status alone; the text, reward and deadline stay in the document.
        await context.Commit(OperatorContext.Write(WriteKind.Merge, path, new Dictionary<string, object?> { ["Status"] = "Off" }));
        context.Log.LogInformation("operator switched server event {Key} off", args[0]);
        return $"{path} switched off";
    }
}

/// <summary>Bars a user from starting games until a time; an earlier time lifts an operator's limit.</summary>
internal sealed class PlayLimitVerb : IOperatorVerb
{
    public string Name => "limit-play";
    public string Usage => "limit-play ACCOUNT UNTIL — the account may not start a game before UNTIL (UTC)";

    public async Task<string> Run(OperatorContext context, IReadOnlyList<string> args)
    {
        VerbArgs.Count(args, 2, Usage);
        // The document itself is not used here. The call also vets args[0] as a path segment,
        // which the path built below relies on.
        await VerbArgs.ExistingUser(context, args[0]);
        var until = VerbArgs.Time(args[1], "the time");
        await context.Commit(OperatorContext.Write(WriteKind.Merge, "Users/" + args[0], new Dictionary<string, object?> { ["LimitDateTime"] = until }));
        context.Log.LogInformation("operator set the play limit of {Account}", args[0]);
        return $"Users/{args[0]} may play from {until}";
    }
}

/// <summary>Sets a user's own daily loss limit; 0 gives back the default.</summary>
internal sealed class LossLimitVerb : IOperatorVerb
{
    public string Name => "limit-loss";
    public string Usage => "limit-loss ACCOUNT AMOUNT — the account's daily loss limit in 냥 (0: the default)";

    public async Task<string> Run(OperatorContext context, IReadOnlyList<string> args)
    {
        VerbArgs.Count(args, 2, Usage);
        await VerbArgs.ExistingUser(context, args[0]);
        long amount = VerbArgs.Amount(args[1], "the amount");
        // A 0 is stored as the number 0; the field is not removed.
        await context.Commit(OperatorContext.Write(WriteKind.Merge, "Users/" + args[0], new Dictionary<string, object?> { ["DayLimitLostMoney"] = amount }));
        context.Log.LogInformation("operator set the daily loss limit of {Account}", args[0]);
        return $"Users/{args[0]} loses at most {amount} a day";
    }
}

/// <summary>Books a desertion fine on a user as the settlement does: one more desertion and the amount, atomically.</summary>
internal sealed class FineVerb : IOperatorVerb
{
    public string Name => "fine";
    public string Usage => "fine ACCOUNT AMOUNT — books one desertion fine of AMOUNT 냥, paid when the account next opens the lobby";

    public async Task<string> Run(OperatorContext context, IReadOnlyList<string> args)
    {
        VerbArgs.Count(args, 2, Usage);
        await VerbArgs.ExistingUser(context, args[0]);
        long amount = VerbArgs.Amount(args[1], "the amount");
        // Increments add to what is stored, so the settlement's own bookings are not overwritten,
        // and both fields change in one write. Fines of 500 and then 300 raise OutMultiGame by 2
        // and FinePenalty by 800. Unlike the limit verbs, running this twice books twice, so check
        // the document before repeating a command that timed out.
        await context.Commit(OperatorContext.Write(WriteKind.Merge, "Users/" + args[0], new Dictionary<string, object?>
        {
            ["OutMultiGame"] = FieldValue.Increment(1),
            ["FinePenalty"] = FieldValue.Increment(amount),
        }));
        context.Log.LogInformation("operator fined {Account}", args[0]);
        return $"Users/{args[0]} fined {amount}";
    }
}
