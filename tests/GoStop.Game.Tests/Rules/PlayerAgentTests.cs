/*
 * Checks a PlayerAgent on its own: the score of its floor piles, which plain cards it gives up,
 * its hand operations and its counters. Get looks cards up in one deck that the whole class
 * shares, and With copies them into a new agent's piles and calculates the score, so pile tests
 * start from a finished state. The hand test instead holds the shared cards themselves, which lets
 * it compare by reference. Id turns a card back into the text form that Get reads, so expected
 * piles can be written as strings.
 */
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rules;

public class PlayerAgentTests
{
    // Cards are written "month.position"; "B.k" is bonus card k.
    private static readonly CardManager Set = MakeSet();

    private static CardManager MakeSet()
    {
        var cm = new CardManager();
        cm.MakeAllCards(9);
        return cm;
    }

    /// <summary>
    /// Returns the shared instance, so two calls with the same id give the same object. A caller
    /// that may change a card has to copy it first, as With does. Months count from 0, so "0.2" is
    /// number 0, position 2, and number 12 holds the bonus cards.
    /// </summary>
    internal static Card Get(string id)
    {
        var parts = id.Split('.');
        if (parts[0] == "B")
            return Set.find_card(12, PAE_TYPE.PEE, byte.Parse(parts[1]))!;
        int month = int.Parse(parts[0]), pos = int.Parse(parts[1]);
        return Set.cards.First(c => c.number == month && c.position == pos);
    }

    private static PlayerAgent With(string cards)
    {
        var p = new PlayerAgent(0);
        // Dropping empty entries lets "" stand for an agent with no cards instead of failing on an
        // empty id.
        foreach (var id in cards.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Fresh copies so a kookjin move in one case cannot leak into another.
            var src = Get(id);
            // The constructor takes only number, type and position, so the status is carried over
            // separately; without it a double plain card or a set member would lose what the
            // counts and combinations depend on.
            p.add_card_to_floor(new Card(src.number, src.pae_type, src.position) { status = src.status });
        }
        // Adding cards comes first and scoring once after, because the tests read p.score
        // directly.
        p.calculate_score();
        return p;
    }

