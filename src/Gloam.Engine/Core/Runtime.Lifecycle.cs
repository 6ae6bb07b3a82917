/*
 * Takes behaviours from creation through Awake, OnEnable and Start to OnDestroy, and keeps the
 * lists that Tick walks for the per-frame callbacks. Objects are first built with callbacks held
 * back by _constructionTarget; RunCreationStep then clears that state and wakes the trees.
 * Enabling a behaviour only queues its Start and its list registration, and Tick runs
 * RunPendingStarts and then MergeLists, so Start comes before the first update. Disabling and
 * destroying set flags at once, while list entries are dropped at the next merge. Destroy waits
 * for ProcessDestroyQueue near the end of the frame; DestroyImmediate does the same work on the
 * spot.
 */
using System.Reflection;

namespace Gloam.Engine;

// The life of objects in a run: the per-frame callback lists, pending Starts, the creation step,
// activation, instantiation and deferred destruction. Runtime.cs holds what a run is and its frame.
public sealed partial class Runtime
{
    /// <summary>
    /// Static, so the reflection in KindsOf runs once per type for all runtimes in the process.
    /// </summary>
    private static readonly Dictionary<Type, BehaviourKinds> KindCache = new();

    private readonly List<Behaviour> _updates = new();
    private readonly List<Behaviour> _fixedUpdates = new();
    private readonly List<Behaviour> _lateUpdates = new();
    /// <summary>
    /// Behaviours enabled since the last merge. They stay out of the call lists until MergeLists,
    /// so a walk never sees its list grow.
    /// </summary>
    private readonly List<Behaviour> _pendingRegistrations = new();
    private readonly Queue<Behaviour> _startQueue = new();
    private readonly List<Obj> _destroyQueue = new();
    /// <summary>
    /// Set when a behaviour is disabled or destroyed; it tells MergeLists that the call lists hold
    /// entries to drop.
    /// </summary>
    private bool _listsDirty;
    /// <summary>
    /// The scene being built into, or null outside a build. While it is set, new objects join that
    /// scene and are marked as under construction.
    /// </summary>
    private Scene? _constructionTarget;

