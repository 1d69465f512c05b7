/*
 * Plays a series at the computer table, hands the stored record to the replay scene, and renders
 * either table as text so that the two can be compared with a plain string equality.
 * RecordedSeries.Play takes that text and both balances after each game; ReplayRun.Open then loads
 * the scene, and the other members of ReplayRun read the ReplayUI and ReplayManager singletons it
 * leaves behind. Both paths use manager singletons, so a TableFixture must be alive around them.
 */
using System.Text;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Game.Tests.AITable;
using GoStop.Replay;
using GoStop.Rules;
using GoStop.Scenes;
using GoStop.Table;

namespace GoStop.Game.Tests.Replay;

/// <summary>What a table shows at a game's result: hands, floor, piles, score panels and settlement.</summary>
internal static class TableState
{
    public static string Of<T>(CardTableUI<T> t, GameSettlement? s) where T : CardTableUI<T>
    {
        var b = new StringBuilder();
        for (int seat = 0; seat < 2; seat++)
        {
            b.Append("hand").Append(seat).Append(':');
            // Cards of the seat that is not player_me_index are written as "?", so for that hand
            // just the number of cards is compared, while the near hand is compared card by card
            // in its order.
            foreach (var pic in t.hand_card_managers[seat].cards) b.Append(seat == t.player_me_index ? id(pic) : "?").Append(' ');
            b.Append("| piles:");
            foreach (var (type, list) in t.player_card_manager[seat].floor_slots)
            {
                b.Append(type).Append('=');
                foreach (var pic in list) b.Append(id(pic)).Append(',');
            }
            b.Append('\n');
        }
        b.Append("floor:");
        // A slot without cards still writes its "|", so the same cards lying in different slots
        // give different text. The "+" keeps a bonus card apart from an ordinary one.
        foreach (var slot in t.floor_ui_slots)
        {
            foreach (var pic in slot.card_pictures) b.Append(id(pic)).Append(',');
            foreach (var pic in slot.bonus_card_pictures) b.Append('+').Append(id(pic)).Append(',');
            b.Append('|');
        }
        b.Append("\ndeck:").Append(t.deck_cards.Count).Append(" panels:");
        foreach (var info in t.player_info_slots)
            b.Append(info.score_text?.text).Append(info.go_text?.text).Append(info.ppuk_text?.text).Append(info.pee_count_text?.text).Append(' ');
        b.Append("\nsettled:");
        // With no settlement the line ends at "settled:", which differs from a settlement of zero
        // points.
        if (s != null) b.Append(s.points).Append('/').Append(s.double_val).Append('/').Append(s.money).Append('/').Append(s.money_text);
        return b.ToString();
    }

    /// <summary>
    /// A picture without a card gives "back" instead of failing on the null.
    /// </summary>
    private static string id(CardPicture pic) => pic.card == null ? "back" : CardId.Of(pic.card).ToString();
}

/// <summary>A series played headless at the computer table in test mode, with each game's end state.</summary>
internal sealed class RecordedSeries
{
    public readonly List<string> states = new();
    public readonly List<(long me, long other)> card_money = new();
    public GameRecord record = null!;

    /// <summary>Plays <paramref name="games"/> games, then leaves the table so the series is stored.</summary>
    public static RecordedSeries Play(TableFixture f, int games)
    {
        var series = new RecordedSeries();
        for (int g = 1; g <= games; g++)
        {
            // The message count runs over the whole series, so game 2 waits for a second
            // GAME_RESULT and cannot pass on the first one.
            Assert.True(f.step_until(() => f.count(PROTOCOL.GAME_RESULT) >= g && f.result_popup.gameObject.activeSelf),
                "game " + g + " never ended");
            // the moves running alongside the messages land
            f.scope.Step(8, 0.25f);
            series.states.Add(TableState.Of(f.table, f.table.last_settlement));
            var cards = ProfileManager.instance!.player_profiles;
            series.card_money.Add((cards[0].Money, cards[1].Money));
        }
        f.play.Home();
        f.scope.Step(1);
        // Going home appends the series to the list, so the last entry is the one just played.
        series.record = f.records.my_game_record[^1];
        Assert.Equal(games, series.record.record.Count);
        return series;
    }
}

/// <summary>"ReplayScene" over a handed-over series, in the engine scope of a table fixture.</summary>
internal static class ReplayRun
{
    public static ReplayManager Open(GameRecord? record, REPLAY_MODE mode = REPLAY_MODE.PERSONAL)
    {
        var records = RecordManager.instance!;
        // The record and mode must be set before LoadScene, because the scene has no other
        // argument to take them from.
        records.replay_record = record;
        records.replay_mode = mode;
        SceneManager.LoadScene(ReplayScene.NAME);
        return ReplayManager.instance!;
    }

    public static ReplayUI table => ReplayUI.instance!;

    public static ReplayPopupGameResult popup => table.game_result_panel!.GetComponent<ReplayPopupGameResult>()!;

    /// <summary>
    /// The index counts from zero. Checking it as well as the panel keeps the result of game 0 from
    /// passing for that of game 1.
    /// </summary>
    public static bool result_shown(int game) =>
        ReplayManager.instance!.replay_index == game && table.game_result_panel!.activeSelf;

    public static string state() => TableState.Of(table, table.last_settlement);

    /// <summary>Every file under the folder with its bytes.</summary>
    public static Dictionary<string, byte[]> Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(p => p, File.ReadAllBytes);
}
