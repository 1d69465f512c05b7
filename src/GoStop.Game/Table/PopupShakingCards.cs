using GoStop.Engine;

namespace GoStop.Table;

/// <summary>Shows the three cards of a shake; the table hides it again after half a second.</summary>
public class PopupShakingCards : MonoBehaviour
{
    public List<Image> slots = new();

    public override void Awake()
    {
        for (int i = 1; i <= 3; i++)
        {
            var image = transform.FindChild(string.Format("slot_{0:D2}", i))?.GetComponent<Image>();
            if (image != null) slots.Add(image);
        }
    }

    /// <summary>The card faces in slot order; a count other than the slots' keeps the previous pictures.</summary>
    public void popup_on(IReadOnlyList<Sprite?> sprites)
    {
        if (sprites.Count != slots.Count) return;
        for (int i = 0; i < sprites.Count; i++) slots[i].sprite = sprites[i];
    }
}
