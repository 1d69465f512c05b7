/*
 * Pins the text layout of the room protocol: which fields ProtocolWriter puts in each message, in
 * what order, and how the TryRead methods take them back. Most tests build a message, join it with
 * "/" and compare it with a golden string, then read the body into a typed value and compare that
 * too. Others start from handwritten text to fix the reading rules for missing, extra, unknown and
 * unparsable fields. Writer and readers share no schema here beyond field order, so a changed
 * layout has to change on both sides and in the golden strings.
 */
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rooms;

public class ProtocolTests
{
    private static Card C(byte n, PAE_TYPE t, byte p) => new(n, t, p);

    private static readonly Card Jan_kwang = C(0, PAE_TYPE.KWANG, 0);
    private static readonly Card Jan_tee = C(0, PAE_TYPE.TEE, 1);
    private static readonly Card Mar_pee = C(2, PAE_TYPE.PEE, 2);
    private static readonly Card Sep_yeol = C(8, PAE_TYPE.YEOL, 0);
    /// <summary>
    /// Number 12 lies just past the 0 to 11 used for the other cards, yet the card is written with
    /// the same three fields.
    /// </summary>
    private static readonly Card Bonus1 = C(12, PAE_TYPE.PEE, 1);

    private static string Text(List<string> msg) => string.Join("/", msg);

    /// <summary>
    /// Reading starts at index 1, past the message number, so a reader sees only body fields; for
    /// "98" it sees none.
    /// </summary>
    private static FieldReader Body(List<string> msg) => new(msg, 1);

    private static FieldReader Body(string text) => new(text.Split('/'), 1);

    private static CardId Id(Card c) => CardId.Of(c);

    // ---- golden layouts, built and read back ----

    [Fact]
    public void BeginCardInfo_shows_each_seat_only_its_own_hand()
    {
        var floor = new List<Card> { Jan_kwang, Mar_pee };
        var hands = new List<List<Card>> { new() { Jan_tee, Bonus1 }, new() { Sep_yeol } };

        var to0 = ProtocolWriter.BeginCardInfo(floor, hands, 0);
        var to1 = ProtocolWriter.BeginCardInfo(floor, hands, 1);

        // Read as: number 11, 2 floor cards of three fields each, 2 seats, then for each seat its
        // index, card count and cards. Seat 0 sees its own 0/TEE/1 and 12/PEE/1, but seat 1's
        // single card only as 255. A hidden card takes one field instead of three, so a reader
        // must look at the first field of a card before it knows how many more belong to it.
        Assert.Equal("11/2/0/KWANG/0/2/PEE/2/2/0/2/0/TEE/1/12/PEE/1/1/1/255", Text(to0));
        Assert.Equal("11/2/0/KWANG/0/2/PEE/2/2/0/2/255/255/1/1/8/YEOL/0", Text(to1));

        Assert.True(BeginCardInfo.TryRead(Body(to0), out var seen0));
        Assert.Equal([Id(Jan_kwang), Id(Mar_pee)], seen0.floor_cards);
        Assert.Equal(2, seen0.seats.Count);
        // Seat cards are nullable because a hidden card reads back as null; the cast gives both
        // lists the same element type.
        Assert.Equal([Id(Jan_tee), Id(Bonus1)], seen0.seats[0].cards.Cast<CardId?>().ToList());
        Assert.Equal([null], seen0.seats[1].cards);

        Assert.True(BeginCardInfo.TryRead(Body(to1), out var seen1));
        Assert.Equal(seen0.floor_cards, seen1.floor_cards);
        // The count still tells seat 1 how many cards the other hand holds, though neither is
        // named.
        Assert.Equal([null, null], seen1.seats[0].cards);
        Assert.Equal(1, seen1.seats[1].seat);
        Assert.Equal([Id(Sep_yeol)], seen1.seats[1].cards.Cast<CardId?>().ToList());
    }

