/*
 * Runs a whole game world frame by frame. Step makes the world current on its thread, advances the
 * clock, then takes systems and components through fixed stages: input, starts, physics, update,
 * animation, drawing, and last the end-of-frame work with destruction and scene changes.
 * Components reach those stages through RefreshActive and EnableComponent, which queue them for
 * Start and then put them in one hook list per stage. While a template or scene is being built,
 * activation is held back and flushed at the end. Exceptions from hooks and system stages are
 * logged, so the frame goes on.
 */
namespace Skarnvold.Engine;

/// <summary>Settings of a new world.</summary>
public sealed record WorldOptions
{
    /// <summary>Shown in log lines of worlds that share a process.</summary>
    public string Name { get; init; } = "world";
    public int? Seed { get; init; }
    /// <summary>Echo log lines to the console.</summary>
    public bool LogToConsole { get; init; } = true;
}

/// <summary>
/// Everything one running client owns: scenes, objects, time, input, resources, log, random
/// generator, store and the subsystems that take part in its frame. <see cref="Step"/> runs one frame.
/// </summary>
public sealed class World : IDisposable
{
    /// <summary>
    /// One value per thread, so worlds stepped on different threads do not disturb each other.
    /// </summary>
    [ThreadStatic] private static World? _current;

    private object?[] _locals = new object?[64];
    private readonly List<WorldSystem> _systems = new();
    // Stages walk this copy, so a system added during a stage (a renderer made on first use) joins from the next stage on.
    private WorldSystem[] _stageSystems = [];
    /// <summary>
    /// Removed roots leave a null behind, so the positions stored in _rootIndex stay valid. Code
    /// that walks this list must skip nulls.
    /// </summary>
    private readonly List<GameObject?> _roots = new();
    private int _rootHoles;
    private readonly Dictionary<GameObject, int> _rootIndex = new(ReferenceEqualityComparer.Instance);
    private readonly HookList _update = new(0);
    private readonly HookList _fixedUpdate = new(1);
    private readonly HookList _lateUpdate = new(2);
    private readonly HookList _onGui = new(3);
    private readonly HookList _afterAnimation = new(4);
    /// <summary>
    /// Two lists that swap roles in RunStarts: one is walked while start hooks add to the other.
    /// </summary>
    private List<Component> _startQueue = new();
    private List<Component> _startSwap = new();
    private readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// At is an absolute game time, so these waits stand still while the time scale is 0.
    /// </summary>
    private readonly List<(EngineObject Obj, double At)> _delayedDestroy = new();
    private readonly List<Action> _atEndOfFrame = new();
    private readonly List<Action> _runningAtEndOfFrame = new();
    /// <summary>
    /// Objects registered during a build, in creation order, whose hooks wait for FlushActivation.
    /// </summary>
    private readonly List<GameObject> _pendingActivation = new();
    private readonly Dictionary<Type, object> _services = new();
    /// <summary>
    /// Counts nested builds; only when it is back at zero may creation hooks run.
    /// </summary>
    private int _buildDepth;
    private int _stepIndex;
    private KeyValueStore? _store;
    private bool _disposed;

