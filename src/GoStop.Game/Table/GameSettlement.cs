using System.Numerics;
using GoStop.Data;

namespace GoStop.Table;

/// <summary>The seventeen figures of a finished game as the settlement takes them.</summary>
public readonly record struct SettlementInput(
    byte winner,
    short winner_score,
    byte winner_go,
    byte winner_ppuck,
    byte winner_shaking,
    byte winner_kwang,
    byte winner_pee,
    byte winner_yeol,
    byte winner_tee,
    byte losser_go,
    byte losser_kwang,
    byte losser_pee,
    byte losser_yeol,
    byte losser_tee,
    byte winner_start_ppuck,
    byte losser_start_ppuck,
    byte nagari)
{
    public bool is_nagari => winner == 255;

    /// <summary>A result's 17 figures in message order (GAME_RESULT), as the tables report them.</summary>
    public static SettlementInput FromResult(IReadOnlyList<int> f) => new((byte)f[0], (short)f[1], (byte)f[2], (byte)f[3],
        (byte)f[4], (byte)f[5], (byte)f[6], (byte)f[7], (byte)f[8], (byte)f[9], (byte)f[10], (byte)f[11], (byte)f[12],
        (byte)f[13], (byte)f[15], (byte)f[16], (byte)f[14]);

    /// <summary>
    /// What a table saw of a deserted game, 12 figures: score, go, nagari, shaking, the stayer's kwang,
    /// yeol, tee and pee, then the leaver's. The stayer is the winner.
    /// </summary>
    public static SettlementInput FromDesertion(IReadOnlyList<int> f) => new(0, (short)f[0], (byte)f[1], 0, (byte)f[3],
        (byte)f[4], (byte)f[7], (byte)f[5], (byte)f[6], 0, (byte)f[8], (byte)f[11], (byte)f[9], (byte)f[10], 0, 0, (byte)f[2]);
}

/// <summary>
/// One game settled: baks, doublings, points and money at the stake, capped at the game's limit.
/// Shared by every table; the table books it.
/// </summary>
public sealed class GameSettlement
{
    public bool three_ppuk;
    public bool kwang_bak, yeol_bak, tee_bak, pee_bak, go_bak;
    /// <summary>The doublings: points were multiplied by 2 to this power.</summary>
    public int double_val;
    /// <summary>The points after doublings and the first-ppuk adjustment.</summary>
    public long points;
    public long money;
    public bool over_max;
    /// <summary>The amount as plain group text, "-" in front when negative.</summary>
    public string money_text = "";

    /// <summary>Points as the statistics and the record take them (they hold 32-bit scores).</summary>
    public int points_int => (int)Math.Clamp(points, int.MinValue, int.MaxValue);

    public static GameSettlement Compute(in SettlementInput r, long per_point_money, long max_money)
    {
        var s = new GameSettlement();
        if (r.winner_ppuck >= 3)
        {
            s.three_ppuk = true;
            s.double_val = r.nagari;
            s.points = Doubled(r.winner_score, s.double_val);
        }
        else
        {
            s.kwang_bak = r.winner_kwang >= 3 && r.losser_kwang == 0;
            s.yeol_bak = r.winner_yeol >= 5 && r.losser_yeol == 0;
            s.tee_bak = r.winner_tee >= 5 && r.losser_tee == 0;
            s.pee_bak = r.winner_pee >= 10 && r.losser_pee >= 1 && r.losser_pee <= 7;
            s.go_bak = r.losser_go != 0;
            s.double_val = r.winner_shaking
                           + (s.kwang_bak ? 1 : 0) + (s.yeol_bak ? 1 : 0) + (s.tee_bak ? 1 : 0)
                           + (s.pee_bak ? 1 : 0) + (s.go_bak ? 1 : 0)
                           + Math.Max(0, r.winner_go - 2) + r.nagari;
            s.points = Doubled(r.winner_score + r.winner_go, s.double_val);
        }
        if (r.winner_start_ppuck == 1) s.points = SaturatingAdd(s.points, 5);
        if (r.losser_start_ppuck == 1) s.points = SaturatingAdd(s.points, -5);

        // Long nagari streaks double past 64 bits: saturate instead of wrapping, the cap then applies.
        s.money = SaturatingMultiply(s.points, per_point_money);
        if (s.money > max_money)
        {
            s.money = max_money;
            s.over_max = true;
        }
        s.money_text = MoneyManager.convert_money_to_string(s.money);
        return s;
    }

    /// <summary>
    /// The win of a player whose opponent left mid-game, from what the table has seen: no go bak and
    /// no first-ppuk adjustment, the points doubled once more and never capped; the fine is twice the money.
    /// </summary>
    public static GameSettlement Desertion(in SettlementInput seen, long per_point_money)
    {
        var r = seen with { winner_ppuck = 0, losser_go = 0, winner_start_ppuck = 0, losser_start_ppuck = 0 };
        var s = Compute(r, 1, long.MaxValue);
        s.points = SaturatingMultiply(s.points, 2);
        s.money = SaturatingMultiply(s.points, per_point_money);
        s.money_text = MoneyManager.convert_money_to_string(s.money);
        return s;
    }

