/*
 * Drives a world of scenes, game objects and components, one Tick per frame. A component comes in
 * through ActivateComponent and EnableComponent; a behaviour then waits in pendingStarts until its
 * Start has run and only after that joins the BehaviourLists that Tick runs, until
 * DisableComponent takes it out. Hierarchy changes such as Reparent end in RefreshActivation,
 * which compares the wanted active state with the stored flag and runs the callbacks for the
 * difference. Scene loads and queued destruction are carried out at set points of the frame.
 * Constructing a Runtime disposes the current one, and a disposed one refuses to tick.
 */
using Engine.Core;

namespace Engine;

/// <summary>
/// Owns the scenes and runs one frame per <see cref="Tick"/>: posted actions, input, Start, fixed
/// steps, Update, routines, animators, tweens, LateUpdate, drawing, end-of-frame routines and the
/// destruction queue, in that order. One runtime is current per process; tests make a fresh one.
/// </summary>
public sealed class Runtime : IDisposable
{
    public static Runtime? Current { get; private set; }

    internal static Runtime Require()
        => Current ?? throw new InvalidOperationException("No engine runtime exists: create an Engine.Runtime first.");

    internal readonly RoutineScheduler Routines = new();
    internal readonly InvokeScheduler Invokes = new();

    readonly BehaviourList fixedList = new(BehaviourList.Kind.Fixed);
    readonly BehaviourList updateList = new(BehaviourList.Kind.Update);
    readonly BehaviourList lateList = new(BehaviourList.Kind.Late);
    /// <summary>
    /// Can hold stale or repeated entries: disabling only clears the behaviour's pendingStart flag,
    /// and RunPendingStarts skips entries whose flag is off.
    /// </summary>
    readonly List<Behaviour> pendingStarts = new(256);
    readonly List<Object> destroyQueue = new(64);
    /// <summary>
    /// The due value is in game time (Time.time), not real time.
    /// </summary>
    readonly List<(Object obj, float due)> delayedDestroys = new(32);
    readonly List<SceneLoadOperation> pendingLoads = new(4);
    readonly List<Scene> scenes = new(4);
    readonly Stack<List<GameObject>> gameObjectListPool = new();
    /// <summary>
    /// Holds running behaviours that have the focus callback, the pause callback or both, so each
    /// handler still checks for its own flag.
    /// </summary>
    readonly List<Behaviour> focusListeners = new();
    readonly SynchronizationContext? previousContext;
    /// <summary>
    /// Counts open template scopes, so scopes can nest; objects are built as templates while it is
    /// above zero.
    /// </summary>
    int templateDepth;
    int suspendDepth;
    bool ticking;
    bool disposed;

    internal Scene activeScene;
    /// <summary>
    /// Lives outside the scenes list, so a Single load does not unload it and searches have to
    /// visit it separately.
    /// </summary>
    internal readonly Scene persistentScene = new("DontDestroyOnLoad", persistent: true) { isLoaded = true };

    /// <summary>Frame step 2: devices, then action callbacks.</summary>
    public event Action? InputStep;
    /// <summary>Inside each fixed step, after FixedUpdate and the fixed-step routines: the physics step.</summary>
    public event Action? PhysicsStep;
    /// <summary>Inside each fixed step, after the physics step: trigger and collision callbacks.</summary>
    public event Action? PhysicsCallbacks;
    /// <summary>Frame step 7: animators.</summary>
    public event Action? AnimationStep;
    /// <summary>Frame step 8: tweens.</summary>
    public event Action? TweenStep;
    /// <summary>Frame step 10: the host draws the frame (the headless host has no handler).</summary>
    public event Action? Render;
    /// <summary>Raised when the runtime is disposed, so engine systems can drop their state.</summary>
    public event Action? Disposing;

    public Runtime()
    {
        // Must come before previousContext is read below: disposing the old runtime puts back the
        // synchronization context it had saved, so this one saves the host's context and not one
        // belonging to its predecessor.
        Current?.Dispose();
        Current = this;
        Time.Reset();
        SceneManager.ClearEvents();
        Resources.ClearEvents();
        MainThreadDispatcher.Reset();
        previousContext = SynchronizationContext.Current;
        MainThreadDispatcher.SetMainThread();
        MainThreadDispatcher.Install();
        Timers.Reset();
        activeScene = new Scene("Untitled") { isLoaded = true };
        scenes.Add(activeScene);
        // These subscriptions keep the runtime reachable from Application until Dispose removes
        // them.
        Application.focusChanged += OnFocusChanged;
        Application.pauseChanged += OnPauseChanged;
    }

    public bool isDisposed => disposed;
    public int frameCount => Time.frameCount;
    public int updateCount => updateList.Count;
    public int routineCount => Routines.Count;