    /// <summary>Counts layer changes of this world's objects, so caches of layers (physics queries) know when to refresh.</summary>
    internal int LayerChanges;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        // The clock is passed as a function, so a call gets the time and frame of that moment, not
        // of construction.
        Log = new LogSink(() => (Time.Time, Time.FrameCount)) { Console = Options.LogToConsole };
        Random = new RandomSource(Options.Seed);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneService(this);
    }

    /// <summary>The world being stepped on this thread (or entered with <see cref="Enter"/>).</summary>
    public static World? Current => _current;

    public static World RequireCurrent() => _current ?? throw new InvalidOperationException("no world is current on this thread; step one or enter one first");

    public WorldOptions Options { get; }

    /// <summary>True once the world was disposed; late callbacks (ads, network) check it and do nothing.</summary>
    public bool IsDisposed => _disposed;
    public string Name => Options.Name;
    public TimeState Time { get; } = new();
    /// <summary>Update passes begun so far: an object reused for a fresh one starts with the first pass after it was placed, as a new one would.</summary>
    public int UpdatePasses { get; private set; }
    public InputState Input { get; } = new();
    public LogSink Log { get; }
    public RandomSource Random { get; }
    public ResourceRegistry Resources { get; } = new();
    public SceneService Scenes { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>The device store; an in-memory one unless the host set a file-backed store.</summary>
    public KeyValueStore Store
    {
        get => _store ??= KeyValueStore.InMemory(Log);
        // The world disposes the store it holds at its own Dispose, so a store set here should not
        // be shared with something that outlives it.
        set => _store = value;
    }

    /// <summary>Timed routines waiting to resume (for diagnostics and benchmarks).</summary>
    public int PendingRoutines => Routines.Pending;

    /// <summary>Root objects currently in the world (active or not).</summary>
    public IEnumerable<GameObject> RootObjects
    {
        get
        {
            foreach (var r in _roots)
                if (r is not null && !r._destroyed) yield return r;
        }
    }

    /// <summary>Makes this world current on this thread until the scope is disposed.</summary>
    public Scope Enter()
    {
        // Remembers the world that was current so that scopes nest. Dispose them in reverse order
        // and on the same thread, since the field is per thread.
        var prev = _current;
        _current = this;
        return new Scope(prev);
    }

    public readonly struct Scope(World? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }

    // --- per-world statics and services ---
    internal object? GetLocalSlot(int slot) => slot < _locals.Length ? _locals[slot] : null;

    internal void SetLocalSlot(int slot, object? value)
    {
        // Grows to double the size or just enough, whichever is larger: from 64 slots, slot 64
        // gives 128 and slot 200 gives 201.
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        _locals[slot] = value;
    }

    /// <summary>
    /// The key is the type argument, not the object's own class. A service set as an interface is
    /// found only under that interface, and a second call replaces the first.
    /// </summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // --- systems ---
    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        _systems.Add(system);
        // List.Sort is not stable, so systems with equal Order may come out in either sequence.
        // Give them different values where it matters.
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _stageSystems = _systems.ToArray();
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        // Takes the first match in Order, and a derived class matches too. GetOrAddSystem
        // therefore adds nothing when a subclass is already present.
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>() where T : WorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    public IReadOnlyList<WorldSystem> Systems => _systems;

    // --- the frame ---
    /// <summary>Runs one frame of <paramref name="frameTime"/> unscaled seconds.</summary>
    public void Step(float frameTime)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        // Written as a negated comparison so that NaN is caught as well. A negative or non-finite
        // time still runs a frame, with no time passing.
        if (!(frameTime >= 0f) || !float.IsFinite(frameTime)) frameTime = 0f;
        var prev = _current;
        _current = this;
        try
        {
            var t = Time;
            t.FrameCount++;
            t.UnscaledDeltaTime = frameTime;
            // Real time takes the full frame, before the cut below, so game time can fall behind
            // it after a hitch.
            t.RealTimeD += frameTime;
            // The limit applies to scaled time. With the default limit of 1/3, a 0.5 s frame is
            // cut at scale 1, but at scale 0.5 it passes as 0.25 s.
            float dt = frameTime * t.TimeScale;
            if (dt > t.MaximumDeltaTime)
            {
                // After a hitch the game moves on by a bounded step instead of jumping (physics, timers, easing alike).
                Log.Info($"long frame: game time advances {t.MaximumDeltaTime:0.###} s of {dt:0.###} s");
                dt = t.MaximumDeltaTime;
            }
            t.DeltaTime = dt;
            t.TimeD += dt;
            // A running average seeded by the first frame of nonzero length. At 60, one frame of
            // 0.05 s (20 per second) gives 54 + 2 = 56.
            if (frameTime > 0f) t.SmoothedFrameRate = t.SmoothedFrameRate <= 0f ? 1f / frameTime : t.SmoothedFrameRate * 0.9f + 0.1f / frameTime;

            Input.BeginFrame(_stepIndex++, frameTime);
            foreach (var s in _stageSystems) Guard(s, static x => x.AfterInput());
            foreach (var s in _stageSystems) Guard(s, static x => x.NetworkReceive());

            // Starts what was enabled since the last pass, so Start comes before a component's
            // first FixedUpdate.
            RunStarts();
            RunPhysics(dt);

            // A second pass, so that components created during physics start before this frame's
            // Update.
            RunStarts();
            // Raised before the hooks, so an Update hook reads the number of its own pass.
            UpdatePasses++;
            _update.ForEach(static c => c.Update(), Log, "Update");
            Routines.RunFrame();
            _lateUpdate.ForEach(static c => c.LateUpdate(), Log, "LateUpdate");
            foreach (var s in _stageSystems) GuardAnimate(s, dt);
            _afterAnimation.ForEach(static c => c.AfterAnimation(), Log, "AfterAnimation");
            foreach (var s in _stageSystems) Guard(s, static x => x.NetworkSend());

            foreach (var s in _stageSystems) Guard(s, static x => x.Render());
            bool guiRun = false;
            // The |= operator does not short-circuit, so later systems still get their call after
            // one has returned true.
            foreach (var s in _stageSystems)
            {
                try { guiRun |= s.RunGuiPasses(); }
                catch (Exception e) { Log.Exception(e, $"GUI passes of {s.GetType().Name}"); }
            }
            // When no system reports that it ran GUI passes, the hooks still get one pass per
            // frame.
            if (!guiRun) RunGuiHooks();
            foreach (var s in _stageSystems) Guard(s, static x => x.Present());

            Routines.RunEndOfFrame();
            RunAtEndOfFrame();
            // After Present, so an object destroyed during the frame is still drawn in it. Pending
            // scene work comes later still, when the stages are done with the object lists.
            ProcessDestroys();
            foreach (var s in _stageSystems) Guard(s, static x => x.EndOfFrame());
            Scenes.ProcessPending();
        }
        finally
        {
            // Restores the earlier world even after an exception, so one world can be stepped from
            // inside another's frame.
            _current = prev;
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> once after this frame is drawn, where destroyed objects go:
    /// for objects put aside for reuse that should still show this frame. Pass a cached delegate
    /// to keep it free of allocations.
    /// </summary>
    public void AtEndOfFrame(Action action) => _atEndOfFrame.Add(action);

    private void RunAtEndOfFrame()
    {
        if (_atEndOfFrame.Count == 0) return;
        // Moved to a second list before running, so an action that queues another one puts it into
        // the next frame instead of changing the list being walked.
        _runningAtEndOfFrame.AddRange(_atEndOfFrame);
        _atEndOfFrame.Clear();
        foreach (var a in _runningAtEndOfFrame)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "end of frame"); }
        }
        _runningAtEndOfFrame.Clear();
    }

    /// <summary>Steps <paramref name="frames"/> frames of equal length.</summary>
    public void Run(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>One GUI pass over every enabled component with a GUI hook (GUI systems call it per pass).</summary>
    public void RunGuiHooks() => _onGui.ForEach(static c => c.OnGUI(), Log, "OnGUI");

    /// <summary>One GUI pass where <paramref name="call"/> runs each component's GUI hook (so a GUI system can set up and close per-component state around it).</summary>
    internal void RunGuiHooks(Action<Component> call) => _onGui.ForEach(call, Log, "OnGUI");

    public int GuiComponentCount => _onGui.Count;

    /// <summary>
    /// Spends the frame's game time in fixed steps and carries the rest over. At a 0.02 s step,
    /// 0.05 s from an empty accumulator runs two steps and leaves 0.01 s. The default frame limit
    /// of 1/3 s allows 17 steps at most.
    /// </summary>
    private void RunPhysics(float dt)
    {
        var t = Time;
        t.FixedAccumulator += dt;
        // Read once per frame, so a fixed step changed inside a hook takes effect in the next
        // frame.
        double step = t.FixedDeltaTime;
        // Tolerance so that, e.g., 0.02 s frames at a 0.02 s step run one step each despite rounding.
        while (t.FixedAccumulator >= step - 1e-7)
        {
            t.FixedAccumulator -= step;
            t.FixedTimeD += step;
            t.InFixedStep = true;
            // Hooks in this loop read the fixed step as DeltaTime; the finally block puts the
            // frame's value back after each step.
            t.DeltaTime = (float)step;
            try
            {
                // Forces and moves set in FixedUpdate come before the simulation, and contacts are
                // handed out after it.
                _fixedUpdate.ForEach(static c => c.FixedUpdate(), Log, "FixedUpdate");
                foreach (var s in _stageSystems) GuardSimulate(s, (float)step);
                foreach (var s in _stageSystems) Guard(s, static x => x.PhysicsContacts());
                Routines.RunFixed();
            }
            finally
            {
                t.InFixedStep = false;
                t.DeltaTime = dt;
            }
        }
        // The tolerance can leave the accumulator slightly below zero; clearing it keeps that from
        // being carried into the next frame.
        if (t.FixedAccumulator < 0) t.FixedAccumulator = 0;
    }

    /// <summary>
    /// Keeps one system's exception from stopping the rest of the stage. The delegates passed in
    /// are static lambdas, so they allocate nothing per frame.
    /// </summary>
    private void Guard(WorldSystem s, Action<WorldSystem> stage)
    {
        try { stage(s); }
        catch (Exception e) { Log.Exception(e, $"system {s.GetType().Name}"); }
    }

    /// <summary>
    /// A separate method because the step must be passed along, which a static lambda given to
    /// Guard could not capture.
    /// </summary>
    private void GuardSimulate(WorldSystem s, float step)
    {
        try { s.PhysicsSimulate(step); }
        catch (Exception e) { Log.Exception(e, $"system {s.GetType().Name}"); }
    }

    private void GuardAnimate(WorldSystem s, float dt)
    {
        try { s.Animate(dt); }
        catch (Exception e) { Log.Exception(e, $"system {s.GetType().Name}"); }
    }

    private void RunStarts()
    {
        // Components enabled by a start hook (objects instantiated there) start in the same pass.
        while (_startQueue.Count > 0)
        {
            // Swaps the lists first, so that components enabled by the hooks below land in the
            // other list and are taken by the next turn of the loop.
            var batch = _startQueue;
            _startQueue = _startSwap;
            _startSwap = batch;
            foreach (var c in batch)
            {
                // Cleared before the check, so a component skipped for being disabled can be
                // queued again by its next EnableComponent.
                c._startQueued = false;
                if (c._destroyed || c._started || !c.IsActiveAndEnabled) continue;
                // Set before the call, so a Start that throws is not tried again.
                c._started = true;
                try { c.Start(); }
                catch (Exception e) { Log.Exception(e, $"Start of {c}"); }
                // Checked again because Start may have disabled or destroyed the component; only
                // now does it enter the frame's hook lists.
                if (c.IsActiveAndEnabled) Schedule(c);
            }
            batch.Clear();
        }
    }

    // --- objects ---
    internal void RegisterObject(GameObject go)
    {
        // An object enters as a root of the active scene. Giving it a parent later takes it off
        // the root list through ParentChanged.
        go.Scene = Scenes.ActiveScene;
        AddRoot(go);
        if (_buildDepth > 0)
        {
            // During a build the object stays inactive, so Awake runs only when the whole tree is
            // in place.
            go._pendingActivation = true;
            _pendingActivation.Add(go);
        }
        else
        {
            // Set without running hooks; components added from now on are woken by ComponentAdded.
            go._activeInHierarchy = go._activeSelf;
        }
    }

    private void AddRoot(GameObject go)
    {
        _rootIndex[go] = _roots.Count;
        _roots.Add(go);
    }

    private void RemoveRoot(GameObject go)
    {
        // Does nothing for an object that is not a root. Leaving a hole avoids shifting the list
        // and renumbering the roots behind it.
        if (!_rootIndex.Remove(go, out int i)) return;
        _roots[i] = null;
        // Both limits must be passed: 65 holes in 100 entries compact the list, 65 in 200 do not.
        if (++_rootHoles > 64 && _rootHoles > _roots.Count / 2) CompactRoots();
    }

    private void CompactRoots()
    {
        // Moves live entries forward in their old order and rewrites each index, then cuts off the
        // tail. The write position never passes the read position, so nothing unread is
        // overwritten.
        int w = 0;
        for (int r = 0; r < _roots.Count; r++)
        {
            var go = _roots[r];
            if (go is null) continue;
            _rootIndex[go] = w;
            _roots[w++] = go;
        }
        _roots.RemoveRange(w, _roots.Count - w);
        _rootHoles = 0;
    }

    /// <summary>
    /// A move between two parents leaves the root list alone. The active state is still refreshed,
    /// because the new parent may be inactive where the old one was not.
    /// </summary>
    internal void ParentChanged(GameObject go, bool wasRoot, bool isRoot)
    {
        if (wasRoot && !isRoot) RemoveRoot(go);
        else if (!wasRoot && isRoot && !go._destroyed) AddRoot(go);
        if (!go._pendingActivation) RefreshActive(go);
    }

    internal void ComponentAdded(Component c)
    {
        // On an inactive object, which includes one being built, Awake waits until RefreshActive
        // turns the object on.
        if (!c._gameObject._activeInHierarchy) return;
        AwakeAndEnable(c);
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c._awoken)
        {
            // Set before the call, so Awake runs at most once, even if it throws or causes another
            // activation.
            c._awoken = true;
            try { c.Awake(); }
            catch (Exception e) { Log.Exception(e, $"Awake of {c}"); }
        }
        // Tested after Awake, which may itself disable or destroy the component or deactivate its
        // object.
        if (c.Enabled && !c._destroyed && c._gameObject._activeInHierarchy) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        try { c.OnEnable(); }
        catch (Exception e) { Log.Exception(e, $"OnEnable of {c}"); }
        // OnEnable may have switched the component off again; it must then not be scheduled.
        if (!c.IsActiveAndEnabled) return;
        // A component that has started goes straight back into the hook lists; a new one waits in
        // the start queue, which the flag keeps free of duplicates.
        if (c._started) Schedule(c);
        else if (!c._startQueued)
        {
            c._startQueued = true;
            _startQueue.Add(c);
        }
    }

    internal void DisableComponent(Component c)
    {
        // Leaves the start queue alone: a component disabled while waiting there is skipped by
        // RunStarts.
        Unschedule(c);
        try { c.OnDisable(); }
        catch (Exception e) { Log.Exception(e, $"OnDisable of {c}"); }
    }

    private void Schedule(Component c)
    {
        // Only lists whose bit is set are joined, so a component without a hook costs nothing in
        // that stage.
        var h = c.Hooks;
        if ((h & HookMask.Update) != 0) _update.Add(c);
        if ((h & HookMask.FixedUpdate) != 0) _fixedUpdate.Add(c);
        if ((h & HookMask.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((h & HookMask.OnGUI) != 0) _onGui.Add(c);
        if ((h & HookMask.AfterAnimation) != 0) _afterAnimation.Add(c);
    }

    private void Unschedule(Component c)
    {
        _update.Remove(c);
        _fixedUpdate.Remove(c);
        _lateUpdate.Remove(c);
        _onGui.Remove(c);
        _afterAnimation.Remove(c);
    }

    /// <summary>Recomputes whether an object and its subtree are active, running the hooks of those that changed.</summary>
    internal void RefreshActive(GameObject go)
    {
        var parent = go.Transform.Parent?.GameObject;
        // An object is active only if its own switch is on, it is neither being built nor
        // destroyed, and its parent is active.
        bool should = go._activeSelf && !go._pendingActivation && !go._destroyed && (parent is null || parent._activeInHierarchy);
        // The children depend on this flag alone for their parent's part, so with no change here
        // the walk can stop.
        if (should == go._activeInHierarchy)
        {
            return;
        }
        // Written before the hooks run, because they and the children's refresh read it.
        go._activeInHierarchy = should;
        if (should)
        {
            // Walks a copy, since hooks may add or remove components. If a hook deactivates the
            // object midway, the remaining components are not woken.
            foreach (var c in go._components.ToArray())
                if (!c._destroyed && go._activeInHierarchy) AwakeAndEnable(c);
        }
        else
        {
            foreach (var c in go._components.ToArray())
            {
                if (c._destroyed) continue;
                // OnDisable is only for components that were awake and enabled, while coroutines
                // are stopped on disabled ones too.
                if (c._awoken && c.Enabled) DisableComponent(c);
                c.StopAllCoroutines();
            }
        }
        // Children follow after the object's own components, so a parent's Awake and OnDisable run
        // before those of its children.
        foreach (var child in go.Transform._children.ToArray())
            RefreshActive(child.GameObject);
    }

    /// <summary>Builds a template into a new object tree, places it, then runs its creation hooks.</summary>
    public GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null, string? name = null)
    {
        var prev = _current;
        _current = this;
        _buildDepth++;
        GameObject go;
        try
        {
            go = new GameObject(this, name ?? template.Name);
            // A failing template is logged, and the partly built object is still placed, activated
            // and returned.
            try { template.Build(go); }
            catch (Exception e) { Log.Exception(e, $"building template {template}"); }
            // Local values are kept here because the next two lines set position and rotation in
            // world space, also under a parent.
            if (parent is not null) go.Transform.SetParent(parent, false);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
        }
        finally
        {
            _buildDepth--;
            _current = prev;
        }
        // Inside an outer build this is skipped, and the outermost one activates the objects
        // together.
        if (_buildDepth == 0) FlushActivation();
        return go;
    }

    /// <summary>Instantiates the template registered at a path; logs an error and returns null when there is none.</summary>
    public GameObject? Instantiate(string path, Vector3 position, Quaternion rotation)
    {
        var t = Resources.Load(path);
        if (t is null)
        {
            Log.Error($"no object template at '{path}'");
            return null;
        }
        return Instantiate(t, position, rotation);
    }

    internal void BuildScene(Scene scene, Action<Scene> build)
    {
        var prev = _current;
        _current = this;
        _buildDepth++;
        // When the build throws, the objects made up to that point stay and are activated below.
        try { build(scene); }
        catch (Exception e) { Log.Exception(e, $"building scene {scene.Name}"); }
        finally
        {
            _buildDepth--;
            _current = prev;
        }
        if (_buildDepth == 0)
        {
            using (Enter()) FlushActivation();
        }
    }

    private void FlushActivation()
    {
        if (_pendingActivation.Count == 0) return;
        // Copied and cleared before hooks run, since a hook may instantiate more objects, which
        // fill and flush the list themselves.
        var list = _pendingActivation.ToArray();
        _pendingActivation.Clear();
        // All flags are cleared before the first refresh, so activating a parent also reaches
        // children from the same build. Their own turn in the loop below then finds nothing to
        // change.
        foreach (var go in list) go._pendingActivation = false;
        var prev = _current;
        _current = this;
        try
        {
            foreach (var go in list)
                if (!go._destroyed) RefreshActive(go);
        }
        finally { _current = prev; }
    }

    internal void NotifySceneLoaded(Scene scene)
    {
        foreach (var s in _stageSystems)
        {
            try { s.SceneLoaded(scene); }
            catch (Exception e) { Log.Exception(e, $"system {s.GetType().Name}"); }
        }
    }

    internal void UnloadSceneObjects()
    {
        // Walks a copy because destroying changes the root list; an OnDestroy hook may also have
        // destroyed a later entry already.
        foreach (var go in _roots.ToArray())
        {
            if (go is null || go._destroyed) continue;
            if (go.SurvivesSceneLoad)
            {
                // A surviving root stays in the world but belongs to no scene from here on.
                go.Scene = null;
                continue;
            }
            DestroyNow(go);
        }
        // Drops queued entries that the unload has destroyed, while waiting destroys of surviving
        // objects remain.
        _destroyQueue.RemoveAll(o => o._destroyed);
        _delayedDestroy.RemoveAll(d => d.Obj._destroyed);
    }

    // --- destruction ---
    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            // The queued flag is not set here, so a destroy without delay can still come first;
            // the late entry is then dropped in ProcessDestroys.
            _delayedDestroy.Add((obj, Time.TimeD + delay));
            return;
        }
        // Destroying the same object twice in a frame queues it once.
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = Time.TimeD;
            // Goes backwards so that RemoveAt does not shift entries still to be visited. The
            // small tolerance below keeps rounding from costing a due object another frame.
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (obj, at) = _delayedDestroy[i];
                if (obj._destroyed) { _delayedDestroy.RemoveAt(i); continue; }
                if (now + 1e-9 < at) continue;
                _delayedDestroy.RemoveAt(i);
                // Joins the immediate queue, which is emptied just below, so a due object goes in
                // this same frame.
                QueueDestroy(obj, 0f);
            }
        }
        if (_destroyQueue.Count == 0) return;
        // Works on a copy, so what OnDestroy hooks queue is left for the next frame.
        var batch = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var obj in batch)
        {
            switch (obj)
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyNow(c); break;
            }
        }
    }

    /// <summary>Destroys at once (scene unloads, tools). Game code uses <see cref="EngineObject.Destroy"/>.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go._destroyed) return;
        var prev = _current;
        _current = this;
        try
        {
            // Deactivating first lets OnDisable run through the whole subtree before the first
            // OnDestroy.
            if (go._activeInHierarchy)
            {
                go._activeSelf = false;
                RefreshActive(go);
            }
            DestroyTree(go);
            // Only the top object is unlinked, after the hooks, so they still see the tree.
            // Descendants keep their links to each other.
            if (go.Transform.Parent is { } p)
                p._children.Remove(go.Transform);
            else
                RemoveRoot(go);
        }
        finally { _current = prev; }
    }

    private void DestroyTree(GameObject go)
    {
        // Children go first, so a parent's OnDestroy runs after those of its descendants.
        foreach (var child in go.Transform._children.ToArray())
            DestroyTree(child.GameObject);
        foreach (var c in go._components.ToArray())
        {
            if (c._destroyed) continue;
            c.StopAllCoroutines();
            Unschedule(c);
            // A component that never woke, such as one on an object never activated, gets no
            // OnDestroy.
            if (c._awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { Log.Exception(e, $"OnDestroy of {c}"); }
            }
            c._destroyed = true;
        }
        go._destroyed = true;
        go._activeInHierarchy = false;
    }

    public void DestroyNow(Component c)
    {
        if (c._destroyed) return;
        var prev = _current;
        _current = this;
        try
        {
            // OnDisable runs only if the component was really on; otherwise it goes straight to
            // OnDestroy.
            if (c._awoken && c.Enabled && c._gameObject._activeInHierarchy) DisableComponent(c);
            c.StopAllCoroutines();
            Unschedule(c);
            if (c._awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { Log.Exception(e, $"OnDestroy of {c}"); }
            }
            c._destroyed = true;
            c._gameObject._components.Remove(c);
        }
        finally { _current = prev; }
    }

    // --- finding ---
    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // Splits off the root's name only: "/ui/menu/title" gives "ui" and "menu/title", and
            // Transform.Find follows the rest. Several roots of the same name are tried in turn.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in _roots)
                if (r is not null && r._activeInHierarchy && r.Name == parts[0])
                {
                    var t = r.Transform.Find(parts[1]);
                    // Checking the last object is enough, because its flag already takes in its
                    // ancestors.
                    if (t is not null && t.GameObject._activeInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var r in _roots)
        {
            if (r is null || !r._activeInHierarchy) continue;
            var found = FindIn(r, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (go.Name == name) return go;
        foreach (var c in go.Transform._children)
        {
            // Nothing below an inactive object is active, so its whole subtree is passed over.
            if (!c.GameObject._activeInHierarchy) continue;
            var f = FindIn(c.GameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        GameObject? result = null;
        Walk(go =>
        {
            if (go.Tag == tag) { result = go; return false; }
            return true;
        }, false);
        return result;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        Walk(go =>
        {
            if (go.Tag == tag) list.Add(go);
            return true;
        }, false);
        return list.ToArray();
    }

    /// <summary>
    /// Matches by type test, so T may be an interface or base class, and one object can add several
    /// components.
    /// </summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Walk(go =>
        {
            foreach (var c in go._components)
                if (!c._destroyed && c is T t) list.Add(t);
            return true;
        }, includeInactive);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? result = null;
        Walk(go =>
        {
            foreach (var c in go._components)
                if (!c._destroyed && c is T t) { result = t; return false; }
            return true;
        }, includeInactive);
        return result;
    }

    /// <summary>Visits objects depth first from the roots; the visitor returns false to stop.</summary>
    private void Walk(Func<GameObject, bool> visit, bool includeInactive)
    {
        // A copy of the roots lets a visitor change the root list without breaking the walk.
        foreach (var r in _roots.ToArray())
            if (r is not null && !r._destroyed && !WalkFrom(r, visit, includeInactive)) return;
    }

    private static bool WalkFrom(GameObject go, Func<GameObject, bool> visit, bool includeInactive)
    {
        // True means carry on: the inactive subtree is skipped and its siblings are still visited.
        // A false from the visitor passes up through the levels and ends the walk.
        if (!includeInactive && !go._activeInHierarchy) return true;
        if (!visit(go)) return false;
        foreach (var c in go.Transform._children)
            if (!WalkFrom(c.GameObject, visit, includeInactive)) return false;
        return true;
    }

    public void Dispose()
    {
        // A second call does nothing.
        if (_disposed) return;
        using (Enter())
        {
            // Systems shut down while this world is current and not yet marked disposed, and while
            // store and log are open. The log closes last so that errors on the way can be
            // written.
            foreach (var s in _stageSystems)
            {
                try { s.Shutdown(); }
                catch (Exception e) { Log.Exception(e, $"shutdown of {s.GetType().Name}"); }
            }
        }
        _disposed = true;
        _store?.Dispose();
        Log.Dispose();
    }
}
