/*
 * Tests the matching manager by playing its opponent through the document store. A test writes a
 * status into an OnlineUser row as the partner or the pairing service would, runs frames or
 * seconds, then reads what the manager wrote back and which scene it asked for. A text status is a
 * code and an exchange key: 1 offers, 2 accepts, 3 refuses, 4 reports delivery, 5 finds nobody, 99
 * withdraws; the bare number 6 means go. MatchingWorld sets static hooks and clocks, so it must be
 * disposed before another test builds its own.
 */
using GoStop.Backend;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Game.Tests.Cloud;
using GoStop.Online;
using GoStop.Scenes;
using GoStop.Server.Pairing;
using GoStop.Table;
using Microsoft.Extensions.Logging.Abstractions;

namespace GoStop.Game.Tests.Online;

/// <summary>A server clock the test moves by hand (the pairing service's time rules).</summary>
internal sealed class HandClock : TimeProvider
{
    public DateTimeOffset Now = new(2026, 12, 1, 3, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// One real matching manager (account "abc") over an embedded store; the partner "bob" is scripted
/// by writes into the store, and the pairing service can run over the same store.
/// </summary>
internal sealed class MatchingWorld : IDisposable
{
    public const string Me = "abc", Partner = "bob";
    public readonly CloudOps Ops = new();
    public readonly MatchingManager M;
    public readonly GameDataManger Game;
    public readonly List<string> Loaded = new();
    private PairingService? pairing;
    private readonly ManualWallClockHolder wall = new();

    public MatchingWorld()
    {
        MatchingManager.not_match_mode = false;
        TimeStamp.Clock = wall.Clock;
        Game = new GameObject("GameDataManger").AddComponent<GameDataManger>();
        // Scene loads are recorded instead of performed, so a test can tell that the manager moved
        // to the match by looking at this list.
        TableServices.load_scene = Loaded.Add;
        MatchingPanels.Register();
        M = MatchingPanels.Build();
        Ops.Frames();
        // The manager is initialized only after frames have run on the freshly built panels, and
        // the account goes online after that, so the manager is already set up when presence is
        // written.
        M.initialize();
        Ops.Cloud.online();
        Ops.Frames();
    }

    /// <summary>Seconds of real time on the device (and of the wall clock, so keys change).</summary>
    public void Seconds(float s)
    {
        // The wall clock moves first, so a key made during the stepped frames already carries the
        // later stamp.
        wall.Advance(s);
        Ops.Scope.StepSeconds(s);
    }

    public void Frames(int n = 3) => Ops.Frames(n);

    public object? Status(string who) => Ops.Get("OnlineUser/" + who)["status"];

    /// <summary>
    /// Merging keeps the other fields of the row, and creates the row if there is none. The value
    /// is an object because go is stored as a number while the other statuses are text.
    /// </summary>
    public void StatusTo(string who, object status) =>
        Ops.Db.Document("OnlineUser/" + who).Set(new Dictionary<string, object?> { ["status"] = status }, merge: true);

    /// <summary>
    /// After the code, key, type and sender come the stakes, then the sender's profile. The default
    /// values mean 2 bonus cards and 1000 per point, which the tests later look for in the table
    /// settings. Type 2 is shown as a friend match.
    /// </summary>
    public static string Offer(string key, string from = Partner, string type = "1") =>
        $"1/{key}/{type}/{from}/2/1000/{from}/상대/NOMAL/부산 해운대동/CHO2/THIRTY/FEMALE/3000000";

    public static string Accept(string key, string from = Partner) =>
        $"2/{key}/{from}/상대/NOMAL/부산 해운대동/CHO2/THIRTY/FEMALE/3000000";

    /// <summary>The partner offers; the manager sees it after a few frames.</summary>
    public string PartnerOffers(string type = "1")
    {
        // The key is the offerer's id followed by the current stamp, so two offers made without
        // moving the wall clock share one key.
        string key = Partner + TimeStamp.GetUnixTimeStamp();
        StatusTo(Me, Offer(key, type: type));
        Frames();
        return key;
    }

    public void StartPairing()
    {
        // The partner's row has to exist before the service starts for there to be anybody to pair
        // with. Status "0" is the same value Idle demands of a user waiting on the list.
        Ops.Put("OnlineUser/" + Partner, new()
        {
            ["version"] = "1.0.0", ["acountID"] = Partner, ["score"] = 300.0, ["name"] = "상대", ["tier"] = (long)TIER.CHO1,
            ["time"] = "1700000000", ["status"] = "0",
        });
        // Nothing moves this clock afterwards, so time stands still for the service's own rules
        // while a test runs.
        pairing = new PairingService(Ops.Store, new HandClock(), NullLogger.Instance);
        pairing.Start();
    }

    /// <summary>Pumps (real time held) until the condition holds; the pairing service runs on its own thread.</summary>
    public void Until(Func<bool> condition, string what)
    {
        // The service answers from another thread in actual time. Freezing the engine's clock
        // keeps the manager's own limits of 10 s and 15 s from running out during the wait, while
        // the deadline below uses the machine's clock, so a missing answer still ends the test.
        Ops.Scope.Clock.Frozen = true;
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "timed out: " + what);
            EngineLoop.Step(1 / 60f);
            Thread.Sleep(2);
        }
        Ops.Scope.Clock.Frozen = false;
    }

