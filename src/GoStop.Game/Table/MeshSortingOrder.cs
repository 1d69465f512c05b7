using GoStop.Engine;

namespace GoStop.Table;

/// <summary>Pins a text mesh's renderer to a sorting layer and order set on the scene object.</summary>
public class MeshSortingOrder : MonoBehaviour
{
    public string layerName = "Default";
    public int order;
    public Renderer? rend;

    public override void Awake() => apply();

    /// <summary>Called when the values are edited on the object.</summary>
    public void OnValidate() => apply();

    public override void Update()
    {
        if (rend == null) return;
        if (rend.sortingLayerName != layerName) rend.sortingLayerName = layerName;
        if (rend.sortingOrder != order) rend.sortingOrder = order;
    }

    private void apply()
    {
        rend = GetComponent<Renderer>();
        if (rend == null) return;
        rend.sortingLayerName = layerName;
        rend.sortingOrder = order;
    }
}
