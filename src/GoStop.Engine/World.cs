/*
 * Holds the object tree and drives it: it decides when components wake, enable, update and are
 * torn down, advances time, runs coroutines and switches scenes. Tree and flag changes end in
 * ReconcileSelf, which compares each behaviour's recorded state with the wanted one and calls
 * Awake, OnEnable or OnDisable to close the gap; inside a build this is put off until EndBuild.
 * Step runs one frame in a fixed order, and a scene load asked for during it waits until it ends.
 * Destroyed objects are marked at once, but their entries stay in the update lists until Compact,
 * so loops over those lists keep their indexes.
 */
namespace GoStop.Engine;

/// <summary>
/// Everything the engine holds: the objects of the loaded scenes, the per-frame lists, routines,
/// time, registries. One instance lives at a time (<see cref="EngineLoop.W"/>); resetting makes a new one.
/// </summary>
internal sealed partial class World
{
    // scene graph
    internal readonly List<GameObject> sceneRoots = new();
    /// <summary>
    /// Roots that survive a scene load, because DoLoad destroys only what is in sceneRoots.
    /// </summary>
    internal readonly List<GameObject> keptRoots = new();
    internal string activeScene = "";
    internal readonly Dictionary<string, Action> sceneBuilders = new(StringComparer.Ordinal);
    /// <summary>
    /// Room for one name only: a later request made before the load happens replaces the earlier
    /// one.
    /// </summary>
    internal string? pendingScene;

    // lifecycle lists, in wake order; destroyed entries are dropped at the end of a frame
    internal readonly List<Behaviour> live = new();
    /// <summary>
    /// The part of live whose HasEngineTick was true at wake time; the property is not read again
    /// afterwards.
    /// </summary>
    internal readonly List<Behaviour> ticking = new();
    internal readonly List<Canvas> canvases = new();
    private readonly List<Behaviour> startQueue = new();
    /// <summary>
    /// Set by a destroy and cleared by Compact at the end of Step, so a destroy made between frames
    /// leaves it set until the next frame.
    /// </summary>
    private bool liveDirty;

    // objects built inside a scene or template build wake when the outermost build ends
    internal int buildDepth;
    /// <summary>
    /// Holds an object at most once, guarded by its pendingWake flag.
    /// </summary>
    private readonly List<GameObject> pendingWake = new();

    // routines
    private List<Coroutine> waiting = new();
    /// <summary>
    /// Each kind of wait has two lists. A pass swaps them and walks the filled one, so a routine
    /// that yields again lands in the other list and is not resumed twice in the same pass.
    /// </summary>
    private List<Coroutine> waitingSwap = new();
    private List<Coroutine> fixedWaiting = new();
    private List<Coroutine> fixedSwap = new();
    private List<Coroutine> endOfFrame = new();
    private List<Coroutine> endSwap = new();

    // time
    // sums of frame deltas are doubles: a float sum loses the deltas' precision within an hour
    internal double time, unscaledTime, fixedTime;
    internal float deltaTime, unscaledDeltaTime, fixedDeltaTime = 0.02f;
    internal float timeScale = 1f, maximumDeltaTime = float.PositiveInfinity;
    /// <summary>
    /// Game time not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    internal float fixedAccumulator;
    internal bool inFixedStep;
    internal int frameCount;
    internal bool stepping;
    internal readonly IRealClock clock;
    /// <summary>
    /// Set only when no clock was passed in. Step then moves it on by the frame delta, so real-time
    /// waits follow the stepped time.
    /// </summary>
    internal readonly StepClock? stepClock;

    internal World(IRealClock? clock)
    {
        if (clock is null) { stepClock = new StepClock(); this.clock = stepClock; }
        else this.clock = clock;
    }

    // ---------- errors ----------

    internal void Report(Exception e, string where)
    {
        Debug.LogError($"{where}: {e}");
        EngineLoop.RaiseException(e);
    }

