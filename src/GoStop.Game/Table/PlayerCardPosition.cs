using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// The anchors of one seat's area, read once from the scene before the first frame: where each
/// captured pile starts ("floor") and where each hand slot lies ("hand").
/// </summary>
public class PlayerCardPosition : MonoBehaviour
{
    public const float PILE_STEP_X = 12f;

    // The scene lays the pile anchors out in this order, not in the enumeration's.
    private static readonly PAE_TYPE[] AnchorOrder = { PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE };

    public Dictionary<PAE_TYPE, Vector3> floor_positions = new();
    public List<Vector3> hand_positions = new();

    public override void Start()
    {
        var floor = new List<Vector3>();
        var floor_root = transform.Find("floor");
        if (floor_root != null) make_slot_positions(floor_root, floor);
        for (int i = 0; i < AnchorOrder.Length && i < floor.Count; i++)
            floor_positions[AnchorOrder[i]] = floor[i];

        hand_positions.Clear();
        var hand_root = transform.Find("hand");
        if (hand_root != null) make_slot_positions(hand_root, hand_positions);
    }

    /// <summary>Where the pile's next card lies when <paramref name="card_count"/> already lie there.</summary>
    public Vector3 get_floor_position(int card_count, PAE_TYPE pae_type) =>
        floor_positions[pae_type] + new Vector3(PILE_STEP_X * card_count, 0, 0);

    /// <summary>Indexes past the last slot share the last slot.</summary>
    public Vector3 get_hand_position(int slot_index) =>
        hand_positions[Math.Clamp(slot_index, 0, hand_positions.Count - 1)];

    public int get_hand_slot() => hand_positions.Count - 1;

    /// <summary>World positions of every active object below root, depth first, root left out.</summary>
    public void make_slot_positions(Transform root, List<Vector3> targets)
    {
        foreach (var below in root.GetActiveDescendants())
            targets.Add(below.position);
    }
}
