/*
 * Checks where table cards are placed and how they are held: floor stacks, a seat's pile and hand
 * anchors, the hand, the captured piles and the info texts. Each test opens an EngineTestScope
 * first, and those that need card faces call TableKitFixture.Prepare before asking for a Face.
 * Seats are object trees whose "floor" and "hand" children are in place before PlayerCardPosition
 * is added, because it takes its anchors from that tree. The private helpers at the bottom build
 * those trees, while the card holders are plain objects made with new.
 */
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Rules;
using GoStop.Table;
using static GoStop.Rules.PAE_TYPE;

namespace GoStop.Game.Tests.Table;

public class FloorAndHolderTests
{
    /// <summary>
    /// Gives the tuple byte fields, so that new[] { C(3, PEE, 2) } infers the element type the
    /// theory data needs; bare literals would infer int.
    /// </summary>
    private static (byte n, PAE_TYPE t, byte p) C(byte n, PAE_TYPE t, byte p) => (n, t, p);

    /// <summary>
    /// A count of 0 goes with month 255, meaning no month. Number 12 cards are bonus cards and add
    /// nothing to the count. Each month card moves the next position by (16, -12), so three cards
    /// give (48, -36).
    /// </summary>
    public static TheoryData<string, (byte, PAE_TYPE, byte)[], byte, int, float, float> Stacks => new()
    {
        // name, cards landed in order, month, month-card count, next card's offset from the base
        { "empty", new (byte, PAE_TYPE, byte)[0], 255, 0, 0f, 0f },
        { "one", new[] { C(3, PEE, 2) }, 3, 1, 16f, -12f },
        { "two", new[] { C(3, PEE, 2), C(3, YEOL, 0) }, 3, 2, 32f, -24f },
        { "three", new[] { C(3, PEE, 2), C(3, YEOL, 0), C(3, TEE, 1) }, 3, 3, 48f, -36f },
        { "bonus only", new[] { C(12, PEE, 0) }, 255, 0, 0f, 0f },
        { "bonus on a month", new[] { C(5, TEE, 1), C(12, PEE, 0), C(12, PEE, 1) }, 5, 1, 16f, -12f },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Floor_stack_month_count_and_next_offset(string name, (byte, PAE_TYPE, byte)[] landed, byte month, int count, float dx, float dy)
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var slot = new VisualFloorSlot(4, 255);
        foreach (var (n, t, p) in landed) slot.add_card(TableKitFixture.Face(n, t, p));

        Assert.Equal(month, slot.card_number);
        Assert.Equal(count, slot.get_card_count());
        // The z of 2 must come back unchanged, since the offset applies to x and y alone.
        var base_point = new Vector3(100, 50, 2);
        Assert.Equal(new Vector3(100 + dx, 50 + dy, 2), slot.get_next_card_position(base_point));
        // The slot answers to 255 exactly when it holds no month card, even if bonus cards lie on
        // it. The name is passed as the failure message.
        Assert.True(slot.is_same_card(255) == (count == 0), name);
    }

    [Fact]
    public void Removing_the_last_month_card_empties_the_stack_while_bonus_cards_stay()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var slot = new VisualFloorSlot(0, 255);
        var month = TableKitFixture.Face(7, KWANG, 0);
        var bonus = TableKitFixture.Face(12, PEE, 1);
        // Shares month 7 with the held card but is never added, so removing it must leave the
        // slot's month alone.
        var stranger = TableKitFixture.Face(7, PEE, 2);
        slot.add_card(month);
        slot.add_card(bonus);

        slot.remove_card(stranger);
        Assert.Equal(7, slot.card_number);

        // The last month card leaves, so the number falls back to 255 although the bonus card is
        // still held.
        slot.remove_card(month);
        Assert.Equal(255, slot.card_number);
        Assert.True(slot.is_has_bonus_card());
        Assert.True(slot.is_same_bonus_card(12, PEE, 1));
        Assert.False(slot.is_same_bonus_card(12, PEE, 0));
        // The lookup gets a newly made Card, so it has to match on number, type and position
        // rather than on the object.
        Assert.Same(bonus, slot.find_bonus_card(new Card(12, PEE, 1)));
        // The first card is taken from the month cards, so a held bonus card does not count and
        // the result is null.
        Assert.Null(slot.get_first_card());

