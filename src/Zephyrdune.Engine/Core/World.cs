/*
 * Runs the engine's frame phases and decides when each behaviour's hooks fire. A behaviour enters
 * through OnBehaviourAdded, is awoken and enabled at once or when construction ends, waits in
 * _pendingStarts for RunStarts, and only then joins the update lists that RunFixedAndUpdate and
 * RunLateUpdate walk. Destroys and scene unloads are queued and carried out in RunDestroys, after
 * drawing, while AdvanceSceneLoads builds new scenes through ActivateScene. Flags and slots stored
 * on each behaviour tie it to these lists, so the enable and disable paths here must keep both in
 * step.
 */
namespace Zephyrdune.Engine;

/// <summary>Everything the running engine holds: scenes, behaviours, routines, queues. One per engine run.</summary>
internal sealed class World
{
    /// <summary>
    /// A behaviour's UpdateSlot, FixedSlot and LateSlot hold its index in these three lists, or a
    /// negative number when absent. Removal writes null instead of shifting entries, so indexes
    /// stay valid while a phase is looping.
    /// </summary>
    private readonly List<Behaviour?> _update = new(1024);
    private readonly List<Behaviour?> _fixed = new(64);
    private readonly List<Behaviour?> _late = new(64);
    private bool _updateDirty, _fixedDirty, _lateDirty;
    private readonly List<Behaviour> _pendingStarts = new(256);
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Obj, double At)> _delayedDestroys = new();
    /// <summary>
    /// Behaviours added while _constructionDepth is above zero; EndConstruction awakes them.
    /// </summary>
    private readonly List<Behaviour> _pendingAwake = new();
    private int _constructionDepth;
    private double _fixedAccumulator;
    private readonly List<IDrawSource> _drawSources = new();
    private bool _drawSourcesDirty;

    public World()
    {
        // The persistent scene is kept out of Scenes, so a Single load, which unloads what Scenes
        // lists, leaves it alone.
        PersistentScene = new Scene("DontDestroyOnLoad", persistent: true) { IsLoaded = true };
        var boot = new Scene("Boot") { IsLoaded = true };
        Scenes.Add(boot);
        ActiveScene = boot;
    }

    public RoutineScheduler Routines { get; } = new();
    public List<Scene> Scenes { get; } = new();
    public Scene PersistentScene { get; }
    public Scene ActiveScene { get; set; }
    /// <summary>
    /// Ordinal comparison makes scene names case-sensitive: "Menu" and "menu" are two keys.
    /// </summary>
    public Dictionary<string, Action<Scene>> SceneBuilders { get; } = new(StringComparer.Ordinal);
    public List<SceneLoadOperation> PendingLoads { get; } = new();
    public List<(Scene Scene, SceneUnloadOperation Op)> PendingUnloads { get; } = new();
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public DrawList DrawList { get; } = new();

    public int IndexOfScene(Scene s) => s.IsPersistent ? -1 : Scenes.IndexOf(s);

    // ---- lifecycle -------------------------------------------------------------------------

    public void BeginConstruction() => _constructionDepth++;

    /// <summary>
    /// Calls must pair with BeginConstruction and may nest. After two begins, the first end brings
    /// the depth to 1 and returns; the second reaches 0 and runs the waiting hooks.
    /// </summary>
    public void EndConstruction()
    {
        if (--_constructionDepth > 0)
            return;
        // Creation hooks of the whole built hierarchy run now, after every object of it exists.
        while (_pendingAwake.Count > 0)
        {
            // Hooks may add behaviours or start another construction, so the loop walks a copy and
            // the shared list is emptied first.
            var batch = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            foreach (var b in batch)
            {
                // An earlier hook in the batch may have destroyed this behaviour or already awoken
                // it by activating its object. One on an inactive object is dropped here and
                // awoken by OnBehaviourActivated later.
                if (b.IsDestroyed || b.Awoken || !b.SceneObject.ActiveInHierarchy)
                    continue;
                RunAwake(b);
                // Checked again because Awake itself may disable, deactivate or destroy the
                // behaviour.
                if (b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
                    Enable(b);
            }
        }
    }

    public void OnBehaviourAdded(Behaviour b)
    {
        // Set before any early return, since AddToUpdateLists reads Hooks to choose the lists.
        b.Hooks = BehaviourHooks.For(b.GetType());
        if (_constructionDepth > 0)
        {
            _pendingAwake.Add(b);
            return;
        }
        if (!b.SceneObject.ActiveInHierarchy)
            return; // creation hook waits for the object's first activation
        RunAwake(b);
        if (b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
            Enable(b);
    }

    public void OnBehaviourActivated(Behaviour b)
    {
        if (b.IsDestroyed)
            return;
        if (!b.Awoken)
        {
            if (_constructionDepth > 0)
                return;
            RunAwake(b);
        }
        if (b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
            Enable(b);
    }

    public void OnBehaviourDeactivated(Behaviour b)
    {
        // Deactivating the object ends the behaviour's routines. Switching Enabled off goes
        // through OnBehaviourEnabledChanged, which stops none.
        b.StopAllRoutines();
        Disable(b);
    }

    public void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Nothing to do before Awake or on an inactive object: the later awake or activation reads
        // Enabled itself.
        if (!b.Awoken || !b.SceneObject.ActiveInHierarchy)
            return;
        if (b.Enabled)
            Enable(b);
        else
            Disable(b);
    }

    /// <summary>Tears down a behaviour already marked destroyed: its routines stop, then its disable and destroy hooks run.</summary>
    public void OnBehaviourDestroying(Behaviour b)
    {
        b.StopAllRoutines();
        Disable(b);
        // A behaviour that never awoke, such as one on an object that was never active, gets no
        // OnDestroy.
        if (b.Awoken)
            Guard(b, static x => x.OnDestroy(), "OnDestroy");
        // Nothing a hook did may leave a routine running on the dead behaviour.
        b.StopAllRoutines();
    }

    private static void RunAwake(Behaviour b)
    {
        // Set before the hook, so a call that comes back here during Awake doesn't run it twice,
        // and an Awake that throws isn't retried.
        b.Awoken = true;
        Guard(b, static x => x.Awake(), "Awake");
    }

    private void Enable(Behaviour b)
    {
        // Enabledregistered keeps OnEnable and OnDisable in pairs: repeated enables or disables do
        // nothing.
        if (b.Enabledregistered)
            return;
        b.Enabledregistered = true;
        Guard(b, static x => x.OnEnable(), "OnEnable");
        // OnEnable may have disabled or destroyed the behaviour; Disable has then cleared the
        // flag, and queuing a start would be wrong.
        if (!b.Enabledregistered || b.IsDestroyed)
            return;
        if (!b.Started)
        {
            // Disabling leaves the entry in _pendingStarts, so a behaviour switched off and on
            // before RunStarts would be queued twice without this flag.
            if (!b.StartPending)
            {
                b.StartPending = true;
                _pendingStarts.Add(b);
            }
        }
        else
            AddToUpdateLists(b);
    }

    private void Disable(Behaviour b)
    {
        if (!b.Enabledregistered)
            return;
        b.Enabledregistered = false;
        // Leaves the lists before OnDisable runs, so even a throwing hook can't keep the behaviour
        // updating. If it hasn't started yet, its slots are negative and nothing is removed.
        RemoveFromUpdateLists(b);
        Guard(b, static x => x.OnDisable(), "OnDisable");
    }

    private void AddToUpdateLists(Behaviour b)
    {
        // The slot test prevents a double entry when OnEnable or Start toggles the behaviour and
        // this method is reached twice.
        if (b.Hooks.Update && b.UpdateSlot < 0)
        {
            b.UpdateSlot = _update.Count;
            _update.Add(b);
        }
        if (b.Hooks.FixedUpdate && b.FixedSlot < 0)
        {
            b.FixedSlot = _fixed.Count;
            _fixed.Add(b);
        }
        if (b.Hooks.LateUpdate && b.LateSlot < 0)
        {
            b.LateSlot = _late.Count;
            _late.Add(b);
        }
    }

    private void RemoveFromUpdateLists(Behaviour b)
    {
        if (b.UpdateSlot >= 0)
        {
            _update[b.UpdateSlot] = null;
            b.UpdateSlot = -1;
            _updateDirty = true;
        }
        if (b.FixedSlot >= 0)
        {
            _fixed[b.FixedSlot] = null;
            b.FixedSlot = -1;
            _fixedDirty = true;
        }
        if (b.LateSlot >= 0)
        {
            _late[b.LateSlot] = null;
            b.LateSlot = -1;
            _lateDirty = true;
        }
    }

    /// <summary>
    /// Logs a hook's exception and carries on, so one failing behaviour doesn't stop the others or
    /// the phase.
    /// </summary>
    private static void Guard(Behaviour b, Action<Behaviour> hook, string name)
    {
        try
        {
            hook(b);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{b.GetType().Name}.{name} on '{b.Name}'");
        }
    }

    // ---- frame phases ------------------------------------------------------------------------

    /// <summary>Phase 3: start hooks of behaviours enabled since the last frame.</summary>
    public void RunStarts()
    {
        // Count is read on each pass, so a behaviour enabled by another's Start is appended and
        // started in this same call.
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var b = _pendingStarts[i];
            b.StartPending = false;
            // One disabled while waiting is skipped with StartPending already cleared, so enabling
            // it again queues it anew.
            if (b.IsDestroyed || !b.Enabledregistered || b.Started)
                continue;
            b.Started = true;
            Guard(b, static x => x.Start(), "Start");
            if (b.Enabledregistered && !b.IsDestroyed)
                AddToUpdateLists(b);
        }
        _pendingStarts.Clear();
    }

    /// <summary>Phase 4: fixed steps for the game time that passed, then updates.</summary>
    public void RunFixedAndUpdate()
    {
        _fixedAccumulator += Clock.DeltaTime;
        var step = Clock.FixedDeltaTime;
        int steps = 0;
        // With a step of 0.02 and 0.05 accumulated, two steps run and 0.01 carries over to the
        // next frame. A step of zero runs none, and ten is the limit per frame.
        while (step > 0 && _fixedAccumulator >= step && steps < 10)
        {
            _fixedAccumulator -= step;
            Clock.FixedTime += step;
            // The count is fixed before the loop: a behaviour added by a hook waits for the next
            // step, and one removed shows up as null.
            int n = _fixed.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _fixed[i];
                if (b is null)
                    continue;
                try { b.FixedUpdate(); }
                catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.FixedUpdate on '{b.Name}'"); }
            }
            Routines.ResumeFixedStep();
            steps++;
        }
        if (steps == 10)
            _fixedAccumulator = 0; // too far behind: drop the backlog rather than spiral
        // Compacts only after the last step, because moving entries during a loop would skip or
        // repeat behaviours.
        Compact(_fixed, ref _fixedDirty, static (b, i) => b.FixedSlot = i);

        int count = _update.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _update[i];
            if (b is null)
                continue;
            try { b.Update(); }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.Update on '{b.Name}'"); }
        }
        Compact(_update, ref _updateDirty, static (b, i) => b.UpdateSlot = i);
    }

    /// <summary>Phase 6.</summary>
    public void RunLateUpdate()
    {
        int count = _late.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _late[i];
            if (b is null)
                continue;
            try { b.LateUpdate(); }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.LateUpdate on '{b.Name}'"); }
        }
        Compact(_late, ref _lateDirty, static (b, i) => b.LateSlot = i);
    }

    /// <summary>
    /// Closes the null gaps in place, keeping order, and rewrites the moved slots. For [A, null,
    /// C], C moves to index 1, its slot becomes 1, and the last entry is cut.
    /// </summary>
    private static void Compact(List<Behaviour?> list, ref bool dirty, Action<Behaviour, int> setSlot)
    {
        if (!dirty)
            return;
        dirty = false;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null)
                continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Phase 7: every draw source, in draw order, fills the frame's draw list.</summary>
    public DrawList BuildDrawList()
    {
        // The same list is refilled each frame, so a returned list holds its content only until
        // the next call.
        DrawList.Clear();
        if (_drawSourcesDirty)
        {
            // Stable by registration order within equal draw orders.
            var ordered = _drawSources.Select((s, i) => (s, i)).OrderBy(t => t.s.DrawOrder).ThenBy(t => t.i).Select(t => t.s).ToList();
            _drawSources.Clear();
            _drawSources.AddRange(ordered);
            _drawSourcesDirty = false;
        }
        for (int i = 0; i < _drawSources.Count; i++)
        {
            try { _drawSources[i].Draw(DrawList); }
            catch (Exception ex) { Log.Exception(ex, "Draw failed"); }
        }
        return DrawList;
    }

    public void AddDrawSource(IDrawSource s)
    {
        if (_drawSources.Contains(s))
            return;
        _drawSources.Add(s);
        _drawSourcesDirty = true;
    }

    public void RemoveDrawSource(IDrawSource s) => _drawSources.Remove(s);

    /// <summary>
    /// Must be called when a registered source's DrawOrder changes; otherwise the earlier order
    /// stays in use.
    /// </summary>
    public void MarkDrawOrderDirty() => _drawSourcesDirty = true;

    /// <summary>Phase 8 (after end-of-frame routines): queued destroys and scene unloads.</summary>
    public void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Clock.TimeAsDouble;
            // Walks backwards so that RemoveAt doesn't shift entries still to be visited.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].At <= now)
                {
                    var o = _delayedDestroys[i].Obj;
                    _delayedDestroys.RemoveAt(i);
                    EngineObject.Destroy(o);
                }
            }
        }
        // Destroy hooks may queue more objects, so batches repeat until the queue is empty.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
                o.DestroyNow();
        }
        if (PendingUnloads.Count > 0)
        {
            // An unload requested by a hook or handler during this loop lands in the emptied list
            // and waits for the next call.
            var unloads = PendingUnloads.ToArray();
            PendingUnloads.Clear();
            foreach (var (scene, op) in unloads)
            {
                UnloadNow(scene);
                op.Finish();
            }
        }
    }

    public void QueueDestroy(EngineObject o) => _destroyQueue.Add(o);

    public void QueueDelayedDestroy(EngineObject o, double at) => _delayedDestroys.Add((o, at));

    // ---- scenes -------------------------------------------------------------------------------

    /// <summary>Phase 2 (after the main-thread queue): advances asynchronous scene loads in order.</summary>
    public void AdvanceSceneLoads()
    {
        while (PendingLoads.Count > 0)
        {
            var op = PendingLoads[0];
            // A load requested in frame 10 is activated in frame 11 at the earliest.
            if (Clock.FrameCount <= op.StartFrame)
                return; // a load always takes at least one frame
            if (!op.AllowSceneActivation)
            {
                op.SetProgress(0.9f);
                return; // held back: later loads wait behind it
            }
            PendingLoads.RemoveAt(0);
            op.Scene = ActivateScene(op.SceneName, op.Mode);
            op.Finish();
        }
    }

    public Scene ActivateScene(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // With replacing set, UnloadNow leaves ActiveScene alone and creates no empty scene,
            // since the new one is assigned just below.
            foreach (var s in Scenes.ToArray())
                UnloadNow(s, replacing: true);
        }
        var scene = new Scene(name) { IsLoaded = true };
        Scenes.Add(scene);
        var previousActive = ActiveScene;
        ActiveScene = scene;
        BeginConstruction();
        try
        {
            // An unknown name throws here too: the error is logged and the scene stays loaded but
            // empty.
            SceneBuilders[name](scene);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Building scene '{name}' failed");
        }
        finally
        {
            // Runs even after a failed build, so the depth returns to its former value and objects
            // already built still get their hooks.
            EndConstruction();
        }
        // The new scene is active only while it is built and awoken; an additive load then
        // restores the former one, unless a hook unloaded it.
        if (mode == LoadSceneMode.Additive && previousActive.IsLoaded)
            ActiveScene = previousActive;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void UnloadNow(Scene scene, bool replacing = false)
    {
        if (!scene.IsLoaded || scene.IsPersistent)
            return;
        foreach (var root in scene.RootObjects.ToArray())
            root.DestroyNow();
        // Cleared after the roots are destroyed, so their hooks still see the scene as loaded.
        scene.IsLoaded = false;
        Scenes.Remove(scene);
        if (ActiveScene == scene && !replacing)
        {
            if (Scenes.Count == 0)
            {
                // There is always a scene to create objects in.
                var empty = new Scene("Empty") { IsLoaded = true };
                Scenes.Add(empty);
            }
            ActiveScene = Scenes[0];
        }
        SceneUnloaded?.Invoke(scene);
    }

    public void MoveToPersistentScene(SceneObject root)
    {
        if (root.Scene == PersistentScene)
            return;
        // Only roots can move; a call for a child object does nothing.
        if (root.Transform.Parent is not null)
            return;
        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        root.SetSceneRecursive(PersistentScene);
    }

    /// <summary>
    /// Enumerates the live Scenes list lazily, so loading or unloading during the walk breaks it.
    /// Copy it first, as Shutdown does.
    /// </summary>
    public IEnumerable<Scene> AllLoadedScenes()
    {
        foreach (var s in Scenes)
            yield return s;
        yield return PersistentScene;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in AllLoadedScenes())
            foreach (var root in s.RootObjects)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public SceneObject? FindObjectByName(string name)
    {
        foreach (var s in AllLoadedScenes())
            foreach (var root in s.RootObjects)
            {
                var found = FindByName(root, name);
                if (found is not null)
                    return found;
            }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        // Skips the whole subtree of an inactive object. The search is depth-first, so a match
        // deep under the first child wins over the second child itself.
        if (!o.ActiveInHierarchy)
            return null;
        if (o.Name == name)
            return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindByName(c.SceneObject, name);
            if (f is not null)
                return f;
        }
        return null;
    }

    public void Shutdown()
    {
        // Routines stop first, so none is left to resume on destroyed objects. Scenes stay listed
        // and SceneUnloaded isn't raised here.
        Routines.StopAll();
        foreach (var s in AllLoadedScenes().ToArray())
            foreach (var root in s.RootObjects.ToArray())
                root.DestroyNow();
    }
}
