/*
 * Keeps a local pose per object and derives the world matrix, its inverse and the world rotation
 * from the parent chain when they are asked for. Pose writes end in MarkDirty, which flags the
 * transform and its subtree and notifies physics and a one-shot listener; world reads go through
 * Recalculate, which brings the ancestors up to date first. World-space setters convert their
 * value into the parent's space and store it as local, so the local fields and the parent link
 * alone define the pose. Code that writes a local field directly has to call MarkDirty afterwards.
 */
namespace Engine.Core;

public enum Space { World, Self }

/// <summary>Told when a watched transform (or one of its ancestors) moves.</summary>
internal interface ITransformMoveListener
{
    /// <summary>
    /// Runs in the middle of MarkDirty, before the children are flagged, so a child's world pose
    /// read here can still be the old one. The registration is used up by the call; register again
    /// to hear of the next move.
    /// </summary>
    void OnTransformMoved();
}

/// <summary>
/// Position, rotation and scale with a parent and ordered children. World matrices are cached and
/// marked dirty down the hierarchy on every change (a dirty transform always has dirty descendants).
/// </summary>
public class Transform : Component
{
    [NonSerialized] internal Transform? parentField;
    [NonSerialized] internal readonly List<Transform> children = new();
    [NonSerialized] Vector3 localPositionField;
    [NonSerialized] Quaternion localRotationField = Quaternion.Identity;
    [NonSerialized] Vector3 localScaleField = Vector3.One;
    /// <summary>
    /// The three cached values match the default local pose, which is why a new transform can start
    /// out clean. Changing a default above means starting with dirty set.
    /// </summary>
    [NonSerialized] Matrix4x4 localToWorld = Matrix4x4.Identity;
    [NonSerialized] Matrix4x4 worldToLocal = Matrix4x4.Identity;
    [NonSerialized] Quaternion worldRotation = Quaternion.Identity;
    [NonSerialized] bool dirty;
    /// <summary>
    /// Separate from dirty, so that a reader who needs just the forward matrix does not pay for the
    /// inversion.
    /// </summary>
    [NonSerialized] bool inverseDirty;
    /// <summary>Counts the changes of this transform's world pose (its own or an ancestor's), so
    /// whoever mirrors the pose can skip unchanged transforms without comparing matrices.</summary>
    [NonSerialized] internal int changeStamp;
    /// <summary>The physics world that mirrors colliders on this transform, and how many; a move queues
    /// the transform there once, so the world syncs what moved instead of walking every collider.</summary>
    [NonSerialized] internal Engine.Physics.PhysicsWorld? physicsWorld;
    [NonSerialized] internal int physicsColliders;
    /// <summary>
    /// While true, MarkDirty does not note the move again; this class only reads it.
    /// </summary>
    [NonSerialized] internal bool physicsMoved;
    [NonSerialized] long worldVersionField;
    /// <summary>Told once when this transform next moves (then cleared); the renderers' still-object grid uses it.</summary>
    [NonSerialized] internal ITransformMoveListener? moveListener;
    /// <summary>
    /// Shared by all transforms and incremented before use, so the first recomputation gets 1 and a
    /// version of 0 means the matrix was never recomputed.
    /// </summary>
    static long worldVersionCounter;

    /// <summary>Set on every change of this transform or an ancestor; cleared by whoever reads it.</summary>
    public bool hasChanged { get; set; } = true;

    public Transform? parent
    {
        get => parentField;
        set => SetParent(value, true);
    }

