using System.Collections;
using GoStop.Backend;
using GoStop.Engine;
using W = GoStop.Backend.Wire;

namespace GoStop.Cloud;

// Online games are settled once, on the server: each table reports every game and takes the
// balance the server answers, never a sum of its own.
public partial class CloudManager
{
    /// <summary>Tries of one report before it is given up (the other player's report settles it too).</summary>
    public const int SettleAttempts = 5;

    /// <summary>Real seconds between tries of a failed report.</summary>
    public static float settle_retry_seconds = 2f;

    /// <summary>
    /// Reports a finished game (17 result figures) or a desertion (12 figures). The answer, on the main
    /// loop, is the server's record or null when it refused or could not be reached. A refusal because
    /// another record stands is final (logged) and answers that record, asked for with no figures; a
    /// failure of the network is tried again.
    /// </summary>
    public void settle_game(string match, int game, bool desertion, IReadOnlyList<int> figures, Action<W.SettleGameReply?>? answer = null)
    {
        var request = new W.SettleGameRequest { Match = match, Game = game, Desertion = desertion };
        request.Figures.AddRange(figures);
        settle_try(request, 1, answer);
    }

    private void settle_try(W.SettleGameRequest request, int attempt, Action<W.SettleGameReply?>? answer)
    {
        if (backend is not { } client)
        {
            Debug.LogError("settle_game: no backend");
            answer?.Invoke(null);
            return;
        }
        client.SettleGame(request).ContinueWith(t =>
        {
            if (t.IsSucceeded)
            {
                var r = t.Result;
                // the counter first: the upload that follows (balance and the game's statistics) must not be stale
                save_profile_seq(r.ProfileSeq);
                if (dataManager is { } d)
                {
                    d.my_money = r.Balance;
                    d.save_property_data();
                }
                answer?.Invoke(r);
                return;
            }
            var code = (t.Exception as BackendException)?.Code ?? BackendErrorCode.Unknown;
            bool final = code is BackendErrorCode.AlreadyExists or BackendErrorCode.PermissionDenied or BackendErrorCode.NotFound
                or BackendErrorCode.InvalidArgument or BackendErrorCode.Unauthenticated;
            if (final || attempt >= SettleAttempts)
            {
                Debug.LogError($"settle_game: game {request.Game} not settled by this report ({code}): {t.Exception?.Message}");
                // Another report stands: ask for it, so the table shows the record both players have.
                if (code == BackendErrorCode.AlreadyExists && request.Figures.Count > 0)
                    settle_try(new W.SettleGameRequest { Match = request.Match, Game = request.Game, Desertion = request.Desertion }, SettleAttempts, answer);
                else answer?.Invoke(null);
                return;
            }
            StartCoroutine(settle_later(request, attempt + 1, answer));
        });
    }

    private IEnumerator settle_later(W.SettleGameRequest request, int attempt, Action<W.SettleGameReply?>? answer)
    {
        if (settle_retry_seconds > 0) yield return new WaitForSecondsRealtime(settle_retry_seconds);
        settle_try(request, attempt, answer);
    }
}
