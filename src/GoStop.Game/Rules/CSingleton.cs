using GoStop.Engine;

namespace GoStop.Rules;

/// <summary>The base of managers that are scene components: <see cref="instance"/> finds the scene's one component of T.</summary>
public abstract class CSingletonMonobehaviour<T> : MonoBehaviour where T : class
{
    protected static T? Instance;

    /// <summary>The cached component, looked up again when absent or destroyed; null when no loaded scene holds one.</summary>
    public static T? instance
    {
        get
        {
            if (Instance is not EngineObject cached || cached == null)
                Instance = FindObjectOfType<T>();
            return Instance is EngineObject alive && alive != null ? Instance : null;
        }
    }
}

/// <summary>The base of plain objects that live for the whole process, created on first use.</summary>
public abstract class CSingleton<T> where T : class, new()
{
    protected static T? instance;

    public static T Instance => instance ??= new T();
}