    [Fact]
    public void BeginCardInfo_of_a_full_deal_has_ten_hidden_fields_for_the_other_seat()
    {
        // Only the counts matter here: 8 floor cards and two hands of 10. The cards need not form
        // a real deck.
        var floor = Enumerable.Range(0, 8).Select(m => C((byte)m, PAE_TYPE.PEE, 2)).ToList();
        var hands = new List<List<Card>>
        {
            Enumerable.Range(0, 10).Select(i => C((byte)(i % 12), PAE_TYPE.PEE, 3)).ToList(),
            Enumerable.Range(0, 10).Select(i => C((byte)((i + 5) % 12), PAE_TYPE.TEE, 1)).ToList(),
        };
        var msg = ProtocolWriter.BeginCardInfo(floor, hands, 0);
        // number, floor count, 24, seat count, (seat, count, 30), (seat, count, 10)
        Assert.Equal(1 + 1 + 24 + 1 + 2 + 30 + 2 + 10, msg.Count);
        // Seats are written in order, so for viewer 0 the message ends with seat 1's hidden hand,
        // one field per card.
        Assert.All(msg.TakeLast(10), f => Assert.Equal("255", f));
        Assert.True(BeginCardInfo.TryRead(Body(msg), out var seen));
        Assert.Equal(10, seen.seats[0].cards.Count(c => c != null));
        Assert.Equal(10, seen.seats[1].cards.Count(c => c == null));
    }

    /// <summary>
    /// Each row holds a label, a builder and the golden text. The builder's arguments are seat,
    /// card, slot, event, shaken cards, bomb cards, result and candidates. In the first row, seat 1
    /// plays 0/KWANG/0 on slot 4 with no event, so the result directly follows NONE. A shaken or
    /// bomb list sits between event and result, led by its count; candidates follow the result. The
    /// last row passes all three lists and expects none of them in the text, since neither EAT_PPUK
    /// nor COMPLETED calls for one.
    /// </summary>
    public static TheoryData<string, Func<RoomMessage>, string> SelectCardAcks => new()
    {
        { "plain card: result right after the event", () => ProtocolWriter.SelectCardAck(1, Jan_kwang, 4,
            CARD_EVENT_TYPE.NONE, [], [], PLAYER_SELECT_CARD_RESULT.COMPLETED, []),
            "14/1/0/KWANG/0/4/NONE/COMPLETED" },
        { "shake: the shaken cards, played card last", () => ProtocolWriter.SelectCardAck(0, Jan_kwang, 2,
            CARD_EVENT_TYPE.SHAKING, [Jan_tee, C(0, PAE_TYPE.PEE, 2), Jan_kwang], [], PLAYER_SELECT_CARD_RESULT.COMPLETED, []),
            "14/0/0/KWANG/0/2/SHAKING/3/0/TEE/1/0/PEE/2/0/KWANG/0/COMPLETED" },
        { "bomb: the bomb cards between event and result", () => ProtocolWriter.SelectCardAck(0, Jan_kwang, 0,
            CARD_EVENT_TYPE.BOMB, [], [Jan_kwang, Jan_tee, C(0, PAE_TYPE.PEE, 3)], PLAYER_SELECT_CARD_RESULT.COMPLETED, []),
            "14/0/0/KWANG/0/0/BOMB/3/0/KWANG/0/0/TEE/1/0/PEE/3/COMPLETED" },
        { "choice: the candidates after the result", () => ProtocolWriter.SelectCardAck(1, Sep_yeol, 9,
            CARD_EVENT_TYPE.NONE, [], [], PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER,
            [C(8, PAE_TYPE.TEE, 1), C(8, PAE_TYPE.PEE, 2)]),
            "14/1/8/YEOL/0/9/NONE/CHOICE_ONE_CARD_FROM_PLAYER/2/8/TEE/1/8/PEE/2" },
        { "eat ppuk carries no list", () => ProtocolWriter.SelectCardAck(0, Mar_pee, 1,
            CARD_EVENT_TYPE.EAT_PPUK, [Jan_tee], [Jan_tee], PLAYER_SELECT_CARD_RESULT.COMPLETED, [Jan_tee]),
            "14/0/2/PEE/2/1/EAT_PPUK/COMPLETED" },
    };

    [Theory]
    [MemberData(nameof(SelectCardAcks))]
    public void SelectCardAck_layouts(string _, Func<RoomMessage> build, string golden)
    {
        var msg = build();
        Assert.Equal(golden, Text(msg));
        Assert.True(SelectCardAck.TryRead(Body(msg), out var m));
        // Writing the parsed message again must give the same text, which shows that reading lost
        // nothing. A list the message did not carry may be null, so the writer has to accept null
        // here as well as the empty lists of the rows above.
        var rebuilt = ProtocolWriter.SelectCardAck(m.seat, m.card.ToCard(), m.slot_index, m.event_type,
            m.shaking_cards?.Select(c => c.ToCard()).ToList(), m.bomb_cards?.Select(c => c.ToCard()).ToList(),
            m.result, m.choice_cards?.Select(c => c.ToCard()).ToList());
        Assert.Equal(golden, Text(rebuilt));
    }

