namespace Tidechase.Engine;

/// <summary>An object of a scene: a name, layer, tag, active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates an object in the runtime's active scene (or under parent). It is live at once.</summary>
    public SceneObject(Runtime runtime, string name, Transform? parent = null) : this(runtime, name, parent, live: true) { }

    internal SceneObject(Runtime runtime, string name, Transform? parent, bool live)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        // Set before SetParent, because that call runs OnParentChanged, which may clear the flag
        // under a parent that is not live.
        IsLive = live;
        if (parent != null)
        {
            Transform.SetParent(parent, keepWorldPose: false);
            IsLive = live && parent.SceneObject.IsLive;
        }
        else runtime.Scenes.AddRoot(this, runtime.Scenes.ActiveScene);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>The scene holding this object's root; the persistent scene for objects that survive loads.</summary>
    public Scene Scene => Transform.Root.SceneObject.OwnerScene!;
    /// <summary>
    /// Scene reads this on the root only, so a child's own value is not consulted there.
    /// </summary>
    internal Scene? OwnerScene;

    /// <summary>False while the object is being built (by the loader or a copy); lifecycle calls wait until then.</summary>
    internal bool IsLive;
    /// <summary>True once the end of the frame in which it was destroyed has carried it out.</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy;

    /// <summary>The object's own switch; it is active only when every ancestor is too (ActiveInHierarchy).</summary>
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; } = true;
    /// <summary>
    /// Every component in the order added, those asked to be destroyed included until the end of the frame.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Switches the object (and so its children) on or off; OnEnable / OnDisable (and a first Awake) run at once.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Runtime.RefreshActive(this);
    }

    /// <summary>
    /// Relies on the parent's cached flag, so parents must be updated before their children: with
    /// activeSelf true under an inactive parent the result is false.
    /// </summary>
    internal bool ComputeActive() => activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy);
    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    /// <summary>
    /// Transform.SetParent calls this once the parent link and child lists have changed. During
    /// construction under a parent, wasRoot is true but OwnerScene is still null, hence the
    /// null-conditional call.
    /// </summary>
    internal void OnParentChanged(bool wasRoot)
    {
        if (wasRoot && Transform.Parent != null) OwnerScene?.RemoveRoot(this);
        else if (!wasRoot && Transform.Parent == null) Runtime.Scenes.AddRoot(this, Runtime.Scenes.ActiveScene);
        // Liveness is only ever taken away here; moving under a live parent does not grant it.
        if (Transform.Parent != null && !Transform.Parent.SceneObject.IsLive) IsLive = false;
        Runtime.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        // The owner and list entry are set first, so the runtime receives a component that is
        // already attached.
        c.SceneObject = this;
        components.Add(c);
        Runtime.ComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>The first component of type T (not one asked to be destroyed), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        // Components marked for destruction can still be in the list, so they are skipped; the
        // earliest added match wins.
        foreach (var c in components) if (c is T t && !c.PendingDestroy) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.PendingDestroy) return c;
        return null;
    }

    /// <summary>Appends the components of type T to a caller's list.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t && !c.PendingDestroy) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its entire subtree, since its descendants cannot
        // be active in the hierarchy either.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// The components of type T on this object and every descendant, depth first, appended to into (or a new list);
    /// inactive objects are skipped unless asked for.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (!includeInactive && !ActiveInHierarchy) return into;
        GetComponents(into);
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    /// <summary>The first component of type T on this object or its nearest ancestor, active or not.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags on the way up.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Transform.Path;
}
