/*
 * Turns contact callbacks into a queryable picture of what the object touches. Enter and stay
 * callbacks pass the layer filter, then store the contact under the other object's Transform, so a
 * repeat replaces the entry instead of adding one. Exit callbacks remove that entry and recompute
 * the matching flag from what remains. Collisions and triggers follow the same path but keep
 * separate dictionaries, last objects and flags.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using R3;

namespace UniTarnModules.UniCore.Runtime.Physics;

/// <summary>
/// Keeps the contacts its object has now, one per other object, filtered by the other object's layer, and
/// whether it holds any trigger or collision contact.
/// </summary>
public sealed class SensorObject : Component, ISensorObject, IContactHandler, IDisposable
{
    private readonly ReactiveProperty<bool> _triggerConnectionChanged = new(false);
    private readonly ReactiveProperty<bool> _collisionConnectionChanged = new(false);
    private readonly Dictionary<Transform, Collision> collisions = [];
    private readonly Dictionary<Transform, Collider> triggerColliders = [];

    public int collisionMask { get; set; }

    /// <summary>
    /// Affects collisions only: when set, they are recorded on enter alone, while trigger stays are
    /// still processed.
    /// </summary>
    public bool disableOnStayCollisions { get; set; }

    public Collider? _collider { get; set; }

    public Collider? LastTriggerObject { get; private set; }

    public Collision? LastCollisionObject { get; private set; }

    /// <summary>
    /// A live view of the dictionary, not a copy, so later callbacks change what it shows.
    /// </summary>
    public IEnumerable<Collision> CollisionData => collisions.Values;

    public IEnumerable<Collider> TriggersData => triggerColliders.Values;

    public Collider? Collider => _collider;

    public int CollisionMask => collisionMask;

    public Vector3 Position => Transform.Position;

    public ReadOnlyReactiveProperty<bool> TriggerConnectionChanged => _triggerConnectionChanged;

    public ReadOnlyReactiveProperty<bool> CollisionConnectionChanged => _collisionConnectionChanged;

    public void SetCollisionMask(int mask) => collisionMask = mask;

    public void SetCollisionMask(IEnumerable<string> layerNames) => collisionMask = Scene.Physics.Layers.GetMask(layerNames);

    public void Reset()
    {
        collisions.Clear();
        triggerColliders.Clear();
        LastTriggerObject = null;
        LastCollisionObject = null;
    }

    public void OnCollisionEnter(Collision collision) => CollisionHeld(collision);

    public void OnCollisionStay(Collision collision)
    {
        if (!disableOnStayCollisions) CollisionHeld(collision);
    }

    /// <summary>
    /// Skips the layer filter on purpose, so a contact accepted under an earlier mask is still
    /// removed after the mask changes. With two objects held, the first exit leaves the flag true
    /// and the second turns it false.
    /// </summary>
    public void OnCollisionExit(Collision collision)
    {
        var node = collision.Transform;
        if (LastCollisionObject != null && LastCollisionObject.Transform == node) LastCollisionObject = null;
        collisions.Remove(node);
        _collisionConnectionChanged.Value = collisions.Count > 0;
    }

    public void OnTriggerEnter(Collider other) => TriggerHeld(other);

    public void OnTriggerStay(Collider other) => TriggerHeld(other);

    public void OnTriggerExit(Collider other)
    {
        var node = other.Transform;
        // Another held trigger does not take its place; the value stays null until the next
        // accepted enter or stay.
        if (LastTriggerObject != null && LastTriggerObject.Transform == node) LastTriggerObject = null;
        triggerColliders.Remove(node);
        _triggerConnectionChanged.Value = triggerColliders.Count > 0;
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose()
    {
        _triggerConnectionChanged.Dispose();
        _collisionConnectionChanged.Dispose();
    }

    /// <summary>
    /// Each mask bit stands for one layer: layer 3 tests bit value 8, so mask 12 (8 + 4) accepts
    /// layers 2 and 3, and mask 0 accepts none.
    /// </summary>
    private bool Accepts(SceneObject other) => (collisionMask & (1 << (other.Layer % 32))) != 0;

    private void CollisionHeld(Collision collision)
    {
        if (!Accepts(collision.SceneObject)) return;
        LastCollisionObject = collision;
        collisions[collision.Transform] = collision;
        // ReactiveProperty skips equal values, so repeated stays do not notify subscribers again.
        _collisionConnectionChanged.Value = true;
    }

    private void TriggerHeld(Collider other)
    {
        if (!Accepts(other.SceneObject)) return;
        LastTriggerObject = other;
        triggerColliders[other.Transform] = other;
        _triggerConnectionChanged.Value = true;
    }
}