    /// <summary>
    /// Idle means that nothing of an exchange is left: no key, the presence back at the text "0",
    /// both panels hidden and no search document in MatchingRoom. A panel that does not exist
    /// counts as hidden.
    /// </summary>
    public bool Idle =>
        !M.matching && M.matching_key == "" && Equals(Status(Me), "0") &&
        M.host_matching_info_panel?.activeSelf != true && M.matching_info_popup?.activeSelf != true &&
        !Ops.Get("MatchingRoom/" + Me).Exists;

    public void Dispose()
    {
        // The service runs on its own thread over the same store, so it is stopped, and waited
        // for, before the listener and the manager go. The store itself is released last.
        pairing?.DisposeAsync().AsTask().Wait();
        M.stop_listening();
        EngineObject.Destroy(M.gameObject);
        MatchingManager.not_match_mode = false;
        GoStop.Lobby.HomeManager.reset_seams();
        GoStop.Lobby.LoginSteps.matching_initialize = null;
        Ops.Dispose();
    }

    private sealed class ManualWallClockHolder
    {
        public readonly ManualWallClock Clock = new(DateTimeOffset.FromUnixTimeSeconds(1_800_000_000), TimeZoneInfo.Utc);
        public void Advance(float s) => Clock.Advance(TimeSpan.FromSeconds(s));
    }
}

[Collection("Cloud")]
public sealed class MatchingTests : IDisposable
{
    private readonly MatchingWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_random_offer_served_by_the_pairing_service_and_accepted_moves_both_with_the_offer_stakes()
    {
        // The pairing service is started before the search, and only the partner's acceptance is
        // scripted; the offer and the delivery notice come from the real service.
        w.StartPairing();
        w.M.matching_start(3, 5000);
        w.Frames();
        string key = w.M.matching_key;
        Assert.Equal(MatchingManager.SEARCHING_TEXT, w.M.host_matching_info_text!.text);
        Assert.False(w.M.host_matching_info_button!.gameObject.activeSelf);
        // The score is 0 for the side that offers and becomes 100 for a guest that accepts, as the
        // next test shows.
        Assert.Equal(0f, w.M.matching_score);

        w.Until(() => w.Status(MatchingWorld.Partner) is string s && s.StartsWith("1/" + key), "the offer to the partner");
        w.Until(() => w.M.host_matching_info_text.text == MatchingManager.FOUND_TEXT, "the delivered notice");
        Assert.Equal("", w.Game.game_room_id); // nothing written before go

        w.StatusTo(MatchingWorld.Me, MatchingWorld.Accept(key));
        w.Until(() => w.M.running_effect != null, "the intro");
        // Go reaches the partner as the number 6, compared as a long because a text "6" would not
        // be equal to it.
        Assert.Equal(6L, w.Status(MatchingWorld.Partner));
        Assert.Equal((MatchingWorld.Me, key, true, PLAY_MODE.PVP), (w.Game.game_room_id, w.Game.match_key, w.Game.host, w.Game.play_mode));
        Assert.Equal(MatchingWorld.Partner, w.Game.get_player_acount_id(1));
        Assert.Equal((3, 5000L), (TableServices.player_set_data.bonus_card, TableServices.player_set_data.per_point_money));
        Assert.False(w.M.matching);
        // The scene is requested only after the intro has run for a while, hence two seconds
        // before looking.
        w.Seconds(2);
        Assert.Equal(["MultiScene"], w.Loaded);
    }

