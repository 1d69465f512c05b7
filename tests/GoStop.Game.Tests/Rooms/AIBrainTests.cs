/*
 * Sends protocol messages to the brain of seat 1 and checks what it answers and which hand and
 * floor cards it remembers. The answer_sink set in the constructor turns each answer into
 * slash-joined text in the answers list. Deal fills the brain's memory and clears the answer to
 * the deal itself, after which StartTurn or a further message brings out the answer under test.
 * xUnit creates a new instance for each case, so neither memory nor answers carry over.
 */
using GoStop.Rules;

namespace GoStop.Game.Tests.Rooms;

public class AIBrainTests
{
    /// <summary>
    /// Number, type and position, in the order a card is printed: C(2, PAE_TYPE.KWANG, 0) reads
    /// "2/KWANG/0".
    /// </summary>
    private static Card C(byte n, PAE_TYPE t, byte p) => new(n, t, p);

    /// <summary>
    /// Kept as a field because the go-or-stop answer depends on the scores of the room's agents,
    /// which a test sets there.
    /// </summary>
    private readonly AIGameRoom room = new(null);
    private readonly AIBrain brain;
    private readonly List<string> answers = new();

    public AIBrainTests()
    {
        brain = room.players[1].ai_brain!;
        brain.answer_sink = m => answers.Add(string.Join("/", m));
    }

    /// <summary>
    /// Takes a message as it is written in the tests: "98/2" becomes the fields "98" and "2".
    /// </summary>
    private void Receive(string text) => brain.send(new List<string>(text.Split('/')));

    private void Receive(List<string> msg) => brain.send(msg);

    private void Deal(List<Card> floor, List<Card> hand)
    {
        // Filler for seat 0. It may repeat a card of the test, such as 2/PEE/3 in the first policy
        // case, so a test's deal need not be a consistent deck.
        var other = Enumerable.Range(0, 10).Select(i => C((byte)i, PAE_TYPE.PEE, 3)).ToList();
        Receive(ProtocolWriter.BeginCardInfo(floor, [other, hand], 1));
        answers.Clear();
    }

    /// <summary>
    /// Returns the answer to a turn without a bomb count. Single fails on silence as well as on a
    /// second answer.
    /// </summary>
    private string StartTurn()
    {
        answers.Clear();
        Receive("98");
        return Assert.Single(answers);
    }

    [Fact]
    public void The_deal_records_its_own_hand_and_the_floor_and_answers_dealt()
    {
        var floor = new List<Card> { C(2, PAE_TYPE.KWANG, 0), C(5, PAE_TYPE.PEE, 2) };
        var hand = new List<Card> { C(0, PAE_TYPE.PEE, 2), C(12, PAE_TYPE.PEE, 0) };
        // Seat 0's card 1/PEE/2 is in the same message but must not show up in the brain's hand or
        // floor.
        Receive(ProtocolWriter.BeginCardInfo(floor, [[C(1, PAE_TYPE.PEE, 2)], hand], 1));
        Assert.Equal(["12"], answers);
        Assert.Equal(["2/KWANG/0", "5/PEE/2"], brain.floor_cards.Select(c => c.ToString()));
        Assert.Equal(["0/PEE/2", "12/PEE/0"], brain.hand_cards.Select(c => c.ToString()));

        // a redeal starts the records over
        Receive(ProtocolWriter.BeginCardInfo([C(7, PAE_TYPE.PEE, 2)], [[], [C(3, PAE_TYPE.TEE, 1)]], 1));
        Assert.Equal(["7/PEE/2"], brain.floor_cards.Select(c => c.ToString()));
        Assert.Equal(["3/TEE/1"], brain.hand_cards.Select(c => c.ToString()));
    }

    /// <summary>
    /// The expected text is 13, the card's number, type and position, its slot in the hand, and a
    /// last field that is 1 in these cases. In the first case slots 0, 1 and 2 all match the floor,
    /// and slot 2 wins although month 0 comes last on the floor: the order of the hand decides. In
    /// the second, bonus cards lie in slots 3 and 5, and slot 3 is played.
    /// </summary>
    public static TheoryData<string, List<Card>, List<Card>, string> Policies => new()
    {
        { "the last hand card of a month on the floor",
            [C(2, PAE_TYPE.PEE, 3), C(0, PAE_TYPE.TEE, 1)],
            [C(0, PAE_TYPE.PEE, 2), C(2, PAE_TYPE.KWANG, 0), C(2, PAE_TYPE.TEE, 1)],
            "13/2/TEE/1/2/1" },
        { "no match: the first bonus card",
            [C(9, PAE_TYPE.PEE, 2)],
            [C(0, PAE_TYPE.PEE, 2), C(1, PAE_TYPE.PEE, 2), C(3, PAE_TYPE.PEE, 2), C(12, PAE_TYPE.PEE, 1),
             C(4, PAE_TYPE.PEE, 2), C(12, PAE_TYPE.PEE, 0)],
            "13/12/PEE/1/3/1" },
        { "no match and no bonus card: slot 0",
            [C(9, PAE_TYPE.PEE, 2)],
            [C(4, PAE_TYPE.TEE, 1), C(5, PAE_TYPE.PEE, 2)],
            "13/4/TEE/1/0/1" },
        { "a bonus card matches a bonus card dealt to the floor",
            [C(12, PAE_TYPE.PEE, 0)],
            [C(12, PAE_TYPE.PEE, 1), C(4, PAE_TYPE.PEE, 2)],
            "13/12/PEE/1/0/1" },
    };

