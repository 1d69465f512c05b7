/*
 * Holds the shared state of a two-seat card table and moves its card objects between deck, floor
 * stacks, hands and captured piles. Awake builds the empty containers and loads the resources,
 * setting then fills the per-seat layout lists, and reset starts each deal by having the derived
 * table fill the card manager and rebuilding the deck from it. The placement methods take a target
 * from the stacks or seat anchors, record the card in its new container and start its move through
 * move_card. Floor stacks and floor positions share one index, and hands, piles, anchors and score
 * panels are indexed by seat.
 */
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// What every card table shares: the card objects of the deal, the twelve floor stacks, both hands,
/// both captured piles and both score panels, their placement, the hints, the message pump with its
/// rows and the animation routines. A table that plays (computer or online) and one that only shows
/// (a replay) derive from it and fill in the hooks: what it sends, the input it takes, the popups it
/// opens, what it records and books, and its timings.
/// </summary>
public abstract partial class CardTableUI<TTable> : CSingletonMonobehaviour<TTable> where TTable : CardTableUI<TTable>
{
    /// <summary>
    /// Numbers 0 to 11 are the months; 12 marks bonus cards, which find_month_slot refuses to
    /// match, so they do not attract other cards to their stack.
    /// </summary>
    public const byte BONUS_NUMBER = 12;
    public const int FLOOR_SLOT_COUNT = 12;
    /// <summary>
    /// Size of the arrow pool, and so the limit on hints visible at one time.
    /// </summary>
    public const int HINT_ARROW_COUNT = 10;
    public static readonly Vector3 STACK_STEP = VisualFloorSlot.STACK_STEP;

    public Queue<List<string>> waiting_packets = new();
    /// <summary>
    /// Indexed by number * 4 + position; see get_flosk_sprite.
    /// </summary>
    public Sprite[] flosk_sprites = Array.Empty<Sprite>();
    public Sprite? back_image;
    public Transform? deck_slot;
    public Transform? floor_slot_root;
    /// <summary>
    /// Runs parallel to floor_ui_slots: entry i is the resting place of stack i, so both must be in
    /// the same order.
    /// </summary>
    public List<Vector3> floor_slot_position = new();
    /// <summary>
    /// Indexed by seat, not by screen side; setting decides which layout object each seat gets.
    /// </summary>
    public List<PlayerCardPosition> player_card_positions = new();
    /// <summary>
    /// Holds the card objects of the current deal, wherever they lie; reset destroys them through
    /// this list, so a card missing from it would outlive its deal.
    /// </summary>
    public List<CardPicture> total_card_pictures = new();
    public CardManager card_manager = new();
    public byte player_me_index;
    public byte ui_slot_index;
    public List<VisualFloorSlot> floor_ui_slots = new();
    public Stack<CardPicture> deck_cards = new();
    public List<HandCardManager> hand_card_managers = new();
    public List<PlayerCardManager> player_card_manager = new();
    public List<PlayerInfoSlot> player_info_slots = new();
    public Queue<Card> floor_cards = new();
    public List<CardPicture> begin_cards_picture = new();
    public bool test_mode;

    public Vector3 SCALE_TO_FLOOR = new(1.1f, 1.1f, 1);
    public Vector3 SCALE_TO_OTHER_HAND = new(1.1f, 1.1f, 1);
    public Vector3 SCALE_TO_MY_HAND = new(1.6f, 1.6f, 1);
    public Vector3 SCALE_TO_OTHER_FLOOR = new(0.55f, 0.55f, 1);
    public Vector3 SCALE_TO_MY_FLOOR = new(0.55f, 0.55f, 1);

    public Template? get_other_pee_count;
    public GameObject? get_other_pee_panel;
    public GameObject? my_turn;
    public GameObject? other_turn;
    /// <summary>
    /// Arrows free for use. Each arrow is either here or in enable_hint_arrows, and moves between
    /// the two as hints are shown and hidden.
    /// </summary>
    public Queue<GameObject> hint_arrows = new();
    public List<GameObject> enable_hint_arrows = new();

    /// <summary>The waits of the routines; each table sets its own.</summary>
    public TableTimings timings = TableTimings.Computer;

    /// <summary>Seat cards of the last BEGIN_CARD_INFO, by seat in message order (hidden cards left out).</summary>
    protected readonly List<(byte seat, Queue<Card> cards)> dealt_cards = new();