    [Fact]
    public void FlipDeckCardAck_with_a_choice_ends_with_the_candidates()
    {
        // A gained card and a KISS event are passed in on purpose: while a choice is open the turn
        // has no outcome yet, so the writer leaves both out and the text stops after the 2
        // candidates.
        var msg = ProtocolWriter.FlipDeckCardAck(0, Mar_pee, PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK,
            [C(2, PAE_TYPE.KWANG, 0), C(2, PAE_TYPE.TEE, 1)], [Jan_kwang], new Dictionary<byte, List<Card>>(), [CARD_EVENT_TYPE.KISS]);
        Assert.Equal("19/0/2/PEE/2/CHOICE_ONE_CARD_FROM_DECK/2/2/KWANG/0/2/TEE/1", Text(msg));
        Assert.True(FlipDeckCardAck.TryRead(Body(msg), out var m));
        // A null outcome is how a reader tells an open choice from a finished flip.
        Assert.Null(m.outcome);
        Assert.Equal([new CardId(2, PAE_TYPE.KWANG, 0), new CardId(2, PAE_TYPE.TEE, 1)], m.choice_cards!);
    }

    [Fact]
    public void FlipDeckCardAck_and_TurnResult_carry_the_turn_outcome()
    {
        // The dictionary is keyed by seat; here two cards are listed under seat 1 in a turn of
        // seat 0.
        var taken = new Dictionary<byte, List<Card>> { [1] = [C(4, PAE_TYPE.PEE, 3), C(10, PAE_TYPE.PEE, 1)] };
        var events = new List<CARD_EVENT_TYPE> { CARD_EVENT_TYPE.DDADAK, CARD_EVENT_TYPE.CLEAN };

        var flip = ProtocolWriter.FlipDeckCardAck(0, Mar_pee, PLAYER_SELECT_CARD_RESULT.COMPLETED, [],
            [Mar_pee, C(2, PAE_TYPE.KWANG, 0)], taken, events);
        // After COMPLETED come 2 gained cards, then 1 taken entry made of seat 1, its count 2 and
        // two cards, then 2 event names. Each list is led by its own count, which is the only
        // thing that separates it from the next.
        Assert.Equal("19/0/2/PEE/2/COMPLETED/2/2/PEE/2/2/KWANG/0/1/1/2/4/PEE/3/10/PEE/1/2/DDADAK/CLEAN", Text(flip));

        var turn = ProtocolWriter.TurnResult(0, [Mar_pee, C(2, PAE_TYPE.KWANG, 0)], taken, events);
        // The same outcome block as in the flip message, but straight after the seat, with no
        // flipped card or result before it.
        Assert.Equal("20/0/2/2/PEE/2/2/KWANG/0/1/1/2/4/PEE/3/10/PEE/1/2/DDADAK/CLEAN", Text(turn));

        Assert.True(FlipDeckCardAck.TryRead(Body(flip), out var f));
        Assert.True(TurnResult.TryRead(Body(turn), out var t));
        // Both messages must give the same outcome, so one set of checks serves for the two.
        foreach (var o in new[] { f.outcome!, t.outcome })
        {
            Assert.Equal(2, o.gains.Count);
            var entry = Assert.Single(o.taken);
            Assert.Equal(1, entry.seat);
            Assert.Equal([new CardId(4, PAE_TYPE.PEE, 3), new CardId(10, PAE_TYPE.PEE, 1)], entry.cards);
            Assert.Equal(events, o.events);
        }
    }

    [Fact]
    public void A_taken_entry_may_hold_no_card()
    {
        // Read as seat 1, 0 gains, 1 taken entry for seat 0 with 0 cards, and 0 events. The empty
        // entry is written and read back rather than skipped, so the entry count stays true.
        var msg = ProtocolWriter.TurnResult(1, [], new Dictionary<byte, List<Card>> { [0] = [] }, []);
        Assert.Equal("20/1/0/1/0/0/0", Text(msg));
        Assert.True(TurnResult.TryRead(Body(msg), out var m));
        var entry = Assert.Single(m.outcome.taken);
        Assert.Equal(0, entry.seat);
        Assert.Empty(entry.cards);
    }

