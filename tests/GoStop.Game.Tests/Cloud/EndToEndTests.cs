using GoStop.Cloud;
using GoStop.Data;

namespace GoStop.Game.Tests.Cloud;

/// <summary>Two game clients and the operator through the real server program on a loopback port.</summary>
[Collection("Cloud")]
public sealed class EndToEndTests : IDisposable
{
    private readonly CloudWorld world = new(DateTime.Now, TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalHours, process: true);

    public void Dispose()
    {
        CloudManager.fine_penalty_page = null;
        world.Dispose();
    }

    private byte Ask(Action<CloudManager.Callback> op)
    {
        byte? answer = null;
        op(r => answer = r);
        world.Settle();
        return answer ?? throw new InvalidOperationException("no answer");
    }

    [Fact]
    public void A_profile_follows_its_account_to_a_second_client_and_a_fine_is_paid_once()
    {
        const string id = "endto1";
        var a = world.NewDevice("a", account: "", signIn: false);
        Assert.Equal(CloudManager.SUCCESS, Ask(cb => a.Cloud.check_account_id(id, cb)));
        Assert.Equal(CloudManager.SUCCESS, Ask(cb => a.Cloud.save_create_account(id, "Secret-pw9", cb)));
        a.Data.save_my_accountID_data(id);
        CloudManager.check_login_end = false;
        a.Cloud.check_login_day();
        world.Settle();
        Assert.True(CloudManager.check_login_end);
        Assert.True(a.Data.other_day);
        a.Data.load_my_data();
        a.Data.my_money = 7_777_000;
        a.Data.my_key = 3;
        a.Data.save_my_name_data("끝에서끝");
        a.Data.save_property_data();
        world.Settle();

        // A second client signs in as that user with the password and gets that profile.
        var b = world.NewDevice("b", account: "", signIn: false);
        Assert.Equal(CloudManager.SUCCESS, Ask(cb => b.Cloud.check_account_login(id, "Secret-pw9", cb)));
        b.Data.save_my_accountID_data(id);
        CloudManager.check_login_end = false;
        b.Cloud.check_login_day();
        world.Settle();
        Assert.True(CloudManager.check_login_end);
        Assert.False(b.Data.other_day); // A logged in today
        b.Data.load_my_data();
        Assert.Equal(1, b.Data.check_my_data());
        Assert.Equal(CloudManager.SUCCESS, Ask(b.Cloud.get_account_data));
        b.Data.save_my_account_data();
        Assert.Equal(("끝에서끝", 7_777_000L, 3), (b.Data.my_name, b.Data.my_money, b.Data.my_key));
        Assert.Equal(CloudManager.SUCCESS, Ask(cb => b.Cloud.can_use_this_name("끝에서끝", cb)));

        // The server books a fine; the owner pays it once, whichever device opens the lobby first.
        world.Server!.Operate("fine", id, "300000");
        var pages = new List<long>();
        CloudManager.fine_penalty_page = (_, fine) => pages.Add(fine);
        b.Cloud.check_my_out_penalty();
        world.Settle();
        a.Cloud.check_my_out_penalty();
        world.Settle();
        Assert.Equal([300_000L], pages);
        Assert.Equal(7_477_000, b.Data.my_money);

        // A, behind B now, loads the paid balance instead of uploading its own.
        a.Data.save_property_data();
        world.Settle();
        Assert.Equal(7_477_000, a.Data.my_money);
        Assert.Equal(CloudManager.SUCCESS, Ask(b.Cloud.get_account_data));
        Assert.Equal(7_477_000, b.Data.my_money);
    }
}
