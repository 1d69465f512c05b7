/*
 * Runs one opening of one or ten prize boxes, from the draw to the last confirm. on_gacha_start
 * draws the prizes, stores the opening in pending and sends it to the cloud; on_opening_committed
 * takes the answer, and only a success copies the new balance and starts on_gacha. That coroutine
 * alternates between a shaking box and its prize, waiting each time for on_touch. A ten-box
 * opening ends through on_all_result and its confirm, a single one directly, both in
 * StoreManager.complete_gacha.
 */
using System.Collections;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>
/// The opening overlay: draws the prizes, has the cloud take the keys and pay the prizes in one
/// commit, then shows the boxes one at a time (each shakes until touched, then its prize) and, after
/// ten, the list of all ten.
/// </summary>
public class GachaManager : CSingletonMonobehaviour<GachaManager>
{
    public byte open_type;
    public ITEM open_item;
    public long open_result;
    public GameObject? gacha_page;
    public Image? gacha_image;
    public Sprite? golden_el, sliver_el, bronze_el;
    /// <summary>
    /// Shared signal for the two waits in on_gacha: touch_box raises it for the box and
    /// on_confirm_result for the prize, so it must be cleared before each wait.
    /// </summary>
    public bool on_touch;
    public List<long> result_list = new();
    public GameObject? result_popup;
    public Text? result_text, result_money_text;
    public GameObject? all_result_popup;
    public List<GachaSlot> all_result_slot_list = new();
    public Coroutine? moving;

    /// <summary>One draw, uniform over 1..100; tests fix it.</summary>
    public static Func<int> draw = () => GameRandom.Range(1, 101);

    /// <summary>The cloud's opening commit; the cloud manager by default, tests put a scripted backend here.</summary>
    public static Action<GachaOpening, Action<GachaOpeningResult>>? open_in_cloud;

    /// <summary>
    /// With neither an override nor a cloud manager, the callback gets Failed at once, before the
    /// call returns.
    /// </summary>
    private static Action<GachaOpening, Action<GachaOpeningResult>> cloud_open =>
        open_in_cloud ?? ((o, done) =>
        {
            if (CloudManager.instance is { } cloud) cloud.open_gacha_box(o, done);
            else done(GachaOpeningResult.Failed);
        });

    /// <summary>The opening waiting for the cloud's answer, or null.</summary>
    public GachaOpening? pending { get; private set; }

    public override void Start()
    {
        golden_el = Resources.Load<Sprite>(GachaPrizes.picture(ITEM.GOLDEN_ELEPHANT));
        sliver_el = Resources.Load<Sprite>(GachaPrizes.picture(ITEM.SLIVER_ELEPHANT));
        bronze_el = Resources.Load<Sprite>(GachaPrizes.picture(ITEM.BRONZE_ELEPHANT));
        gacha_page ??= transform.Find("BackPanel")?.gameObject;
        gacha_image ??= transform.Find("BackPanel/GachaImage")?.GetComponent<Image>();
        // Slots assigned beforehand are kept; otherwise the panel's children are collected in
        // their order, which becomes the order of the prizes in the list.
        if (all_result_slot_list.Count == 0 && all_result_popup != null)
        {
            var panel = all_result_popup.transform.Find("ConfirmItemPage/ScrollPanel/SlotPanel");
            if (panel != null)
                foreach (Transform t in panel)
                    if (t.GetComponent<GachaSlot>() is { } s) all_result_slot_list.Add(s);
        }
    }