    /// <summary>
    /// Replaces the containers, so anything stored in them earlier is lost. The seat layout lists
    /// start empty here and stay so until setting runs.
    /// </summary>
    public override void Awake()
    {
        base.Awake();
        waiting_packets = new Queue<List<string>>();
        player_me_index = 0;
        ui_slot_index = 0;
        deck_cards = new Stack<CardPicture>();
        card_manager = new CardManager();

        // twelve stacks, one per month
        floor_ui_slots = new List<VisualFloorSlot>();
        // The stack's index is passed in as its ui_slot_position, which the placement code later
        // uses to look up floor_slot_position.
        for (byte i = 0; i < FLOOR_SLOT_COUNT; i++) floor_ui_slots.Add(new VisualFloorSlot(i, VisualFloorSlot.EMPTY));

        total_card_pictures = new List<CardPicture>();
        // Two entries, one per seat; the seat number is the index.
        hand_card_managers = new List<HandCardManager> { new(), new() };
        player_card_manager = new List<PlayerCardManager> { new(), new() };
        player_card_positions = new List<PlayerCardPosition>();
        player_info_slots = new List<PlayerInfoSlot>();

        flosk_sprites = Resources.LoadAll<Sprite>("Image/allcard");
        back_image = Resources.Load<Sprite>("Image/back");

        floor_slot_position = new List<Vector3>();
        // Without a root the position list stays empty, and every method that indexes it by stack
        // would then go out of range.
        if (floor_slot_root != null) make_slot_positions(floor_slot_root, floor_slot_position);

        get_other_pee_count = Resources.Load<Template>("Prefab/GetOtherPeeText");
        load_hint_arrows();
    }

    // ---- hooks: what a table makes of the shared steps ----

    /// <summary>Fills <see cref="card_manager"/> for a new deal (and starts whatever the table records).</summary>
    protected abstract void make_card_set();

    /// <summary>Ends whatever input the table takes; a table without input only hides its hints.</summary>
    protected virtual void clear_input() => hide_hint_mark();

    // ---- set-up helpers ----

    public void make_slot_positions(Transform root, List<Vector3> targets)
    {
        // The order in which the descendants come back becomes the stack index, so rearranging or
        // deactivating objects under the root shifts the positions of the stacks.
        foreach (var below in root.GetActiveDescendants()) targets.Add(below.position);
    }

    /// <summary>
    /// Builds the pool once from the prefab, with each arrow inactive. If the prefab is missing the
    /// pool stays empty and show_hint_mark quietly does nothing.
    /// </summary>
    public void load_hint_arrows()
    {
        hint_arrows = new Queue<GameObject>();
        enable_hint_arrows = new List<GameObject>();
        var template = Resources.Load<Template>("Prefab/hint");
        if (template == null) return;
        for (int i = 0; i < HINT_ARROW_COUNT; i++)
        {
            var arrow = Instantiate(template, transform);
            arrow.SetActive(false);
            hint_arrows.Enqueue(arrow);
        }
    }

    /// <summary>Seat layout: the seat of <see cref="player_me_index"/> always takes the "player_01" objects.</summary>
    public void setting()
    {
        // The objects are looked up by fixed paths below this table; renaming one in the scene
        // makes the lookup fail here.
        var slot1 = transform.Find("player_slot/player_01")!.GetComponent<PlayerCardPosition>()!;
        var slot2 = transform.Find("player_slot/player_02")!.GetComponent<PlayerCardPosition>()!;
        var info1 = transform.Find("player_info/player_01")!.GetComponent<PlayerInfoSlot>()!;
        var info2 = transform.Find("player_info/player_02")!.GetComponent<PlayerInfoSlot>()!;
        // Needs player_me_index to be final, and must run once after Awake because it appends to
        // the lists. With player_me_index 1, index 0 gets "player_02" and index 1 gets
        // "player_01", so later code can index by seat without asking which side it is.
        if (player_me_index == 0)
        {
            player_card_positions.Add(slot1);
            player_card_positions.Add(slot2);
            player_info_slots.Add(info1);
            player_info_slots.Add(info2);
        }
        else
        {
            player_card_positions.Add(slot2);
            player_card_positions.Add(slot1);
            player_info_slots.Add(info2);
            player_info_slots.Add(info1);
        }
    }

