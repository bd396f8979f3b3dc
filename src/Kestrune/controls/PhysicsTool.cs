using System.Numerics;

namespace Kestrune;

/// <summary>
/// The few physics questions the game asks: is there walkable ground under a body, how far down
/// and which way it slopes; where the ground lies under a point; is something in front of a
/// body. Stateless. Every ray cast here ignores trigger volumes.
/// </summary>
public static class PhysicsTool
{
    private static readonly Vector3 Down = new(0f, -1f, 0f);

    /// <summary>
    /// Casts five rays of length <paramref name="hdist"/> straight down — from the centre, then from
    /// points <paramref name="radius"/> away along −X, +X, +Z, −Z — and a sixth from the centre one
    /// unit longer. With no hit among the five, false (distance 0, normal up). Otherwise the hits of
    /// all six are averaged: <paramref name="ground_distance"/> is the average point's height minus
    /// the feet's, <paramref name="ground_normal"/> the average of the normals turned upward.
    /// </summary>
    public static bool DetectGround(Vector3 root, Vector3 center, float hdist, float radius, int ground_layer,
        out float ground_distance, out Vector3 ground_normal)
    {
        Vector3 reach = Down * hdist;
        bool hitCenter = RaycastCollisionLayer(center, reach, ground_layer, out var hCenter);
        bool hitLeft = RaycastCollisionLayer(center + new Vector3(-radius, 0f, 0f), reach, ground_layer, out var hLeft);
        bool hitRight = RaycastCollisionLayer(center + new Vector3(radius, 0f, 0f), reach, ground_layer, out var hRight);
        bool hitFront = RaycastCollisionLayer(center + new Vector3(0f, 0f, radius), reach, ground_layer, out var hFront);
        bool hitBack = RaycastCollisionLayer(center + new Vector3(0f, 0f, -radius), reach, ground_layer, out var hBack);

        ground_normal = Vector3.UnitY;
        ground_distance = 0f;

        bool hitLong = RaycastCollisionLayer(center, Down * (hdist + 1f), ground_layer, out var hLong);
        if (!hitCenter && !hitLeft && !hitRight && !hitFront && !hitBack)
            return false;

        Vector3 pointSum = Vector3.Zero, normalSum = Vector3.Zero;
        int count = 0;
        Add(hitCenter, hCenter);
        Add(hitLeft, hLeft);
        Add(hitRight, hRight);
        Add(hitFront, hFront);
        Add(hitBack, hBack);
        Add(hitLong, hLong);

        Vector3 average = pointSum / count;
        ground_distance = average.Y - root.Y;
        Vector3 n = normalSum / count;
        if (n.LengthSquared() > 1e-12f)
            ground_normal = Vector3.Normalize(n);
        return true;

        void Add(bool hit, in RaycastHit h)
        {
            if (!hit)
                return;
            pointSum += h.point;
            normalSum += FlipNormalUp(h.normal);
            count++;
        }
    }

    /// <summary>
    /// One ray straight down from <paramref name="max_y"/> above <paramref name="pos"/> to as far below,
    /// against every layer. <paramref name="ground_pos"/> is the hit point ((0, 0, 0) on a miss); the
    /// result is whether the hit collider still exists and lies on a layer of <paramref name="ground_layer"/>.
    /// </summary>
    public static bool FindGroundPosition(Vector3 pos, float max_y, int ground_layer, out Vector3 ground_pos)
    {
        Vector3 start = pos + Vector3.UnitY * max_y;
        if (RaycastCollision(start, Down * (max_y * 2f), out var hit))
        {
            ground_pos = hit.point;
            var collider = hit.collider;
            return Component.Alive(collider) && IsLayerIsInLayerMask(collider!.sceneObject.layer, ground_layer);
        }
        ground_pos = Vector3.Zero;
        return false;
    }

    /// <summary>As <see cref="FindGroundPosition(Vector3, float, int, out Vector3)"/> with every layer counted as ground.</summary>
    public static bool FindGroundPosition(Vector3 pos, float max_y, out Vector3 ground_pos) =>
        FindGroundPosition(pos, max_y, Physics.AllLayers, out ground_pos);

    /// <summary>The normal turned to point upward: negated when its vertical part is below zero.</summary>
    public static Vector3 FlipNormalUp(Vector3 normal) => normal.Y < 0f ? -normal : normal;

    /// <summary>A ray from <paramref name="pos"/> along <paramref name="dir"/>, as long as <paramref name="dir"/>, against the layers of the mask.</summary>
    public static bool RaycastCollisionLayer(Vector3 pos, Vector3 dir, int layer, out RaycastHit hit)
    {
        float length = dir.Length();
        if (!(length > 0f))
        {
            hit = default;
            return false;
        }
        return Physics.Raycast(pos, dir / length, out hit, length, layer, queryTriggers: false);
    }

    /// <summary>A ray from <paramref name="pos"/> along <paramref name="dir"/>, as long as <paramref name="dir"/>, against every layer.</summary>
    public static bool RaycastCollision(Vector3 pos, Vector3 dir, out RaycastHit hit) =>
        RaycastCollisionLayer(pos, dir, Physics.AllLayers, out hit);

    /// <summary>
    /// Whether the layer's bit is set in the mask, compared as a signed number: layer 31's bit makes
    /// the value negative, so layer 31 is never found in any mask.
    /// </summary>
    public static bool IsLayerIsInLayerMask(int layer, int mask) => (LayerToLayerMask(layer) & mask) > 0;

    /// <summary>The mask holding only this layer (the shift taken modulo 32).</summary>
    public static int LayerToLayerMask(int layer) => 1 << (layer & 31);
}
