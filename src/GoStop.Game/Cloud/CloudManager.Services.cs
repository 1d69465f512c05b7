using GoStop.Backend;
using GoStop.Engine;

namespace GoStop.Cloud;

/// <summary>Analytics event names sent by the game.</summary>
public static class AnalyticsEvent
{
    public const string first_login = "first_login";
    public const string account_login = "account_login";
    public const string create_account = "create_account";
    public const string kakao_login = "kakao_login";
    public const string kakao_login_successed = "kakao_login_successed";
    public const string kakao_login_failed = "kakao_login_failed";
    public const string accept_friend = "accept_friend";
    public const string reject_friend = "reject_friend";
    public const string over_friend_limit = "over_friend_limit";
    public const string on_gacha = "on_gacha";

    /// <summary>The parameter of "on_gacha": the opened box's item name.</summary>
    public const string on_gacha_param = "itme";
}

public partial class CloudManager
{
    /// <summary>Sends the analytics event <paramref name="msg"/> with no parameter.</summary>
    public static void AnalyticsLog(string msg)
    {
        if (instance?.backend is { } b && !b.Analytics.LogEvent(msg)) Debug.LogWarning("AnalyticsLog refused " + msg);
    }

    /// <summary>Sends the event <paramref name="msg"/> with one text parameter.</summary>
    public static void AnalyticsLog(string msg, string param, string param_val)
    {
        if (instance?.backend is { } b && !b.Analytics.LogEvent(msg, param, param_val)) Debug.LogWarning("AnalyticsLog refused " + msg);
    }

    /// <summary>Registers the push-message handlers; the end of each log-in calls it, they register once.</summary>
    public void get_notice_token()
    {
        if (backend == null || push_registered) return;
        push_registered = true;
        backend.Push.TokenReceived += OnTokenReceived;
        backend.Push.MessageReceived += OnMessageReceived;
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        Debug.Log("From: " + e.Message.From);
        Debug.Log("Message ID: " + e.Message.MessageId);
    }

    /// <summary>Keeps the token in the play file and with the user document (fire and forget).</summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs e)
    {
        dataManager?.save_my_notice_token_data(e.Token);
        var doc = my_user_document();
        if (doc == null) return;
        forget(doc.Set(new Dictionary<string, object?> { ["NoticeToken"] = e.Token }, merge: true));
    }
}
