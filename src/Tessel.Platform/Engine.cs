using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tessel.Platform.Logging;
using Tessel.Platform.Loop;
using Tessel.Platform.Scene;
using Tessel.Platform.Services;

namespace Tessel.Platform;

/// <summary>
/// One running game: the scene, the frame loop and the engine's services. A host creates it, builds the scene and
/// calls <see cref="Step"/> once per frame (the desktop with real time, tests with chosen time).
/// </summary>
/// <remarks>
/// The order inside a frame: pointer input, Start of components new since the last frame, fixed steps, Update,
/// delayed calls and routines, LateUpdate, tweens and animation, then objects removed at the end of the frame.
/// </remarks>
public sealed partial class Engine : IDisposable
{
    /// <summary>What reflection reads of a component type (<see cref="Component"/> keeps it for every subtype).</summary>
    internal const DynamicallyAccessedMemberTypes ComponentMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private static readonly ConcurrentDictionary<Type, (bool update, bool fixedUpdate, bool lateUpdate)> overrideCache = new();

    private readonly List<GameObject> _roots = [];
    private readonly List<Component> _components = [];
    // The components of each kind of moment, so a frame walks only those that have one, not the whole scene.
    private readonly List<Component> _updaters = [], _fixedUpdaters = [], _lateUpdaters = [];
    private readonly List<Component> _snapshot = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _startSnapshot = [];
    private readonly List<Component> _wakeQueue = [];
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private int _buildDepth;
    private bool _componentsDirty;
    private double _fixedAccumulator;

    public Engine(EngineServices? services = null)
    {
        services ??= new EngineServices();
        this.services = services;
        log = services.log;
        clock = services.clock;
        scheduler = new Scheduler(this);
        backButton.onBack.log = log;
        CreateUiSystems();
        CreateMediaSystems();
        ambient = new Animation.AmbientMotion(motion);
    }

    public EngineServices services { get; }

    public Log log { get; }

    public IClock clock { get; }

    /// <summary>The preferences store.</summary>
    public Storage.IPreferences prefs => services.prefs;

    /// <summary>The sound output (a silent one when the machine has none).</summary>
    public Audio.IAudioDevice audioDevice => services.audio;

    public FrameTime time { get; } = new();

    public Scheduler scheduler { get; }

    /// <summary>The pace of decorative motion: a few steps a second, still after a while without input or under reduced motion.</summary>
    public Animation.AmbientMotion ambient { get; }

    /// <summary>Objects at the top of the scene, in order.</summary>
    public IReadOnlyList<GameObject> roots => _roots;

    internal List<GameObject> rootList => _roots;

    public bool isDisposed { get; private set; }

    /// <summary>Counts changes of any layout rectangle; transforms skip their parent-chain checks while it stands still.</summary>
    internal long layoutEpoch;

    partial void CreateUiSystems();
    partial void CreateMediaSystems();
    partial void ProcessInput();
    partial void LateUpdateUi();
    partial void LateUpdateMedia();
    partial void DisposeSystems();
    partial void GiveEventListsTheLog(Component c);

    // ---- objects -------------------------------------------------------------------------------------------

