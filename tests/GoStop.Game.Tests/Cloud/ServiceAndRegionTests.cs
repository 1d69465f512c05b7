/*
 * Exercises the support chat and the region lookups of CloudManager against the store that
 * CloudOps provides. The chat tests put message documents under ChatQuestion/abc/chat_value or
 * send one, then run ops.Frames so that the answers arrive before anything is asserted. The
 * constructor points two static CloudManager hooks at counters, so the class sits in the "Cloud"
 * collection, whose tests xUnit does not run in parallel. The region tests fill the Map tree
 * first, then read it through ops.Answers, which gives back the result codes a call reported.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Lobby;

namespace GoStop.Game.Tests.Cloud;

[Collection("Cloud")]
public sealed class ServiceAndRegionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the queue, the keys and both counters start
    /// empty every time.
    /// </summary>
    private readonly CloudOps ops = new();
    private readonly Queue<ServiceManager.Chat> queue = new();
    private readonly List<string> keys = new();
    private int badges, drawn;

    public ServiceAndRegionTests()
    {
        // The hooks are static, so each new instance must take them over; otherwise calls would
        // count into an instance of an earlier test.
        CloudManager.on_alarm_image = () => badges++;
        CloudManager.set_question_chatting_page = () => drawn++;
    }

    public void Dispose() => ops.Dispose();

    /// <summary>
    /// The id and the minute are independent, which lets a test make key order and time order
    /// disagree.
    /// </summary>
    private void Message(string id, object player, string msg, int minute) => ops.Put($"ChatQuestion/abc/chat_value/{id}", new()
    {
        ["msg"] = msg, ["player"] = player, ["time"] = new DateTime(2026, 12, 1, 3, minute, 0, DateTimeKind.Utc),
    });

    [Fact]
    public void The_conversation_is_queued_in_time_order_skipping_queued_keys()
    {
        // By key the order would be aa, mm, zz; by time it is zz, aa, mm, so sorting on the wrong
        // one shows.
        Message("zz", 0, "첫 질문", 1);
        Message("aa", 1, "답변", 2);
        Message("mm", 0, "또 질문", 3);
        // "aa" is already queued and must be skipped; "zz" is known to the key file but not
        // queued, so it is shown without raising a badge.
        keys.Add("aa");
        ops.Data.chat_question_key_list = ["zz"];

        ops.Cloud.get_question(queue, keys);
        ops.Frames();

        Assert.Equal(["첫 질문", "또 질문"], queue.Select(c => c.msg));
        Assert.Equal(["aa", "zz", "mm"], keys);
        Assert.Equal(2, drawn);
        // Only "mm" is new to the phone: one badge, and the key file holds it.
        Assert.Equal(1, badges);
        var reread = new DataManager(ops.Folder) { accountID = "abc" };
        reread.load_question_data();
        Assert.Equal(["zz", "mm"], reread.chat_question_key_list);
        // Leaves the static Instance on the manager that ops works with, whatever building the
        // second one did to it.
        DataManager.Instance = ops.Data;
    }

    [Theory]
    [InlineData(0L, 0)]
    [InlineData(1L, 1)]
    [InlineData(7L, 7)]
    [InlineData(300L, 1)]
    [InlineData(-1L, 1)]
    [InlineData("x", 1)]
    public void The_writer_of_a_message_is_a_byte_and_anything_else_is_staff(object player, int expected)
    {
        // 0 to 255 fit a byte and pass unchanged. 300 cut down to a byte would be 44 and -1 would
        // be 255, so the expected 1 proves a range check, not a cast.
        Message("m", player, "안녕하세요", 1);
        ops.Cloud.get_question(queue, keys);
        ops.Frames();
        Assert.Equal((byte)expected, Assert.Single(queue).player_index);
    }

    [Fact]
    public void A_sent_question_is_the_users_with_the_server_time()
    {
        Assert.Equal([CloudManager.SUCCESS], ops.Answers(cb => ops.Cloud.send_question("문의합니다", cb)));
        var all = ops.Db.Collection("ChatQuestion/abc/chat_value").Get();
        // A frame runs before Result is read, because Result on an unfinished task would block
        // this thread.
        ops.Frames(1);
        var doc = Assert.Single(all.Result.Documents);
        Assert.Equal("문의합니다", doc["msg"]);
        Assert.Equal(0L, doc["player"]);
        Assert.Equal(Timestamp.FromDateTime(ops.StoreNow), doc["time"]);
        Assert.Equal(0, drawn);
    }

    [Fact]
    public void Signed_out_the_chat_lives_under_a_kept_private_install_id()
    {
        ops.Data.accountID = null;
        string id = ops.Cloud.support_chat_id();
        Assert.True(CloudManager.is_install_id(id));
        Assert.Equal(id, ops.Cloud.support_chat_id());
        var file = Path.Combine(ops.Folder, CloudManager.InstallIdFileName);
        // Unix file modes do not exist on Windows; elsewhere the file must be readable and
        // writable by its owner alone.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        ops.Cloud.send_question("로그인 전 문의", _ => { });
        ops.Frames();
        var all = ops.Db.Collection($"ChatQuestion/{id}/chat_value").Get();
        ops.Frames(1);
        Assert.Single(all.Result.Documents);

        File.WriteAllText(file, "not an id");
        Assert.NotEqual(id, ops.Cloud.support_chat_id()); // a damaged file gets a fresh id
    }

    // ---- regions ----

    [Fact]
    public void The_three_levels_come_from_the_seeded_tree()
    {
        RegionTable.SeedIfChanged(ops.Store);
        var provinces = new List<Do>();
        Assert.Equal([CloudManager.SUCCESS], ops.Answers(cb => ops.Cloud.get_do_data(provinces, cb)));
        Assert.Equal(17, provinces.Count);
        Assert.Equal(("11", "서울특별시"), (provinces[0].do_code, provinces[0].do_name));

        var districts = new List<Gu>();
        Assert.Equal([CloudManager.SUCCESS], ops.Answers(cb => ops.Cloud.get_gu_data("11", districts, cb)));
        Assert.Equal(25, districts.Count);
        Assert.Contains(districts, g => g.gu_code == "11110" && g.gu_name == "종로구");

        var dongs = new List<Dong>();
        Assert.Equal([CloudManager.SUCCESS], ops.Answers(cb => ops.Cloud.get_dong_data("11110", dongs, cb)));
        Assert.Equal(("11110515", "청운효자동"), (dongs[0].dong_code, dongs[0].dong_name));
        Assert.All(dongs, d => Assert.True(int.TryParse(d.dong_code, out _)));
    }

    [Fact]
    public void A_neighbourhood_missing_its_name_is_left_out_and_empty_levels_answer_with_nothing()
    {
        // Child "1" has no FIELD2, the member the name is read from, so it is dropped while the
        // call still reports SUCCESS.
        ops.Store.SetTree("Map/dong/99999", new Dictionary<string, object>
        {
            ["1"] = new Dictionary<string, object> { ["FIELD3"] = 1L },
            ["2"] = new Dictionary<string, object> { ["FIELD3"] = 2L, ["FIELD2"] = "둘" },
        });
        var dongs = new List<Dong>();
        Assert.Equal([CloudManager.SUCCESS], ops.Answers(cb => ops.Cloud.get_dong_data("99999", dongs, cb)));
        Assert.Equal(["둘"], dongs.Select(d => d.dong_name));

        var none = new List<Gu>();
        Assert.Equal([CloudManager.SUCCESS], ops.Answers(cb => ops.Cloud.get_gu_data("99", none, cb)));
        Assert.Empty(none);
        // The province code is text: the number 11 matches nothing.
        Assert.Equal([CloudManager.SUCCESS], ops.Answers(cb => ops.Cloud.get_gu_data("011", none, cb)));
        Assert.Empty(none);
    }
}
