using System.Numerics;

namespace Kestrune;

/// <summary>What a ray cast found: where, which way the surface faces there, and what was hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;

    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance;

    public Collider? collider;

    public readonly SceneObject? sceneObject => collider?.sceneObject;
    public readonly Transform? transform => collider?.sceneObject?.transform;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    public override readonly string ToString() =>
        "Hit " + (collider?.name ?? "nothing") + " at " + point + " (" + distance + ")";
}
