namespace GoStop.Engine;

public abstract class Component : EngineObject
{
    private GameObject? owner;

    internal void Attach(GameObject go) => owner = go;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not on an object");

    public Transform transform => gameObject.transform;

    public override string name { get => gameObject.name; set => gameObject.name = value; }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called by the engine on every per-frame component when it is destroyed.</summary>
    internal virtual void Detached() { }
}

/// <summary>A component the engine calls as the object wakes, frames pass and it goes away.</summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;
    internal bool awoken;
    internal bool enabledState;   // OnEnable has run and OnDisable not since
    internal bool started;
    internal bool queuedStart;
    internal int routineCount;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!destroyed) EngineLoop.W.BehaviourToggled(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && !destroyed && gameObject.activeInHierarchy;

    /// <summary>Once, the first time the object is active in the hierarchy.</summary>
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    /// <summary>Once, before the first Update.</summary>
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool pause) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Engine-side per-frame work of built-in components (animators, layout, audio).</summary>
    internal virtual void EngineTick() { }
    internal virtual bool HasEngineTick => false;

    /// <summary>Starts a routine; its first step runs before this returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => EngineLoop.W.StartRoutine(this, routine, null);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.owner == this) EngineLoop.W.StopRoutine(routine);
    }

    public void StopCoroutine(IEnumerator routine) => EngineLoop.W.StopRoutine(this, routine);

    public void StopAllCoroutines() => EngineLoop.W.StopAllRoutines(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeLater(action, delay));

    private static IEnumerator InvokeLater(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}

/// <summary>The usual base of game components.</summary>
public abstract class MonoBehaviour : Behaviour
{
}

public enum Space { Self, World }
