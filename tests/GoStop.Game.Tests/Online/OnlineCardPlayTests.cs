/*
 * Feeds single card-play messages to a real online table and checks what it sends back, how long
 * it waits, what it shows and where the cards end up. DealtTable builds the table for the host or
 * the guest and deals chosen months during construction, then run sends one message and steps
 * frames until the table has finished with it. Its new_sends returns only what was sent since the
 * previous call, so the deal's own traffic stays out of the results. Moves that go on beside the
 * message pump are not covered by run, so tests that depend on them call steps afterwards.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Online;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.Online;

/// <summary>
/// One phone's real online table, dealt and fed card-play rows as its room would send them: on the
/// host straight into its table (the room, still waiting for the pick, takes nothing the table sends),
/// on the guest through its log. What the table answers is what its room was handed.
/// </summary>
internal sealed class DealtTable : IDisposable
{
    public readonly OnlineTableFixture f;
    /// <summary>
    /// The test's own full set of cards. Messages are built from these objects, and results are
    /// compared by number, type and position.
    /// </summary>
    public readonly CardManager cards = new();
    public readonly bool host;
    /// <summary>The cards left in the deck after the deal, month cards first.</summary>
    public List<Card> deck = new();
    public List<Card> floor = new();
    public List<Card> other_hand = new();
    /// <summary>
    /// How many entries of sent() have been handed out already; deal sets it last, so the first
    /// new_sends starts after the deal.
    /// </summary>
    private int mark;

    public byte me => host ? MultiGameRoom.HOST_SEAT : MultiGameRoom.GUEST_SEAT;
    public byte other => (byte)(1 - me);
    public MultiGameUI table => f.table;

    public DealtTable(bool host, int[] floor_months, int[] hand_months, int bonus_cards = 2, bool test_mode = true,
        int[]? other_months = null)
    {
        this.host = host;
        f = new OnlineTableFixture(host, bonus_cards: bonus_cards, test_mode: test_mode, on_table: true);
        // If dealing throws, the caller never receives an object to dispose, so the fixture has to
        // be released here.
        try { deal(floor_months, hand_months, other_months, bonus_cards); }
        catch
        {
            f.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Cards leave the free list in the order floor, own hand, other hand, so no card is dealt
    /// twice. Asking for more cards of a month than are left makes First throw.
    /// </summary>
    private void deal(int[] floor_months, int[] hand_months, int[]? other_months, int bonus_cards)
    {
        cards.MakeAllCards(bonus_cards);
        var free = cards.cards.ToList();
        Card take(int month)
        {
            var c = free.First(x => x.number == month);
            free.Remove(c);
            return c;
        }
        floor = floor_months.Select(take).ToList();
        var mine = hand_months.Select(take).ToList();
        if (other_months != null) other_hand = other_months.Select(take).ToList();
        else
        {
            // Without chosen months the other seat gets the first ten free cards that are not
            // bonus cards, which leaves the undealt bonus cards in the deck.
            other_hand = free.Where(c => c.number != CardManager.BONUS_NUMBER).Take(10).ToList();
            foreach (var c in other_hand) free.Remove(c);
        }
        // False sorts before true and OrderBy is stable, so bonus cards go last and the rest keep
        // their order. Tests rely on deck[0] being a month card.
        deck = free.OrderBy(c => c.number == CardManager.BONUS_NUMBER).ToList();
        // The hands are listed by seat number, host first, so the local hand changes place with
        // the role.
        var hands = host ? new List<IReadOnlyList<Card>> { mine, other_hand } : new List<IReadOnlyList<Card>> { other_hand, mine };
        send(ProtocolWriter.LocalServerStarted(me));
        send(ProtocolWriter.BeginCardInfo(floor, hands, me));
        // The deal has to play out before a test acts; the two checks below confirm a full hand
        // and an empty message queue.
        steps(1.5f, 0.02f);
        Assert.Equal(10, table.hand_card_managers[me].get_card_count());
        Assert.Empty(table.waiting_packets);
        mark = sent().Count;
    }

    /// <summary>A message of the room for this table.</summary>
    public void send(List<string> msg)
    {
        // The host's table takes the field list directly, while the guest gets the same fields
        // joined into one text.
        if (host) table.on_receive(msg);
        else f.other_sends(string.Join("/", msg));
    }

    /// <summary>What this table handed its room, fields joined with "/" (the guest's seat field left off).</summary>
    public List<string> sent() => host
        ? f.room_requests.ToList()
        : f.other_got.Select(t => t.EndsWith("/1") ? t[..^2] : t).ToList();

    /// <summary>What the table handed its room since the last call.</summary>
    public List<string> new_sends()
    {
        // Moving the mark makes each call consume what it returns, so a second call straight after
        // gives an empty list.
        var all = sent();
        var fresh = all.Skip(mark).ToList();
        mark = all.Count;
        return fresh;
    }

    /// <summary>The hand card of the seat at list position i (the other seat's as dealt; its pictures are backs).</summary>
    public Card hand_card(byte seat, int i) => seat == me ? table.hand_card_managers[me].get_card(i).card! : other_hand[i];

    public Card bonus(int position) => cards.find_card(CardManager.BONUS_NUMBER, PAE_TYPE.PEE, (byte)position)!;

    /// <summary>
    /// The type follows from month and position, so a caller names a card by those two alone.
    /// </summary>
    public Card card(int month, int position) => cards.find_card((byte)month, CardManager.type_of(month, position), (byte)position)!;

    /// <summary>The effects and the shaken-cards page seen on screen during the last <see cref="run"/>.</summary>
    public readonly HashSet<string> seen = new();

    /// <summary>
    /// Runs after each frame of run, so an effect counts if it is active at the end of at least one
    /// frame. The set keeps one entry however long the effect stays up, whereas labels are listed
    /// one by one.
    /// </summary>
    private void look()
    {
        if (PlayEffectManager.instance is { } effects)
            foreach (var (ev, effect) in effects.effects)
                if (effect.activeSelf) seen.Add(ev.ToString());
        if (PopupManager.instance?.get_uipage(UI_PAGE.POPUP_SHAKING_CARDS) is { activeSelf: true }) seen.Add("shaken cards");
        foreach (var label in EngineObject.FindObjectsOfType<GetOtherPee>())
            if (label.pee_text != null && labels_seen.Add(label)) labels.Add(label.pee_text.text);
    }

    /// <summary>The taken-pee labels made during the last <see cref="run"/>, in order.</summary>
    public readonly List<string> labels = new();
    /// <summary>
    /// Remembers label objects rather than their texts, so two labels reading "+2" both count. It
    /// is not cleared between runs, which keeps a label still on screen from being counted again in
    /// the next run.
    /// </summary>
    private readonly HashSet<GetOtherPee> labels_seen = new();

    /// <summary>Sends the message and steps the table in small frames until its routine has ended; the game seconds it took.</summary>
    public float run(List<string> msg, float delta = 0.005f, float max = 5f)
    {
        // Cleared before sending, so that seen and labels describe this message alone.
        seen.Clear();
        labels.Clear();
        send(msg);
        // a cheap message behind it shows when the pump has moved on
        send(ProtocolWriter.Bare(PROTOCOL.READY_TO_START));
        // The time is a sum of whole frames, so it can differ from the table's waits by a few
        // deltas. The queue empties only once the trailing message is taken too, and that happens
        // after the row's routine ends.
        float t = 0;
        while (table.waiting_packets.Count > 0 && t < max)
        {
            f.frame(delta);
            look();
            t += delta;
        }
        // A row that never finishes fails here after max game seconds instead of hanging the test
        // run.
        Assert.True(t < max, "the row never ended");
        return t;
    }

    public void steps(float seconds, float delta = 0.05f)
    {
        for (float t = 0; t < seconds; t += delta) f.frame(delta);
    }

    public void Dispose() => f.Dispose();
}

/// <summary>The card-play rows of the online table on both phones: what each sends, how long each waits and what it moves.</summary>
[Collection(RandomCollection.Name)]
public class OnlineCardPlayTests
{
    /// <summary>
    /// Month 5 lies here twice, at indexes 0 and 7, and is the pair offered in the choice rows.
    /// Both share floor slot 0, so months 6, 7 and 8 sit in slots 1, 2 and 3, the numbers the tests
    /// look up.
    /// </summary>
    private static readonly int[] FLOOR = { 5, 6, 7, 8, 9, 10, 11, 5 };
    /// <summary>
    /// Already in sorted order, so it also serves as the expected hand after the table sorts it.
    /// </summary>
    private static readonly int[] HAND = { 0, 0, 1, 1, 2, 2, 3, 3, 4, 4 };

    private static string num(PROTOCOL p) => ProtocolText.Num((int)p);

    private static string id(Card c) => $"{c.number}/{c.pae_type}/{c.position}";

    /// <summary>
    /// Cards are listed in pile order, so comparing these lists checks the order of capture as well
    /// as the contents.
    /// </summary>
    private static List<string> pile_ids(DealtTable d, byte seat, PAE_TYPE type) =>
        d.table.player_card_manager[seat].floor_slots[type].Select(x => id(x.card!)).ToList();

    /// <summary>Row name → the room's message for the acting seat on this table.</summary>
    private static List<string> row(DealtTable d, string name, byte seat) => name switch
    {
        "14" => ProtocolWriter.SelectCardAck(seat, d.hand_card(seat, 0), 0, CARD_EVENT_TYPE.NONE, null, null,
            PLAYER_SELECT_CARD_RESULT.COMPLETED, null),
        "14 choice" => ProtocolWriter.SelectCardAck(seat, d.hand_card(seat, 0), 0, CARD_EVENT_TYPE.NONE, null, null,
            PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER, new[] { d.floor[0], d.floor[7] }),
        "19" => ProtocolWriter.FlipDeckCardAck(seat, d.deck[0], PLAYER_SELECT_CARD_RESULT.COMPLETED, null, null, null, null),
        "19 choice" => ProtocolWriter.FlipDeckCardAck(seat, d.deck[0], PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK,
            new[] { d.floor[0], d.floor[7] }, null, null, null),
        "20" => ProtocolWriter.TurnResult(seat, null, null, null),
        "26" => ProtocolWriter.MoveKookjinToPee(seat),
        "33" => ProtocolWriter.StartBonusPee(seat, new[] { d.deck[0] }),
        "44" => ProtocolWriter.SelectBonusCardAck(seat, 0, d.bonus(0)),
        "46" => ProtocolWriter.FlipDeckBonusCardAck(seat, d.deck[0]),
        "55" => ProtocolWriter.FlipPlusBonusCardAck(seat, d.floor[1], 1, d.bonus(0)),
        "57" => ProtocolWriter.FlipBombBonusCardAck(seat, d.bonus(0), 1),
        _ => throw new ArgumentException(name),
    };

    // row, who sends (acting seat / host's table / nobody), what
    private static readonly (string row, string sender, string text)[] SendTable =
    {
        ("14", "acting", num(PROTOCOL.FLIP_DECK_CARD_REQ)),
        ("14 choice", "acting", num(PROTOCOL.CHOOSE_CARD) + "/CHOICE_ONE_CARD_FROM_PLAYER/0"),
        ("19", "host", num(PROTOCOL.TURN_END)),
        ("19 choice", "acting", num(PROTOCOL.CHOOSE_CARD) + "/CHOICE_ONE_CARD_FROM_DECK/0"),
        ("20", "host", num(PROTOCOL.TURN_END)),
        ("26", "nobody", ""),
        ("33", "acting", num(PROTOCOL.BONUS_START)),
        ("44", "acting", num(PROTOCOL.FLIP_DECK_BONUS_CARD_REQ)),
        ("46", "acting", num(PROTOCOL.BONUS_TURN)),
        ("55", "acting", num(PROTOCOL.FLIP_DECK_CARD_REQ)),
        ("57", "acting", num(PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ)),
    };

    /// <summary>
    /// Eleven rows, both roles and both seats give 44 cases, so each row is also seen by the phone
    /// that must stay silent.
    /// </summary>
    public static TheoryData<string, bool, byte> SendCases()
    {
        var data = new TheoryData<string, bool, byte>();
        foreach (var (r, _, _) in SendTable)
            foreach (var host in new[] { true, false })
                for (byte seat = 0; seat < 2; seat++) data.Add(r, host, seat);
        return data;
    }

    [Theory]
    [MemberData(nameof(SendCases))]
    public void Each_row_is_answered_by_the_acting_seat_or_the_hosts_table_alone(string name, bool host, byte seat)
    {
        var (_, sender, text) = SendTable.First(x => x.row == name);
        using var d = new DealtTable(host, FLOOR, HAND);
        d.run(row(d, name, seat));
        d.steps(1f); // the moves that run on beside the pump
        // An "acting" row is answered only where the acting seat is the local one. A "host" row is
        // answered by the host's table whichever seat acted, so the two phones together send the
        // turn end once.
        bool sends = sender switch { "acting" => seat == d.me, "host" => host, _ => false };
        Assert.Equal(sends ? new[] { text } : Array.Empty<string>(), d.new_sends());
        Assert.False(d.table.pump_stopped);
    }

    /// <summary>A timed row on the guest's table: the room's message for it.</summary>
    private static List<string> timed(DealtTable d, string name)
    {
        // The other seat acts in each of these rows, so on this guest table the times are those of
        // watching a play.
        byte o = d.other;
        var played = d.hand_card(o, 0);
        // A bomb names its own first card as the played one; otherwise it is the first card of the
        // other hand.
        List<string> play(CARD_EVENT_TYPE ev, IReadOnlyList<Card>? shaken = null, IReadOnlyList<Card>? bomb = null) =>
            ProtocolWriter.SelectCardAck(o, bomb?[0] ?? played, 0, ev, shaken, bomb, PLAYER_SELECT_CARD_RESULT.COMPLETED, null);
        // Shares its month with floor[1], so the two-gain row captures a pair that really lies
        // together.
        var month6 = d.deck.First(c => c.number == 6);
        return name switch
        {
            "14 NONE" => play(CARD_EVENT_TYPE.NONE),
            "14 EAT_PPUK" => play(CARD_EVENT_TYPE.EAT_PPUK),
            "14 KISS" => play(CARD_EVENT_TYPE.KISS),
            "14 SHAKING" => play(CARD_EVENT_TYPE.SHAKING, shaken: d.other_hand.Take(3).ToList()),
            "14 BOMB" => play(CARD_EVENT_TYPE.BOMB, bomb: d.other_hand.Take(3).ToList()),
            "19" => ProtocolWriter.FlipDeckCardAck(o, d.deck[0], PLAYER_SELECT_CARD_RESULT.COMPLETED, null, null, null, null),
            "19 KISS two gains" => ProtocolWriter.FlipDeckCardAck(o, month6, PLAYER_SELECT_CARD_RESULT.COMPLETED, null,
                new[] { month6, d.floor[1] }, null, new[] { CARD_EVENT_TYPE.KISS }),
            "19 choice" => ProtocolWriter.FlipDeckCardAck(o, d.deck[0], PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK,
                new[] { d.floor[0], d.floor[7] }, null, null, null),
            "20 a gain not on the floor" => ProtocolWriter.TurnResult(o, new[] { d.deck[0] }, null, null),
            "20 one gain" => ProtocolWriter.TurnResult(o, new[] { d.floor[2] }, null, new[] { CARD_EVENT_TYPE.KISS }),
            "33 two cards" => ProtocolWriter.StartBonusPee(o, new[] { d.bonus(0), d.deck[0] }),
            "44" => ProtocolWriter.SelectBonusCardAck(o, 0, d.bonus(0)),
            "46" => ProtocolWriter.FlipDeckBonusCardAck(o, d.deck[0]),
            "55" => ProtocolWriter.FlipPlusBonusCardAck(o, d.floor[1], 1, d.bonus(0)),
            "57" => ProtocolWriter.FlipBombBonusCardAck(o, d.bonus(0), 1),
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// Adding up the parts: a plain play is 0.025 + 0.1 + 0.1 = 0.225, and an effect adds 0.5 to
    /// make 0.725. A bomb is 3 x 0.125 + 0.1 + 0.5 = 0.975. The flip with two gains is 0.475 + 0.5
    /// + 2 x 0.1 = 1.175.
    /// </summary>
    public static TheoryData<string, float, string> Waits => new()
    {
        // row, game seconds the pump waits, what shows on screen ("" nothing)
        { "14 NONE", 0.225f, "" },                       // lift 0.025, 0.1 to the floor, 0.1 after
        { "14 EAT_PPUK", 0.725f, "" },                   // the effect's 0.5 s with nothing shown
        { "14 KISS", 0.725f, "KISS" },
        { "14 SHAKING", 0.725f, "shaken cards" },        // 0.5 s of the shaken cards, no effect
        { "14 BOMB", 0.975f, "BOMB" },                   // three cards 0.125 s apart, then the effect
        { "19", 0.475f, "" },                            // lift, 0.25 after the flip, 0.1 before and after the captures
        { "19 KISS two gains", 1.175f, "KISS" },         // + the effect, + 0.1 per captured card
        { "19 choice", 0.275f, "" },                     // only the flip
        { "20 one gain", 0.3f, "" },                     // no effect even with events
        { "20 a gain not on the floor", 0.2f, "" },      // logged and skipped without a wait
        { "33 two cards", 0.55f, "" },                   // two flips of 0.275
        { "44", 0f, "" },                                // the move runs on beside the pump
        { "46", 0.25f, "" },
        { "55", 0.525f, "" },                            // flip, then 0.25 before the next request
        { "57", 0.275f, "" },                            // the move to the pile runs on beside the pump
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_row_waits_the_online_times_and_shows_its_effect(string name, float seconds, string shown)
    {
        using var d = new DealtTable(host: false, FLOOR, HAND);
        float took = d.run(timed(d, name));
        // Time moves in frames of 0.005, so each separate wait may run over by part of a frame.
        // The range therefore allows one frame less and six more.
        Assert.InRange(took, seconds - 0.005f, seconds + 0.03f);
        // The whole set is compared, so an unexpected extra effect fails the test just as a
        // missing one does.
        Assert.Equal(shown == "" ? Array.Empty<string>() : new[] { shown }, d.seen.ToArray());
        Assert.False(d.table.pump_stopped);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_bonus_pee_with_a_bonus_card_first_sends_it_to_the_piles_and_the_next_card_to_the_floor(bool local)
    {
        // a bonus card dealt onto the floor, in slot 3
        using var d = new DealtTable(host: false, new[] { 5, 6, 7, 12, 9, 10, 11, 5 }, HAND);
        byte p = local ? d.me : d.other;
        var dealt_bonus = d.floor[3];
        // Two bonus cards exist in this deal and one lies on the floor, so excluding that one
        // leaves the other. Turned as a replacement, it must go to the pile as well and not fill
        // the empty floor slot.
        var replacement = d.deck.First(c => c.number == CardManager.BONUS_NUMBER && !c.is_same_card(dealt_bonus.number, dealt_bonus.pae_type, dealt_bonus.position));
        var month6 = d.deck.First(c => c.number == 6);
        d.run(ProtocolWriter.StartBonusPee(p, new[] { replacement, month6 }));
        d.steps(0.5f);

        Assert.Equal(new[] { id(dealt_bonus), id(replacement) }, pile_ids(d, p, PAE_TYPE.PEE));
        Assert.Empty(pile_ids(d, (byte)(1 - p), PAE_TYPE.PEE));
        // the month card joins its month on the floor, the bonus card's slot is left empty
        Assert.Contains(d.table.floor_ui_slots[1].card_pictures, x => x.card!.is_same_card(month6.number, month6.pae_type, month6.position));
        // 255 is the number of a slot without a card.
        Assert.Equal(255, d.table.floor_ui_slots[3].card_number);
        Assert.Equal(local ? new[] { "77" } : Array.Empty<string>(), d.new_sends());
    }

    /// <summary>
    /// Builds the map from victim seat to taken cards that TurnResult expects.
    /// </summary>
    private static Dictionary<byte, List<Card>> taken_from(byte victim, params Card[] cards) => new() { [victim] = cards.ToList() };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bomb_lays_the_bombing_seats_cards_on_their_month_one_after_another(bool local)
    {
        // Three cards of month 6 in hand and one on the floor make up the whole month. Sorted,
        // they stand at places 7 to 9 of the local hand; for the other seat they are listed first,
        // so its first three cards form the bomb.
        int[] bomber = { 0, 0, 1, 1, 2, 2, 3, 6, 6, 6 };
        using var d = local
            ? new DealtTable(host: false, FLOOR, bomber)
            : new DealtTable(host: false, FLOOR, HAND, other_months: new[] { 6, 6, 6, 0, 0, 1, 1, 2, 2, 3 });
        byte s = local ? d.me : d.other;
        var hand = d.table.hand_card_managers[s];
        var bomb = local ? hand.cards.Where(x => x.card!.number == 6).Select(x => x.card!).ToList() : d.other_hand.Take(3).ToList();
        // the local seat's own pictures of those cards; the other seat's first three pictures, whatever they stood for
        var pictures = local ? hand.cards.Where(x => x.card!.number == 6).ToList() : hand.cards.Take(3).ToList();
        Assert.Equal(local ? 7 : 0, hand.cards.IndexOf(pictures[0]));

        d.run(ProtocolWriter.SelectCardAck(s, bomb[0], 0, CARD_EVENT_TYPE.BOMB, null, bomb, PLAYER_SELECT_CARD_RESULT.COMPLETED, null));

        // Ten cards less the three of the bomb.
        Assert.Equal(7, hand.get_card_count());
        var stack = d.table.floor_ui_slots[1].card_pictures;
        // The floor's own month 6 card lies at the bottom and is skipped. The same picture objects
        // must follow in order, and the next check makes sure they now carry the bomb's cards,
        // including those that were backs in the other hand.
        Assert.Equal(pictures, stack.Skip(1));
        Assert.Equal(bomb.Select(id), stack.Skip(1).Select(x => id(x.card!)));
        Assert.Contains("BOMB", d.seen);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    public void Shaking_is_counted_only_on_the_shaking_seats_own_table(bool host, byte seat)
    {
        using var d = new DealtTable(host, FLOOR, HAND);
        var shaken = new[] { d.hand_card(seat, 0), d.hand_card(seat, 1), d.hand_card(seat, 2) };
        d.run(ProtocolWriter.SelectCardAck(seat, shaken[0], 0, CARD_EVENT_TYPE.SHAKING, shaken, null, PLAYER_SELECT_CARD_RESULT.COMPLETED, null));
        // The shaken cards appear on both phones, but only the shaker's own table raises its
        // counter.
        Assert.Equal(seat == d.me ? 1 : 0, d.table.game_info.shaking);
        Assert.Equal(new[] { "shaken cards" }, d.seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_deck_choice_only_turns_the_card_and_the_captures_come_with_the_turn_result(bool host)
    {
        using var d = new DealtTable(host, FLOOR, HAND);
        byte s = d.me;
        var turned = d.deck.First(c => c.number == 5);
        d.run(ProtocolWriter.FlipDeckCardAck(s, turned, PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK,
            new[] { d.floor[0], d.floor[7] }, null, null, null));
        // The floor pair of month 5 plus the turned card make three in slot 0, and no pile has
        // gained anything yet.
        Assert.Equal(3, d.table.floor_ui_slots[0].get_card_count());
        Assert.All(Enum.GetValues<PAE_TYPE>(), t => Assert.Empty(pile_ids(d, s, t)));
        Assert.Equal(new[] { "15/CHOICE_ONE_CARD_FROM_DECK/0" }, d.new_sends());

        d.run(ProtocolWriter.TurnResult(s, new[] { d.floor[0], turned }, null, new[] { CARD_EVENT_TYPE.KISS }));
        // The two gains are of different types, so each pile holds exactly one card. The unchosen
        // card of the pair stays alone in slot 0.
        Assert.Equal(new[] { id(d.floor[0]) }, pile_ids(d, s, d.floor[0].pae_type));
        Assert.Equal(new[] { id(turned) }, pile_ids(d, s, turned.pae_type));
        Assert.Equal(1, d.table.floor_ui_slots[0].get_card_count());
        // The turn result carries a KISS event, yet no effect may show for it.
        Assert.Empty(d.seen);
        Assert.Equal(host ? new[] { "100" } : Array.Empty<string>(), d.new_sends());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Taken_pee_shows_two_for_a_double_or_bonus_pee_with_the_takers_sign(bool local_takes)
    {
        using var d = new DealtTable(host: false, FLOOR, HAND);
        byte taker = local_takes ? d.me : d.other, victim = (byte)(1 - taker);
        // The double pee and the bonus card each count as two and the plain pee as one, which
        // gives labels 2, 1, 2 in the order taken.
        Card double_pee = d.card(10, 1), pee = d.card(10, 2), bonus = d.bonus(0);
        Assert.Equal(CARD_STATUS.TWO_PEE, double_pee.status);
        // the victim captures them first: the double pee with the floor's month card, the pee alone, the bonus card on a bomb turn
        d.run(ProtocolWriter.FlipDeckCardAck(victim, double_pee, PLAYER_SELECT_CARD_RESULT.COMPLETED, null,
            new[] { double_pee, d.floor[5] }, null, null));
        d.run(ProtocolWriter.FlipDeckCardAck(victim, pee, PLAYER_SELECT_CARD_RESULT.COMPLETED, null, new[] { pee }, null, null));
        d.run(ProtocolWriter.FlipBombBonusCardAck(victim, bonus, 1));
        d.steps(0.5f);
        Assert.Equal(new[] { id(double_pee), id(pee), id(bonus) }, pile_ids(d, victim, PAE_TYPE.PEE));

        d.run(ProtocolWriter.TurnResult(taker, null, taken_from(victim, double_pee, pee, bonus), null));
        // The sign is seen from the local player: plus when this phone's seat takes the pee, minus
        // when it loses it.
        var sign = local_takes ? "+" : "-";
        Assert.Equal(new[] { sign + "2", sign + "1", sign + "2" }, d.labels);
        Assert.Equal(new[] { id(double_pee), id(pee), id(bonus) }, pile_ids(d, taker, PAE_TYPE.PEE));
        Assert.Empty(pile_ids(d, victim, PAE_TYPE.PEE));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_kookjin_card_becomes_a_double_pee_at_the_end_of_the_pee_pile_and_both_piles_close_up(bool local)
    {
        using var d = new DealtTable(host: false, FLOOR, HAND);
        byte s = local ? d.me : d.other;
        Card kookjin = d.floor[3], yeol = d.floor[4];
        Assert.Equal(CARD_STATUS.KOOKJIN, kookjin.status);
        // Two captures put the kookjin first in the YEOL pile with another card behind it, so
        // removing it leaves a gap that must close. The month 8 pee captured along with it gives
        // the PEE pile a first card.
        d.run(ProtocolWriter.FlipDeckCardAck(s, d.card(8, 2), PLAYER_SELECT_CARD_RESULT.COMPLETED, null, new[] { kookjin, d.card(8, 2) }, null, null));
        d.run(ProtocolWriter.FlipDeckCardAck(s, d.card(9, 1), PLAYER_SELECT_CARD_RESULT.COMPLETED, null, new[] { yeol, d.card(9, 1) }, null, null));
        Assert.Equal(new[] { id(kookjin), id(yeol) }, pile_ids(d, s, PAE_TYPE.YEOL));

        float took = d.run(ProtocolWriter.MoveKookjinToPee(s));
        Assert.InRange(took, 0.1f, 0.13f);
        Assert.Equal(new[] { id(yeol) }, pile_ids(d, s, PAE_TYPE.YEOL));
        // The moved card changes its type to PEE but keeps its position 0, so the expected ids are
        // written out rather than taken from the test's own card.
        Assert.Equal(new[] { "8/PEE/2", "8/PEE/0" }, pile_ids(d, s, PAE_TYPE.PEE));
        var moved = d.table.player_card_manager[s].floor_slots[PAE_TYPE.PEE][1];
        Assert.Equal(CARD_STATUS.TWO_PEE, moved.card!.status);
        var anchors = d.table.player_card_positions[s];
        foreach (var type in new[] { PAE_TYPE.YEOL, PAE_TYPE.PEE })
        {
            var pile = d.table.player_card_manager[s].floor_slots[type];
            // Each picture must stand at the anchor for its present index, which proves that the
            // remaining YEOL card moved up and the new pee joined at the end.
            for (int i = 0; i < pile.Count; i++)
            {
                var place = anchors.get_floor_position(i, type);
                Assert.Equal((place.x, place.y), (pile[i].transform.position.x, pile[i].transform.position.y));
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_phone_lays_the_table_out_as_against_the_computer_with_its_own_seat_near(bool host)
    {
        using var d = new DealtTable(host, FLOOR, HAND);
        float y(CardPicture x) => x.transform.position.y;
        Assert.All(d.table.hand_card_managers[d.me].cards, x => Assert.Equal(Scenes.PlayScene.MY_HAND_Y, y(x), 0.01f));
        Assert.All(d.table.hand_card_managers[d.other].cards, x => Assert.Equal(Scenes.PlayScene.OTHER_HAND_Y, y(x), 0.01f));
        Assert.All(d.table.total_card_pictures, x =>
        {
            // The screen is 1280 x 720 with the origin in its centre, hence 640 and 360 to each
            // side.
            Assert.InRange(x.transform.position.x, -640f, 640f);
            Assert.InRange(y(x), -360f, 360f);
        });
        var near = d.table.transform.Find("player_info/player_01")!.GetComponent<PlayerInfoSlot>();
        Assert.Same(near, d.table.player_info_slots[d.me]);
    }

    public static TheoryData<string, bool, int> SlotCounter => new()
    {
        // row, on the host's table, change of the hand slot counter (whichever seat acted)
        { "14", true, -1 }, { "14", false, -1 },
        { "44", true, 0 }, { "44", false, 0 },   // a played bonus card leaves it as it is
        { "46", true, 1 }, { "46", false, 1 },
    };

    [Theory]
    [MemberData(nameof(SlotCounter))]
    public void The_hand_slot_counter_drops_for_a_play_and_rises_for_a_drawn_card(string name, bool host, int change)
    {
        using var d = new DealtTable(host, FLOOR, HAND);
        // Both seats act in turn on the same table, so the counter is read afresh each time and
        // only the change is compared.
        for (byte seat = 0; seat < 2; seat++)
        {
            int before = d.table.ui_slot_index;
            d.run(row(d, name, seat));
            d.steps(0.5f);
            Assert.Equal(before + change, (int)d.table.ui_slot_index);
        }
    }

    [Fact]
    public void A_card_drawn_by_the_other_seat_stays_face_down_and_the_local_hand_is_sorted_again()
    {
        using var d = new DealtTable(host: false, FLOOR, HAND);
        var mine = d.table.hand_card_managers[d.me].cards;
        // This reverses the table's live list, so the hand is out of order and the later check can
        // pass only if the table sorts it again.
        mine.Reverse();
        d.run(ProtocolWriter.FlipDeckBonusCardAck(d.other, d.deck[0]));
        Assert.Equal(11, d.table.hand_card_managers[d.other].get_card_count());
        Assert.True(d.table.hand_card_managers[d.other].cards[^1].is_back_card());
        Assert.Equal(HAND, mine.Select(x => (int)x.card!.number));
        // Sorting must also renumber the slots 0 to 9, not merely reorder the list.
        Assert.Equal(Enumerable.Range(0, 10), mine.Select(x => (int)x.slot));
        Assert.Empty(d.new_sends());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_button_over_the_table_covers_a_hand_or_pile_place(bool host)
    {
        using var d = new DealtTable(host, FLOOR, HAND);
        // a card on the far hand is about 48 x 72 on the 1280 x 720 screen, the near hand's larger
        var places = new List<Rect>();
        // Hand places are anchored at their centres, so half the card size is taken off to reach
        // the corner.
        foreach (var (seat, w, h) in new[] { (d.other, 48f, 72f), (d.me, 70f, 104f) })
        {
            var anchors = d.table.player_card_positions[seat];
            foreach (var p in anchors.hand_positions) places.Add(new Rect(p.x - w / 2, p.y - h / 2, w, h));
            foreach (var type in Enum.GetValues<PAE_TYPE>())
                for (int n = 0; n < 10; n++)
                {
                    var p = anchors.get_floor_position(n, type);
                    places.Add(new Rect(p.x - 14, p.y - 25, 28, 50));
                }
        }
        var buttons = EngineObject.FindObjectsOfType<Button>().Where(b => b.gameObject.activeInHierarchy).ToList();
        // Guards against a search that finds nothing, which would let the loop below pass without
        // checking a button.
        Assert.Contains(buttons, b => b.name == "ChatButton");
        foreach (var b in buttons)
        {
            var r = b.GetComponent<RectTransform>()!.GetCanvasRect();
            // The canvas rectangle is measured from a corner and the card places from the centre,
            // so half the screen is subtracted before they are compared.
            var world = new Rect(r.x - 640, r.y - 360, r.width, r.height);
            Assert.False(places.Any(world.Overlaps), b.name + " covers a card place");
        }
    }
}
