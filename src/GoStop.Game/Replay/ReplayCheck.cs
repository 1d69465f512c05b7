/*
 * Dry-runs a recorded series and answers null, or the first reason why it cannot be shown. Check
 * tests the record as a whole, then hands the games in order to one DryRun, whose game method
 * enforces message order and times and passes each message on to deal, step or settle. These share
 * a map from card to place and counters for the deck and the other hand, which every accepted move
 * updates, so messages must be fed in recorded order. The recording seat is learned in the first
 * game and kept, which is why one run serves the series.
 */
using GoStop.Data;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Replay;

/// <summary>
/// Decides before a series is shown whether the replay table can show it exactly: every message reads
/// with the table's protocol readers, and a dry run over a model of where each card lies finds every
/// card where a message takes it from. A record that fails is refused whole, with the game, the
/// message and the reason; one that passes replays to its end.
/// </summary>
public static class ReplayCheck
{
    public const int MaxBonusCards = 9;
    public const int FloorDeal = 8;
    public const int HandDeal = 10;

    /// <summary>Null when the series can be replayed, else why not.</summary>
    public static string? Check(GameRecord? record)
    {
        if (record == null) return "no record";
        // The series check runs before anything else is read; its reason is passed on unchanged
        // and ends the check.
        var why = RecordCheck.CheckSeries(record);
        if (why != null) return why;
        if (record.bonus_card is < 0 or > MaxBonusCards) return "bonus card count " + record.bonus_card;
        if (record.record.Count == 0) return "no games";
        var run = new DryRun(record.bonus_card, record.per_point_money);
        for (int g = 0; g < record.record.Count; g++)
        {
            // The run stops at the first refused game, so a half-changed card model is never used
            // again.
            why = run.game(record.record[g], g == 0, out int at);
            if (why != null)
            {
                var messages = record.record[g].record;
                // An index of -1, left by a game without messages, gives no name; the text then
                // reads "message 0".
                string name = at >= 0 && at < messages.Count ? " (" + name_of(messages[at].packet[0]) + ")" : "";
                // Indexes are shown counting from one: g = 0 and at = 4 read as "game 1, message
                // 5".
                return "game " + (g + 1) + ", message " + (at + 1) + name + ": " + why;
            }
        }
        return null;
    }

    /// <summary>
    /// Falls back to the raw text when the head is not a number, so the reason can still show it.
    /// </summary>
    private static string name_of(string head) =>
        ProtocolText.TryParseInt(head, out int n) ? ProtocolText.ProtocolName(n) : head;

    /// <summary>
    /// Unseen covers both the deck and the other player's hand, because the record need not reveal
    /// that hand. Only the counters deck and other_hand tell the two apart, so a move out of Unseen
    /// must also adjust the right one.
    /// </summary>
    private enum Where : byte { Unseen, Floor, Hand, Pile0, Pile1 }

    private sealed class DryRun
    {
        private static readonly CardId Kookjin = new(8, PAE_TYPE.YEOL, 0);
        private static readonly CardId KookjinAsPee = new(8, PAE_TYPE.PEE, 0);

        private readonly int bonus_cards;
        private readonly long per_point_money;
        private readonly Dictionary<CardId, Where> where = new();
        /// <summary>
        /// Holds the same cards as the Hand entries of the map, but in slot order; both must change
        /// together or the slot check in from_hand goes wrong.
        /// </summary>
        private readonly List<CardId> my_hand = new();
        private int other_hand;
        private int deck;
        /// <summary>
        /// Stays -1 until the seat message; deal depends on it to tell the own hand from the other,
        /// so a deal before that message is refused.
        /// </summary>
        private int me = -1;

        public DryRun(int bonus_cards, long per_point_money)
        {
            this.bonus_cards = bonus_cards;
            this.per_point_money = per_point_money;
        }