    /// <summary>What a leaver owes for a desertion win of <paramref name="money"/>.</summary>
    public static long DesertionFine(long money) => SaturatingMultiply(money, 2);

    /// <summary>base × 2^d, saturated to the 64-bit range.</summary>
    public static long Doubled(long value, int d)
    {
        if (value == 0) return 0;
        if (d >= 63) return value > 0 ? long.MaxValue : long.MinValue;
        return SaturatingMultiply(value, 1L << d);
    }

    public static long SaturatingMultiply(long a, long b)
    {
        try { return checked(a * b); }
        catch (OverflowException) { return (a < 0) == (b < 0) ? long.MaxValue : long.MinValue; }
    }

    public static long SaturatingAdd(long a, long b)
    {
        try { return checked(a + b); }
        catch (OverflowException) { return b > 0 ? long.MaxValue : long.MinValue; }
    }

    /// <summary>2^d as text, however large.</summary>
    public static string PowerText(int d) => d < 62 ? (1L << d).ToString() : BigInteger.Pow(2, d).ToString();
}

/// <summary>The texts of the result popup, worked out from its arguments.</summary>
public sealed class ResultTexts
{
    public static readonly (byte r, byte g, byte b, byte a) WIN_COLOR = (255, 80, 0, 255);
    public static readonly (byte r, byte g, byte b, byte a) LOSE_COLOR = (30, 90, 120, 255);

    public const string WIN = "승리";
    public const string LOSE = "패배";
    public const string NAGARI = "나가리";
    public const string NAGARI_MONEY = "+ 0냥";
    public const string NAGARI_SCORE = "다음 판 2배!";

    public string result = "";
    public (byte r, byte g, byte b, byte a) result_color;
    /// <summary>The breakdown line; empty after a nagari, so no earlier game's breakdown stays on show.</summary>
    public string detail = "";
    public string score = "";
    public string money = "";
    /// <summary>The cap notice's text, or null when the notice is not shown.</summary>
    public string? over_max_notice;
    public bool lose_background;

    public static ResultTexts Build(byte win, int score, int go, int shaking, bool kwang_bak, bool yeol_bak,
        bool tee_bak, bool pee_bak, bool go_bak, int my_start_ppuck, int other_start_ppuck, int nagari,
        int double_val, long full_score, long money, bool over_max, long max_money)
    {
        var t = new ResultTexts();
        if (win != 0 && win != 1)
        {
            t.result = NAGARI;
            t.result_color = WIN_COLOR;
            t.money = NAGARI_MONEY;
            t.score = NAGARI_SCORE;
            return t;
        }
        string cap = MoneyManager.convert_money_to_string(max_money);
        if (win == 1)
        {
            // A capped win is limited by the most one game can win, not by the loss limit.
            if (over_max) t.over_max_notice = "최대 획득한도를 초과하여\n" + cap + "냥만 얻게됩니다";
            t.result = WIN;
            t.result_color = WIN_COLOR;
        }
        else
        {
            if (over_max) t.over_max_notice = "최대 손실한도를 초과하여\n" + cap + "냥만 잃게됩니다";
            t.result = LOSE;
            t.result_color = LOSE_COLOR;
            t.lose_background = true;
        }

        int b = 0;
        var line = new System.Text.StringBuilder();
        line.Append(score).Append(' ');
        if (go >= 1) line.Append("+ ").Append(go).Append('고');
        if (shaking >= 1) line.Append("+ ").Append(shaking).Append("흔듦");
        if (kwang_bak) line.Append("+ 광박");
        if (yeol_bak) line.Append("+ 멍박");
        if (tee_bak) line.Append("+ 띠박");
        if (pee_bak) line.Append("+ 피박");
        if (go_bak) line.Append("+ 고박");
        if (nagari >= 1) line.Append("+ ").Append(nagari).Append("나가리");
        if (my_start_ppuck == 1) { line.Append("+ 첫 뻑 (5점)"); b = 5; }
        if (other_start_ppuck == 1) { line.Append("- 첫 뻑 (5점)"); b -= 5; }
        t.detail = line.ToString();

        string power = GameSettlement.PowerText(double_val);
        t.score = b != 0
            ? (score + go) + "점 X " + power + (b >= 1 ? "배 + " : "배 ") + b + "점 = " + full_score + "점"
            : (score + go) + "점 X " + power + "배 = " + full_score + "점";
        t.money = (win == 1 ? "+" : "-") + MoneyManager.money_color_text(money);
        return t;
    }
}
