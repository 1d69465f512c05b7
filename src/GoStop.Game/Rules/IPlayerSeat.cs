namespace GoStop.Rules;

/// <summary>A room's seat as the engine sees it: only its agent.</summary>
public interface IPlayerSeat
{
    PlayerAgent agent { get; }
}
