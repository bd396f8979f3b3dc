using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The wilds of <see cref="CharacterWorld"/> with a player, and animals, birds and pets built on its critter.</summary>
internal static class CreatureWorld
{
    public static ObjectTemplate Template(string uid, Action<Character>? body, Action<TemplateNode> brain)
    {
        ObjectTemplate template = CharacterWorld.CritterTemplate(uid, body);
        brain(template.root);
        return template;
    }

    public static Animal Animal(Vector3 pos, AnimalBehavior behavior, Action<Animal>? configure = null, Action<Character>? body = null, string uid = "")
    {
        var template = Template(uid, body, root => root.With<Animal>(a =>
        {
            a.behavior = behavior;
            configure?.Invoke(a);
        }));
        return Templates.Instantiate(template, pos, Quaternion.Identity).GetComponent<Animal>()!;
    }

    /// <summary>An armed creature of its own team that no one owns: what a timid animal or a bird fears.</summary>
    public static Character Prowler(Vector3 pos)
    {
        var template = CharacterWorld.CritterTemplate("", c => c.move_enabled = false);
        return Templates.Instantiate(template, pos, Quaternion.Identity).GetComponent<Character>()!;
    }

    public static void Put(PlayerCharacter player, Vector3 pos)
    {
        player.transform.position = pos;
        if (player.GetComponent<Rigidbody>() is Rigidbody rb)
            rb.position = pos;
    }

    public static void Night() => PlayerData.Get()!.day_time = 22f;

    public static void Day() => PlayerData.Get()!.day_time = 12f;
}
