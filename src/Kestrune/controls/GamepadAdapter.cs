using System.Numerics;

namespace Kestrune;

/// <summary>
/// Fills the gamepad hooks of <see cref="PlayerControls"/> from the first connected pad and marks
/// them linked while that pad is there. Left stick walks, right stick looks, the triggers turn the
/// camera, the shoulders step through the hotbar, the d-pad steps through panels; the face buttons
/// act, attack, jump and answer menus; the right stick's press opens the equipment and the left
/// stick's uses the item in hand.
/// </summary>
public class GamepadAdapter : Component
{
    /// <summary>Which pad to read.</summary>
    public int pad;

    /// <summary>Plugging the pad in switches the controls to gamepad-style play (never on a phone).</summary>
    public bool switch_to_gamepad = true;

    /// <summary>Stick values below this read as rest, so a worn stick does not creep.</summary>
    public float dead_zone = 0.15f;

    private PlayerControls? controls;
    private bool authored_mode;
    private bool menu_latched;

    protected override void Start()
    {
        controls = PlayerControls.Get();
        if (controls == null)
        {
            Log.Warning("Gamepad adapter on " + name + " finds no player controls to feed");
            return;
        }
        authored_mode = controls.gamepad_controls;
        controls.gamepad_move = () => Stick(false);
        controls.gamepad_freelook = () => Stick(true);
        controls.gamepad_menu = MenuStep;
        controls.gamepad_dpad = DpadStep;
        controls.gamepad_camera = Triggers;
        controls.gamepad_hotbar = Shoulders;
        controls.gamepad_inventory = () => Down(GamepadButton.RightStick);
        controls.gamepad_use_item = () => Down(GamepadButton.LeftStick);
        controls.gamepad_pause = () => Down(GamepadButton.Start);
        controls.gamepad_action = () => Down(GamepadButton.South);
        controls.gamepad_attack = () => Down(GamepadButton.West);
        controls.gamepad_jump = () => Down(GamepadButton.North);
        controls.gamepad_craft = () => Down(GamepadButton.Select);
        controls.gamepad_use = () => Down(GamepadButton.West);
        controls.gamepad_accept = () => Down(GamepadButton.South);
        controls.gamepad_cancel = () => Down(GamepadButton.East);
    }

    protected override void Update()
    {
        if (!Alive(controls))
            return;
        bool connected = Input.IsGamepadConnected(pad);
        if (connected == controls!.gamepad_linked)
            return;
        controls.gamepad_linked = connected;
        if (switch_to_gamepad && !TheGame.IsMobile())
            controls.gamepad_controls = connected || authored_mode;
    }

    private Vector2 Stick(bool right)
    {
        Vector2 v = Input.GetGamepadStick(right, pad);
        float len = v.Length();
        if (len < dead_zone)
            return Vector2.Zero;
        // Rescaled past the dead zone so a stick barely out of it gives a slow walk, not a jump in speed.
        return v / len * MathF.Min(1f, (len - dead_zone) / (1f - dead_zone));
    }

    // One menu step when the stick is pushed past half way; it must come back before the next.
    private Vector2 MenuStep()
    {
        Vector2 v = Input.GetGamepadStick(false, pad);
        if (v.Length() < 0.5f)
        {
            menu_latched = false;
            return Vector2.Zero;
        }
        if (menu_latched)
            return Vector2.Zero;
        menu_latched = true;
        return v;
    }

    private Vector2 DpadStep()
    {
        Vector2 d = Vector2.Zero;
        if (Down(GamepadButton.DpadLeft))
            d.X -= 1f;
        if (Down(GamepadButton.DpadRight))
            d.X += 1f;
        if (Down(GamepadButton.DpadUp))
            d.Y += 1f;
        if (Down(GamepadButton.DpadDown))
            d.Y -= 1f;
        return d;
    }

    // Held to keep turning; a pad that reports its triggers only as an axis turns just the same.
    private Vector2 Triggers()
    {
        float x = 0f;
        if (Input.GetGamepadButton(GamepadButton.LeftTrigger, pad) || Input.GetGamepadAxis(GamepadAxis.LeftTrigger, pad) > 0.5f)
            x -= 1f;
        if (Input.GetGamepadButton(GamepadButton.RightTrigger, pad) || Input.GetGamepadAxis(GamepadAxis.RightTrigger, pad) > 0.5f)
            x += 1f;
        return new Vector2(x, 0f);
    }

    // One hotbar step per press.
    private Vector2 Shoulders()
    {
        float x = 0f;
        if (Down(GamepadButton.LeftShoulder))
            x -= 1f;
        if (Down(GamepadButton.RightShoulder))
            x += 1f;
        return new Vector2(x, 0f);
    }

    private bool Down(GamepadButton button) => Input.GetGamepadButtonDown(button, pad);
}
