/*
 * Checks the event page: the expiry text, which offers become rows, and what a claim pays or
 * leaves alone. Tests seed offers through the shop fixture, call Open to build and show the page,
 * then step frames and compare rows, popups, balances and stored documents. Personal offers sit
 * under the account, server events in a shared collection, and a history document per account
 * records that an offer was claimed or timed out. The fixture starts with 1000 money and no keys,
 * so expected balances count from there. The claim-all tests replace the static claim_in_cloud
 * hook to make a row fail or stay silent.
 */
using GoStop.Rules;
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Lobby;

[Collection("Cloud")]
public sealed class EventExpiryTests
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0);

    /// <summary>
    /// Units are cut down, not rounded: three days less five seconds is 259195 seconds, which reads
    /// as 2 days, and five and a half hours reads as 5 hours. Under a minute, at zero or past the
    /// deadline there is no text.
    /// </summary>
    [Theory]
    [InlineData(3 * 24 * 3600 - 5, "2일 후 만료")]
    [InlineData(5 * 3600 + 30 * 60, "5시간 후 만료")]
    [InlineData(45 * 60, "45분 후 만료")]
    [InlineData(59, null)]
    [InlineData(0, null)]
    [InlineData(-60, null)]
    public void The_expiry_text_names_the_largest_whole_unit_left(int seconds, string? text) =>
        Assert.Equal(text, EventSlot.expiry_text(Now.AddSeconds(seconds), Now));
}

[Collection("Cloud")]
public sealed class EventPageTests : IDisposable
{
    private readonly ShopFixture f = new(money: 1000, keys: 0);
    private EventManager page = null!;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Deadlines are relative to the real clock, so the tests use offsets of a minute or more,
    /// which the run itself will not cross.
    /// </summary>
    private static DateTime In(TimeSpan t) => DateTime.UtcNow + t;

    private void Personal(string id, string main, string reward, long count, DateTime? deadline) =>
        f.Seed("Users/" + ShopFixture.Account + "/Event/" + id, Offer(main, reward, count, deadline));

    /// <summary>
    /// A null deadline leaves the field out altogether, which makes the offer malformed.
    /// </summary>
    private static Dictionary<string, object?> Offer(string main, string reward, long count, DateTime? deadline)
    {
        var d = new Dictionary<string, object?> { ["Main"] = main, ["Reward"] = reward, ["RewardCount"] = count };
        if (deadline != null) d["Deadline"] = deadline.Value;
        return d;
    }

    /// <summary>
    /// The twenty frames let the seeded offers arrive before the page is shown, so anything meant
    /// to be there at opening must be seeded before this call.
    /// </summary>
    private void Open()
    {
        page = ShopPages.BuildEvents(f.canvas);
        f.scope.Step(20);
        page.on_event_page();
    }

    private string[] Rows() => page.event_slot_list.Select(s => s.key_value).ToArray();

    [Fact]
    public void Rows_come_from_both_kinds_once_each_and_skip_the_switched_off_the_claimed_and_the_malformed()
    {
        Personal("p1", "출석 보상", "MONEY", 100, In(TimeSpan.FromDays(2)));
        Personal("p2", "열쇠", "KEY", 2, In(TimeSpan.FromDays(1)));
        // Dropped for having no deadline. Of the server events below, A is switched off, B has no
        // Status and counts as on, and C says so outright.
        Personal("nodeadline", "x", "MONEY", 1, null);
        f.Seed("ServerEvent/A", new(Offer("A", "MONEY", 5, In(TimeSpan.FromDays(1)))) { ["Status"] = "Off" });
        f.Seed("ServerEvent/B", Offer("B", "MONEY", 6, In(TimeSpan.FromDays(1))));
        f.Seed("ServerEvent/C", new(Offer("C", "MONEY", 7, In(TimeSpan.FromDays(1)))) { ["Status"] = "On" });
        // Puts the key in this device's own event file, so the valid server event of that name
        // seeded next is skipped.
        f.data.save_event_get_result_key_data(new List<string> { "claimed" });
        f.Seed("ServerEvent/claimed", Offer("old", "MONEY", 9, In(TimeSpan.FromDays(1))));
        Open();

        // Sorted before comparing, so the check does not depend on the order in which the two
        // kinds arrive.
        Assert.Equal(new[] { "B", "C", "p1", "p2" }, Rows().OrderBy(k => k, StringComparer.Ordinal));
        Assert.True(page.event_slot_panel!.activeSelf);
        // With rows the panel sits at the origin; on an empty page it is expected at a height of
        // 240.
        Assert.Equal(new Vector2(0, 0), page.contect_panel!.GetComponent<RectTransform>()!.anchoredPosition);

        // Later additions through the listeners follow the same rules.
        f.Seed("ServerEvent/D", new(Offer("D", "MONEY", 8, In(TimeSpan.FromDays(1)))) { ["Status"] = "B" });
        // The reward count is text instead of a number, so E is malformed. D above has a Status
        // that is neither missing nor "On".
        f.Seed("ServerEvent/E", new() { ["Main"] = "broken", ["Reward"] = "MONEY", ["RewardCount"] = "many", ["Deadline"] = In(TimeSpan.FromDays(1)) });
        f.Seed("ServerEvent/F", Offer("F", "KEY", 1, In(TimeSpan.FromDays(1))));
        f.scope.Step(10);
        Assert.Contains("F", Rows());
        Assert.DoesNotContain("D", Rows());
        Assert.DoesNotContain("E", Rows());
        // The four rows from the opening plus F.
        Assert.Equal(5, Rows().Length);
    }

