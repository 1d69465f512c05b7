using GoStop.Engine;

namespace GoStop.Table;

/// <summary>
/// The touch picker on a table's manager object: on the frame the pointer goes down it picks the
/// topmost enabled collider under it and, when that is a card object, calls the table back.
/// </summary>
public class CardCollision : MonoBehaviour
{
    public const string CARD_TAG = "card";

    public delegate void TouchFunc(CardPicture card_picture);

    public TouchFunc? callback_on_touch;

    public override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        // A press on a page, button or panel drawn over the table belongs to that, not to a card under it.
        if (EventSystem.IsPointerOverUI()) return;
        // The pick only sees enabled colliders and answers the topmost card under the pointer.
        if (!Physics.Pick(Input.mousePosition, out var hit)) return;
        var target = hit.collider.gameObject;
        if (!target.CompareTag(CARD_TAG)) return;
        var picture = target.GetComponent<CardPicture>();
        if (picture == null) return;
        callback_on_touch?.Invoke(picture);
    }
}