    /// <summary>Creates an empty active object under a parent (or at the top of the scene).</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var obj = new GameObject(this, name);
        obj.AttachInitialParent(parent);
        obj.SetActiveInHierarchyFlag(parent?.activeInHierarchy ?? true);
        return obj;
    }

    /// <summary>
    /// Runs a piece of scene building. Components added meanwhile wake (Awake, OnEnable) only when the outermost
    /// build ends, so the builder can set their fields first, as a scene file or a template copy would.
    /// </summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally
        {
            if (--_buildDepth == 0) WakeQueued();
        }
    }

    /// <summary>Builds a copy of a template as a child of a parent; its components wake when the copy is complete.</summary>
    public GameObject Instantiate(ObjectTemplate template, GameObject? parent)
    {
        GameObject? made = null;
        Build(() => made = template.Create(this, parent));
        return made!;
    }

    /// <summary>Marks an object to be kept when a new scene is loaded; only top-level objects can be.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.parent is not null) obj.SetParent(null);
        obj.survivesSceneLoad = true;
    }

    /// <summary>Removes every top-level object not marked to survive, then builds the new scene.</summary>
    public void LoadScene(Action<Engine> build)
    {
        foreach (var root in _roots.ToArray())
            if (!root.survivesSceneLoad) DestroyImmediate(root);
        Build(() => build(this));
    }

    /// <summary>Removes an object and its subtree at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (!obj.isAlive || obj.isDestroying) return;
        obj.isDestroying = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes a single component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (!c.isAlive) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Removes an object and its subtree now: OnDisable and OnDestroy of its components, children too.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (!obj.isAlive) return;
        obj.isDestroying = true;
        DisableSubtree(obj);
        DestroySubtree(obj);
        var siblings = obj.parent?.childList ?? _roots;
        siblings.Remove(obj);
        _componentsDirty = true;
    }

    // OnDisable and OnDestroy may add components and children, or remove some, while these walks run: the lists are
    // walked by index, and whatever is still alive afterwards goes too, so nothing is left running under a removed object.
    private void DisableSubtree(GameObject obj)
    {
        var comps = obj.componentList;
        for (int i = 0; i < comps.Count; i++) if (comps[i].enabledState) CallDisable(comps[i]);
        var children = obj.childList;
        for (int i = 0; i < children.Count; i++) if (children[i].isAlive) DisableSubtree(children[i]);
    }

    private void DestroySubtree(GameObject obj)
    {
        var comps = obj.componentList;
        for (int i = 0; i < comps.Count; i++) DestroyComponentCore(comps[i]);
        var children = obj.childList;
        bool again;
        do
        {
            again = false;
            for (int i = 0; i < children.Count; i++)
                if (children[i].isAlive) { DestroySubtree(children[i]); again = true; }
        } while (again);
        for (int i = 0; i < comps.Count; i++) DestroyComponentCore(comps[i]);
        obj.isAlive = false;
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledState) CallDisable(c);
        c.destroyed = true;
        scheduler.Forget(c);
        if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        _componentsDirty = true;
    }

    // ---- lookups -------------------------------------------------------------------------------------------

    /// <summary>The first live component of type T in the whole scene, depth first in sibling order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) root.GetComponentsInChildren(includeInactive, list);
        return list;
    }

    /// <summary>An object by its path of names from the top, e.g. "Canvas/Menu/Play"; null when absent.</summary>
    public GameObject? Find(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (!root.isAlive || root.name != first) continue;
            if (slash < 0) return root;
            var found = root.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- moments -------------------------------------------------------------------------------------------

    internal void ComponentAdded(Component c)
    {
        var type = c.GetType();
        if (!overrideCache.TryGetValue(type, out var flags))
        {
            flags = (Overrides(type, nameof(Component.Update)), Overrides(type, nameof(Component.FixedUpdate)), Overrides(type, nameof(Component.LateUpdate)));
            overrideCache.TryAdd(type, flags);
        }
        (c.hasUpdate, c.hasFixedUpdate, c.hasLateUpdate) = flags;
        GiveEventListsTheLog(c);
        _components.Add(c);
        if (c.hasUpdate) _updaters.Add(c);
        if (c.hasFixedUpdate) _fixedUpdaters.Add(c);
        if (c.hasLateUpdate) _lateUpdaters.Add(c);
        if (_buildDepth > 0) _wakeQueue.Add(c);
        else if (c.gameObject.activeInHierarchy) Wake(c);
    }

    private static bool Overrides([DynamicallyAccessedMembers(ComponentMembers)] Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    private void WakeQueued()
    {
        // Waking can build more objects; those queue behind and wake in the same pass.
        for (int i = 0; i < _wakeQueue.Count; i++)
        {
            var c = _wakeQueue[i];
            if (!c.destroyed && c.gameObject.isAlive && c.gameObject.activeInHierarchy) Wake(c);
        }
        _wakeQueue.Clear();
    }

    private void Wake(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, static x => x.Awake(), "Awake");
        }
        if (!c.destroyed && c.enabled && !c.enabledState && c.gameObject.activeInHierarchy && c.gameObject.isAlive)
        {
            c.enabledState = true;
            Call(c, static x => x.OnEnable(), "OnEnable");
            if (!c.started) _startQueue.Add(c);
        }
    }

    private void CallDisable(Component c)
    {
        c.enabledState = false;
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void UpdateEnabled(Component c)
    {
        if (_buildDepth > 0 && !c.awoken) return;
        if (c.enabled) { if (c.gameObject.activeInHierarchy) Wake(c); }
        else if (c.enabledState) CallDisable(c);
    }

    internal void UpdateActivation(GameObject obj)
    {
        bool parentActive = obj.parent?.activeInHierarchy ?? true;
        // The whole subtree takes its new state first, so a component's OnEnable already finds its children
        // active (and OnDisable finds them inactive); then the moments run top-down, parents first.
        var changed = new List<GameObject>();
        Mark(obj, parentActive, changed);
        foreach (var o in changed)
        {
            if (!o.isAlive) continue;
            bool now = o.activeInHierarchy;
            foreach (var c in o.componentList.ToArray())
            {
                if (now)
                {
                    // Inside a build, components that were already on the object wake with the build's own, when it ends.
                    if (_buildDepth == 0) Wake(c); else _wakeQueue.Add(c);
                }
                else if (c.enabledState && !o.activeInHierarchy) CallDisable(c);
            }
        }
    }

    private static void Mark(GameObject obj, bool parentActive, List<GameObject> changed)
    {
        bool now = parentActive && obj.activeSelf;
        if (now == obj.activeInHierarchy) return;
        obj.SetActiveInHierarchyFlag(now);
        changed.Add(obj);
        foreach (var child in obj.childList) Mark(child, now, changed);
    }

    private void Call(Component c, Action<Component> moment, string name)
    {
        try { moment(c); }
        catch (Exception e) { log.Error($"{c}: {name} failed: {e}"); }
    }

    // ---- the frame loop ------------------------------------------------------------------------------------

    /// <summary>Advances the game by one frame of the given real duration in seconds.</summary>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(isDisposed, this);
        if (!(dt >= 0)) dt = 0;
        time.unscaledDeltaTime = dt;
        time.deltaTime = MathF.Min(dt, time.maximumDeltaTime) * time.timeScale;
        time.time += time.deltaTime;
        time.unscaledTime += dt;
        time.frameCount++;

        if (pointer.pendingEvents > 0 || keyboard.pendingEvents > 0) ambient.NoteInput();
        ProcessInput();
        ambient.Advance(time.deltaTime, time.unscaledDeltaTime);
        RunStarts();
        RunFixedSteps();
        RunUpdates(0);
        scheduler.Run();
        RunUpdates(2);
        LateUpdateUi();
        LateUpdateMedia();
        FlushDestroyed();
    }

    private void RunStarts()
    {
        // Components that wake during a Start start in the same pass, before anybody's first Update.
        while (_startQueue.Count > 0)
        {
            _startSnapshot.Clear();
            _startSnapshot.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startSnapshot)
            {
                if (c.started || c.destroyed || !c.enabledState) continue;
                c.started = true;
                Call(c, static x => x.Start(), "Start");
            }
        }
    }

    private void RunFixedSteps()
    {
        time.fixedStepsThisFrame = 0;
        _fixedAccumulator += time.deltaTime;
        float step = time.fixedDeltaTime;
        if (step <= 0) return;
        // deltaTime is clamped, so a stall runs at most maximumDeltaTime / step fixed steps.
        while (_fixedAccumulator + 1e-7 >= step)
        {
            _fixedAccumulator -= step;
            time.fixedTime += step;
            time.fixedStepsThisFrame++;
            time.inFixedStep = true;
            float frameDelta = time.deltaTime;
            time.deltaTime = step;
            RunUpdates(1);
            time.deltaTime = frameDelta;
            time.inFixedStep = false;
        }
    }

    /// <summary>kind 0: Update, 1: FixedUpdate, 2: LateUpdate.</summary>
    private void RunUpdates(int kind)
    {
        _snapshot.Clear();
        _snapshot.AddRange(kind switch { 0 => _updaters, 1 => _fixedUpdaters, _ => _lateUpdaters });
        foreach (var c in _snapshot)
        {
            if (!c.started || !c.enabledState || c.destroyed) continue;
            try
            {
                switch (kind)
                {
                    case 0: c.Update(); break;
                    case 1: c.FixedUpdate(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                log.Error($"{c}: {(kind == 0 ? "Update" : kind == 1 ? "FixedUpdate" : "LateUpdate")} failed: {e}");
            }
        }
    }

    private void FlushDestroyed()
    {
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps)
                {
                    DestroyComponentCore(c);
                    c.gameObject.componentList.Remove(c);
                }
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) DestroyImmediate(o);
            }
        }
        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c.destroyed);
            _updaters.RemoveAll(static c => c.destroyed);
            _fixedUpdaters.RemoveAll(static c => c.destroyed);
            _lateUpdaters.RemoveAll(static c => c.destroyed);
            _componentsDirty = false;
        }
    }

    /// <summary>Removes every object (OnDisable and OnDestroy run) and stops the services.</summary>
    public void Dispose()
    {
        if (isDisposed) return;
        foreach (var root in _roots.ToArray()) DestroyImmediate(root);
        _components.Clear();
        _updaters.Clear();
        _fixedUpdaters.Clear();
        _lateUpdaters.Clear();
        DisposeSystems();
        isDisposed = true;
    }
}
