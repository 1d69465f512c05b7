/*
 * Walks a newly signed-in player through nickname, age band, gender and region, calling page
 * methods or clicking buttons and answering the cloud through LoginHarness. The pages are reached
 * by their static instances, and each saves to the harness's data. In set-up mode, a finished page
 * opens the next one whose value is missing, or loads the home scene when none is. In change mode
 * the flow ends at the page. To test one step alone, a test first fills in the other values.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Rules;
using static GoStop.Game.Tests.Lobby.LoginHarness;

namespace GoStop.Game.Tests.Lobby;

/// <summary>The four set-up pages inside the start scene, after a sign-in that left the record empty.</summary>
[Collection("Login")]
public sealed class SetupPageTests : IDisposable
{
    private readonly LoginHarness h = new();

    /// <summary>
    /// Runs the start scene past its splash and loads the record of a known account, so that the
    /// page instances exist and there is data to save into.
    /// </summary>
    public SetupPageTests()
    {
        h.Start();
        h.PastSplash();
        h.Data.save_my_accountID_data(ACCOUNT);
        h.Data.check_local_day_data();
        h.Data.load_my_data();
    }

    public void Dispose() => h.Dispose();

    // ---- nickname ----

    [Theory]
    [InlineData("가", 0, "length", "가")]
    [InlineData("가나다라마바사", 0, "length", "가나다라마바사")]
    [InlineData("  ", 1, "saved", "")]              // two blanks pass the length test
    [InlineData("😀😀😀", 1, "saved", "")]
    [InlineData("진짜씨발", 0, "cannot", "")]        // a banned entry inside the name
    [InlineData("운영자다", 0, "cannot", "")]
    [InlineData("a/b", 0, "cannot", "")]
    [InlineData("고수", 2, "cannot", "")]            // held by another account
    [InlineData("고수", 3, "network", "고수")]       // the typed name stays for another try
    public void Nickname_confirm(string typed, byte cloud, string expect, string fieldAfter)
    {
        // The byte beside each name is the cloud's answer, and 0 marks names that must be refused
        // without asking. One and seven characters fail the length test. Three emoji pass: a .NET
        // string counts two units for each, which makes six.
        var page = NameManager.instance!;
        page.player_set_name();
        h.Type(page.name_inputfield, typed);
        page.confirm_name();
        // A name refused locally leaves no request to answer, so the answer is given only when one
        // is held.
        if (h.Cloud.Holds("can_use_this_name")) h.Cloud.Answer("can_use_this_name", cloud);
        // Turns the visible state into one word. "nothing" is the fallback, so a silent failure
        // shows up in the comparison with its own name.
        string got = Shown(page.over_name_length) ? "length" : Shown(page.cannot_use_name) ? "cannot"
            : Shown(NetworkPopup) ? "network" : h.Data.my_name == typed ? "saved" : "nothing";
        Assert.Equal(expect, got);
        // The field keeps the text after a length or network refusal and is emptied in the other
        // outcomes.
        Assert.Equal(fieldAfter, page.name_inputfield!.text);
        // The condition reads as (length or cannot) and cloud == 0. A taken name also ends as
        // "cannot", but it needs one question to the cloud to find out.
        Assert.Equal(expect is "length" or "cannot" && cloud == 0 ? 0 : 1, h.Cloud.Count("can_use_this_name"));
        if (expect == "saved")
        {
            Assert.False(Shown(page.name_set_page));
            // Mode 0 goes on to the next missing page.
            Assert.True(Shown(OldManager.instance!.old_set_page));
        }
        else Assert.True(Shown(page.name_set_page));
        // The log names both the full nickname and the entry that matched inside it.
        if (typed == "진짜씨발") Assert.Contains("player_name: 진짜씨발 contain badword: 씨발", h.Log.Lines);
    }

    [Fact]
    public void Nickname_change_shows_the_close_button_and_hands_back_to_the_account_page()
    {
        // In change mode, success reports back through success_change and does not go on to the
        // age page, although the age band is still missing.
        var page = NameManager.instance!;
        page.player_change_name();
        Assert.True(Shown(page.close_button!.gameObject));
        h.Type(page.name_inputfield, "새이름");
        page.confirm_name();
        h.Cloud.Answer("can_use_this_name", 1);
        Assert.Equal("새이름", h.Data.my_name);
        Assert.Contains("success_change", h.Calls);
        Assert.False(Shown(OldManager.instance!.old_set_page));
        Assert.False(Shown(page.name_set_page));
    }

    // ---- age band and gender ----

    [Fact]
    public void Age_band_needs_a_choice_and_saves_the_last_one()
    {
        var page = OldManager.instance!;
        // With a name already present, the age band is the first missing value.
        h.Data.my_name = "고수";
        page.player_set_old();
        Assert.Equal(OldManager.PROMPT, page.old_text!.text);
        Assert.False(Shown(page.close_button!.gameObject));
        // Completing without a choice leaves the page open and the value at NONE.
        page.complete_set_old();
        Assert.True(Shown(page.old_set_page));
        Assert.Equal(OLD.NONE, h.Data.my_old);

        page.on_select_old_slot();
        var entries = page.old_select_box!.transform.Find("Panel")!.GetComponentsInChildren<OldSlot>();
        // The box lists the enum values 1 to 7 in order, so entries[3] is value 4, the "40대" band.
        Assert.Equal(Enumerable.Range(1, 7).Select(i => (OLD)i), entries.Select(e => e.old));
        entries[3].on_click();
        Assert.Equal("40대", page.old_text.text);
        // A second choice replaces the first, and nothing is stored until the page is completed.
        entries[0].on_click();
        Assert.Equal("10대", page.old_text.text);
        page.complete_set_old();
        Assert.Equal(OLD.TEN, h.Data.my_old);
        Assert.False(Shown(page.old_set_page) || Shown(page.old_select_box));
        Assert.True(Shown(GenderManager.instance!.set_gender_page));
    }

    [Fact]
    public void Gender_keeps_one_mark_and_saves_the_last_choice()
    {
        var page = GenderManager.instance!;
        // Everything is filled in and gender alone is cleared, so finishing this page leads
        // straight to the home scene.
        Complete(h.Data);
        h.Data.my_gender = GENDER.NONE;
        page.player_set_gender();
        page.complete_select_gender();
        Assert.True(Shown(page.set_gender_page));
        page.male();
        page.female();
        Assert.True(Shown(page.female_select) && !Shown(page.male_select));
        page.complete_select_gender();
        Assert.Equal(GENDER.FEMALE, h.Data.my_gender);
        Assert.False(Shown(page.female_select) || Shown(page.set_gender_page));
        // The page's pending choice returns to NONE after saving, so a later opening starts
        // without a mark.
        Assert.Equal(GENDER.NONE, page.gender);
        Assert.Contains("load:HomeScene", h.Calls); // nothing else missing
    }

    [Theory]
    [InlineData(GENDER.MALE, "male")]
    [InlineData(GENDER.FEMALE, "female")]
    [InlineData(GENDER.NONE, "gender_none")]
    [InlineData((GENDER)7, "gender_none")]
    public void Gender_pictures(GENDER g, string sprite) => Assert.Equal(sprite, GenderManager.instance!.get_gender_sprite(g).name);

    // ---- region ----

    private void Tree()
    {
        // Sets up a small region tree whose three levels answer with success. It covers a normal
        // path under "11", a province with no district level, a name without a short form and a
        // neighbourhood code that is not a number.
        h.Cloud.Answers["get_do_data"] = h.Cloud.Answers["get_gu_data"] = h.Cloud.Answers["get_dong_data"] = 1;
        h.Cloud.Provinces.AddRange(new[] { new Do("11", "서울특별시"), new Do("08", "세종특별자치시"), new Do("99", "어딘가") });
        h.Cloud.Districts["11"] = new() { new Gu("11110", "종로구"), new Gu("11140", "중구") };
        h.Cloud.Neighbourhoods["11110"] = new() { new Dong("11110515", "청운효자동"), new Dong("x1", "잘못된동") };
        // These neighbourhoods hang directly on the province code, because province 08 has no
        // district in between.
        h.Cloud.Neighbourhoods["08"] = new() { new Dong("29010530", "조치원읍") };
        Complete(h.Data);
        // The region is the one missing value, so an upload that succeeds can go on to the home
        // scene.
        h.Data.my_map_name = "";
    }

    private MapManager Map => MapManager.instance!;

    private string[] Labels() => Map.button_list.Select(b => b.GetComponent<MapButton>()!.text!.text).ToArray();

    private void Pick(string label)
    {
        // Single throws when the name is missing or appears twice, so a wrong list fails at the
        // pick. The two frames after it let the next level's buttons appear.
        Map.button_list.Single(b => b.GetComponent<MapButton>()!.m_name == label).GetComponent<Button>()!.Click();
        h.Frames(2);
    }

    private string Header => Map.map_set_text!.text;

    [Fact]
    public void Region_walk_saves_short_province_district_and_integer_neighbourhood()
    {
        Tree();
        Map.player_set_map();
        h.Frames(2);
        Assert.Equal(MapManager.FIRST_HEADER, Header);
        Assert.Equal(new[] { "서울특별시", "세종특별자치시", "어딘가" }, Labels());
        Pick("서울특별시");
        // The header uses the short province name while the button carries the full one.
        Assert.Equal("서울", Header);
        Pick("종로구");
        Assert.Equal("서울 종로구", Header);
        Assert.Equal(new[] { "청운효자동" }, Labels()); // the non-integer code is skipped
        Assert.Contains(h.Log.Lines, l => l.Contains("not an integer"));
        Pick("청운효자동");
        Assert.Equal("서울 종로구 청운효자동", Header);
        Assert.True(Shown(Map.map_success_set_popup));
        var d = h.Data;
        // The province and district codes stay strings, but the neighbourhood code is saved as an
        // integer. That is why "x1" could not be offered.
        Assert.Equal(("11", "서울", "11110", "종로구", 11110515, "청운효자동"),
            (d.my_top_map_code, d.my_top_map_name, d.my_middle_map_code, d.my_middle_map_name, d.my_map_code, d.my_map_name));
    }

    [Fact]
    public void Province_08_skips_the_district_both_ways()
    {
        Tree();
        Map.player_set_map();
        h.Frames(2);
        Pick("세종특별자치시");
        // The pick jumps from level 0 to level 2 without a district request. The header's trailing
        // blank comes from the empty district name.
        Assert.Equal(2, Map.stage);
        Assert.Equal("세종 ", Header);
        Assert.Equal(0, h.Cloud.Count("get_gu_data"));
        Map.map_set_button!.Click();
        h.Frames(2);
        // Going back skips the missing level too, from 2 straight to 0.
        Assert.Equal(0, Map.stage);
        Pick("세종특별자치시");
        Pick("조치원읍");
        // The province code fills in for the district code, with an empty district name.
        Assert.Equal(("08", "", "세종"), (h.Data.my_middle_map_code, h.Data.my_middle_map_name, h.Data.my_top_map_name));
    }

    /// <summary>
    /// The short-name lookup answers an empty string for null and for a name it does not know, so
    /// neither throws.
    /// </summary>
    [Fact]
    public void An_unknown_province_name_saves_an_empty_short_name() =>
        Assert.Equal(("", "", "서울"), (MapManager.get_short_do_name("어딘가"), MapManager.get_short_do_name(null), MapManager.get_short_do_name("서울특별시")));

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Back_at_the_first_level_closes_only_a_change(byte mode, bool staysOpen)
    {
        Tree();
        // Mode 0 is the first set-up and mode 1 a later change.
        if (mode == 0) Map.player_set_map(); else Map.player_change_map();
        h.Frames(2);
        Pick("서울특별시");
        // From the district level, back returns to the provinces in both modes. The second press,
        // at the top, is where the modes differ.
        Map.map_set_button!.Click();
        h.Frames(2);
        Assert.Equal((0, MapManager.FIRST_HEADER), (Map.stage, Header));
        Map.map_set_button.Click();
        h.Frames(2);
        Assert.Equal(staysOpen, Shown(Map.map_set_popup));
        Assert.Equal("", h.Data.my_map_name);
    }

    [Fact]
    public void Two_presses_on_success_make_one_upload_and_a_failure_re_arms_the_button()
    {
        Tree();
        Map.player_set_map();
        h.Frames(2);
        Pick("세종특별자치시");
        Pick("조치원읍");
        Map.close_success_panel();
        // The second press comes while the upload is unanswered and must not send another.
        Map.close_success_panel();
        Assert.Equal(1, h.Cloud.Count("upload_first_login"));
        h.Cloud.Answer("upload_first_login", CloudManager.FAILURE);
        Assert.True(Shown(NetworkPopup));
        Assert.True(Shown(Map.map_success_set_popup));
        // After the failure the same button works again, and its upload is a new request.
        Map.close_success_panel();
        h.Cloud.Answer("upload_first_login", CloudManager.SUCCESS);
        Assert.False(Shown(Map.map_set_popup));
        Assert.Contains("load:HomeScene", h.Calls);
    }

    [Fact]
    public void An_empty_level_shows_a_notice_whose_retry_reads_it_again()
    {
        Tree();
        // The district list exists but is empty, which is a successful read and so brings the
        // notice, not the network popup.
        h.Cloud.Districts["11"].Clear();
        Map.player_set_map();
        h.Frames(2);
        Pick("서울특별시");
        Assert.True(Shown(Map.map_empty_notice));
        Assert.Empty(Map.button_list);
        // The district is added after the first read, so it can appear only if retry asks the
        // cloud again.
        h.Cloud.Districts["11"].Add(new Gu("11110", "종로구"));
        Map.map_empty_notice!.GetComponentInChildren<Button>()!.Click();
        h.Frames(2);
        Assert.False(Shown(Map.map_empty_notice));
        Assert.Equal(new[] { "종로구" }, Labels());
    }

    [Fact]
    public void A_failed_region_read_shows_the_network_popup_and_keeps_the_header()
    {
        Tree();
        h.Cloud.Answers["get_gu_data"] = CloudManager.FAILURE;
        Map.player_set_map();
        h.Frames(2);
        Pick("서울특별시");
        Assert.True(Shown(NetworkPopup));
        // The header changes once the next level has been read, so a failed read leaves it at the
        // first prompt.
        Assert.Equal(MapManager.FIRST_HEADER, Header);
        Assert.Empty(Map.button_list);
    }
}
