namespace GoStop.Replay;

/// <summary>One row of the replay board as read from the cloud.</summary>
public sealed class OvrelleRecordData
{
    public string key;
    public string title;
    /// <summary>The upload time in UTC, as ISO 8601 text ("yyyy-MM-ddTHH:mm:ssZ").</summary>
    public string time;
    public string score;
    public string mode;
    public string uploader_account_id;
    public string uploader_name;
    public int view;

    public OvrelleRecordData(string key, string title, string time, string score, string mode, string id, string name, int view)
    {
        this.key = key;
        this.title = title;
        this.time = time;
        this.score = score;
        this.mode = mode;
        uploader_account_id = id;
        uploader_name = name;
        this.view = view;
    }
}
