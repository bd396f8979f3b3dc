using System.Numerics;

namespace Kestrune;

/// <summary>
/// Fills the gamepad hooks of <see cref="PlayerControls"/> from the first connected pad and marks
/// them linked while that pad is there. Left stick walks, right stick looks, the triggers turn the
/// camera, the shoulders step through the hotbar, the d-pad steps through panels; the face buttons
/// act, attack, jump and answer menus; the right stick's press opens the equipment, the left
/// stick's uses the item in hand and the home button shows the map.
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
        controls.gamepad_inventory = () => Down(ButtonFor("equipment"));
        controls.gamepad_use_item = () => Down(ButtonFor("use_item"));
        controls.gamepad_pause = () => Down(ButtonFor("pause"));
        controls.gamepad_action = () => Down(ButtonFor("action"));
        controls.gamepad_attack = () => Down(ButtonFor("attack"));
        controls.gamepad_jump = () => Down(ButtonFor("jump"));
        controls.gamepad_craft = () => Down(ButtonFor("craft"));
        controls.gamepad_use = () => Down(ButtonFor("item_menu"));
        controls.gamepad_accept = () => Down(ButtonFor("select"));
        controls.gamepad_cancel = () => Down(ButtonFor("cancel"));
        controls.gamepad_map = () => Down(ButtonFor("map"));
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

    /// <summary>
    /// The pad's button for an action of the controls (by its binding id, or "pause", "hotbar_left",
    /// "hotbar_right"), which the on-screen hints name; Home for a name it does not know.
    /// </summary>
    public static GamepadButton ButtonFor(string action) => action switch
    {
        "action" or "select" => GamepadButton.South,
        "cancel" => GamepadButton.East,
        "attack" or "item_menu" => GamepadButton.West,
        "jump" => GamepadButton.North,
        "turn_left" => GamepadButton.LeftTrigger,
        "turn_right" => GamepadButton.RightTrigger,
        "craft" => GamepadButton.Select,
        "equipment" => GamepadButton.RightStick,
        "use_item" => GamepadButton.LeftStick,
        "pause" => GamepadButton.Start,
        "map" => GamepadButton.Home,
        "hotbar_left" => GamepadButton.LeftShoulder,
        "hotbar_right" => GamepadButton.RightShoulder,
        _ => GamepadButton.Home,
    };
}
