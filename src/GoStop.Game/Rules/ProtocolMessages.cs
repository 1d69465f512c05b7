using System.Diagnostics.CodeAnalysis;

namespace GoStop.Rules;

// The readers of every message with fields. Each TryRead takes a reader placed after field 0, reads
// the layout in order and ignores whatever follows it; a short or unparsable message reads as false.

/// <summary>LOCAL_SERVER_STARTED (2): the receiving seat's own index.</summary>
public sealed record LocalServerStarted(int seat)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out LocalServerStarted? m)
    {
        m = r.TryInt(out int seat) ? new LocalServerStarted(seat) : null;
        return m != null;
    }
}

/// <summary>One seat of BEGIN_CARD_INFO: its dealt cards, a hidden card as null.</summary>
public sealed record BeginCardSeat(byte seat, IReadOnlyList<CardId?> cards);

/// <summary>BEGIN_CARD_INFO (11): the deal as the receiving seat sees it.</summary>
public sealed record BeginCardInfo(IReadOnlyList<CardId> floor_cards, IReadOnlyList<BeginCardSeat> seats)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out BeginCardInfo? m)
    {
        m = null;
        if (!r.TryByte(out byte n) || !r.TryCards(n, out var floor)) return false;
        // every seat needs at least its index and its count
        if (!r.TryCount(out int seat_count) || seat_count > r.Remaining / 2) return false;
        var seats = new List<BeginCardSeat>(seat_count);
        for (int s = 0; s < seat_count; s++)
        {
            if (!r.TryByte(out byte seat) || !r.TryByte(out byte count) || count > r.Remaining) return false;
            var cards = new List<CardId?>(count);
            for (int i = 0; i < count; i++)
            {
                if (!r.TryInt(out int number)) return false;
                if (number == ProtocolCodes.HIDDEN_CARD) { cards.Add(null); continue; }
                if (!r.TryPaeType(out PAE_TYPE type) || !r.TryByte(out byte position)) return false;
                cards.Add(new CardId(unchecked((byte)number), type, position));
            }
            seats.Add(new BeginCardSeat(seat, cards));
        }
        m = new BeginCardInfo(floor, seats);
        return true;
    }
}

/// <summary>SELECT_CARD_REQ (13): the card played, its hand slot and the shake flag.</summary>
public sealed record SelectCardReq(CardId card, byte slot_index, byte is_shaking)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out SelectCardReq? m)
    {
        m = r.TryCard(out CardId card) && r.TryByte(out byte slot) && r.TryByte(out byte shake)
            ? new SelectCardReq(card, slot, shake) : null;
        return m != null;
    }
}

/// <summary>SELECT_CARD_ACK (14).</summary>
public sealed record SelectCardAck(
    byte seat,
    CardId card,
    byte slot_index,
    CARD_EVENT_TYPE event_type,
    IReadOnlyList<CardId>? shaking_cards,
    IReadOnlyList<CardId>? bomb_cards,
    PLAYER_SELECT_CARD_RESULT result,
    IReadOnlyList<CardId>? choice_cards)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out SelectCardAck? m)
    {
        m = null;
        if (!r.TryByte(out byte seat) || !r.TryCard(out CardId card) || !r.TryByte(out byte slot)
            || !r.TryEvent(out CARD_EVENT_TYPE ev)) return false;
        List<CardId>? shaking = null, bomb = null, choice = null;
        if (ev == CARD_EVENT_TYPE.SHAKING && card.number != CardManager.BONUS_NUMBER)
        {
            if (!r.TryCardList(out shaking)) return false;
        }
        else if (ev == CARD_EVENT_TYPE.BOMB)
        {
            if (!r.TryCardList(out bomb)) return false;
        }
        if (!r.TryResult(out PLAYER_SELECT_CARD_RESULT result)) return false;
        if (result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER && !r.TryCardList(out choice)) return false;
        m = new SelectCardAck(seat, card, slot, ev, shaking, bomb, result, choice);
        return true;
    }
}

/// <summary>CHOOSE_CARD (15): the pending choice's name and the chosen candidate.</summary>
public sealed record ChooseCard(PLAYER_SELECT_CARD_RESULT result, byte index)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out ChooseCard? m)
    {
        m = r.TryResult(out var result) && r.TryByte(out byte index) ? new ChooseCard(result, index) : null;
        return m != null;
    }
}

/// <summary>One entry of the taken cards: the seat they were taken from and the cards.</summary>
public sealed record TakenCards(byte seat, IReadOnlyList<CardId> cards);

/// <summary>The turn outcome of messages 19 and 20: gains, taken cards, events.</summary>
public sealed record TurnOutcome(
    IReadOnlyList<CardId> gains,
    IReadOnlyList<TakenCards> taken,
    IReadOnlyList<CARD_EVENT_TYPE> events)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out TurnOutcome? m)
    {
        m = null;
        if (!r.TryCardList(out var gains)) return false;
        if (!r.TryCount(out int entries) || entries > r.Remaining / 2) return false;
        var taken = new List<TakenCards>(entries);
        for (int i = 0; i < entries; i++)
        {
            if (!r.TryByte(out byte seat) || !r.TryCardList(out var cards)) return false;
            taken.Add(new TakenCards(seat, cards));
        }
        if (!r.TryByte(out byte n) || n > r.Remaining) return false;
        var events = new List<CARD_EVENT_TYPE>(n);
        for (int i = 0; i < n; i++)
        {
            if (!r.TryEvent(out var ev)) return false;
            events.Add(ev);
        }
        m = new TurnOutcome(gains, taken, events);
        return true;
    }
}