        /// <summary>One game; <paramref name="at"/> is the index of the refused message.</summary>
        public string? game(RecordList game, bool first, out int at)
        {
            var messages = game.record;
            bool dealt = false;
            // A budget of allowed backward steps in time: each deal adds one, each step back
            // spends one. With times 0, 5 (deal), 0.2, 0.1 the drop to 0.2 passes and the drop to
            // 0.1 is refused.
            int falls = 0;
            at = -1;
            for (int i = 0; i < messages.Count; i++)
            {
                at = i;
                var m = messages[i];
                // The record clock restarts when a deal is shown: once per deal the times may fall back.
                if (i > 0 && m.time < messages[i - 1].time)
                {
                    if (falls == 0) return "time falls back";
                    falls--;
                }
                if (!ProtocolText.TryParseInt(m.packet[0], out int number)) return "no protocol number";
                // The time rule above has already been applied to a skipped message, and it still
                // counts as a message after the result if it follows one.
                if (!ReplayUI.SHOWN_NUMBERS.Contains(number)) continue;   // the table drops it
                // Reading starts at field 1 because field 0 is the protocol number parsed above.
                var r = new FieldReader(m.packet, 1);
                if (number == (int)PROTOCOL.LOCAL_SERVER_STARTED)
                {
                    // Accepted once per series: in the first game, before its deal, while no seat
                    // is known. A later game relies on the seat kept in me.
                    if (!first || dealt || me >= 0) return "seat message out of place";
                    if (!LocalServerStarted.TryRead(r, out var started)) return "unreadable";
                    if (started.seat is not (0 or 1)) return "seat " + started.seat;
                    me = started.seat;
                    continue;
                }
                if (number == (int)PROTOCOL.BEGIN_CARD_INFO)
                {
                    if (me < 0) return "deal before the seat message";
                    var why = deal(r);
                    if (why != null) return why;
                    dealt = true;
                    falls++;
                    continue;
                }
                if (!dealt) return "before the deal";
                if (number == (int)PROTOCOL.GAME_RESULT)
                {
                    // The result has to be the very last entry, since settle ends the game's check
                    // and anything behind it would go unread.
                    if (i != messages.Count - 1) return "messages after the result";
                    if (!GameResultInfo.TryRead(r, out var result)) return "unreadable";
                    return settle(result, game);
                }
                var error = step(number, r);
                if (error != null) return error;
            }
            at = messages.Count - 1;
            return "no game result at the end";
        }

        /// <summary>
        /// Rebuilds the whole model, so a second deal within one game starts from a full unseen set
        /// and nothing lingers from the first.
        /// </summary>
        private string? deal(FieldReader r)
        {
            if (!BeginCardInfo.TryRead(r, out var m)) return "unreadable";
            where.Clear();
            my_hand.Clear();
            var set = new CardManager();
            set.MakeAllReplayCards(bonus_cards);
            // The map's keys are the complete set for this bonus count; an id missing from them is
            // reported as an unknown card everywhere else.
            foreach (var c in set.cards) where[CardId.Of(c)] = Where.Unseen;
            if (m.floor_cards.Count != FloorDeal) return "floor of " + m.floor_cards.Count + " cards";
            foreach (var id in m.floor_cards)
            {
                var why = take(id, Where.Floor);
                if (why != null) return why;
            }
            if (m.seats.Count != 2 || m.seats[0].seat == m.seats[1].seat) return "seats of the deal";
            other_hand = 0;
            foreach (var seat in m.seats)
            {
                if (seat.seat is not (0 or 1)) return "seat " + seat.seat;
                if (seat.cards.Count != HandDeal) return "hand of " + seat.cards.Count + " cards";
                foreach (var id in seat.cards)
                {
                    // The other hand's cards may be hidden (null). One that is shown only has to
                    // exist in the set; it stays Unseen, and the hand is tracked by count alone.
                    if (seat.seat != me)
                    {
                        if (id is { } shown && !where.ContainsKey(shown)) return "unknown card " + shown;
                        continue;
                    }
                    if (id is not { } known) return "hidden card in the own hand";
                    var why = take(known, Where.Hand);
                    if (why != null) return why;
                    my_hand.Add(known);
                }
                if (seat.seat != me) other_hand = HandDeal;
            }
            sort_hand();
            // What remains after the floor and both hands: a set of 50 cards would leave 50 - 8 -
            // 20 = 22. It is computed from the map's size because the other hand is still marked
            // Unseen there.
            deck = where.Count - FloorDeal - 2 * HandDeal;
            return null;
        }

        // As the table sorts the recording seat's hand, so slots name the same cards.
        private void sort_hand() => my_hand.Sort((a, b) => a.number.CompareTo(b.number));