    [Fact]
    public void A_server_event_this_account_claimed_elsewhere_never_becomes_a_row()
    {
        // Claimed on another device: the cloud has its history, this device's event file does not.
        f.Seed("EventHistory/" + ShopFixture.Account + "/GetEvent/S", new() { ["Reason"] = "GET_EVENT_REWARD" });
        // S and T are alike but for their amounts; only the history document seeded for S keeps it
        // out.
        f.Seed("ServerEvent/S", Offer("S", "MONEY", 700, In(TimeSpan.FromDays(2))));
        f.Seed("ServerEvent/T", Offer("T", "MONEY", 800, In(TimeSpan.FromDays(2))));
        Open();
        Assert.Equal(new[] { "T" }, Rows());
    }

    [Fact]
    public void An_expired_personal_offer_never_becomes_a_row_and_is_recorded_as_timed_out()
    {
        Personal("old", "지난 보상", "MONEY", 100, In(TimeSpan.FromMinutes(-1)));
        Open();
        Assert.Empty(Rows());
        Assert.True(page.event_empty_panel!.activeSelf);
        Assert.Equal(new Vector2(0, 240), page.contect_panel!.GetComponent<RectTransform>()!.anchoredPosition);
        // Expiry moves the offer: its personal document is deleted and a history document with the
        // reason TIME_OUT takes its place.
        Assert.False(f.Read("Users/" + ShopFixture.Account + "/Event/old").Exists);
        Assert.Equal("TIME_OUT", f.Read("EventHistory/" + ShopFixture.Account + "/GetEvent/old").GetText("Reason"));
    }

    [Fact]
    public void A_claim_shows_the_committed_balance_and_a_second_touch_meanwhile_does_nothing()
    {
        Personal("p1", "보상", "MONEY", 500, In(TimeSpan.FromDays(2)));
        Personal("p2", "열쇠", "KEY", 3, In(TimeSpan.FromDays(2)));
        Open();
        var first = page.event_slot_list.First(s => s.key_value == "p1");
        var second = page.event_slot_list.First(s => s.key_value == "p2");
        first.OnClick();
        f.scope.Step(3);
        Assert.True(page.confirm_result_page!.activeSelf);
        Assert.Equal(MoneyManager.money_color_text(500) + "을 획득하였습니다", page.confirm_result_text!.text);
        // 1000 plus the 500 reward, checked both in memory and in the store, so the balance on
        // screen is the committed one.
        Assert.Equal(1500, f.data.my_money);
        Assert.Equal(1500L, f.Read("Users/" + ShopFixture.Account).GetLong("Money"));

        // The first claim's result popup is still open, so this touch is ignored: no keys are paid
        // and the row stays.
        second.OnClick();
        f.scope.Step(3);
        Assert.Equal(0, f.data.my_key);
        Assert.Contains("p2", Rows());

        // Closing the popup lets the next touch through, and the same row now pays its three keys.
        page.close_confirm_result();
        second.OnClick();
        f.scope.Step(3);
        Assert.Equal(3, f.data.my_key);
        Assert.Equal("황금열쇠 3개를 획득하였습니다", page.confirm_result_text!.text);
        Assert.Empty(Rows());
    }

    [Fact]
    public void A_claim_already_made_elsewhere_removes_the_row_and_pays_nothing()
    {
        f.Seed("ServerEvent/S", Offer("S", "MONEY", 700, In(TimeSpan.FromDays(2))));
        Open();
        // Another device claimed it first.
        f.Seed("EventHistory/" + ShopFixture.Account + "/GetEvent/S", new() { ["Reason"] = "GET_EVENT_REWARD" });
        // The row was built before the history document existed, so only the claim itself can find
        // out that the event is taken.
        page.event_slot_list[0].OnClick();
        f.scope.Step(3);
        Assert.Empty(Rows());
        Assert.False(page.confirm_result_page!.activeSelf);
        Assert.Equal(1000, f.data.my_money);
        // The flag must be down again after a refused claim, not only after a paid one.
        Assert.False(page.select);
    }

