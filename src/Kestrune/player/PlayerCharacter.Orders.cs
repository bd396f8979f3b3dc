using System.Collections;
using System.Numerics;

namespace Kestrune;

// What the character is told to do: the orders of the buttons, the pointer and the game, and
// the frame update that carries out the ones that wait for arrival (using, building, dropping).
public partial class PlayerCharacter
{
    // ----- frame update: arrival and buttons -----

    protected override void Update()
    {
        var game = TheGame.Get();
        if ((game != null && game.IsPaused()) || IsDead())
            return;

        // After a load or a new game the old scene still runs to the end of its frame; its player
        // must not write where it stands into the state the next scene starts from.
        var state = PlayerData.Get();
        if (state != null && state == scene_state)
            state.GetPlayerCharacter(player_id).position = transform.position;

        jump_timer -= Time.deltaTime;

        if (is_action || IsMoving() || sleep_target == null)
            StopSleep();

        if (auto_move_select != null && !Alive(auto_move_select))
            auto_move_select = null;

        float d = Vector3.Distance(transform.position, auto_move_target);

        // A spot chosen for a ghost is built on once the character is near enough to reach it.
        if (auto_move && !is_action && Crafting is PlayerCharacterCraft builder && builder.ClickedBuild()
            && builder.GetCurrentBuildable() is Buildable ghost && d < ghost.build_distance)
        {
            auto_move = false;
            builder.StartCraftBuilding(auto_move_target);
        }

        if (auto_move && !is_action && auto_move_select != null && d < auto_move_select.use_range)
        {
            auto_move = false;
            var select = auto_move_select;
            auto_move_select = null;
            select.Use(this, auto_move_target);
        }

        if (auto_move && !is_action && d < ArriveDistance)
        {
            auto_move = false;
            // Nothing happens when no drop was ordered (slot −1 or no container).
            if (auto_move_drop >= 0 && auto_move_drop_inventory != null)
                Inventory?.DropItem(auto_move_drop_inventory, auto_move_drop);
        }

        // A target that died or can no longer be hit is let go; the walk goes on to where it stood.
        if (auto_move_attack != null && !(Combat?.CanAttack(auto_move_attack) ?? false))
            auto_move_attack = null;

        if (!controls_enabled || is_action)
            return;

        var controls = PlayerControls.Get();
        // Keys and pad buttons pressed on a focused panel act on the panel, not on the world.
        if (controls == null || (KeyControlsUI.Get()?.IsAnyFocus() ?? false))
            return;
        if (controls.IsPressAction())
        {
            if (Crafting is PlayerCharacterCraft craft && craft.IsBuildMode())
            {
                if (craft.CanBuild())
                    craft.StartCraftBuilding();
            }
            else
                InteractWithNearest();
        }
        if (controls.IsPressAttack() && Combat is PlayerCharacterCombat fighter && fighter.can_attack)
            AttackNearest();
        if (controls.IsPressJump() && can_jump)
            Jump();
    }

    // ----- orders -----

    /// <summary>Walks to a point: clears any object and drop target, restarts the walk's timer, asks for a path.</summary>
    public void MoveTo(Vector3 pos)
    {
        BeginMove(pos);
        auto_move_select = null;
        auto_move_attack = null;
        ClearDrop();
        auto_move_timer = 0f;
        CalculateNavmesh();
    }

    /// <summary>Retargets a walk under way, keeping its timer and its path request as they are.</summary>
    public void UpdateMoveTo(Vector3 pos)
    {
        BeginMove(pos);
        auto_move_select = null;
        auto_move_attack = null;
        ClearDrop();
    }

    /// <summary>Walks to an object and uses it on arrival; one that cannot be used is walked to at <paramref name="pos"/>.</summary>
    public void InteractWith(Selectable? selectable, Vector3 pos)
    {
        bool usable = Alive(selectable) && selectable!.CanBeInteracted();
        auto_move_select = usable ? selectable : null;
        auto_move_attack = null;
        Vector3 target = usable && selectable!.type != SelectableType.InteractSurface ? selectable.GetPosition() : pos;
        BeginMove(target);
        ClearDrop();
        auto_move_timer = 0f;
        CalculateNavmesh();
    }

