/*
 * Runs the friend manager as player "abc" against an embedded store, with the other players'
 * documents written by hand. A request is a pair of documents: the receiver's invite_friend entry,
 * which raises the request popup, and the sender's inviting_friend entry, which later carries the
 * answer's status. Tests put documents in, start a listener, step frames so that reads and writes
 * finish, then check popups, pages and the store. The manager's ready flag is down while an answer
 * is being written, and friend lists are full at ten.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Game.Tests.Cloud;
using GoStop.Lobby;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Lobby;

/// <summary>
/// Friend requests over a started cloud manager on an embedded store: the request guards, the popups
/// the two listeners raise, the one accept/refuse guard and the answer popup's delete.
/// </summary>
[Collection("Cloud")]
public sealed class FriendManagerTests : IDisposable
{
    private readonly CloudOps ops = new(() => NetworkManager.Build());
    private readonly FriendManager friends;

    /// <summary>
    /// Pages are registered before the manager is made, and the frames let it start up before a
    /// test uses it.
    /// </summary>
    public FriendManagerTests()
    {
        FriendPages.Register();
        friends = FriendPages.Ensure();
        ops.Frames();
    }

    /// <summary>
    /// The manager goes first, while the store that its listeners read still exists.
    /// </summary>
    public void Dispose()
    {
        EngineObject.Destroy(friends.gameObject);
        ops.Dispose();
    }

    /// <summary>
    /// A popup that has not been built counts as not shown.
    /// </summary>
    private bool network_error => NetworkManager.network_popup is { } p && p.activeSelf;

    private static bool shown(GameObject? page) => page is { activeSelf: true };

    /// <summary>
    /// Fills another player's stored list to the limit of ten. This player's own list is read from
    /// memory instead, so tests fill my_friend_id_list for that case.
    /// </summary>
    private void full(string id)
    {
        for (int i = 0; i < 10; i++) ops.Put($"Friends/{id}/friend/f{i}", new() { ["accountID"] = "f" + i });
    }

    /// <summary>
    /// Looks at the canvas's direct children and drops those without the component or already
    /// destroyed. Results keep child order, which a test below relies on.
    /// </summary>
    private List<T> popups<T>() where T : Component =>
        friends.transform.Find("Canvas")!.Cast<Transform>().Select(t => t.GetComponent<T>()).OfType<T>().Where(p => !p.IsDestroyed).ToList();

    public static TheoryData<string, string> RequestCases => new()
    {
        { "fresh", "written" },
        { "already friend", "already_friend" },
        { "own list full", "over_friend" },
        { "other list full", "other_over_friend" },
        { "count fails", "network" },
    };

    [Theory]
    [MemberData(nameof(RequestCases))]
    public void A_request_is_written_or_explained_and_a_second_one_in_the_game_is_refused(string setup, string outcome)
    {
        string other = "bbb";
        switch (setup)
        {
            case "already friend": ops.Data.my_friend_id_list.Add(other); break;
            case "own list full": ops.Data.my_friend_id_list.AddRange(Enumerable.Range(0, 10).Select(i => "f" + i)); break;
            case "other list full": full(other); break;
            // The slash adds a segment to the document path, so counting that player's friends
            // fails.
            case "count fails": other = "a/b"; break;
        }
        friends.request_invite_friend(other);
        ops.Frames();

        // Each outcome is compared both ways, so the expected one must show and the others must
        // not.
        Assert.Equal(outcome == "written", ops.Get("Friends/bbb/invite_friend/abc").Exists);
        Assert.Equal(outcome == "already_friend", shown(friends.already_friend_page));
        Assert.Equal(outcome == "over_friend", shown(friends.over_friend_page));
        Assert.Equal(outcome == "other_over_friend", shown(friends.other_over_friend_page));
        Assert.Equal(outcome == "network", network_error);
        Assert.False(shown(friends.already_send_reqeust_page));

        // The first request uses up the game's one try whatever became of it, even when it was
        // refused or failed on the network.
        friends.request_invite_friend("ccc");
        ops.Frames();
        Assert.True(shown(friends.already_send_reqeust_page));
        Assert.False(ops.Get("Friends/ccc/invite_friend/abc").Exists);

        // The own list is emptied because a full one would block the next request too;
        // initialize_invite is what allows a new try.
        ops.Data.my_friend_id_list.Clear();
        friends.initialize_invite();
        friends.request_invite_friend("ccc");
        ops.Frames();
        Assert.True(ops.Get("Friends/ccc/invite_friend/abc").Exists);
    }

    /// <summary>
    /// Writes both halves of a pending request, as if player id had sent it. The sender's half has
    /// no status yet, meaning unanswered.
    /// </summary>
    private void request_from(string id, string name)
    {
        ops.Put($"Friends/abc/invite_friend/{id}", new()
        {
            ["accountID"] = id, ["name"] = name, ["rating"] = "VIP", ["tier"] = "KO1", ["old"] = "THIRTY",
            ["gender"] = "NONE", ["topMapName"] = "부산", ["middleMapName"] = "해운대구", ["mapName"] = "우동",
        });
        ops.Put($"Friends/{id}/inviting_friend/abc", new() { ["accountID"] = "abc" });
    }

    [Fact]
    public void Pending_requests_pop_up_at_the_start_and_a_changed_one_once_more()
    {
        request_from("ddd", "<color=red>디</color>");
        friends.listen_invite_friend();
        ops.Frames();
        var popup = Assert.Single(popups<InviteFriendPopup>());
        Assert.Equal("ddd", popup.key);
        Assert.Equal("'<color=red>디</color>'님에게\n친구신청을 받았습니다", popup.main_text!.text);
        // Rich text is off, so markup in a player's name is shown as plain characters and cannot
        // style the popup.
        Assert.False(popup.main_text.supportRichText);
        Assert.Equal("부산 해운대구 우동", popup.map_text!.text);
        Assert.Equal(GoStop.Rules.Converter.TierToString(TIER.KO1), popup.tier_text!.text);
        Assert.Equal(GENDER.NONE, popup.f_gender);

        ops.Put("Friends/abc/invite_friend/ddd", new() { ["accountID"] = "ddd", ["name"] = "디디" });
        ops.Frames();
        // The change adds a second popup and leaves the first open. The delete that follows
        // neither adds one nor closes any.
        Assert.Equal(2, popups<InviteFriendPopup>().Count);
        ops.Db.Document("Friends/abc/invite_friend/ddd").Delete();
        ops.Frames();
        Assert.Equal(2, popups<InviteFriendPopup>().Count);
    }

    [Fact]
    public void One_answer_runs_at_a_time_and_the_batch_names_the_request_by_its_document_id()
    {
        request_from("ddd", "디");
        // a card whose written id names another player
        ops.Put("Friends/abc/invite_friend/eee", new() { ["accountID"] = "zzz", ["name"] = "이" });
        friends.listen_invite_friend();
        ops.Frames();
        var open = popups<InviteFriendPopup>();
        Assert.Equal(2, open.Count);
        var d = open.Single(p => p.key == "ddd");
        var e = open.Single(p => p.key == "eee");

        // No frame is stepped between the two answers, so the second arrives while the first is
        // still being written.
        d.accept_friend();
        e.reject_friend();   // ignored: the first answer is in flight
        Assert.False(friends.ready);
        ops.Frames(6);
        Assert.True(friends.ready);
        Assert.True(d.IsDestroyed);
        // Accepting makes both players friends, one document on each side, and writes the status
        // on the sender's half.
        Assert.True(ops.Get("Friends/abc/friend/ddd").Exists);
        Assert.True(ops.Get("Friends/ddd/friend/abc").Exists);
        Assert.Equal("Accept", ops.Get("Friends/ddd/inviting_friend/abc")["status"]);
        // The refused answer was dropped, not queued: this request is still there after the first
        // one finished, and has to be answered again.
        Assert.True(ops.Get("Friends/abc/invite_friend/eee").Exists);

        e.reject_friend();
        ops.Frames(6);
        Assert.True(e.IsDestroyed);
        Assert.False(ops.Get("Friends/abc/invite_friend/eee").Exists);
        // No sender's half was seeded for this request, so the answer creates it. It goes under
        // the document id "eee", not the "zzz" written inside the card.
        Assert.Equal("Reject", ops.Get("Friends/eee/inviting_friend/abc")["status"]);
        Assert.False(ops.Get("Friends/zzz/inviting_friend/abc").Exists);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_accept_at_a_full_list_explains_and_leaves_the_popup(bool own_full)
    {
        request_from("ddd", "디");
        // The own list is full in memory, the other player's in the store; each has its own page
        // to explain it.
        if (own_full) ops.Data.my_friend_id_list.AddRange(Enumerable.Range(0, 10).Select(i => "f" + i));
        else full("ddd");
        friends.listen_invite_friend();
        ops.Frames();
        var popup = Assert.Single(popups<InviteFriendPopup>());
        popup.accept_friend();
        ops.Frames(6);

        Assert.Equal(own_full, shown(friends.over_friend_page));
        Assert.Equal(!own_full, shown(friends.other_over_friend_page));
        // A refused accept must free the guard and leave the request in place, so the same popup
        // can be answered later.
        Assert.True(friends.ready);
        Assert.False(popup.IsDestroyed);
        Assert.True(ops.Get("Friends/abc/invite_friend/ddd").Exists);
        Assert.False(ops.Get("Friends/abc/friend/ddd").Exists);
    }

    [Fact]
    public void Answers_pop_up_when_they_arrive_or_were_written_while_away_and_confirm_deletes_once()
    {
        // Already has a status when listening starts, so it pops up at once; "wait" has none and
        // stays silent until its answer is written.
        ops.Put("Friends/abc/inviting_friend/away", new() { ["status"] = "Reject", ["name"] = "멀리" });
        ops.Put("Friends/abc/inviting_friend/wait", new() { ["accountID"] = "wait" });
        friends.listen_inviting_friend();
        ops.Frames();
        var away = Assert.Single(popups<InviteFriendResult>());
        Assert.Equal("'멀리'님께서 친구 신청을 거절하셨습니다", away.result_text!.text);

        ops.Put("Friends/abc/inviting_friend/wait", new() { ["status"] = "Accept", ["name"] = "기다림" });
        ops.Put("Friends/abc/inviting_friend/late", new() { ["status"] = "Accept", ["name"] = "새로" });
        ops.Frames();
        var results = popups<InviteFriendResult>();
        // "wait" pops up because its document gained a status. "late" was added after listening
        // began with its status already set, and no popup is expected for it.
        Assert.Equal(["away", "wait"], results.Select(r => r.key));
        var wait = results[1];
        Assert.Equal("'기다림'님께서 친구 신청을 수락하셨습니다", wait.result_text!.text);

        // Both calls come before any frame, so the second finds the first still running; one
        // delete follows and the other answer's document is untouched.
        wait.confirm();
        wait.confirm();
        Assert.True(wait.on);
        ops.Frames(6);
        Assert.True(wait.IsDestroyed);
        Assert.False(ops.Get("Friends/abc/inviting_friend/wait").Exists);
        Assert.True(ops.Get("Friends/abc/inviting_friend/away").Exists);
    }
}
