/*
 * Tests the popups of NetworkManager: which call raises each one, what its button does and what it
 * leaves alone. The constructor builds the manager with the network reported as unreachable, finds
 * popups and buttons by path and runs one frame. Most failures are raised through static calls,
 * and presses go through the pointer or onClick. The reachability function and the two hooks are
 * static too, so Dispose restores or clears them.
 */
using GoStop.Cloud;
using GoStop.Engine;
using GoStop.Engine.Testing;

namespace GoStop.Game.Tests.Money;

[Collection(MoneyCollection.Name)]
public sealed class NetworkPopupTests : IDisposable
{
    private readonly EngineTestScope scope = new();
    /// <summary>
    /// Saved before the constructor replaces it, so Dispose can put back the function that was
    /// there.
    /// </summary>
    private readonly Func<bool> reachable = NetworkManager.network_reachable;
    private readonly NetworkManager network;
    private readonly GameObject networkPopup;
    private readonly GameObject httpsPopup;
    private readonly Button networkButton;
    private readonly Button httpsButton;

    public NetworkPopupTests()
    {
        // Set before Build, because the manager reads reachability at its start and online_mode
        // has to come out false.
        NetworkManager.network_reachable = () => false;
        network = NetworkManager.Build();
        var t = network.transform;
        networkPopup = t.Find(NetworkManager.NetworkPopupPath)!.gameObject;
        httpsPopup = t.Find(NetworkManager.HttpsPopupPath)!.gameObject;
        networkButton = t.Find(NetworkManager.NetworkButtonPath)!.GetComponent<Button>()!;
        httpsButton = t.Find(NetworkManager.HttpsButtonPath)!.GetComponent<Button>()!;
        scope.Step();
    }

    public void Dispose()
    {
        NetworkManager.network_reachable = reachable;
        CloudManager.reset_statics();
        NetworkManager.clear_not_match_mode = null;
        NetworkManager.mark_online = null;
        scope.Dispose();
    }

    /// <summary>
    /// Counts the three popups together, so a test notices an unexpected popup as well as a missing
    /// one.
    /// </summary>
    private int ActivePopups() =>
        new[] { networkPopup, httpsPopup, network.offline_popup! }.Count(p => p.activeSelf);

    /// <summary>
    /// A second failure must not stack another popup, or one press would leave something showing.
    /// </summary>
    [Fact]
    public void Two_failures_in_a_row_show_one_popup_and_one_press_hides_it()
    {
        NetworkManager.Network_Error();
        NetworkManager.Network_Error();
        Assert.True(networkPopup.activeSelf);
        Assert.Equal(1, ActivePopups());

        scope.Pointer.Click(640, 240); // the page's button, under the centre of the screen
        Assert.False(networkPopup.activeSelf);
        Assert.Equal(0, ActivePopups());
    }

    /// <summary>
    /// Both hooks share one counter, so a call to either would show. Admitting offers and marking
    /// online belong to the https confirm.
    /// </summary>
    [Fact]
    public void Network_button_changes_nothing_but_the_popup()
    {
        int calls = 0;
        NetworkManager.clear_not_match_mode = () => calls++;
        NetworkManager.mark_online = () => calls++;
        NetworkManager.Network_Error();
        networkButton.onClick.Invoke();
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Both hooks write to one list, which makes the order visible: offers are admitted before the
    /// user is marked online.
    /// </summary>
    [Fact]
    public void Https_confirmation_readmits_offers_then_marks_online()
    {
        var order = new List<string>();
        NetworkManager.clear_not_match_mode = () => order.Add("offers");
        NetworkManager.mark_online = () => order.Add("online");
        NetworkManager.Https_Error();
        Assert.True(httpsPopup.activeSelf);

        httpsButton.onClick.Invoke();
        Assert.False(httpsPopup.activeSelf);
        Assert.Equal(new[] { "offers", "online" }, order);
    }

    [Fact]
    public void Reachability_is_read_at_start_and_the_object_is_kept()
    {
        Assert.False(NetworkManager.online_mode);
        Assert.True(SceneManager.IsKept(network.gameObject));
    }

    /// <summary>
    /// Opening the offline popup leaves the network popup up, so two are active, and confirming
    /// hides just its own.
    /// </summary>
    [Fact]
    public void Offline_popup_is_shown_and_hidden_only_by_its_handlers()
    {
        NetworkManager.Network_Error();
        network.Offline();
        Assert.Equal(2, ActivePopups());
        network.Confirm_Offline();
        Assert.False(network.offline_popup!.activeSelf);
        Assert.True(networkPopup.activeSelf);
    }

    /// <summary>
    /// The delegate is invoked without being assigned in this test, so it must already lead from
    /// CloudManager to the popup once the manager has been built and stepped.
    /// </summary>
    [Fact]
    public void A_failed_cloud_service_check_raises_the_network_popup()
    {
        CloudManager.service_check_failed!();
        Assert.True(networkPopup.activeSelf);
    }

    /// <summary>
    /// The static call can come after the manager is gone. It must then write its log line and not
    /// throw on the destroyed popup.
    /// </summary>
    [Fact]
    public void A_popup_destroyed_with_its_object_is_not_raised()
    {
        EngineObject.Destroy(network.gameObject);
        using var log = new LogRecorder();
        NetworkManager.Network_Error();
        Assert.True(log.Contains("Network_Error"));
    }
}
