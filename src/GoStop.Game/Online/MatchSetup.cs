using System.Text.Json;
using System.Text.Json.Serialization;
using GoStop.Data;
using GoStop.Rules;

namespace GoStop.Online;

/// <summary>One participant of a match file.</summary>
public sealed class MatchPlayer
{
    public string id { get; set; } = "";
    public string name { get; set; } = "";
    public long money { get; set; }
    public string tier { get; set; } = "CHO1";
    public string rating { get; set; } = "NOMAL";
    public string map { get; set; } = "";
}

/// <summary>
/// The set-up of one online match as matchmaking would leave it, read from a file: this side's host
/// flag, the room, the match key, both players (this side first) and the stakes. It lets two windows
/// or headless clients meet before matchmaking exists.
/// </summary>
public sealed class MatchSetup
{
    public bool host { get; set; }
    public string room { get; set; } = "";
    public string match { get; set; } = "";
    public string kind { get; set; } = "random";
    public MatchPlayer me { get; set; } = new();
    public MatchPlayer other { get; set; } = new();
    public long per_point_money { get; set; } = 1000;
    public int bonus_card { get; set; }

    /// <summary>Reads a match file; a missing field or an unusable value is an error naming it.</summary>
    public static MatchSetup Load(string path)
    {
        var setup = JsonSerializer.Deserialize(File.ReadAllText(path), MatchSetupJson.Default.MatchSetup)
            ?? throw new InvalidDataException("empty match file: " + path);
        setup.check();
        return setup;
    }

    public string ToJson() => JsonSerializer.Serialize(this, MatchSetupJson.Default.MatchSetup);

    private void check()
    {
        foreach (var (field, value) in new[] { ("room", room), ("match", match), ("me.id", me.id), ("other.id", other.id) })
            if (string.IsNullOrEmpty(value) || value.Contains('/')) throw new InvalidDataException("match file: bad " + field);
        if (room != (host ? me.id : other.id)) throw new InvalidDataException("match file: the room is the host's account id");
        if (per_point_money < 0 || bonus_card < 0 || bonus_card > 9) throw new InvalidDataException("match file: bad stakes");
    }

    /// <summary>Fills the participants and the stakes as matchmaking does before "MultiScene" loads.</summary>
    public void apply(GameDataManger game, PlayerSetData set)
    {
        game.clear_data_slot();
        add(game, 0, me);
        add(game, 1, other);
        game.game_room_id = room;
        game.match_key = match;
        game.host = host;
        game.play_mode = kind == "friend" ? PLAY_MODE.FRIEND : PLAY_MODE.PVP;
        game.ai_playing = false;
        set.set_multi_data(bonus_card, per_point_money);
    }

    private static void add(GameDataManger game, byte seat, MatchPlayer p) =>
        game.set_player_data(seat, p.id, p.name, Converter.PlayerRating(p.rating), Converter.Tier(p.tier), p.map,
            OLD.NONE, GENDER.NONE, p.money);
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(MatchSetup))]
internal partial class MatchSetupJson : JsonSerializerContext
{
}
