/*
 * Links objects into a tree and ties each one to the runtime that drives its behaviours. The
 * constructor and SetParent place an object either under a parent or among the runtime's roots,
 * with AddChild and Detach updating the links. Whether an object is active is worked out from its
 * ancestors on demand, so the runtime is told to refresh a subtree when that answer may have
 * changed. Destroy takes a subtree apart from the leaves up.
 */
using Tavlora.Engine.Hosting;

namespace Tavlora.Engine.Scene;

/// <summary>
/// A node of the scene graph: a name, a tag, a rect transform, components and children. Objects
/// belong to one device's runtime; hidden objects keep their state but get no updates or input.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private readonly List<GameObject> children = [];
    private bool activeSelf = true;

    public GameObject(string name, GameObject? parent = null, GameRuntime? runtime = null)
    {
        Name = name;
        // An explicit runtime wins, then the parent's, then the current one. It cannot be changed
        // later, even by SetParent.
        Runtime = runtime ?? parent?.Runtime ?? GameRuntime.Current;
        Rect = new RectTransform(this);
        if (parent is not null)
            parent.AddChild(this);
        else
            Runtime.AddRoot(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public GameRuntime Runtime { get; }
    public RectTransform Rect { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; private set; }

    /// <summary>Set by <see cref="GameRuntime.DontDestroyOnLoad"/>: survives scene changes.</summary>
    public bool Persistent { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Whether this object is <paramref name="ancestor"/> or lies anywhere under it.</summary>
    public bool IsChildOf(GameObject ancestor)
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, ancestor))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Walks up to the root on each read and stores nothing, so hiding an ancestor shows here at
    /// once.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Shows or hides the object and its subtree, calling enable/disable hooks of the behaviours whose state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        // Set before the refresh, so ActiveInHierarchy already gives the new answer while the
        // runtime visits the subtree.
        activeSelf = value;
        Runtime.RefreshSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        // Attaching comes first because a component's GameObject, Rect and Runtime throw until it
        // has an owner. It is listed before OnAttached, so that hook can already find it through
        // GetComponent.
        component.Attach(this);
        components.Add(component);
        component.OnAttached();
        if (component is Behaviour b)
            Runtime.RegisterBehaviour(b);
        return component;
    }

    /// <summary>
    /// T may be a base class or an interface; if several components match, the one added first is
    /// returned.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
                return t;
        }
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A hidden object ends the search for its whole branch.
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Runs lazily, as the caller enumerates. Child lists are copied but component lists are not,
    /// so adding a component to the object being visited breaks the enumeration.
    /// </summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy)
                continue;
            foreach (var c in o.components)
            {
                if (c is T t)
                    yield return t;
            }
        }
    }

    /// <summary>Finds a descendant by name; a path like "Panel/Title" walks child names.</summary>
    public GameObject? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        GameObject? node = this;
        foreach (var part in path.Split('/'))
        {
            // Takes the first direct child with that exact name and does not back up: with two
            // children named "Panel", "Panel/Title" looks only in the first.
            node = node?.children.FirstOrDefault(c => c.Name == part);
            if (node is null)
                break;
        }
        if (node is not null)
            return node;
        // A plain name also matches deeper descendants, breadth first.
        if (!path.Contains('/'))
            return SelfAndDescendants().Skip(1).FirstOrDefault(o => o.Name == path);
        return null;
    }

    /// <summary>
    /// Goes depth first, parents before children: A with children B and C, where B holds D, gives
    /// A, B, D, C.
    /// </summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        // Copied so that the caller may move or destroy children during the walk.
        foreach (var child in children.ToArray())
        {
            foreach (var d in child.SelfAndDescendants())
                yield return d;
        }
    }

    public void SetParent(GameObject? newParent)
    {
        if (ReferenceEquals(newParent, Parent))
            return;
        // Checked before anything is detached, so a refused move leaves the tree as it was.
        for (var p = newParent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException("An object cannot become its own descendant.");
        }
        // Read before the move because the new ancestors may change it; hooks need a refresh only
        // if it did.
        var wasActive = ActiveInHierarchy;
        Detach();
        if (newParent is null)
            Runtime.AddRoot(this);
        else
            newParent.AddChild(this);
        if (wasActive != ActiveInHierarchy)
            Runtime.RefreshSubtree(this);
    }

    private void Detach()
    {
        if (Parent is not null)
            Parent.children.Remove(this);
        else
            Runtime.RemoveRoot(this);
        Parent = null;
    }

    /// <summary>
    /// Does not remove the child from its former place, so an object that is already linked must go
    /// through Detach first.
    /// </summary>
    internal void AddChild(GameObject child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal int IndexOfChild(GameObject child) => children.IndexOf(child);

    internal void MoveChild(GameObject child, int index)
    {
        if (!children.Remove(child))
            return;
        // The index counts after removal: moving A to 1 in A, B, C gives B, A, C. SetAsLastSibling
        // relies on the clamp by passing int.MaxValue.
        children.Insert(Math.Clamp(index, 0, children.Count), child);
    }

    /// <summary>Destroys the object, its components and its subtree at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        // Iterates over a copy, because each child's Detach removes it from this list.
        foreach (var child in children.ToArray())
            child.Destroy();
        foreach (var c in components.ToArray())
        {
            // Unregistered before OnDetached, which stops its routines and delayed calls and marks
            // it destroyed.
            if (c is Behaviour b)
                Runtime.UnregisterBehaviour(b);
            c.OnDetached();
        }
        // Set after the components are detached, and the parent link goes last, so both still hold
        // while they shut down.
        IsDestroyed = true;
        Detach();
    }

    /// <summary>
    /// Only takes the component off the list; no hook runs and its registration is untouched.
    /// </summary>
    internal void RemoveComponentOnDestroy(Component c) => components.Remove(c);

    public override string ToString() => Name;
}
