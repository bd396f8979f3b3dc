using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Player characters and the game camera built in code, configured before they wake as content would be.</summary>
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
        rb.freeze_rotation = true;
        rb.use_gravity = false;
        var player = obj.AddComponent<PlayerCharacter>();
        player.player_id = id;
        player.use_navmesh = navmesh;
        configure?.Invoke(player);
        obj.building = false;
        obj.scene!.WakeTree(obj);
        return player;
    }

    /// <summary>A game camera at the offset from the point it starts looking at, as a scene would author it.</summary>
    public static TheCamera CameraRig(Vector3 looking_at, Vector3 offset, Action<TheCamera>? configure = null)
    {
        var obj = SceneObject.Create("Main Camera", looking_at + offset, MathUtil.LookRotation(-offset, Vector3.UnitY));
        obj.building = true;
        obj.AddComponent<Camera>();
        var rig = obj.AddComponent<TheCamera>();
        rig.follow_offset = offset;
        configure?.Invoke(rig);
        obj.scene!.WakeTree(obj);
        return rig;
    }
}