    /// <summary>A new deal: new card set, new card objects, empty stacks, hands and piles.</summary>
    public void reset()
    {
        // Must come first: the loop below creates one object for each card the manager holds.
        make_card_set();

        foreach (var pic in total_card_pictures)
            if (pic != null) Destroy(pic.gameObject);
        total_card_pictures.Clear();

        var card_deck = transform.Find("card_deck");
        var template = Resources.Load<Template>("Prefab/flosk");
        foreach (var _ in card_manager.cards)
        {
            // A missing prefab yields a bare object, and the two lines after it add the components
            // if absent, since move_card relies on MovingObject being there.
            var obj = template != null ? Instantiate(template, card_deck) : new GameObject("flosk", card_deck);
            if (obj.GetComponent<MovingObject>() == null) obj.AddComponent<MovingObject>();
            var pic = obj.GetComponent<CardPicture>() ?? obj.AddComponent<CardPicture>();
            total_card_pictures.Add(pic);
        }

        // Needs the freshly filled total_card_pictures, since the deck is built from that list.
        make_deck_cards();

        ui_slot_index = 0;
        floor_cards.Clear();
        begin_cards_picture.Clear();
        foreach (var slot in floor_ui_slots) slot.reset();
        foreach (var hand in hand_card_managers) hand.reset();
        foreach (var pile in player_card_manager) pile.reset();
        // Runs the derived table's override; the base version returns shown arrows to the pool, so
        // hints of the last deal do not linger.
        clear_input();
        clear_ui();
    }

    public void make_deck_cards()
    {
        // Reset before the loop below draws sorting orders from the same shared manager, so a new
        // deck does not continue from the last deal's numbers.
        CSingleton<SpriteLayerManager>.Instance.reset();
        deck_cards.Clear();
        // The deck lies in world coordinates: each card half a unit left of and above the one below.
        var deck = deck_slot != null ? deck_slot.position : Vector3.zero;
        for (int k = 0; k < total_card_pictures.Count; k++)
        {
            var pic = total_card_pictures[k];
            play_animator(pic, "card_idle");
            pic.update_backcard(back_image);
            pic.enable_collider(false);
            // Pushed in list order, so the last picture ends on top and is the first one popped.
            deck_cards.Push(pic);
            // Card 0 lies on the deck position itself; card 10 lies 5 units left of it and 5 units
            // above.
            pic.transform.position = new Vector3(deck.x - 0.5f * k, deck.y + 0.5f * k, deck.z);
            pic.transform.localScale = SCALE_TO_FLOOR;
            pic.transform.rotation = Rotation.identity;
            if (pic.sprite_renderer != null) pic.sprite_renderer.sortingOrder = CSingleton<SpriteLayerManager>.Instance.Order;
        }
    }

    public void clear_ui()
    {
        my_turn?.SetActive(false);
        other_turn?.SetActive(false);
        foreach (var info in player_info_slots)
        {
            info.update_score(0);
            info.update_go(0);
            info.update_ppuk(0);
            info.update_peecount(0);
        }
    }

    // ---- placement ----

    public virtual Sprite? get_flosk_sprite(Card card)
    {
        // Four sprites per number: number 2, position 3 gives 11, and bonus cards start at 48. An
        // index outside the loaded sheet returns null instead of throwing.
        int index = card.number * 4 + card.position;
        return index >= 0 && index < flosk_sprites.Length ? flosk_sprites[index] : null;
    }

    /// <summary>
    /// Sets the face before starting the move: a picture without a card shows the back, so a hidden
    /// card stays hidden while it travels. The caller picks the start point, which need not be
    /// where the object is now.
    /// </summary>
    public void move_card(CardPicture card_picture, Vector3 begin, Vector3 to, float duration)
    {
        if (card_picture.card == null) card_picture.update_image(back_image);
        else card_picture.update_image(get_flosk_sprite(card_picture.card));
        var mover = card_picture.GetComponent<MovingObject>()!;
        mover.begin = begin;
        mover.to = to;
        mover.duration = duration;
        mover.run();
    }

    /// <summary>
    /// Where the next card on this stack would go. Ask before add_card, so that the new card is not
    /// counted among those already lying there.
    /// </summary>
    public Vector3 get_ui_slot_position(byte slot) => floor_ui_slots[slot].get_next_card_position(floor_slot_position[slot]);

    /// <summary>
    /// Returns the lowest free index, or 255 when all stacks are taken; callers must test for 255
    /// before indexing.
    /// </summary>
    public byte find_empty_floorslot()
    {
        for (int i = 0; i < floor_ui_slots.Count; i++)
            if (floor_ui_slots[i].card_number == VisualFloorSlot.EMPTY) return (byte)i;
        return 255;
    }

    protected VisualFloorSlot? find_month_slot(byte number)
    {
        // Bonus cards match no stack, even one whose number is 12, so each is treated as a card
        // without a partner.
        if (number == BONUS_NUMBER) return null;
        foreach (var slot in floor_ui_slots)
            if (slot.card_number == number) return slot;
        return null;
    }