    /// <summary>Walks towards something with hit points; the combat companion strikes once it is in reach. Ignored when it cannot be hit.</summary>
    public void Attack(Destructible? target)
    {
        if (!(Combat?.CanAttack(target) ?? false))
            return;
        auto_move_attack = target;
        auto_move_select = null;
        BeginMove(target!.transform.position);
        ClearDrop();
        auto_move_timer = 0f;
        CalculateNavmesh();
    }

    /// <summary>A shot straight ahead with a ranged weapon.</summary>
    public void AttackRanged() => Combat?.DoAttackNoTarget();

    /// <summary>
    /// The attack button: with a ranged weapon and ammunition it shoots straight ahead whatever is
    /// near; otherwise it goes for the nearest thing it would hit rather than use.
    /// </summary>
    public void AttackNearest()
    {
        if (Combat is not PlayerCharacterCombat fighter)
            return;
        Destructible? nearest = Destructible.GetNearestAutoAttack(this, transform.position, NearestRange);
        if (fighter.HasRangedProjectile())
            fighter.DoAttackNoTarget();
        else if (nearest != null)
            Attack(nearest);
        else if (Destructible.GetNearest(transform.position, NearestRange) is Destructible near && near.required_item is GroupData tool
            && near.CanBeAttacked() && !fighter.CanAttack(near))
            GameHints.Show(Selectable.ToolNeededText(tool));
    }

    /// <summary>The action button: walks to the nearest object that can be used without a menu.</summary>
    public void InteractWithNearest()
    {
        Vector3 pos = transform.position;
        var nearest = Selectable.GetNearestAutoInteract(pos, NearestRange);
        if (nearest != null)
            InteractWith(nearest, nearest.GetClosestInteractPoint(pos));
    }

    /// <summary>Cancels the automatic walk and stops dead.</summary>
    public void StopMove()
    {
        auto_move = false;
        move = Vector3.Zero;
        if (rigid != null)
            rigid.velocity = Vector3.Zero;
    }

    /// <summary>Cancels the automatic walk and its targets, keeping the current velocity.</summary>
    public void StopAutoAction()
    {
        auto_move = false;
        auto_move_select = null;
        auto_move_attack = null;
    }

    /// <summary>Turns towards a point; one straight above or below changes nothing.</summary>
    public void FaceTorward(Vector3 pos)
    {
        Vector3 d = MathUtil.Flat(pos - transform.position);
        if (d.Length() > 0.01f)
            facing = Vector3.Normalize(d);
    }

    /// <summary>Turns at once to look along a flat direction (an arrival through an exit zone).</summary>
    public void FaceAt(Vector3 direction)
    {
        Vector3 d = MathUtil.Flat(direction);
        if (d.Length() <= 0.01f)
            return;
        facing = Vector3.Normalize(d);
        transform.rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
    }

    /// <summary>Faces a point, plays an animation and is busy for the duration; dropped while another action runs.</summary>
    public void TriggerAction(string animation, Vector3 face_at, float duration, Action? callback = null)
    {
        if (is_action)
            return;
        FaceTorward(face_at);
        TriggerAnim(animation, duration);
        StartRoutine(RunActionRoutine(duration, callback));
    }

    /// <summary>Is busy for the duration, then calls back; dropped while another action runs (there is no queue).</summary>
    public void TriggerAction(float duration, Action? callback = null)
    {
        if (is_action)
            return;
        StartRoutine(RunActionRoutine(duration, callback));
    }

    private IEnumerator RunActionRoutine(float duration, Action? callback)
    {
        is_action = true;
        action_started = Time.time;
        action_duration = duration;
        yield return new WaitSeconds(duration);
        action_duration = 0f;
        is_action = false;
        callback?.Invoke();
    }

