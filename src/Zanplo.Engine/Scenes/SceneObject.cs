using System.Numerics;

namespace Zanplo.Engine.Scenes;

/// <summary>
/// A node of a scene: a name, a tag, a layer, an active flag, a place in the hierarchy, a
/// transform and a list of components. An object built by hand or by a template is detached
/// until it is spawned (or parented under a live object); only then do its components get
/// their lifecycle calls.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public SceneObject(string name = "Object") => Name = name;

    public string Name { get; set; }

    /// <summary>Tag compared by game code, "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31, used by physics masks.</summary>
    public int Layer { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// A component of this object or of one above it has been shown but has not had its start
    /// step yet (it comes at the next frame's beginning): what the object looks like is not
    /// settled, so it is not drawn (a panel that hides itself in its start is never seen).
    /// </summary>
    public bool AwaitsStart
    {
        get
        {
            for (var obj = this; obj is not null; obj = obj.Parent)
            {
                for (var i = 0; i < obj._components.Count; i++)
                {
                    if (obj._components[i].StartQueued)
                        return true;
                }
            }
            return false;
        }
    }

    /// <summary>The runtime the object lives in; null while detached.</summary>
    public Runtime? Runtime { get; internal set; }

    internal Scene? Scene { get; set; }

    public bool IsLive => Runtime is not null && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set once <see cref="Runtime.Destroy(SceneObject)"/> was called; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active too.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by a slash-separated path of names, such as "Panel/Label".</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Every descendant, depth first, without the object itself.</summary>
    public IEnumerable<SceneObject> Descendants()
    {
        foreach (var child in _children)
        {
            yield return child;
            foreach (var d in child.Descendants())
                yield return d;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: to the scene's root). With
    /// <paramref name="keepWorldTransform"/> the world position, rotation and scale stay as they
    /// were; otherwise the local values stay and the world ones follow the new parent.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldTransform = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        if (Parent is not null)
            Parent._children.Remove(this);
        else
            Scene?.RemoveRoot(this);

        Parent = parent;
        if (parent is not null)
            parent._children.Add(this);

        if (keepWorldTransform)
        {
            SetWorld(worldPosition, worldRotation, worldScale);
        }
        MarkTransformDirty();

        if (parent is null)
        {
            Scene?.AddRoot(this);
        }
        else if (parent.Runtime is not null && Runtime is null)
        {
            // Parenting a detached tree under a live object brings it to life.
            parent.Runtime.GoLive(this, parent.Scene!);
            return;
        }
        else if (parent.Scene != Scene && Runtime is not null)
        {
            SetSceneRecursive(parent.Scene);
        }
        RefreshActiveInHierarchy();
    }

    private void SetWorld(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = rotation;
            _localScale = scale;
            return;
        }
        var parentScale = Parent.LossyScale;
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        _localScale = SafeDivide(scale, parentScale);
        _localPosition = Parent.InverseTransformPoint(position);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in _children)
            child.SetSceneRecursive(scene);
    }

    internal void DetachFromParent()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs shown and hidden steps for each change.</summary>
    internal void RefreshActiveInHierarchy()
    {
        if (Runtime is not { } runtime)
        {
            CollectActivityChanges(null);
            return;
        }
        var changed = runtime.RentObjectList();
        CollectActivityChanges(changed);
        if (changed.Count > 0)
            runtime.ApplyActivityChanges(changed);
        runtime.ReturnObjectList(changed);
    }

    private void CollectActivityChanges(List<SceneObject>? changed)
    {
        var now = _activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            changed?.Add(this);
        }
        foreach (var child in _children)
            child.CollectActivityChanges(changed);
    }

    internal void InitActiveInHierarchy()
    {
        ActiveInHierarchy = _activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        foreach (var child in _children)
            child.InitActiveInHierarchy();
    }

    /// <summary>
    /// Adds a component. <paramref name="init"/> sets its fields before its creation step runs
    /// (the way a scene sets values); on a live, active object the creation and shown steps run at
    /// once and the start step before its first update.
    /// </summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var component = new T();
        init?.Invoke(component);
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds an already constructed component (see <see cref="AddComponent{T}(Action{T})"/>).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        if (component.Owner is not null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Owner.Name}'.");
        component.Owner = this;
        _components.Add(component);
        Runtime?.OnComponentAdded(component);
    }

    internal void RemoveComponentInternal(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
                results.Add(t);
        }
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
                return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public override string ToString() => Name;
}