    /// <summary>
    /// The first argument does no more than label the case in the test run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Policies))]
    public void The_card_policy(string _, List<Card> floor, List<Card> hand, string expected)
    {
        Deal(floor, hand);
        Assert.Equal(expected, StartTurn());
    }

    [Fact]
    public void A_month_taken_from_the_floor_still_counts_as_on_the_floor()
    {
        Deal([C(6, PAE_TYPE.PEE, 2)], [C(1, PAE_TYPE.PEE, 2), C(6, PAE_TYPE.YEOL, 0), C(3, PAE_TYPE.PEE, 2)]);
        // Seat 0 takes both month 6 cards, so the floor is really empty. The brain still matches
        // month 6 and plays slot 1; had it forgotten the month, the fallback to slot 0 would give
        // 13/1/PEE/2/0/1.
        Receive(ProtocolWriter.FlipDeckCardAck(0, C(6, PAE_TYPE.PEE, 3), PLAYER_SELECT_CARD_RESULT.COMPLETED, [],
            [C(6, PAE_TYPE.PEE, 3), C(6, PAE_TYPE.PEE, 2)], new Dictionary<byte, List<Card>>(), []));
        Assert.Equal("13/6/YEOL/0/1/1", StartTurn());
    }

    /// <summary>
    /// A missing count and a count of 0 both lead to a normal play, here slot 0 as the floor is
    /// empty. With 2 bomb turns the brain answers 17 and plays no card.
    /// </summary>
    [Theory]
    [InlineData("98", "13/4/TEE/1/0/1")]
    [InlineData("98/0", "13/4/TEE/1/0/1")]
    [InlineData("98/2", "17")]
    public void Bomb_turns_flip(string start_turn, string expected)
    {
        Deal([], [C(4, PAE_TYPE.TEE, 1)]);
        Receive(start_turn);
        Assert.Equal([expected], answers);
    }

    [Fact]
    public void Its_own_acks_keep_the_hand_and_lead_the_turn_on()
    {
        // This list stays as dealt while the brain's own hand shrinks, so hand[3] below still
        // means the bonus card after it has moved to slot 1.
        var hand = new List<Card> { C(0, PAE_TYPE.PEE, 2), C(5, PAE_TYPE.PEE, 2), C(5, PAE_TYPE.TEE, 1), C(12, PAE_TYPE.PEE, 0), C(5, PAE_TYPE.YEOL, 0) };
        Deal([], hand);

        // another seat's ack changes nothing
        Receive(ProtocolWriter.SelectCardAck(0, C(1, PAE_TYPE.PEE, 2), 0, CARD_EVENT_TYPE.NONE, [], [], PLAYER_SELECT_CARD_RESULT.COMPLETED, []));
        Assert.Empty(answers);
        Assert.Equal(5, brain.hand_cards.Count);

        // a bomb takes its three cards out by identity, wherever they lie
        Receive(ProtocolWriter.SelectCardAck(1, hand[2], 2, CARD_EVENT_TYPE.BOMB, [], [hand[2], hand[1], hand[4]],
            PLAYER_SELECT_CARD_RESULT.COMPLETED, []));
        Assert.Equal(["18"], answers);
        Assert.Equal(["0/PEE/2", "12/PEE/0"], brain.hand_cards.Select(c => c.ToString()));

        // a played bonus card leaves by its slot; the drawn card is appended
        answers.Clear();
        Receive(ProtocolWriter.SelectBonusCardAck(1, 1, hand[3]));
        // Seat 0's drawn card gets no answer and must not join the hand, so 9/PEE/2 is missing
        // from the list below.
        Receive(ProtocolWriter.FlipDeckBonusCardAck(0, C(9, PAE_TYPE.PEE, 2)));
        Receive(ProtocolWriter.FlipDeckBonusCardAck(1, C(8, PAE_TYPE.PEE, 3)));
        Assert.Equal(["45", "99"], answers);
        Assert.Equal(["0/PEE/2", "8/PEE/3"], brain.hand_cards.Select(c => c.ToString()));

        // a choice of the played card asks for the second candidate
        answers.Clear();
        // The answer's 1 counts from zero. The played card leaves the hand with this ack, before
        // the choice is settled, so 8/PEE/3 is all that remains.
        Receive(ProtocolWriter.SelectCardAck(1, hand[0], 0, CARD_EVENT_TYPE.NONE, [], [],
            PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER, [C(0, PAE_TYPE.KWANG, 0), C(0, PAE_TYPE.PEE, 3)]));
        Assert.Equal(["15/CHOICE_ONE_CARD_FROM_PLAYER/1"], answers);
        Assert.Equal(["8/PEE/3"], brain.hand_cards.Select(c => c.ToString()));
    }