    public void TriggerAnim(string anim, float duration = 0f) => onTriggerAnim.Invoke((anim, duration));

    public void SetDoingAction(bool action) => is_action = action;

    private double action_started;
    private float action_duration;

    /// <summary>
    /// Whether a timed action runs, and how far it has gone (0 to 1), for the progress bar; an
    /// action set busy without a duration has nothing to show.
    /// </summary>
    public bool IsDoingTimedAction(out float progress)
    {
        progress = 0f;
        if (!is_action || action_duration <= 0f)
            return false;
        progress = Math.Clamp((float)((Time.time - action_started) / action_duration), 0f, 1f);
        return true;
    }

    /// <summary>
    /// Falls asleep on a sleep action: the walk stops and the clock runs the action's
    /// <c>sleep_speed_mult</c> times faster until the character wakes. Ignored while already asleep.
    /// </summary>
    public void Sleep(ActionSleep? sleep_target)
    {
        if (is_sleep || sleep_target == null)
            return;
        this.sleep_target = sleep_target;
        auto_move = false;
        auto_move_attack = null;
        is_sleep = true;
        TheGame.Get()?.SetGameSpeedMultiplier(sleep_target.sleep_speed_mult);
    }

    public void StopSleep()
    {
        if (!is_sleep)
            return;
        is_sleep = false;
        sleep_target = null;
        TheGame.Get()?.SetGameSpeedMultiplier(1f);
    }

    /// <summary>
    /// Fishes from a source with a stock: after a 0.4-second cast the line stays out for about
    /// three seconds; walking off breaks it. A catch takes one of the source's stock and the
    /// inventory gains <paramref name="quantity"/> of its item. Nothing happens when the source is
    /// gone or empty, or the inventory has no room for the catch.
    /// </summary>
    public void FishItem(ItemProvider? source, int quantity)
    {
        if (!Alive(source) || source!.GetNbItem() <= 0 || source.item == null || Inventory is not PlayerCharacterInventory inventory
            || !inventory.CanTakeItem(source.item, quantity) || is_action)
            return;
        is_fishing = true;
        FaceTorward(source.transform.position);
        TriggerAction(FishCastDuration, () => StartRoutine(FishRoutine(source, quantity)));
    }

    public const float FishCastDuration = 0.4f;
    public const float FishWaitStep = 0.02f;
    public const float FishWaitTotal = 3f;

    private IEnumerator FishRoutine(ItemProvider source, int quantity)
    {
        is_fishing = true;
        // The time counts waits, not the time they took, as a sum of steps in single precision.
        float timer = 0f;
        while (is_fishing && timer < FishWaitTotal)
        {
            yield return new WaitSeconds(FishWaitStep);
            timer += FishWaitStep;
            if (IsMoving())
                is_fishing = false;
        }
        if (is_fishing && Alive(source) && source.item != null)
        {
            source.RemoveItem();
            Inventory?.GainItem(source.item, quantity, source.transform.position);
        }
        is_fishing = false;
    }

    /// <summary>Jumps when on the ground and not already jumping.</summary>
    public void Jump()
    {
        if (jump_timer > 0f || !is_grounded)
            return;
        jump_vect = new Vector3(0f, jump_power, 0f);
        jump_timer = jump_duration;
        onJump.Invoke();
    }

    /// <summary>
    /// The character dies: it stops where it is and takes no more orders. Dying twice changes
    /// nothing. With a combat companion the death is its to keep (and to tell its listeners).
    /// </summary>
    public void Kill()
    {
        if (Combat is PlayerCharacterCombat fighter)
        {
            fighter.Kill();
            return;
        }
        if (is_dead)
            return;
        StopMove();
        is_dead = true;
    }

    public void EnableControls() => controls_enabled = true;

    /// <summary>Refuses input and pointer orders, and cancels the automatic walk and its targets.</summary>
    public void DisableControls()
    {
        controls_enabled = false;
        StopAutoAction();
    }