        /// <summary>
        /// Applies one message after the deal to the model and returns null, or the reason it does
        /// not fit. Messages that move no card are only tested for readability, or accepted as they
        /// are.
        /// </summary>
        private string? step(int number, FieldReader r)
        {
            switch (number)
            {
                case (int)PROTOCOL.SELECT_CARD_ACK:
                {
                    if (!SelectCardAck.TryRead(r, out var m)) return "unreadable";
                    if (!seat_ok(m.seat)) return "seat " + m.seat;
                    var why = known_all(m.shaking_cards) ?? known_all(m.choice_cards);
                    if (why != null) return why;
                    if (m.event_type == CARD_EVENT_TYPE.BOMB && m.bomb_cards != null)
                    {
                        foreach (var id in m.bomb_cards)
                        {
                            // Slot -1 skips the slot test: several cards leave in one message, and
                            // each removal shifts the slots of those behind it.
                            why = from_hand(m.seat, id, -1);
                            if (why != null) return why;
                        }
                        return null;
                    }
                    return from_hand(m.seat, m.card, m.slot_index);
                }
                case (int)PROTOCOL.SELECT_BONUS_CARD_ACK:
                {
                    if (!SelectBonusCardAck.TryRead(r, out var m)) return "unreadable";
                    if (!seat_ok(m.seat)) return "seat " + m.seat;
                    // A played bonus card goes straight to the player's pile instead of to the
                    // floor.
                    var why = from_hand(m.seat, m.card, m.slot_index, Pile(m.seat));
                    return why;
                }
                case (int)PROTOCOL.FLIP_DECK_CARD_ACK:
                {
                    if (!FlipDeckCardAck.TryRead(r, out var m)) return "unreadable";
                    if (!seat_ok(m.seat)) return "seat " + m.seat;
                    // The flipped card must reach the floor before the outcome is applied, because
                    // outcome accepts gains only from there. Choice cards are looked up only if
                    // the flip itself succeeded.
                    var why = from_deck(m.card, Where.Floor) ?? known_all(m.choice_cards);
                    if (why != null || m.outcome == null) return why;
                    return outcome(m.seat, m.outcome);
                }
                case (int)PROTOCOL.TURN_RESULT:
                {
                    if (!TurnResult.TryRead(r, out var m)) return "unreadable";
                    return seat_ok(m.seat) ? outcome(m.seat, m.outcome) : "seat " + m.seat;
                }
                case (int)PROTOCOL.START_BONUSPEE:
                {
                    if (!StartBonusPee.TryRead(r, out var m)) return "unreadable";
                    if (!seat_ok(m.seat)) return "seat " + m.seat;
                    // Bonus cards lying on the floor go to this seat first, then the replacements
                    // are drawn; in the other order a bonus card could not be told from one dealt.
                    // The keys are copied so the loop does not enumerate the map it writes to.
                    foreach (var id in where.Keys.ToList())
                        if (id.number == CardManager.BONUS_NUMBER && where[id] == Where.Floor) where[id] = Pile(m.seat);
                    foreach (var id in m.cards)
                    {
                        var why = from_deck(id, id.number == CardManager.BONUS_NUMBER ? Pile(m.seat) : Where.Floor);
                        if (why != null) return why;
                    }
                    return null;
                }
                case (int)PROTOCOL.FLIP_DECK_BONUS_CARD_ACK:
                {
                    if (!SeatCard.TryRead(r, out var m)) return "unreadable";
                    if (!seat_ok(m.seat)) return "seat " + m.seat;
                    if (m.seat != me)
                    {
                        // the opponent's draw stays unseen until it is played
                        var why = from_deck(m.card, Where.Unseen);
                        // The card stays Unseen while the counters move it: with 20 in the deck
                        // and 10 in the hand, 19 and 11 remain.
                        if (why == null) other_hand++;
                        return why;
                    }
                    var mine = from_deck(m.card, Where.Hand);
                    if (mine != null) return mine;
                    my_hand.Add(m.card);
                    // Sorting again after the draw keeps my_hand in slot order for the next slot
                    // check.
                    sort_hand();
                    return null;
                }
                case (int)PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK:
                {
                    if (!FlipPlusBonusCardAck.TryRead(r, out var m)) return "unreadable";
                    if (!seat_ok(m.seat)) return "seat " + m.seat;
                    // The card played this turn must still lie on the floor, and the bonus card
                    // flipped onto it joins it there, to be gained by a later outcome.
                    if (!where.TryGetValue(m.played_card, out var played) || played != Where.Floor)
                        return "played card " + m.played_card + " not on the floor";
                    return from_deck(m.bonus_card, Where.Floor);
                }
                case (int)PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK:
                {
                    if (!FlipBombBonusCardAck.TryRead(r, out var m)) return "unreadable";
                    return seat_ok(m.seat) ? from_deck(m.card, Pile(m.seat)) : "seat " + m.seat;
                }
                case (int)PROTOCOL.MOVE_KOOKJIN_TO_PEE:
                {
                    if (!r.TryByte(out byte seat)) return "unreadable";
                    if (!seat_ok(seat)) return "seat " + seat;
                    // The card changes identity, not just place: its old key is replaced by the
                    // pee one, so later messages must name it as pee and a second move finds no
                    // kookjin.
                    if (!where.TryGetValue(Kookjin, out var at) || at != Pile(seat)) return "no kookjin in the pile";
                    where.Remove(Kookjin);
                    where[KookjinAsPee] = Pile(seat);
                    return null;
                }
                case (int)PROTOCOL.UPDATE_PLAYER_STATISTICS:
                    return UpdatePlayerStatistics.TryRead(r, out _) ? null : "unreadable";
                case (int)PROTOCOL.START_TURN:
                    return StartTurn.TryRead(r, out _) ? null : "unreadable";
                case ProtocolCodes.GO_STOP_NOTICE:
                    return GoStopNotice.TryRead(r, out _) ? null : "unreadable";
                default:
                    return null;   // the questions: only logged
            }
        }