    [Fact]
    public void GameResult_has_seventeen_fields_in_order()
    {
        var info = new GameResultInfo(1, 12, 2, 1, 1, 3, 11, 5, 2, 0, 1, 6, 2, 4, 2, 1, 0);
        var msg = ProtocolWriter.GameResult(info);
        // Seventeen values plus the message number.
        Assert.Equal(18, msg.Count);
        Assert.Equal("27/1/12/2/1/1/3/11/5/2/0/1/6/2/4/2/1/0", Text(msg));
        Assert.True(GameResultInfo.TryRead(Body(msg), out var back));
        Assert.Equal(info, back);
        // The first value is the winner's seat, 1 here; only the nagari code in that place makes
        // is_nagari true.
        Assert.False(back.is_nagari);
    }

    [Fact]
    public void GameResult_for_nagari_carries_seat_0_in_the_winner_positions()
    {
        // The seats get different go counts, 1 and 3, so that swapping them would change the text.
        var seat0 = new PlayerAgent(0) { go_count = 1, shaking_count = 2 };
        var seat1 = new PlayerAgent(1) { go_count = 3, start_ppuk = 1 };
        seat0.add_card_to_floor(Jan_kwang);
        seat1.add_card_to_floor(Sep_yeol);
        var info = GameResultInfo.Of(ProtocolCodes.NAGARI_WINNER, seat0, seat1, 2);
        // 255 stands where a winner's seat would. The 3 in the tenth field after the number is
        // seat 1's go count, which places seat 1 in the loser's half and seat 0 in the winner's.
        Assert.Equal("27/255/0/1/0/2/1/0/0/0/3/0/0/1/0/2/0/1", Text(ProtocolWriter.GameResult(info)));
        Assert.True(info.is_nagari);
    }

    /// <summary>
    /// Rows hold a label, a builder and the golden text. Several layouts break the usual pattern:
    /// message 33 puts the card count before the seat and not next to the cards, 82 lists its three
    /// cards with no count, and 98 has its field only after a turn, not after a deal. In
    /// "101/0/101" the last field is the stop code, which merely equals the message number; in
    /// "101/1/2" the same place holds the number of the go. Requests from a seat name no seat,
    /// since JoinRequest appends it when the guest sends one.
    /// </summary>
    public static TheoryData<string, Func<RoomMessage>, string> OtherLayouts => new()
    {
        { "local server started", () => ProtocolWriter.LocalServerStarted(1), "2/1" },
        { "statistics: seat 0 then seat 1", () => ProtocolWriter.UpdatePlayerStatistics(
            new SeatStatistics(7, 1, 0, 12), new SeatStatistics(3, 0, 2, 9)), "23/7/1/0/12/3/0/2/9" },
        { "start bonus pee: count, seat, cards without a count", () => ProtocolWriter.StartBonusPee(1, [Mar_pee, Bonus1]),
            "33/2/1/2/PEE/2/12/PEE/1" },
        { "select bonus card ack", () => ProtocolWriter.SelectBonusCardAck(0, 6, Bonus1), "44/0/6/12/PEE/1" },
        { "flip deck bonus card ack", () => ProtocolWriter.FlipDeckBonusCardAck(1, Sep_yeol), "46/1/8/YEOL/0" },
        { "flip plus bonus: the count twice", () => ProtocolWriter.FlipPlusBonusCardAck(0, Jan_kwang, 1, Bonus1),
            "55/0/0/KWANG/0/1/12/PEE/1/1" },
        { "flip bomb bonus", () => ProtocolWriter.FlipBombBonusCardAck(1, Bonus1, 2), "57/1/12/PEE/1/2" },
        { "move kookjin", () => ProtocolWriter.MoveKookjinToPee(1), "26/1" },
        { "pick cards", () => ProtocolWriter.OnSetStartUser([C(3, PAE_TYPE.YEOL, 0), C(10, PAE_TYPE.KWANG, 0), Jan_kwang]),
            "82/3/YEOL/0/10/KWANG/0/0/KWANG/0" },
        { "who picks", () => ProtocolWriter.StartUserSeletStart(1), "84/1" },
        { "pick ack", () => ProtocolWriter.SetStartUserCardAck(0, 2), "87/0/2" },
        { "first player", () => ProtocolWriter.EndSetStartUser(1), "89/1" },
        { "start turn after a deal", () => ProtocolWriter.StartTurn(), "98" },
        { "start turn after a turn", () => ProtocolWriter.StartTurn(0), "98/0" },
        { "second go by seat 1", () => ProtocolWriter.GoStopNotice(1, 2), "101/1/2" },
        { "stop by seat 0", () => ProtocolWriter.GoStopNotice(0, ProtocolCodes.GO_STOP_NOTICE_STOP), "101/0/101" },
        { "ask go or stop", () => ProtocolWriter.AskGoOrStop(), "21" },
        { "ask kookjin", () => ProtocolWriter.AskKookjinToPee(), "24" },
        // seat to room
        { "select card req", () => ProtocolWriter.SelectCardReq(Sep_yeol, 3, 1), "13/8/YEOL/0/3/1" },
        { "choose card", () => ProtocolWriter.ChooseCard(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, 0),
            "15/CHOICE_ONE_CARD_FROM_DECK/0" },
        { "go", () => ProtocolWriter.AnswerGoOrStop(true), "22/1" },
        { "stop", () => ProtocolWriter.AnswerGoOrStop(false), "22/0" },
        { "keep kookjin", () => ProtocolWriter.AnswerKookjinToPee(false), "25/0" },
        { "pick", () => ProtocolWriter.SetStartUserCardReq(2, Jan_kwang), "86/2/0/KWANG/0" },
        { "ready to server start", ProtocolWriter.ReadyToServerStart, "1" },
        { "ready", ProtocolWriter.ReadyToStart, "10" },
        { "dealt", ProtocolWriter.DistributedAllCards, "12" },
        { "bomb flip", ProtocolWriter.FlipBombCardReq, "17" },
        { "flip", ProtocolWriter.FlipDeckCardReq, "18" },
        { "bonus flip", ProtocolWriter.FlipDeckBonusCardReq, "45" },
        { "bomb bonus flip", ProtocolWriter.FlipBombBonusCardReq, "56" },
        { "bonus start", ProtocolWriter.BonusStart, "77" },
        { "open the pick", ProtocolWriter.SetStartUser, "81" },
        { "ready to pick", ProtocolWriter.ReadyToUserSeletStart, "83" },
        { "pick shown", ProtocolWriter.SetStartUserTurnEnd, "88" },
        { "bonus turn", ProtocolWriter.BonusTurn, "99" },
        { "turn end", ProtocolWriter.TurnEnd, "100" },
    };

