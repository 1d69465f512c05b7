/*
 * Checks the arithmetic that turns a finished hand into points and money, together with the lines
 * the popup shows for it. Inputs start from Base with a few fields changed, go through
 * GameSettlement.Compute, and the outcome passes through texts into ResultTexts.Build, so a number
 * and its wording are tested as a pair. The card tests at the end cover the scores that feed a
 * settlement: Captured fills a PlayerAgent from card ids and the agent counts its points. Each
 * test builds its own objects and needs no table.
 */
using GoStop.Data;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.AITable;

public class SettlementTests
{
    private const long PER_POINT = 100;
    /// <summary>
    /// The largest long, so the amounts in the cases stay under the cap and money is plainly points
    /// times stake.
    /// </summary>
    private const long NO_CAP = long.MaxValue;

    /// <summary>A winner with score 7 and no counts, against a loser who has a little of everything.</summary>
    private static SettlementInput Base(byte nagari = 0) => new(
        winner: 0, winner_score: 7, winner_go: 0, winner_ppuck: 0, winner_shaking: 0,
        winner_kwang: 0, winner_pee: 9, winner_yeol: 0, winner_tee: 0,
        losser_go: 0, losser_kwang: 1, losser_pee: 8, losser_yeol: 1, losser_tee: 1,
        winner_start_ppuck: 0, losser_start_ppuck: 0, nagari: nagari);

    /// <summary>
    /// The total is (score + go) X 2^doublings, with first ppuk points added afterwards. The worked
    /// example: 7 + 3 = 10; the third go, one shake and a pee bak make 3 doublings, so 10 X 8 = 80,
    /// and 5 for the winner's first ppuk gives 85. Each go adds a point, but doubling starts at the
    /// third: go 3 doubles once, go 4 twice. Base sits at the edges, with 9 pee for the winner and
    /// 8 for the loser, so a single changed field can tip a case over.
    /// </summary>
    public static TheoryData<string, SettlementInput, int, long, string, string> Cases => new()
    {
        // name, input, doublings, points, breakdown line, points line
        { "no bak", Base(), 0, 7, "7 ", "7점 X 1배 = 7점" },
        { "kwang bak", Base() with { winner_kwang = 3, losser_kwang = 0 }, 1, 14, "7 + 광박", "7점 X 2배 = 14점" },
        { "3 kwang against 1: none", Base() with { winner_kwang = 3 }, 0, 7, "7 ", "7점 X 1배 = 7점" },
        { "yeol bak", Base() with { winner_yeol = 5, losser_yeol = 0 }, 1, 14, "7 + 멍박", "7점 X 2배 = 14점" },
        { "tee bak", Base() with { winner_tee = 5, losser_tee = 0 }, 1, 14, "7 + 띠박", "7점 X 2배 = 14점" },
        { "pee 10 against 7: pee bak", Base() with { winner_pee = 10, losser_pee = 7 }, 1, 14, "7 + 피박", "7점 X 2배 = 14점" },
        { "pee 10 against 8: none", Base() with { winner_pee = 10 }, 0, 7, "7 ", "7점 X 1배 = 7점" },
        { "pee 10 against 0: none", Base() with { winner_pee = 10, losser_pee = 0 }, 0, 7, "7 ", "7점 X 1배 = 7점" },
        { "go bak", Base() with { losser_go = 1 }, 1, 14, "7 + 고박", "7점 X 2배 = 14점" },
        { "yeol and tee bak together", Base() with { winner_yeol = 5, losser_yeol = 0, winner_tee = 5, losser_tee = 0 }, 2, 28,
            "7 + 멍박+ 띠박", "7점 X 4배 = 28점" },
        { "every bak", Base() with { winner_kwang = 3, losser_kwang = 0, winner_yeol = 5, losser_yeol = 0, winner_tee = 5,
            losser_tee = 0, winner_pee = 10, losser_pee = 1, losser_go = 2 }, 5, 224,
            "7 + 광박+ 멍박+ 띠박+ 피박+ 고박", "7점 X 32배 = 224점" },
        { "go 1", Base() with { winner_go = 1 }, 0, 8, "7 + 1고", "8점 X 1배 = 8점" },
        { "go 2", Base() with { winner_go = 2 }, 0, 9, "7 + 2고", "9점 X 1배 = 9점" },
        { "go 3", Base() with { winner_go = 3 }, 1, 20, "7 + 3고", "10점 X 2배 = 20점" },
        { "go 4", Base() with { winner_go = 4 }, 2, 44, "7 + 4고", "11점 X 4배 = 44점" },
        { "one shake", Base() with { winner_shaking = 1 }, 1, 14, "7 + 1흔듦", "7점 X 2배 = 14점" },
        { "a shake and a bomb", Base() with { winner_shaking = 2 }, 2, 28, "7 + 2흔듦", "7점 X 4배 = 28점" },
        { "nagari carried", Base(nagari: 2), 2, 28, "7 + 2나가리", "7점 X 4배 = 28점" },
        { "first ppuk of the winner", Base() with { winner_start_ppuck = 1 }, 0, 12, "7 + 첫 뻑 (5점)", "7점 X 1배 + 5점 = 12점" },
        { "first ppuk of the loser", Base() with { losser_start_ppuck = 1 }, 0, 2, "7 - 첫 뻑 (5점)", "7점 X 1배 -5점 = 2점" },
        { "both first ppuk", Base() with { winner_start_ppuck = 1, losser_start_ppuck = 1 }, 0, 7,
            "7 + 첫 뻑 (5점)- 첫 뻑 (5점)", "7점 X 1배 = 7점" },
        { "two first ppuk add nothing", Base() with { winner_start_ppuck = 2 }, 0, 7, "7 ", "7점 X 1배 = 7점" },
        { "the worked example", Base() with { winner_go = 3, winner_shaking = 1, winner_pee = 10, losser_pee = 5, winner_start_ppuck = 1 },
            3, 85, "7 + 3고+ 1흔듦+ 피박+ 첫 뻑 (5점)", "10점 X 8배 + 5점 = 85점" },
    };