        private static bool seat_ok(byte seat) => seat is 0 or 1;

        private static Where Pile(byte seat) => seat == 0 ? Where.Pile0 : Where.Pile1;

        /// <summary>
        /// Tests only that the ids belong to the set, not where they lie; a missing list passes.
        /// </summary>
        private string? known_all(IReadOnlyList<CardId>? ids)
        {
            if (ids == null) return null;
            foreach (var id in ids)
                if (!where.ContainsKey(id)) return "unknown card " + id;
            return null;
        }

        /// <summary>An unseen card comes to <paramref name="to"/> (dealt face up).</summary>
        private string? take(CardId id, Where to)
        {
            if (!where.TryGetValue(id, out var at)) return "unknown card " + id;
            if (at != Where.Unseen) return "card " + id + " dealt twice";
            where[id] = to;
            return null;
        }

        /// <summary>
        /// Draws one card, to be tested against both the map and the counter: an Unseen card with
        /// deck at 0 can only be in the other hand, so it is refused.
        /// </summary>
        private string? from_deck(CardId id, Where to)
        {
            if (!where.TryGetValue(id, out var at)) return "unknown card " + id;
            if (at != Where.Unseen || deck <= 0) return "card " + id + " is not in the deck";
            deck--;
            where[id] = to;
            return null;
        }

        /// <summary>A card leaves the seat's hand (at the slot, when one is given) for <paramref name="to"/>.</summary>
        private string? from_hand(byte seat, CardId id, int slot, Where to = Where.Floor)
        {
            if (!where.TryGetValue(id, out var at)) return "unknown card " + id;
            if (seat == me)
            {
                if (at != Where.Hand) return "card " + id + " is not in the hand";
                // A negative slot means none was given. Otherwise the slot must hold exactly this
                // card, tested before the removal shifts the list.
                if (slot >= 0 && (slot >= my_hand.Count || my_hand[slot] != id)) return "slot " + slot + " does not hold " + id;
                my_hand.Remove(id);
            }
            else
            {
                if (at != Where.Unseen || other_hand <= 0) return "card " + id + " is not in the other hand";
                // Slots are tested against the count before the card leaves: with 10 cards, slot 9
                // passes and slot 10 is refused.
                if (slot >= other_hand) return "slot " + slot + " past the other hand";
                other_hand--;
            }
            where[id] = to;
            return null;
        }

        /// <summary>
        /// Moves cards taken from the named piles first, then the gains from the floor, all into
        /// the pile of seat. A card listed twice among the gains fails the second time, as it has
        /// left the floor.
        /// </summary>
        private string? outcome(byte seat, TurnOutcome m)
        {
            foreach (var entry in m.taken)
            {
                if (!seat_ok(entry.seat)) return "seat " + entry.seat;
                foreach (var id in entry.cards)
                {
                    if (!where.TryGetValue(id, out var at)) return "unknown card " + id;
                    if (at != Pile(entry.seat)) return "taken card " + id + " is not in the pile";
                    where[id] = Pile(seat);
                }
            }
            foreach (var id in m.gains)
            {
                if (!where.TryGetValue(id, out var at)) return "unknown card " + id;
                if (at != Where.Floor) return "gained card " + id + " is not on the floor";
                where[id] = Pile(seat);
            }
            return null;
        }

        /// <summary>The result must settle as the game was booked.</summary>
        private string? settle(GameResultInfo g, RecordList booked)
        {
            if (g.is_nagari)
            {
                bool zero = booked.money is "0냥" or "0 냥";
                // A drawn game has no winner seat, so the booking must carry 255 with score,
                // multiplier and money all at zero.
                return booked.winner == 255 && booked.score == 0 && booked.double_value == 0 && zero
                    ? null : "the nagari was booked otherwise";
            }
            if (!seat_ok(g.winner)) return "winner " + g.winner;
            var s = GameSettlement.Compute(ReplayUI.input_of(g), per_point_money, GameDataManger.DefaultMaxMoney);
            // The booking stores the winner as seen by the recording seat, not as a seat number:
            // with me = 1, a win of seat 1 is booked as 1 and a win of seat 0 as 0.
            byte won = g.winner == me ? (byte)1 : (byte)0;
            if (booked.winner != won || booked.score != s.points_int || booked.double_value != s.double_val || booked.money != s.money_text)
                return "the result settles as " + won + "/" + s.points_int + "/" + s.double_val + "/" + s.money_text
                    + ", booked " + booked.winner + "/" + booked.score + "/" + booked.double_value + "/" + booked.money;
            return null;
        }
    }
}
