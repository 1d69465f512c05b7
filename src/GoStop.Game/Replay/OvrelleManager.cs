using GoStop.Rules;

namespace GoStop.Replay;

/// <summary>The lobby's replay board page: the rows the board readers append, shown and then emptied by the page.</summary>
public partial class OvrelleManager : CSingletonMonobehaviour<OvrelleManager>
{
    public List<OvrelleRecordData> ovrelle_play_data_list = new();
}
