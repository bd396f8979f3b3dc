using System.Runtime.CompilerServices;

namespace Kestrune;

/// <summary>
/// Tells keys apart by identity, as <see cref="ReferenceEqualityComparer"/> does, but hashes the
/// engine's own objects (components, scene objects, transforms) by the number each draws when it
/// is made. The runtime's identity hash is made slowly on first use, and a scene load puts tens of
/// thousands of fresh objects into such tables.
/// </summary>
public sealed class IdentityComparer<T> : IEqualityComparer<T> where T : class
{
    public static readonly IdentityComparer<T> Instance = new();

    public bool Equals(T? x, T? y) => ReferenceEquals(x, y);

    public int GetHashCode(T obj) =>
        obj is Component or SceneObject or Transform ? obj.GetHashCode() : RuntimeHelpers.GetHashCode(obj);
}
