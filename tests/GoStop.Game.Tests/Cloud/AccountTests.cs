/*
 * Checks how CloudManager creates accounts, logs them in by password, kept token or social id, and
 * records a first log-in. The shared cases sit in the abstract AccountCases and run twice, since
 * xUnit runs inherited tests in both derived classes: once over the embedded store and once with
 * the server. A test takes devices from its own CloudWorld, starts an operation through Ask, which
 * settles the world and returns the one answer byte, then reads documents and files back. The
 * answer bytes depend on the operation, so EXISTS can mean a taken id in one call and an unknown
 * account in another.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using static GoStop.Game.Tests.Cloud.CloudWorld;

namespace GoStop.Game.Tests.Cloud;

/// <summary>A provider that vouches for whatever id it is asked about, unless told not to.</summary>
internal sealed class FakeSocialIdentity(EmbeddedStore store) : ISocialIdentity
{
    /// <summary>
    /// Read on each SignIn, so a test can withdraw the provider's word midway without replacing the
    /// object the manager holds.
    /// </summary>
    public bool Vouch = true;
    public int Calls;

    /// <summary>
    /// Creates the account first when asked, then opens a session directly on the store and signs
    /// the client in with its token. Failures come back as a failed sign-in task and not as a
    /// throw, so the manager handles them on its usual path.
    /// </summary>
    public CloudTask<Session> SignIn(BackendClient backend, string social_id, bool create)
    {
        Calls++;
        if (!Vouch) return backend.Auth.SignInWithToken("not-vouched");
        // Both callbacks are empty, so a creation failure reported through them is dropped here
        // and OpenSession decides the outcome.
        if (create) store.CreateAccount(RequestContext.Anonymous, social_id, AccountKind.Social, null, () => { }, _ => { });
        try { return backend.Auth.SignInWithToken(store.OpenSession(social_id).Token); }
        catch (BackendException) { return backend.Auth.SignInWithToken("no-such-account"); }
    }
}

public abstract class AccountCases : IDisposable
{
    private protected readonly CloudWorld world;

    /// <summary>
    /// The clock is fixed at 1 July 2026, which is where the expected "2026-07-01" days come from.
    /// </summary>
    private protected AccountCases(bool server) => world = new(new DateTime(2026, 7, 1, 9, 0, 0), server: server);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Runs one operation to its end and enforces the rule that it answers exactly once: a second
    /// answer trips the null check inside the callback, and none by the time the world has settled
    /// trips the check after it.
    /// </summary>
    private protected static byte Ask(CloudWorld world, Action<CloudManager.Callback> op)
    {
        byte? answer = null;
        op(r => { Assert.Null(answer); answer = r; });
        world.Settle();
        Assert.NotNull(answer);
        return answer!.Value;
    }

    [Fact]
    public void A_created_account_logs_in_with_its_password_only_and_keeps_a_token_not_the_password()
    {
        var a = world.NewDevice("a", account: "");
        Assert.Equal(CloudManager.SUCCESS, Ask(world, cb => a.Cloud.check_account_id("gostop1", cb)));
        Assert.Equal(CloudManager.SUCCESS, Ask(world, cb => a.Cloud.save_create_account("gostop1", "Secret-pw1", cb)));
        Assert.Equal(CloudManager.EXISTS, Ask(world, cb => a.Cloud.check_account_id("gostop1", cb)));

        var doc = world.Read("Users/gostop1");
        Assert.Equal("gostop1", doc["AccountID"]);
        Assert.Equal("2026-07-01", doc["CreateAccountDay"]);
        Assert.False(doc.ContainsField("Password"));

        // The password is compared with its case, so "secret-PW1" fails. For a log-in EXISTS says
        // there is no such account, and "bad/id", whose slash would split a document path, gets
        // that same answer instead of an error.
        foreach (var (id, pw, expected) in new[]
        {
            ("gostop1", "Secret-pw1", CloudManager.SUCCESS),
            ("gostop1", "secret-PW1", CloudManager.FAILURE),
            ("nobody1", "Secret-pw1", CloudManager.EXISTS),
            ("bad/id", "x", CloudManager.EXISTS),
        })
            Assert.True(expected == Ask(world, cb => a.Cloud.check_account_login(id, pw, cb)), id + " " + pw);

        // The kept file holds the bare token under the account's id. It is compared after the
        // refused log-ins above, so it also shows that they leave the file and the current session
        // in step.
        var file = Path.Combine(a.Data.data_folder, "gostop1" + CloudManager.SessionFileName);
        var token = File.ReadAllText(file);
        Assert.DoesNotContain("Secret-pw1", token);
        Assert.Equal(a.Backend.Auth.CurrentSession!.Token, token);
        // Only the owner may read or write the token file. The mode can't be queried on Windows,
        // where the call throws.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.DoesNotContain(world.Log.Lines, l => l.Contains("Secret-pw1") || l.Contains(token));
    }

    [Fact]
    public void The_kept_token_signs_the_saved_account_in_until_it_signs_out()
    {
        var a = world.NewDevice("a", account: "");
        Ask(world, cb => a.Cloud.save_create_account("gostop2", "Secret-pw2", cb));
        var b = world.NewDevice("a-again", account: "gostop2", signIn: false);
        // Copying the file gives the second device the very same token, as if the game had been
        // started again with the saved account.
        File.Copy(Path.Combine(a.Data.data_folder, "gostop2" + CloudManager.SessionFileName), Path.Combine(b.Data.data_folder, "gostop2" + CloudManager.SessionFileName));

        Assert.Equal(CloudManager.SUCCESS, Ask(world, cb => b.Cloud.resume_session("gostop2", cb)));
        Assert.Equal("gostop2", b.Backend.Auth.CurrentSession!.UserId);
        // No session file was copied for "someone", so there is nothing to resume and the answer
        // is EXISTS, not FAILURE.
        Assert.Equal(CloudManager.EXISTS, Ask(world, cb => b.Cloud.resume_session("someone", cb)));

        Assert.Equal(CloudManager.SUCCESS, Ask(world, cb => a.Cloud.sign_out(cb)));
        Assert.False(File.Exists(Path.Combine(a.Data.data_folder, "gostop2" + CloudManager.SessionFileName)));
        // The token both devices held is revoked on the store.
        Assert.Equal(CloudManager.EXISTS, Ask(world, cb => b.Cloud.resume_session("gostop2", cb)));
    }

    /// <summary>
    /// The lengths sit on both sides of the limits: 3 and 13 characters fail, 4 and 12 pass. The
    /// ids with an underscore or a space are 5 long, so it is the character that rules them out.
    /// </summary>
    [Theory]
    [InlineData("abc", CloudManager.FAILURE)]
    [InlineData("abcdefghijklm", CloudManager.FAILURE)]
    [InlineData("ab_cd", CloudManager.FAILURE)]
    [InlineData("ab cd", CloudManager.FAILURE)]
    [InlineData("abcd", CloudManager.SUCCESS)]
    [InlineData("abcdefghijk9", CloudManager.SUCCESS)]
    public void Creation_takes_ids_of_4_to_12_letters_and_digits(string id, byte expected)
    {
        var a = world.NewDevice("a", account: "");
        Assert.Equal(expected, Ask(world, cb => a.Cloud.save_create_account(id, "Secret-pw", cb)));
    }

    [Fact]
    public void Of_50_clients_racing_for_one_id_one_creates_it_and_keeps_its_password()
    {
        var devices = Enumerable.Range(0, 50).Select(i => world.NewDevice("d" + i, account: "")).ToList();
        var answers = new byte[50];
        // Each callback writes only its own slot, so the parallel clients need no lock around the
        // array.
        Parallel.For(0, 50, i => devices[i].Cloud.save_create_account("racer1", "Secret-" + i, r => answers[i] = r));
        world.Settle();

        // With 49 answers of EXISTS and one SUCCESS all 50 slots are accounted for, so no client
        // got FAILURE or went unanswered.
        Assert.Equal(49, answers.Count(a => a == CloudManager.EXISTS));
        int winner = Array.IndexOf(answers, CloudManager.SUCCESS);
        Assert.True(winner >= 0);
        // The check runs on a device that lost the race. The remainder wraps the index, so winner
        // 49 gives device 0, and below it gives the losing password "Secret-0".
        var check = devices[(winner + 1) % 50];
        Assert.Equal(CloudManager.SUCCESS, Ask(world, cb => check.Cloud.check_account_login("racer1", "Secret-" + winner, cb)));
        Assert.Equal(CloudManager.FAILURE, Ask(world, cb => check.Cloud.check_account_login("racer1", "Secret-" + (winner + 1) % 50, cb)));
    }


    [Fact]
    public void The_first_log_in_record_is_written_in_one_batch_also_without_a_push_token()
    {
        var a = world.NewDevice("a");
        a.Data.my_name = "새내기";
        a.Data.my_map_code = 11110101;
        a.Data.my_map_name = "청운동";
        a.Data.noticeToken = null;
        Assert.Equal(CloudManager.SUCCESS, Ask(world, a.Cloud.upload_first_login));
        var newbie = world.Read("Newbies/" + Player);
        // A missing push token must still be written, as a field holding null, so the field's
        // presence and its value are checked separately.
        Assert.True(newbie.ContainsField("Notice"));
        Assert.Null(newbie["Notice"]);
        Assert.Equal("새내기", newbie["Name"]);
        // The code was set as an int but is read back as a long, hence the suffix.
        Assert.Equal(11110101L, newbie["MapCode"]);
        Assert.Equal("2026-07-01", newbie["FirstLogin"]);
        Assert.Equal("2026-07-01", world.Read("Users/" + Player)["FirstLogin"]);
        // The events can be read only from a store held in this process, so the check is skipped
        // when the world has none.
        if (world.Store != null) Assert.Contains(world.Store.AnalyticsEvents(), e => e.Name == "first_login");
    }

    [Fact]
    public void A_nickname_is_free_when_only_the_player_holds_it()
    {
        // The player's own document already carries the name being asked for, so a plain search
        // for the name would find a holder; SUCCESS requires that the holder be told apart from
        // the player.
        world.Write("Users/" + Player, D(("Name", "고수"), ("AccountID", Player)));
        world.Write("Users/other", D(("Name", "하수"), ("AccountID", "other")));
        var a = world.NewDevice("a");
        Assert.Equal(CloudManager.SUCCESS, Ask(world, cb => a.Cloud.can_use_this_name("고수", cb)));
        Assert.Equal(CloudManager.EXISTS, Ask(world, cb => a.Cloud.can_use_this_name("하수", cb)));
        Assert.Equal(CloudManager.SUCCESS, Ask(world, cb => a.Cloud.can_use_this_name("중수", cb)));
    }
}

/// <summary>
/// The embedded run. It alone has the social case, because the fake provider opens its sessions
/// directly on world.Store.
/// </summary>
[Collection("Cloud")]
public sealed class AccountTests() : AccountCases(server: false)
{
    [Fact]
    public void Social_accounts_are_created_after_the_providers_check_and_never_enter_a_password_account()
    {
        var a = world.NewDevice("a", account: "");
        var social = new FakeSocialIdentity(world.Store);
        a.Cloud.social_identity = social;
        const string kakao = "4242424242";

        // SUCCESS here means the id has not been seen and may be created; the same question after
        // creation answers EXISTS.
        Assert.Equal(CloudManager.SUCCESS, Ask(world, cb => a.Cloud.check_first_login(kakao, cb)));
        Assert.Equal(CloudManager.SUCCESS, Ask(world, cb => a.Cloud.save_create_kakao_account(kakao, cb)));
        Assert.Equal(kakao, a.Backend.Auth.CurrentSession!.UserId);
        var doc = world.Read("Users/" + kakao);
        Assert.Equal(kakao, doc["AccountID"]);
        Assert.False(doc.ContainsField("Password"));

        // Seen before: 2, signed in, nothing created.
        Assert.Equal(CloudManager.EXISTS, Ask(world, cb => a.Cloud.check_first_login(kakao, cb)));
        Assert.Single(world.List("Users"));
        // A password log-in on it answers 3.
        Assert.Equal(CloudManager.FAILURE, Ask(world, cb => a.Cloud.check_account_login(kakao, "anything", cb)));

        // A password account whose id is a decimal is never entered by a social log-in.
        Ask(world, cb => a.Cloud.save_create_account("12345678", "Secret-pw", cb));
        Assert.Equal(CloudManager.FAILURE, Ask(world, cb => a.Cloud.check_first_login("12345678", cb)));
        // Having no session at all also satisfies this; what must not happen is a session for the
        // password account.
        Assert.NotEqual("12345678", a.Backend.Auth.CurrentSession?.UserId);

        // Without the provider's word nothing is created or entered.
        social.Vouch = false;
        Assert.Equal(CloudManager.FAILURE, Ask(world, cb => a.Cloud.save_create_kakao_account("777", cb)));
        Assert.False(world.Read("Users/777").Exists);
        foreach (var bad in new[] { "12ab", "007", "" })
            Assert.Equal(CloudManager.FAILURE, Ask(world, cb => a.Cloud.check_first_login(bad, cb)));
    }
}

/// <summary>
/// Repeats the inherited cases with the server, so a change in behaviour between the two backends
/// shows up as a failure in one class only.
/// </summary>
[Collection("Cloud")]
public sealed class AccountTestsOnServer() : AccountCases(server: true);