    private static void CallList(List<Behaviour> list, Action<Behaviour> call)
    {
        // The list cannot change during this walk: new registrations wait in _pendingRegistrations.
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // An earlier call in this walk may have disabled or destroyed this behaviour, and its
            // entry stays in the list until the next merge.
            if (!b._isEnabledState || b._destroyed) continue;
            try { call(b); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void RunPendingStarts()
    {
        // The count is read again on each pass, so a behaviour enabled by another's Start gets its
        // own Start in this same frame.
        while (_startQueue.Count > 0)
        {
            var b = _startQueue.Dequeue();
            b._startQueued = false;
            // A behaviour that is switched off by now loses its place; with _startQueued cleared,
            // the next enable queues it again.
            if (b._started || !b.IsActiveAndEnabled) continue;
            // Set before the call, so a Start that throws is logged and not tried again.
            b._started = true;
            try { b.InvokeStart(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void MergeLists()
    {
        // A behaviour disabled and enabled again between two merges passes Compact and keeps its
        // place. Its _inLists flag stayed true meanwhile, which kept EnableBehaviour from
        // registering it a second time.
        if (_listsDirty)
        {
            _listsDirty = false;
            Compact(_updates);
            Compact(_fixedUpdates);
            Compact(_lateUpdates);
            foreach (var b in _updates) b._inLists = true;
            foreach (var b in _fixedUpdates) b._inLists = true;
            foreach (var b in _lateUpdates) b._inLists = true;
        }
        if (_pendingRegistrations.Count == 0) return;
        foreach (var b in _pendingRegistrations)
        {
            // Disabled before it ever reached a list. Clearing the flag lets the next enable
            // register it again.
            if (!b._isEnabledState || b._destroyed) { b._inLists = false; continue; }
            if ((b._kinds & BehaviourKinds.Update) != 0) _updates.Add(b);
            if ((b._kinds & BehaviourKinds.FixedUpdate) != 0) _fixedUpdates.Add(b);
            if ((b._kinds & BehaviourKinds.LateUpdate) != 0) _lateUpdates.Add(b);
        }
        _pendingRegistrations.Clear();
    }

    private static void Compact(List<Behaviour> list)
    {
        // Moves the kept entries forward in place, preserving call order. With A on, B off and C
        // on, A stays in slot 0, C moves to slot 1, and RemoveRange(2, 1) cuts the tail.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b._isEnabledState && !b._destroyed) list[w++] = b;
            else b._inLists = false;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal static BehaviourKinds KindsOf(Type type)
    {
        // Runtimes are current per thread, so several threads can reach this shared cache at once.
        lock (KindCache)
        {
            if (KindCache.TryGetValue(type, out var k)) return k;
            k = BehaviourKinds.None;
            if (Overrides(type, "Update")) k |= BehaviourKinds.Update;
            if (Overrides(type, "FixedUpdate")) k |= BehaviourKinds.FixedUpdate;
            if (Overrides(type, "LateUpdate")) k |= BehaviourKinds.LateUpdate;
            KindCache[type] = k;
            return k;
        }

        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            // The lookup finds the most derived parameterless method. If Behaviour itself still
            // declares it, nothing was overridden, and the type is left out of that list rather
            // than called for nothing each frame.
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
    }

    // ---------------------------------------------------------------- creation

    internal void AdoptNewObject(GameObject go)
    {
        var scene = _constructionTarget ?? Scenes.ActiveScene;
        go._scene = scene;
        scene.AddRoot(go);
        go._constructing = _constructionTarget is not null;
        // A new object starts as a root, so no parent can make it inactive.
        go._activeInHierarchy = go.ActiveSelf;
    }

    internal bool IsConstructing => _constructionTarget is not null;

    /// <summary>Runs <paramref name="build"/> with new objects going into <paramref name="scene"/> without callbacks.</summary>
    internal void BuildInto(Scene scene, Action build)
    {
        // Saved and restored rather than set to null, so a build inside another build, or one that
        // throws, leaves the outer target in place.
        var previous = _constructionTarget;
        _constructionTarget = scene;
        try { build(); }
        finally { _constructionTarget = previous; }
    }

    /// <summary>Builds a template: objects that sit in the resources and never receive callbacks.</summary>
    public GameObject BuildTemplate(Func<GameObject> build)
    {
        GameObject? root = null;
        BuildInto(Scenes.TemplateScene, () => root = build());
        return root!;
    }

    /// <summary>Builds objects in code and then runs their creation step, as a scene load does.</summary>
    public T Build<T>(Func<T> build)
    {
        var scene = Scenes.ActiveScene;
        // Roots present before the build are remembered so that only the new ones go through the
        // creation step.
        var before = scene.RootObjects.ToHashSet();
        T result = default!;
        BuildInto(scene, () => result = build());
        var roots = scene.RootObjects.Where(r => !before.Contains(r)).ToArray();
        RunCreationStep(roots);
        return result;
    }

    internal void DiscardUnbuilt(Scene scene)
    {
        // Only the destroyed flags are set, with no OnDisable or OnDestroy, since these objects
        // never had their creation step.
        foreach (var root in scene.RootObjects.ToArray()) MarkDestroyedSilently(root);
        scene.ClearRoots();
    }

    private static void MarkDestroyedSilently(GameObject go)
    {
        go._destroyed = true;
        foreach (var c in go.Components) c._destroyed = true;
        foreach (var child in go.Transform.Children) MarkDestroyedSilently(child.GameObject);
    }

    /// <summary>Clears the construction flag on each tree, then wakes every active component in hierarchy order.</summary>
    internal void RunCreationStep(IReadOnlyList<GameObject> roots)
    {
        // Two passes, so that an Awake in the first tree already finds the later trees with their
        // construction flag cleared and their active state settled.
        foreach (var root in roots) FinishConstruction(root);
        foreach (var root in roots) Awaken(root);
    }

    private static void FinishConstruction(GameObject go)
    {
        go._constructing = false;
        var parent = go.Transform.Parent;
        // Reads the parent's result, so parents must be finished before their children. An active
        // child under an inactive parent gets true && false and stays inactive.
        go._activeInHierarchy = go.ActiveSelf && (parent is null || parent.GameObject._activeInHierarchy);
        foreach (var child in go.Transform.Children) FinishConstruction(child.GameObject);
    }

    private void Awaken(GameObject go)
    {
        // Skipped objects are not lost: ApplyHierarchyActive wakes their behaviours when they are
        // first activated.
        if (!go._activeInHierarchy || go._destroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b._destroyed) ActivateBehaviour(b);
            // An Awake or OnEnable may have switched the object off, in which case the remaining
            // components and the children must not wake.
            if (!go._activeInHierarchy) return;
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Awaken(children[i].GameObject);
    }

    internal void ActivateBehaviour(Behaviour b)
    {
        if (!b._awoken)
        {
            // Set before the call, so an Awake that leads back here does not run twice. Awake runs
            // even when the component is disabled; only the enabling below depends on Enabled.
            b._awoken = true;
            try { b.InvokeAwake(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        var go = b.GameObjectOrNull;
        // Checked after Awake, which may have disabled or destroyed the behaviour or deactivated
        // its object.
        if (b.Enabled && go is not null && go._activeInHierarchy && !b._destroyed) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b._isEnabledState || b._destroyed) return;
        if (!b._awoken)
        {
            // ActivateBehaviour sets _awoken and calls back here if the behaviour should still be
            // enabled, so the two methods recurse only once.
            ActivateBehaviour(b);
            return;
        }
        // Set before OnEnable, so an OnEnable that disables its own behaviour gets the matching
        // OnDisable.
        b._isEnabledState = true;
        if (!b._inLists && b._kinds != BehaviourKinds.None)
        {
            b._inLists = true;
            _pendingRegistrations.Add(b);
        }
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            _startQueue.Enqueue(b);
        }
        try { b.InvokeOnEnable(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void DisableBehaviour(Behaviour b, bool deactivating)
    {
        if (b._isEnabledState)
        {
            b._isEnabledState = false;
            _listsDirty = true;
            try { b.InvokeOnDisable(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        // Outside the check above, because a disabled behaviour can still have running routines.
        // Merely disabling a component passes false and leaves them running.
        if (deactivating) Routines.StopAll(b);
    }

    /// <summary>How many activations (SetActive, Enabled) may run inside each other's OnEnable and OnDisable.</summary>
    public const int MaxActivationNesting = 64;

    private int _activationNesting;
    private long _activationReportedFrame = -1;
    private bool _activationTripped;

    /// <summary>
    /// False, with one log line a frame, when callbacks have switched objects on and off inside each other
    /// too deep: an OnEnable that disables its object and an OnDisable that enables it would recurse until
    /// the stack overflows.
    /// </summary>
    internal bool EnterActivation(Obj what)
    {
        if (_activationNesting >= MaxActivationNesting || _activationTripped)
        {
            // Until the outermost switch returns every switch is dropped: each level unwinding would
            // otherwise start the ping-pong again, once per behaviour, and the work grows exponentially.
            _activationTripped = true;
            if (_activationReportedFrame != Time.FrameCount)
            {
                _activationReportedFrame = Time.FrameCount;
                Logger.Write(LogLevel.Error, $"'{what.Name}' was switched on or off from inside {MaxActivationNesting} other switches (OnEnable and OnDisable calling each other?); the switch was dropped.");
            }
            return false;
        }
        // Only a call that returns true raises the count, so LeaveActivation must be called for
        // those alone. With 64 switches open, the next one is refused.
        _activationNesting++;
        return true;
    }

    internal void LeaveActivation()
    {
        if (--_activationNesting == 0) _activationTripped = false;
    }

    internal void ApplyHierarchyActive(GameObject go, bool state)
    {
        if (go._activeInHierarchy == state || go._destroyed) return;
        go._activeInHierarchy = state;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b._destroyed) continue;
            if (state)
            {
                // An OnEnable just switched the object off again, so the rest must stay asleep.
                if (!go._activeInHierarchy) return;
                ActivateBehaviour(b);
            }
            else DisableBehaviour(b, deactivating: true);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // Uses the object's current state, since callbacks above may have changed it. A child
            // whose own ActiveSelf is false is already inactive, so its whole subtree is skipped.
            ApplyHierarchyActive(child, go._activeInHierarchy && child.ActiveSelf);
        }
    }

    // ---------------------------------------------------------------- instantiate

    internal GameObject Instantiate(GameObject template, Transform? parent, System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null)
    {
        if (!Obj.IsAlive(template)) throw new ArgumentException("Cannot instantiate a destroyed object.");
        var scene = parent?.GameObject.Scene ?? _constructionTarget ?? Scenes.ActiveScene;
        var nested = _constructionTarget is not null && _constructionTarget == scene;
        GameObject copy = null!;
        BuildInto(scene, () => copy = Cloner.Clone(template, parent));
        // Placed before the creation step, so Awake and OnEnable already see the requested
        // rotation and position.
        if (rotation is { } r) copy.Transform.Rotation = r;
        if (position is { } p) copy.Transform.Position = p;
        // Inside a scene build the copy waits for that scene's creation step.
        if (!nested) RunCreationStep(new[] { copy });
        return copy;
    }

    // ---------------------------------------------------------------- destruction

    internal void Destroy(Obj? obj)
    {
        if (obj is null || obj._destroyed) return;
        if (obj is Transform) { Log.Error("A transform cannot be destroyed; destroy its game object."); return; }
        if (obj is GameObject go)
        {
            if (go._pendingDestroy) return;
            go._pendingDestroy = true;
        }
        // Keeps an object destroyed twice in one frame from being queued twice.
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyImmediate(Obj? obj)
    {
        if (obj is null || obj._destroyed) return;
        if (obj is GameObject go) DestroyObjectNow(go);
        else if (obj is Component c) DestroyComponentNow(c);
        else obj._destroyed = true;
    }

    private void ProcessDestroyQueue()
    {
        // The count is read again on each pass, so what an OnDestroy queues is destroyed in this
        // same run.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            _destroyQueue[i]._destroyQueued = false;
            DestroyImmediate(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
    }

    private void DestroyObjectNow(GameObject go)
    {
        // An OnDisable or OnDestroy that destroys its own object (or an ancestor being destroyed) would start over, endlessly.
        if (go._destroyed || go._destroying) return;
        go._destroying = true;
        // Deactivating first lets OnDisable run through the whole active tree before any
        // OnDestroy.
        if (go.IsLive) ApplyHierarchyActive(go, false);
        var wasLive = !go._constructing && !go.IsTemplate;
        var parent = go.Transform.Parent;
        var scene = go.Scene;
        DestroyTree(go, wasLive);
        if (parent is not null) parent._children.Remove(go.Transform);
        else scene?.RemoveRoot(go);
    }

    private void DestroyTree(GameObject go, bool callbacks)
    {
        go._destroying = true;
        var children = go.Transform.Children;
        // Children go before their parent's components, last sibling first.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            // A callback below may have destroyed siblings already (taking them out of this list).
            if (i >= children.Count) continue;
            if (!children[i].GameObject._destroyed) DestroyTree(children[i].GameObject, callbacks);
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            if (c is Behaviour b)
            {
                // An object that was already inactive skipped the deactivation step, so its
                // routines are stopped here.
                Routines.StopAll(b);
                // A behaviour that never woke gets no OnDestroy.
                if (callbacks && b._awoken)
                {
                    try { b.InvokeOnDestroy(); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
                _listsDirty = true;
            }
            c._destroyed = true;
        }
        go._destroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c is Behaviour b)
        {
            DisableBehaviour(b, deactivating: true);
            if (b._awoken && (b.GameObjectOrNull?.IsLive ?? false))
            {
                try { b.InvokeOnDestroy(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            _listsDirty = true;
        }
        c._destroyed = true;
        // Detached last, so OnDisable and OnDestroy can still reach the game object.
        c.GameObjectOrNull?.RemoveComponentRaw(c);
    }

    /// <summary>Destroys every object of a scene at once (a scene switch), except those kept across loads.</summary>
    internal void DestroySceneObjects(Scene scene)
    {
        scene.IsUnloading = true;
        // Nothing is filtered here, so an object to be kept must have left this scene's roots
        // beforehand. The loop walks a copy because DestroyObjectNow removes roots from the scene.
        foreach (var root in scene.RootObjects.ToArray()) DestroyObjectNow(root);
        scene.ClearRoots();
        // Anything queued for destruction in the old scene is gone already.
        _destroyQueue.RemoveAll(static o => o._destroyed);
    }
}