        slot.reset();
        Assert.False(slot.is_has_bonus_card());
    }

    [Fact]
    public void Identity_lookups_ignore_status_and_return_the_first_match()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var slot = new VisualFloorSlot(0, 255);
        var first = TableKitFixture.Face(10, PEE, 1);
        // The status is changed before the card is added; the Card used for the lookup below never
        // has this status set, yet must still match.
        first.card!.set_card_status(CARD_STATUS.TWO_PEE);
        slot.add_card(first);
        slot.add_card(TableKitFixture.Face(10, PEE, 2));

        Assert.Same(first, slot.find_card(new Card(10, PEE, 1)));
        // Number and position agree here, but a different type is enough to make the lookup miss.
        Assert.Null(slot.find_card(new Card(10, KWANG, 1)));
        Assert.Same(first, slot.get_first_card());
    }

    public static TheoryData<PAE_TYPE, int, float> Piles => new()
    {
        // anchors: KWANG (0,0) YEOL (100,0) TEE (200,0) PEE (300,-10)
        { KWANG, 0, 0f },
        { KWANG, 2, 24f },
        { YEOL, 1, 112f },
        { TEE, 0, 200f },
        { PEE, 3, 336f },
        { PEE, 10, 420f },
    };

    /// <summary>
    /// The x is the anchor plus 12 per card already in the pile: PEE with 3 cards gives 300 + 36 =
    /// 336. A count of 0 gives the anchor itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Piles))]
    public void Pile_positions_grow_right_from_the_anchor(PAE_TYPE type, int count, float x)
    {
        using var scope = new EngineTestScope();
        var seat = MakeSeat(new[] { 0f, 100f, 200f, 300f }, hand: 3);
        // MakeSeat puts the fourth anchor, the PEE one, at y -10, and the pile position must keep
        // that row.
        var anchor_y = type == PEE ? -10f : 0f;
        Assert.Equal(new Vector3(x, anchor_y, 0), seat.get_floor_position(count, type));
    }

    [Fact]
    public void Anchors_are_read_in_order_kwang_yeol_tee_pee_from_active_descendants()
    {
        using var scope = new EngineTestScope();
        var root = new GameObject("player_01");
        // Moving the root to x 1000 shows that stored anchors are world positions: "inner" is at
        // 1000 + 10 + 5 = 1015.
        root.transform.position = new Vector3(1000, 0, 0);
        var floor = new GameObject("floor", root.transform);
        // Depth first: a, a/inner, (hidden skipped), b, c; grandchildren count, the fifth is ignored.
        var a = Anchor(floor.transform, "a", 10);
        Anchor(a.transform, "inner", 5);
        // If inactive objects were counted, this one would become the TEE anchor and show up as
        // 1099.
        Anchor(floor.transform, "hidden", 99).SetActive(false);
        Anchor(floor.transform, "b", 30);
        Anchor(floor.transform, "c", 40);
        Anchor(floor.transform, "d", 50);
        var hand = new GameObject("hand", root.transform);
        for (int i = 0; i < 2; i++) Anchor(hand.transform, "h" + i, 500 + i);
        var seat = root.AddComponent<PlayerCardPosition>();
        // One frame is stepped here in place of the direct Start call that MakeSeat makes; the
        // anchors must be filled in by the time it ends.
        scope.Step();

        Assert.Equal(1010f, seat.floor_positions[KWANG].x);
        Assert.Equal(1015f, seat.floor_positions[YEOL].x);
        Assert.Equal(1030f, seat.floor_positions[TEE].x);
        Assert.Equal(1040f, seat.floor_positions[PEE].x);
        Assert.Equal(2, seat.hand_positions.Count);

        // Taken once: moving an anchor later changes nothing.
        a.transform.position = new Vector3(-5, -5, 0);
        Assert.Equal(1010f, seat.get_floor_position(0, KWANG).x);
    }

    /// <summary>
    /// Five hand anchors stand at x 0, 10, 20, 30 and 40. Index 4 is the last, so 5 and 12 fall
    /// back to 40 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(4, 40f)]
    [InlineData(5, 40f)]
    [InlineData(12, 40f)]
    public void Hand_index_past_the_last_anchor_shares_the_last_anchor(int slot, float x)
    {
        using var scope = new EngineTestScope();
        var seat = MakeSeat(new[] { 0f, 1f, 2f, 3f }, hand: 5);
        Assert.Equal(x, seat.get_hand_position(slot).x);
        // With five anchors this stays 4, whichever slot was asked for.
        Assert.Equal(4, seat.get_hand_slot());
    }

    [Fact]
    public void Hand_sorts_by_month_and_finds_cards_by_identity()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var hand = new HandCardManager();
        var three = TableKitFixture.Face(3, PEE, 2);
        hand.add(three);
        hand.add(TableKitFixture.Face(0, KWANG, 0));
        hand.add(TableKitFixture.Face(3, YEOL, 0));
        hand.add(TableKitFixture.Face(1, TEE, 1));

        // Counted before sorting, while the two cards of month 3 are not next to each other.
        Assert.Equal(2, hand.get_same_number_count(3).Count);
        hand.sort_by_number();
        Assert.Equal(new byte[] { 0, 1, 3, 3 }, hand.cards.Select(c => c.card!.number));
        // After the sort the month 1 card sits at index 1. The same number and position with
        // another type gives -1.
        Assert.Equal(1, hand.get_index(new Card(1, TEE, 1)));
        Assert.Equal(-1, hand.get_index(new Card(1, PEE, 1)));
        Assert.Same(three, hand.find_card(3, PEE, 2));

        hand.enable_all_colliders(true);
        Assert.All(hand.cards, c => Assert.True(c.box_collider!.enabled));
    }

    [Fact]
    public void Removing_a_card_not_in_the_hand_logs_and_changes_nothing()
    {
        using var scope = new EngineTestScope();
        // The recorder has to exist before the call whose log line is checked.
        using var log = new LogRecorder();
        TableKitFixture.Prepare();
        var hand = new HandCardManager();
        hand.add(TableKitFixture.Face(2, PEE, 3));
        // This face equals the held one in number, type and position but is another object, so
        // remove goes by reference and the hand keeps its card.
        hand.remove(TableKitFixture.Face(2, PEE, 3));
        Assert.Equal(1, hand.get_card_count());
        Assert.Contains("Cannot remove the hand card!", log.Lines);
    }

    [Fact]
    public void Captured_card_changes_pile_only_when_removed_before_and_added_after_retyping()
    {
        using var scope = new EngineTestScope();
        using var log = new LogRecorder();
        TableKitFixture.Prepare();
        var piles = new PlayerCardManager();
        var kookjin = TableKitFixture.Face(8, YEOL, 0);
        piles.add(kookjin);
        Assert.Same(kookjin, piles.get_card(8, YEOL, 0));

        // The card has to leave while it is still YEOL, because its type picks the pile. Only then
        // is it retyped and added again, which puts it in the PEE pile.
        piles.remove(kookjin);
        kookjin.card!.change_pae_type(PEE);
        kookjin.card.set_card_status(CARD_STATUS.TWO_PEE);
        piles.add(kookjin);

        Assert.Equal(0, piles.get_card_count(YEOL));
        Assert.Equal(1, piles.get_card_count(PEE));
        Assert.Same(kookjin, piles.get_card_at(PEE, 0));
        // Remove logs the type the card had at that moment, YEOL, and the line below comes from
        // the earlier get_card call. Both texts are matched whole.
        Assert.Contains("PlayerCardManager remove cardpic info: 8/YEOL/0", log.Lines);
        Assert.Contains("PlayerCardManager get_card number: 8 pae_type: YEOL position: 0", log.Lines);
    }

    /// <summary>
    /// Zero is written out as "0점" rather than left blank, and the pee count has no suffix.
    /// </summary>
    [Theory]
    [InlineData("score", 7, "7점")]
    [InlineData("score", 0, "0점")]
    [InlineData("go", 2, "2고")]
    [InlineData("ppuk", 1, "1뻑")]
    [InlineData("pee", 12, "12")]
    public void Info_panel_texts(string which, int value, string shown)
    {
        using var scope = new EngineTestScope();
        var root = new GameObject("player_01");
        // Score, go and ppuck texts sit under the canvas, while the pee text is a TextMesh
        // directly under the root. The names are part of the contract, and the whole tree stands
        // before PlayerInfoSlot is added because no frame is stepped before the update.
        var canvas = new GameObject("PlayerInfoCanvas", root.transform);
        var score = Child(Child(canvas, "score"), "ScoreText").AddComponent<Text>();
        var go = Child(Child(canvas, "go"), "GoText").AddComponent<Text>();
        var ppuk = Child(Child(canvas, "ppuck"), "PpuckText").AddComponent<Text>();
        var pee = Child(Child(root, "pee"), "PeeText").AddComponent<TextMesh>();
        var info = root.AddComponent<PlayerInfoSlot>();

        switch (which)
        {
            case "score": info.update_score((short)value); Assert.Equal(shown, score.text); break;
            case "go": info.update_go((short)value); Assert.Equal(shown, go.text); break;
            case "ppuk": info.update_ppuk((short)value); Assert.Equal(shown, ppuk.text); break;
            default: info.update_peecount((byte)value); Assert.Equal(shown, pee.text); break;
        }
    }

    private static GameObject Child(GameObject parent, string name) => new(name, parent.transform);

    /// <summary>
    /// Sets the local position, so x is measured from the parent and nested anchors add up.
    /// </summary>
    private static GameObject Anchor(Transform parent, string name, float x)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(x, 0, 0);
        return go;
    }

    /// <summary>A seat object with pile anchors at the given x (PEE one row lower) and hand anchors 10 apart.</summary>
    private static PlayerCardPosition MakeSeat(float[] pile_x, int hand)
    {
        var root = new GameObject("player_02");
        var floor = new GameObject("floor", root.transform);
        for (int i = 0; i < pile_x.Length; i++)
        {
            var a = Anchor(floor.transform, "p" + i, pile_x[i]);
            // Index 3 becomes the PEE anchor because anchors are taken in tree order.
            if (i == 3) a.transform.localPosition = new Vector3(pile_x[i], -10, 0);
        }
        var hand_root = new GameObject("hand", root.transform);
        for (int i = 0; i < hand; i++) Anchor(hand_root.transform, "h" + i, 10 * i);
        var seat = root.AddComponent<PlayerCardPosition>();
        // Start is called directly, so the seat can be used at once without stepping a frame.
        seat.Start();
        return seat;
    }
}
