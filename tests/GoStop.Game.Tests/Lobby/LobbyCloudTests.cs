/*
 * Opens the real home scene against CloudManager on the store that CloudWorld embeds, to check how
 * fines and the daily play limit behave across repeated openings. The test writes two fines and a
 * limit end for one player, opens the lobby three times, and then compares the balance, the store
 * and the pages. Work on the cloud side is finished by calling Settle on the world.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Game.Tests.Cloud;
using GoStop.Lobby;
using GoStop.Scenes;
using GoStop.Table;
using static GoStop.Game.Tests.Cloud.CloudWorld;

namespace GoStop.Game.Tests.Lobby;

/// <summary>The lobby's opening against the cloud manager on an embedded store.</summary>
[Collection("Cloud")]
public sealed class LobbyCloudTests : IDisposable
{
    // 23:59 on 5 May at UTC+9.
    private readonly CloudWorld world = new(new DateTime(2026, 5, 5, 23, 59, 0));

    public void Dispose()
    {
        HomeManager.reset_seams();
        CloudManager.fine_penalty_page = null;
        world.Dispose();
    }

    private HomeManager open_lobby()
    {
        SceneManager.LoadScene(HomeScene.NAME);
        world.Scope.Step(2);
        return HomeManager.instance!;
    }

    [Fact]
    public void A_fine_is_paid_and_shown_once_when_the_lobby_opens_twice_at_once_and_the_limit_blocks_entries()
    {
        world.Fine(Player, 300_000);
        world.Fine(Player, 500_000);
        // 15:00 UTC is midnight at the start of 6 May at UTC+9, one minute after the world's
        // starting time.
        world.Write("Users/" + Player, D(("LimitDateTime", new DateTime(2026, 5, 5, 15, 0, 0, DateTimeKind.Utc))));
        var a = world.NewDevice("a");
        a.Data.set_default_data();
        a.Data.other_day = a.Data.other_month = false;
        a.Data.my_money = 5_000_000;
        a.Data.my_tier = TIER.CHO3;
        GameScenes.Register();
        // Counts the pages the cloud opens, then runs the lobby's own fine check.
        int pages = 0;
        HomeManager.check_my_out_penalty = () =>
        {
            CloudManager.fine_penalty_page = (count, fine) =>
            {
                pages++;
                HomeManager.instance?.on_fine_penalty(count, fine);
            };
            CloudManager.instance!.check_my_out_penalty();
        };

        // No Settle stands between these two openings, so the second fine check starts before the
        // first has been given time to finish.
        open_lobby();
        open_lobby();
        world.Settle();
        var home = open_lobby();
        world.Settle();

        Assert.False(home.limit_check_pending);
        Assert.Equal(1, pages);
        // 5,000,000 less 300,000 and 500,000 leaves 4,200,000. Taking the fines twice would leave
        // 3,400,000.
        Assert.Equal(4_200_000, a.Data.my_money);
        Assert.Single(world.List($"PenaltyHistory/{Player}/FinePenalty"));
        // This is the third lobby, opened after the fines were settled, so its own page has
        // nothing to show.
        Assert.False(home.fine_penalty_page!.activeSelf);
        home.close_fine_penalty_page();
        home.AIGame();
        Assert.True(home.limit_play_popup!.activeSelf);
        Assert.Equal("2026-05-06까지", home.limit_play_date_text!.text);
        Assert.False(home.player_set_game_page!.activeSelf);

        // After midnight local time the same session lets the entry through.
        home.close_limit_play();
        world.Clock.SetLocal(new DateTime(2026, 5, 6, 0, 1, 0));
        home.AIGame();
        Assert.True(home.player_set_game_page!.activeSelf);
        Assert.False(TableServices.game_data.limit_play);
    }
}
