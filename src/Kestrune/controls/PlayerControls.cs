using System.Numerics;

namespace Kestrune;

/// <summary>
/// Turns the keyboard, and the hooks a gamepad adapter fills in, into one frame of abstract input:
/// a movement direction, a free-look direction, camera rotation, interface and menu steps and
/// one-frame presses. Everything else reads these instead of the keys, so rebinding or a pad
/// changes nothing downstream. One instance serves every player character.
/// </summary>
public class PlayerControls : Component
{
    public Key action_key = Key.Space;
    public Key attack_key = Key.LeftShift;
    public Key jump_key = Key.LeftControl;
    public Key cam_rotate_left = Key.Q;
    public Key cam_rotate_right = Key.E;
    public Key craft_key = Key.C;
    public Key ui_select = Key.Return;
    public Key ui_use = Key.RightShift;
    public Key ui_cancel = Key.Backspace;
    public Key menu_accept = Key.Return;
    public Key menu_cancel = Key.Backspace;
    public Key menu_pause = Key.Escape;
    public Key map_key = Key.M;
    public Key inventory_key = Key.Tab;
    public Key use_key = Key.F;

    /// <summary>Gamepad-style play: aiming with free look and panels navigated by keys. Never on a phone.</summary>
    public bool gamepad_controls;

    /// <summary>Set by the gamepad adapter once it has filled in every hook below.</summary>
    public bool gamepad_linked;

    public MoveAction? gamepad_move;
    public MoveAction? gamepad_freelook;
    public MoveAction? gamepad_menu;
    public MoveAction? gamepad_dpad;
    public MoveAction? gamepad_camera;

    public PressAction? gamepad_pause;
    public PressAction? gamepad_action;
    public PressAction? gamepad_attack;
    public PressAction? gamepad_jump;
    public PressAction? gamepad_craft;
    public PressAction? gamepad_use;
    public PressAction? gamepad_accept;
    public PressAction? gamepad_cancel;
    public PressAction? gamepad_map;
    public PressAction? gamepad_inventory;
    public PressAction? gamepad_use_item;

    /// <summary>x: −1 for the previous hotbar slot, +1 for the next, in the frame the button goes down.</summary>
    public MoveAction? gamepad_hotbar;

    /// <summary>x right, y 0, z forward; length at most 1.</summary>
    public Vector3 move;

    /// <summary>x right, y forward; length at most 1.</summary>
    public Vector2 freelook;

    public Vector2 menu_move;
    public Vector2 ui_move;
    public bool menu_moved;
    public bool ui_moved;
    public float rotate_cam;

    public bool press_action;
    public bool press_attack;
    public bool press_jump;
    public bool press_craft;
    public bool press_accept;
    public bool press_cancel;
    public bool press_pause;
    public bool press_ui_select;
    public bool press_ui_use;
    public bool press_ui_cancel;
    public bool press_map;
    public bool press_inventory;
    public bool press_use_item;

    /// <summary>−1, 0 or +1: a step through the hotbar this frame.</summary>
    public int hotbar_step;

    private static PlayerControls? instance;

    // The frame whose input the values above hold; whoever asks first in a frame reads it in.
    private long read_frame = -1;

    public static PlayerControls? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        instance = this;
        // The player's own keys, from the settings page, over the authored ones.
        ControlBindings.ApplyTo(this);
        if (TheGame.IsMobile())
            gamepad_controls = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Update() => EnsureFrame();

    /// <summary>
    /// Reads this frame's input once, whichever comes first: this component's update or a reader
    /// updating before it. So no panel or character sees the previous frame's presses.
    /// </summary>
    private void EnsureFrame()
    {
        if (read_frame == Input.pollCount)
            return;
        read_frame = Input.pollCount;
        move = Vector3.Zero;
        freelook = Vector2.Zero;
        menu_move = Vector2.Zero;
        ui_move = Vector2.Zero;
        rotate_cam = 0f;
        hotbar_step = 0;

        Vector2 keys = Direction(Key.A, Key.D, Key.W, Key.S);
        Vector2 arrows = Direction(Key.LeftArrow, Key.RightArrow, Key.UpArrow, Key.DownArrow);

        if (Input.GetKey(cam_rotate_left))
            rotate_cam -= 1f;
        if (Input.GetKey(cam_rotate_right))
            rotate_cam += 1f;

        press_action = Input.GetKeyDown(action_key);
        press_attack = Input.GetKeyDown(attack_key);
        press_jump = Input.GetKeyDown(jump_key);
        press_craft = Input.GetKeyDown(craft_key);
        press_accept = Input.GetKeyDown(menu_accept);
        press_cancel = Input.GetKeyDown(menu_cancel);
        press_pause = Input.GetKeyDown(menu_pause);
        press_ui_select = Input.GetKeyDown(ui_select);
        press_ui_use = Input.GetKeyDown(ui_use);
        press_ui_cancel = Input.GetKeyDown(ui_cancel);
        press_map = Input.GetKeyDown(map_key);
        press_inventory = Input.GetKeyDown(inventory_key);
        press_use_item = Input.GetKeyDown(use_key);

        move = new Vector3(keys.X, 0f, keys.Y);
        if (gamepad_controls)
            freelook = arrows;

        // A held key gives one step, on the frame it goes down; it must be let go before the next.
        Vector2 menu = keys + arrows;
        if (!menu_moved && menu.Length() > 0.5f)
        {
            menu_move = menu;
            menu_moved = true;
        }
        if (menu.Length() < 0.5f)
            menu_moved = false;

        if (!ui_moved && arrows.Length() > 0.5f)
        {
            ui_move = arrows;
            ui_moved = true;
        }
        if (arrows.Length() < 0.5f)
            ui_moved = false;

        if (gamepad_linked && gamepad_controls)
            ReadGamepad();

        move = ClampLength(move);
        freelook = ClampLength(freelook);
    }