    [Fact]
    public void The_guest_accepts_and_moves_on_go_only_for_the_key_it_accepted()
    {
        w.StatusTo(MatchingWorld.Me, 6L); // go with no exchange: ignored
        w.Frames();
        Assert.True(w.Idle);
        Assert.Empty(w.Loaded);

        string key = w.PartnerOffers(type: "2");
        Assert.True(w.M.matching_info_popup!.activeSelf);
        Assert.Equal(MatchingManager.FRIEND_LABEL, w.M.matching_info_type_text!.text);
        Assert.Equal(MoneyManager.convert_money_to_string(1000) + "냥", w.M.matching_info_per_point_text!.text);
        Assert.Equal("", w.Game.game_room_id);
        w.M.accept_the_game();
        w.Frames();
        // The expected answer keeps the key but carries the accepting user's own profile. The key
        // also begins with "bob", yet it stays untouched because the replaced text needs "bob/"
        // followed by the partner's name.
        Assert.Equal(MatchingWorld.Accept(key).Replace(MatchingWorld.Partner + "/상대/NOMAL/부산 해운대동/CHO2/THIRTY/FEMALE/3000000", "abc/별빛/NOMAL/서울 역삼동/CHO1/TWENTY/MALE/2000000"),
            w.Status(MatchingWorld.Partner));
        Assert.Equal(100f, w.M.matching_score);
        // The same bare 6 that was ignored at the top of the test now moves the guest, because an
        // accepted exchange is open; the room is the partner's id, since the offerer is the host.
        w.StatusTo(MatchingWorld.Me, 6L);
        w.Seconds(2);
        Assert.Equal(["MultiScene"], w.Loaded);
        Assert.Equal((MatchingWorld.Partner, key, false, PLAY_MODE.FRIEND), (w.Game.game_room_id, w.Game.match_key, w.Game.host, w.Game.play_mode));
    }

    public static TheoryData<string> BusyCases => new() { "web page", "offering", "holding an offer", "cool-down" };

    [Theory]
    [MemberData(nameof(BusyCases))]
    public void An_offer_while_busy_is_refused_at_once(string busy)
    {
        // Four ways of being unavailable: a page that switches matching off, an own search under
        // way, an unanswered offer from carl, and the pause that follows rejecting one.
        switch (busy)
        {
            case "web page": MatchingManager.not_match_mode = true; break;
            case "offering": w.M.matching_start(0, 1000); break;
            case "holding an offer": w.StatusTo(MatchingWorld.Me, MatchingWorld.Offer("carl1800000000", "carl")); break;
            case "cool-down":
                w.StatusTo(MatchingWorld.Me, MatchingWorld.Offer("carl1800000000", "carl"));
                w.Frames();
                w.M.reject_the_game();
                break;
        }
        w.Frames();
        w.Seconds(1);
        string key = w.PartnerOffers();
        Assert.Equal("3/" + key, w.Status(MatchingWorld.Partner));
        // The refusal must leave the exchange already held alone, so the refused key may not
        // become the manager's current one.
        Assert.NotEqual(key, w.M.matching_key);
    }

    [Fact]
    public void An_unanswered_offer_is_refused_after_10_s_and_the_cool_down_ends_idle_after_30_s()
    {
        string key = w.PartnerOffers();
        // The steps bracket both limits. At 9.5 s the popup is still open and at 10.5 s the
        // refusal is out. The 30 s pause then started at about 10 s, so it still holds at 39.5 s
        // and is over at 41 s.
        w.Seconds(9.5f);
        Assert.True(w.M.matching_info_popup!.activeSelf);
        w.Seconds(1);
        Assert.Equal("3/" + key, w.Status(MatchingWorld.Partner));
        Assert.False(w.M.matching_info_popup.activeSelf);
        Assert.True(w.M.matching);
        w.Seconds(29);
        Assert.True(w.M.matching);
        w.Seconds(1.5f);
        Assert.True(w.Idle);
    }

    [Theory]
    [InlineData("4")]
    [InlineData("")]
    public void Without_an_answer_within_15_s_a_search_starts_again_with_a_new_key(string first)
    {
        w.M.matching_start(0, 1000);
        w.Frames();
        string key = w.M.matching_key;
        // With "4" the partner has been told but stays silent; with the empty case nothing arrives
        // at all. Both must run into the same limit.
        if (first != "") w.StatusTo(MatchingWorld.Me, first + "/" + key);
        w.Seconds(15.5f);
        Assert.Equal(MatchingManager.REFUSED_RETRY_TEXT, w.M.host_matching_info_text!.text);
        // The retry text shows for a moment before the new search, so at 15.5 s the old attempt
        // has failed and by 17 s a fresh key is in use and published in the search document.
        w.Seconds(1.5f);
        Assert.NotEqual(key, w.M.matching_key);
        Assert.Equal(w.M.matching_key, w.Ops.Get("MatchingRoom/" + MatchingWorld.Me).GetText("key"));
    }