    /// <summary>
    /// Runs each case through both halves, the numbers first and then the text built from them, so
    /// a failure shows which half went wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Settlement_and_its_popup_lines(string name, SettlementInput input, int doublings, long points, string detail, string score)
    {
        var s = GameSettlement.Compute(input, PER_POINT, NO_CAP);
        Assert.False(s.three_ppuk, name);
        Assert.Equal(doublings, s.double_val);
        Assert.Equal(points, s.points);
        Assert.Equal(points * PER_POINT, s.money);
        // The first argument says whether the user won, not which seat did; hence 1 here although
        // the input's winner is seat 0.
        var t = texts(1, input, s, NO_CAP);
        Assert.Equal(detail, t.detail);
        Assert.Equal(score, t.score);
        Assert.Equal("승리", t.result);
        Assert.Null(t.over_max_notice);
    }

    /// <summary>
    /// Builds the popup lines from the input's counts and the settlement's flags. For three ppuk it
    /// passes zero go, zero shakes and no baks, because the settlement ignored them and the
    /// breakdown must not list what was not counted. The nagari count is passed on in both
    /// branches. In win, 1 is a win and 0 a loss.
    /// </summary>
    private static ResultTexts texts(byte win, SettlementInput r, GameSettlement s, long max) => s.three_ppuk
        ? ResultTexts.Build(win, r.winner_score, 0, 0, false, false, false, false, false, r.winner_start_ppuck,
            r.losser_start_ppuck, r.nagari, s.double_val, s.points, s.money, s.over_max, max)
        : ResultTexts.Build(win, r.winner_score, r.winner_go, r.winner_shaking, s.kwang_bak, s.yeol_bak, s.tee_bak,
            s.pee_bak, s.go_bak, r.winner_start_ppuck, r.losser_start_ppuck, r.nagari, s.double_val, s.points, s.money,
            s.over_max, max);