    // The pad's interface and menu values are added every frame without a latch: the adapter
    // decides how a held stick repeats.
    private void ReadGamepad()
    {
        Vector2 v = Read(gamepad_move);
        move += new Vector3(v.X, 0f, v.Y);
        freelook += Read(gamepad_freelook);
        rotate_cam += Read(gamepad_camera).X;
        Vector2 dpad = Read(gamepad_dpad);
        ui_move += dpad;
        menu_move += Read(gamepad_menu);
        menu_move += dpad;

        press_action = press_action || Read(gamepad_action);
        press_attack = press_attack || Read(gamepad_attack);
        press_jump = press_jump || Read(gamepad_jump);
        press_craft = press_craft || Read(gamepad_craft);
        press_accept = press_accept || Read(gamepad_accept);
        press_cancel = press_cancel || Read(gamepad_cancel);
        press_pause = press_pause || Read(gamepad_pause);
        press_ui_select = press_ui_select || Read(gamepad_accept);
        press_ui_use = press_ui_use || Read(gamepad_use);
        press_ui_cancel = press_ui_cancel || Read(gamepad_cancel);
        press_map = press_map || Read(gamepad_map);
        press_inventory = press_inventory || Read(gamepad_inventory);
        press_use_item = press_use_item || Read(gamepad_use_item);
        hotbar_step = Math.Sign(Read(gamepad_hotbar).X);
    }

    private static Vector2 Direction(Key left, Key right, Key up, Key down)
    {
        Vector2 d = Vector2.Zero;
        if (Input.GetKey(left))
            d += new Vector2(-1f, 0f);
        if (Input.GetKey(right))
            d += new Vector2(1f, 0f);
        if (Input.GetKey(up))
            d += new Vector2(0f, 1f);
        if (Input.GetKey(down))
            d += new Vector2(0f, -1f);
        return d;
    }

    // A hook left empty by a careless adapter reads as a stick at rest, not as a crash every frame.
    private static Vector2 Read(MoveAction? hook)
    {
        if (hook == null)
            return Vector2.Zero;
        Vector2 v = hook();
        return float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero;
    }

    private static bool Read(PressAction? hook) => hook != null && hook();

    private static Vector3 ClampLength(Vector3 v)
    {
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    private static Vector2 ClampLength(Vector2 v)
    {
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    public Vector3 GetMove() { EnsureFrame(); return move; }
    public Vector2 GetFreelook() { EnsureFrame(); return freelook; }
    public float GetRotateCam() { EnsureFrame(); return rotate_cam; }
    public Vector2 GetUIMove() { EnsureFrame(); return ui_move; }
    public Vector2 GetMenuMove() { EnsureFrame(); return menu_move; }

    public bool IsMoving() { EnsureFrame(); return move.Length() > 0.1f; }

    public bool IsPressAction() { EnsureFrame(); return press_action; }
    public bool IsPressAttack() { EnsureFrame(); return press_attack; }
    public bool IsPressJump() { EnsureFrame(); return press_jump; }
    public bool IsPressCraft() { EnsureFrame(); return press_craft; }
    public bool IsPressMenuAccept() { EnsureFrame(); return press_accept; }
    public bool IsPressMenuCancel() { EnsureFrame(); return press_cancel; }
    public bool IsPressPause() { EnsureFrame(); return press_pause; }
    public bool IsPressUISelect() { EnsureFrame(); return press_ui_select; }
    public bool IsPressUIUse() { EnsureFrame(); return press_ui_use; }
    public bool IsPressUICancel() { EnsureFrame(); return press_ui_cancel; }
    public bool IsPressInventory() { EnsureFrame(); return press_inventory; }
    public bool IsPressUseItem() { EnsureFrame(); return press_use_item; }
    public int GetHotbarStep() { EnsureFrame(); return hotbar_step; }
    public bool IsPressMap() { EnsureFrame(); return press_map; }

    public bool IsUIPressAny() { EnsureFrame(); return ui_move.Length() > 0.5f; }
    public bool IsUIPressLeft() { EnsureFrame(); return ui_move.X < -0.5f; }
    public bool IsUIPressRight() { EnsureFrame(); return ui_move.X > 0.5f; }
    public bool IsUIPressUp() { EnsureFrame(); return ui_move.Y > 0.5f; }
    public bool IsUIPressDown() { EnsureFrame(); return ui_move.Y < -0.5f; }

    public bool IsMenuPressLeft() { EnsureFrame(); return menu_move.X < -0.5f; }
    public bool IsMenuPressRight() { EnsureFrame(); return menu_move.X > 0.5f; }
    public bool IsMenuPressUp() { EnsureFrame(); return menu_move.Y > 0.5f; }
    public bool IsMenuPressDown() { EnsureFrame(); return menu_move.Y < -0.5f; }

    public bool IsGamePad() => gamepad_controls;
}