/// <summary>FLIP_DECK_CARD_ACK (19): the flip, then the candidates or the turn outcome.</summary>
public sealed record FlipDeckCardAck(
    byte seat,
    CardId card,
    PLAYER_SELECT_CARD_RESULT result,
    IReadOnlyList<CardId>? choice_cards,
    TurnOutcome? outcome)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out FlipDeckCardAck? m)
    {
        m = null;
        if (!r.TryByte(out byte seat) || !r.TryCard(out CardId card) || !r.TryResult(out var result)) return false;
        if (result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
        {
            if (!r.TryCardList(out var choice)) return false;
            m = new FlipDeckCardAck(seat, card, result, choice, null);
            return true;
        }
        if (!TurnOutcome.TryRead(r, out var outcome)) return false;
        m = new FlipDeckCardAck(seat, card, result, null, outcome);
        return true;
    }
}

/// <summary>TURN_RESULT (20): the current seat and the turn outcome.</summary>
public sealed record TurnResult(byte seat, TurnOutcome outcome)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out TurnResult? m)
    {
        m = r.TryByte(out byte seat) && TurnOutcome.TryRead(r, out var outcome) ? new TurnResult(seat, outcome) : null;
        return m != null;
    }
}

/// <summary>A yes/no answer (22, 25): 1 is yes, any other value no.</summary>
public sealed record SeatAnswer(byte value)
{
    public bool yes => value == 1;

    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out SeatAnswer? m)
    {
        m = r.TryByte(out byte v) ? new SeatAnswer(v) : null;
        return m != null;
    }
}

/// <summary>One seat's numbers in UPDATE_PLAYER_STATISTICS.</summary>
public readonly record struct SeatStatistics(short score, byte go_count, byte ppuk_count, byte pee_count)
{
    public static SeatStatistics Of(PlayerAgent agent) =>
        new(agent.score, agent.go_count, agent.ppuk_count, unchecked((byte)agent.get_pee_count()));

    internal static bool TryRead(FieldReader r, out SeatStatistics s)
    {
        s = default;
        if (!r.TryShort(out short score) || !r.TryByte(out byte go) || !r.TryByte(out byte ppuk)
            || !r.TryByte(out byte pee)) return false;
        s = new SeatStatistics(score, go, ppuk, pee);
        return true;
    }
}

/// <summary>UPDATE_PLAYER_STATISTICS (23): seat 0, then seat 1.</summary>
public sealed record UpdatePlayerStatistics(SeatStatistics seat0, SeatStatistics seat1)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out UpdatePlayerStatistics? m)
    {
        m = SeatStatistics.TryRead(r, out var s0) && SeatStatistics.TryRead(r, out var s1)
            ? new UpdatePlayerStatistics(s0, s1) : null;
        return m != null;
    }
}

/// <summary>A message whose one field is a seat (26, 84, 89).</summary>
public sealed record SeatNotice(byte seat)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out SeatNotice? m)
    {
        m = r.TryByte(out byte seat) ? new SeatNotice(seat) : null;
        return m != null;
    }
}

/// <summary>GAME_RESULT (27): the seventeen fields in message order.</summary>
public readonly record struct GameResultInfo(
    byte winner,
    short winner_score,
    byte winner_go_count,
    byte winner_ppuk_count,
    byte winner_shaking_count,
    byte winner_kwang_count,
    byte winner_pee_count,
    byte winner_yeol_count,
    byte winner_tee_count,
    byte loser_go_count,
    byte loser_kwang_count,
    byte loser_pee_count,
    byte loser_yeol_count,
    byte loser_tee_count,
    byte nagari_value,
    byte winner_start_ppuk,
    byte loser_start_ppuk)
{
    public bool is_nagari => winner == ProtocolCodes.NAGARI_WINNER;

    /// <summary>The result for a winner seat (or 255 for nagari: seat 0 in the winner's positions).</summary>
    public static GameResultInfo Of(byte winner, PlayerAgent win, PlayerAgent lose, byte nagari_value) => new(
        winner,
        win.score,
        win.go_count,
        win.ppuk_count,
        win.shaking_count,
        unchecked((byte)win.get_kwang_count()),
        unchecked((byte)win.get_pee_count()),
        unchecked((byte)win.get_yeol_count()),
        unchecked((byte)win.get_tee_count()),
        lose.go_count,
        unchecked((byte)lose.get_kwang_count()),
        unchecked((byte)lose.get_pee_count()),
        unchecked((byte)lose.get_yeol_count()),
        unchecked((byte)lose.get_tee_count()),
        nagari_value,
        win.start_ppuk,
        lose.start_ppuk);

    public static bool TryRead(FieldReader r, out GameResultInfo m)
    {
        m = default;
        if (r.Remaining < 17) return false;
        if (!r.TryByte(out byte winner) || !r.TryShort(out short score)) return false;
        Span<byte> b = stackalloc byte[15];
        for (int i = 0; i < 15; i++)
            if (!r.TryByte(out b[i])) return false;
        m = new GameResultInfo(winner, score, b[0], b[1], b[2], b[3], b[4], b[5], b[6], b[7], b[8], b[9], b[10],
            b[11], b[12], b[13], b[14]);
        return true;
    }
}

