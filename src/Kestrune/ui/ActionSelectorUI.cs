using System.Numerics;

namespace Kestrune;

/// <summary>
/// The menu of an inventory item's actions, opened over its cell: only those that can be done
/// now. Choosing one first clears the interface's selection (which also closes this menu), then
/// runs the action on the cell.
/// </summary>
public class ActionSelectorUI : UISlotPanel
{
    public PlayerCharacter? character { get; private set; }
    public IItemSlot? slot { get; private set; }

    /// <summary>Whether exactly one action is offered (content may lay out a lone button differently).</summary>
    public bool solo { get; private set; }

    private static ActionSelectorUI? instance;

    public static ActionSelectorUI? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        PlayerControlsMouse.Get()?.onRightClick.Remove(OnRightClickWorld);
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        PlayerControlsMouse.Get()?.onRightClick.Add(OnRightClickWorld);
        onClickSlot.Add(s => OnClickAction((s as ActionSelectorButton)?.GetAction()));
        (PlayerUI.GetFirst() ?? PlayerUI.Get(0))?.onCancelSelection.Add(CancelMenu);
    }

    private void OnRightClickWorld(Vector3 _) => Hide(false);
    private void CancelMenu() => Hide(false);

    /// <summary>Opens over a cell drawn at <paramref name="screen_pos"/> (pixels).</summary>
    public void Show(PlayerCharacter? character, IItemSlot? slot, Vector2 screen_pos)
    {
        if (!Alive(character) || slot == null)
            return;
        if (visible && this.slot == slot && this.character == character)
            return;
        this.character = character;
        this.slot = slot;
        RefreshSelector();
        sceneObject.SetActive(true);
        var rect = GetComponent<RectTransform>();
        if (rect != null)
            MenuPlacement.PlaceOnScreen(rect, screen_pos);
        solo = CountActiveSlots() == 1;
        selection_index = 0;
        Show(false);
    }

    public override void Hide(bool instant = false)
    {
        if (!visible)
            return;
        base.Hide(instant);
        character = null;
    }

    public void RefreshSelector()
    {
        foreach (var s in slots)
            s?.Hide();
        var item = slot?.GetItem();
        if (item == null)
            return;
        int i = 0;
        foreach (var action in item.actions)
        {
            if (i >= slots.Length)
                break;
            if (action != null && action.CanDoAction(character, slot))
                (slots[i++] as ActionSelectorButton)?.SetButton(action);
        }
    }

    public void OnClickAction(SAction? action)
    {
        if (!visible || action == null || slot == null || !Alive(character))
            return;
        var who = character!;
        var cell = slot;
        PlayerUI.Get(who.player_id)?.CancelSelection();
        Hide(false);
        if (action.CanDoAction(who, cell))
        {
            action.DoAction(who, cell);
            action.PlaySound();
        }
    }
}