    /// <summary>
    /// Keeps an exception inside the one callback that threw it: it is reported, and the calling
    /// loop goes on with the next behaviour.
    /// </summary>
    private void Call(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e) { Report(e, $"{b.GetType().Name}.{what} on '{b.gameObject.name}'"); }
    }

    // ---------- creation and the hierarchy ----------

    internal void OnCreated(GameObject go, Transform? parent)
    {
        // A destroyed parent counts as none, so the new object becomes a scene root instead of
        // hanging under a dead tree.
        if (parent is not null && !parent.destroyed)
        {
            go.transform.RawSetParent(parent);
            parent.children.Add(go.transform);
            go.hierActive = parent.gameObject.hierActive;
        }
        else
        {
            sceneRoots.Add(go);
            go.hierActive = true;
        }
        // Outside a build nothing has to wake yet: ComponentAdded does that as behaviours arrive.
        if (buildDepth > 0) MarkPending(go);
    }

    private void MarkPending(GameObject go)
    {
        if (go.pendingWake) return;
        go.pendingWake = true;
        pendingWake.Add(go);
    }

    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        // Only the outermost build wakes anything. With a template instantiated inside a scene
        // builder the depth goes 2, 1, 0, and the template's objects wake at 0 with the rest of
        // the scene.
        if (--buildDepth > 0) return;
        // wake in creation order, parents before their children; a build started by an Awake
        // here collects its own batch
        var batch = pendingWake.ToArray();
        pendingWake.Clear();
        // The flags are cleared before any callback runs; otherwise a build started by an Awake
        // could not queue one of these objects again.
        foreach (var go in batch) go.pendingWake = false;
        // ReconcileSelf is enough here, without the subtree, because children created or moved
        // during the build were queued themselves.
        foreach (var go in batch) if (!go.destroyed) ReconcileSelf(go);
    }

    /// <summary>
    /// Outside a build, Awake and OnEnable run before this returns if the object is active. The
    /// whole object is reconciled, which changes nothing for components already in the right state.
    /// </summary>
    internal void ComponentAdded(GameObject go, Component c)
    {
        if (c is not Behaviour) return;
        if (buildDepth > 0) { MarkPending(go); return; }
        ReconcileSelf(go);
    }

    internal void Reparent(GameObject go, Transform? oldParent, Transform? newParent)
    {
        if (oldParent is not null) oldParent.children.Remove(go.transform);
        else RemoveRoot(go);
        go.transform.RawSetParent(newParent);
        // Under a parent the object shares the fate of that parent's root, so its own flag goes.
        // Detached from a kept tree it becomes a kept root itself, and so still outlives a scene
        // load.
        if (newParent is not null) { newParent.children.Add(go.transform); go.kept = false; }
        else (oldParent is not null && oldParent.root.gameObject.kept ? keptRoots : sceneRoots).Add(go);
        if (newParent is null && oldParent is not null && oldParent.root.gameObject.kept) go.kept = true;
        HierarchyChanged(go);
    }

    private void RemoveRoot(GameObject go)
    {
        if (!sceneRoots.Remove(go)) keptRoots.Remove(go);
    }

    /// <summary>
    /// The index counts within the object's own list, so a scene root and a kept root can both be
    /// 0. The result is -1 for an object in neither list.
    /// </summary>
    internal int RootIndex(GameObject go)
    {
        int i = sceneRoots.IndexOf(go);
        return i >= 0 ? i : keptRoots.IndexOf(go);
    }

    internal void SetRootIndex(GameObject go, int index)
    {
        var list = sceneRoots.Contains(go) ? sceneRoots : keptRoots;
        list.Remove(go);
        // The clamp uses the count after removal. With roots A, B, C, moving A to index 5 leaves
        // two entries, clamps to 2 and gives B, C, A.
        list.Insert(Math.Clamp(index, 0, list.Count), go);
    }

    internal void Keep(GameObject root)
    {
        // Does nothing for an object with a parent; only whole root trees can be kept.
        if (root.kept || root.transform.parentT is not null) return;
        sceneRoots.Remove(root);
        keptRoots.Add(root);
        root.kept = true;
    }

    internal void HierarchyChanged(GameObject go)
    {
        var p = go.transform.parentT;
        // The flags of the whole subtree are brought up to date before any callback runs, so an
        // OnEnable or OnDisable that looks at a relative sees its new state.
        UpdateHierActive(go, p is null || p.gameObject.hierActive);
        if (buildDepth > 0) { MarkSubtreePending(go); return; }
        Reconcile(go);
    }

    /// <summary>
    /// The subtree is queued too, because EndBuild reconciles single objects and would otherwise
    /// miss children whose active state changed with their parent's.
    /// </summary>
    private void MarkSubtreePending(GameObject go)
    {
        MarkPending(go);
        foreach (var c in go.transform.children) MarkSubtreePending(c.gameObject);
    }

    private static void UpdateHierActive(GameObject go, bool parentActive)
    {
        go.hierActive = parentActive && go.activeSelfFlag;
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) UpdateHierActive(ch[i].gameObject, go.hierActive);
    }

    /// <summary>Brings the lifecycle state of an object and its subtree in line with its flags.</summary>
    private void Reconcile(GameObject go)
    {
        if (go.destroyed) return;
        // The parent comes before its children, so its Awake and OnEnable have run when theirs
        // start.
        ReconcileSelf(go);
        var ch = go.transform.children;
        if (ch.Count == 0) return;
        // a snapshot: a child's Awake may destroy or move the child (a duplicate removing itself)
        foreach (var c in ch.ToArray()) Reconcile(c.gameObject);
    }

    /// <summary>
    /// Safe to call at any time outside a build: it acts only on differences, and each flag is set
    /// before its callback, so a nested call from inside that callback does not repeat it.
    /// </summary>
    private void ReconcileSelf(GameObject go)
    {
        // a snapshot: an Awake or OnEnable may destroy a component before this one in the list
        var comps = go.components.ToArray();
        for (int i = 0; i < comps.Length; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed) continue;
            if (go.destroyed) return;
            bool active = go.hierActive;
            if (active && !b.awoken)
            {
                b.awoken = true;
                // Added before Awake runs, so objects woken from within this Awake come later in
                // the update order.
                live.Add(b);
                if (b.HasEngineTick) ticking.Add(b);
                Call(b, x => x.Awake(), "Awake");
                // If Awake destroyed the component or its object, the teardown has already been
                // done, and enabling it now would bring back a dead behaviour.
                if (b.destroyed || go.destroyed) continue;
                // Read again because Awake may have switched the object off; OnEnable is then
                // skipped.
                active = go.hierActive;
            }
            bool should = active && b.enabled;
            if (should && !b.enabledState)
            {
                b.enabledState = true;
                // Start is queued once in a behaviour's life, at the first enabling; disabling and
                // enabling again before it has run does not add a second entry.
                if (!b.started && !b.queuedStart) { b.queuedStart = true; startQueue.Add(b); }
                Call(b, x => x.OnEnable(), "OnEnable");
            }
            else if (!should && b.enabledState)
            {
                b.enabledState = false;
                Call(b, x => x.OnDisable(), "OnDisable");
            }
            // Routines depend on the object, not on the component: disabling just the component
            // leaves them running, while an inactive object stops them.
            if (!go.hierActive && b.routineCount > 0) StopAllRoutines(b);
        }
    }

    internal void BehaviourToggled(Behaviour b)
    {
        if (buildDepth > 0) { MarkPending(b.gameObject); return; }
        ReconcileSelf(b.gameObject);
    }

    // ---------- destruction ----------

    internal void DestroyObject(GameObject go)
    {
        // A second destroy, also one made from a callback of the first, ends here, so OnDisable
        // and OnDestroy are not repeated.
        if (go.destroyed) return;
        var p = go.transform.parentT;
        if (p is not null) p.children.Remove(go.transform);
        else RemoveRoot(go);
        // gone for every lookup first, then the callbacks
        var all = new List<GameObject>();
        // The tree is collected before callbacks run, so one that changes the hierarchy cannot
        // alter the set being destroyed.
        Collect(go, all);
        foreach (var o in all) o.destroyed = true;
        foreach (var o in all)
        {
            // a snapshot: an OnDestroy may destroy a sibling component, which leaves the list
            foreach (var c in o.components.ToArray())
            {
                if (c.destroyed) continue;
                c.destroyed = true;
                if (c is Behaviour b) Teardown(b);
            }
        }
        liveDirty = true;
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.children) Collect(c.gameObject, into);
    }

    private void Teardown(Behaviour b)
    {
        // Routines stop first, so none goes on while the callbacks take the behaviour apart.
        // OnDisable is called only if it was enabled and OnDestroy only if it had woken; a
        // behaviour that was never active gets neither.
        if (b.routineCount > 0) StopAllRoutines(b);
        if (b.enabledState) { b.enabledState = false; Call(b, x => x.OnDisable(), "OnDisable"); }
        if (b.awoken) Call(b, x => x.OnDestroy(), "OnDestroy");
        b.Detached();
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        c.gameObject.components.Remove(c);
        if (c is Behaviour b) Teardown(b);
        liveDirty = true;
    }

    // delayed destroys, by game time; kept here rather than on a helper object so that nothing
    // shows in the lookups and a scene load does not drop them
    private readonly List<(EngineObject target, double at)> destroyLater = new();

    internal void DestroyLater(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        destroyLater.Add((obj, time + delay));
    }

    private void RunDelayedDestroys()
    {
        for (int i = 0; i < destroyLater.Count; i++)
        {
            var (target, at) = destroyLater[i];
            // An entry whose target is already destroyed is dropped before its time. The small
            // tolerance keeps rounding in the summed time from delaying a destroy by a frame.
            if (!target.destroyed && time < at - 1e-6) continue;
            // Removed before the call, and the index steps back so that the entry sliding into
            // this place is not skipped.
            destroyLater.RemoveAt(i--);
            EngineObject.Destroy(target);
        }
    }

    /// <summary>Drops the whole world without running callbacks (engine reset).</summary>
    internal void Abandon()
    {
        foreach (var list in new[] { sceneRoots, keptRoots })
            foreach (var r in list.ToArray())
            {
                var all = new List<GameObject>();
                Collect(r, all);
                foreach (var o in all) { o.destroyed = true; foreach (var c in o.components) c.destroyed = true; }
            }
        // Marked as done so that a handle still held elsewhere reads as ended and stopping it does
        // nothing.
        foreach (var c in allRoutines) c.done = true;
        allRoutines.Clear();
        sceneRoots.Clear(); keptRoots.Clear(); live.Clear(); ticking.Clear(); waiting.Clear();
    }

    // ---------- templates and scenes ----------

    internal GameObject Instantiate(Template template, Transform? parent, Vector3? position, Rotation? rotation)
    {
        BeginBuild();
        GameObject root;
        try
        {
            root = new GameObject(template.name, parent) { template = template };
            template.Build(root);
            // Placed before EndBuild, so Awake already sees the final position and rotation.
            if (position is Vector3 p) root.transform.position = p;
            if (rotation is Rotation r) root.transform.rotation = r;
        }
        finally { EndBuild(); }
        return root;
    }

    internal void LoadScene(string name)
    {
        // An unknown name is refused here, before anything is destroyed, and the current scene
        // stays.
        if (!sceneBuilders.TryGetValue(name, out var builder))
        {
            Debug.LogError($"Scene '{name}' is not registered");
            return;
        }
        // asked while a frame runs or while another scene is being built and woken: after that
        if (stepping || loading) { pendingScene = name; return; }
        DoLoad(name, builder);
    }

    private bool loading;

    private void DoLoad(string name, Action builder)
    {
        loading = true;
        try
        {
            // A snapshot, since DestroyObject takes each root out of this list.
            foreach (var r in sceneRoots.ToArray()) DestroyObject(r);
            sceneRoots.Clear();
            activeScene = name;
            BeginBuild();
            // A builder that throws is reported, and what it had built up to then still wakes in
            // EndBuild.
            try { builder(); }
            catch (Exception e) { Report(e, $"building scene '{name}'"); }
            finally { EndBuild(); }
        }
        finally { loading = false; }
        // The loading flag is down by now, so a handler that asks for another scene outside a
        // frame gets it loaded at once, inside this call.
        try { SceneManager.RaiseLoaded(name); }
        catch (Exception e) { Report(e, $"sceneLoaded handler of '{name}'"); }
        // Picks up a scene asked for while this one was being built and woken.
        if (!stepping && pendingScene is string next)
        {
            pendingScene = null;
            DoLoad(next, sceneBuilders[next]);
        }
    }

    // ---------- lookups ----------

    internal GameObject? FindByName(string name, bool includeInactive)
    {
        int slash = name.IndexOf('/');
        if (slash > 0)
        {
            // "root/child/leaf": the root by name, the rest as a path under it
            var top = FindByName(name[..slash], includeInactive);
            var t = top?.transform.Find(name[(slash + 1)..]);
            return t is null || (!includeInactive && !t.gameObject.activeInHierarchy) ? null : t.gameObject;
        }
        foreach (var list in RootLists())
            foreach (var r in list)
            {
                var f = FindIn(r, name, includeInactive);
                if (f is not null) return f;
            }
        return null;
    }

    private IEnumerable<List<GameObject>> RootLists()
    {
        yield return sceneRoots;
        yield return keptRoots;
    }

    private static GameObject? FindIn(GameObject go, string name, bool includeInactive)
    {
        // A switched-off object hides everything under it, so checking its own flag on the way
        // down equals checking the active state in the hierarchy.
        if (!includeInactive && !go.activeSelfFlag) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindIn(c.gameObject, name, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    internal IEnumerable<GameObject> FindByTag(string tag)
    {
        // Collected in full before returning, so the caller may change the hierarchy while going
        // through the result.
        var found = new List<GameObject>();
        foreach (var list in RootLists()) foreach (var r in list) TagIn(r, tag, found);
        return found;
    }

    private static void TagIn(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.activeSelfFlag) return;
        if (go.tag == tag) into.Add(go);
        foreach (var c in go.transform.children) TagIn(c.gameObject, tag, into);
    }

    internal T? FindObjectOfType<T>() where T : class
    {
        foreach (var list in RootLists())
            foreach (var r in list)
            {
                var f = TypeIn<T>(r);
                if (f is not null) return f;
            }
        return null;
    }

    private static T? TypeIn<T>(GameObject go) where T : class
    {
        if (!go.activeSelfFlag) return null;
        // The enabled flag is not looked at: a disabled behaviour on an active object is found.
        foreach (var c in go.components) if (c is T t && !c.destroyed) return t;
        foreach (var ch in go.transform.children)
        {
            var f = TypeIn<T>(ch.gameObject);
            if (f is not null) return f;
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>() where T : class
    {
        var r = new List<T>();
        foreach (var list in RootLists())
            foreach (var root in list)
                if (root.activeSelfFlag) // a switched-off root hides its whole tree, as in FindObjectOfType
                    foreach (var c in root.GetComponentsInChildren<T>()) r.Add(c);
        return r.ToArray();
    }

    /// <summary>Visits every object of the loaded scenes depth first (scene roots, then kept ones).</summary>
    internal void Walk(Action<GameObject> visit, bool activeOnly)
    {
        // The loops use an index and read the count each time, so visit may append objects and
        // they are visited too. It must not remove any, as the next one would slide past the
        // index.
        foreach (var list in RootLists())
            for (int i = 0; i < list.Count; i++) WalkIn(list[i], visit, activeOnly);
    }

    private static void WalkIn(GameObject go, Action<GameObject> visit, bool activeOnly)
    {
        if (activeOnly && !go.activeSelfFlag) return;
        visit(go);
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) WalkIn(ch[i].gameObject, visit, activeOnly);
    }

    // ---------- the frame ----------

    internal void Step(float unscaled)
    {
        if (stepping) throw new InvalidOperationException("EngineLoop.Step called inside a frame");
        if (unscaled < 0f) unscaled = 0f;
        stepping = true;
        try
        {
            // Counted up first, because routine waits compare their readyFrame with the number of
            // the frame now running.
            frameCount++;
            unscaledDeltaTime = unscaled;
            unscaledTime += unscaled;
            stepClock?.Advance(unscaled);
            // a paused app (in the background) holds game time; real time goes on
            float dt = Application.isPaused ? 0f : MathF.Min(unscaled, maximumDeltaTime) * timeScale;
            deltaTime = dt;
            time += dt;

            EngineLoop.RunPosted();
            Input.BeginFrame();
            EventSystem.ProcessPointer();

            // Fixed steps come before starts, so a behaviour started in this frame gets its first
            // FixedUpdate in a later one.
            RunFixedSteps(dt);
            RunStarts();
            RunUpdates();
            RunRoutines();
            if (destroyLater.Count > 0) RunDelayedDestroys();
            RunLateUpdates();
            RunEngineTicks();
            Layout.RebuildAll();
            RunEndOfFrame();
        }
        finally
        {
            // Reset even when something escapes the frame; otherwise each later Step would throw
            // and scene loads would stay pending.
            stepping = false;
            inFixedStep = false;
        }
        if (pendingScene is string next)
        {
            pendingScene = null;
            DoLoad(next, sceneBuilders[next]);
        }
        // Comes after the scene load, so the entries of the old scene leave in the same call.
        if (liveDirty) Compact();
    }

    private void RunFixedSteps(float dt)
    {
        if (dt <= 0f || fixedDeltaTime <= 0f)
        {
            // no fixed step while time stands still: drop the stopped waiters, which would
            // otherwise hold their destroyed objects for as long as the pause lasts
            if (fixedWaiting.Count > 0) fixedWaiting.RemoveAll(c => c.done);
            return;
        }
        fixedAccumulator += dt;
        int guard = 0;
        float frameDelta = deltaTime;
        // With a step of 0.02 and frames of 0.05, the first frame runs two steps and carries 0.01,
        // the next reaches 0.06 and runs three. The tolerance lets that third step run when
        // rounding leaves slightly under 0.02. The guard ends the loop after 10000 steps.
        while (fixedAccumulator + 1e-5f >= fixedDeltaTime && guard++ < 10000)
        {
            fixedAccumulator -= fixedDeltaTime;
            fixedTime += fixedDeltaTime;
            inFixedStep = true;
            // During a fixed step deltaTime reads as the fixed step; the frame's value is put back
            // after each one.
            deltaTime = fixedDeltaTime;
            // The count is taken once, so behaviours woken during the pass wait for the next one.
            int n = live.Count;
            for (int i = 0; i < n; i++)
            {
                var b = live[i];
                if (b.enabledState && b.started && !b.destroyed) Call(b, x => x.FixedUpdate(), "FixedUpdate");
            }
            (fixedWaiting, fixedSwap) = (fixedSwap, fixedWaiting);
            for (int i = 0; i < fixedSwap.Count; i++)
            {
                var c = fixedSwap[i];
                if (!c.done) Advance(c);
            }
            fixedSwap.Clear();
            inFixedStep = false;
            deltaTime = frameDelta;
        }
        // The tolerance can take the last step slightly early and leave a tiny negative rest.
        if (fixedAccumulator < 0f) fixedAccumulator = 0f;
    }

    private void RunStarts()
    {
        // The count is read each time, so a behaviour first enabled by another's Start gets its
        // own Start in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.destroyed) { b.queuedStart = false; continue; }
            // Skipped here and kept by the RemoveAll below, as queuedStart is still true.
            if (!b.enabledState) continue; // stays queued until it is first enabled
            b.queuedStart = false;
            b.started = true;
            Call(b, x => x.Start(), "Start");
            startQueue[i] = null!;
        }
        startQueue.RemoveAll(b => b is null || (!b.queuedStart));
    }

    private void RunUpdates()
    {
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var b = live[i];
            if (b.enabledState && b.started && !b.destroyed)
            {
                try { b.Update(); }
                catch (Exception e) { Report(e, $"{b.GetType().Name}.Update on '{b.gameObject.name}'"); }
            }
        }
    }

    private void RunLateUpdates()
    {
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var b = live[i];
            if (b.enabledState && b.started && !b.destroyed) Call(b, x => x.LateUpdate(), "LateUpdate");
        }
    }

    private void RunEngineTicks()
    {
        int n = ticking.Count;
        for (int i = 0; i < n; i++)
        {
            var b = ticking[i];
            // Unlike the updates, ticks do not wait for Start to have run.
            if (b.enabledState && !b.destroyed) Call(b, x => x.EngineTick(), "tick");
        }
    }

    private void Compact()
    {
        liveDirty = false;
        live.RemoveAll(b => b.destroyed);
        ticking.RemoveAll(b => b.destroyed);
    }

    // ---------- routines ----------

    internal Coroutine StartRoutine(Behaviour owner, IEnumerator routine, Coroutine? parent)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Only the object must be active; a disabled component may start routines.
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{owner.gameObject.name}' is inactive");
            return Coroutine.Finished(owner, routine);
        }
        var c = new Coroutine(owner, routine, parent);
        // Counted and registered before the first Advance, since a routine that ends without
        // waiting is taken out again by Finish within that call.
        owner.routineCount++;
        allRoutines.Add(c);
        // The first stretch runs at once, so the returned handle may already be done.
        Advance(c);
        return c;
    }

    // every routine not yet done, for stopping by owner
    private readonly HashSet<Coroutine> allRoutines = new();

    /// <summary>
    /// Runs the routine until it has to wait, then files it in the list for that kind of wait. It
    /// must not be in any such list when this is called, or it would be resumed twice.
    /// </summary>
    private void Advance(Coroutine c)
    {
        while (true)
        {
            bool more;
            try { more = c.routine.MoveNext(); }
            catch (Exception e)
            {
                Report(e, $"routine on '{c.owner.gameObject.name}'");
                // A routine that throws ends like one that ran out, so those waiting on it go on.
                more = false;
            }
            // StopRoutine has already done the counting and woken the waiters, so Finish must not
            // run as well.
            if (c.done) return; // stopped while it ran
            if (!more) { Finish(c); return; }

            object? y = c.routine.Current;
            c.kind = WaitKind.None;
            switch (y)
            {
                case null:
                    // The frame number matters because RunRoutines comes after the updates: a
                    // routine that yields in an Update of frame 10 is looked at again in frame 10,
                    // and readyFrame 11 holds it back.
                    c.kind = WaitKind.NextFrame; c.readyFrame = frameCount + 1; waiting.Add(c); return;
                case WaitForSeconds w:
                    // Both limits must be met, so a wait of 0 seconds still lasts until the next
                    // frame. Yielding 0.5 seconds at time 2.0 sets until to 2.5.
                    c.kind = WaitKind.GameTime; c.readyFrame = frameCount + 1; c.until = time + w.seconds; waiting.Add(c); return;
                case WaitForSecondsRealtime r:
                    c.kind = WaitKind.RealTime; c.readyFrame = frameCount + 1; c.until = clock.Now + r.waitTime; waiting.Add(c); return;
                case WaitForFixedUpdate:
                    c.kind = WaitKind.Fixed; fixedWaiting.Add(c); return;
                case WaitForEndOfFrame:
                    c.kind = WaitKind.EndOfFrame; endOfFrame.Add(c); return;
                case WaitUntil u:
                    c.kind = WaitKind.Condition; c.readyFrame = frameCount + 1; c.condition = u.predicate; c.conditionWhile = false; waiting.Add(c); return;
                case WaitWhile ww:
                    c.kind = WaitKind.Condition; c.readyFrame = frameCount + 1; c.condition = ww.predicate; c.conditionWhile = true; waiting.Add(c); return;
                case Coroutine h:
                    // Waiting on an ended routine costs no frame; the loop takes the next step at
                    // once.
                    if (h.done) continue;
                    // Filed in no per-frame list: only the end or stop of h resumes it, through
                    // ResumeWaiters.
                    c.kind = WaitKind.Handle; c.waitingOn = h; (h.waiters ??= new()).Add(c); return;
                case IEnumerator e:
                    {
                        // The child runs its first stretch inside this call. If it ends there, the
                        // parent continues in the same frame.
                        var child = StartRoutine(c.owner, e, c);
                        if (child.done || c.done) { if (c.done) return; continue; }
                        c.nested = child;
                        c.kind = WaitKind.Handle; c.waitingOn = child; (child.waiters ??= new()).Add(c);
                        return;
                    }
                default:
                    c.kind = WaitKind.NextFrame; c.readyFrame = frameCount + 1; waiting.Add(c); return;
            }
        }
    }

    private void Finish(Coroutine c)
    {
        if (c.done) return;
        c.done = true;
        c.owner.routineCount--;
        allRoutines.Remove(c);
        ResumeWaiters(c); // the parent goes on in the same frame
    }

    /// <summary>Lets the routines waiting on an ended or stopped routine go on, at once.</summary>
    private void ResumeWaiters(Coroutine c)
    {
        // The list is detached first, because a resumed routine may wait on something new or stop
        // others while the loop runs.
        var ws = c.waiters;
        c.waiters = null;
        if (ws is null) return;
        foreach (var w in ws)
        {
            // A waiter stopped by an earlier one in this loop, or no longer waiting on c, is
            // passed over.
            if (w.done || w.waitingOn != c) continue;
            w.waitingOn = null;
            w.nested = null;
            if (!w.owner.destroyed && w.owner.gameObject.activeInHierarchy) Advance(w);
        }
    }

    internal void StopRoutine(Coroutine c)
    {
        if (c.done) return;
        var inner = c.nested;
        c.nested = null;
        // a long-running routine must not keep a stopped waiter (and its object) alive
        c.waitingOn?.waiters?.Remove(c);
        c.waitingOn = null;
        // The routine may still sit in a wait list; the passes over those lists skip it by this
        // flag and drop it.
        c.done = true;
        c.owner.routineCount--;
        allRoutines.Remove(c);
        // Stopping an outer routine also stops the inner one it is waiting for, down the whole
        // chain.
        if (inner is not null) StopRoutine(inner);
        // whoever waits on a stopped routine goes on as if it had ended, a parent whose nested
        // routine alone was stopped too; a parent that is stopping is already marked done
        ResumeWaiters(c);
    }

    internal void StopRoutine(Behaviour owner, IEnumerator routine)
    {
        foreach (var c in allRoutines.ToArray())
            if (c.owner == owner && ReferenceEquals(c.routine, routine)) StopRoutine(c);
    }

    internal void StopAllRoutines(Behaviour owner)
    {
        if (owner.routineCount <= 0) return;
        var mine = new List<Coroutine>();
        foreach (var c in allRoutines) if (c.owner == owner) mine.Add(c);
        // children before parents so that no parent is resumed by a stopping child of its own object
        foreach (var c in mine) c.done = true;
        // With all of them marked done beforehand, ResumeWaiters passes over any that waits on
        // another of this owner, whatever order the set gave. The mark is lifted for one at a time
        // so that StopRoutine does not return early.
        foreach (var c in mine)
        {
            c.done = false;
            StopRoutine(c);
        }
    }

    private void RunRoutines()
    {
        (waiting, waitingSwap) = (waitingSwap, waiting);
        var list = waitingSwap;
        // Read once, so all real-time waits in this pass are judged against the same moment.
        double now = clock.Now;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.done) continue;
            bool ready;
            if (frameCount < c.readyFrame) ready = false;
            else
            {
                switch (c.kind)
                {
                    case WaitKind.NextFrame: ready = true; break;
                    // With until at 2.5, a time of 2.4999995 counts as reached, so rounding does
                    // not cost an extra frame.
                    case WaitKind.GameTime: ready = time >= c.until - 1e-6; break;
                    case WaitKind.RealTime: ready = now >= c.until - 1e-5; break; // frame deltas are floats summed as doubles
                    case WaitKind.Condition:
                        // Serves both condition waits: WaitUntil is ready when the predicate gives
                        // true (true != false), WaitWhile when it gives false (false != true).
                        try { ready = c.condition!() != c.conditionWhile; }
                        catch (Exception e) { Report(e, "routine wait condition"); ready = true; }
                        break;
                    default: ready = true; break;
                }
            }
            if (ready)
            {
                c.condition = null;
                Advance(c);
            }
            else waiting.Add(c);
        }
        list.Clear();
    }

    private void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        (endOfFrame, endSwap) = (endSwap, endOfFrame);
        // Runs after Layout.RebuildAll. A routine that waits for the end of the frame again is in
        // the other list and resumes in the next frame.
        for (int i = 0; i < endSwap.Count; i++) if (!endSwap[i].done) Advance(endSwap[i]);
        endSwap.Clear();
    }

    internal int RunningRoutines => allRoutines.Count;

    // ---------- application ----------

    internal void BroadcastPause(bool paused)
    {
        // A snapshot, since a handler may wake objects and so add to live. Disabled behaviours are
        // told too, as long as they have woken and their object is active.
        foreach (var b in live.ToArray())
            if (!b.destroyed && b.gameObject.activeInHierarchy) Call(b, x => x.OnApplicationPause(paused), "OnApplicationPause");
    }

    internal void BroadcastQuit()
    {
        foreach (var b in live.ToArray())
            if (!b.destroyed && b.gameObject.activeInHierarchy) Call(b, x => x.OnApplicationQuit(), "OnApplicationQuit");
    }
}
