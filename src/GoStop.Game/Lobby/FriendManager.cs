/*
 * Carries friend requests from sending to answer, and opens the web page from which a friend can
 * be challenged. An outgoing request passes request_invite_friend, where invite blocks a second
 * one until initialize_invite. Incoming requests and answers to sent ones arrive through two cloud
 * listeners, which place popups from templates. The request popup calls accept_friend or
 * reject_friend with its own close method as callback, and ready stays false from there until the
 * cloud has answered. Listening starts when the two listen methods are called, and OnDestroy ends
 * it.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Online;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>
/// Friend requests for the whole run: the request from the online table, the two listeners that
/// raise the request and answer popups in every scene, the one guard over accepts and refusals,
/// and the four pages that explain a refused request.
/// </summary>
public class FriendManager : CSingletonMonobehaviour<FriendManager>
{
    public delegate void Callback(byte result);

    public const string InviteTemplatePath = "Prefab/InviteFriend";
    public const string ResultTemplatePath = "Prefab/InviteFriendResult";
    public const int Limit = CloudManager.FriendLimit;

    public Template? invte_friend_page;
    public Template? invite_friend_result_page;
    public GameObject? already_send_reqeust_page, already_friend_page, over_friend_page, other_over_friend_page;

    public bool invite;
    public string request_user_id = "";
    /// <summary>
    /// False while an accept or refusal waits for the cloud; a further one is dropped meanwhile,
    /// whichever popup it comes from. A path that ends an answer must set it back to true, or no
    /// request could be answered again.
    /// </summary>
    public bool ready = true;
    public string friend_key = "";
    public string friend_accountID = "";
    public Callback? friend_callback;

    private ListenerRegistration? invite_listener, inviting_listener;

    private static CloudManager? cloud => CloudManager.instance;
    /// <summary>
    /// Without a DataManager this is a fresh empty list, so the limit and membership checks then
    /// see no friends.
    /// </summary>
    private static List<string> friends => DataManager.instance?.my_friend_id_list ?? [];

    public override void Start()
    {
        invte_friend_page ??= Resources.Load<Template>(InviteTemplatePath);
        invite_friend_result_page ??= Resources.Load<Template>(ResultTemplatePath);
    }

    public override void OnDestroy()
    {
        // Looks at the field and not at friends_page, whose getter would create a page just to
        // close it.
        if (friend_page?.webView != null) friend_page.close();
        invite_listener?.Dispose();
        inviting_listener?.Dispose();
        invite_listener = inviting_listener = null;
        // Cleared only when it still points here, so destroying a duplicate leaves the live
        // instance in place.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>A new online table: one more request may be made.</summary>
    public void initialize_invite() => invite = false;

    public void request_invite_friend(string other_id)
    {
        if (invite) { already_send_reqeust(); return; }
        request_user_id = other_id;
        // The turn is used up before the checks, so an attempt that ends at already_friend or
        // over_friend also blocks the next one until initialize_invite.
        invite = true;
        if (friends.Contains(other_id)) { already_friend(); return; }
        // True from Limit friends upwards; with Limit - 1 there is still room for one more.
        if (friends.Count > Limit - 1)
        {
            CloudManager.AnalyticsLog("over_friend_limit");
            over_friend();
            return;
        }
        var c = cloud;
        if (c == null) { NetworkManager.Network_Error(); return; }
        c.check_friend_count(other_id, result =>
        {
            switch (result)
            {
                case CloudManager.SUCCESS: c.send_invite_friend_request(request_user_id); break;
                case CloudManager.EXISTS: other_over_friend(); break;
                default: NetworkManager.Network_Error(); break;
            }
        });
    }

    /// <summary>
    /// Accepts an incoming request in two cloud steps: a count check on the requester, then the
    /// accept itself, whose result reaches answered. The callback runs only from answered; the
    /// earlier exits leave the popup open, so the player can press again.
    /// </summary>
    public void accept_friend(string key, string accountID, Callback callback)
    {
        if (!ready) return;
        CloudManager.AnalyticsLog("accept_friend");
        if (friends.Count > Limit - 1)
        {
            CloudManager.AnalyticsLog("over_friend_limit");
            over_friend();
            return;
        }
        ready = false;
        keep(key, accountID, callback);
        var c = cloud;
        if (c == null) { ready = true; return; }
        c.check_friend_count(friend_key, result =>
        {
            switch (result)
            {
                case CloudManager.SUCCESS: c.accept_invite_friend(friend_key, friend_key, answered); break;
                case CloudManager.EXISTS: other_over_friend(); ready = true; break;
                default: ready = true; break;
            }
        });
    }

    /// <summary>
    /// Needs no friend count on either side, since a refusal adds no friend; otherwise it shares
    /// the guard and the answered path with accept_friend.
    /// </summary>
    public void reject_friend(string key, string accountID, Callback callback)
    {
        if (!ready) return;
        CloudManager.AnalyticsLog("reject_friend");
        ready = false;
        keep(key, accountID, callback);
        var c = cloud;
        if (c == null) { ready = true; return; }
        c.reject_invite_friend(friend_key, friend_key, answered);
    }

    private void keep(string key, string accountID, Callback callback)
    {
        friend_key = key;
        friend_accountID = accountID;
        friend_callback = callback;
    }

    // The answer batch names the request by its document id: the id written inside it is the
    // requester's own text and may name someone else.
    private void answered(byte result)
    {
        // Raised before the callback and before the EXISTS exit, so neither outcome leaves the
        // guard closed.
        ready = true;
        if (result == CloudManager.EXISTS)
        {
            // the limit, checked at the commit: the popup stays and may be answered again
            other_over_friend();
            return;
        }
        friend_callback?.Invoke(result);
    }

    public void listen_invite_friend()
    {
        // One registration is enough; a second would place each popup twice. When listen returned
        // null for lack of a store or account id, the field is still null and a later call tries
        // again.
        if (invite_listener != null) return;
        invite_listener = listen("invite_friend", (change, _) =>
        {
            // Additions and modifications both place a popup; a removal has no request left to
            // show.
            if (change.ChangeType == DocumentChangeType.Removed) return;
            var d = change.Document.Data;
            var popup = place(invte_friend_page)?.GetComponent<InviteFriendPopup>();
            popup?.set(change.Document.Id, text(d, "accountID"), text(d, "name"), Converter.PlayerRating(text(d, "rating")),
                Converter.Tier(text(d, "tier")), Converter.Old(text(d, "old")), Converter.Gender(text(d, "gender")),
                text(d, "topMapName"), text(d, "middleMapName"), text(d, "mapName"));
        });
    }

    public void listen_inviting_friend()
    {
        if (inviting_listener != null) return;
        inviting_listener = listen("inviting_friend", (change, first) =>
        {
            // An answer written while this app was away comes as an addition of the first delivery.
            bool counts = change.ChangeType == DocumentChangeType.Modified
                || (first && change.ChangeType == DocumentChangeType.Added);
            var d = change.Document.Data;
            // Removals and later additions fail counts. A document without a status carries no
            // answer to show, and one without a name could not say who answered.
            if (!counts || !d.ContainsKey("status") || !d.ContainsKey("name")) return;
            place(invite_friend_result_page)?.GetComponent<InviteFriendResult>()
                ?.on_result(text(d, "status") == CloudManager.FriendAccept, change.Document.Id, text(d, "name"));
        });
    }

    /// <summary>
    /// Opens a listener on one sub-collection of the player's own friends document and passes each
    /// change on with a flag telling whether it belongs to the first delivery. Returns null when
    /// there is no store or no account id.
    /// </summary>
    private ListenerRegistration? listen(string part, Action<DocumentChange, bool> each)
    {
        string? me = DataManager.instance?.accountID;
        var store = cloud?.document_store;
        if (store == null || string.IsNullOrEmpty(me)) return null;
        bool first = true;
        return store.Collection(CloudManager.FriendsCollection).Document(me).Collection(part).Listen(snapshot =>
        {
            foreach (var change in snapshot.DocumentChanges)
            {
                // Caught per change, so one malformed document does not keep the rest of the
                // delivery from being handled.
                try { each(change, first); }
                catch (Exception e) { Debug.LogError(part + " listener error: " + e.Message); }
            }
            // Lowered after the loop, so the whole first delivery carries the flag and not just
            // its first change.
            first = false;
        }, e => Debug.LogError(part + " listener error: " + e.Message));
    }

    private static string text(IReadOnlyDictionary<string, object?> d, string field) =>
        d.TryGetValue(field, out var v) && v != null ? v.ToString() ?? "" : "";

    /// <summary>
    /// Puts a copy of the template under the Canvas child, or under this object when there is none,
    /// and stretches it to the screen size. A missing template gives null, which the callers pass
    /// over with a null check and show no popup.
    /// </summary>
    private GameObject? place(Template? template)
    {
        if (template == null) return null;
        var parent = transform.Find("Canvas") ?? transform;
        var popup = EngineObject.Instantiate(template, parent);
        popup.transform.localScale = Vector3.one;
        popup.transform.localPosition = Vector3.zero;
        if (popup.GetComponent<RectTransform>() is { } rect) rect.sizeDelta = new Vector2(Screen.width, Screen.height);
        return popup;
    }

    // ---- the friends page ----

    public const string FriendsPath = "vespry/zqFriends.html";
    private WebPage? friend_page;
    public IWebView? webView => friend_page?.webView;

    private WebPage friends_page => friend_page ??= new WebPage("FriendWebView", "check_friendBoard")
    {
        // a failed probe admits offers again at once; presence returns at the popup's confirm
        on_failure = () => MatchingManager.not_match_mode = false,
        on_other_message = challenge,
    };

    public static string? friends_url(DataManager d) => WebPage.address(FriendsPath,
        ("?AccountID=", d.accountID ?? ""), ("&Name=", d.my_name ?? ""), ("&Rating=", d.my_rating.ToString()),
        ("&mapName=", d.my_map_name ?? ""), ("&middleMapName=", d.my_middle_map_name ?? ""), ("&topMapName=", d.my_top_map_name ?? ""),
        ("&Tier=", d.my_tier.ToString()), ("&Old=", d.my_old.ToString()), ("&Gender=", d.my_gender.ToString()));

    public void on_friend_page()
    {
        var d = DataManager.instance;
        friends_page.open(this, d == null ? null : friends_url(d));
    }

    public void close_friend_page() => friends_page.close();

    /// <summary>
    /// Handles a message that carries the friend_game/ marker: "friend_game/abc" leaves the id abc.
    /// Returns true only when the id was a friend's and the challenge was passed on.
    /// </summary>
    private bool challenge(string m)
    {
        if (!m.Contains("friend_game/")) return false;
        string id = m.Replace("friend_game/", "");
        // only the player's own friends can be challenged, whatever the page sends
        if (!friends.Contains(id))
        {
            Debug.LogWarning("friend_game: not a friend, ignored");
            return false;
        }
        close_friend_page();
        if (MatchingManager.instance is { } matching) matching.friend_accountID = id;
        HomeManager.instance?.FriendGame();
        return true;
    }

    public void already_send_reqeust() => already_send_reqeust_page?.SetActive(true);
    public void already_friend() => already_friend_page?.SetActive(true);
    public void over_friend() => over_friend_page?.SetActive(true);
    public void other_over_friend() => other_over_friend_page?.SetActive(true);
    public void close_already_send_reqeust() => already_send_reqeust_page?.SetActive(false);
    public void close_already_friend() => already_friend_page?.SetActive(false);
    public void close_over_friend() => over_friend_page?.SetActive(false);
    public void close_other_over_friend() => other_over_friend_page?.SetActive(false);
}

/// <summary>One incoming request: the requester's card and the accept and refuse controls.</summary>
public class InviteFriendPopup : MonoBehaviour
{
    /// <summary>
    /// key is the request document's id and goes back to the manager with the answer; f_accountID
    /// is the text written inside that document.
    /// </summary>
    public string key = "", f_accountID = "", f_name = "";
    public PLAYER_RATING f_rating;
    public TIER f_tier;
    public OLD f_old;
    public GENDER f_gender;
    public string f_top_map_name = "", f_middle_map_name = "", f_map_name = "";
    public Text? main_text, rating_text, tier_text, old_text, gender_text, map_text;
    public Image? tier_image, gender_image;

    private void SetUI()
    {
        main_text = transform.Find("MainText")?.GetComponent<Text>();
        rating_text = transform.Find("MainText/RatingValueText")?.GetComponent<Text>();
        tier_text = transform.Find("MainText/TierValueText")?.GetComponent<Text>();
        tier_image = transform.Find("MainText/TierImage")?.GetComponent<Image>();
        old_text = transform.Find("MainText/OldValueText")?.GetComponent<Text>();
        gender_text = transform.Find("MainText/GenderValueText")?.GetComponent<Text>();
        gender_image = transform.Find("MainText/GenderImage")?.GetComponent<Image>();
        map_text = transform.Find("MainText/MapValueText")?.GetComponent<Text>();
    }

    public void set(string key, string account_id, string name, PLAYER_RATING rating, TIER tier, OLD old, GENDER gender,
        string top_map_name, string middle_map_name, string map_name)
    {
        // The labels must be looked up before they are filled; a child that is missing stays null
        // and is skipped below.
        SetUI();
        this.key = key;
        f_accountID = account_id;
        f_name = name;
        f_rating = rating;
        f_tier = tier;
        f_old = old;
        f_gender = gender;
        f_top_map_name = top_map_name;
        f_middle_map_name = middle_map_name;
        f_map_name = map_name;
        // another player's name: shown as it is, never read as colour markup
        if (main_text != null) { main_text.supportRichText = false; main_text.text = "'" + name + "'님에게\n친구신청을 받았습니다"; }
        if (rating_text != null) rating_text.text = Converter.PlayerRatingToString(rating);
        if (tier_text != null) tier_text.text = Converter.TierToString(tier);
        if (tier_image != null) tier_image.sprite = TierManager.instance?.get_tier_sprite(tier);
        if (old_text != null) old_text.text = Converter.OldToString(old);
        if (gender_text != null) gender_text.text = Converter.GenderToString(gender);
        if (gender_image != null) gender_image.sprite = GenderManager.instance?.get_gender_sprite(gender);
        if (map_text != null) { map_text.supportRichText = false; map_text.text = top_map_name + " " + middle_map_name + " " + map_name; }
    }

    public void accept_friend() => FriendManager.instance?.accept_friend(key, f_accountID, close_invite_friend);
    public void reject_friend() => FriendManager.instance?.reject_friend(key, f_accountID, close_invite_friend);

    /// <summary>
    /// Receives the final result from FriendManager.answered, which holds back EXISTS. SUCCESS
    /// removes the popup; a failure keeps it, so the player can press again.
    /// </summary>
    public void close_invite_friend(byte result)
    {
        if (result == CloudManager.SUCCESS) Destroy(gameObject);
        else NetworkManager.Network_Error();
    }
}

/// <summary>One answer to the user's own request, until its confirm deletes the answer document.</summary>
public class InviteFriendResult : MonoBehaviour
{
    /// <summary>
    /// True while a delete is under way, so a second press of the button sends nothing.
    /// </summary>
    public bool on;
    /// <summary>
    /// key names the answer document to delete; id holds the other player's name as shown in the
    /// text.
    /// </summary>
    public string key = "", id = "";
    public Text? result_text;

    public void on_result(bool result, string key, string id)
    {
        result_text = transform.Find("background/Text")?.GetComponent<Text>();
        transform.Find("background/Button")?.GetComponent<Button>()?.onClick.AddListener(confirm);
        this.key = key;
        this.id = id;
        if (result_text != null)
        {
            result_text.supportRichText = false;
            result_text.text = string.Format("'{0}'님께서 친구 신청을 {1}하셨습니다", id, result ? "수락" : "거절");
        }
    }

    public void confirm()
    {
        if (on) return;
        on = true;
        var c = CloudManager.instance;
        if (c == null) { on = false; NetworkManager.Network_Error(); return; }
        c.delete_inviting_friend(key, delete_inviting_friend_result);
    }

    public void delete_inviting_friend_result(byte result)
    {
        if (result == CloudManager.SUCCESS) { Destroy(gameObject); return; }
        // Released after a failure so that the player can confirm again; on success the popup is
        // destroyed and the flag no longer matters.
        on = false;
        NetworkManager.Network_Error();
    }
}
