/*
 * Checks a recorded series from the outside in: root, series, game, message, field, stopping at
 * the first fault. Each level returns null when sound or a short reason, and the caller puts its
 * index in front, so a fault can read "series 2: game 0: null message". RecordManager runs
 * CheckRoot on the loaded record file and CheckSeries on a parsed board text before it uses
 * either. The checks only read the data and keep no state.
 */
using System.Globalization;

namespace GoStop.Data;

/// <summary>
/// Bounds and consistency of recorded series read from outside: board records of other users and
/// the record file. A record that passes can be replayed without surprises; one that fails is
/// refused whole.
/// </summary>
public static class RecordCheck
{
    /// <summary>
    /// Compared with the length of the string, so it counts UTF-16 characters, not bytes;
    /// convert_to_game_record tests it before parsing.
    /// </summary>
    public const int MaxJsonLength = 4 * 1024 * 1024;
    /// <summary>
    /// Higher than RecordManager.MaxSeries (50), so a file holding somewhat more than the store
    /// keeps still loads.
    /// </summary>
    public const int MaxStoredSeries = 1000;
    public const int MaxGames = 200;
    public const int MaxMessagesPerGame = 20_000;
    public const int MaxPacketFields = 1024;
    public const int MaxText = 1024;

    /// <summary>Null when the file's root is sound, else why not.</summary>
    public static string? CheckRoot(RecordManager.PlayRecodData root)
    {
        if (root.game_recorde == null) return "no series list";
        if (root.game_recorde.Count > MaxStoredSeries) return "too many series (" + root.game_recorde.Count + ")";
        for (int i = 0; i < root.game_recorde.Count; i++)
        {
            var s = root.game_recorde[i];
            // The store writes series of any length, so its own file is not held to the board's counts.
            var why = s == null ? "null series" : CheckSeries(s, boardCounts: false);
            if (why != null) return "series " + i + ": " + why;
        }
        return null;
    }

    /// <summary>Null when the series is sound, else why not.</summary>
    public static string? CheckSeries(GameRecord r) => CheckSeries(r, boardCounts: true);

    private static string? CheckSeries(GameRecord r, bool boardCounts)
    {
        // Text gives null for a good value, so the ?? chain moves on to the next field and ends at
        // the first reason.
        string? why = Text(r.key, "key") ?? Text(r.type_index, "type_index") ?? Text(r.score, "score")
            ?? Text(r.my_name, "my_name") ?? Text(r.my_map, "my_map")
            ?? Text(r.other_name, "other_name") ?? Text(r.other_map, "other_map");
        if (why != null) return why;
        // Enums are stored as numbers, so parsing alone lets through a value that names no tier or
        // rating.
        if (!Enum.IsDefined(r.my_tier) || !Enum.IsDefined(r.other_tier)) return "tier out of range";
        if (!Enum.IsDefined(r.my_rating) || !Enum.IsDefined(r.other_rating)) return "rating out of range";
        // Both ends are allowed: 0 and MAX_MONEY pass.
        if (r.my_money is < 0 or > DataManager.MAX_MONEY || r.other_money is < 0 or > DataManager.MAX_MONEY) return "money out of range";
        if (r.per_point_money < 0 || r.bonus_card is < 0 or > 48) return "stakes out of range";
        if (r.record == null) return "no games";
        if (boardCounts && r.record.Count > MaxGames) return "too many games (" + r.record.Count + ")";
        for (int g = 0; g < r.record.Count; g++)
        {
            var game = r.record[g];
            why = game == null ? "null game" : CheckGame(game, boardCounts);
            if (why != null) return "game " + g + ": " + why;
        }
        return null;
    }

    private static string? CheckGame(RecordList game, bool boardCounts)
    {
        string? why = Text(game.play_time, "play_time") ?? Text(game.money, "money");
        if (why != null) return why;
        if (game.winner is not (0 or 1 or 255)) return "winner " + game.winner;
        if (game.score < 0 || game.double_value is < 0 or > 62) return "score out of range";
        if (game.record == null) return "no messages";
        if (boardCounts && game.record.Count > MaxMessagesPerGame) return "too many messages (" + game.record.Count + ")";
        foreach (var m in game.record)
        {
            if (m == null) return "null message";
            // NaN needs the IsFinite test, because NaN < 0 is false.
            if (!float.IsFinite(m.time) || m.time < 0) return "bad time";
            if (m.packet == null || m.packet.Count == 0) return "empty message";
            if (m.packet.Count > MaxPacketFields) return "message too long";
            // NumberStyles.None takes digits alone: "12" passes, while "+12", " 12" and "65536"
            // (beyond ushort) fail. Whether the number names a known protocol is not checked.
            if (!ushort.TryParse(m.packet[0], NumberStyles.None, CultureInfo.InvariantCulture, out _)) return "message without a protocol number";
            foreach (var f in m.packet)
                if (f == null || f.Length > MaxText) return "bad message field";
        }
        return null;
    }

    /// <summary>
    /// An empty string passes, and so does one of exactly MaxText characters.
    /// </summary>
    private static string? Text(string? s, string name) =>
        s == null ? name + " missing" : s.Length > MaxText ? name + " too long" : null;
}
