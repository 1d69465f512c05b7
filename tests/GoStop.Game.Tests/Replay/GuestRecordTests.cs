using GoStop.Data;
using GoStop.Engine;
using GoStop.Game.Tests.AITable;
using GoStop.Game.Tests.Rooms;
using GoStop.Game.Tests.Rules;
using GoStop.Replay;
using GoStop.Rules;
using GoStop.Table;
using Record = GoStop.Data.Record;

namespace GoStop.Game.Tests.Replay;

/// <summary>
/// A series as an online guest's table received it (its pick and online codes, seat 0's cards
/// hidden) passes the check and replays from the guest's side: seat 1 near, seat 0 far.
/// </summary>
[Collection(RandomCollection.Name)]
public class GuestRecordTests
{
    private const long PerPoint = 100;

    /// <summary>The guest's messages of two online games, booked as its table would.</summary>
    private static GameRecord guest_series(int seed, int bonus_cards)
    {
        var h = new OnlineHarness(seed, bonus_cards);
        h.guest_enters();
        h.step_until(() => h.guest_table.results.Count >= 2);
        var games = new List<RecordList>();
        var current = new List<Record>();
        var hand = new List<CardId>();
        foreach (var m in h.guest_table.delivered)
        {
            as_the_table_slots(m, hand);
            current.Add(new Record(0, new List<string>(m)));
            if (m[0] != "27") continue;
            GameResultInfo.TryRead(new FieldReader(m, 1), out var g);
            if (g.is_nagari) games.Add(new RecordList(current, "2026-12-29 9:00", 255, 0, 0, "0냥"));
            else
            {
                var s = GameSettlement.Compute(ReplayUI.input_of(g), PerPoint, GameDataManger.DefaultMaxMoney);
                games.Add(new RecordList(current, "2026-12-29 9:00", g.winner == 1 ? (byte)1 : (byte)0, s.points_int, s.double_val, s.money_text));
            }
            current = new List<Record>();
            if (games.Count == 2) break;
        }
        return new GameRecord("guestid1767000000", RecordManager.ModeOnline, bonus_cards, PerPoint, "2전 1승 1패",
            "손님", "서울 역삼동", TIER.CHO1, 5_000_000, PLAYER_RATING.NOMAL,
            "주인", "부산 중앙동", TIER.CHO2, 7_000_000, PLAYER_RATING.NOMAL, games);
    }

    /// <summary>
    /// The scripted guest names hand slots in its own order; a real table names them in its sorted
    /// hand, so the guest's slots are written as its table would have sent them.
    /// </summary>
    private static void as_the_table_slots(List<string> m, List<CardId> hand)
    {
        void sort() => hand.Sort((a, b) => a.number.CompareTo(b.number));
        var r = new FieldReader(m, 1);
        switch (m[0])
        {
            case "11":
                BeginCardInfo.TryRead(r, out var deal);
                hand.Clear();
                hand.AddRange(deal!.seats.Single(s => s.seat == 1).cards.Select(c => c!.Value));
                sort();
                break;
            case "14":
                SelectCardAck.TryRead(r, out var play);
                if (play!.seat != 1) break;
                if (play.event_type == CARD_EVENT_TYPE.BOMB) { foreach (var c in play.bomb_cards!) hand.Remove(c); break; }
                m[5] = hand.IndexOf(play.card).ToString();
                hand.Remove(play.card);
                break;
            case "44":
                SelectBonusCardAck.TryRead(r, out var bonus);
                if (bonus!.seat != 1) break;
                m[2] = hand.IndexOf(bonus.card).ToString();
                hand.Remove(bonus.card);
                break;
            case "46":
                SeatCard.TryRead(r, out var drawn);
                if (drawn!.seat != 1) break;
                hand.Add(drawn.card);
                sort();
                break;
        }
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(8, 3)]
    public void A_guests_record_replays_from_the_guests_side(int seed, int bonus_cards)
    {
        var record = guest_series(seed, bonus_cards);
        Assert.Contains(record.record[0].record, m => m.packet[0] is "82" or "84" or "87" or "89");
        Assert.Null(ReplayCheck.Check(record));

        using var f = new TableFixture(1, test_mode: true);
        var manager = ReplayRun.Open(record);
        Assert.True(f.scope.StepUntil(() => ReplayRun.result_shown(0), 40_000, 0.25f), "the first game never ended");
        var t = ReplayRun.table;
        Assert.Equal(1, t.player_me_index);
        Assert.Same(t.transform.Find("player_slot/player_01")!.GetComponent<PlayerCardPosition>(), t.player_card_positions[1]);
        Assert.Same(t.transform.Find("player_info/player_02")!.GetComponent<PlayerInfoSlot>(), t.player_info_slots[0]);
        // the host's hand stays face down, the guest's own cards show
        Assert.All(t.hand_card_managers[0].cards, p => Assert.Null(p.card));
        Assert.All(t.hand_card_managers[1].cards, p => Assert.NotNull(p.card));
        Assert.True(f.scope.StepUntil(() => manager.end_replay_panel!.activeSelf, 40_000, 0.25f), "the series never ended");
    }
}
