using System.Globalization;
using GoStop.Backend;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Replay;
using GoStop.Table;

namespace GoStop.Cloud;

/// <summary>
/// Presence and the matchmaking handshake: the user's own `OnlineUser` document, the status merges
/// into the other phone's document, the random-match request for the pairing service, and the
/// online room's reset before an offer. Every write is fire and forget.
/// </summary>
public partial class CloudManager
{
    public const string OnlineUserCollection = "OnlineUser";
    public const string MatchingRoomCollection = "MatchingRoom";
    public const string MultiRoomCollection = "MultiRoom";

    /// <summary>The app's version text, written into the presence document.</summary>
    public static string app_version = "1.0.0";

    /// <summary>
    /// The matchmaking controller's score term; the controller sets it to its own
    /// `matching_score`. Until then every presence starts from the controller's initial 200.
    /// </summary>
    public static Func<float> matching_score = () => 200f;

    /// <summary>Points the seams of the table, the popups and the record store at this manager.</summary>
    private static void wire_cloud_services()
    {
        wire_ovrelle();
        TableServices.cloud_online = () => instance?.online();
        TableServices.cloud_offline = () => instance?.offline();
        NetworkManager.mark_online = () => instance?.online();
    }

    private static void reset_service_seams()
    {
        matching_score = () => 200f;
        on_alarm_image = null;
        set_question_chatting_page = null;
        ovrelle_rows = () => OvrelleManager.instance?.ovrelle_play_data_list;
    }

    private DocumentReference? presence_of(string account_id) =>
        document_store?.Collection(OnlineUserCollection).Document(account_id);

    /// <summary>
    /// The presence score: the controller's term, the stake range and the losing share, added in
    /// single precision in that order.
    /// </summary>
    public float presence_score()
    {
        var data = dataManager ?? DataManager.instance;
        float win_percent = data?.get_multi_win_percent() ?? 0f;
        float range = TableServices.player_set_data.get_multi_range_money();
        float score = matching_score() + range;
        score += 100f - win_percent;
        return score;
    }

    // The last presence write was `online` (not `offline`): the user is idle on the list.
    internal bool presence_idle { get; private set; }
    private int stream_opens;

    /// <summary>
    /// A server drops the presence of a client whose stream has been gone a while: when the stream
    /// opens again and the user was idle, the presence is written again (unless it is still there).
    /// </summary>
    private void watch_presence_stream()
    {
        if (backend?.Connection is not NetworkConnection net) return;
        int opens = net.StreamOpens;
        if (opens == stream_opens) return;
        bool reopened = stream_opens > 0;
        stream_opens = opens;
        string? id = current_data?.accountID;
        if (!reopened || !presence_idle || string.IsNullOrEmpty(id) || presence_of(id) is not { } doc) return;
        doc.Get().ContinueWith(t =>
        {
            if (t.IsSucceeded && !t.Result.Exists && presence_idle) online();
        });
    }

    /// <summary>Replaces the user's presence with an idle one (status "0"); a pending offer is replaced too.</summary>
    public void online()
    {
        var data = dataManager ?? DataManager.instance;
        string? id = data?.accountID;
        if (string.IsNullOrEmpty(id) || data == null) return;
        var doc = presence_of(id);
        if (doc == null) return;
        presence_idle = true;
        forget(doc.Set(new Dictionary<string, object?>
        {
            ["version"] = app_version,
            ["acountID"] = id,
            ["score"] = presence_score(),
            ["name"] = data.my_name ?? "",
            ["tier"] = (int)data.my_tier,
            ["time"] = TimeStamp.GetUnixTimeStamp(),
            ["status"] = "0",
        }));
    }

    /// <summary>The matchmaking controller's way back to idle: the same as <see cref="online"/>.</summary>
    public void initialize_my_multi_data() => online();

    /// <summary>Takes the user off the presence list.</summary>
    public void offline()
    {
        string? id = (dataManager ?? DataManager.instance)?.accountID;
        if (string.IsNullOrEmpty(id)) return;
        presence_idle = false;
        var doc = presence_of(id);
        if (doc != null) forget(doc.Delete());
    }

