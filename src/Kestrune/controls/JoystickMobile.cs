using System.Numerics;

namespace Kestrune;

/// <summary>
/// The floating joystick of a touch screen: it appears where the finger went down once the drag
/// passes the threshold, its knob (<see cref="pin"/>) follows the drag, and it fades out when the
/// finger lifts. It is only drawn: the touch controls read the finger, and it lets touches through.
/// </summary>
public class JoystickMobile : Component
{
    /// <summary>Interface units from the centre to the knob at full deflection.</summary>
    public const float PinReach = 50f;

    /// <summary>Alpha per second: a fade of a quarter second.</summary>
    public const float FadeSpeed = 4f;

    /// <summary>The knob's rectangle, a child of the joystick's.</summary>
    public RectTransform? pin;

    private RectTransform? rect;
    private CanvasGroup? group;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        group = GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        // The joystick sits under the finger: were it to catch the pointer, the touch it shows
        // would count as a touch on the interface and never reach the world.
        group.blocks_raycasts = false;
        if (rect != null)
        {
            rect.anchor_min = Vector2.Zero;
            rect.anchor_max = Vector2.Zero;
            rect.pivot = new Vector2(0.5f, 0.5f);
        }
    }

    protected override void Update()
    {
        if (group == null)
            return;
        var mouse = PlayerControlsMouse.Get();
        // A phone, or a touch screen in use on a desktop; a mouse player never sees it.
        bool shown = mouse != null && PlayerControlsMouse.IsTouchMode() && mouse.IsJoystickActive() && !IsPlacing();
        float target = shown ? 1f : 0f;
        group.alpha = MathUtil.MoveTowards(group.alpha, target, FadeSpeed * Time.unscaledDeltaTime);
        if (mouse == null)
            return;

        var canvas = GetComponentInParent<Canvas>();
        if (rect != null && canvas != null)
            rect.anchored_position = canvas.ScreenToCanvas(mouse.GetJoystickPos());
        if (pin != null)
        {
            // The joystick's y runs up; interface units run down.
            Vector2 dir = mouse.GetJoystickDir();
            pin.anchored_position = new Vector2(dir.X, -dir.Y) * PinReach;
        }
    }

    /// <summary>The alpha the joystick is drawn with now.</summary>
    public float GetAlpha() => group?.alpha ?? 0f;

    private static bool IsPlacing() => PlayerCharacter.GetFirst()?.Crafting?.IsBuildMode() ?? false;
}
