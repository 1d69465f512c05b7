/*
 * Runs equality, range, membership, ordering and limit queries against a real embedded store and
 * compares the ids that come back, in order. Each test stores a few documents, builds a query from
 * Db.Collection and pumps it to completion with the fixture's Await or Fails. Board supplies a
 * shared set of posts whose ages come from moving the fixture clock before each write. A second
 * class checks the value comparison on its own, without a store: mixed integers and floats, then
 * the order between types.
 */
using GoStop.Backend;
using static GoStop.Backend.Tests.StoreFixture;

namespace GoStop.Backend.Tests;

/// <summary>The queries the game's cloud operations make, on a small fixture of documents.</summary>
public class QueryTests : IDisposable
{
    private readonly StoreFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Keeps the order of the result, so each comparison with an expected array checks sorting as
    /// well as membership.
    /// </summary>
    private static string[] Ids(QuerySnapshot s) => s.Documents.Select(d => d.Id).ToArray();

    [Theory]
    [InlineData("철수", "me", new[] { "other" })]
    [InlineData("철수", "other", new[] { "me" })]
    [InlineData("영희", "me", new string[0])]
    public void Users_by_name_excluding_own_account(string name, string own, string[] expected)
    {
        f.Await(f.Db.Document("Users/me").Set(D(("Name", "철수"), ("AccountID", "me"))));
        f.Await(f.Db.Document("Users/other").Set(D(("Name", "철수"), ("AccountID", "other"))));
        f.Await(f.Db.Document("Users/noid").Set(D(("Name", "철수")))); // no AccountID: never matches not-equal
        // Shares its AccountID with the first user but not the name, so the third case matches it
        // by name and then drops it by account, leaving nothing.
        f.Await(f.Db.Document("Users/third").Set(D(("Name", "영희"), ("AccountID", "me"))));
        var q = f.Db.Collection("Users").WhereEqualTo("Name", name).WhereNotEqualTo("AccountID", own);
        Assert.Equal(expected, Ids(f.Await(q.Get())));
    }

    /// <summary>
    /// Every row's time is a server timestamp, taken from the fixture clock when the write is
    /// applied. The clock is therefore set before each awaited write and put back to Start at the
    /// end, so that ages count from Start.
    /// </summary>
    private void Board()
    {
        // key, owner, region, views, age in days
        var rows = new (string Key, string Owner, int Map, int View, double Days)[]
        {
            ("a", "u1", 11, 5, 1), ("b", "u2", 11, 9, 2), ("c", "u1", 22, 9, 0.5), ("d", "u3", 22, 0, 29),
            ("e", "u4", 11, 1, 31), ("f", "u2", 33, 9, 40),
        };
        foreach (var r in rows)
        {
            f.Now = Start.AddDays(-r.Days);
            f.Await(f.Db.Document("Ovrelle/" + r.Key).Set(D(("user_id", r.Owner), ("user_map", r.Map), ("view", r.View),
                ("title", r.Key), ("time", FieldValue.ServerTimestamp))));
        }
        f.Now = Start;
    }

    [Fact]
    public void Board_by_time_within_thirty_days_newest_first()
    {
        Board();
        var q = f.Db.Collection("Ovrelle").WhereGreaterThan("time", Start.AddDays(-30)).OrderByDescending("time").Limit(50);
        // The cut-off is 30 days: d at 29 days stays as the oldest, while e at 31 and f at 40 fall
        // out.
        Assert.Equal(["c", "a", "b", "d"], Ids(f.Await(q.Get())));
    }

    [Fact]
    public void Board_by_views_then_time_with_limit()
    {
        Board();
        var q = f.Db.Collection("Ovrelle").OrderByDescending("view").OrderByDescending("time");
        // c, b and f all have 9 views, so the second order decides: 0.5, 2 and 40 days old. The
        // rest follow by views alone: 5, 1, 0.
        Assert.Equal(["c", "b", "f", "a", "e", "d"], Ids(f.Await(q.Get())));
        Assert.Equal(["c", "b", "f"], Ids(f.Await(q.Limit(3).Get())));
    }

    [Fact]
    public void Board_by_region_and_by_owner()
    {
        Board();
        var byMap = f.Db.Collection("Ovrelle").WhereEqualTo("user_map", 11).OrderByDescending("time").Limit(50);
        // No age filter here, so e is listed although it is 31 days old.
        Assert.Equal(["a", "b", "e"], Ids(f.Await(byMap.Get())));
        var mine = f.Db.Collection("Ovrelle").WhereEqualTo("user_id", "u1").OrderByDescending("time").Limit(50);
        Assert.Equal(["c", "a"], Ids(f.Await(mine.Get())));
    }

    [Fact]
    public void Board_by_up_to_ten_owners_and_more_is_refused()
    {
        Board();
        var owners = new List<string> { "u2", "u3" };
        // Eight unmatched owners, x10 to x17, bring the list to exactly ten, the largest size
        // accepted.
        owners.AddRange(Enumerable.Range(10, 8).Select(i => "x" + i));
        var q = f.Db.Collection("Ovrelle").WhereIn("user_id", owners).OrderByDescending("time");
        Assert.Equal(["b", "d", "f"], Ids(f.Await(q.Get())));

        owners.Add("eleventh");
        // The eleventh value is refused through the task when the query runs; building the query
        // does not throw.
        var e = f.Fails(f.Db.Collection("Ovrelle").WhereIn("user_id", owners).Get());
        Assert.Contains("1 to 10 values", e.Message);
    }