    [Fact]
    public void Three_ppuk_doubles_only_by_nagari_and_counts_no_bak()
    {
        // Two goes, a kwang bak and a go bak are all present in the input, yet only the nagari may
        // count: 7 X 2 = 14. Had the goes counted, the base would be 9 instead of 7.
        var input = Base(nagari: 1) with { winner_ppuck = 3, winner_go = 2, winner_kwang = 3, losser_kwang = 0, losser_go = 1 };
        var s = GameSettlement.Compute(input, PER_POINT, NO_CAP);
        Assert.True(s.three_ppuk);
        Assert.Equal(1, s.double_val);
        Assert.Equal(14, s.points);
        Assert.False(s.kwang_bak || s.go_bak);
        var t = texts(0, input, s, NO_CAP);
        Assert.Equal("7 + 1나가리", t.detail);
        Assert.Equal("7점 X 2배 = 14점", t.score);
        Assert.Equal("패배", t.result);
        Assert.Equal((30, 90, 120, 255), ((int, int, int, int))t.result_color);
        Assert.True(t.lose_background);
    }

    [Fact]
    public void The_money_line_is_the_colour_form_with_the_sign_of_the_result()
    {
        // 123 points at 100 each are 12300, written as 1만 2300.
        var s = GameSettlement.Compute(Base() with { winner_score = 123 }, 100, NO_CAP);
        Assert.Equal("1만 2300", s.money_text);
        // The two larger units are empty here but keep their colour tags. Base can be passed
        // although the score was 123, since the money line comes from the settlement alone.
        Assert.Equal("+<color=#FF2D2D></color><color=#DC00AA></color><color=#4BCDE6>1만 </color>2300냥", texts(1, Base(), s, NO_CAP).money);
        Assert.Equal("-<color=#FF2D2D></color><color=#DC00AA></color><color=#4BCDE6>1만 </color>2300냥", texts(0, Base(), s, NO_CAP).money);
    }

    /// <summary>
    /// 50 points at 1,000,000,000 are 50,000,000,000, ten times the limit, so the money is cut to
    /// the limit itself. The same capped settlement serves both rows; only the win flag switches
    /// the wording between gain and loss.
    /// </summary>
    [Theory]
    [InlineData(1, "최대 획득한도를 초과하여\n50억 냥만 얻게됩니다")]
    [InlineData(0, "최대 손실한도를 초과하여\n50억 냥만 잃게됩니다")]
    public void An_amount_above_the_game_limit_is_capped_and_the_notice_names_win_or_loss(byte win, string notice)
    {
        const long max = 5_000_000_000;
        var s = GameSettlement.Compute(Base() with { winner_score = 50 }, 1_000_000_000, max);
        Assert.True(s.over_max);
        Assert.Equal(max, s.money);
        Assert.Equal(notice, texts(win, Base(), s, max).over_max_notice);
    }

    /// <summary>
    /// Covers doublings beyond the width of a long. With 61 nagari, 2 from the fourth go and 3
    /// shakes there are 66. C# masks a long's shift count to 6 bits, so a bare shift by 66 would
    /// act as a shift by 2, turning 11 points into 44 and leaving the money far below the cap. 255
    /// is the largest count a byte can hold.
    /// </summary>
    [Theory]
    [InlineData(61)]
    [InlineData(70)]
    [InlineData(255)]
    public void Long_nagari_streaks_saturate_at_the_cap_instead_of_wrapping(int nagari)
    {
        var s = GameSettlement.Compute(Base((byte)nagari) with { winner_go = 4, winner_shaking = 3 }, 1_000_000, 5_000_000_000);
        // A wrapped product could come out zero or negative, so the sign is checked before the
        // cap.
        Assert.True(s.points > 0);
        Assert.Equal(5_000_000_000, s.money);
        Assert.True(s.over_max);
        // The int view of the points has its own ceiling and stops there instead of being
        // truncated.
        Assert.Equal(int.MaxValue, s.points_int);
        Assert.EndsWith("점", texts(1, Base(), s, 5_000_000_000).score);
    }

