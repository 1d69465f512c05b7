using GoStop.Engine;

namespace GoStop.Rules;

/// <summary>
/// Base of the managers that are scene components: <c>instance</c> finds the loaded scenes' one
/// component of type T on first use and caches it. A cached component destroyed with its scene
/// counts as absent, so the next access looks again.
/// </summary>
public class CSingletonMonobehaviour<T> : MonoBehaviour where T : Behaviour
{
    public static T? Instance;

    public static T? instance
    {
        get
        {
            if ((EngineObject?)Instance == null)
                Instance = EngineObject.FindObjectOfType<T>();
            return (EngineObject?)Instance == null ? null : Instance;
        }
    }
}
