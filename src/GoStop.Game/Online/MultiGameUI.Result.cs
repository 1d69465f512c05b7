using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;
using W = GoStop.Backend.Wire;

namespace GoStop.Online;

// A finished game is settled on this table for its own player (counters, statistics, record, profile
// cards, the popup) and reported to the server, which moves the money once for both players; the
// table takes the answered balance. A desertion is settled and reported by the player who stayed.
public partial class MultiGameUI
{
    /// <summary>Sends a report (match, game, desertion, figures, answer); null = the cloud's settlement. Tests swap it.</summary>
    public static Action<string, int, bool, IReadOnlyList<int>, Action<W.SettleGameReply?>>? settle_seam;

    /// <summary>The kind of the match as it was fixed at go; later offers may rewrite the shared play mode.</summary>
    public PLAY_MODE match_kind { get; private set; } = PLAY_MODE.PVP;

    /// <summary>Results seen in this match: the number of the game a report names.</summary>
    public int games_reported { get; private set; }

    /// <summary>The server's answer to the last report (null until one arrives).</summary>
    public W.SettleGameReply? last_settled { get; private set; }

    /// <summary>The last game as this table settled it (null after a nagari).</summary>
    public GameSettlement? last_settlement { get; private set; }

    /// <summary>The figures of the last game as this table settled and showed them.</summary>
    public SettlementInput last_input { get; private set; }

    private BookingKind booking_kind => match_kind == PLAY_MODE.FRIEND ? BookingKind.Friend : BookingKind.Random;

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

    /// <summary>The popup's outcome of a settled game for the local seat: 1 won, 0 lost, 255 drawn.</summary>
    public byte outcome_of(in SettlementInput input) =>
        input.is_nagari ? (byte)255 : input.winner == player_me_index ? (byte)1 : (byte)0;

    private static GameSettlement? settle(in SettlementInput input) => input.is_nagari
        ? null
        : GameSettlement.Compute(input, TableServices.player_set_data.per_point_money, TableServices.game_data.max_money);

    /// <summary>A finished game: settled and booked by the match's kind, shown at once, then reported.</summary>
    public void game_over(in GameResultInfo g)
    {
        if (play != null) play.game_playing = false;
        if (g.is_nagari) game_info.set_nagari();
        else game_info.reset_nagari();
        var input = Replay.ReplayUI.input_of(g);
        var s = settle(input);
        GameBooking.Book(booking_kind, g.winner == player_me_index, s, play);
        last_input = input;
        last_settlement = s;
        player.on_game_result(this, g);
        GameBooking.after_game();
        games_reported++;
        report(games_reported, false, result_figures(g), null);
    }

    /// <summary>
    /// The other player left mid-game: the game is won from what this table has seen, doubled and never
    /// capped, booked in either kind of match and shown; the popup then leaves by itself. Returns the fine.
    /// </summary>
    public long other_out_win()
    {
        if (play != null) play.game_playing = false;
        var seen = SettlementInput.FromDesertion(desertion_figures());
        var s = GameSettlement.Desertion(seen, TableServices.player_set_data.per_point_money);
        GameBooking.Book(BookingKind.Desertion, true, s, play);
        last_input = seen;
        last_settlement = s;
        player.on_desertion_win(this, seen, s);
        return GameSettlement.DesertionFine(s.money);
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
                if (!r.Figures.SequenceEqual(figures)) show_server_record(game, desertion, figures, r);
                TableServices.update_tier_check?.Invoke();
            }
            answer?.Invoke(r);
        };
        if (settle_seam != null) settle_seam(match, game, desertion, figures, done);
        else if (CloudManager.instance is { } cloud) cloud.settle_game(match, game, desertion, figures, done);
        else done(null);
    }

    /// <summary>
    /// The server holds another record of the game than this table settled (the first report stands):
    /// logged, and while its popup is still open the popup shows the server's figures and amount.
    /// </summary>
    private void show_server_record(int game, bool desertion, int[] figures, W.SettleGameReply r)
    {
        Debug.LogError($"settlement: game {game} stands as the server recorded it ({string.Join(",", r.Figures)}), not as this table saw it ({string.Join(",", figures)})");
        int expected = desertion ? 12 : 17;
        if (r.Figures.Count != expected || r.Figures.Any(f => f < 0)) return;
        // a desertion record names its winner by account: the other player's claim is no win to show here
        if (desertion && r.Winner != (play?.my_account_id ?? "")) return;
        var popup = result_popup();
        if (popup == null || !popup.gameObject.activeSelf || popup.touch) return;
        var input = desertion ? SettlementInput.FromDesertion(r.Figures) : SettlementInput.FromResult(r.Figures);
        var s = desertion ? GameSettlement.Desertion(input, TableServices.player_set_data.per_point_money) : settle(input);
        if (s != null)
        {
            s.money = r.Money;
            s.money_text = MoneyManager.convert_money_to_string(r.Money);
        }
        last_input = input;
        last_settlement = s;
        if (desertion && s != null) popup.other_out_game(input, s);
        else ResultPopups.show(popup, outcome_of(input), input, s);
        // the local card shows the balance the server answered
        if (match_kind != PLAY_MODE.FRIEND && ProfileManager.instance is { } cards && cards.player_profiles.TryGetValue(0, out var mine))
        {
            mine.Money = r.Balance;
            mine.set_ui();
        }
    }

    /// <summary>The scene's online result popup, when it has one.</summary>
    public static PopupMultiGameResult? result_popup() =>
        PopupManager.instance?.get_uipage(UI_PAGE.POPUP_GAME_RESULT)?.GetComponent<PopupMultiGameResult>();
}
