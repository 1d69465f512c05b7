namespace GoStop.Data;

// The stake and bonus-card choice for the next game. Only the bonus-card count for now; the
// lobby component with the stake lists grows around it.
public partial class PlayerSetData
{
    /// <summary>Bonus cards added to the 48 month cards in the next game.</summary>
    public int bonus_card;
}
