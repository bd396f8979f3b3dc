using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Kestrune;

/// <summary>
/// Tells the physics library's shapes apart by identity, hashing them by the id each is given
/// when made rather than by the runtime's identity hash, which is made slowly on first use: a
/// scene load registers tens of thousands of fresh shapes.
/// </summary>
internal sealed class ShapeIdentity : IEqualityComparer<IDynamicTreeProxy>
{
    public static readonly ShapeIdentity Instance = new();

    public bool Equals(IDynamicTreeProxy? x, IDynamicTreeProxy? y) => ReferenceEquals(x, y);

    public int GetHashCode(IDynamicTreeProxy obj) =>
        obj is Shape shape ? shape.ShapeId.GetHashCode() : RuntimeHelpers.GetHashCode(obj);
}
