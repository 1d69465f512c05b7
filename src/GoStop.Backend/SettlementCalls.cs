/*
 * Sends a settlement request through the network connection found beneath any delegating wrappers,
 * and returns a task that the reply or error callback completes.
 */
using W = GoStop.Backend.Wire;

namespace GoStop.Backend;

/// <summary>The server's game settlement as a client call; only a server connection has it.</summary>
public static class SettlementCalls
{
    public static CloudTask<W.SettleGameReply> SettleGame(this BackendClient client, W.SettleGameRequest request)
    {
        var task = new CloudTask<W.SettleGameReply>(client.Dispatcher);
        var who = client.Auth.Context;
        var connection = client.Connection;
        while (connection is DelegatingConnection d) connection = d.Inner;
        // Without a network connection the task fails as Unavailable and nothing is thrown here,
        // so the caller learns of it through the task.
        if (connection is NetworkConnection net)
            task.Guard(() => net.SettleGame(who, request, r => task.TrySucceed(r), e => task.TryFail(e)));
        else
            task.TryFail(new BackendException(BackendErrorCode.Unavailable, "games are settled by the server"));
        return task;
    }
}
