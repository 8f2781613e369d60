namespace Orin.Engine;

/// <summary>An object's placement: local position, rotation and scale under its parent, and the
/// tree of children in index order. World values are cached: a local change or a new parent marks
/// the subtree dirty, and the next read recomputes each node once from its parent. Nodes at or under
/// a rectangle node follow a layout that changes without a setter, so they derive on every read.</summary>
public class SceneNode : Component, IIndexedItem
{
    private int indexedSlot = -1;

    int IIndexedItem.indexedSlot
    {
        get => indexedSlot;
        set => indexedSlot = value;
    }

    internal SceneNode? parentNode;
    internal readonly IndexedList<SceneNode> children = new();
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.identity;
    private Vector3 localScaleValue = Vector3.one;
    private Matrix4x4 worldMatrix;
    private Quaternion worldRotation;
    private Vector3 worldScale;
    private bool worldDirty = true;

    // The world rotation and scale are derived when first read after the matrix: a sprite's draw reads only the matrix.
    private bool restDirty = true;
    private int worldVersion;

    /// <summary>True at and under a rectangle node: world values are not cached there.</summary>
    internal bool layoutDriven;

    /// <summary>Colliders on this node's object, so a move tells physics which shapes to refresh.</summary>
    internal int colliderCount;

    internal SceneNode()
    {
        layoutDriven = this is RectNode;
    }