    [Fact]
    public void More_than_fifty_entries_keep_the_fifty_newest()
    {
        for (int i = 0; i < 60; i++)
        {
            f.Now = Start.AddMinutes(i);
            // Ids are padded to two digits and times rise with them, so the newest fifty of k00 to
            // k59 run from k59 down to k10.
            f.Await(f.Db.Document($"Ovrelle/k{i:D2}").Set(D(("time", FieldValue.ServerTimestamp), ("view", 0))));
        }
        var s = f.Await(f.Db.Collection("Ovrelle").OrderByDescending("time").Limit(50).Get());
        Assert.Equal(50, s.Count);
        Assert.Equal("k59", s.Documents[0].Id);
        Assert.Equal("k10", s.Documents[^1].Id);
    }

    [Fact]
    public void Support_chat_by_time_whatever_the_ids()
    {
        // The ids sort as aaa, mmm, zzz, which would give third, second, first; only ordering by
        // time yields the expected sequence.
        var chat = f.Db.Collection("ChatQuestion").Document("u1").Collection("chat_value");
        f.Await(chat.Document("zzz").Set(D(("msg", "first"), ("player", 0), ("time", Start.AddMinutes(1)))));
        f.Await(chat.Document("aaa").Set(D(("msg", "third"), ("player", 1), ("time", Start.AddMinutes(3)))));
        f.Await(chat.Document("mmm").Set(D(("msg", "second"), ("player", 0), ("time", Start.AddMinutes(2)))));
        var s = f.Await(chat.OrderBy("time").Get());
        Assert.Equal(["first", "second", "third"], s.Documents.Select(d => d["msg"]));
    }

    [Fact]
    public void Ranges_compare_within_one_type_and_numbers_across_integer_and_float()
    {
        var c = f.Db.Collection("N");
        f.Await(c.Document("int").Set(D(("v", 5))));
        f.Await(c.Document("float").Set(D(("v", 5.5))));
        f.Await(c.Document("text").Set(D(("v", "9"))));
        f.Await(c.Document("none").Set(D(("w", 1))));
        // The bound 5 is a number, so the text "9" is not considered, while 5 and 5.5 compare by
        // value although one is an integer and the other a float.
        Assert.Equal(["float", "int"], Ids(f.Await(c.WhereGreaterThanOrEqualTo("v", 5).OrderByDescending("v").Get())));
        Assert.Equal(["int"], Ids(f.Await(c.WhereLessThan("v", 5.5).Get())));
        Assert.Equal(["text"], Ids(f.Await(c.WhereGreaterThan("v", "").Get())));
        Assert.Equal(["int", "float", "text"], Ids(f.Await(c.OrderBy("v").Get()))); // no field: left out
    }

    [Fact]
    public void Bad_queries_are_refused()
    {
        var c = f.Db.Collection("Ovrelle");
        Assert.Contains("at least 1", f.Fails(c.Limit(0).Get()).Message);
        Assert.Contains("two fields", f.Fails(c.OrderBy("a").OrderBy("b").OrderBy("c").Get()).Message);
        Assert.Contains("empty", f.Fails(c.WhereEqualTo("", 1).Get()).Message);
        Assert.Contains("names a document", f.Fails(f.Db.Collection("Ovrelle/x").Get()).Message);
    }
}

public class ValueOrderTests
{
    /// <summary>
    /// Expected is the sign of integer against float. In the third case the integer is 2^53 + 1;
    /// converted to a double it would become 2^53 and wrongly compare equal. NaN sorts below 0.
    /// </summary>
    [Theory]
    [InlineData(5L, 5.0, 0)]
    [InlineData(5L, 5.5, -1)]
    [InlineData(9_007_199_254_740_993L, 9_007_199_254_740_992.0, 1)] // past 2^53 an integer is not rounded
    [InlineData(long.MaxValue, 1e19, -1)]
    [InlineData(0L, double.NaN, 1)]
    [InlineData(-1L, -0.5, -1)]
    public void Integers_and_floats_compare_exactly(long l, double d, int expected)
    {
        Assert.Equal(expected, Math.Sign(Values.Compare(l, d)));
        // Swapping the arguments must flip the sign, or a sort could depend on which operand comes
        // first.
        Assert.Equal(-expected, Math.Sign(Values.Compare(d, l)));
    }

    [Fact]
    public void Types_order_null_bool_number_time_text()
    {
        var ordered = new object?[] { null, false, true, -1L, 2.5, new Timestamp(1), "", "a" };
        // Compares each neighbour pair, so a failure names the two values that are out of order.
        for (int i = 0; i + 1 < ordered.Length; i++) Assert.True(Values.Compare(ordered[i], ordered[i + 1]) < 0, $"{ordered[i]} < {ordered[i + 1]}");
    }
}
