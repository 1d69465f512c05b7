using GoStop.Cloud;
using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;
using W = GoStop.Backend.Wire;

namespace GoStop.Online;

// Every game of a match is reported to the server, which settles it once for both players; the
// table takes the answered balance. A desertion is reported by the player who stayed.
public partial class MultiGameUI
{
    /// <summary>Sends a report (match, game, desertion, figures, answer); null = the cloud's settlement. Tests swap it.</summary>
    public static Action<string, int, bool, IReadOnlyList<int>, Action<W.SettleGameReply?>>? settle_seam;

    /// <summary>Results seen in this match: the number of the game a report names.</summary>
    public int games_reported { get; private set; }

    /// <summary>The server's answer to the last report (null until one arrives).</summary>
    public W.SettleGameReply? last_settled { get; private set; }

    /// <summary>The figures of a result in message order, as the server reads them.</summary>
    public static int[] result_figures(in GameResultInfo g) =>
    [
        g.winner, g.winner_score, g.winner_go_count, g.winner_ppuk_count, g.winner_shaking_count, g.winner_kwang_count,
        g.winner_pee_count, g.winner_yeol_count, g.winner_tee_count, g.loser_go_count, g.loser_kwang_count, g.loser_pee_count,
        g.loser_yeol_count, g.loser_tee_count, g.nagari_value, g.winner_start_ppuk, g.loser_start_ppuk,
    ];

    /// <summary>What this table has seen of the running game, for a desertion win: mine first, then the leaver's piles.</summary>
    public int[] desertion_figures()
    {
        var mine = player_card_manager[player_me_index];
        var other = player_card_manager[player_me_index == 0 ? 1 : 0];
        return
        [
            game_info.get_my_score(), game_info.get_my_go_count(), game_info.get_nagari(), game_info.get_my_shaking(),
            mine.get_card_count(PAE_TYPE.KWANG), mine.get_card_count(PAE_TYPE.YEOL), mine.get_card_count(PAE_TYPE.TEE),
            mine.get_card_count(PAE_TYPE.PEE),
            other.get_card_count(PAE_TYPE.KWANG), other.get_card_count(PAE_TYPE.YEOL), other.get_card_count(PAE_TYPE.TEE),
            other.get_card_count(PAE_TYPE.PEE),
        ];
    }

    private void report_result(in GameResultInfo g)
    {
        games_reported++;
        report(games_reported, false, result_figures(g), null);
    }

    /// <summary>Reports the desertion of the running game (the next game number); answers 1 settled, 3 not.</summary>
    public void report_desertion(CloudManager.Callback? answer = null) =>
        report(games_reported + 1, true, desertion_figures(), r => answer?.Invoke(r != null ? CloudManager.SUCCESS : CloudManager.FAILURE));

    private void report(int game, bool desertion, int[] figures, Action<W.SettleGameReply?>? answer)
    {
        string match = TableServices.game_data.match_key;
        if (match.Length == 0)
        {
            Debug.LogError("settlement: no match key, the game is not reported");
            answer?.Invoke(null);
            return;
        }
        Action<W.SettleGameReply?> done = r =>
        {
            if (r != null)
            {
                last_settled = r;
                if (r.Repeated && !r.Figures.SequenceEqual(figures))
                    Debug.LogError($"settlement: game {game} stands as first reported ({string.Join(",", r.Figures)}), not ({string.Join(",", figures)})");
            }
            answer?.Invoke(r);
        };
        if (settle_seam != null) settle_seam(match, game, desertion, figures, done);
        else if (CloudManager.instance is { } cloud) cloud.settle_game(match, game, desertion, figures, done);
        else done(null);
    }
}