    public void on_gacha_start(ITEM item, byte type, int use_key)
    {
        CloudManager.AnalyticsLog(AnalyticsEvent.on_gacha, AnalyticsEvent.on_gacha_param, item.ToString());
        gacha_page?.SetActive(true);
        if (gacha_image != null)
        {
            // The box stays hidden until the cloud has committed; on_gacha shows it.
            gacha_image.gameObject.SetActive(false);
            gacha_image.transform.localRotation = Rotation.identity;
        }
        open_result = 0;
        open_type = type;
        open_item = item;
        // The prizes are drawn once, before the commit, so a retried request never draws again.
        set_gacha_result();
        // ToArray copies the prizes, so clearing result_list later does not change the opening
        // that was sent.
        var opening = new GachaOpening(Guid.NewGuid().ToString("N"), DateTimeOffset.UtcNow.ToUnixTimeSeconds(), item,
            type == 10 ? "TEN" : "ONE", use_key, result_list.ToArray());
        // Must be set before the call: an immediate answer would otherwise not match pending and
        // be dropped.
        pending = opening;
        cloud_open(opening, result => on_opening_committed(opening, result));
    }

    private void on_opening_committed(GachaOpening opening, GachaOpeningResult result)
    {
        // Drops an answer that belongs to an earlier opening, comes a second time, or arrives
        // after this object was destroyed.
        if (!ReferenceEquals(pending, opening) || this == null) return;
        pending = null;
        var store = StoreManager.instance;
        if (result.answer != CloudManager.SUCCESS)
        {
            gacha_page?.SetActive(false);
            result_list.Clear();
            open_result = 0;
            // EXISTS here means too few keys, which is reported through the store and not as a
            // network error.
            if (result.answer == CloudManager.EXISTS) store?.on_non_have_key();
            else
            {
                store?.fail_gacha();
                // gacha_ing is static and does not depend on a store instance, so it is lowered
                // here when there is none to call.
                if (store == null) StoreManager.gacha_ing = false;
                NetworkManager.Network_Error();
            }
            return;
        }
        // The cloud's committed balance is the truth; nothing is added here.
        var data = DataManager.instance;
        if (data != null)
        {
            data.my_money = result.money;
            data.my_key = result.key;
            // Saved before the boxes are shown, so the balance does not depend on the player
            // watching to the end.
            data.save_property_data();
        }
        StartCoroutine(on_gacha());
    }

    public void set_gacha_result()
    {
        result_list.Clear();
        open_result = 0;
        string label = open_item switch
        {
            ITEM.GOLDEN_ELEPHANT => "golden_el_gacha result: ",
            ITEM.SLIVER_ELEPHANT => "sliver_el_gacha result: ",
            _ => "bronze_el_gacha result: ",
        };
        for (int i = 0; i < open_type; i++)
        {
            long prize = GachaPrizes.prize(open_item, draw());
            Debug.Log(label + prize);
            result_list.Add(prize);
            open_result = sum(open_result, prize);
        }
    }

