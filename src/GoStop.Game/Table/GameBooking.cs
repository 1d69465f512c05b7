using GoStop.Data;

namespace GoStop.Table;

/// <summary>A series' running counters, kept by the table's manager.</summary>
public interface ISeriesCounters
{
    int win_count { get; set; }
    int lose_count { get; set; }
    int nagari_count { get; set; }

    /// <summary>Money won minus money lost in this series.</summary>
    long get_money { get; set; }
}

/// <summary>What kind of game is booked: it decides which counters, statistics and records move.</summary>
public enum BookingKind
{
    /// <summary>Against the computer: everything, the money included.</summary>
    Computer,
    /// <summary>A random online match: everything but the money, which the server moves.</summary>
    Random,
    /// <summary>A friend match: only the table's two profile cards.</summary>
    Friend,
    /// <summary>A desertion win, in either online kind: booked as a random win.</summary>
    Desertion,
}

/// <summary>
/// Books a settled game for the local player, the same way on every playing table: the series
/// counters, the stored statistics, the game's record and the two profile cards.
/// </summary>
public static class GameBooking
{
    /// <summary>Books one game: <paramref name="s"/> null is a nagari, else won or lost by the local player.</summary>
    public static void Book(BookingKind kind, bool won, GameSettlement? s, ISeriesCounters? series)
    {
        var data = DataManager.instance;
        var records = RecordManager.instance;
        bool books_series = kind != BookingKind.Friend;
        bool computer = kind == BookingKind.Computer;
        if (s == null)
        {
            if (!books_series) return;
            if (series != null) series.nagari_count++;
            if (computer) data?.ai_nagari();
            else data?.multi_nagari();
            // each table writes a nagari's money its own way
            records?.save_game_play_record(255, 0, 0, computer ? "0냥" : "0 냥");
            return;
        }
        if (books_series)
        {
            if (series != null)
            {
                if (won) series.win_count++;
                else series.lose_count++;
                series.get_money = GameSettlement.SaturatingAdd(series.get_money, won ? s.money : -s.money);
            }
            switch (computer, won)
            {
                case (true, true): data?.ai_win(s.points_int, s.money); break;
                case (true, false): data?.ai_lose(s.money); break;
                case (false, true): data?.multi_win(s.points_int, s.money); break;
                default: data?.multi_lose(s.money); break;
            }
            records?.save_game_play_record(won ? (byte)1 : (byte)0, s.points_int, s.double_val, s.money_text);
        }
        if (won) TableServices.profile_end_game?.Invoke(0, 1, s.money);
        else TableServices.profile_end_game?.Invoke(1, 0, s.money);
    }

    /// <summary>After a settled game (not a desertion win): the tier follows the money, a new day resets its statistics.</summary>
    public static void after_game()
    {
        TableServices.update_tier_check?.Invoke();
        TableServices.check_next_day();
    }
}