    /// <summary>
    /// Covers writing only; reading the layouts that have a body is checked in the test below. The
    /// first parameter just labels the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherLayouts))]
    public void Layouts(string _, Func<RoomMessage> build, string golden) => Assert.Equal(golden, Text(build()));

    [Fact]
    public void The_other_layouts_read_back()
    {
        // Eight values with no seat markers: the first four belong to seat 0 and the next four to
        // seat 1.
        Assert.True(UpdatePlayerStatistics.TryRead(Body("23/7/1/0/12/3/0/2/9"), out var stats));
        Assert.Equal(new SeatStatistics(7, 1, 0, 12), stats.seat0);
        Assert.Equal(new SeatStatistics(3, 0, 2, 9), stats.seat1);

        // The leading 2 is the number of cards and the 1 after it the seat; reading them the other
        // way round would expect one card for seat 2.
        Assert.True(StartBonusPee.TryRead(Body("33/2/1/2/PEE/2/12/PEE/1"), out var bonus));
        Assert.Equal(1, bonus.seat);
        Assert.Equal([Id(Mar_pee), Id(Bonus1)], bonus.cards);

        Assert.True(SelectBonusCardAck.TryRead(Body("44/0/6/12/PEE/1"), out var sb));
        Assert.Equal(new SelectBonusCardAck(0, 6, Id(Bonus1)), sb);
        Assert.True(SeatCard.TryRead(Body("46/1/8/YEOL/0"), out var drawn));
        Assert.Equal(new SeatCard(1, Id(Sep_yeol)), drawn);
        // The count stands both before and after the bonus card, and the reader keeps the two as
        // separate values.
        Assert.True(FlipPlusBonusCardAck.TryRead(Body("55/0/0/KWANG/0/1/12/PEE/1/1"), out var plus));
        Assert.Equal(new FlipPlusBonusCardAck(0, Id(Jan_kwang), 1, Id(Bonus1), 1), plus);
        Assert.True(FlipBombBonusCardAck.TryRead(Body("57/1/12/PEE/1/2"), out var bomb));
        Assert.Equal(new FlipBombBonusCardAck(1, Id(Bonus1), 2), bomb);

        Assert.True(OnSetStartUser.TryRead(Body("82/3/YEOL/0/10/KWANG/0/0/KWANG/0"), out var pick));
        Assert.Equal([new CardId(3, PAE_TYPE.YEOL, 0), new CardId(10, PAE_TYPE.KWANG, 0), Id(Jan_kwang)], pick.cards);
        Assert.True(SetStartUserCardReq.TryRead(Body("86/2/0/KWANG/0"), out var req));
        Assert.Equal(new SetStartUserCardReq(2, Id(Jan_kwang)), req);
        Assert.True(SetStartUserCardAck.TryRead(Body("87/0/2"), out var ack));
        Assert.Equal(new SetStartUserCardAck(0, 2), ack);
        Assert.True(SeatNotice.TryRead(Body("89/1"), out var first));
        Assert.Equal(1, first.seat);

        // One field serves both answers: 2 is the second go, while the stop code makes is_stop
        // true.
        Assert.True(GoStopNotice.TryRead(Body("101/1/2"), out var go));
        Assert.False(go.is_stop);
        Assert.Equal(2, go.value);
        Assert.True(GoStopNotice.TryRead(Body("101/0/101"), out var stop));
        Assert.True(stop.is_stop);

        Assert.True(SelectCardReq.TryRead(Body("13/8/YEOL/0/3/1"), out var sel));
        Assert.Equal(new SelectCardReq(Id(Sep_yeol), 3, 1), sel);
        Assert.True(ChooseCard.TryRead(Body("15/CHOICE_ONE_CARD_FROM_DECK/0"), out var choose));
        Assert.Equal(new ChooseCard(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, 0), choose);
        Assert.True(LocalServerStarted.TryRead(Body("2/1"), out var started));
        Assert.Equal(1, started.seat);
    }

