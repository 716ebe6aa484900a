namespace Tessel.Platform.Scene;

/// <summary>
/// A named scene object: an active flag, a parent, ordered children (sibling order is draw order), a layout
/// rectangle and components. Created through <see cref="Engine.CreateObject"/> or a template.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private GameObject? _parent;

    internal GameObject(Engine engine, string name)
    {
        this.engine = engine;
        this.name = name;
        transform = new RectTransform(this);
    }

    public Engine engine { get; }

    public string name { get; set; }

    public RectTransform transform { get; }

    public GameObject? parent => _parent;

    /// <summary>Children in sibling order (first drawn first). Do not change the list directly.</summary>
    public IReadOnlyList<GameObject> children => _children;

    public int childCount => _children.Count;

    public GameObject GetChild(int index) => _children[index];

    public IReadOnlyList<Component> components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active; only such objects run, draw and take input.</summary>
    public bool activeInHierarchy { get; private set; } = true;

    /// <summary>False once the object has been removed from the scene (at once, or at the end of the frame).</summary>
    public bool isAlive { get; internal set; } = true;

    /// <summary>True from the moment a removal is asked for, until it is carried out.</summary>
    public bool isDestroying { get; internal set; }

    /// <summary>The object is kept when a new scene is loaded.</summary>
    public bool survivesSceneLoad { get; internal set; }

    /// <summary>An opaque tag for tools and tests.</summary>
    public object? tag { get; set; }

    /// <summary>Sets the active flag; enables or disables the components of the whole subtree as the engine does.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || !isAlive) return;
        _activeSelf = value;
        engine.UpdateActivation(this);
    }

    internal void SetActiveInHierarchyFlag(bool value) => activeInHierarchy = value;

    internal List<GameObject> childList => _children;
    internal List<Component> componentList => _components;

    /// <summary>Moves the object under another parent (or to the root when null), at the end of its siblings.</summary>
    public void SetParent(GameObject? newParent)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        for (var p = newParent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"\"{name}\" cannot be its own ancestor");
        (_parent?._children ?? engine.rootList).Remove(this);
        _parent = newParent;
        (newParent?._children ?? engine.rootList).Add(this);
        transform.ParentChanged();
        engine.UpdateActivation(this);
    }

    internal void AttachInitialParent(GameObject? p)
    {
        _parent = p;
        (p?._children ?? engine.rootList).Add(this);
    }

    public int GetSiblingIndex() => (_parent?._children ?? engine.rootList).IndexOf(this);

    /// <summary>Moves the object to a position among its siblings, which changes the drawing order.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? engine.rootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves the object to the end of its siblings, so it draws over them.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Adds a component. On an active object it wakes at once (or when the current template build ends).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds a component instance made by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (!isAlive) throw new InvalidOperationException($"\"{name}\" has been destroyed");
        if (component.gameObjectOrNull is not null) throw new InvalidOperationException("The component already belongs to an object");
        component.Attach(this);
        _components.Add(component);
        engine.ComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.isAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of type T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and below it, depth first, appended to results.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && c.isAlive) results.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(includeInactive, results);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list;
    }

    /// <summary>The first live component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A direct child by name, or, with a path such as "Panel/Title", a descendant; null when absent.</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var child in current._children)
                if (child.isAlive && child.name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The path of names from the root, e.g. "Canvas/Menu/Play".</summary>
    public string path => _parent is null ? name : _parent.path + "/" + name;

    public override string ToString() => path;
}
