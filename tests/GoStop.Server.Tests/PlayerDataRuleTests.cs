/*
 * Checks the access rules for player data by calling AccessRules.Allows directly, with no server
 * or store behind it. Two tables of rows feed the theories, one of profile writes and one of
 * profile queries, and each row carries its expected verdict. The Allows helper turns a write row
 * into a request by user "a", and its read callback hands the rules the stored document to compare
 * with. Queries hold no stored data, so that theory builds its request itself and also reads the
 * request's MatchOnly after the verdict.
 */
using GoStop.Backend;
using GoStop.Server;

namespace GoStop.Server.Tests;

/// <summary>The player-data rows that look at what a write holds or what is stored: limits, fines, nickname claims and the nickname query.</summary>
public class PlayerDataRuleTests
{
    /// <summary>
    /// The id "a" is what ties this caller to the rows: it matches the path Users/a, the AccountID
    /// values "a" and the query filter on "a".
    /// </summary>
    private static readonly Principal A = new(PrincipalKind.User, "a", null, "token-a");
    /// <summary>
    /// Nine hours before May6, so a change from May6 to May5 is a lowered limit.
    /// </summary>
    private static readonly Timestamp May5 = Timestamp.FromDateTime(new DateTime(2026, 5, 5, 15, 0, 0, DateTimeKind.Utc));
    private static readonly Timestamp May6 = Timestamp.FromDateTime(new DateTime(2026, 5, 6, 0, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// Field names must differ within one call, since ToDictionary throws on a duplicate key.
    /// </summary>
    private static StoredDocument Doc(string path, params (string Key, object? Value)[] fields) =>
        new(path, fields.ToDictionary(f => f.Key, f => f.Value), 3, new Timestamp(0), new Timestamp(0));

    /// <summary>
    /// Returns the verdict for one write by user "a". The read callback answers with the stored
    /// document only for the written path and with null for every other, so a rule that looked
    /// elsewhere would find nothing.
    /// </summary>
    private static bool Allows(Ops op, string path, StoredDocument? stored, params (string Key, object? Value)[] fields)
    {
        // Anything but the four named ops becomes a delete, so a new op used in a row needs its
        // own arm here.
        var kind = op switch { Ops.Create => WriteKind.Create, Ops.Set => WriteKind.Set, Ops.Merge => WriteKind.Merge, Ops.Update => WriteKind.Update, _ => WriteKind.Delete };
        // A delete carries null instead of fields, so the verdict on it can rest only on the path
        // and the stored document.
        var write = new WriteOperation(kind, path, kind == WriteKind.Delete ? null : fields.ToDictionary(f => f.Key, f => f.Value));
        return AccessRules.Allows(new AccessRequest(A, op, path, write, read: p => p == path ? stored : null));
    }

    /// <summary>
    /// Each row holds a label, the op, the stored profile, the written fields and the expected
    /// verdict. A merge is judged by the fields it names, while a Set or Delete is also judged by
    /// what it would remove: Set with only Money passes on the plain profile but not on the limited
    /// or fined one.
    /// </summary>
    public static TheoryData<string, Ops, StoredDocument?, (string, object?)[], bool> ProfileWrites()
    {
        var limited = Doc("Users/a", ("LimitDateTime", May6), ("Money", 5L));
        var fined = Doc("Users/a", ("OutMultiGame", 1L), ("FinePenalty", 300L));
        var plain = Doc("Users/a", ("Money", 5L));
        return new()
        {
            { "play limit moved later", Ops.Merge, limited, [("LimitDateTime", Timestamp.FromDateTime(new DateTime(2026, 5, 7, 0, 0, 0, DateTimeKind.Utc)))], true },
            { "play limit kept", Ops.Merge, limited, [("LimitDateTime", May6)], true },
            { "play limit lowered", Ops.Merge, limited, [("LimitDateTime", May5)], false },
            { "play limit deleted", Ops.Merge, limited, [("LimitDateTime", FieldValue.Delete)], false },
            { "first play limit", Ops.Merge, plain, [("LimitDateTime", May5)], true },
            { "other fields beside a limit", Ops.Merge, limited, [("Money", 9L)], true },
            { "a whole write would drop the limit", Ops.Set, limited, [("Money", 9L)], false },
            { "a delete would drop the limit", Ops.Delete, limited, [], false },
            { "a whole write of a plain profile", Ops.Set, plain, [("Money", 9L)], true },
            { "own loss limit", Ops.Merge, plain, [("DayLimitLostMoney", 1L)], false },
            { "own loss limit removed", Ops.Merge, plain, [("DayLimitLostMoney", FieldValue.Delete)], false },
            { "fine paid: both deleted", Ops.Merge, fined, [("OutMultiGame", FieldValue.Delete), ("FinePenalty", FieldValue.Delete)], true },
            { "fine lowered", Ops.Merge, fined, [("FinePenalty", 1L)], false },
            { "fine booked", Ops.Merge, plain, [("FinePenalty", FieldValue.Increment(5))], false },
            { "a whole write would drop a fine", Ops.Set, fined, [("Money", 9L)], false },
        };
    }

    /// <summary>
    /// The label is passed as the assertion message, so a failing row names itself. The path is
    /// fixed to Users/a, the caller's own profile, so a refusal here comes from the fields and not
    /// from the owner.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProfileWrites))]
    public void A_user_never_writes_the_operators_fields_of_its_profile(string what, Ops op, StoredDocument? stored, (string, object?)[] fields, bool allowed) =>
        Assert.True(allowed == Allows(op, "Users/a", stored, fields), what);

    [Fact]
    public void A_nickname_is_claimed_for_oneself_and_released_only_by_its_owner()
    {
        Assert.True(Allows(Ops.Create, "Names/고수", null, ("AccountID", "a")));
        Assert.False(Allows(Ops.Create, "Names/고수", null, ("AccountID", "b")));
        // No fields are passed with a delete, so the owner can only come from the AccountID of the
        // stored claim; the next line changes just that value and flips the verdict.
        Assert.True(Allows(Ops.Delete, "Names/고수", Doc("Names/고수", ("AccountID", "a"))));
        Assert.False(Allows(Ops.Delete, "Names/고수", Doc("Names/고수", ("AccountID", "b"))));
    }

    /// <summary>
    /// The first two rows are the same query with its filters swapped, and both pass. The others
    /// each depart from it in a limit, an order or a filter, and are refused.
    /// </summary>
    public static TheoryData<string, QuerySpec, bool> NameQueries()
    {
        QueryFilter name = new("Name", FilterOp.Equal, "고수"), notMe = new("AccountID", FilterOp.NotEqual, "a");
        return new()
        {
            { "the one shape", new QuerySpec("Users", [name, notMe], [], 1), true },
            { "filters in the other order", new QuerySpec("Users", [notMe, name], [], 1), true },
            { "no limit", new QuerySpec("Users", [name, notMe], [], null), false },
            { "a larger limit", new QuerySpec("Users", [name, notMe], [], 10), false },
            { "ordered", new QuerySpec("Users", [name, notMe], [new QueryOrder("Money", true)], 1), false },
            { "another's id left out", new QuerySpec("Users", [name, new("AccountID", FilterOp.NotEqual, "b")], [], 1), false },
            { "by money", new QuerySpec("Users", [new("Money", FilterOp.Greater, 0L), notMe], [], 1), false },
            { "name only", new QuerySpec("Users", [name], [], 1), false },
            { "everyone", new QuerySpec("Users", [], [], 1), false },
        };
    }

    [Theory]
    [MemberData(nameof(NameQueries))]
    public void Only_the_nickname_query_runs_over_the_profiles_and_it_answers_only_whether_one_matched(string what, QuerySpec query, bool allowed)
    {
        var request = new AccessRequest(A, Ops.List, "Users", query: query);
        Assert.True(allowed == AccessRules.Allows(request), what);
        // MatchOnly is read from the same request object after Allows has run on it, so keep this
        // order. It must be true for an allowed query and false for a refused one.
        Assert.Equal(allowed, request.MatchOnly);
        // The app principal is refused for every row, even the two shapes a user may run.
        Assert.False(AccessRules.Allows(new AccessRequest(new Principal(PrincipalKind.App, "app", "i", null), Ops.List, "Users", query: query)));
    }
}
