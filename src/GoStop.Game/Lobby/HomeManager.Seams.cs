using GoStop.Cloud;
using GoStop.Engine;

namespace GoStop.Lobby;

// What the lobby calls outside itself. Pages and services built elsewhere set these; a page seam
// left null keeps its lobby button visible but inactive. Tests set their own and call reset_seams.
public partial class HomeManager
{
    /// <summary>Random matchmaking (bonus cards, money per point); the random button is off while null.</summary>
    public static Action<int, long>? matching_start;

    /// <summary>Friend matchmaking (bonus cards, money per point) to the friend the friends page chose.</summary>
    public static Action<int, long>? friend_matching_start;

    /// <summary>The lobby's page buttons.</summary>
    public static Action? open_friend_page, open_replay_board, open_shop, open_events, open_ranking_page, open_service_center;

    /// <summary>The day's attendance rewards.</summary>
    public static Action send_dailey_tier_event = default_send_dailey_tier_event;
    public static Action send_dailey_vip_event = default_send_dailey_vip_event;
    public static Action send_dailey_vvip_event = default_send_dailey_vvip_event;

    /// <summary>The play-limit check; it runs its argument on the main loop once the read has answered or failed.</summary>
    public static Action<Action> check_limit_use_time = default_check_limit_use_time;

    /// <summary>Pays a pending desertion fine, then opens the fine page through <see cref="on_fine_penalty"/>.</summary>
    public static Action check_my_out_penalty = default_check_my_out_penalty;

    /// <summary>The local end of the play limit.</summary>
    public static Func<DateTime> limit_time = default_limit_time;

    /// <summary>Ends the app.</summary>
    public static Action app_quit = Application.Quit;

    private static void default_send_dailey_tier_event() => CloudManager.instance?.send_dailey_tier_event();

    private static void default_send_dailey_vip_event() => CloudManager.instance?.send_dailey_vip_event();

    private static void default_send_dailey_vvip_event() => CloudManager.instance?.send_dailey_vvip_event();

    // Without a cloud manager there is nothing to wait for: the entries open at once.
    private static void default_check_limit_use_time(Action answered)
    {
        if (CloudManager.instance is { } cloud) cloud.check_limit_use_time(answered);
        else answered();
    }

    private static void default_check_my_out_penalty()
    {
        CloudManager.fine_penalty_page = (count, fine) => instance?.on_fine_penalty(count, fine);
        CloudManager.instance?.check_my_out_penalty();
    }

    // Without a cloud answer the limit never ends by itself.
    private static DateTime default_limit_time() => CloudManager.instance?.limit_time ?? DateTime.MaxValue;

    public static void reset_seams()
    {
        matching_start = null;
        friend_matching_start = null;
        open_friend_page = open_replay_board = open_shop = open_events = open_ranking_page = open_service_center = null;
        send_dailey_tier_event = default_send_dailey_tier_event;
        send_dailey_vip_event = default_send_dailey_vip_event;
        send_dailey_vvip_event = default_send_dailey_vvip_event;
        check_limit_use_time = default_check_limit_use_time;
        check_my_out_penalty = default_check_my_out_penalty;
        limit_time = default_limit_time;
        app_quit = Application.Quit;
    }
}
