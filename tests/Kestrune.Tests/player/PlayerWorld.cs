using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Player characters and their controls built in code, on the physics fixture's ground.</summary>
internal static class PlayerWorld
{
    public const float Radius = 0.4f;
    public const float Height = 1.8f;

    /// <summary>A player as the content template makes it: a capsule from the feet up, an upright body without gravity.</summary>
    public static PlayerCharacter Player(Vector3 feet, int id = 0, bool navmesh = false, Action<PlayerCharacter>? configure = null)
    {
        var obj = SceneObject.Create("Player " + id, feet, Quaternion.Identity);
        obj.building = true;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.radius = Radius;
        capsule.height = Height;
        capsule.center = new Vector3(0f, Height * 0.5f, 0f);
        var rb = obj.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        rb.useGravity = false;
        var player = obj.AddComponent<PlayerCharacter>();
        player.player_id = id;
        player.use_navmesh = navmesh;
        configure?.Invoke(player);
        obj.building = false;
        obj.scene!.WakeTree(obj);
        return player;
    }
}