    /// <summary>
    /// Lays a card on the stack of its month, or on the first empty stack if there is none. The
    /// picture must already have its card set.
    /// </summary>
    public void move_card_to_floor(CardPicture card_picture)
    {
        var card = card_picture.card!;
        var slot = find_month_slot(card.number);
        Vector3 target;
        if (slot != null)
        {
            // Target and animations are settled before add_card below; after it, the card would be
            // in the stack's list and get the under-card animation too.
            target = get_ui_slot_position(slot.ui_slot_position);
            foreach (var under in slot.card_pictures) play_animator(under, "card_hit_under");
            play_animator(card_picture, "card_hit");
        }
        else
        {
            byte index = find_empty_floorslot();
            if (index == 255)
            {
                // Leaves the card where it is and out of every stack.
                Debug.LogError("move_card_to_floor no empty slot");
                return;
            }
            slot = floor_ui_slots[index];
            target = floor_slot_position[index];
        }
        slot.add_card(card_picture);
        PlaySoundManager.instance?.on_card_to_card();
        move_card(card_picture, card_picture.transform.position, target, 0.025f);
    }

    /// <summary>
    /// Puts a bonus card on the stack of the card played with it, so the stack is found by
    /// player_card's number and not by the bonus card's own.
    /// </summary>
    public void move_plus_bonus_card_to_floor(Card player_card, CardPicture card_picture)
    {
        var slot = find_month_slot(player_card.number);
        if (slot == null)
        {
            Debug.LogError("move_plus_bonus_card_to_floor no slot of " + player_card);
            return;
        }
        var target = get_ui_slot_position(slot.ui_slot_position);
        foreach (var under in slot.card_pictures) play_animator(under, "card_hit_under");
        play_animator(card_picture, "card_hit");
        slot.add_card(card_picture);
        move_card(card_picture, card_picture.transform.position, target, 0.025f);
    }

    /// <summary>
    /// Gathers the opening floor cards by month. Card i starts from position i; the first of a
    /// month claims stack i, later ones join it. With numbers 3, 5, 3 the third card goes to stack
    /// 0 and stack 2 stays empty. Expects empty stacks, as reset leaves them.
    /// </summary>
    public void sort_floor_cards_after_distributed(List<CardPicture> begin_cards_picture)
    {
        for (int i = 0; i < begin_cards_picture.Count && i < 8; i++)
        {
            var pic = begin_cards_picture[i];
            var card = pic.card!;
            var slot = find_month_slot(card.number);
            Vector3 target;
            if (slot != null) target = get_ui_slot_position(slot.ui_slot_position);
            else
            {
                // Stack i is free here because it can be claimed only at step i, so no search for
                // an empty one is needed.
                slot = floor_ui_slots[i];
                target = floor_slot_position[i];
            }
            slot.add_card(pic);
            move_card(pic, floor_slot_position[i], target, 0.1f);
        }
    }

    /// <summary>
    /// A card left alone may still lie at the offset it had within a larger stack; this slides it
    /// back to the stack's base position. Stacks of two or more, and empty ones, are left as they
    /// are.
    /// </summary>
    public void sort_floor_cards_when_finished_turn()
    {
        for (int i = 0; i < floor_ui_slots.Count; i++)
        {
            var slot = floor_ui_slots[i];
            if (slot.get_card_count() != 1) continue;
            var pic = slot.card_pictures[0];
            move_card(pic, pic.transform.position, floor_slot_position[i], 0.1f);
        }
    }

    /// <summary>
    /// Moves the bonus cards of the opening floor to a seat's captured pile.
    /// </summary>
    public void distribute_floor_bounus_card(byte player_index)
    {
        // Each pass empties the bonus cards of one stack, so one pass per opening card is enough.
        // Passes that find none just log, which is the normal end and not an error.
        int tries = begin_cards_picture.Count;
        for (int t = 0; t < tries; t++)
        {
            VisualFloorSlot? slot = null;
            foreach (var s in floor_ui_slots)
                if (s.is_has_bonus_card()) { slot = s; break; }
            if (slot == null)
            {
                Debug.Log("distribute_floor_bounus_card slot is null");
                continue;
            }
            // Iterates over a copy, because remove_card below changes the stack during the loop.
            foreach (var pic in slot.get_bonus_cards().ToArray())
            {
                pic.transform.localScale = player_index == player_me_index ? SCALE_TO_MY_FLOOR : SCALE_TO_OTHER_FLOOR;
                // Read before the card is added to the pile, so the count is the index of the next
                // free place.
                var target = get_player_card_position(player_index, pic.card!.pae_type);
                move_card(pic, pic.transform.position, target, 0.1f);
                player_card_manager[player_index].add(pic);
                slot.remove_card(pic);
                play_animator(pic, "card_idle");
            }
        }
    }