    /// <summary>
    /// An empty array means the brain must stay silent. For several messages the seat decides: a
    /// choice from the deck is answered for seat 1 and ignored for seat 0, whereas a completed flip
    /// is answered with 100 for both. The deck choice takes candidate 0, unlike the choice for a
    /// played card, which takes 1. The last rows show that malformed, empty or unsuitable messages
    /// bring no answer and no exception.
    /// </summary>
    public static TheoryData<Func<RoomMessage>, string[]> Answers => new()
    {
        { () => ProtocolWriter.LocalServerStarted(1), ["10"] },
        { () => ProtocolWriter.StartBonusPee(0, [C(3, PAE_TYPE.PEE, 2)]), ["77"] },
        { () => ProtocolWriter.FlipDeckCardAck(0, C(3, PAE_TYPE.PEE, 2), PLAYER_SELECT_CARD_RESULT.COMPLETED, [], [], new Dictionary<byte, List<Card>>(), []), ["100"] },
        { () => ProtocolWriter.FlipDeckCardAck(1, C(3, PAE_TYPE.PEE, 2), PLAYER_SELECT_CARD_RESULT.COMPLETED, [], [], new Dictionary<byte, List<Card>>(), []), ["100"] },
        { () => ProtocolWriter.FlipDeckCardAck(0, C(3, PAE_TYPE.PEE, 2), PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, [C(3, PAE_TYPE.TEE, 1), C(3, PAE_TYPE.YEOL, 0)], null, null, null), [] },
        { () => ProtocolWriter.FlipDeckCardAck(1, C(3, PAE_TYPE.PEE, 2), PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, [C(3, PAE_TYPE.TEE, 1), C(3, PAE_TYPE.YEOL, 0)], null, null, null), ["15/CHOICE_ONE_CARD_FROM_DECK/0"] },
        { () => ProtocolWriter.TurnResult(0, [], new Dictionary<byte, List<Card>>(), []), ["100"] },
        { () => ProtocolWriter.FlipPlusBonusCardAck(1, C(3, PAE_TYPE.PEE, 2), 1, C(12, PAE_TYPE.PEE, 0)), ["18"] },
        { () => ProtocolWriter.FlipPlusBonusCardAck(0, C(3, PAE_TYPE.PEE, 2), 1, C(12, PAE_TYPE.PEE, 0)), [] },
        { () => ProtocolWriter.FlipBombBonusCardAck(1, C(12, PAE_TYPE.PEE, 0), 0), ["56"] },
        { () => ProtocolWriter.FlipBombBonusCardAck(0, C(12, PAE_TYPE.PEE, 0), 0), [] },
        { () => ProtocolWriter.AskKookjinToPee(), ["25/1"] },
        { () => ProtocolWriter.GameResult(new GameResultInfo()), ["10"] },
        { () => ProtocolWriter.UpdatePlayerStatistics(default, default), [] },
        { () => ProtocolWriter.GoStopNotice(0, 1), [] },
        { () => ProtocolWriter.MoveKookjinToPee(0), [] },
        { () => new RoomMessage { "13", "x" }, [] },
        { () => new RoomMessage { "abc" }, [] },
        { () => new RoomMessage(), [] },
        { () => new RoomMessage { "11", "8", "0" }, [] },
        { () => new RoomMessage { "14", "1" }, [] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_by_message(Func<RoomMessage> msg, string[] expected)
    {
        // No deal comes first, so these answers may not depend on a remembered hand or floor.
        Receive(msg());
        Assert.Equal(expected, answers);
    }

    /// <summary>
    /// The limit lies between the cases 4 and 5: at 4 the answer is go, 22/1, and at 5 it is stop,
    /// 22/0.
    /// </summary>
    [Theory]
    [InlineData(0, "22/1")]
    [InlineData(4, "22/1")]
    [InlineData(5, "22/0")]
    [InlineData(12, "22/0")]
    public void Go_while_the_user_has_fewer_than_five_points(short user_score, string expected)
    {
        room.players[0].agent.score = user_score;
        // The brain's own score is the same in all cases, so the user's score alone accounts for
        // the different answers.
        room.players[1].agent.score = 20;
        Receive(ProtocolWriter.AskGoOrStop());
        Assert.Equal([expected], answers);
    }

    [Fact]
    public void The_seat_of_LOCAL_SERVER_STARTED_is_kept()
    {
        Receive("2/1");
        Assert.Equal(1, brain.player_index);
    }
}