/// <summary>START_BONUSPEE (33): the seat that takes the floor's bonus cards and their replacements.</summary>
public sealed record StartBonusPee(byte seat, IReadOnlyList<CardId> cards)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out StartBonusPee? m)
    {
        m = r.TryCount(out int k) && r.TryByte(out byte seat) && r.TryCards(k, out var cards)
            ? new StartBonusPee(seat, cards) : null;
        return m != null;
    }
}

/// <summary>SELECT_BONUS_CARD_ACK (44): the current seat, the hand slot, the bonus card played.</summary>
public sealed record SelectBonusCardAck(byte seat, byte slot_index, CardId card)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out SelectBonusCardAck? m)
    {
        m = r.TryByte(out byte seat) && r.TryByte(out byte slot) && r.TryCard(out CardId card)
            ? new SelectBonusCardAck(seat, slot, card) : null;
        return m != null;
    }
}

/// <summary>A seat and one card (46: the card drawn into the hand).</summary>
public sealed record SeatCard(byte seat, CardId card)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out SeatCard? m)
    {
        m = r.TryByte(out byte seat) && r.TryCard(out CardId card) ? new SeatCard(seat, card) : null;
        return m != null;
    }
}

/// <summary>FLIP_PLUS_BONUS_CARD_ACK (55): the played card and the flipped bonus card, each count as sent.</summary>
public sealed record FlipPlusBonusCardAck(byte seat, CardId played_card, byte count, CardId bonus_card, byte count_again)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out FlipPlusBonusCardAck? m)
    {
        m = r.TryByte(out byte seat) && r.TryCard(out CardId played) && r.TryByte(out byte count)
            && r.TryCard(out CardId bonus) && r.TryByte(out byte again)
            ? new FlipPlusBonusCardAck(seat, played, count, bonus, again) : null;
        return m != null;
    }
}

/// <summary>FLIP_BOMB_BONUS_CARD_ACK (57): the bonus card flipped on a bomb turn and the count.</summary>
public sealed record FlipBombBonusCardAck(byte seat, CardId card, byte count)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out FlipBombBonusCardAck? m)
    {
        m = r.TryByte(out byte seat) && r.TryCard(out CardId card) && r.TryByte(out byte count)
            ? new FlipBombBonusCardAck(seat, card, count) : null;
        return m != null;
    }
}

/// <summary>ON_SET_START_USER (82): the three pick cards in slot order.</summary>
public sealed record OnSetStartUser(IReadOnlyList<CardId> cards)
{
    public const int PICK_CARD_COUNT = 3;

    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out OnSetStartUser? m)
    {
        m = r.TryCards(PICK_CARD_COUNT, out var cards) ? new OnSetStartUser(cards) : null;
        return m != null;
    }
}

/// <summary>SET_START_USER_CARD_REQ (86): the slot picked and the card shown in it.</summary>
public sealed record SetStartUserCardReq(byte slot_index, CardId card)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out SetStartUserCardReq? m)
    {
        m = r.TryByte(out byte slot) && r.TryCard(out CardId card) ? new SetStartUserCardReq(slot, card) : null;
        return m != null;
    }
}

/// <summary>SET_START_USER_CARD_ACK (87): the seat that picked and its slot.</summary>
public sealed record SetStartUserCardAck(byte seat, byte slot_index)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out SetStartUserCardAck? m)
    {
        m = r.TryByte(out byte seat) && r.TryByte(out byte slot) ? new SetStartUserCardAck(seat, slot) : null;
        return m != null;
    }
}

/// <summary>START_TURN (98): the remaining bomb turns; a missing field reads as 0.</summary>
public sealed record StartTurn(byte remain_bomb_count, bool has_field)
{
    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out StartTurn? m)
    {
        if (r.AtEnd) { m = new StartTurn(0, false); return true; }
        m = r.TryByte(out byte bombs) ? new StartTurn(bombs, true) : null;
        return m != null;
    }
}

/// <summary>GO_STOP_NOTICE (101): the answering seat and its go count, or 101 for a stop.</summary>
public sealed record GoStopNotice(byte seat, byte value)
{
    public bool is_stop => value == ProtocolCodes.GO_STOP_NOTICE_STOP;

    public static bool TryRead(FieldReader r, [NotNullWhen(true)] out GoStopNotice? m)
    {
        m = r.TryByte(out byte seat) && r.TryByte(out byte value) ? new GoStopNotice(seat, value) : null;
        return m != null;
    }
}
