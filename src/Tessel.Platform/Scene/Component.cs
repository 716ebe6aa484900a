using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tessel.Platform.Loop;

namespace Tessel.Platform.Scene;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the moments in this order: <see cref="Awake"/> once
/// when the object is first active, <see cref="OnEnable"/> each time it becomes enabled and active,
/// <see cref="Start"/> once before its first frame, then <see cref="FixedUpdate"/> per fixed step and
/// <see cref="Update"/> per frame, <see cref="OnDisable"/> when it stops being enabled and active, and
/// <see cref="OnDestroy"/> once when removed (only if it had woken).
/// </summary>
/// <remarks>The engine finds a component's moments, its delayed calls by name and its event lists by reflection, so
/// the trimmer keeps the methods and fields of every component type.</remarks>
[DynamicallyAccessedMembers(Engine.ComponentMembers)]
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool awoken, enabledState, started, destroyed;
    internal bool hasUpdate, hasFixedUpdate, hasLateUpdate;

    protected Component() { }

    internal GameObject? gameObjectOrNull => _gameObject;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>The object this component belongs to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object");

    public RectTransform transform => gameObject.transform;

    public Engine engine => gameObject.engine;

    /// <summary>The frame loop's times (frame duration scaled and unscaled, fixed step length).</summary>
    public FrameTime time => engine.time;

    /// <summary>The component's own enabled flag; changing it runs OnEnable or OnDisable when the object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null && !destroyed) _gameObject.engine.UpdateEnabled(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool isActiveAndEnabled => enabledState && !destroyed;

    /// <summary>False once the component or its object has been removed. Single-instance checks test this.</summary>
    public bool isAlive => _gameObject is not null && !destroyed && _gameObject.isAlive;

    /// <summary>True when the reference is a component that is still alive.</summary>
    public static bool IsLive(Component? c) => c is not null && c.isAlive;

    /// <summary>Once, when the object is first active (or right after the template build that created it).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Each time the component becomes enabled on an active object, after Awake.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the component's first frame, after every Awake and OnEnable of that frame.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame while enabled and active, after the fixed steps of that frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Every fixed step (0.02 s of accumulated frame time by default) while enabled and active.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Every frame after all Update calls, routines and delayed calls of that frame.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Each time the component stops being enabled on an active object, and before OnDestroy.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, when the component or its object is removed, if it had woken.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Calls a method of this component by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) => engine.scheduler.Invoke(this, methodName, delaySeconds);

    /// <summary>Cancels the delayed calls of this component, or only those of one method.</summary>
    public void CancelInvoke(string? methodName = null) => engine.scheduler.CancelInvoke(this, methodName);

    public bool IsInvoking(string methodName) => engine.scheduler.IsInvoking(this, methodName);

    /// <summary>Starts a routine; it runs at once up to its first wait and then resumes on later frames.</summary>
    public Routine StartCoroutine(IEnumerator routine) => engine.scheduler.Start(this, routine);

    public void StopCoroutine(Routine? routine) { if (routine is not null) engine.scheduler.Stop(routine); }

    public void StopAllCoroutines() => engine.scheduler.StopAll(this);

    /// <summary>Removes an object at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => obj?.engine.Destroy(obj);

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? c) => c?.engine.Destroy(c);

    public static void DestroyImmediate(GameObject? obj) => obj?.engine.DestroyImmediate(obj);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.path} ({GetType().Name})";
}