    /// <summary>
    /// Adds without overflow by capping at long.MaxValue: with a = MaxValue - 5 and b = 10, a is
    /// above MaxValue - 10, so the cap is returned. b must not be negative, or the subtraction
    /// itself would overflow.
    /// </summary>
    private static long sum(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;

    public long get_golden_el_gacha_result() => GachaPrizes.prize(ITEM.GOLDEN_ELEPHANT, draw());
    public long get_sliver_el_gacha_result() => GachaPrizes.prize(ITEM.SLIVER_ELEPHANT, draw());
    public long get_bronze_el_gacha_result() => GachaPrizes.prize(ITEM.BRONZE_ELEPHANT, draw());

    private Sprite? box_sprite() => open_item switch
    {
        ITEM.GOLDEN_ELEPHANT => golden_el,
        ITEM.SLIVER_ELEPHANT => sliver_el,
        _ => bronze_el,
    };

    public IEnumerator on_gacha()
    {
        for (int i = 0; i < open_type && i < result_list.Count; i++)
        {
            var button = gacha_image?.GetComponent<Button>();
            if (gacha_image != null)
            {
                gacha_image.sprite = box_sprite();
                // A touch can stop the previous box in mid-swing, so the angle is reset for the
                // next.
                gacha_image.transform.localRotation = Rotation.identity;
                gacha_image.gameObject.SetActive(true);
            }
            on_touch = false;
            button?.onClick.AddListener(touch_box);
            moving = StartCoroutine(move_box());
            yield return new WaitUntil(() => on_touch);
            gacha_image?.gameObject.SetActive(false);
            // Removed after each box; otherwise ten boxes would stack ten listeners on the one
            // button.
            button?.onClick.RemoveAllListeners();
            if (moving != null) StopCoroutine(moving);
            moving = null;
            // The touch that opened the box must not also count as the confirm of its prize.
            on_touch = false;
            on_result(i);
            yield return new WaitUntil(() => on_touch);
        }
        gacha_page?.SetActive(false);
        if (open_type == 10) on_all_result();
        else StoreManager.instance?.complete_gacha();
    }

    public IEnumerator move_box()
    {
        while (true)
        {
            yield return move_image(0, 0.05f, 300);
            yield return move_image(1, 0.07f, 400);
            yield return move_image(0, 0.08f, 200);
            yield return move_image(1, 0.09f, 150);
            // The four swings need not cancel out, so the picture is set upright before the pause.
            if (gacha_image != null) gacha_image.transform.localRotation = Rotation.identity;
            yield return new WaitForSeconds(3f);
            if (on_touch) yield break;
        }
    }

    public IEnumerator move_image(byte rotate, float stop_time, float speed) => swing(gacha_image, rotate, stop_time, speed);

    /// <summary>One swing of a box picture on fixed steps: counter-clockwise for 0, clockwise for 1.</summary>
    public static IEnumerator swing(Image? image, byte rotate, float stop_time, float speed)
    {
        float t = 0;
        while (true)
        {
            yield return new WaitForFixedUpdate();
            float dt = Time.fixedDeltaTime;
            image?.transform.Rotate(0, 0, (rotate == 0 ? 1 : -1) * speed * dt);
            t += dt;
            // Checked after the turn, so the last step can overshoot stop_time: at a fixed step of
            // 0.02 s, a stop_time of 0.05 takes three steps, and a speed of 300 then turns the
            // picture 18 degrees.
            if (t > stop_time) yield break;
        }
    }

    public void touch_box() => on_touch = true;

    public void on_result(int i)
    {
        long prize = i < result_list.Count ? result_list[i] : 0;
        string money = MoneyManager.money_color_text(prize);
        if (result_text != null) result_text.text = money + "을\n획득하였습니다!";
        if (result_money_text != null) result_money_text.text = money;
        result_popup?.SetActive(true);
    }

    public void on_confirm_result()
    {
        result_popup?.SetActive(false);
        on_touch = true;
    }

    public void on_all_result()
    {
        // Stops at the shorter list, so spare slots keep their text and surplus prizes are not
        // shown.
        for (int i = 0; i < all_result_slot_list.Count && i < result_list.Count; i++)
            all_result_slot_list[i].set(MoneyManager.convert_money_to_string(result_list[i]));
        all_result_popup?.SetActive(true);
    }

    public void on_confirm_all_result()
    {
        all_result_popup?.SetActive(false);
        StoreManager.instance?.complete_gacha();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>One opening as the cloud commits it: drawn once, identified by its request id.</summary>
public sealed record GachaOpening(string request_id, long unix_seconds, ITEM box, string open_type, int use_key,
    IReadOnlyList<long> prizes)
{
    /// <summary>
    /// Capped at long.MaxValue in the same way as GachaManager.sum, and worked out anew on each
    /// read.
    /// </summary>
    public long open_result => prizes.Aggregate(0L, (a, b) => a > long.MaxValue - b ? long.MaxValue : a + b);

    /// <summary>The history document's id: the opening's time and request, so a replayed request lands on the same record.</summary>
    public string history_key => unix_seconds + "_" + request_id;
}

/// <summary>The cloud's answer to an opening: 1 with the committed balance, 2 too few keys, 3 failure.</summary>
public readonly record struct GachaOpeningResult(byte answer, long money, int key)
{
    /// <summary>
    /// on_opening_committed returns before it reads the balance of a failed answer, so these zeros
    /// do not reach the player's data.
    /// </summary>
    public static readonly GachaOpeningResult Failed = new(CloudManager.FAILURE, 0, 0);
}