    // ---- reading rules ----

    [Theory]
    [InlineData("98", 0, false)]
    [InlineData("98/0", 0, true)]
    [InlineData("98/2", 2, true)]
    [InlineData("98/2/9", 2, true)]
    public void StartTurn_without_its_field_reads_zero(string text, int bombs, bool has_field)
    {
        // The field may be missing: "98" and "98/0" both give a bomb count of 0, and only
        // has_field tells them apart. A further field, as in "98/2/9", is ignored.
        Assert.True(StartTurn.TryRead(Body(text), out var m));
        Assert.Equal(bombs, m.remain_bomb_count);
        Assert.Equal(has_field, m.has_field);
    }

    [Fact]
    public void Enum_names_fall_back_and_bytes_keep_their_low_eight_bits()
    {
        // Must be in place before the reads below, because the unknown card type is logged while
        // it is being read.
        using var log = new LogRecorder();
        // "7" is not an enum name and falls back to COMPLETED, although Enum.TryParse on its own
        // would take such digits as a value. 257 is 256 + 1, so its low eight bits leave 1.
        Assert.True(ChooseCard.TryRead(Body("15/7/257"), out var choose));
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, choose.result);
        Assert.Equal(1, choose.index);

        // Names are case-sensitive: "kwang" does not match KWANG, so the card becomes a PEE and
        // the message still reads, leaving a log line behind.
        Assert.True(SelectCardReq.TryRead(Body("13/4/kwang/1/0/1"), out var sel));
        Assert.Equal(PAE_TYPE.PEE, sel.card.pae_type);
        Assert.Contains(log.Lines, l => l == "Converter error PaeType kwang");

