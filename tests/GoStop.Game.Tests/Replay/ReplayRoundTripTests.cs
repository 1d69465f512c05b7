using GoStop.Data;
using GoStop.Engine;
using GoStop.Game.Tests.AITable;
using GoStop.Game.Tests.Rules;
using GoStop.Replay;
using GoStop.Table;

namespace GoStop.Game.Tests.Replay;

/// <summary>
/// Series played at the computer table are replayed and must reach each game's live end state,
/// whatever the speed, the frame length, a pause or stepping away and back; the replay writes nothing.
/// </summary>
[Collection(RandomCollection.Name)]
public class ReplayRoundTripTests
{
    public enum Way { Plain, Fast, Paused, SteppedAway }

    public static TheoryData<int, int, Way, float> Seeds()
    {
        var data = new TheoryData<int, int, Way, float>();
        var ways = Enum.GetValues<Way>();
        for (int i = 0; i < 24; i++)
        {
            var way = ways[i % ways.Length];
            // short frames for some runs of every way, long frames for the rest
            float frame = i % 8 < 4 ? 1f / 60f : 0.25f;
            data.Add(100 + i, i % 2 == 0 ? 0 : 3, way, frame);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_replay_reaches_every_games_live_end_state(int seed, int bonus_cards, Way way, float frame)
    {
        using var f = new TableFixture(seed, test_mode: true, bonus_cards: bonus_cards);
        var live = RecordedSeries.Play(f, games: 2);
        Assert.Null(ReplayCheck.Check(live.record));
        var files = ReplayRun.Files(f.folder.Path);
        // the lobby's setting must not matter: the series keeps its own count
        TableServices.player_set_data.bonus_card = 7 - bonus_cards;

        var manager = ReplayRun.Open(live.record);
        Assert.Equal(1f, Time.timeScale);
        if (way == Way.Fast)
        {
            manager.replay_set_speed();
            manager.replay_set_speed();
            Assert.Equal(3f, Time.timeScale);
        }
        if (way == Way.Paused)
        {
            f.scope.Step(40, frame);
            manager.OnPuase();
            f.scope.Step(50, 0.25f);
            manager.OnPuase();
        }
        if (way == Way.SteppedAway)
        {
            f.scope.Step(30, frame);
            manager.OnNext();
            f.scope.Step(30, frame);
            manager.OnPrev();
        }

        for (int g = 0; g < 2; g++)
        {
            Assert.True(f.scope.StepUntil(() => ReplayRun.result_shown(g), 200_000, frame), "game " + (g + 1) + " never ended");
            f.scope.Step(2, 0.25f);
            Assert.Equal(live.states[g], ReplayRun.state());
            var cards = manager.player_profiles;
            if (way != Way.SteppedAway) Assert.Equal(live.card_money[g], (cards[0].Money, cards[1].Money));
        }
        // nothing was recorded: the table's resets leave the record store's clock alone
        Assert.False(RecordManager.instance!.clock_running);
        Assert.Empty(RecordManager.instance.play_data);
        Assert.Empty(RecordManager.instance.game_play_data);
        // the countdown of the last result ends the series
        Assert.True(f.scope.StepUntil(() => manager.end_replay_panel!.activeSelf, 20_000, 0.25f));

        manager.stop_replay();
        f.scope.Step(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(RecordManager.instance!.replay_record);
        var after = ReplayRun.Files(f.folder.Path);
        Assert.Equal(files.Keys.Order(), after.Keys.Order());
        foreach (var (path, bytes) in files) Assert.True(bytes.AsSpan().SequenceEqual(after[path]), path + " changed");
    }
}
