namespace GoStop.Data;

/// <summary>Where the replay scene's chosen series came from.</summary>
public enum REPLAY_MODE : short
{
    /// <summary>A record taken from the replay board.</summary>
    OVRELLE = 0,
    /// <summary>One of the user's own stored series.</summary>
    PERSONAL = 1,
}

/// <summary>One recorded message with its time on the game clock.</summary>
public sealed class Record
{
    public float time;
    public List<string> packet = new();

    public Record() { }

    public Record(float time, List<string> packet)
    {
        this.time = time;
        this.packet = packet;
    }
}

/// <summary>One recorded game.</summary>
public sealed class RecordList
{
    public List<Record> record = new();
    /// <summary>Local end time, "yyyy-MM-dd H:mm".</summary>
    public string play_time = "";
    /// <summary>1 won, 0 lost, 255 nagari.</summary>
    public byte winner;
    public int score;
    public int double_value;
    public string money = "";

    public RecordList() { }

    public RecordList(List<Record> record, string play_time, byte winner, int score, int double_value, string money)
    {
        this.record = record;
        this.play_time = play_time;
        this.winner = winner;
        this.score = score;
        this.double_value = double_value;
        this.money = money;
    }
}

/// <summary>One recorded series against one opponent; also the payload of a replay-board entry.</summary>
public sealed class GameRecord
{
    public string key = "";
    public string type_index = "";
    public string score = "";
    public string my_name = "";
    public string my_map = "";
    public TIER my_tier;
    public long my_money;
    public PLAYER_RATING my_rating;
    public string other_name = "";
    public string other_map = "";
    public TIER other_tier;
    public long other_money;
    public PLAYER_RATING other_rating;
    public long per_point_money;
    public int bonus_card;
    public List<RecordList> record = new();

    public GameRecord() { }

    public GameRecord(string key, string type_index, int bonus_card, long per_point_money, string score,
        string my_name, string my_map, TIER my_tier, long my_money, PLAYER_RATING my_rating,
        string other_name, string other_map, TIER other_tier, long other_money, PLAYER_RATING other_rating,
        List<RecordList> record)
    {
        this.key = key;
        this.type_index = type_index;
        this.bonus_card = bonus_card;
        this.per_point_money = per_point_money;
        this.score = score;
        this.my_name = my_name;
        this.my_map = my_map;
        this.my_tier = my_tier;
        this.my_money = my_money;
        this.my_rating = my_rating;
        this.other_name = other_name;
        this.other_map = other_map;
        this.other_tier = other_tier;
        this.other_money = other_money;
        this.other_rating = other_rating;
        this.record = record;
    }
}