        // An unknown event becomes NONE, which carries no list, so the very next field is read as
        // the result. The two 9s after it are surplus and ignored.
        Assert.True(SelectCardAck.TryRead(Body("14/0/4/PEE/1/0/WHATEVER/COMPLETED/9/9"), out var ack));
        Assert.Equal(CARD_EVENT_TYPE.NONE, ack.event_type);
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, ack.result);
    }

    [Fact]
    public void Fields_after_the_layout_are_ignored()
    {
        Assert.True(SeatAnswer.TryRead(Body("22/1/0/0"), out var go));
        Assert.True(go.yes);
        // Any number reads, but of the values tested only 1 means yes; 2 counts as no instead of
        // making the read fail.
        Assert.True(SeatAnswer.TryRead(Body("22/2"), out var stop));
        Assert.False(stop.yes);
        Assert.True(GameResultInfo.TryRead(Body("27/1/12/2/1/1/3/11/5/2/0/1/6/2/4/2/1/0/extra"), out _));
    }

    /// <summary>
    /// Each row breaks one rule. Some end too early, such as "13/8/YEOL/0/3" with four of its five
    /// parts' worth of data missing its last number. Others hold something that is no int, like x
    /// or 99999999999. The rest carry a count the remaining fields cannot meet: "33/5/0/1/PEE/2"
    /// promises 5 cards and has 1. Counts of -1, 2000000000 and 2147483647 must fail as well, so a
    /// count cannot be used for a size or a multiplication before it is checked. "98/x" shows that
    /// an optional field may be absent, but not unreadable.
    /// </summary>
    public static TheoryData<string, Func<FieldReader, bool>> Malformed => new()
    {
        { "13/8/YEOL/0/3", r => SelectCardReq.TryRead(r, out _) },
        { "13/x/YEOL/0/3/1", r => SelectCardReq.TryRead(r, out _) },
        { "13/99999999999/YEOL/0/3/1", r => SelectCardReq.TryRead(r, out _) },
        { "15/COMPLETED", r => ChooseCard.TryRead(r, out _) },
        { "22", r => SeatAnswer.TryRead(r, out _) },
        { "22/yes", r => SeatAnswer.TryRead(r, out _) },
        { "86/1/3/YEOL", r => SetStartUserCardReq.TryRead(r, out _) },
        { "11/8/0/KWANG/0", r => BeginCardInfo.TryRead(r, out _) },
        { "11/0/2000000000/0/1", r => BeginCardInfo.TryRead(r, out _) },
        { "11/0/1/0/3/255/255", r => BeginCardInfo.TryRead(r, out _) },
        { "11/0/-1", r => BeginCardInfo.TryRead(r, out _) },
        { "14/0/4/PEE/1/0/BOMB/3/4/PEE/2/COMPLETED", r => SelectCardAck.TryRead(r, out _) },
        { "19/0/4/PEE/1/COMPLETED/0/5", r => FlipDeckCardAck.TryRead(r, out _) },
        { "20/0/0/2147483647", r => TurnResult.TryRead(r, out _) },
        { "23/1/2/3/4/5/6/7", r => UpdatePlayerStatistics.TryRead(r, out _) },
        { "27/1/2/3", r => GameResultInfo.TryRead(r, out _) },
        { "33/5/0/1/PEE/2", r => StartBonusPee.TryRead(r, out _) },
        { "82/1/KWANG/0/2/YEOL/0", r => OnSetStartUser.TryRead(r, out _) },
        { "98/x", r => StartTurn.TryRead(r, out _) },
    };

    /// <summary>
    /// TryRead has to answer false; an exception would fail the test just as a successful read
    /// would.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Short_or_unparsable_messages_do_not_read(string text, Func<FieldReader, bool> read) =>
        Assert.False(read(Body(text)));

    [Fact]
    public void Message_numbers_and_names()
    {
        // Only the first field counts, so the "x" does no harm. Text that is no number and an
        // empty message both give -1 instead of throwing.
        Assert.Equal(13, RoomMessage.NumberOf(["13", "x"]));
        Assert.Equal(-1, RoomMessage.NumberOf(["abc"]));
        Assert.Equal(-1, RoomMessage.NumberOf([]));
        Assert.Equal("SET_START_USER_CARD_REQ", RoomMessage.NameOf(86));
        Assert.Equal("GO_STOP_NOTICE", RoomMessage.NameOf(101));
        // No PROTOCOL member has the value 16, so the name falls back to the digits.
        Assert.Equal("16", RoomMessage.NameOf(16));
        // Adding or removing a PROTOCOL member fails here, a reminder to bring the layouts above
        // in line.
        Assert.Equal(40, Enum.GetValues<PROTOCOL>().Length);
    }

    [Fact]
    public void PopAt_consumes_from_the_front()
    {
        // PopAt removes the field from the very list it is given: after two calls only "2" is
        // left. Whoever still needs the whole message must read or copy it first.
        var msg = ProtocolWriter.SetStartUserCardAck(1, 2);
        Assert.Equal("87", RoomMessage.PopAt(msg));
        Assert.Equal("1", RoomMessage.PopAt(msg));
        Assert.Equal(["2"], msg);
    }
}