    /// <summary>
    /// The rows sit on either side of each threshold. Plain cards go by value, not count: eight
    /// singles and two doubles make 12, which scores 3, one point at 10 and one for each above.
    /// Sets add to the count: nine ribbons give 5, and three complete sets add 3 each, making 14.
    /// Three brights score 3, but only 2 when month 11 is among them.
    /// </summary>
    public static TheoryData<string, string, int> Scores => new()
    {
        { "plain 9 singles", "0.2 0.3 1.2 1.3 2.2 2.3 3.2 3.3 4.2", 0 },
        { "plain 10 singles", "0.2 0.3 1.2 1.3 2.2 2.3 3.2 3.3 4.2 4.3", 1 },
        { "plain 8 singles + two-pee", "0.2 0.3 1.2 1.3 2.2 2.3 3.2 3.3 10.1", 1 },
        { "plain 8 singles + bonus", "0.2 0.3 1.2 1.3 2.2 2.3 3.2 3.3 B.0", 1 },
        { "plain 12 value", "0.2 0.3 1.2 1.3 2.2 2.3 3.2 3.3 10.1 11.3", 3 },
        { "ribbons 4", "3.1 4.1 11.2 5.1", 0 },
        { "ribbons 5 no set", "3.1 4.1 11.2 5.1 8.1", 1 },
        { "ribbons 6 no set", "3.1 4.1 11.2 5.1 8.1 0.1", 2 },
        { "red ribbons", "0.1 1.1 2.1", 3 },
        { "red ribbons + 2 more", "0.1 1.1 2.1 11.2 5.1", 4 },
        { "blue ribbons", "5.1 8.1 9.1", 3 },
        { "grass ribbons", "3.1 4.1 6.1", 3 },
        { "all nine set ribbons", "0.1 1.1 2.1 3.1 4.1 6.1 5.1 8.1 9.1", 14 },
        { "animals 4", "4.0 5.0 6.0 9.0", 0 },
        { "animals 5", "4.0 5.0 6.0 9.0 11.1", 1 },
        { "birds", "1.0 3.0 7.1", 5 },
        { "birds + 2 animals", "1.0 3.0 7.1 4.0 5.0", 6 },
        { "brights 0 2 7", "0.0 2.0 7.0", 3 },
        { "brights 0 2 11", "0.0 2.0 11.0", 2 },
        { "brights any four", "0.0 2.0 7.0 11.0", 4 },
        { "brights five", "0.0 2.0 7.0 10.0 11.0", 15 },
        { "brights two", "0.0 11.0", 0 },
        { "nothing", "", 0 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void Score_of_piles(string name, string cards, int score)
    {
        // The name only labels the case in test output; the discard counts as a use, so the xUnit
        // analyzer does not report an unused theory parameter.
        _ = name;
        Assert.Equal(score, With(cards).score);
    }

    /// <summary>
    /// Card 8.0 starts as the fifth animal, worth one point. Moving it leaves four animals and no
    /// point, while the plain count goes from 1 to 3 because the card now counts double. The score
    /// is read with no calculate_score call in between, so the move itself has to refresh it.
    /// </summary>
    [Fact]
    public void Kookjin_counts_as_animal_until_moved_then_as_double_plain()
    {
        var p = With("8.0 4.0 5.0 6.0 9.0 0.2");
        Assert.Equal(1, p.score);
        Assert.Equal(5, p.get_yeol_count());
        Assert.Equal(1, p.get_pee_count());
        p.move_kookjin_to_pee();
        Assert.Equal(0, p.score);
        Assert.Equal(4, p.get_yeol_count());
        Assert.Equal(3, p.get_pee_count());
        // The moved card goes to the end of the plain pile, keeping its number and position but
        // changing type and status.
        var moved = p.find_cards(PAE_TYPE.PEE)!.Last();
        Assert.True(moved.is_same_card(8, PAE_TYPE.PEE, 0));
        Assert.Equal(CARD_STATUS.TWO_PEE, moved.status);
        p.move_kookjin_to_pee(); // already moved: nothing happens
        Assert.Equal(3, p.get_pee_count());
    }

    /// <summary>
    /// A true answer has a side effect: it stores the score in prev_score, so asking again at the
    /// same score gives false. After 8 was offered, falling back to 7 is refused and prev_score
    /// stays at 8.
    /// </summary>
    [Fact]
    public void Can_finish_only_above_the_last_offered_score()
    {
        var p = new PlayerAgent(1);
        p.score = 6;
        Assert.False(p.can_finish());
        p.score = 7;
        Assert.True(p.can_finish());
        Assert.Equal(7, p.prev_score);
        Assert.False(p.can_finish());
        p.score = 8;
        Assert.True(p.can_finish());
        p.score = 7;
        Assert.False(p.can_finish());
        Assert.Equal(8, p.prev_score);
    }

    /// <summary>
    /// The start call and two plus_ppuk_count calls together reach the limit. Before that,
    /// three_ppuk returns false and leaves the score at 4; once reached, it overwrites the score
    /// with 30 and zeroes the go and shaking counts, but keeps start_ppuk.
    /// </summary>
    [Fact]
    public void Three_ppuk_sets_thirty_and_clears_go_and_shaking()
    {
        var p = new PlayerAgent(0);
        p.on_start_ppuk();
        p.plus_ppuk_count();
        p.go_count = 2;
        p.shaking_count = 1;
        p.score = 4;
        Assert.False(p.three_ppuk());
        Assert.Equal(4, p.score);
        p.plus_ppuk_count();
        Assert.True(p.three_ppuk());
        Assert.Equal((30, 0, 0, 1), (p.score, p.go_count, p.shaking_count, p.start_ppuk));
    }

    /// <summary>
    /// Columns are pile, wanted value, cards taken and cards left. For 2, one double goes before
    /// two singles, and 11.3 before the bonus card; a lone single is taken even though it falls
    /// short. For 1, a single is preferred, but with only doubles a whole double goes. Wanting 3 or
    /// 0 takes nothing.
    /// </summary>
    public static TheoryData<string, int, string, string> Steals => new()
    {
        { "", 1, "", "" },
        { "", 2, "", "" },
        { "0.2", 2, "0.2", "" },
        { "10.1", 2, "10.1", "" },
        { "B.0", 1, "B.0", "" },
        { "0.2 0.3 B.0", 2, "B.0", "0.2 0.3" },
        { "0.2 B.0 11.3", 2, "11.3", "0.2 B.0" },
        { "0.2 0.3 1.2", 2, "0.2 0.3", "1.2" },
        { "10.1 0.2", 1, "0.2", "10.1" },
        { "10.1 B.0", 1, "10.1", "B.0" },
        { "B.1 10.1", 1, "B.1", "10.1" },
        { "0.2 0.3", 3, "", "0.2 0.3" },
        { "0.2 0.3", 0, "", "0.2 0.3" },
    };

    [Theory]
    [MemberData(nameof(Steals))]
    public void Steal_rule(string pile, int want, string taken, string left)
    {
        var p = With(pile);
        var result = p.pop_card_from_floor(want);
        var ids = (List<Card>? l) => string.Join(" ", (l ?? new()).Select(Id));
        Assert.Equal(taken, ids(result));
        // The ids helper shows null and an empty list alike, so this separate check pins down that
        // taking nothing returns null.
        if (taken == "")
            Assert.Null(result);
        Assert.Equal(left, ids(p.find_cards(PAE_TYPE.PEE)));
        // A plain pile with no cards left reads as null, not as an empty list, and its count must
        // still work and give 0.
        if (left == "")
        {
            Assert.Null(p.find_cards(PAE_TYPE.PEE));
            Assert.Equal(0, p.get_pee_count());
        }
    }

    private static string Id(Card c) => c.number == 12 ? $"B.{c.position}" : $"{c.number}.{c.position}";

    [Fact]
    public void Hand_operations_and_sorted_log_line()
    {
        var p = new PlayerAgent(1);
        foreach (var id in new[] { "9.2", "0.2", "9.3", "4.0", "0.3" })
            p.add_card_to_hand(Get(id));
        Assert.Equal(2, p.get_same_card_count_from_hand(9));
        Assert.Equal(new[] { Get("9.2"), Get("9.3") }, p.find_same_cards_from_hand(9));
        // Card 9.2 is in the hand, but not as a ribbon, so the type mismatch gives null and the
        // hand keeps its five cards.
        Assert.Null(p.pop_card_from_hand(9, PAE_TYPE.TEE, 2));
        Assert.Equal(5, p.hand_pae.Count);

        // The recorder has to exist before the sort, or the line the sort logs would be missed.
        using var log = new LogRecorder();
        p.sort_player_hand_slots();
        Assert.Equal(new[] { 0, 0, 4, 9, 9 }, p.hand_pae.Select(c => (int)c.number));
        // The expected text keeps the separator after the last number too.
        Assert.Contains("sort_player_hand_slots player [1] 0, 0, 4, 9, 9, ", log.Lines);

        Assert.Same(Get("4.0"), p.pop_card_from_hand(4, PAE_TYPE.YEOL, 0));
        Assert.Equal(new[] { Get("0.2"), Get("0.3") }, p.pop_all_cards_from_hand(0));
        Assert.Equal(2, p.hand_pae.Count);
    }

    [Fact]
    public void Counters_and_reset()
    {
        var p = With("0.0 0.2 1.0");
        // Two bombs allow exactly two successful decreases; the third returns false.
        p.add_bomb_count(2);
        Assert.True(p.decrease_bomb_count());
        Assert.True(p.decrease_bomb_count());
        Assert.False(p.decrease_bomb_count());
        // These values are moved off their defaults so that the reset below has something to
        // clear.
        p.plus_go_count(); p.plus_shaking_count(); p.kookjin_selected(); p.add_turn();
        p.prev_score = 9;
        Assert.Equal(1, p.get_now_player_turn());
        Assert.Equal(1, p.get_card_count(PAE_TYPE.YEOL, CARD_STATUS.GODORI));
        Assert.Equal(0, p.get_card_count(PAE_TYPE.TEE, CARD_STATUS.HONG_DAN));
        Assert.True(p.pop_specific_card_from_floor(PAE_TYPE.YEOL, CARD_STATUS.GODORI)!.is_same_card(1, PAE_TYPE.YEOL, 0));
        Assert.Null(p.pop_specific_card_from_floor(PAE_TYPE.YEOL, CARD_STATUS.GODORI));
        Assert.Empty(p.find_cards(PAE_TYPE.YEOL)!); // the animal pile stays, empty
        p.reset();
        Assert.Empty(p.floor_pae);
        Assert.Equal((0, 0, 0, 0, 0, 0, 0, 0, false),
            (p.score, p.prev_score, p.go_count, p.shaking_count, p.ppuk_count, p.start_ppuk, p.remain_bomb_count, p.turn, p.is_used_kookjin));
    }
}