    // ----- pointer orders -----

    private PlayerControlsMouse? pointer;

    private void SubscribePointer()
    {
        pointer = PlayerControlsMouse.Get();
        if (pointer == null)
            return;
        pointer.onClickFloor.Add(OnClickFloor);
        pointer.onClickObject.Add(OnClickObject);
        pointer.onClick.Add(OnClick);
        pointer.onRightClick.Add(OnRightClick);
        pointer.onHold.Add(OnMouseHold);
        pointer.onRelease.Add(OnMouseRelease);
    }

    // The pointer controls may outlive the character (a player dies and the scene goes on).
    private void UnsubscribePointer()
    {
        if (pointer == null)
            return;
        pointer.onClickFloor.Remove(OnClickFloor);
        pointer.onClickObject.Remove(OnClickObject);
        pointer.onClick.Remove(OnClick);
        pointer.onRightClick.Remove(OnRightClick);
        pointer.onHold.Remove(OnMouseHold);
        pointer.onRelease.Remove(OnMouseRelease);
        pointer = null;
    }

    /// <summary>
    /// A click on the ground: walks there, carrying the item in hand to drop it on arrival. While
    /// a construction is placed it is built there instead (on a phone a tap only moves the ghost,
    /// and letting go builds).
    /// </summary>
    public void OnClickFloor(Vector3 pos)
    {
        if (!controls_enabled)
            return;
        var craft = Crafting;
        if (craft != null && craft.ClickedBuild())
            craft.CancelCrafting();
        if (craft == null || !craft.IsBuildMode())
        {
            MoveTo(pos);
            IItemSlot? slot = Selectable.interface_selected_slot?.Invoke(this);
            if (slot != null && slot.GetInventory() is InventoryData inventory)
            {
                auto_move_drop = slot.index;
                auto_move_drop_inventory = inventory;
            }
            return;
        }
        if (!PlayerControlsMouse.IsTouchMode())
            craft.TryBuildAt(pos);
    }

    private void OnClickObject((Selectable select, Vector3 pos) click) => OnClickObject(click.select, click.pos);

    /// <summary>A click on an object: selects it and walks there to use it, or to hit it when it is prey.</summary>
    public void OnClickObject(Selectable? selectable, Vector3 pos)
    {
        if (!controls_enabled || !Alive(selectable))
            return;
        if (Crafting?.IsBuildMode() ?? false)
        {
            OnClickFloor(pos);
            return;
        }
        selectable!.Select();
        if (selectable.GetDestructible() is Destructible target && (Combat?.CanAutoAttack(target) ?? false))
            Attack(target);
        else
            InteractWith(selectable, pos);
    }

    /// <summary>A right click in the world lets go of the item in hand.</summary>
    public void OnRightClick(Vector3 pos)
    {
        if (controls_enabled)
            Selectable.interface_cancel_selection?.Invoke(this);
    }

    /// <summary>Letting go of the screen builds where the ghost was dragged to; a mouse builds on the click.</summary>
    public void OnMouseRelease(Vector3 pos)
    {
        if (PlayerControlsMouse.IsTouchMode())
            Crafting?.TryBuildAt(pos);
    }

    /// <summary>A plain click does nothing by itself: the floor and object clicks carry the orders.</summary>
    public void OnClick(Vector3 pos)
    {
    }

    /// <summary>Holding the mouse button steers the walk to the pointer without restarting it.</summary>
    public void OnMouseHold(Vector3 pos)
    {
        // A finger held on a touch screen is the joystick, not a walk to under the finger.
        if (!controls_enabled || PlayerControlsMouse.IsTouchMode() || auto_move_select != null || auto_move_attack != null)
            return;
        // While a ghost is placed the held button aims it rather than walking.
        if (Crafting is PlayerCharacterCraft craft && craft.IsBuildMode())
            return;
        BeginMove(pos);
        ClearDrop();
    }
}