    /// <summary>
    /// True while something covers the game (a full-screen ad): frames then run only the posted
    /// actions and timers, the input step and drawing, and game time stands still.
    /// </summary>
    public bool isSuspended => suspendDepth > 0;

    /// <summary>Suspends game updates from the next frame on; nested calls need as many <see cref="Resume"/> calls.</summary>
    public void Suspend() => suspendDepth++;

    /// <summary>Ends one <see cref="Suspend"/>; the game runs again once every suspension has ended.</summary>
    public void Resume()
    {
        if (suspendDepth == 0)
        {
            Debug.LogWarning("Runtime.Resume: the runtime was not suspended; ignored.");
            return;
        }
        suspendDepth--;
    }

    /// <summary>Runs one frame with the given real (unscaled) seconds since the last one.</summary>
    public void Tick(float realDeltaSeconds)
    {
        if (disposed) throw new ObjectDisposedException(nameof(Runtime));
        if (ticking) throw new InvalidOperationException("Runtime.Tick is not re-entrant.");
        ticking = true;
        try
        {
            // Read once, so a Suspend or Resume made during this frame changes only the next one.
            bool suspended = suspendDepth > 0;
            Time.BeginFrame(realDeltaSeconds, suspended);

            // 1. Posted actions: task continuations, completed loads, timers, scene loads.
            MainThreadDispatcher.ExecutePending();
            Timers.Tick();
            if (suspended)
            {
                // Only the host keeps going: input devices stay current and the frame is drawn.
                // Scene loads wait, so nothing new wakes up behind the cover.
                Raise(InputStep);
                Raise(Render);
                // Objects queued for destruction still go while suspended, but delayed ones do not
                // come due, because game time is not advancing.
                ProcessDestroyQueue();
                SettingsStore.SaveIfDirty();
                return;
            }
            // Runs before Start, so behaviours of a scene built here get their Start and first
            // Update in this same frame.
            ProcessSceneLoads();

            // 2. Input.
            Raise(InputStep);

            // 3. Start for behaviours enabled since the last frame.
            RunPendingStarts();

            // 4. Fixed steps (none at time scale 0).
            while (Time.TryBeginFixedStep())
            {
                // The finally pairs each successful TryBeginFixedStep with an EndFixedStep, even
                // if something in the step throws.
                try
                {
                    fixedList.Run();
                    Routines.RunFixedWaits();
                    Raise(PhysicsStep);
                    Raise(PhysicsCallbacks);
                }
                finally { Time.EndFixedStep(); }
            }

            // 5. Update.
            updateList.Run();

            // 6. Routines and delayed calls.
            Routines.RunFrameWaits();
            Invokes.Run();

            // 7-8. Animators, tweens.
            Raise(AnimationStep);
            Raise(TweenStep);

            // 9. LateUpdate.
            lateList.Run();

            // 10. Drawing.
            Raise(Render);

            // 11. End of frame.
            Routines.RunEndOfFrame();

            // 12. Destruction queue.
            ProcessDestroyQueue();
            // Comes after the destruction queue because destroying a behaviour disables it, and
            // that stops its routines.
            Routines.Compact();
            SettingsStore.SaveIfDirty();
        }
        finally { ticking = false; }
    }

