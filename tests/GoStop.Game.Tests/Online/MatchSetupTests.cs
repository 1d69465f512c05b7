/*
 * Checks that a match description in JSON, loaded by MatchSetup and applied, fills the game data
 * and the stakes, and that a description with one bad value is refused on loading. Both tests
 * start from the same valid text, and the second spoils one field at a time.
 */
using GoStop.Data;
using GoStop.Game.Tests.Data;
using GoStop.Online;

namespace GoStop.Game.Tests.Online;

public class MatchSetupTests
{
    /// <summary>
    /// The local player is the guest here, so the room carries the other player's id, alice. After
    /// apply, "me" sits at index 0 and "other" at index 1.
    /// </summary>
    private const string GOOD = """
        {"host": false, "room": "alice", "match": "alice1700000000", "kind": "friend",
         "me": {"id": "bob", "name": "밥", "money": 5000, "tier": "KO1"},
         "other": {"id": "alice", "name": "앨리스", "money": 9000, "rating": "VIP"},
         "per_point_money": 300, "bonus_card": 2}
        """;

    [Fact]
    public void A_match_file_fills_the_participants_and_the_stakes()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "m.json");
        File.WriteAllText(path, GOOD);
        var game = new GameDataManger();
        var set = new PlayerSetData();
        MatchSetup.Load(path).apply(game, set);
        Assert.False(game.host);
        Assert.Equal("alice", game.game_room_id);
        Assert.Equal("alice1700000000", game.match_key);
        Assert.Equal(PLAY_MODE.FRIEND, game.play_mode);
        Assert.Equal("bob", game.get_player_acount_id(0));
        Assert.Equal(TIER.KO1, game.get_profile_data(0).tier);
        Assert.Equal(PLAYER_RATING.VIP, game.get_profile_data(1).rating);
        Assert.Equal((2, 300L), (set.bonus_card, set.per_point_money));
    }

    [Theory]
    [InlineData("\"room\": \"alice\"", "\"room\": \"bob\"")]          // the room is the host's id
    [InlineData("\"room\": \"alice\"", "\"room\": \"al/ice\"")]
    [InlineData("\"match\": \"alice1700000000\"", "\"match\": \"\"")]
    [InlineData("\"bonus_card\": 2", "\"bonus_card\": 12")]
    [InlineData("\"per_point_money\": 300", "\"per_point_money\": -1")]
    public void A_bad_match_file_is_refused(string field, string bad)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "m.json");
        // The replacement needs an exact match with the valid text, spaces included; otherwise the
        // file stays valid, nothing is thrown and the case fails.
        File.WriteAllText(path, GOOD.Replace(field, bad));
        Assert.Throws<InvalidDataException>(() => MatchSetup.Load(path));
    }
}
