namespace GoStop.Lobby;

/// <summary>
/// The steps of sign-in that other pages own, reached through hooks their managers set: the
/// start scene's support chat, matchmaking's presence listener, the two friend-invitation
/// listeners, and the account page's hand-back after a change. Unset hooks are skipped.
/// </summary>
public static class LoginSteps
{
    /// <summary>Starts the start scene's support chat (no saved account).</summary>
    public static Action? start_support_chat;

    /// <summary>Starts the presence listener that carries match offers.</summary>
    public static Action? matching_initialize;

    public static Action? listen_invite_friend;
    public static Action? listen_inviting_friend;

    /// <summary>A set-up page finished a change opened by the account page (mode 1).</summary>
    public static Action? success_change;

    /// <summary>Where a set-up page hands back: mode 0 to sign-in routing, mode 1 to the account page.</summary>
    public static void hand_back(byte mode)
    {
        if (mode == 1) success_change?.Invoke();
        else LoginManager.instance?.check_user_set_data();
    }
}
