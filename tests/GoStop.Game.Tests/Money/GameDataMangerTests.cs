/*
 * Tests the store of a match's participants: slots reached by player index, the fixed computer
 * opponent and the cap on game money. The first class makes GameDataManger with new and needs no
 * scene. The second registers three small scenes and moves through them, checking that
 * GameDataManger.instance stays the same object while ProfileManager, made by the play scene,
 * starts from its slots and is gone after the next load. Slots have to be cleared between matches,
 * because adding under a taken index throws.
 */
using GoStop.Data;

namespace GoStop.Game.Tests.Money;

public class GameDataMangerTests
{
    [Fact]
    public void Defaults()
    {
        var g = new GameDataManger();
        Assert.Equal(5_000_000_000, g.max_money);
        Assert.Empty(g.playerDataSlots);
        Assert.Equal("", g.game_room_id);
        Assert.False(g.host);
        Assert.False(g.ai_playing);
        Assert.False(g.limit_play);
    }

    /// <summary>
    /// The tier is not an argument of set_computer_player_data, so the slot has BACKSA although the
    /// user is CHO1. Rating, old and gender do come from the arguments.
    /// </summary>
    [Fact]
    public void Computer_slot_is_fixed_whatever_the_user_tier()
    {
        var g = new GameDataManger();
        g.set_player_data(0, "acc1", "철수", PLAYER_RATING.VIP, TIER.CHO1, "서울 역삼동", OLD.THIRTY, GENDER.MALE, 2_000_000);
        g.set_computer_player_data(PLAYER_RATING.VIP, OLD.THIRTY, GENDER.MALE);

        var ai = g.get_profile_data(1);
        // The computer sits at index 1 and holds 9,999,999,999,999,999, the same amount at which
        // the profile cards stop.
        Assert.Equal(("AI", "AI", TIER.BACKSA, " ", 9_999_999_999_999_999L),
            (ai.acountID, ai.name, ai.tier, ai.map_name, ai.money));
        Assert.Equal((PLAYER_RATING.VIP, OLD.THIRTY, GENDER.MALE), (ai.rating, ai.old, ai.gender));
        Assert.Equal("acc1", g.get_player_acount_id(0));
        Assert.Equal((byte)1, ai.player_index);
    }

    [Fact]
    public void Second_match_replaces_both_slots_after_a_clear()
    {
        var g = new GameDataManger();
        g.set_player_data(0, "me", "나", PLAYER_RATING.NOMAL, TIER.CHO2, "a b", OLD.TEN, GENDER.FEMALE, 3_000_000);
        g.set_computer_player_data(PLAYER_RATING.NOMAL, OLD.TEN, GENDER.FEMALE);

        g.clear_data_slot();
        g.set_player_data(0, "me", "나", PLAYER_RATING.NOMAL, TIER.CHO2, "a b", OLD.TEN, GENDER.FEMALE, 3_000_000);
        g.set_player_data(1, "other", "상대", PLAYER_RATING.VVIP, TIER.KO1, "c d", OLD.FIFTY, GENDER.MALE, 5_000_000_000);

        Assert.Equal(2, g.playerDataSlots.Count);
        Assert.Equal("other", g.get_player_acount_id(1));
        // Adding under a taken index without clearing is refused.
        Assert.Throws<ArgumentException>(() =>
            g.set_player_data(1, "x", "x", PLAYER_RATING.NOMAL, TIER.CHO1, " ", OLD.NONE, GENDER.NONE, 0));
    }

    /// <summary>
    /// The flag tells whether money was cut, not whether the limit was reached: exactly
    /// 5,000,000,000 is paid in full with false, and one more pays 5,000,000,000 with true.
    /// </summary>
    [Theory]
    [InlineData(4_999_999_999, 4_999_999_999, false)]
    [InlineData(5_000_000_000, 5_000_000_000, false)]
    [InlineData(5_000_000_001, 5_000_000_000, true)]
    [InlineData(80_000_000_000, 5_000_000_000, true)]
    public void Game_money_is_capped(long money, long paid, bool capped)
    {
        var g = new GameDataManger();
        Assert.Equal(paid, g.cap_game_money(money, out bool c));
        Assert.Equal(capped, c);
    }
}

[Collection(MoneyCollection.Name)]
public sealed class KeptAcrossScenesTests : IDisposable
{
    private readonly GoStop.Engine.Testing.EngineTestScope scope = new();

    public void Dispose() => scope.Dispose();

    [Fact]
    public void Participants_and_stake_survive_the_move_to_the_game_scene_and_the_cards_do_not()
    {
        GoStop.Engine.SceneManager.RegisterScene("StartScene", () =>
        {
            new GoStop.Engine.GameObject("GameDataManger").AddComponent<GameDataManger>();
            new GoStop.Engine.GameObject("PlayerSetData").AddComponent<PlayerSetData>();
        });
        // The cards exist in this scene alone. ProfileManager gets both card objects as it is
        // added, and their money comes from the slots filled while StartScene was loaded.
        GoStop.Engine.SceneManager.RegisterScene("PlayScene", () =>
        {
            var cards = MoneyScene.Ui("ProfileManager");
            var mine = MoneyScene.ProfileCard("my");
            var other = MoneyScene.ProfileCard("other");
            cards.AddComponent<ProfileManager>(p => { p.my_profile = mine; p.other_profile = other; });
        });
        GoStop.Engine.SceneManager.RegisterScene("HomeScene", () => { });

        // The scene's managers are read through their static instances only after a step. The
        // slots must then be filled before PlayScene loads, since its cards start from them.
        GoStop.Engine.SceneManager.LoadScene("StartScene");
        scope.Step();
        var game = GameDataManger.instance!;
        game.set_player_data(0, "me", "나", PLAYER_RATING.NOMAL, TIER.CHO1, "a b", OLD.NONE, GENDER.NONE, 2_000_000);
        game.set_computer_player_data(PLAYER_RATING.NOMAL, OLD.NONE, GENDER.NONE);
        game.ai_playing = true;
        PlayerSetData.instance!.per_point_money = 3_000;

        GoStop.Engine.SceneManager.LoadScene("PlayScene");
        scope.Step();
        // Compares the reference, so a fresh manager with equal contents would fail here.
        Assert.Same(game, GameDataManger.instance);
        Assert.Equal(3_000, PlayerSetData.instance!.per_point_money);
        Assert.Equal(2_000_000, ProfileManager.instance!.player_profiles[0].Money);

        // Leaving the table clears the participants; the cards go with their scene.
        game.clear_data_slot();
        game.ai_playing = false;
        GoStop.Engine.SceneManager.LoadScene("HomeScene");
        scope.Step();
        // The card manager's static instance must read as null once its scene is gone, while
        // GameDataManger can still be reached.
        Assert.Null(ProfileManager.instance);
        Assert.Empty(GameDataManger.instance!.playerDataSlots);
        Assert.False(GameDataManger.instance.ai_playing);
    }
}
