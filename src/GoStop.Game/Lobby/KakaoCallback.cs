using GoStop.Engine;

namespace GoStop.Lobby;

/// <summary>
/// The object the social plug-in answers through. It may be called from any thread: the answer
/// runs on the main loop, and only the first answer of the call counts.
/// </summary>
public sealed class KakaoCallback
{
    public const string InterfaceName = "com.Tavrick.Quorsel.Kakao_Callback";

    private readonly Action<bool>? on_login;
    private readonly Action<long>? on_user_id;
    private int answered;

    public string interface_name => InterfaceName;

    public KakaoCallback(Action<bool>? on_login = null, Action<long>? on_user_id = null)
    {
        this.on_login = on_login;
        this.on_user_id = on_user_id;
    }

    public void Kakao_Login(bool on)
    {
        if (first()) EngineLoop.Post(() => on_login?.Invoke(on));
    }

    public void Get_UserID(long id)
    {
        if (first()) EngineLoop.Post(() => on_user_id?.Invoke(id));
    }

    private bool first()
    {
        if (Interlocked.Exchange(ref answered, 1) == 0) return true;
        Debug.LogWarning("KakaoCallback: a second answer to one call was ignored");
        return false;
    }
}
