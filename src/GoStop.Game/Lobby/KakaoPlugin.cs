namespace GoStop.Lobby;

/// <summary>
/// The social log-in plug-in, called by method name: "Global" (no arguments, once at start),
/// "Login" and "UserID" (each with a new <see cref="KakaoCallback"/>). It answers each call once,
/// through the callback; the callback hands the answer to the main loop.
/// </summary>
public interface IKakaoPlugin
{
    public const string ClassName = "com.Tavrick.Quorsel.Kakao_Plugin";

    /// <summary>False when no provider is set up: the start scene hides the social button.</summary>
    bool configured { get; }

    void Call(string method, params object[] args);
}

/// <summary>The plug-in of a device with no social log-in: every log-in fails.</summary>
public sealed class UnconfiguredKakaoPlugin : IKakaoPlugin
{
    public bool configured => false;

    public void Call(string method, params object[] args)
    {
        if (method == "Login" && args is [KakaoCallback cb, ..]) cb.Kakao_Login(false);
    }
}
