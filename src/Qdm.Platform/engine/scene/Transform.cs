using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>
/// Placement of a scene object and its place in the hierarchy: parent, children in sibling order, local
/// position, rotation and scale, and the world placement that follows from them.
/// </summary>
public class Transform : Component
{
    internal Transform? parent;
    internal readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world;
    private long worldVersion = -1;

    // Set when this transform's world matrix (and, for a rect, its size) must be computed again: by a change
    // of its own placement or of anything above it. A transform computed clean has clean parents, so one
    // found dirty already has a dirty subtree and marking stops there.
    internal bool worldDirty = true;
    private protected bool sizeDirty = true;

    // Components on this object that read its placement from elsewhere: layout groups (which place the
    // children), cameras (which place the canvases they render).
    internal int layoutGroups;
    internal int cameras;

    // The scene's sortedMoves when a move last marked this transform's world renderer or canvas: a draw list
    // reads again the distances only of what was marked since it last read them.
    internal long sortedMovedAt;

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>The children in sibling order (first drawn first).</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>The topmost transform above this one (itself at the root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set => SetLocal(ref localPosition, value);
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => SetLocal(ref localRotation, value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => SetLocal(ref localScale, value);
    }

    /// <summary>Rotation about the z axis in degrees, the one that matters for 2D views.</summary>
    public float LocalRotationZ
    {
        get
        {
            var q = localRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    /// <summary>Matrix from this transform's space to its parent's (row vectors, as System.Numerics).</summary>
    public virtual Matrix4x4 LocalMatrix
    {
        get
        {
            // Unrotated (most of a scene), the product is the scale with the position below it, exactly.
            if (localRotation.IsIdentity)
            {
                var m = Matrix4x4.CreateScale(localScale);
                m.Translation = LocalPosition;
                return m;
            }
            return Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(LocalPosition);
        }
    }

    /// <summary>Matrix from this transform's space to the world's; kept until it or anything above it moves.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (owner == null) return ComputeLocalToWorld();
            var version = owner.Scene.placementVersion;
            if (!worldDirty && worldVersion == version) return world;
            // Clean before computing: a computation that moved this transform again is not kept.
            worldDirty = false;
            world = ComputeLocalToWorld();
            worldVersion = version;
            return world;
        }
    }

    // Keeps the counts of the components that watch this transform's placement.
    internal void Counted(Component c, int delta)
    {
        if (c is UI.LayoutGroup) layoutGroups += delta;
        else if (c is Drawing.Camera) cameras += delta;
    }

    /// <summary>Sets a value that places this transform or sizes its rect: it and everything under it are placed again.</summary>
    private protected void SetLocal<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Moved();
    }

    /// <summary>This transform's own placement changed (or its parent did): it and its subtree compute again.</summary>
    private protected void Moved()
    {
        if (owner == null) return;
        var scene = owner.Scene;
        scene.moveCount++;
        // A child of a layout group that moved or resized is placed by the group again.
        if (parent is { layoutGroups: > 0 }) scene.layoutVersion++;
        MarkDirty(this, scene);
    }

    private static void MarkDirty(Transform t, Scene scene, bool switchedOff = false)
    {
        if (t.worldDirty && t.sizeDirty) return;
        t.worldDirty = true;
        t.sizeDirty = true;
        if (t.layoutGroups > 0) scene.layoutVersion++;
        // What a camera shows (the canvases it renders, sized and placed from it) is kept scene-wide.
        if (t.cameras > 0) scene.placementVersion++;
        // Under an object switched off nothing is drawn or sorted (a reel item's hidden blur and picture move with
        // it every frame): it only notes the move, for when it is switched on.
        if (!switchedOff && !t.owner!.ActiveSelf)
        {
            switchedOff = true;
            t.owner.movedWhileOff = true;
        }
        if (!switchedOff) MarkDrawn(t, scene);
        var children = t.children;
        for (var i = 0; i < children.Count; i++) MarkDirty(children[i], scene, switchedOff);
    }

    // What is drawn from this placement (graphics, a mask's clip, world renderers) is drawn again instead of
    // replayed, and what sorts by its distance (world renderers, world canvases) is sorted again.
    private static void MarkDrawn(Transform t, Scene scene)
    {
        var components = t.owner!.components;
        for (var i = 1; i < components.Count; i++)
        {
            var c = components[i];
            switch (c.moveRole)
            {
                case Component.MoveRole.Drawn:
                    scene.DrawChanged(c);
                    break;
                case Component.MoveRole.DrawnAndSorted:
                    scene.DrawChanged(c);
                    scene.SortedMoved(t);
                    break;
                case Component.MoveRole.Sorted:
                    scene.SortedMoved(t);
                    break;
            }
        }
    }

    /// <summary>
    /// An object that moved while switched off is switched on: what it and the objects on under it draw is
    /// marked as a move marks it (switched off and on again before a frame, its last calls would be copied).
    /// </summary>
    internal static void SwitchedOnAfterMoving(Transform t, Scene scene)
    {
        MarkDrawn(t, scene);
        foreach (var child in t.children)
        {
            if (child.owner!.ActiveSelf) SwitchedOnAfterMoving(child, scene);
            else child.owner.movedWhileOff = true;
        }
    }

    private protected virtual Matrix4x4 ComputeLocalToWorld() => parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: the scene root), last among its new
    /// siblings. With <paramref name="worldPositionStays"/> the world placement is kept, else the local one.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException("A transform can't be moved under its own child.");
        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        var wasActive = SceneObject.ActiveInHierarchy;
        Detach();
        parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else Scene.roots.Add(this);
        Scene.hierarchyVersion++;
        Moved();
        ParentChanged();

        if (worldPositionStays)
        {
            Rotation = worldRotation;
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            Position = worldPosition;
        }
        Scene.HierarchyActivityChanged(SceneObject, wasActive);
        RootCanvasesMoved(this);
    }

    // A canvas is sized by the screen only while no canvas is above it, so moving a subtree can turn its
    // canvases into nested ones or back into roots.
    private static void RootCanvasesMoved(Transform moved)
    {
        foreach (var c in moved.SceneObject.components)
            if (c is UI.Canvas { running: true } canvas) canvas.UpdateDriver();
        foreach (var child in moved.children) RootCanvasesMoved(child);
    }

    public int GetSiblingIndex() => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Scene.hierarchyVersion++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The first child with this name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        var rest = path.AsSpan();
        // Walks the parts in place: animators look their tracks up by path, and splitting would allocate.
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (part.SequenceEqual(c.SceneObject.Name))
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    protected internal override bool WantsFrames => false;

    /// <summary>Called after the parent changed, so derived placements can refresh what they cache.</summary>
    protected virtual void ParentChanged() { }

    internal List<Transform> Siblings => parent?.children ?? Scene.roots;

    internal void Detach()
    {
        if (parent != null) parent.children.Remove(this);
        else Scene.roots.Remove(this);
        parent = null;
        Scene.hierarchyVersion++;
        Moved();
    }

    internal void CopyPlacementFrom(Transform other)
    {
        LocalPosition = other.LocalPosition;
        LocalRotation = other.localRotation;
        LocalScale = other.localScale;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
