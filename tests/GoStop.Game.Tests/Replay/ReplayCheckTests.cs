/*
 * Plays one two-game series at the computer table, keeps it as JSON, and checks what
 * ReplayCheck.Check says about damaged copies of it. RecordedJson is a class fixture, so xUnit
 * builds it once for the test class and the tests share its text; a test that changes the series
 * parses its own copy through Fresh. Mutants pairs kinds of damage with seeds, and spoil applies
 * one and returns the reason the refusal must hold. Damage the check lets through is acceptable
 * for moved card messages only if the replay still reaches its end. The last test opens refused
 * records in the replay scene itself.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Game.Tests.AITable;
using GoStop.Game.Tests.Rules;
using GoStop.Replay;
using GoStop.Rules;
using GoStop.Scenes;
using Record = GoStop.Data.Record;

namespace GoStop.Game.Tests.Replay;

/// <summary>One series recorded at the computer table, kept as its board JSON for the tests to spoil.</summary>
public sealed class RecordedJson
{
    public readonly string json;
    public readonly string one_game_json;

    public RecordedJson()
    {
        using var f = new TableFixture(31, test_mode: true, bonus_cards: 3);
        var record = RecordedSeries.Play(f, games: 2).record;
        json = RecordManager.convert_to_json(record);
        var first = RecordManager.convert_to_game_record(json)!;
        // Leaves only the first game. The truncation test parses the text again at each length, so
        // its cost grows with about the square of the length.
        first.record.RemoveAt(1);
        one_game_json = RecordManager.convert_to_json(first);
    }

    /// <summary>
    /// Parses the text anew on each call, so a test can spoil the result without touching what
    /// other tests get.
    /// </summary>
    public GameRecord Fresh() => RecordManager.convert_to_game_record(json)!;
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other; these tests go through
/// static state such as ReplayRun.table and the active scene.
/// </summary>
[Collection(RandomCollection.Name)]
public class ReplayCheckTests : IClassFixture<RecordedJson>
{
    private readonly RecordedJson recorded;

    public ReplayCheckTests(RecordedJson recorded) => this.recorded = recorded;

    [Fact]
    public void The_recorded_series_passes()
    {
        Assert.Null(ReplayCheck.Check(recorded.Fresh()));
        Assert.Equal("no record", ReplayCheck.Check(null));
    }

    /// <summary>
    /// A cut may fail in either of two places: the parser returns null, or it yields a record that
    /// the check must then refuse.
    /// </summary>
    [Fact]
    public void Every_truncation_of_a_recorded_json_is_refused()
    {
        var json = recorded.one_game_json;
        for (int n = 0; n < json.Length; n++)
        {
            var record = RecordManager.convert_to_game_record(json[..n]);
            Assert.True(record == null || ReplayCheck.Check(record) != null, "a record cut at " + n + " passed");
        }
    }

    private static readonly HashSet<string> CardMoves = new() { "11", "14", "19", "20", "26", "33", "44", "46", "55", "57" };

    private static bool is_type(string field) => field is "KWANG" or "YEOL" or "TEE" or "PEE";

    /// <summary>A spoiled copy of the recorded series, and the reason text the refusal must hold (null: any).</summary>
    public delegate string? Mutation(GameRecord r, Random rng);

    /// <summary>
    /// Draws a game first, then one of its matching messages. The drawn game must hold a match,
    /// since indexing an empty list throws.
    /// </summary>
    private static Record pick(GameRecord r, Random rng, Func<Record, bool> which, out int game)
    {
        game = rng.Next(r.record.Count);
        var list = r.record[game].record.Where(which).ToList();
        return list[rng.Next(list.Count)];
    }

    /// <summary>
    /// Seven kinds with seeds 1 to 4 give 28 cases; the seed fixes which game, message and field
    /// get spoiled, so a failing case can be repeated.
    /// </summary>
    public static TheoryData<string, int> Mutants()
    {
        var data = new TheoryData<string, int>();
        foreach (var kind in new[] { "non-numeric", "unknown card", "result figure", "booked figure", "bonus 40", "no deal", "seat after deal" })
            for (int seed = 1; seed <= 4; seed++) data.Add(kind, seed);
        return data;
    }

    /// <summary>
    /// Changes r in place. A null return means that any reason will do; an unknown kind throws, so
    /// a misspelt one cannot pass unnoticed.
    /// </summary>
    private static string? spoil(string kind, GameRecord r, Random rng)
    {
        switch (kind)
        {
            case "non-numeric":
            {
                // the first field after the number is a seat or a count in every message that has one
                var m = pick(r, rng, m => m.packet.Count >= 2 && m.packet[0] != "2" && ReplayUI.SHOWN_NUMBERS.Contains(int.Parse(m.packet[0])), out _);
                m.packet[1] = "x";
                return "unreadable";
            }
            case "unknown card":
            {
                // Skips the first two fields because the card's number stands just before its
                // type: a type at index 4 means field 3 becomes "13". Starting at index 2 keeps
                // the message number in field 0 from being overwritten.
                var m = pick(r, rng, m => m.packet.Skip(2).Any(is_type), out _);
                var at = Enumerable.Range(2, m.packet.Count - 2).Where(i => is_type(m.packet[i])).ToList();
                m.packet[at[rng.Next(at.Count)] - 1] = "13";
                return "unknown card";
            }
            case "result figure":
            {
                // The result is the last message of a game. Raising its score, say from "7" to
                // "8", sets it against the figures booked for the game; with "255" as winner the
                // booking is changed instead.
                var game = r.record[rng.Next(r.record.Count)];
                var result = game.record[^1];
                // the winner's score (a nagari has no score to spoil: book it as a win instead)
                if (result.packet[1] == "255") game.winner = 1;
                else result.packet[2] = (int.Parse(result.packet[2]) + 1).ToString();
                return "settles";
            }
            case "booked figure":
                // Adds 1 to 5, never 0, so the booked score is sure to differ from the recorded
                // one.
                r.record[rng.Next(r.record.Count)].score += 1 + rng.Next(5);
                return null;
            case "bonus 40":
                r.bonus_card = 40;
                return "bonus card count 40";
            case "no deal":
            {
                var game = r.record[rng.Next(r.record.Count)];
                game.record.RemoveAt(game.record.FindIndex(m => m.packet[0] == "11"));
                return null;
            }
            case "seat after deal":
            {
                var list = r.record[0].record;
                // Both positions are looked up before the exchange, as either lookup would find
                // the other place afterwards.
                int seat = list.FindIndex(m => m.packet[0] == "2"), deal = list.FindIndex(m => m.packet[0] == "11");
                (list[seat], list[deal]) = (list[deal], list[seat]);
                return "deal before the seat message";
            }
        }
        throw new ArgumentException(kind);
    }

    [Theory]
    [MemberData(nameof(Mutants))]
    public void A_spoiled_record_is_refused_with_where_and_why(string kind, int seed)
    {
        var r = recorded.Fresh();
        var reason = spoil(kind, r, new Random(seed));
        var refused = ReplayCheck.Check(r);
        Assert.NotNull(refused);
        if (reason != null) Assert.Contains(reason, refused);
        // The bonus card count belongs to the whole series, so its refusal is not held to naming a
        // game and message.
        if (kind != "bonus 40") Assert.Matches(@"^game \d+, message \d+", refused);
    }

    [Fact]
    public void The_last_result_missing_from_any_game_is_refused()
    {
        for (int g = 0; g < 2; g++)
        {
            // A fresh copy for each round keeps the other game whole, so the refusal can only come
            // from game g.
            var r = recorded.Fresh();
            r.record[g].record.RemoveAt(r.record[g].record.Count - 1);
            Assert.Contains("no game result at the end", ReplayCheck.Check(r));
        }
    }

    [Theory]
    [InlineData("drop", 1)]
    [InlineData("drop", 2)]
    [InlineData("drop", 3)]
    [InlineData("drop", 4)]
    [InlineData("swap", 1)]
    [InlineData("swap", 2)]
    [InlineData("swap", 3)]
    [InlineData("swap", 4)]
    public void A_dropped_or_swapped_card_move_is_refused_or_replays_to_its_end(string kind, int seed)
    {
        var rng = new Random(seed);
        var r = recorded.Fresh();
        var game = r.record[rng.Next(r.record.Count)].record;
        // Stopping at Count - 1 leaves out the closing result, and "11" is filtered out as the
        // deal, so only moves between the two are dropped or swapped.
        var moves = Enumerable.Range(0, game.Count - 1).Where(i => CardMoves.Contains(game[i].packet[0]) && game[i].packet[0] != "11").ToList();
        int at = moves[rng.Next(moves.Count)];
        if (kind == "drop") game.RemoveAt(at);
        else
        {
            // Takes the next move after the chosen one and wraps round at the end: with moves at
            // 5, 8 and 12, 8 swaps with 12, and 12 swaps with 5.
            int next = moves.FirstOrDefault(i => i > at, moves[0]);
            (game[at], game[next]) = (game[next], game[at]);
        }
        // A refusal is a good outcome here. Only a mutant that passes has to prove that it cannot
        // leave the player stuck.
        if (ReplayCheck.Check(r) != null) return;

        using var f = new TableFixture(1, test_mode: true);
        var manager = ReplayRun.Open(r);
        Assert.Null(manager.refused);
        Assert.True(f.scope.StepUntil(() => manager.end_replay_panel?.activeSelf == true, 40_000, 0.25f), "the mutant never ended");
    }

    [Fact]
    public void A_refused_record_or_none_shows_the_damaged_panel_and_its_button_goes_home()
    {
        using var f = new TableFixture(1, test_mode: true);
        var r = recorded.Fresh();
        r.bonus_card = 40;
        // Both rounds share one fixture, so the second opens its replay from the home scene that
        // the first one's button led to.
        foreach (var record in new[] { r, null })
        {
            var manager = ReplayRun.Open(record);
            f.scope.Step(2);
            Assert.NotNull(manager.refused);
            Assert.True(manager.damaged_panel!.activeSelf);
            Assert.Equal(ReplayManager.DAMAGED_TEXT, manager.damaged_panel.transform.Find("Text")!.GetComponent<Text>()!.text);
            // A refused record must leave the table untouched: no message queued and no card
            // picture made.
            Assert.Empty(ReplayRun.table.waiting_packets);
            Assert.Empty(ReplayRun.table.total_card_pictures);
            f.scope.Pointer.ClickUI(manager.damaged_panel.transform.Find("HomeButton")!.GetComponent<RectTransform>()!);
            f.scope.Step(2);
            Assert.Equal(HomeScene.NAME, SceneManager.activeSceneName);
        }
    }
}
