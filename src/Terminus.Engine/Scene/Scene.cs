namespace Terminus.Engine;

/// <summary>A loaded scene: an ordered forest of objects that belongs to one runtime.</summary>
public sealed class Scene
{
    internal Scene(Runtime runtime, string name, int index)
    {
        Runtime = runtime;
        Name = name;
        Index = index;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public int Index { get; }

    /// <summary>False while a builder fills the scene; lifecycle calls start once it goes live.</summary>
    public bool IsLive { get; internal set; }

    internal List<SceneObject> RootList { get; } = new();
    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>Bumped whenever objects or components are added, removed or reparented.</summary>
    public int StructureVersion { get; private set; }

    /// <summary>Bumped whenever any object's active-in-hierarchy flag changes.</summary>
    public int ActivationVersion { get; private set; }

    internal void StructureChanged()
    {
        StructureVersion++;
        Runtime.Lifecycle.MarkOrderDirty();
    }

    /// <summary>Bumped whenever an object of this scene changes its <see cref="SceneObject.IsStatic"/> flag, so caches keyed on it can tell.</summary>
    public int StaticFlagVersion { get; private set; }

    internal void ActivationChanged() => ActivationVersion++;

    internal void StaticFlagChanged() => StaticFlagVersion++;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        RootList.Add(o);
        StructureChanged();
        if (parent is not null) o.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>The first active object with exactly this tag, in scene order; null when none.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in RootList)
        {
            var f = FindWithTag(r, tag);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindWithTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.CompareTag(tag)) return o;
        foreach (var c in o.ChildList)
        {
            var f = FindWithTag(c, tag);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Finds a root object by name, then follows a slash-separated path of child names.</summary>
    public SceneObject? Find(string path)
    {
        var span = path.AsSpan();
        int slash = span.IndexOf('/');
        var first = slash < 0 ? span : span[..slash];
        foreach (var r in RootList)
        {
            if (!first.SequenceEqual(r.Name)) continue;
            return slash < 0 ? r : r.FindPath(span[(slash + 1)..]);
        }
        return null;
    }

    /// <summary>Every object, depth first in scene order, active or not.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = RootList.Count - 1; i >= 0; i--) stack.Push(RootList[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.ChildList.Count - 1; i >= 0; i--) stack.Push(o.ChildList[i]);
        }
    }

    /// <summary>Every component of type T in scene order; inactive ones too unless asked.</summary>
    public void ComponentsOf<T>(List<T> into, bool includeInactive = true) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            o.GetComponents(into);
        }
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }
}