    public Vector3 localPosition
    {
        get => localPositionField;
        set { localPositionField = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRotationField;
        // Normalised on every write, so repeated Rotate calls do not let rounding errors build up
        // in the length.
        set { localRotationField = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScaleField;
        set { localScaleField = value; MarkDirty(); }
    }

    public Vector3 position
    {
        get { Recalculate(); return localToWorld.Translation; }
        set
        {
            // A parent whose matrix cannot be inverted has the identity as its inverse, so the
            // value is then stored unchanged.
            localPositionField = parentField == null ? value : parentField.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Recalculate(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // Solves world = parent * local, the product used in Recalculate, for the local
            // rotation.
            localRotationField = parentField == null ? q : Quaternion.Normalize(Quaternion.Inverse(parentField.rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        // The angles are stored as a quaternion, so reading them back can give a different but
        // equivalent triple.
        set => rotation = Quaternion.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => localRotationField.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents would add.</summary>
    public Vector3 lossyScale => parentField == null ? localScaleField : parentField.lossyScale * localScaleField;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        // The result depends only on the given direction, not on the current rotation, so an
        // earlier roll around that axis is not kept.
        set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix: world = local point * localToWorldMatrix.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get { Recalculate(); return localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Must come before the test, because a recalculation sets inverseDirty.
            Recalculate();
            if (inverseDirty)
            {
                // Inversion fails for a flattened transform, for example with a scale of 0 on one
                // axis; the identity then keeps the inverse conversions finite.
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentField != null) t = t.parentField;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public ChildEnumerator GetEnumerator() => new(this);

    /// <summary>
    /// Neither setter reads this transform's own world pose, so their order does not affect the
    /// result. changeStamp rises by two here, but by one in SetLocalPositionAndRotation.
    /// </summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotationValue)
    {
        rotation = worldRotationValue;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        localPositionField = localPos;
        localRotationField = Quaternion.Normalize(localRot);
        MarkDirty();
    }

    public void GetPositionAndRotation(out Vector3 worldPosition, out Quaternion worldRot)
    {
        Recalculate();
        worldPosition = localToWorld.Translation;
        worldRot = worldRotation;
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors rotation and
    /// scale. With position (10,0,0), scale 2 and no rotation, (1,0,0) becomes (12,0,0) as a point,
    /// (1,0,0) as a direction and (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Goes through the rotation only, so the distance moved is in world units whatever the
        // scale.
        if (relativeTo == Space.Self) position += TransformDirection(translation);
        else position += translation;
    }

    public void Translate(Vector3 translation, Transform relativeTo) => position += relativeTo.TransformDirection(translation);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the transform's own axes; the world case multiplies
        // on the left to turn about the fixed axes.
        if (relativeTo == Space.Self) localRotation = localRotationField * q;
        else rotation = q * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self)
        => Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) localRotation = localRotationField * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the point, then the orientation by the same amount, so the same
        // side keeps facing the point. A half turn about Y around (1,0,0) takes (3,0,0) to
        // (-1,0,0): the offset 2 becomes -2.
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// A transform counts as a child of itself; SetParent relies on this to refuse itself as its
    /// own parent.
    /// </summary>
    public bool IsChildOf(Transform parentCandidate)
    {
        for (var t = this; t != null; t = t.parentField)
            if (ReferenceEquals(t, parentCandidate)) return true;
        return false;
    }

    /// <summary>Finds a descendant by name; "a/b" walks a path of direct children.</summary>
    public Transform? Find(string path)
    {
        // Each segment takes the first direct child with exactly that name and never goes back to
        // try a later sibling of the same name. "a/b" therefore gives null if the first "a" has no
        // "b", even when a second "a" has one.
        var current = this;
        int start = 0;
        // The bound includes the length because "a/" leaves start at the end of the path; the
        // empty last segment then matches only a child with an empty name.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var segment = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            var list = current.children;
            for (int i = 0; i < list.Count; i++)
                if (segment.SequenceEqual(list[i].gameObject.name)) { next = list[i]; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return current;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Re-parents this transform at the end of the new parent's children. With
    /// <paramref name="worldPositionStays"/> the world pose is kept, else the local one.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (isDestroyed) return;
        // Matters if == also treats a destroyed object as null: the reference comparison below and
        // the runtime then get a real null.
        if (newParent == null) newParent = null;
        if (ReferenceEquals(newParent, parentField)) return;
        if (newParent != null && newParent.IsChildOf(this))
        {
            Debug.LogError($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");
            return;
        }
        // Called while the old parent is still in place, and only once the change has passed the
        // checks above.
        OnParentChanging(newParent, worldPositionStays);
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // Has to be read before Reparent, since these getters follow the parent link.
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        owner!.runtime.Reparent(this, newParent);

        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPositionField = worldPos;
                localRotationField = worldRot;
                localScaleField = worldScale;
            }
            else
            {
                localPositionField = newParent.InverseTransformPoint(worldPos);
                localRotationField = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
                var ps = newParent.lossyScale;
                // Undoes the product in lossyScale: a world scale of 6 under a parent of 2 gives a
                // local scale of 3. Skew is not represented, so under rotated non-uniform parents
                // the shape is only approximated.
                localScaleField = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        // Needed even when the pose is kept, as the cached matrices were built through the old
        // parent.
        MarkDirty();
    }

    /// <summary>
    /// A parent scale of practically zero cannot be divided out, so the world scale is used as the
    /// local one.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public int GetSiblingIndex() => owner!.runtime.GetSiblingIndex(this);

    public void SetSiblingIndex(int index) => owner!.runtime.SetSiblingIndex(this, index);

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Runs backwards because each child leaves this list as it is detached.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    /// <summary>Hook for subclasses (UI draw order) when the sibling order of this transform changes.</summary>
    internal virtual void OnSiblingOrderChanged() { }

    /// <summary>Hook for subclasses (UI rects) just before <see cref="SetParent(Transform?, bool)"/> moves this transform.</summary>
    internal virtual void OnParentChanging(Transform? newParent, bool worldPositionStays) { }

    /// <summary>
    /// Changes whenever the world matrix is recomputed, unique across transforms, so a cache of
    /// anything derived from it (a renderer's world bounds) can tell it is stale.
    /// </summary>
    internal long worldVersion
    {
        get { Recalculate(); return worldVersionField; }
    }

    internal void MarkDirty()
    {
        hasChanged = true;
        changeStamp++;
        // Stands before the early return, so a transform that is still dirty from an earlier move
        // can be queued again once physicsMoved has been cleared.
        if (physicsColliders > 0 && !physicsMoved) physicsWorld?.NoteMoved(this);
        // Descendants of a dirty transform are dirty already, so the walk can stop. Two moves
        // without a read between them raise this changeStamp by two but a child's by one.
        if (dirty) return;
        dirty = true;
        inverseDirty = true;
        var listener = moveListener;
        if (listener != null)
        {
            // Cleared before the call, so that a listener registering again from inside the
            // callback is not lost.
            moveListener = null;
            listener.OnTransformMoved();
        }
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].MarkDirty();
    }

    void Recalculate()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScaleField) * Matrix4x4.CreateFromQuaternion(localRotationField);
        // Set after scale and rotation are combined, so the transform's own scale does not affect
        // its position.
        local.Translation = localPositionField;
        if (parentField == null)
        {
            localToWorld = local;
            worldRotation = localRotationField;
        }
        else
        {
            // Reading the parent's matrix recalculates the parent first, so a clean transform has
            // clean ancestors, which MarkDirty's early return depends on. Matrices multiply local
            // first, the quaternions below parent first; both apply the local part first.
            localToWorld = local * parentField.localToWorldMatrix;
            worldRotation = Quaternion.Normalize(parentField.rotation * localRotationField);
        }
        dirty = false;
        inverseDirty = true;
        worldVersionField = ++worldVersionCounter;
    }

    /// <summary>Moves this transform's place (pose, hierarchy, components slot) to <paramref name="replacement"/>.</summary>
    internal void ReplaceWith(Transform replacement)
    {
        var go = owner!;
        replacement.owner = go;
        replacement.parentField = parentField;
        replacement.localPositionField = localPositionField;
        replacement.localRotationField = localRotationField;
        replacement.localScaleField = localScaleField;
        // Appends, so the replacement is expected to arrive without children of its own.
        replacement.children.AddRange(children);
        for (int i = 0; i < children.Count; i++) children[i].parentField = replacement;
        children.Clear();
        if (parentField != null)
        {
            int index = parentField.children.IndexOf(this);
            // Takes over the same index, which keeps the sibling order; the components slot below
            // is handled the same way.
            parentField.children[index] = replacement;
        }
        int slot = go.components.IndexOf(this);
        go.components[slot] = replacement;
        go.transformField = replacement;
        replacement.awakeCalled = awakeCalled;
        replacement.running = running;
        replacement.physicsWorld = physicsWorld;
        replacement.physicsColliders = physicsColliders;
        // The replacement now carries the count, so a late change to this transform no longer
        // queues it with physics.
        physicsColliders = 0;
        isDestroyed = true;
        // Whoever watched this transform watches one that is gone: tell it, as if it moved.
        var listener = moveListener;
        if (listener != null)
        {
            moveListener = null;
            listener.OnTransformMoved();
        }
        // Comes last, when the links and the collider count are in place, so the flag reaches the
        // adopted children and physics is told about the replacement.
        replacement.MarkDirty();
    }

    /// <summary>
    /// Copies local values only, so the world poses agree only if the parents' do.
    /// </summary>
    internal void CopyLocalPose(Transform source)
    {
        localPositionField = source.localPositionField;
        localRotationField = source.localRotationField;
        localScaleField = source.localScaleField;
        MarkDirty();
    }

    /// <summary>
    /// Reads the live child list by index, without copying or checking for changes. Detaching the
    /// current child during a foreach shifts the next one into its place, and the loop skips it.
    /// </summary>
    public struct ChildEnumerator
    {
        readonly Transform owner;
        int index;
        internal ChildEnumerator(Transform owner) { this.owner = owner; index = -1; }
        public readonly Transform Current => owner.children[index];
        public bool MoveNext() => ++index < owner.children.Count;
    }
}
