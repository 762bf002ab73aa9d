using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>
/// A collider's shape in world space: an axis-aligned box or a sphere. 2D shapes are the same with z = 0
/// (a box with no depth, a circle as a sphere in the plane), so one set of tests serves both worlds.
/// </summary>
internal readonly record struct WorldShape(bool IsSphere, Vector3 Center, Vector3 HalfExtents, float Radius)
{
    public static WorldShape Box(Vector3 center, Vector3 halfExtents) => new(false, center, halfExtents, 0f);

    public static WorldShape Sphere(Vector3 center, float radius) => new(true, center, Vector3.Zero, radius);

    /// <summary>
    /// Whether the shapes overlap; when they do, the unit normal pointing from this shape to the other, the
    /// depth to push them apart along it, and a point of the contact.
    /// </summary>
    public bool Overlaps(in WorldShape other, bool planar, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (IsSphere && other.IsSphere) return SphereSphere(this, other, out normal, out depth, out point);
        if (!IsSphere && !other.IsSphere) return BoxBox(this, other, planar, out normal, out depth, out point);
        if (IsSphere) return SphereBox(this, other, planar, out normal, out depth, out point);
        var hit = SphereBox(other, this, planar, out normal, out depth, out point);
        normal = -normal;
        return hit;
    }

    private static bool SphereSphere(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = b.Center - a.Center;
        var distance = d.Length();
        depth = a.Radius + b.Radius - distance;
        // Concentric spheres have no direction between them: push along +y.
        normal = distance > 1e-6f ? d / distance : Vector3.UnitY;
        point = a.Center + normal * (a.Radius - depth / 2f);
        return depth > 0f;
    }

    private static bool BoxBox(in WorldShape a, in WorldShape b, bool planar, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = b.Center - a.Center;
        var overlap = a.HalfExtents + b.HalfExtents - Vector3.Abs(d);
        normal = Vector3.Zero;
        point = Vector3.Zero;
        depth = 0f;
        if (overlap.X <= 0f || overlap.Y <= 0f || (!planar && overlap.Z <= 0f)) return false;

        // Push apart along the axis of least overlap.
        if (overlap.X <= overlap.Y && (planar || overlap.X <= overlap.Z))
        {
            depth = overlap.X;
            normal = new Vector3(d.X < 0f ? -1f : 1f, 0f, 0f);
        }
        else if (planar || overlap.Y <= overlap.Z)
        {
            depth = overlap.Y;
            normal = new Vector3(0f, d.Y < 0f ? -1f : 1f, 0f);
        }
        else
        {
            depth = overlap.Z;
            normal = new Vector3(0f, 0f, d.Z < 0f ? -1f : 1f);
        }
        var min = Vector3.Max(a.Center - a.HalfExtents, b.Center - b.HalfExtents);
        var max = Vector3.Min(a.Center + a.HalfExtents, b.Center + b.HalfExtents);
        point = (min + max) / 2f;
        return true;
    }

    // Normal from the sphere to the box.
    private static bool SphereBox(in WorldShape sphere, in WorldShape box, bool planar, out Vector3 normal, out float depth, out Vector3 point)
    {
        var closest = Vector3.Clamp(sphere.Center, box.Center - box.HalfExtents, box.Center + box.HalfExtents);
        if (planar) closest.Z = sphere.Center.Z;
        var d = closest - sphere.Center;
        var distance = d.Length();
        point = closest;
        if (distance > 1e-6f)
        {
            normal = d / distance;
            depth = sphere.Radius - distance;
            return depth > 0f;
        }

        // The centre is inside the box: leave by the nearest face.
        var inside = box.HalfExtents - Vector3.Abs(sphere.Center - box.Center);
        var rel = box.Center - sphere.Center;
        if (inside.X <= inside.Y && (planar || inside.X <= inside.Z))
        {
            normal = new Vector3(rel.X < 0f ? -1f : 1f, 0f, 0f);
            depth = inside.X + sphere.Radius;
        }
        else if (planar || inside.Y <= inside.Z)
        {
            normal = new Vector3(0f, rel.Y < 0f ? -1f : 1f, 0f);
            depth = inside.Y + sphere.Radius;
        }
        else
        {
            normal = new Vector3(0f, 0f, rel.Z < 0f ? -1f : 1f);
            depth = inside.Z + sphere.Radius;
        }
        return true;
    }
}
