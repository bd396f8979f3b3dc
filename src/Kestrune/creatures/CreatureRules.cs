using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kestrune;

/// <summary>
/// What a creature's will needs on its object, taught to the content check: a body and hit
/// points to steer, a figure to animate, the perched figure of a bird. At play time the same gaps
/// leave the creature standing with a log line; the check keeps them from shipping.
/// </summary>
internal static class CreatureRules
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game's own assembly wires its own content rules; nothing is read here.")]
    internal static void Install() => ContentCheck.component_rules.Add(CheckComponent);

    internal static IEnumerable<(string field, string message)> CheckComponent(Component component)
    {
        switch (component)
        {
            case Animal or Bird or Pet:
                if (component.GetComponent<Character>() == null)
                    yield return ("character", "a creature needs a Character on its object to move");
                if (component.GetComponent<Destructible>() == null)
                    yield return ("destruct", "a creature needs a Destructible on its object to be hurt and die");
                if (component is Bird bird && bird.sit_model == null)
                    yield return ("sit_model", "a bird needs the animator of its perched figure");
                break;
            case AnimalAnim anim:
                if (anim.GetComponentInParent<Animal>(true) == null)
                    yield return ("animal", "an animal's animation needs an Animal on its object or above it");
                if (anim.GetComponentInChildren<Animator>(true) == null)
                    yield return ("animator", "an animal's animation needs an Animator on its object or a child");
                else if (anim.GetComponentInChildren<Animator>(true)!.controller == null)
                    yield return ("animator", "the animal's Animator has no controller");
                break;
        }
    }
}
