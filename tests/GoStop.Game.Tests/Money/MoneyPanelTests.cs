/*
 * Covers the panels of MoneyManager and the lobby's stake slot, on objects built in code. The
 * constructor builds the manager and runs one frame; a test then calls a handler and reads the
 * panel's active flag or text. Leaving the table is observed through two static hooks,
 * TableServices.load_scene and MoneyManager.multi_play_home, which Dispose resets.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;

namespace GoStop.Game.Tests.Money;

[Collection(MoneyCollection.Name)]
public sealed class MoneyPanelTests : IDisposable
{
    private readonly EngineTestScope scope = new();
    private readonly DataManager data = new(Path.GetTempPath());
    private readonly MoneyManager money;

    public MoneyPanelTests()
    {
        money = MoneyManager.Build();
        scope.Step();
    }

    public void Dispose()
    {
        GoStop.Table.TableServices.Reset();
        MoneyManager.multi_play_home = null;
        // The DataManager is made with new and not attached to an object, so its OnDestroy is
        // called by hand.
        data.OnDestroy();
        scope.Dispose();
    }

    /// <summary>
    /// Seat 1 is the opponent and seat 0 the user. Seats 2 and 255 still open the panel but leave
    /// the text as it was, which the marker set beforehand makes visible.
    /// </summary>
    [Theory]
    [InlineData(1, "상대가 파산하여\n게임이 종료되었습니다.")]
    [InlineData(0, "파산하여\n게임이 종료되었습니다.")]
    [InlineData(2, "before")]
    [InlineData(255, "before")]
    public void Bankruptcy_panel_text_by_seat(byte seat, string text)
    {
        money.non_money_text!.text = "before";
        money.on_non_money_panel(seat);
        Assert.True(money.non_money_panel!.activeSelf);
        Assert.Equal(text, money.non_money_text.text);
        money.close_non_money_panel();
        Assert.False(money.non_money_panel.activeSelf);
    }

    [Fact]
    public void Passing_the_daily_loss_limit_opens_the_panel()
    {
        // One past a loss of 50,000,000,000. The check is made on the DataManager while the panel
        // belongs to MoneyManager, so the link between them is tested too.
        data.ai_day_money = -50_000_000_001;
        data.check_over_day_limit_lost_money();
        Assert.True(money.over_day_limit_money!.activeSelf);
    }

    /// <summary>
    /// With an AIPlayManager in the scene the exit goes to HomeScene, and the multiplayer hook is
    /// passed over even though it would accept. Without one the hook decides; when it returns false
    /// no exit happens, but the panel still closes. A double exit would show as two joined names.
    /// </summary>
    [Theory]
    [InlineData(true, true, "HomeScene")]
    [InlineData(false, true, "multi")]
    [InlineData(false, false, "")]
    public void Closing_the_loss_limit_panel_leaves_through_the_controller_in_the_scene(bool ai, bool multi, string left)
    {
        var calls = new List<string>();
        GoStop.Table.TableServices.load_scene = calls.Add;
        if (ai) MoneyScene.Ui("AIPlayManager").AddComponent<GoStop.Table.AIPlayManager>();
        MoneyManager.multi_play_home = () => { if (multi) calls.Add("multi"); return multi; };
        scope.Step();
        money.on_over_day_limit_money();
        money.close_over_day_limit_money();
        Assert.False(money.over_day_limit_money!.activeSelf);
        Assert.Equal(left, string.Join(",", calls));
    }

    [Fact]
    public void Stake_slot_reports_the_amount_it_was_given_and_clears()
    {
        var lobby = MoneyScene.Ui("HomeManager");
        var text = MoneyScene.Label("PerPointMoney", lobby.transform);
        var list = MoneyScene.Ui("MoneySelect", lobby.transform);
        var slotObject = MoneyScene.Ui("slot", list.transform);
        var slotText = MoneyScene.Label("Text", slotObject.transform);
        var slot = slotObject.AddComponent<MoneySelectSlot>(s => s.money_text = slotText);
        var button = slotObject.AddComponent<Button>();
        var home = lobby.AddComponent<HomeManager>(h =>
        {
            h.per_point_money_text = text;
            h.money_select_panel = list;
        });
        scope.Step();

        slot.set(30_000);
        Assert.Equal("<color=#FF2D2D></color><color=#DC00AA></color><color=#4BCDE6>3만 </color>냥", slotText.text);
        // No listener is added in this test, so the press reaches HomeManager through the
        // components' own wiring.
        button.onClick.Invoke();
        Assert.Equal(30_000, home.player_select_money);
        Assert.Equal(slotText.text, text.text);
        Assert.False(list.activeSelf);

        list.SetActive(true);
        // Clearing resets the amount and the text as well as hiding the slot, so no old stake
        // stays behind in it.
        slot.disable();
        Assert.Equal((0L, "", false), (slot.money, slotText.text, slotObject.activeSelf));
    }
}
