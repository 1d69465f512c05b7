/*
 * Drives the login scene from splash to lobby and checks which pages show, which calls are made
 * and in what order. Each test gets a fresh LoginHarness, prepares saved files and cloud answers,
 * starts the scene, steps past the splash and then acts as the player. Answers must be set before
 * the step that asks for them, or the call is held until the test answers it. The tests cover a
 * saved account online and offline, account log-in and creation, social log-in, the first set-up
 * pages and the id check.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Rules;
using static GoStop.Game.Tests.Lobby.LoginHarness;

namespace GoStop.Game.Tests.Lobby;

[Collection("Login")]
public sealed class LoginManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own folder, fakes and call list.
    /// </summary>
    private readonly LoginHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// What follows a complete sign-in, ending in the lobby load. Tests compare it whole, so an
    /// added, missing or reordered call fails them.
    /// </summary>
    private static readonly string[] CompleteLoginOrder =
    {
        "get_notice_token", "upload_my_data", "record_missing_first_login", "get_my_friend_list", "matching_initialize",
        "listen_invite_friend", "listen_inviting_friend", "load:HomeScene",
    };

    /// <summary>
    /// The calls after the first occurrence of op, without op itself. If op was never called the
    /// result is empty, so a comparison with a non-empty list also proves that op happened.
    /// </summary>
    private string[] After(string op) => h.Calls.SkipWhile(c => c != op).Skip(1).ToArray();

    [Fact]
    public void Splash_darkens_from_252_to_0_by_3_one_level_per_fixed_step_then_hides()
    {
        Time.fixedDeltaTime = 0.02f;
        var m = h.Start();
        var splash = m.splash_warning!;
        var levels = new List<byte>();
        // The bound of 200 ends the loop if the splash never hides; the comparison below then
        // fails on the number of levels.
        while (splash.gameObject.activeSelf && levels.Count < 200)
        {
            // The level is read before the step, so the first entry is the state Start left
            // behind. There are 84 entries, from 252 down to 252 - 3 * 83 = 3; level 0 is reached
            // in the step that hides the splash and is checked separately.
            levels.Add(((Color32)splash.color).r);
            Assert.Equal(255, ((Color32)splash.color).a);
            h.Scope.Step(1, 0.02f);
        }
        // The first frame already shows 252 (255 is set and replaced in the same step).
        Assert.Equal(Enumerable.Range(0, 84).Select(i => (byte)(252 - 3 * i)), levels);
        Assert.False(splash.gameObject.activeSelf);
        Assert.Equal(0, ((Color32)splash.color).r);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Equal("kakao:Global", h.Calls[0]);
    }

    [Fact]
    public void Saved_account_online_with_a_complete_record_signs_in_by_token_and_reaches_the_lobby_in_order()
    {
        h.Saved(profile: Complete);
        h.Cloud.Answers["resume_session"] = 1;
        h.Cloud.Answers["check_login_day"] = 1;
        h.Start();
        h.PastSplash();
        Assert.Equal(new[] { "kakao:Global", "resume_session", "check_login_day" }.Concat(CompleteLoginOrder), h.Calls);
        Assert.Contains("login accountID: " + ACCOUNT, h.Log.Lines);
        // The day step raised this flag when it succeeded, and sign-in must have lowered it again,
        // or a later wait would end at once.
        Assert.False(CloudManager.check_login_end);
        Assert.False(Shown(h.Manager.login_select_panel));
    }

    [Fact]
    public void An_unconfirmed_account_reset_is_sent_again_before_the_day_step_and_the_record_is_read()
    {
        h.Saved(profile: Complete);
        // The file is empty: its presence alone marks a reset that was not confirmed.
        File.WriteAllBytes(LocalFiles.AccountFilePath(h.Folder.Path, ACCOUNT, AccountManager.PendingResetFileName)!, Array.Empty<byte>());
        // Answers at once and within the call, unlike the cloud fake, and records its name so that
        // its place in the order can be checked.
        AccountManager.clear_my_data = answer =>
        {
            h.Calls.Add("clear_my_data");
            answer(CloudManager.SUCCESS);
        };
        h.Cloud.Answers["resume_session"] = 1;
        h.Cloud.Answers["check_login_day"] = 1;
        try
        {
            h.Start();
            h.PastSplash();
            // The reset has to come after the session is resumed and before the day step. Only the
            // first four calls are compared, since the profile fetch that follows has no preset
            // answer and stays held.
            Assert.Equal(new[] { "kakao:Global", "resume_session", "clear_my_data", "check_login_day" }, h.Calls.Take(4));
            // The complete record was deleted with the reset: the cleared profile is fetched instead.
            Assert.Contains("get_account_data", h.Calls);
            Assert.False(File.Exists(LocalFiles.AccountFilePath(h.Folder.Path, ACCOUNT, AccountManager.PendingResetFileName)));
        }
        finally { AccountManager.reset_seams(); }
    }

    [Fact]
    public void Saved_account_waits_for_the_cloud_client_before_its_sign_in()
    {
        h.Saved(profile: Complete);
        // The network is up but the client is not ready, which must delay sign-in and not turn it
        // into the offline path.
        h.Cloud.ready = false;
        h.Cloud.Answers["resume_session"] = 1;
        h.Cloud.Answers["check_login_day"] = 1;
        h.Start();
        h.PastSplash();
        Assert.DoesNotContain("resume_session", h.Calls);
        h.Cloud.ready = true;
        // Nothing is pressed in between: the waiting sign-in has to notice the client by itself
        // within these three frames.
        h.Frames();
        Assert.Contains("load:HomeScene", h.Calls);
    }

    [Fact]
    public void Saved_account_with_an_incomplete_record_fetches_the_cloud_profile_then_routes()
    {
        // An empty nickname is enough to make the record incomplete, which sends sign-in to the
        // cloud for the profile.
        h.Saved(profile: d => d.my_name = "");
        h.Cloud.Answers["resume_session"] = 1;
        h.Cloud.Answers["check_login_day"] = 1;
        h.Cloud.Answers["get_account_data"] = 1;
        h.Cloud.cloud_profile = Complete;
        h.Start();
        h.PastSplash();
        Assert.Contains("DataManager data load error!", h.Log.Lines);
        Assert.Equal(new[] { "get_account_data" }.Concat(CompleteLoginOrder), After("check_login_day"));
        // The fetched profile is written to the player file.
        var again = new DataManager(h.Folder.Path) { accountID = ACCOUNT };
        // A second data manager reads the folder afresh, so this checks what is on disk and not
        // what the scene holds in memory.
        again.load_my_data();
        Assert.Equal("고수", again.my_name);
    }

    [Fact]
    public void A_failed_profile_fetch_offers_a_retry_that_fetches_again()
    {
        h.Saved(profile: d => d.my_name = "");
        h.Cloud.Answers["resume_session"] = 1;
        h.Cloud.Answers["check_login_day"] = 1;
        // get_account_data has no preset here, so both the first fetch and the retry wait for the
        // test and can be answered differently.
        h.Start();
        h.PastSplash();
        h.Cloud.Answer("get_account_data", CloudManager.FAILURE);
        Assert.True(Shown(NetworkPopup));
        Assert.True(Shown(h.Manager.profile_retry_panel));
        Assert.False(h.Manager.login);
        h.Manager.retry_profile_fetch();
        Assert.False(Shown(h.Manager.profile_retry_panel));
        // Set after the failure and while the retry is held. The effect reads it when the answer
        // comes, so only the second fetch brings the profile.
        h.Cloud.cloud_profile = Complete;
        h.Cloud.Answer("get_account_data", CloudManager.SUCCESS);
        h.Frames();
        Assert.Equal(2, h.Cloud.Count("get_account_data"));
        Assert.Contains("load:HomeScene", h.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_saved_account_takes_the_local_path_whatever_the_cloud_holds(bool complete)
    {
        // The incomplete case is a full record with its nickname blanked, so the nickname page is
        // the one page due.
        h.Saved(profile: complete ? Complete : d => { Complete(d); d.my_name = ""; });
        h.Online = false;
        // The client is not ready either, which shows that the offline path does not wait for it.
        h.Cloud.ready = false;
        h.Start();
        h.PastSplash();
        Assert.DoesNotContain(h.Calls, c => c is "resume_session" or "check_login_day" or "get_account_data");
        // The order starts right after the plug-in's start-up call, so no session or day step lies
        // between. The closing calls are still made offline.
        if (complete) Assert.Equal(CompleteLoginOrder, After("kakao:Global"));
        else
        {
            Assert.True(Shown(NameManager.instance!.name_set_page));
            Assert.DoesNotContain("load:HomeScene", h.Calls);
        }
    }

    [Fact]
    public void A_new_day_zeroes_only_the_day_statistics_and_keeps_the_rest()
    {
        h.Saved(profile: d =>
        {
            // The record must be complete, or the profile fetch would come in and the values below
            // would no longer show what the day change did.
            Complete(d);
            d.my_money = 12_345_678;
            d.my_key = 7;
            d.ai_day_play_count = 5;
            d.ai_month_play_count = 9;
            d.ai_full_play_count = 40;
        });
        h.Cloud.Answers["resume_session"] = 1;
        h.Cloud.Answers["check_login_day"] = 1;
        // Only the day is new. The month flag stays false, so the day count goes from 5 to 0 while
        // the month count stays 9 and the full count 40.
        h.Cloud.new_day = true;
        h.Start();
        h.PastSplash();
        var d = h.Data;
        Assert.Equal((0L, 9L, 40L), (d.ai_day_play_count, d.ai_month_play_count, d.ai_full_play_count));
        Assert.Equal((12_345_678L, 7, "고수"), (d.my_money, d.my_key, d.my_name));
    }

    [Fact]
    public void A_failed_day_transaction_ends_the_wait_with_the_popup_and_the_local_day_check()
    {
        h.Saved(profile: Complete);
        h.Cloud.Answers["resume_session"] = 1;
        // The fake skips its effect on failure, so check_login_end is never raised and the wait
        // must end through the failed answer itself.
        h.Cloud.Answers["check_login_day"] = CloudManager.FAILURE;
        h.Start();
        h.PastSplash();
        Assert.True(Shown(NetworkPopup));
        // The failure shows the popup but does not stop sign-in: the complete local record still
        // leads to the lobby.
        Assert.Equal(CompleteLoginOrder, After("check_login_day"));
    }

    [Fact]
    public void A_day_transaction_that_never_answers_lets_sign_in_go_on_after_ten_seconds()
    {
        h.Saved(profile: Complete);
        // check_login_day is left without a preset, so it is recorded and then held for good.
        h.Cloud.Answers["resume_session"] = 1;
        h.Start();
        h.PastSplash();
        // One second short of the limit the lobby must still be waiting; the next second brings
        // the clock to the limit and lets sign-in go on.
        h.Scope.StepSeconds(LoginManager.DAY_WAIT_SECONDS - 1);
        Assert.DoesNotContain("load:HomeScene", h.Calls);
        h.Scope.StepSeconds(1);
        Assert.Contains("load:HomeScene", h.Calls);
        Assert.True(Shown(NetworkPopup));
    }

    [Theory]
    [InlineData(null, false)]          // no saved account
    [InlineData("../x", false)]        // an id that can never be an account
    [InlineData(ACCOUNT, true)]        // a saved account without a valid kept token
    public void Without_a_usable_session_the_terms_and_login_select_pages_show(string? account, bool asks)
    {
        // Written by hand so that an id like "../x" gets into the file as it is. The key is
        // spelled as the reader expects it: the last case asks the cloud only because the account
        // is found under this name.
        if (account != null) File.WriteAllText(h.Folder.File(DataManager.AccountFileName), "{\"acountID\":\"" + account + "\"}");
        // Any answer but success means the session cannot be used. It matters only in the last
        // case, as the first two must not ask at all.
        h.Cloud.Answers["resume_session"] = CloudManager.EXISTS;
        var m = h.Start();
        h.PastSplash();
        Assert.True(Shown(m.term_of_use));
        Assert.True(Shown(m.login_select_panel));
        Assert.Contains("support_chat", h.Calls);
        Assert.Equal(asks, h.Calls.Contains("resume_session"));
        Assert.DoesNotContain("check_login_day", h.Calls);
    }

    [Fact]
    public void Terms_close_only_once_ticked_and_a_second_tick_unticks()
    {
        var m = h.Start();
        h.PastSplash();
        // Closing before the tick must leave the page up.
        m.close_term_of_use();
        Assert.True(Shown(m.term_of_use));
        // Two ticks cancel out, from accepted back to not accepted; the third, below, accepts
        // again and lets the page close.
        m.check_term_of_use();
        m.check_term_of_use();
        Assert.False(m.accept_term_of_use);
        Assert.False(Shown(m.accept_term_of_use_image));
        m.check_term_of_use();
        Assert.True(Shown(m.accept_term_of_use_image));
        m.close_term_of_use();
        Assert.False(Shown(m.term_of_use));
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "null_id_panel")]
    [InlineData(3, "not_available_panel")]
    [InlineData(4, "network")]
    public void Account_log_in_answers(byte answer, string panel)
    {
        // No account is saved, so the login-select page is up. check_account_login gets no preset,
        // which keeps the first press under way while the second is made.
        var m = h.Start();
        h.PastSplash();
        h.Cloud.Answers["check_login_day"] = 1;
        h.Cloud.Answers["get_account_data"] = 1; // no cloud profile yet: the defaults
        m.on_login();
        h.Type(m.InputID, "player01");
        h.Type(m.InputPw, "secret99");
        // The field shows one mask character for each of the eight typed.
        Assert.Equal("********", m.InputPw!.textComponent!.text);
        m.AccountLogin();
        m.AccountLogin(); // a second press while the first is under way
        Assert.Equal(1, h.Cloud.Count("check_account_login"));
        Assert.Contains("analytics:account_login", h.Calls);
        h.Cloud.Answer("check_account_login", answer);
        // The log-in answer has already run inside Answer; these frames let the preset day step
        // and profile fetch answer, each a frame after it is asked.
        h.Frames();
        Assert.Equal(answer == 1, m.login);
        Assert.Equal(panel == "null_id_panel", Shown(m.null_id_panel));
        Assert.Equal(panel == "not_available_panel", Shown(m.not_available_panel));
        Assert.Equal(panel == "network", Shown(NetworkPopup));
        if (answer == 1)
        {
            Assert.Equal(ACCOUNT, h.Data.accountID);
            Assert.Contains(ACCOUNT, File.ReadAllText(h.Folder.File(DataManager.AccountFileName)));
            // The password must not stay in its field after a successful log-in.
            Assert.Equal("", m.InputPw.text);
            Assert.False(Shown(m.login_panel) || Shown(m.login_select_panel));
            // A new record: the nickname page comes first.
            Assert.True(Shown(NameManager.instance!.name_set_page));
        }
        else Assert.Equal(answer == 4 ? "player01" : "", m.account);
        // Checked for all four answers: the password must not appear in the log whatever the
        // outcome.
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("secret99"));
    }

    [Theory]
    [InlineData("", "pw", true)]
    [InlineData("id", "", true)]
    [InlineData("   ", "pw", false)] // blanks count as filled: the cloud is asked
    public void Empty_log_in_fields_ask_for_both(string id, string pw, bool refused)
    {
        var m = h.Start();
        h.PastSplash();
        // Assigned directly and not typed, so blanks reach the check just as they are given.
        m.InputID!.text = id;
        m.InputPw!.text = pw;
        m.AccountLogin();
        Assert.Equal(refused, Shown(m.plz_input_data_panel));
        Assert.Equal(!refused, h.Calls.Contains("check_account_login"));
        // A refusal must leave login false, or the next press would be taken for a second one and
        // ignored.
        Assert.Equal(!refused, m.login);
    }

    [Fact]
    public void Sign_in_buttons_wait_for_the_cloud_client()
    {
        h.Cloud.ready = false;
        var m = h.Start();
        h.PastSplash();
        // The buttons are disabled, and the two handlers are also called directly below, so the
        // handlers must refuse by themselves as well.
        Assert.All(m.cloud_buttons, b => Assert.False(b.interactable));
        m.InputID!.text = "player01";
        m.InputPw!.text = "secret99";
        m.AccountLogin();
        m.KakaoLogin();
        Assert.False(m.login);
        Assert.DoesNotContain(h.Calls, c => c is "check_account_login" or "kakao:Login");
        h.Cloud.ready = true;
        h.Frames(1);
        Assert.All(m.cloud_buttons, b => Assert.True(b.interactable));
    }

    /// <summary>
    /// One run through the creation page. ChangedPw, when given, replaces the password after it was
    /// confirmed; CheckPressed tells whether the id check is pressed; IdAnswer is used only if that
    /// check reaches the cloud.
    /// </summary>
    public sealed record CreationCase(string Name, string Id, string Pw, string Confirm, string? ChangedPw, byte IdAnswer,
        bool CheckPressed, string Expect);

    /// <summary>
    /// Expect is "created:" with the password the cloud received, or the name of the panel shown.
    /// The cases lie on both sides of the password limit: "abc12" with 5 characters is refused and
    /// "abc123" with 6 is accepted. "us-er 01!" loses its hyphen, blank and exclamation mark while
    /// typed and becomes "user01".
    /// </summary>
    public static TheoryData<CreationCase> CreationCases => new()
    {
        new("created", "user01", "abc123", "abc123", null, 1, true, "created:abc123"),
        new("filtered id", "us-er 01!", "abc123", "abc123", null, 1, true, "created:abc123"),
        new("short id: the check does nothing", "abc", "abc123", "abc123", null, 1, true, "not_check"),
        new("short password: the confirmation does nothing", "user01", "abc12", "abc12", null, 1, true, "not_check"),
        new("mismatch", "user01", "abc123", "abc124", null, 1, true, "not_check"),
        new("confirmed then changed: the confirmed one is kept", "user01", "abc123", "abc123", "zzz999", 1, true, "created:abc123"),
        new("create before the id check", "user01", "abc123", "abc123", null, 1, false, "not_check"),
        new("id taken", "user01", "abc123", "abc123", null, 2, true, "taken"),
        new("id check fails", "user01", "abc123", "abc123", null, 3, true, "network"),
    };

    [Theory]
    [MemberData(nameof(CreationCases))]
    public void Account_creation(CreationCase c)
    {
        var m = h.Start();
        h.PastSplash();
        m.CreateAccount();
        Assert.Equal(LoginManager.ID_HINT, m.account_ID_check!.text);
        Assert.Equal(LoginManager.PW_HINT, m.account_Pw_check!.text);
        h.Type(m.input_account_ID, c.Id);
        h.EndEdit(m.input_account_ID);
        h.Type(m.input_account_Pw, c.Pw);
        h.EndEdit(m.input_account_Pw);
        // The confirmation gets no EndEdit, unlike the two fields before it: typing the match has
        // to be enough.
        h.Type(m.input_account_check_Pw, c.Confirm);
        // The field now holds another password than the one confirmed. The case expects "abc123"
        // to reach the cloud, so creation must use the stored password and not the field.
        if (c.ChangedPw != null) m.input_account_Pw!.text = c.ChangedPw;
        if (c.CheckPressed)
        {
            m.check_account_ID();
            // A short id never reaches the cloud, so nothing is held and Answer would throw. The
            // same guard covers creation below.
            if (h.Cloud.Holds("check_account_id")) h.Cloud.Answer("check_account_id", c.IdAnswer);
        }
        m.complete_create_account_id();
        if (h.Cloud.Holds("save_create_account")) h.Cloud.Answer("save_create_account", 1);
        // The first match wins, so the order matters: creation is pressed even after a taken or
        // failed id check, and the panel of that earlier step must be reported before "not_check".
        string got = Shown(m.success_account_create) ? "created:" + h.Cloud.created_password
            : Shown(m.not_available_create_account_panel) ? "taken"
            : Shown(NetworkPopup) ? "network"
            : Shown(m.not_check_account_panel) ? "not_check" : "nothing";
        Assert.Equal(c.Expect, got);
        if (c.Expect.StartsWith("created"))
        {
            Assert.Contains("analytics:create_account", h.Calls);
            Assert.False(Shown(m.create_account_panel));
            // The stored id, password and both checks are cleared, so a second creation cannot go
            // through on the first one's checks.
            Assert.Equal(("", "", false, false), (m.create_id, m.create_pw, m.check_id, m.check_pw));
            // Creation does not sign in.
            Assert.DoesNotContain("check_login_day", h.Calls);
        }
    }

    [Fact]
    public void New_id_field_keeps_letters_and_digits_and_at_most_twelve()
    {
        var m = h.Start();
        h.PastSplash();
        m.CreateAccount();
        // The hyphen, the blank and the Korean syllable are dropped, which leaves the six
        // characters "abcd12".
        h.Type(m.input_account_ID, "ab-c d1가2");
        Assert.Equal("abcd12", m.input_account_ID!.text);
        // Six places are left of twelve, so "345678" is taken and "9XYZ" is cut off.
        h.Type(m.input_account_ID, "3456789XYZ");
        Assert.Equal("abcd12345678", m.input_account_ID.text);
        Assert.True(m.input_account_Pw!.contentType == InputContentType.Password && m.input_account_check_Pw!.contentType == InputContentType.Password);
    }

    [Fact]
    public void Social_failure_clears_the_attempt_and_keeps_the_login_select_page()
    {
        var m = h.Start();
        h.PastSplash();
        m.KakaoLogin();
        // The first attempt is still waiting for the plug-in, so this press must not make a second
        // call.
        m.KakaoLogin();
        Assert.Equal(1, h.Calls.Count(c => c == "kakao:Login"));
        h.Kakao.Pending.Dequeue().Kakao_Login(false);
        h.Frames(1);
        Assert.False(m.login);
        Assert.True(Shown(m.login_select_panel));
        Assert.Contains("analytics:kakao_login_failed", h.Calls);
        // A refused log-in must end the attempt there, without asking the plug-in for the user's
        // id.
        Assert.DoesNotContain("kakao:UserID", h.Calls);
    }

    [Fact]
    public void A_second_answer_to_one_plug_in_call_is_ignored()
    {
        var m = h.Start();
        h.PastSplash();
        m.KakaoLogin();
        // Kept in a variable so that the same callback can be answered twice. The late "false"
        // must neither end the attempt nor remove the one id request it led to.
        var cb = h.Kakao.Pending.Dequeue();
        cb.Kakao_Login(true);
        cb.Kakao_Login(false);
        h.Frames(1);
        Assert.True(m.login);
        Assert.Single(h.Kakao.Pending); // the one "UserID" call
    }

    [Fact]
    public void A_new_social_id_is_created_and_walks_through_every_set_up_page_to_the_lobby()
    {
        var m = h.Start();
        h.PastSplash();
        // 1 from check_first_login means the id is new, so a creation follows; 2 means it was seen
        // before, as the theory below shows.
        h.Cloud.Answers["check_first_login"] = 1;
        h.Cloud.Answers["save_create_kakao_account"] = 1;
        h.Cloud.Answers["check_login_day"] = 1;
        h.Cloud.Answers["get_account_data"] = 1;
        h.Cloud.Answers["can_use_this_name"] = 1;
        h.Cloud.Answers["upload_first_login"] = 1;
        // One entry per level, so each map page has exactly one button. The region requests need
        // no preset, because the fake answers them with success by default.
        h.Cloud.Provinces.Add(new Do("11", "서울특별시"));
        h.Cloud.Districts["11"] = new() { new Gu("11110", "종로구") };
        h.Cloud.Neighbourhoods["11110"] = new() { new Dong("11110515", "청운효자동") };

        m.KakaoLogin();
        h.Kakao.Pending.Dequeue().Kakao_Login(true);
        h.Frames(1);
        // The number is negative and too large for 32 bits, so the id must be carried as a 64-bit
        // value and written with its sign.
        h.Kakao.Pending.Dequeue().Get_UserID(-4_000_000_001);
        // Four cloud steps follow one another, each answered a frame after it is asked: existence,
        // creation, day step and profile fetch. Eight frames leave room for them and the page
        // change.
        h.Frames(8);
        Assert.Equal("-4000000001", h.Data.accountID);
        Assert.Contains("Kakao ID = -4000000001", h.Log.Lines);

        var name = NameManager.instance!;
        Assert.True(Shown(name.name_set_page));
        // During first set-up the nickname page offers no way out, since a record without a name
        // is incomplete.
        Assert.False(Shown(name.close_button?.gameObject));
        h.Type(name.name_inputfield, "새친구");
        name.confirm_name();
        // The name check is a cloud call, so its answer needs a frame before the age page appears.
        // The gender page comes up without one.
        h.Frames();
        var old = OldManager.instance!;
        Assert.True(Shown(old.old_set_page));
        old.select_this_old(OLD.TWENTY);
        old.complete_set_old();
        var gender = GenderManager.instance!;
        Assert.True(Shown(gender.set_gender_page));
        gender.female();
        gender.complete_select_gender();
        h.Frames();
        var map = MapManager.instance!;
        Assert.True(Shown(map.map_set_popup));
        for (int level = 0; level < 3; level++)
        {
            // Single also checks that the buttons of the level before are gone. The frames let the
            // next level's list arrive.
            map.button_list.Single().GetComponent<MapButton>()!.select_this_map();
            h.Frames();
        }
        Assert.True(Shown(map.map_success_set_popup));
        Assert.DoesNotContain("load:HomeScene", h.Calls);
        // The lobby waits for this: with the region chosen, the record is sent only after the
        // success panel is closed.
        map.close_success_panel();
        h.Frames();
        var d = h.Data;
        // The province came as "서울특별시" and is kept in its short form, and the neighbourhood code
        // came as text and is kept as a number.
        Assert.Equal(("새친구", OLD.TWENTY, GENDER.FEMALE, "서울", 11110515), (d.my_name, d.my_old, d.my_gender, d.my_top_map_name, d.my_map_code));
        Assert.Equal(new[] { "upload_first_login" }.Concat(CompleteLoginOrder), After("get_dong_data"));
        // Zero means that nothing is missing from the record, so the next launch would not ask
        // again.
        Assert.Equal(0, d.check_my_data());
    }

    [Theory]
    [InlineData(2, 1, true)]    // seen before: straight to its log-in
    [InlineData(1, 3, false)]   // the creation fails
    [InlineData(3, 0, false)]   // the existence check fails
    public void Social_cloud_steps(byte exists, byte create, bool signsIn)
    {
        var m = h.Start();
        h.PastSplash();
        // The create value is used only when exists is 1. For 2 the id goes straight to the day
        // step, and for 3 the attempt ends before creation.
        h.Cloud.Answers["check_first_login"] = exists;
        h.Cloud.Answers["save_create_kakao_account"] = create;
        // get_account_data is not preset, so the signed-in case stops at the held fetch with login
        // still true.
        h.Cloud.Answers["check_login_day"] = 1;
        m.KakaoLogin();
        h.Kakao.Pending.Dequeue().Kakao_Login(true);
        h.Frames(1);
        h.Kakao.Pending.Dequeue().Get_UserID(42);
        h.Frames();
        Assert.Equal(exists == 1, h.Calls.Contains("save_create_kakao_account"));
        Assert.Equal(signsIn, h.Calls.Contains("check_login_day"));
        Assert.Equal(signsIn, m.login);
        Assert.Equal(!signsIn, Shown(NetworkPopup));
        // After a failed step the login-select page is back for another try.
        Assert.Equal(!signsIn, Shown(m.login_select_panel));
    }

    [Fact]
    public void An_unconfigured_social_log_in_hides_its_button()
    {
        // Set before Start, because the button's state is settled while the scene comes up.
        h.Kakao.configured = false;
        var m = h.Start();
        h.PastSplash();
        Assert.False(Shown(m.kakao_button));
        Assert.True(Shown(m.login_select_panel));
    }

    /// <summary>
    /// Two forms pass: 4 to 12 ASCII letters or digits, and a signed decimal that fits 64 bits and
    /// reads back exactly as written. So 13 digits pass as a number though too long for the first
    /// form, 20 nines overflow, and "-0" fails because the number is written "0". Ids name files on
    /// disk, so path characters must be refused.
    /// </summary>
    [Theory]
    [InlineData("abcd", true)]
    [InlineData("abcdefghijkl", true)]
    [InlineData("abc", false)]
    [InlineData("abcdefghijklm", false)]
    [InlineData("ab_cd", false)]
    [InlineData("1234567890123", true)]  // a social decimal
    [InlineData("-42", true)]
    [InlineData("99999999999999999999", false)]
    [InlineData("-0", false)]                // not how the number is written
    [InlineData("가나다라", false)]
    [InlineData("../../etc", false)]
    [InlineData("", false)]
    public void Account_ids_are_checked_before_use(string id, bool ok) => Assert.Equal(ok, LoginManager.valid_account_id(id));
}