    public virtual Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            localPositionValue = value;
            PlacementChanged();
        }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            localRotationValue = value.normalized;
            PlacementChanged();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            localScaleValue = value;
            PlacementChanged();
        }
    }

    public Vector3 localEulerAngles
    {
        get => localRotationValue.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get => parentNode is null ? localPosition : parentNode.localToWorldMatrix.MultiplyPoint3x4(localPosition);
        set => localPosition = parentNode is null ? value : parentNode.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (parentNode is null)
                return localRotationValue;
            if (layoutDriven)
                return parentNode.rotation * localRotationValue;
            UpdateRest();
            return worldRotation;
        }
        set => localRotation = parentNode is null ? value : Quaternion.Inverse(parentNode.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale as the product of the local scales (exact when no parent is rotated
    /// against a non-uniform scale).</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (parentNode is null)
                return localScaleValue;
            if (layoutDriven)
                return Vector3.Scale(parentNode.lossyScale, localScaleValue);
            UpdateRest();
            return worldScale;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (layoutDriven)
            {
                Matrix4x4 local = Matrix4x4.TRS(localPosition, localRotationValue, localScaleValue);
                return parentNode is null ? local : parentNode.localToWorldMatrix * local;
            }
            UpdateWorld();
            return worldMatrix;
        }
    }

    // The same products as deriving on every read, so cached values are bit for bit the same.
    private void UpdateWorld()
    {
        if (!worldDirty)
            return;
        Matrix4x4 local = Matrix4x4.TRS(localPositionValue, localRotationValue, localScaleValue);
        worldMatrix = parentNode is null ? local : parentNode.localToWorldMatrix * local;
        worldDirty = false;
        restDirty = true;
        worldVersion++;
    }

    // Read only where the node has a parent and no layout: the world matrix is brought up to date first, so
    // the parent's values are the ones it was derived from.
    private void UpdateRest()
    {
        UpdateWorld();
        if (!restDirty)
            return;
        worldRotation = parentNode!.rotation * localRotationValue;
        worldScale = Vector3.Scale(parentNode.lossyScale, localScaleValue);
        restDirty = false;
    }

    /// <summary><see cref="position"/> read from the kept world matrix where there is one: the same
    /// products, so the same value, without the parent's matrix.</summary>
    internal Vector3 KeptPosition
    {
        get
        {
            if (layoutDriven || parentNode is null)
                return position;
            UpdateWorld();
            return new Vector3(worldMatrix.m03, worldMatrix.m13, worldMatrix.m23);
        }
    }

    /// <summary>A number that changes whenever the world matrix is derived again, so what a renderer
    /// computed from it can be kept while it stays; none (false) where the world values follow a layout.</summary>
    internal bool TryGetWorldVersion(out int version)
    {
        version = 0;
        if (layoutDriven)
            return false;
        UpdateWorld();
        version = worldVersion;
        return true;
    }

    /// <summary>A local value or the parent changed: the subtree's world values are stale. A dirty
    /// node's subtree is dirty already (a node is only recomputed after its parent), so the walk
    /// stops there.</summary>
    internal void PlacementChanged()
    {
        if (colliderCount > 0)
            PhysicsWorld.NodeMoved(this);
        if (worldDirty && !layoutDriven)
            return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++)
            children[i].PlacementChanged();
    }

    /// <summary>After a new parent: whether the subtree follows a layout, and its world values.</summary>
    internal void ParentChanged()
    {
        SetLayoutDriven(this is RectNode || parentNode is { layoutDriven: true });
        worldDirty = false; // so the walk below covers the whole subtree
        PlacementChanged();
    }

    private void SetLayoutDriven(bool value)
    {
        if (layoutDriven == value)
            return;
        layoutDriven = value;
        for (int i = 0; i < children.Count; i++)
            children[i].SetLayoutDriven(value || children[i] is RectNode);
    }

    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public SceneNode? parent
    {
        get => parentNode;
        set => SetParent(value, true);
    }

    public SceneNode root
    {
        get
        {
            SceneNode n = this;
            while (n.parentNode is not null)
                n = n.parentNode;
            return n;
        }
    }

    public int childCount => children.Count;

    /// <summary>Moves the node under <paramref name="newParent"/> (or to the root of its scene), as the
    /// last child. With <paramref name="worldPositionStays"/> the world placement is kept, else the local one.</summary>
    public void SetParent(SceneNode? newParent, bool worldPositionStays = true) =>
        SceneWorld.SetParent(this, newParent, worldPositionStays);

    public SceneNode GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {children.Count} children");
        return children[index];
    }

    public int GetSiblingIndex()
    {
        if (parentNode is not null)
            return parentNode.children.IndexOf(this);
        return sceneObject.rootScene?.Roots.IndexOf(sceneObject) ?? 0;
    }

    /// <summary>Moves the node among its siblings; the index is clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parentNode is not null)
            parentNode.children.Move(this, index);
        else if (sceneObject.rootScene is { } scene)
            scene.Roots.Move(sceneObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Follows a path of direct children by name ("a/b/c"); none when a step is missing.</summary>
    public SceneNode? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
            return null;
        SceneNode? n = this;
        foreach (string part in path.Split('/'))
        {
            n = n.children.Find(c => c.name == part);
            if (n is null)
                return null;
        }
        return n;
    }

    public bool IsChildOf(SceneNode ancestor)
    {
        for (SceneNode? n = this; n is not null; n = n.parentNode)
        {
            if (ReferenceEquals(n, ancestor))
                return true;
        }
        return false;
    }

    public void DetachChildren()
    {
        foreach (SceneNode child in children.ToArray())
            child.SetParent(null, true);
    }

    public Vector3 TransformPoint(Vector3 point) => localToWorldMatrix.MultiplyPoint3x4(point);
    public Vector3 InverseTransformPoint(Vector3 point) => worldToLocalMatrix.MultiplyPoint3x4(point);
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);
    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
            localRotation = localRotationValue * q;
        else
            rotation = q * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
            localRotation = localRotationValue * Quaternion.AngleAxis(angle, axis);
        else
            rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    /// <summary>Turns the forward axis to the point; nothing when the point is where the node is.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 direction = worldPosition - position;
        if (direction.sqrMagnitude > 1e-12f)
            rotation = Quaternion.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(SceneNode target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(SceneNode target) => LookAt(target.position, Vector3.up);

    internal void CopyPlacementFrom(SceneNode source)
    {
        localPositionValue = source.localPositionValue;
        localRotationValue = source.localRotationValue;
        localScaleValue = source.localScaleValue;
        PlacementChanged();
    }
}
