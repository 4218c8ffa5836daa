/*
 * Holds one node of a scene's object tree: its ordered children, its components and its cached
 * activity. Outside destruction, an object sits in exactly one list, the scene's RootList when
 * Parent is null or else its parent's children, and SetParent moves it between them. SetActive and
 * SetParent both end in UpdateHierarchyActive, which carries the new state down the subtree and
 * tells the runtime's Lifecycle to wake or sleep components once the scene is live. Changes are
 * also reported to the Scene, whose version counters let caches notice them.
 */
using System.Buffers;
namespace Terminus.Engine;

/// <summary>A named, tagged node of a scene with ordered children and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Behaviour> components = new();
    private bool activeSelf = true;

    /// <summary>
    /// Links the object into no list; Scene.CreateObject adds it to the roots and then reparents it
    /// if asked.
    /// </summary>
    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Cached as activeSelf and the parent's own value, with a root's parent counted as active. It
    /// starts true because a new object is a root with activeSelf true.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; } = true;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Set by content for objects that never move, so renderers may merge them.</summary>
    public bool IsStatic
    {
        get;
        set
        {
            // Setting the same value must not raise StaticFlagVersion, or caches keyed on it would
            // be rebuilt for nothing.
            if (field == value) return;
            field = value;
            Scene.StaticFlagChanged();
        }
    }

    public int ChildCount => children.Count;
    internal List<SceneObject> ChildList => children;
    /// <summary>
    /// A live view, not a copy: adding or removing children during a foreach makes the enumerator
    /// throw, so copy first if the loop body may do that.
    /// </summary>
    public ListView<SceneObject> Children => new(children);
    public ListView<Behaviour> Components => new(components);

    public Runtime Runtime => Scene.Runtime;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Child by index; null when out of range.</summary>
    public SceneObject? GetChild(int index) => index >= 0 && index < children.Count ? children[index] : null;

    /// <summary>Direct child by exact name, active or not; null when absent.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in children)
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of direct child names.</summary>
    public SceneObject? FindPath(string path) => FindPath(path.AsSpan());

    // Walked without splitting: lookups run every frame in places and must not allocate.
    internal SceneObject? FindPath(ReadOnlySpan<char> path)
    {
        // For "a/b" the first pass matches "a" and leaves "b"; the second finds no slash and
        // returns its match. The first child with a matching name wins and there is no
        // backtracking, so a later sibling also called "a" is not tried.
        SceneObject? cur = this;
        while (true)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            SceneObject? next = null;
            foreach (var c in cur.children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next is null) return null;
            cur = next;
            if (slash < 0) return cur;
            path = path[(slash + 1)..];
        }
    }

    public SceneObject CreateChild(string name) => Scene.CreateObject(name, this);

    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(component);
        // A component has one owner for its callbacks and lookups, so an instance that already has
        // one is refused.
        if (component.Object is not null) throw new InvalidOperationException("component already belongs to an object");
        component.Object = this;
        components.Add(component);
        Scene.StructureChanged();
        // In a scene still being built, SceneManager wakes components after the builder returns;
        // on an inactive object, UpdateHierarchyActive does so when it becomes active.
        if (Scene.IsLive && ActiveInHierarchy) Scene.Runtime.Lifecycle.Awaken(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The type test also accepts base classes and interfaces; the earliest added match wins.
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>
    /// Appends without clearing the list, which lets callers gather from many objects into one.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t) into.Add(t);
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Nothing below an inactive object can be active, so the whole subtree is skipped.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var c in children) c.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>First component of type T on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and, unlike the search through children, ignores activity.
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        bool parentActive = Parent?.ActiveInHierarchy ?? true;
        UpdateHierarchyActive(parentActive);
    }

    private void UpdateHierarchyActive(bool parentActive)
    {
        // With the parent off, switching a child on gives false && true = false, so nothing
        // happens yet; activeSelf remembers the choice until the parent comes on.
        bool now = parentActive && activeSelf;
        // Descendants depend on this object only through this flag, so if it is unchanged the
        // subtree is already right.
        if (now == ActiveInHierarchy) return;
        // Set before the callbacks, so a component added by one of them is woken by AddComponent,
        // as the snapshot does not hold it.
        ActiveInHierarchy = now;
        if (Scene.IsLive && components.Count > 0)
        {
            var life = Scene.Runtime.Lifecycle;
            // Copy: a callback may add or remove components. The copy is rented, as objects are shown and hidden
            // every few frames all game long.
            int n = components.Count;
            // The pool may hand out a longer array, so loops must stop at n, not at its length.
            var snapshot = ArrayPool<Behaviour>.Shared.Rent(n);
            components.CopyTo(snapshot);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    if (now) life.Awaken(snapshot[i]);
                    else life.Sleep(snapshot[i]);
                }
            }
            finally
            {
                // Cleared so that the shared pool does not keep removed components alive.
                ArrayPool<Behaviour>.Shared.Return(snapshot, clearArray: true);
            }
        }
        if (children.Count > 0)
        {
            int n = children.Count;
            var kids = ArrayPool<SceneObject>.Shared.Rent(n);
            children.CopyTo(kids);
            try
            {
                for (int i = 0; i < n; i++) kids[i].UpdateHierarchyActive(now);
            }
            finally
            {
                ArrayPool<SceneObject>.Shared.Return(kids, clearArray: true);
            }
        }
        // Runs once per object whose flag flipped: hiding a parent with two active children raises
        // ActivationVersion by 3.
        Scene.ActivationChanged();
    }

    /// <summary>Reparents. With keepWorld the world placement is kept; otherwise the local one is.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorld = true)
    {
        if (newParent == Parent) return;
        if (newParent is not null)
        {
            if (newParent.Scene != Scene) throw new InvalidOperationException("cannot parent across scenes");
            // The walk begins at newParent itself, so parenting an object to itself is caught
            // along with deeper cycles.
            for (var p = newParent; p is not null; p = p.Parent)
                if (p == this) throw new InvalidOperationException("cannot parent an object under itself");
        }
        // Read before relinking, since a dirty pose would otherwise be worked out from the new
        // parent.
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;
        if (Parent is null) Scene.RootList.Remove(this);
        else Parent.children.Remove(this);
        Parent = newParent;
        // The object goes to the end of its new siblings, which changes scene order.
        if (newParent is null) Scene.RootList.Add(this);
        else newParent.children.Add(this);
        if (keepWorld)
        {
            var parentScale = newParent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            // These setters convert world to local through the current parent, so Parent must
            // already be the new one.
            Transform.Position = pos;
            Transform.Rotation = rot;
            // World scale is the product down the chain: 6 under a parent of 2 becomes local 3. A
            // zero parent axis cannot be divided by, so the old world scale is stored as the local
            // one.
            Transform.LocalScale = new System.Numerics.Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }
        // Needed when the local pose is kept: no setter ran, yet the world pose now depends on
        // another parent.
        Transform.MarkDirty();
        Scene.StructureChanged();
        // Comes last so that lifecycle callbacks see the finished tree and pose.
        UpdateHierarchyActive(newParent?.ActiveInHierarchy ?? true);
    }

    /// <summary>Detaches from the parent, keeping the world placement.</summary>
    public void Detach() => SetParent(null, keepWorld: true);

    /// <summary>Destroys this object and its subtree at the end of the frame.</summary>
    public void Destroy() => Scene.Runtime.DestroyDeferred(this);

    internal void RemoveComponentInternal(Behaviour b)
    {
        components.Remove(b);
        Scene.StructureChanged();
    }

    /// <summary>
    /// Only unlinks this object from its list: its own children stay attached, and no lifecycle
    /// callback or StructureChanged call is made here.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent is null) Scene.RootList.Remove(this);
        else Parent.children.Remove(this);
        Parent = null;
    }

    public override string ToString() => Name;
}
