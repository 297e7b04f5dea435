/*
 * Keeps a scene tree in which each node stores its transform relative to its parent and works out
 * world values on demand by walking up the chain. Activity goes the other way: it is cached per
 * node and pushed down by RefreshActive when a flag or a parent changes. A node sits either in its
 * parent's child list or in its scene's root list, so code that changes the parent link must
 * update the matching list as well. Destroy only hands a request to the runtime, while DestroyNow
 * does the teardown, children first.
 */
using System.Numerics;

namespace Korvel.Engine;

/// <summary>
/// A node of a scene: a name, an active flag, a place in a parent/child tree, a transform and the
/// components that give it behaviour. Positions are world units, rotation is degrees about the
/// depth axis (negative turns clockwise), scale multiplies down the tree.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag, the parent's cached value and not being destroyed. Code that
    /// changes one of those inputs has to refresh it, or this node and its descendants go stale.
    /// </summary>
    private bool _activeInHierarchy;

    public string Name { get; set; }
    public Scene Scene { get; internal set; }
    public Runtime Runtime { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyRequested;

    public Vector3 LocalPosition { get; set; }
    /// <summary>Degrees about the depth axis, relative to the parent.</summary>
    public float LocalRotation { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Creates an object in the scene under construction, else the active scene.</summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(Runtime.Current, name, parent) { }

    public SceneObject(Runtime runtime, string name, SceneObject? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Scene = parent?.Scene ?? runtime.Scenes.TargetScene;
        // The own flag starts true, so only the parent can make a new object inactive. No
        // notification is needed, as there are no components yet.
        _activeInHierarchy = parent == null || parent.ActiveInHierarchy;
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            Scene.AddRoot(this);
        }
    }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    // ---- transform ----

    public Vector3 Position
    {
        // The parent's TransformPoint reads its own Position, so a read recurses up to the root
        // and costs more the deeper the object sits.
        get => _parent == null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get => _parent == null ? LocalRotation : _parent.Rotation + LocalRotation;
        set => LocalRotation = _parent == null ? value : value - _parent.Rotation;
    }

    /// <summary>The scale in world space, ignoring any skew that rotated parents would add.</summary>
    public Vector3 LossyScale => _parent == null ? LocalScale : _parent.LossyScale * LocalScale;

    /// <summary>
    /// Scales, then rotates, then translates. With scale 2, rotation 90 and position (5, 0), local
    /// (1, 0) becomes (2, 0), then (0, 2), then (5, 2). Depth is scaled and shifted but not
    /// rotated.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = LossyScale;
        var scaled = new Vector2(local.X * s.X, local.Y * s.Y);
        var rotated = Rotate(scaled, Rotation);
        var p = Position;
        return new Vector3(p.X + rotated.X, p.Y + rotated.Y, p.Z + local.Z * s.Z);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: subtract the position, rotate back, divide by the
    /// scale. An axis with zero scale has no inverse and yields 0 instead of infinity or NaN.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Position;
        var s = LossyScale;
        var d = Rotate(new Vector2(world.X - p.X, world.Y - p.Y), -Rotation);
        return new Vector3(
            s.X == 0 ? 0 : d.X / s.X,
            s.Y == 0 ? 0 : d.Y / s.Y,
            s.Z == 0 ? 0 : (world.Z - p.Z) / s.Z);
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        // Skips the trigonometry and returns the vector unchanged for unrotated objects.
        if (degrees == 0) return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Moves this object under another parent (null: a root of its scene).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent before anything is changed, so a rejected move leaves the
        // tree as it was. A cycle would make the recursive transform and activity code run without
        // end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become its own descendant");
        // World values are computed through the parent link, so they must be read before it
        // changes.
        var world = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // Only a parent in another scene changes the scene; an object moved to the root stays
            // in the one it had.
            if (parent.Scene != Scene) SetSceneRecursive(parent.Scene);
        }
        else Scene.AddRoot(this);
        // Rotation and scale are kept along with position. World scale 2 under a parent of scale 4
        // gives local scale 0.5; a parent axis of zero gives 0.
        if (keepWorldPosition)
        {
            Position = world;
            Rotation = worldRotation;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                ps.X == 0 ? 0 : worldScale.X / ps.X,
                ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        RefreshActive();
    }

    /// <summary>
    /// Changes only the scene references; the root lists are the caller's business.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    // ---- activity ----

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    private void RefreshActive()
    {
        // Reads the parent's cached flag, so a parent must store its new value before its children
        // are refreshed.
        bool now = _activeSelf && (_parent == null || _parent._activeInHierarchy) && !IsDestroyed;
        // Descendants depend on this node only through the cached value, so if it stays the same
        // the whole subtree can be skipped.
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (!now) Runtime.Tasks.StopAllOf(this);
        // Components hear about it before children, the way a tree is read.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Enabled) c.ActivityChanged(now);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components that take constructor values).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        // Attaching comes first, so if it throws, the component is neither listed nor registered.
        c.Attach(this);
        _components.Add(c);
        Runtime.Register(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// The constraint is class rather than Component, so interfaces can be looked up too. The
    /// earliest added match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search of its branch, since its descendants are inactive as
        // well.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and takes no account of activity.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Looks at direct children only, inactive ones included, with a case-sensitive match;
    /// FindInTree goes deeper.
    /// </summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name) return _children[i];
        return null;
    }

    /// <summary>This object or the first of its descendants with the name, depth-first.</summary>
    public SceneObject? FindInTree(string name)
    {
        if (Name == name) return this;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].FindInTree(name) is { } found) return found;
        return null;
    }

    // ---- destruction ----

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy() => Runtime.RequestDestroy(this);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Each child removes itself from this list as it dies, so counting down keeps the
        // remaining indices valid.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyNow();
        // Components are told whether the object was active before the teardown.
        bool wasActive = _activeInHierarchy;
        Runtime.Tasks.StopAllOf(this);
        // Each component leaves the list as it is destroyed, so work from a copy.
        var components = _components.ToArray();
        for (int i = 0; i < components.Length; i++)
            components[i].DestroyNow(wasActive);
        _components.Clear();
        // Set only after the components are torn down, so during their teardown the object still
        // reads as not destroyed.
        IsDestroyed = true;
        _activeInHierarchy = false;
        // Leaves the parent's list or the scene's roots but keeps the parent reference, so Parent
        // still answers afterwards.
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    public override string ToString() => Name;
}
