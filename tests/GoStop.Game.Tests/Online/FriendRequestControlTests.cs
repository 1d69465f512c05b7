/*
 * Drives the friend-request button on the online table with simulated pointer clicks, over a
 * fixture whose local side is the host. The first click must raise a request naming the guest, and
 * the second must only open the already-sent page.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Lobby;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Online;

[Collection(RandomCollection.Name)]
public class FriendRequestControlTests
{
    [Fact]
    public void The_table_control_asks_the_opponent_once_a_game()
    {
        using var f = new OnlineTableFixture(host: true);
        f.other_sends("1");
        f.frame();
        var button = GameObject.Find("TableCanvas")!.transform.Find("FriendRequestButton")!;
        Assert.Equal(MultiScene.FRIEND_REQUEST_TEXT, button.Find("Text")!.GetComponent<Text>()!.text);

        f.scope.Pointer.ClickUI(button.GetComponent<RectTransform>()!);
        var friends = FriendManager.instance!;
        Assert.Equal(OnlineTableFixture.GUEST_ID, friends.request_user_id);
        Assert.True(friends.invite);
        Assert.False(friends.already_send_reqeust_page!.activeSelf);

        f.scope.Pointer.ClickUI(button.GetComponent<RectTransform>()!);
        Assert.True(friends.already_send_reqeust_page.activeSelf);
        // FriendManager is reached through a static instance, so it is destroyed and a frame run
        // before the fixture goes.
        EngineObject.Destroy(friends.gameObject);
        f.frame();
    }
}
