using GoStop.Data;
using GoStop.Game.Tests.AITable;
using GoStop.Game.Tests.Rules;
using GoStop.Replay;
using GoStop.Table;

namespace GoStop.Game.Tests.Replay;

/// <summary>The replay's result: the live tables' settlement (5-point first ppuck, the cap) shown on the replay's popup.</summary>
[Collection(RandomCollection.Name)]
public class ReplaySettlementTests : IClassFixture<RecordedJson>
{
    private readonly RecordedJson recorded;

    public ReplaySettlementTests(RecordedJson recorded) => this.recorded = recorded;

    public static TheoryData<string, long, string, string, string, long> Results() => new()
    {
        // the 17 GAME_RESULT fields after the number, money per point;
        // result, score line, money line, money moved onto card 0
        { "0/7/0/0/0/0/0/0/0/0/0/0/0/0/0/0/0", 100, "승리", "7점 X 1배 = 7점", "+700냥", 700 },
        { "1/7/0/0/0/0/0/0/0/0/0/0/0/0/0/0/0", 100, "패배", "7점 X 1배 = 7점", "-700냥", -700 },
        // nagari 1 and the winner's first ppuck: 7 × 2 + 5
        { "0/7/0/0/0/0/0/0/0/0/0/0/0/0/1/1/0", 100, "승리", "7점 X 2배 + 5점 = 19점", "+1900냥", 1900 },
        // only the loser's first ppuck: 7 − 5
        { "0/7/0/0/0/0/0/0/0/0/0/0/0/0/0/0/1", 100, "승리", "7점 X 1배 -5점 = 2점", "+200냥", 200 },
        // three ppucks: the score doubled by the nagari only, no go or bak
        { "0/3/2/3/1/3/12/0/0/1/0/3/0/0/1/0/0", 100, "승리", "3점 X 2배 = 6점", "+600냥", 600 },
        // capped at the most one game can move
        { "0/7/0/0/0/0/0/0/0/0/0/0/0/0/0/0/0", 1_000_000_000, "승리", "7점 X 1배 = 7점", "+50억 냥", GameDataManger.DefaultMaxMoney },
        { "255/0/0/0/0/0/0/0/0/0/0/0/0/0/0/0/0", 100, "나가리", "다음 판 2배!", "+ 0냥", 0 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_result_settles_as_the_live_table_and_moves_money_only_on_the_cards(string fields, long per_point,
        string result, string score, string money, long moved)
    {
        using var f = new TableFixture(1, test_mode: true);
        var manager = ReplayRun.Open(recorded.Fresh());
        Assert.True(f.scope.StepUntil(() => ReplayRun.table.hand_card_managers[0].get_card_count() == 10, 2000, 0.02f));
        manager.StopAllCoroutines();
        ReplayManager.per_point_money = per_point;
        var t = ReplayRun.table;
        var popup = ReplayRun.popup;
        popup.detail_text!.text = "이전 판";
        long me = manager.player_profiles[0].Money, other = manager.player_profiles[1].Money;

        var msg = new List<string> { "27" };
        msg.AddRange(fields.Split('/'));
        t.handle_packet(msg);

        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal(result, popup.result_text!.text);
        Assert.Equal(score, popup.score_text!.text);
        Assert.Equal(money, popup.money_text!.plainText);
        // a nagari leaves no earlier game's breakdown on show
        if (result == "나가리") Assert.Equal("", popup.detail_text.text);
        else Assert.StartsWith(fields.Split('/')[1] + " ", popup.detail_text.text);
        Assert.Equal(me + moved, manager.player_profiles[0].Money);
        Assert.Equal(Math.Clamp(other - moved, 0, MoneyManager.MaxBalance), manager.player_profiles[1].Money);
        Assert.Equal(GameDataManger.DefaultMaxMoney == moved, popup.over_max_money!.activeSelf);
    }
}