    /// <summary>
    /// Place for the next captured card of this type: with three already in the pile it asks for
    /// index 3, the fourth place.
    /// </summary>
    public Vector3 get_player_card_position(byte player_index, PAE_TYPE pae_type)
    {
        int count = player_card_manager[player_index].get_card_count(pae_type);
        return player_card_positions[player_index].get_floor_position(count, pae_type);
    }

    /// <summary>
    /// Closes gaps after cards leave a pile by laying each remaining card at the place of its
    /// current index.
    /// </summary>
    public void refresh_player_floor_slots(PAE_TYPE pae_type, byte player_index)
    {
        var pile = player_card_manager[player_index];
        var anchors = player_card_positions[player_index];
        for (int k = 0; k < pile.get_card_count(pae_type); k++)
        {
            var pic = pile.get_card_at(pae_type, k);
            var place = anchors.get_floor_position(k, pae_type);
            // Takes x and y from the anchor but keeps the card's own z.
            place_at_once(pic, new Vector3(place.x, place.y, pic.transform.position.z));
        }
    }

    public void sort_player_hand_slots(byte player_index)
    {
        // Sort first: the refresh derives slot indexes and positions from the order of the hand.
        hand_card_managers[player_index].sort_by_number();
        refresh_player_hand_slots(player_index);
    }

    public void refresh_player_hand_slots(byte player_index)
    {
        var hand = hand_card_managers[player_index];
        var anchors = player_card_positions[player_index];
        for (int k = 0; k < hand.get_card_count(); k++)
        {
            var pic = hand.get_card(k);
            // Renumbers the cards so that slot index and hand index agree again after a card was
            // removed or the hand was sorted.
            pic.set_slot_index((byte)k);
            place_at_once(pic, anchors.get_hand_position(k));
        }
    }

    /// <summary>Puts a card in place now; a move still in flight would carry it back to its old target.</summary>
    protected static void place_at_once(CardPicture pic, Vector3 position)
    {
        pic.GetComponent<MovingObject>()?.StopAllCoroutines();
        pic.transform.position = position;
    }

    /// <summary>Enables a card's animator and plays a state when the card has one.</summary>
    public static void play_animator(CardPicture pic, string state)
    {
        var animator = pic.GetComponentInChildren<Animator>();
        if (animator == null) return;
        animator.enabled = true;
        animator.Play(state);
    }

    // ---- hints ----

    public void refresh_hint_mark()
    {
        // Marks hand cards whose month lies on the floor. It adds arrows without hiding earlier
        // ones, so call hide_hint_mark first when the hints change. Bonus and hidden cards get no
        // mark.
        foreach (var pic in hand_card_managers[player_me_index].cards)
            if (pic.card is { } c && find_month_slot(c.number) != null) show_hint_mark(pic.transform.position);
    }

    public void show_hint_mark(Vector3 position)
    {
        // An empty pool drops the hint without an error.
        if (hint_arrows.Count == 0) return;
        var arrow = hint_arrows.Dequeue();
        arrow.SetActive(true);
        arrow.transform.position = position;
        enable_hint_arrows.Add(arrow);
    }

    public void hide_hint_mark()
    {
        foreach (var arrow in enable_hint_arrows)
        {
            arrow.SetActive(false);
            hint_arrows.Enqueue(arrow);
        }
        // Cleared after the loop, or the next hide would queue the same arrows twice and one arrow
        // could serve two cards.
        enable_hint_arrows.Clear();
    }

    // ---- score panels ----

    public virtual void update_player_statistics(List<string> msg)
    {
        // Messages of seven fields or fewer are ignored, and one that fails to parse leaves the
        // panels unchanged.
        if (msg.Count <= 7) return;
        var r = new FieldReader(msg);
        if (!UpdatePlayerStatistics.TryRead(r, out var stats)) return;
        // The bound on player_info_slots lets a message that arrives before setting pass without
        // effect.
        for (int seat = 0; seat < 2 && seat < player_info_slots.Count; seat++)
        {
            var s = seat == 0 ? stats.seat0 : stats.seat1;
            var info = player_info_slots[seat];
            info.update_score(s.score);
            info.update_go(s.go_count);
            info.update_ppuk(s.ppuk_count);
            info.update_peecount(s.pee_count);
        }
    }
}