    [Fact]
    public void Claim_all_pays_row_by_row_leaves_a_failed_row_unpaid_and_shows_the_network_popup()
    {
        Personal("p1", "a", "MONEY", 100, In(TimeSpan.FromDays(2)));
        Personal("p2", "b", "MONEY", 200, In(TimeSpan.FromDays(2)));
        Personal("p3", "c", "MONEY", 400, In(TimeSpan.FromDays(2)));
        Open();
        var real = EventManager.claim_in_cloud;
        // Row p2 fails at once, while the others still go through the real cloud claim and change
        // the stored balance.
        EventManager.claim_in_cloud = (slot, done) =>
        {
            if (slot.key_value == "p2") done(CloudManager.FAILURE);
            else f.cloud.delete_this_event(slot.key_value, slot.main, slot.item, slot.item_count, done);
        };
        page.all_comfirm_event();
        f.scope.Step(10);

        Assert.Equal(new[] { "p2" }, Rows());
        // 1000 plus 100 and 400; the failed 200 is missing here and in the total on the result
        // page.
        Assert.Equal(1500, f.data.my_money);
        Assert.True(page.all_confirm_result_page!.activeSelf);
        Assert.Equal(MoneyManager.money_color_text(500), page.all_confirm_money_slot_text!.text);
        // The key slot is shown even though no keys were won.
        Assert.Equal("0개", page.all_confirm_key_slot_text!.text);
        Assert.True(page.all_confirm_key_slot!.activeSelf);
        Assert.True(f.network_error_shown);
        Assert.True(f.Read("Users/" + ShopFixture.Account + "/Event/p2").Exists);
    }

    [Fact]
    public void Claim_all_never_waits_for_ever_on_a_silent_row()
    {
        Personal("p1", "a", "MONEY", 100, In(TimeSpan.FromDays(2)));
        Open();
        // Never calls done, so only the page's own time limit can end the wait. Stepping one
        // second past that limit must bring up the result page with the row kept and nothing paid.
        EventManager.claim_in_cloud = (slot, done) => { };
        page.all_comfirm_event();
        f.scope.StepSeconds(EventManager.ClaimWaitSeconds + 1);
        Assert.True(page.all_confirm_result_page!.activeSelf);
        Assert.Equal(new[] { "p1" }, Rows());
        Assert.Equal(1000, f.data.my_money);
    }

    [Fact]
    public void Claim_all_on_an_empty_page_does_nothing()
    {
        Open();
        page.all_comfirm_event();
        f.scope.Step(3);
        // With no rows, neither the waiting page nor the result page may open.
        Assert.False(page.ready_all_confirm!.activeSelf);
        Assert.False(page.all_confirm_result_page!.activeSelf);
    }

    [Fact]
    public void A_main_text_wider_than_its_window_scrolls_after_a_second_and_wraps()
    {
        Personal("long", new string('가', 40), "MONEY", 1, In(TimeSpan.FromDays(2)));
        Personal("short", "짧은 글", "MONEY", 1, In(TimeSpan.FromDays(2)));
        Open();
        var longRow = page.event_slot_list.First(s => s.key_value == "long");
        var shortRow = page.event_slot_list.First(s => s.key_value == "short");
        float w = longRow.hide_text!.preferredWidth;
        Assert.True(w > EventSlot.Window);
        float start = longRow.main_text!.transform.localPosition.x;
        // Half the overflow: a text 100 wider than the window starts at 50, which puts the left
        // edge of a centred text on the window's left edge.
        Assert.Equal((w - EventSlot.Window) * 0.5f, start, 2);
        // Half a second in, the text must still be at rest; one second more takes it past the
        // hold, so it must have moved left.
        f.scope.StepSeconds(0.5f);
        Assert.Equal(start, longRow.main_text.transform.localPosition.x, 2);
        f.scope.StepSeconds(1f);
        Assert.True(longRow.main_text.transform.localPosition.x < start);
        // The short text fits its window, so it must not move in two further seconds, well past
        // the hold.
        float x0 = shortRow.main_text!.transform.localPosition.x;
        f.scope.StepSeconds(2f);
        Assert.Equal(x0, shortRow.main_text.transform.localPosition.x);
        // It wraps to the right once it has gone by its whole width.
        f.scope.StepSeconds((start + w) / 2.5f * Time.fixedDeltaTime + 1f);
        // The wait above allows 2.5 units per fixed step over the way from the start to -w; for a
        // start of 100 and a width of 400 that is 200 steps. Without a wrap the text would be
        // beyond -w by now.
        Assert.True(longRow.main_text.transform.localPosition.x > -w);
    }
}