    /// <summary>
    /// Before an offer: off the presence list, and the online room names no match until the host of
    /// the next one names it (each match's messages have their own logs, so nothing else is reset).
    /// </summary>
    public void ready_to_matching(string room)
    {
        offline();
        if (document_store == null) return;
        forget(document_store.Collection(MultiRoomCollection).Document(room).Set(new Dictionary<string, object?>()));
    }

    /// <summary>Replaces the user's random-match request for the pairing service.</summary>
    public void create_matching_room(string key, int bonus_card, long per_point_money)
    {
        var data = dataManager ?? DataManager.instance;
        string? id = data?.accountID;
        if (data == null || string.IsNullOrEmpty(id) || document_store == null) return;
        forget(document_store.Collection(MatchingRoomCollection).Document(id).Set(new Dictionary<string, object?>
        {
            ["key"] = key,
            ["roomID"] = id,
            ["accountID"] = id,
            ["name"] = data.my_name ?? "",
            ["rating"] = data.my_rating.ToString(),
            ["map"] = map_text(data),
            ["tier"] = data.my_tier.ToString(),
            ["old"] = data.my_old.ToString(),
            ["gender"] = data.my_gender.ToString(),
            ["money"] = data.my_money,
            ["bonus_card"] = bonus_card,
            ["per_point_money"] = per_point_money,
            ["target"] = (int)data.my_tier,
        }));
    }

    /// <summary>A friend offer (case 1, type 2) into the friend's presence; the room is the user's own.</summary>
    public void friend_multi_game(string key, string friend_id, int bonus_card, long per_point_money)
    {
        var data = dataManager ?? DataManager.instance;
        if (data == null) return;
        string me = data.accountID ?? "";
        var fields = new List<string> { "1", key, "2", me, num(bonus_card), num(per_point_money) };
        fields.AddRange(profile_fields(data));
        write_status(friend_id, fields);
    }

    /// <summary>The invited user's acceptance (case 2) into the offerer's presence.</summary>
    public void accept_multi_game(string key, string offerer_id)
    {
        var data = dataManager ?? DataManager.instance;
        if (data == null) return;
        var fields = new List<string> { "2", key };
        fields.AddRange(profile_fields(data));
        write_status(offerer_id, fields);
    }

    /// <summary>A refusal (case 3) into the other's presence.</summary>
    public void reject_multi_game(string key, string other_id) => write_status(other_id, ["3", key]);

    /// <summary>A withdrawal (case 99) into the other's presence.</summary>
    public void cancled_multi_game(string key, string other_id) => write_status(other_id, ["99", key]);

    /// <summary>The go signal: the integer 6 merged into that presence.</summary>
    public void move_scene_to_game_room(string account_id)
    {
        var doc = presence_of(account_id);
        if (doc == null) return;
        forget(doc.Set(new Dictionary<string, object?> { ["status"] = 6 }, merge: true));
    }

    /// <summary>
    /// The status text of <paramref name="fields"/> joined by "/", or null when a field holds "/"
    /// (the receiver would read shifted fields).
    /// </summary>
    public static string? status_text(IReadOnlyList<string> fields)
    {
        foreach (var f in fields)
            if (f.Contains('/'))
            {
                Debug.LogError("status refused: a field holds \"/\"");
                return null;
            }
        return string.Join("/", fields);
    }

    private void write_status(string receiver, List<string> fields)
    {
        var text = status_text(fields);
        if (text == null) return;
        var doc = presence_of(receiver);
        if (doc == null) return;
        forget(doc.Set(new Dictionary<string, object?> { ["status"] = text }, merge: true));
    }

    /// <summary>Sender's account id, name, rating, map, tier, age band, gender, money: the tail of cases 1 and 2.</summary>
    private static List<string> profile_fields(DataManager data) =>
    [
        data.accountID ?? "", data.my_name ?? "", data.my_rating.ToString(), map_text(data),
        data.my_tier.ToString(), data.my_old.ToString(), data.my_gender.ToString(), num(data.my_money),
    ];

    /// <summary>Province name, a blank and the neighbourhood name.</summary>
    public static string map_text(DataManager data) => (data.my_top_map_name ?? "") + " " + (data.my_map_name ?? "");

    private static string num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
