namespace GoStop.Online;

/// <summary>The online table's counters of the local seat in the current game (and the drawn games in a row).</summary>
public sealed class MultiGameInfo
{
    public byte score, go_count, shaking, nagari;

    public void set_my_score(byte value) => score = value;
    public void set_my_go_count(byte value) => go_count = value;
    public void set_my_shaking() => shaking++;
    public void set_nagari() => nagari++;
    public void reset_nagari() => nagari = 0;

    public byte get_my_score() => score;
    public byte get_my_go_count() => go_count;
    public byte get_my_shaking() => shaking;
    public byte get_nagari() => nagari;

    /// <summary>A new deal: the drawn games in a row are kept.</summary>
    public void reset()
    {
        score = 0;
        go_count = 0;
        shaking = 0;
    }
}