    /// <summary>
    /// A throwing handler ends the remaining handlers of that one event, but the exception is
    /// logged and the frame goes on to its next step.
    /// </summary>
    static void Raise(Action? step)
    {
        if (step == null) return;
        try { step(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void Dispose()
    {
        if (disposed) return;
        // Raised while the scenes still exist, so handlers can still reach live objects.
        Raise(Disposing);
        Application.focusChanged -= OnFocusChanged;
        Application.pauseChanged -= OnPauseChanged;
        // Tear the scenes down so OnDisable/OnDestroy run and nothing leaks into the next runtime.
        for (int i = scenes.Count - 1; i >= 0; i--) DestroySceneObjects(scenes[i]);
        // The persistent scene goes last, so objects in ordinary scenes can still use it from
        // their OnDisable and OnDestroy.
        DestroySceneObjects(persistentScene);
        // Cleared after the teardown, since disabling behaviours above still stops routines and
        // cancels delayed calls through these schedulers.
        Routines.Clear();
        Invokes.Clear();
        // What the game installed in the kits belongs to this run.
        HookRegistry.ResetAll();
        disposed = true;
        if (ReferenceEquals(Current, this)) Current = null;
        SynchronizationContext.SetSynchronizationContext(previousContext);
    }

    // ---------------------------------------------------------------- placement and activation

    /// <summary>While disposed, new game objects become template objects: inactive and outside every scene.</summary>
    public TemplateScope BeginTemplateBuild()
    {
        // New objects become templates from here until the returned scope is disposed.
        templateDepth++;
        return new TemplateScope(this);
    }

    /// <summary>
    /// Each Dispose lowers the depth by one, so a scope must be disposed exactly once; a using
    /// statement does that.
    /// </summary>
    public readonly struct TemplateScope : IDisposable
    {
        readonly Runtime runtime;
        internal TemplateScope(Runtime runtime) => this.runtime = runtime;
        public void Dispose() => runtime.templateDepth--;
    }

    internal bool BuildingTemplate => templateDepth > 0;

    internal void PlaceNewObject(GameObject go)
    {
        // A template gets no scene and joins no root list, which keeps it out of searches and
        // scene teardown.
        if (templateDepth > 0)
        {
            go.isTemplate = true;
            go.activeInHierarchyField = false;
            return;
        }
        go.sceneField = activeScene;
        activeScene.roots.Add(go);
        // Sets the flag without running any callback. While a scene is being built IsLive is
        // false, so its objects start inactive and ExecuteLoad wakes them once the builder has
        // returned.
        go.activeInHierarchyField = go.activeSelfField && IsLive(activeScene);
    }

    /// <summary>Places a finished clone (or any detached root) in the active scene without activating it.</summary>
    internal void PlaceDetachedRoot(GameObject go)
    {
        // Leaves the active flag as it is; the object wakes only when RefreshActivation is called
        // for it later.
        go.sceneField = activeScene;
        activeScene.roots.Add(go);
    }

    /// <summary>
    /// A scene under construction or already torn down does not count as live, so its roots cannot
    /// become active.
    /// </summary>
    static bool IsLive(Scene? scene) => scene != null && scene.isLoaded && !scene.building;

    /// <summary>
    /// Looks only one level up and relies on the parent's stored flag, so a parent's state has to
    /// be brought up to date before its children's.
    /// </summary>
    bool ShouldBeActive(GameObject go)
    {
        if (go.isDestroyed || go.isTemplate || !go.activeSelfField) return false;
        var parent = go.transformField.parentField;
        return parent != null ? parent.gameObject.activeInHierarchyField : IsLive(go.sceneField);
    }

    /// <summary>
    /// A pool and not one shared list, because callbacks run while a list is in use and may start
    /// another activation or destruction that needs its own.
    /// </summary>
    List<GameObject> RentList() => gameObjectListPool.Count > 0 ? gameObjectListPool.Pop() : new List<GameObject>(16);

    void ReturnList(List<GameObject> list)
    {
        list.Clear();
        gameObjectListPool.Push(list);
    }

    /// <summary>
    /// Brings the active state of <paramref name="go"/> and its subtree up to date. The flags of the
    /// whole subtree change first, then the callbacks run in hierarchy order, so an Awake sees its
    /// children already active.
    /// </summary>
    internal void RefreshActivation(GameObject go)
    {
        bool desired = ShouldBeActive(go);
        // Nothing changed at this level, so nothing below can have changed because of it, and no
        // callback runs twice.
        if (desired == go.activeInHierarchyField) return;
        var changed = RentList();
        CollectStateChange(go, desired, changed);
        for (int i = 0; i < changed.Count; i++)
        {
            var g = changed[i];
            // An earlier callback may have destroyed this object or switched it back. In that case
            // a nested RefreshActivation has already run the matching callbacks, so this pass
            // leaves it alone.
            if (g.isDestroyed || g.activeInHierarchyField != desired) continue;
            var comps = g.components;
            // Count is read again on each turn, so a component added by an Awake on the same
            // object is visited too.
            for (int c = 0; c < comps.Count; c++)
            {
                // The component just handled may have flipped this very object; the rest of its
                // components then follow the newer state.
                if (g.activeInHierarchyField != desired) break;
                var comp = comps[c];
                if (comp.isDestroyed) continue;
                if (desired) ActivateComponent(comp);
                else DisableComponent(comp);
            }
        }
        ReturnList(changed);
    }

    void CollectStateChange(GameObject go, bool desired, List<GameObject> changed)
    {
        // A child already in the wanted state is cut off with its whole branch. Turning off a
        // parent whose child was inactive therefore sends that child no second disable.
        if (go.activeInHierarchyField == desired) return;
        // An object switched off by itself stays off when its parent wakes, and so does everything
        // below it.
        if (desired && !go.activeSelfField) return;
        go.activeInHierarchyField = desired;
        changed.Add(go);
        var children = go.transformField.children;
        for (int i = 0; i < children.Count; i++) CollectStateChange(children[i].gameObject, desired, changed);
    }

    /// <summary>Awake (once), then enable when the component wants to run.</summary>
    internal void ActivateComponent(Component c)
    {
        var go = c.owner!;
        if (!c.awakeCalled)
        {
            // Set before the call, so an Awake that leads back here, for example by toggling its
            // own object, cannot run a second time.
            c.awakeCalled = true;
            try { c.LifecycleAwake(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Checked again after Awake, which may have destroyed the component, deactivated the
        // object or turned the component off.
        if (!c.isDestroyed && go.activeInHierarchyField && c.WantsRunning) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        if (c.running || c.isDestroyed) return;
        // Set before the callback, so that an OnEnable which disables its own component finds it
        // running and DisableComponent does its work.
        c.running = true;
        try { c.LifecycleEnable(); }
        catch (Exception e) { Debug.LogException(e); }
        // Only behaviours have frame callbacks. The second test catches one whose OnEnable has
        // already turned it off again, which must not be registered.
        if (c is not Behaviour b || !b.running) return;
        // Looked up by type on first enable and kept on the instance, so later enables skip the
        // lookup.
        if (b.callbacks == BehaviourCallbacks.Unknown) b.callbacks = BehaviourCallbackCache.For(b.GetType());
        if ((b.callbacks & (BehaviourCallbacks.ApplicationFocus | BehaviourCallbacks.ApplicationPause)) != 0) focusListeners.Add(b);
        // A first enable only queues Start, so no Update, FixedUpdate or LateUpdate comes before
        // it. Start runs once per behaviour, so a later enable registers straight away.
        if (!b.started)
        {
            if (!b.pendingStart)
            {
                b.pendingStart = true;
                pendingStarts.Add(b);
            }
        }
        else Register(b);
    }

    internal void DisableComponent(Component c)
    {
        if (!c.running) return;
        // Cleared first, so a nested disable returns at once and OnDisable runs once per enable.
        c.running = false;
        if (c is Behaviour b)
        {
            Unregister(b);
            // The entry stays in pendingStarts but is now ignored. If the behaviour is enabled
            // again before the pass, a new entry is added and the first one reached does the work.
            b.pendingStart = false;
            b.StopAllCoroutines();
            if (b.invokeCount > 0) Invokes.Cancel(b, null, null);
            if ((b.callbacks & (BehaviourCallbacks.ApplicationFocus | BehaviourCallbacks.ApplicationPause)) != 0) focusListeners.Remove(b);
        }
        // Runs last, when the behaviour is off all lists, so an OnDisable that enables it again
        // registers it afresh.
        try { c.LifecycleDisable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Adds the behaviour only to lists whose callback its type has, so the passes do not call
    /// empty methods.
    /// </summary>
    void Register(Behaviour b)
    {
        var flags = b.callbacks;
        if ((flags & BehaviourCallbacks.FixedUpdate) != 0) fixedList.Add(b);
        if ((flags & BehaviourCallbacks.Update) != 0) updateList.Add(b);
        if ((flags & BehaviourCallbacks.LateUpdate) != 0) lateList.Add(b);
    }

    /// <summary>
    /// Needs no flag check, because Remove ignores a behaviour that is not in the list.
    /// </summary>
    void Unregister(Behaviour b)
    {
        fixedList.Remove(b);
        updateList.Remove(b);
        lateList.Remove(b);
    }

    void RunPendingStarts()
    {
        // Behaviours enabled by a Start run in this same pass.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            if (!b.pendingStart) continue;
            b.pendingStart = false;
            // A behaviour that has already started must not get a second Start.
            if (!b.running || b.started) continue;
            // Set before the call: if Start turns the behaviour off and on again, EnableComponent
            // registers it directly and does not queue another Start.
            b.started = true;
            if ((b.callbacks & BehaviourCallbacks.Start) != 0)
            {
                try { b.InvokeStart(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            // Start may have disabled the behaviour. If it was registered meanwhile, Add ignores
            // the second attempt.
            if (b.running) Register(b);
        }
        pendingStarts.Clear();
    }

    void OnFocusChanged(bool focused)
    {
        for (int i = 0; i < focusListeners.Count; i++)
        {
            var b = focusListeners[i];
            if ((b.callbacks & BehaviourCallbacks.ApplicationFocus) == 0) continue;
            try { b.InvokeApplicationFocus(focused); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    void OnPauseChanged(bool paused)
    {
        for (int i = 0; i < focusListeners.Count; i++)
        {
            var b = focusListeners[i];
            if ((b.callbacks & BehaviourCallbacks.ApplicationPause) == 0) continue;
            try { b.InvokeApplicationPause(paused); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---------------------------------------------------------------- hierarchy

    internal void Reparent(Transform t, Transform? newParent)
    {
        var go = t.gameObject;
        var oldParent = t.parentField;
        // Must be read before the detach below. Only roots carry a sceneField, so a child finds
        // its scene through its topmost ancestor.
        Scene? homeScene = oldParent == null ? go.sceneField : oldParent.root.gameObject.sceneField;
        if (oldParent != null) oldParent.children.Remove(t);
        else go.sceneField?.roots.Remove(go);

        t.parentField = newParent;
        if (newParent != null)
        {
            newParent.children.Add(t);
            // A child belongs to a scene only through its root, so its own field is emptied.
            go.sceneField = null;
            // The subtree takes over the template state of its new root: moved under a live
            // object, a template becomes an ordinary object, and the other way round.
            SetTemplateFlag(go, newParent.root.gameObject.isTemplate);
        }
        else if (!go.isTemplate)
        {
            // A detached child becomes a root of the scene it was in. The active scene is used
            // only when it had none.
            var scene = homeScene ?? activeScene;
            go.sceneField = scene;
            scene.roots.Add(go);
        }
        // Runs after links, scene and template flag are all set, because ShouldBeActive reads each
        // of them.
        RefreshActivation(go);
    }

    static void SetTemplateFlag(GameObject go, bool isTemplate)
    {
        // Stops at an object that already has the flag, relying on a subtree sharing one value
        // throughout.
        if (go.isTemplate == isTemplate) return;
        go.isTemplate = isTemplate;
        var children = go.transformField.children;
        for (int i = 0; i < children.Count; i++) SetTemplateFlag(children[i].gameObject, isTemplate);
    }

    internal int GetSiblingIndex(Transform t)
    {
        if (t.parentField != null) return t.parentField.children.IndexOf(t);
        var roots = t.gameObject.sceneField?.roots;
        // A root without a scene, such as a template, has no siblings and reports 0.
        return roots == null ? 0 : roots.IndexOf(t.gameObject);
    }

    internal void SetSiblingIndex(Transform t, int index)
    {
        if (t.parentField != null)
        {
            var list = t.parentField.children;
            int current = list.IndexOf(t);
            // Out-of-range values go to the nearest end: with four children, 9 becomes 3 and -1
            // becomes 0.
            index = Math.Clamp(index, 0, list.Count - 1);
            if (current < 0 || current == index) return;
            list.RemoveAt(current);
            // The index is the final position after the removal: moving A from 0 to 2 in A, B, C
            // gives B, C, A.
            list.Insert(index, t);
        }
        else
        {
            var roots = t.gameObject.sceneField?.roots;
            // A root outside every scene has no order to change, and no change is reported.
            if (roots == null) return;
            int current = roots.IndexOf(t.gameObject);
            index = Math.Clamp(index, 0, roots.Count - 1);
            if (current < 0 || current == index) return;
            roots.RemoveAt(current);
            roots.Insert(index, t.gameObject);
        }
        t.OnSiblingOrderChanged();
    }

    internal void MoveToPersistentScene(GameObject go)
    {
        var root = go.transformField.root.gameObject;
        if (!ReferenceEquals(root, go))
        {
            Debug.LogWarning($"DontDestroyOnLoad only works on root objects; '{go.name}' keeps its root '{root.name}' alive instead.");
            go = root;
        }
        // Templates stay outside every scene, and an object already in the persistent scene must
        // not be added to its roots twice.
        if (go.isTemplate || ReferenceEquals(go.sceneField, persistentScene)) return;
        go.sceneField?.roots.Remove(go);
        go.sceneField = persistentScene;
        persistentScene.roots.Add(go);
        RefreshActivation(go); // an object marked while its scene was still being built wakes now
    }

    // ---------------------------------------------------------------- destruction

    internal void QueueDestroy(Object obj, float delay)
    {
        if (delay > 0f)
        {
            // A delay of 2 asked for at game time 10 comes due at 12 and is handled at the end of
            // the first frame that reaches it. destroyQueued stays false, so an immediate destroy
            // can still overtake it.
            delayedDestroys.Add((obj, Time.time + delay));
            return;
        }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    void ProcessDestroyQueue()
    {
        if (delayedDestroys.Count > 0)
        {
            float now = Time.time;
            // Goes backwards so RemoveAt does not shift entries still to be visited; objects due
            // in the same frame are therefore queued latest request first.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, due) = delayedDestroys[i];
                // Something else destroyed the object before its delay ran out, so the entry is
                // just dropped.
                if (obj.isDestroyed) { delayedDestroys.RemoveAt(i); continue; }
                if (now < due) continue;
                delayedDestroys.RemoveAt(i);
                QueueDestroy(obj, 0f);
            }
        }
        // OnDestroy handlers may queue more; those go in this same pass.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    /// <summary>
    /// Destroys at once, without the queue; the end-of-frame pass and scene teardown both come
    /// through here. An object already destroyed is ignored, so one queued separately from its
    /// parent is harmless.
    /// </summary>
    internal void DestroyNow(Object obj)
    {
        if (obj.isDestroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            // The request is refused, and clearing the flag leaves the object as if it had never
            // been queued.
            case Transform t: Debug.LogError($"Cannot destroy the transform of '{t.name}'; destroy its game object."); obj.destroyQueued = false; break;
            case Component c: DestroyComponent(c); break;
            default: obj.isDestroyed = true; break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        // The subtree is listed up front, parents before children, so the passes below keep to the
        // same objects even if a callback changes the hierarchy.
        var subtree = RentList();
        CollectSubtree(go, subtree);
        // Disable everything first, then OnDestroy, then cut the objects loose.
        for (int i = 0; i < subtree.Count; i++)
        {
            var g = subtree[i];
            // Cleared before any disable callback, so a component activated from one of them on
            // this object is not enabled.
            g.activeInHierarchyField = false;
            var comps = g.components;
            for (int c = 0; c < comps.Count; c++) DisableComponent(comps[c]);
        }
        for (int i = 0; i < subtree.Count; i++)
        {
            var comps = subtree[i].components;
            for (int c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                // A component that never had its Awake gets no OnDestroy either, so the two stay
                // paired.
                if (!comp.awakeCalled || comp.isDestroyed) continue;
                try { comp.LifecycleDestroy(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        var parent = go.transformField.parentField;
        // Only the top object is unhooked from what survives; links inside the subtree remain,
        // since all of it goes together.
        if (parent != null) parent.children.Remove(go.transformField);
        else go.sceneField?.roots.Remove(go);
        go.transformField.parentField = null;
        for (int i = 0; i < subtree.Count; i++)
        {
            var g = subtree[i];
            // Marked only after every OnDestroy has run, so those handlers still see the whole
            // subtree as not yet destroyed.
            g.isDestroyed = true;
            g.sceneField = null;
            var comps = g.components;
            for (int c = 0; c < comps.Count; c++) comps[c].isDestroyed = true;
        }
        ReturnList(subtree);
    }

    static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.transformField.children;
        for (int i = 0; i < children.Count; i++) CollectSubtree(children[i].gameObject, into);
    }

    void DestroyComponent(Component c)
    {
        DisableComponent(c);
        if (c.awakeCalled)
        {
            try { c.LifecycleDestroy(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Removed from its owner only after the callbacks, so OnDisable and OnDestroy can still
        // find it among the object's components.
        c.owner?.components.Remove(c);
        c.isDestroyed = true;
    }

    void DestroySceneObjects(Scene scene)
    {
        var roots = RentList();
        // Works on a copy because destroying a root removes it from scene.roots, which would make
        // a direct loop skip entries.
        roots.AddRange(scene.roots);
        for (int i = 0; i < roots.Count; i++) DestroyNow(roots[i]);
        ReturnList(roots);
        scene.roots.Clear();
        // From here the scene no longer counts as live; ExecuteLoad also reads this to tell
        // whether the previous scene survived.
        scene.isLoaded = false;
    }

    // ---------------------------------------------------------------- scenes

    internal int LoadedSceneCount => scenes.Count;
    internal Scene LoadedScene(int index) => scenes[index];

    internal Scene? FindScene(string name)
    {
        // The first match in load order wins if a name is loaded more than once; the persistent
        // scene is not searched.
        for (int i = 0; i < scenes.Count; i++) if (scenes[i].name == name) return scenes[i];
        return null;
    }

    internal void SetActive(Scene scene)
    {
        if (ReferenceEquals(scene, activeScene)) return;
        var previous = activeScene;
        activeScene = scene;
        SceneManager.RaiseActiveChanged(previous, scene);
    }

    internal SceneLoadOperation RequestSceneLoad(string sceneName, LoadSceneMode mode)
    {
        var op = new SceneLoadOperation(sceneName ?? "", mode, Time.frameCount);
        // A bad name gives back an operation that is already completed with an error, not null or
        // an exception, so callers can wait on the result in either case.
        if (string.IsNullOrEmpty(sceneName) || SceneRegistry.Find(sceneName) == null)
        {
            Debug.LogError($"Scene '{sceneName}' is not registered; nothing was loaded.");
            op.Complete($"unknown scene '{sceneName}'");
            return op;
        }
        pendingLoads.Add(op);
        return op;
    }

    internal AsyncOperation RequestSceneUnload(Scene scene)
    {
        var op = new AsyncOperation();
        if (scene.isPersistent || !scenes.Contains(scene))
        {
            Debug.LogError($"Scene '{scene.name}' cannot be unloaded.");
            op.Complete("not unloadable");
            return op;
        }
        // Deferred to the posted actions at the start of a frame, so a scene is not torn down in
        // the middle of the update that asked for it.
        MainThreadDispatcher.Post(() =>
        {
            UnloadScene(scene);
            if (ReferenceEquals(activeScene, scene))
            {
                // Keeps at least one loaded scene, because new objects are always placed in
                // activeScene.
                if (scenes.Count == 0) scenes.Add(new Scene("Untitled") { isLoaded = true });
                SetActive(scenes[0]);
            }
            op.Complete();
        });
        return op;
    }

    void UnloadScene(Scene scene)
    {
        DestroySceneObjects(scene);
        scenes.Remove(scene);
        SceneManager.RaiseUnloaded(scene);
    }

    void ProcessSceneLoads()
    {
        for (int i = 0; i < pendingLoads.Count; i++)
        {
            var op = pendingLoads[i];
            // A load waits for a later frame than its request: one asked for in frame 10 starts in
            // frame 11 at the earliest. This also holds back requests made by a builder running in
            // this loop.
            if (op.requestFrame >= Time.frameCount) continue;
            // True means a preparation step used up this frame for the operation; the other
            // operations still get their turn.
            if (!op.prepared && Prepare(op)) continue;
            if (!op.allowSceneActivation)
            {
                // Fully prepared but held back by the caller; it is checked again each frame until
                // activation is allowed.
                op.progress = 0.9f;
                continue;
            }
            pendingLoads.RemoveAt(i);
            // Steps back because the next operation has moved into this index. The entry is
            // removed before the build, so it cannot be run again.
            i--;
            ExecuteLoad(op);
        }
    }

    /// <summary>
    /// Runs one step of the scene's preparation; true while it goes on (also on the frame of its last
    /// step, so the build gets a frame of its own). A failing step is logged and the build goes ahead.
    /// </summary>
    static bool Prepare(SceneLoadOperation op)
    {
        if (op.preparation == null)
        {
            // A scene without a preparation is ready at once and can be built in this same frame.
            var prepare = SceneRegistry.FindPreparation(op.sceneName);
            if (prepare == null)
            {
                op.prepared = true;
                return false;
            }
            try { op.preparation = prepare(); }
            catch (Exception e)
            {
                Debug.LogError($"Scene '{op.sceneName}' could not start its preparation: {e}");
                op.prepared = true;
                return false;
            }
        }
        bool more;
        try { more = op.preparation.MoveNext(); }
        catch (Exception e)
        {
            Debug.LogError($"Scene '{op.sceneName}' failed while preparing; it is built without the rest: {e}");
            more = false;
        }
        // A yielded float is the share done and fills the first 0.9 of the progress, so 0.5 shows
        // as 0.45. Other yielded values leave the progress as it was.
        if (more && op.preparation.Current is float share) op.progress = 0.9f * Math.Clamp(share, 0f, 1f);
        if (!more)
        {
            // This flag, and not the emptied preparation field, is what stops the next frame from
            // starting the preparation again.
            op.prepared = true;
            op.preparation = null;
        }
        return true;
    }

    void ExecuteLoad(SceneLoadOperation op)
    {
        // Looked up again because the scene may have been unregistered in the frames since the
        // request.
        var builder = SceneRegistry.Find(op.sceneName);
        if (builder == null)
        {
            Debug.LogError($"Scene '{op.sceneName}' is no longer registered.");
            op.Complete("unknown scene");
            return;
        }
        if (op.mode == LoadSceneMode.Single)
        {
            // Backwards because UnloadScene removes each scene from this list.
            for (int i = scenes.Count - 1; i >= 0; i--) UnloadScene(scenes[i]);
        }
        // While building is set, the objects the builder makes stay inactive, so no Awake runs
        // against a half-built scene.
        var scene = new Scene(op.sceneName) { building = true };
        scenes.Add(scene);
        var previous = activeScene;
        // Made active for the build, so that PlaceNewObject puts the builder's objects in this
        // scene.
        activeScene = scene;
        // A failing builder does not fail the load: the scene goes on with whatever was built
        // before the exception.
        try { builder(scene); }
        catch (Exception e) { Debug.LogError($"Scene '{op.sceneName}' failed while building: {e}"); }
        scene.building = false;
        scene.isLoaded = true;
        // An additive load hands the active role back without an event, as nothing changed for
        // listeners. If the previous scene is no longer loaded, the new one stays active and the
        // change is announced.
        if (op.mode == LoadSceneMode.Additive && previous.isLoaded) activeScene = previous;
        else SceneManager.RaiseActiveChanged(previous, scene);
        var roots = RentList();
        // Copied because an Awake may create, destroy or move roots while the objects wake up.
        roots.AddRange(scene.roots);
        for (int i = 0; i < roots.Count; i++) RefreshActivation(roots[i]);
        ReturnList(roots);
        op.scene = scene;
        // Raised after each root has been refreshed, so listeners find the scene's active objects
        // awake, though their Start has not run yet.
        SceneManager.RaiseLoaded(scene, op.mode);
        op.Complete();
    }

    internal void PostNextFrame(Action action) => MainThreadDispatcher.Post(action);

    // ---------------------------------------------------------------- finding

    internal void FindObjects<T>(List<T> results, bool includeInactive) where T : class
    {
        // Appends to results without clearing it. Templates are not found, because they belong to
        // no root list.
        for (int s = 0; s < scenes.Count; s++) CollectScene(scenes[s], results, includeInactive);
        CollectScene(persistentScene, results, includeInactive);
    }

    static void CollectScene<T>(Scene scene, List<T> results, bool includeInactive) where T : class
    {
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], results, includeInactive);
    }

    static void Collect<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        // An inactive object hides its whole branch, since nothing below it can be active.
        if (!includeInactive && !go.activeInHierarchyField) return;
        go.AppendComponents(results);
        var children = go.transformField.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject, results, includeInactive);
    }

    internal T? FindFirstObject<T>(bool includeInactive) where T : class
    {
        // One turn more than there are scenes: the last index stands for the persistent scene, so
        // a match in a loaded scene is preferred.
        for (int s = 0; s <= scenes.Count; s++)
        {
            var roots = s < scenes.Count ? scenes[s].roots : persistentScene.roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    internal GameObject? FindGameObject(string name) => FindGameObject(static (g, n) => g.name == n, name);

    internal GameObject? FindGameObjectWithTag(string tag) => FindGameObject(static (g, t) => g.CompareTag(t), tag);

    internal GameObject[] FindGameObjectsWithTag(string tag)
    {
        var results = new List<GameObject>();
        // Returning false each time keeps the walk going, so every active match is gathered.
        Walk(go => { if (go.CompareTag(tag)) results.Add(go); return false; });
        return results.ToArray();
    }

    GameObject? FindGameObject(Func<GameObject, string, bool> match, string value)
    {
        GameObject? found = null;
        Walk(go =>
        {
            if (!match(go, value)) return false;
            // Returning true after this ends the walk, so the first match in hierarchy order is
            // the answer; null means no active object matched.
            found = go;
            return true;
        });
        return found;
    }

    /// <summary>Visits active objects in scene and hierarchy order until the visitor returns true.</summary>
    void Walk(Func<GameObject, bool> visit)
    {
        for (int s = 0; s <= scenes.Count; s++)
        {
            var roots = s < scenes.Count ? scenes[s].roots : persistentScene.roots;
            for (int i = 0; i < roots.Count; i++) if (WalkFrom(roots[i], visit)) return;
        }
    }

    static bool WalkFrom(GameObject go, Func<GameObject, bool> visit)
    {
        if (!go.activeInHierarchyField) return false;
        if (visit(go)) return true;
        var children = go.transformField.children;
        // A true from any depth is passed straight up, which stops the loops at all levels above.
        for (int i = 0; i < children.Count; i++) if (WalkFrom(children[i].gameObject, visit)) return true;
        return false;
    }
}

/// <summary>One frame-callback list; removal leaves a hole that is closed after the pass.</summary>
internal sealed class BehaviourList
{
    public enum Kind { Fixed, Update, Late }

    readonly Kind kind;
    Behaviour?[] items = new Behaviour?[256];
    /// <summary>
    /// Slots in use including holes, so it is also the index where the next behaviour goes.
    /// </summary>
    int count;
    int holes;
    /// <summary>
    /// Depth of running passes; above zero, entries must not move.
    /// </summary>
    int iterating;

    public BehaviourList(Kind kind) => this.kind = kind;

    public int Count => count - holes;

    /// <summary>
    /// Returns a reference to the field holding the behaviour's index in this kind of list; a
    /// negative value means not listed. Separate fields let one behaviour be in all three lists at
    /// once.
    /// </summary>
    ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case Kind.Fixed: return ref b.fixedSlot;
            case Kind.Update: return ref b.updateSlot;
            default: return ref b.lateSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        // Already listed, so adding twice does not make it run twice per pass.
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        slot = count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        // Leaves a hole instead of shifting, so other behaviours' slots stay right and a running
        // pass keeps its place.
        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Run()
    {
        // Closing holes moves entries, which would make a pass in progress skip or repeat some, so
        // a nested Run leaves them.
        if (holes > 0 && iterating == 0) Compact();
        iterating++;
        // Fixed at the start: a behaviour added during the pass lands at or beyond n and first
        // runs in the next pass.
        int n = count;
        var array = items;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = array[i];
                if (b is null) continue;
                // Caught per behaviour, so one that throws does not keep those after it from
                // running.
                try
                {
                    switch (kind)
                    {
                        case Kind.Fixed: b.InvokeFixedUpdate(); break;
                        case Kind.Update: b.InvokeUpdate(); break;
                        default: b.InvokeLateUpdate(); break;
                    }
                }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { iterating--; }
    }

    /// <summary>
    /// Slides entries down in order and rewrites their slots: A, hole, C, hole, E becomes A, C, E
    /// with slots 0, 1, 2 and a count of 3. Order of execution is kept.
    /// </summary>
    void Compact()
    {
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var b = items[read];
            if (b is null) continue;
            items[write] = b;
            Slot(b) = write;
            write++;
        }
        // Empties the tail, where old copies of moved entries remain, so the array does not keep
        // removed behaviours alive.
        for (int i = write; i < count; i++) items[i] = null;
        count = write;
        holes = 0;
    }
}
