using System.Collections;

namespace Kestrune;

/// <summary>
/// A visual on a held item that shows only while its owner plays one animation (water pouring
/// from the can while watering), for as long as that action lasts.
/// </summary>
public class ItemAnimFX : Component
{
    /// <summary>The animation name, as the character triggers it, that shows the visual.</summary>
    public string anim = "";

    public SceneObject? fx;

    private PlayerCharacter? character;
    private Routine? showing;

    protected override void Start()
    {
        fx?.SetActive(false);
        character = GetComponentInParent<EquipItem>()?.GetCharacter();
        character?.onTriggerAnim.Add(OnTriggerAnim);
    }

    protected override void OnDestroy()
    {
        if (Alive(character))
            character!.onTriggerAnim.Remove(OnTriggerAnim);
    }

    private void OnTriggerAnim((string anim, float duration) e)
    {
        if (string.IsNullOrEmpty(anim) || e.anim != anim)
            return;
        StopRoutine(showing);
        showing = StartRoutine(Show(e.duration));
    }

    private IEnumerator Show(float duration)
    {
        fx?.SetActive(true);
        yield return new WaitSeconds(duration);
        fx?.SetActive(false);
    }
}