    [Fact]
    public void A_nagari_shows_its_own_lines_and_no_breakdown()
    {
        // With 255 as the winner the remaining counts and amounts are zero, and the lines are
        // fixed texts. The nagari shares the colour of a win and does not use the losing
        // background.
        var t = ResultTexts.Build(255, 0, 0, 0, false, false, false, false, false, 0, 0, 0, 0, 0, 0, false, 5_000_000_000);
        Assert.Equal(("나가리", "+ 0냥", "다음 판 2배!", ""), (t.result, t.money, t.score, t.detail));
        Assert.Equal((255, 80, 0, 255), ((int, int, int, int))t.result_color);
        Assert.False(t.lose_background);
    }

    /// <summary>The scores the settlement multiplies follow the published rules.</summary>
    [Theory]
    [InlineData("0.0 2.0 7.0", 3)]          // three brights
    [InlineData("0.0 2.0 11.0", 2)]         // three brights with the December bright
    [InlineData("0.0 2.0 7.0 10.0", 4)]
    [InlineData("0.0 2.0 7.0 10.0 11.0", 15)]
    public void Kwang_points_agree_with_the_published_rules(string cards, int points) =>
        Assert.Equal(points, Captured(cards).get_score_by_type(PAE_TYPE.KWANG));

    /// <summary>A seat holding the cards given as month.position (months counted from 0).</summary>
    private static PlayerAgent Captured(string cards)
    {
        var agent = new PlayerAgent(0);
        var set = new CardManager();
        // The full set has to exist before the lookups below can find anything in it.
        set.MakeAllCards(0);
        // At least one id is needed: an empty string still yields one empty piece, which
        // byte.Parse rejects.
        foreach (var id in cards.Split(' '))
        {
            var p = id.Split('.');
            // Single throws when an id matches no card or more than one, so a mistyped id fails
            // loudly instead of lowering the score.
            agent.add_card_to_floor(set.cards.Single(c => c.number == byte.Parse(p[0]) && c.position == byte.Parse(p[1])));
        }
        return agent;
    }

    /// <summary>
    /// Each row isolates one category or adds two that overlap: the red ribbons give 3 and five
    /// ribbons 1, together 4; the birds give 5 and five animals 1, together 6. Plain cards are
    /// counted by worth, so eight singles and a double reach ten, while nine singles score nothing.
    /// </summary>
    [Theory]
    [InlineData("0.1 3.1 5.1 8.1 11.2", 1)]                            // five ribbons, no full set
    [InlineData("0.1 3.1 4.1 5.1 8.1 11.2", 2)]                        // six ribbons
    [InlineData("0.1 1.1 2.1", 3)]                                     // red ribbons
    [InlineData("5.1 8.1 9.1", 3)]                                     // blue ribbons
    [InlineData("3.1 4.1 6.1", 3)]                                     // plain ribbons
    [InlineData("0.1 1.1 2.1 3.1 4.1", 4)]                             // red ribbons and five ribbons
    [InlineData("1.0 3.0 7.1", 5)]                                     // the three birds
    [InlineData("4.0 5.0 6.0 8.0 9.0", 1)]                             // five animals
    [InlineData("1.0 3.0 7.1 4.0 5.0", 6)]                             // the birds and five animals
    [InlineData("0.2 1.2 2.2 3.2 4.2 5.2 6.2 7.2 8.2 9.2", 1)]         // ten plain
    [InlineData("0.2 1.2 2.2 3.2 4.2 5.2 6.2 7.2 10.1", 1)]            // eight plain and a double plain
    [InlineData("0.2 1.2 2.2 3.2 4.2 5.2 6.2 7.2 8.2 9.2 0.3", 2)]     // eleven plain
    [InlineData("0.2 1.2 2.2 3.2 4.2 5.2 6.2 7.2 8.2", 0)]             // nine plain
    public void Category_points_agree_with_the_published_rules(string cards, int points)
    {
        var agent = Captured(cards);
        // The score field is read only after this call, which sums the categories; the kwang test
        // asks for a single category instead.
        agent.calculate_score();
        Assert.Equal(points, agent.score);
    }
}