    [Fact]
    public void Nobody_found_shows_confirm_which_ends_the_attempt_idle()
    {
        w.M.matching_start(0, 1000);
        w.Frames();
        w.StatusTo(MatchingWorld.Me, "5/" + w.M.matching_key);
        w.Frames();
        Assert.Equal((MatchingManager.NOBODY_TEXT, MatchingManager.CONFIRM_TEXT), (w.M.host_matching_info_text!.text, w.M.host_matching_info_button_text!.text));
        Assert.True(w.M.host_matching_info_button!.gameObject.activeSelf);
        // Confirm is what clears the attempt: until it is pressed the panel is still open, so the
        // manager does not yet count as idle.
        w.M.host_matching_info_button.onClick.Invoke();
        w.Frames();
        Assert.True(w.Idle);
    }

    public static TheoryData<string> IgnoredStatuses => new()
    {
        MatchingWorld.Offer("abc1800000000", from: "abc"),   // oneself
        MatchingWorld.Offer("bob1800000000").Replace("/2/1000/", "/x/1000/"), // non-numeric field
        "1/bob1800000000/1/bob/2",                          // short
        "x/1", "", "6/1",
    };

    [Theory]
    [MemberData(nameof(IgnoredStatuses))]
    public void Malformed_statuses_and_own_offers_open_no_exchange(string status)
    {
        w.StatusTo(MatchingWorld.Me, status);
        w.Frames();
        Assert.False(w.M.matching);
        Assert.False(w.M.matching_info_popup!.activeSelf);
        // The world creates no partner row unless pairing is started, so a missing row proves that
        // not even a refusal was written.
        Assert.False(w.Ops.Get("OnlineUser/" + MatchingWorld.Partner).Exists);
    }

    public static TheoryData<object> StrayStatuses => new()
    {
        "3/bob1800000000",   // a refusal arriving after the search was cancelled
        "99/bob1800000000",  // a withdrawal written over an offer before it arrived
        "4/abc1800000000", "5/abc1800000000", 6L,
        MatchingWorld.Accept("abc1800000000"),
    };

    /// <summary>
    /// A status whose key belongs to no open exchange still overwrites the user's presence. The
    /// manager has to put "0" back for a user who was on the list, or nobody could be paired with
    /// them, but must not do so for a user who has gone offline.
    /// </summary>
    [Theory]
    [MemberData(nameof(StrayStatuses))]
    public void A_status_of_no_exchange_leaves_an_idle_user_on_the_list_and_a_user_off_it_off(object status)
    {
        w.StatusTo(MatchingWorld.Me, status);
        w.Frames();
        Assert.True(w.Idle, "presence " + w.Status(MatchingWorld.Me));

        // Off the list (in a match), the same status does not put the user back on it.
        w.Ops.Cloud.offline();
        w.Frames();
        // Text statuses return with another stamp, so the manager meets a key it has not seen
        // before; the number 6 has no key and is written unchanged.
        w.StatusTo(MatchingWorld.Me, status is string text ? text.Replace("1800000000", "1800000001") : status);
        w.Frames();
        Assert.NotEqual("0", w.Status(MatchingWorld.Me));
    }

    [Fact]
    public void A_stale_acceptance_is_answered_with_a_withdrawal()
    {
        // The key begins with this user's own id but belongs to no running search. The sender
        // believes it is matched, so it must be told otherwise or it would keep waiting for go.
        w.StatusTo(MatchingWorld.Me, MatchingWorld.Accept("abc1700000000"));
        w.Frames();
        Assert.Equal("99/abc1700000000", w.Status(MatchingWorld.Partner));
        Assert.Empty(w.Loaded);
    }

    [Fact]
    public void Accepting_with_the_play_limit_on_refuses_and_cools_down()
    {
        // The limit does not stop the offer from being shown; it takes effect on accepting, which
        // then acts like a refusal, and 31 s is enough to pass the 30 s pause.
        w.Game.limit_play = true;
        string key = w.PartnerOffers();
        w.M.accept_the_game();
        w.Frames();
        Assert.Equal("3/" + key, w.Status(MatchingWorld.Partner));
        w.Seconds(31);
        Assert.True(w.Idle);
    }

    [Fact]
    public void A_withdrawal_with_the_popup_open_hides_it_and_stops_the_auto_refusal()
    {
        string key = w.PartnerOffers();
        w.StatusTo(MatchingWorld.Me, "99/" + key);
        w.Frames();
        Assert.True(w.Idle);
        Assert.True(w.M.cancled_game_panel!.activeSelf);
        // This passes the 10 s after which an open popup refuses by itself; a timer left running
        // would create the partner's row.
        w.Seconds(11);
        Assert.False(w.Ops.Get("OnlineUser/" + MatchingWorld.Partner).Exists); // no late refusal
    }

