using GoStop.Engine;

namespace GoStop.Table;

/// <summary>Marks the object of the event effect of the same name; carries nothing.</summary>
public class Ddadak : MonoBehaviour { }