    [Fact]
    public void An_accepting_guest_without_go_or_withdrawal_is_idle_after_15_s()
    {
        w.PartnerOffers();
        w.M.accept_the_game();
        // The guest's wait is bracketed at 14 s and 15.5 s. A go that arrives after it has ended
        // belongs to no exchange and must load nothing.
        w.Seconds(14);
        Assert.True(w.M.matching);
        w.Seconds(1.5f);
        Assert.True(w.Idle);
        w.StatusTo(MatchingWorld.Me, 6L);
        w.Seconds(2);
        Assert.Empty(w.Loaded);
    }

    [Fact]
    public void Go_during_a_computer_game_saves_that_series_with_its_stakes_before_the_move()
    {
        var records = new GameObject("RecordManager").AddComponent<RecordManager>(r => r.data_folder = w.Ops.Folder);
        var profiles = new GameObject("ProfileManager").AddComponent<ProfileManager>();
        var ai = new GameObject("AIPlayManager").AddComponent<AIPlayManager>();
        w.Frames();
        profiles.player_profiles_data[0] = new PlayerDataSlot(0, "abc", "별빛", PLAYER_RATING.NOMAL, TIER.CHO1, "서울 역삼동", OLD.TWENTY, GENDER.MALE, 2_000_000);
        profiles.player_profiles_data[1] = new PlayerDataSlot(1, "AI", "AI", PLAYER_RATING.NOMAL, TIER.BACKSA, " ", OLD.TWENTY, GENDER.MALE, 9);
        records.game_play_data.Add(new RecordList());
        // The computer game is played for 1 bonus card and 300 per point, while the offer below
        // says 2 and 1000, so the saved record shows which stakes were in force when it was made.
        TableServices.player_set_data.set_multi_data(1, 300);
        ai.win_count = 1;
        w.Game.ai_playing = true;

        string key = w.PartnerOffers();
        w.M.accept_the_game();
        w.StatusTo(MatchingWorld.Me, 6L);
        w.Frames();
        // The record has to be saved before the offer's stakes replace the table settings; in the
        // other order it would carry 2 and 1000.
        var saved = Assert.Single(records.my_game_record);
        Assert.Equal((1, 300L), (saved.bonus_card, saved.per_point_money));
        Assert.Equal((2, 1000L), (TableServices.player_set_data.bonus_card, TableServices.player_set_data.per_point_money));
        Assert.False(w.Game.ai_playing);
        Assert.Equal(key, w.Game.match_key);
    }

    public static TheoryData<string> CancelMoments => new() { "before served", "after 4", "as the 2 arrives", "after the 2" };

    /// <summary>
    /// Whichever side wins the race, the two players must agree: either this user moves and the
    /// partner has go, or this user is idle and the partner has a withdrawal or was never
    /// contacted.
    /// </summary>
    [Theory]
    [MemberData(nameof(CancelMoments))]
    public void A_cancel_racing_the_pairing_ends_both_matched_or_both_idle(string moment)
    {
        w.M.matching_start(0, 1000);
        w.Frames();
        string key = w.M.matching_key;
        if (moment == "before served") w.M.cancle_matching();
        else
        {
            w.StatusTo(MatchingWorld.Me, "4/" + key);
            w.Frames();
            if (moment == "after 4") w.M.cancle_matching();
            w.StatusTo(MatchingWorld.Me, MatchingWorld.Accept(key));
            // A single step, not the usual three frames, puts the cancel close to the arrival of
            // the acceptance, where either outcome is allowed.
            if (moment == "as the 2 arrives") { w.Ops.Scope.Step(1); w.M.cancle_matching(); }
            w.Frames();
            if (moment == "after the 2") w.M.cancle_matching();
        }
        w.Seconds(3);
        var partner = w.Ops.Get("OnlineUser/" + MatchingWorld.Partner);
        bool matched = w.Loaded.Count == 1;
        if (matched)
        {
            Assert.Equal(6L, partner["status"]);
            Assert.Equal(key, w.Game.match_key);
        }
        else
        {
            Assert.True(w.Idle);
            // A missing row is accepted because a search cancelled before it was served has no
            // partner to tell.
            Assert.True(!partner.Exists || Equals(partner["status"], "99/" + key), "partner told: " + partner["status"]);
        }
        // The other moments have one right answer: a cancel before the acceptance wins, and one
        // after the acceptance has been handled comes too late to stop the match.
        if (moment != "as the 2 arrives") Assert.Equal(moment == "after the 2", matched);
    }
}
