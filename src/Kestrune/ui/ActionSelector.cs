using System.Numerics;

namespace Kestrune;

/// <summary>
/// The menu of a world object's actions: only those the player can do right now, one button
/// each. It floats over the point where it was opened (kept inside the screen) and closes when
/// the player walks away from that point or the object goes.
/// </summary>
public class ActionSelector : UISlotPanel
{
    /// <summary>Walking farther than this many use ranges from where it opened closes the menu.</summary>
    public const float LeaveRange = 1.2f;

    public PlayerCharacter? character { get; private set; }
    public Selectable? select { get; private set; }
    public Vector3 interact_pos { get; private set; }

    private static ActionSelector? instance;

    public static ActionSelector? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        Selectable.interface_action_menu = (player, sel, pos) => Show(player, sel, pos);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        PlayerControlsMouse.Get()?.onRightClick.Remove(OnRightClickWorld);
        if (instance == this)
        {
            instance = null;
            Selectable.interface_action_menu = null;
        }
    }

    protected override void Start()
    {
        PlayerControlsMouse.Get()?.onRightClick.Add(OnRightClickWorld);
        onClickSlot.Add(s => OnClickAction((s as ActionSelectorButton)?.GetAction()));
        GetParentUI()?.onCancelSelection.Add(CancelMenu);
    }

    private void OnRightClickWorld(Vector3 _) => Hide(false);
    private void CancelMenu() => Hide(false);

    protected override void Update()
    {
        base.Update();
        if (!visible)
            return;
        if (Alive(character) && Alive(select) && Vector3.Distance(character!.transform.position, interact_pos) > LeaveRange * select!.use_range)
        {
            Hide(false);
            return;
        }
        if (!Alive(select))
        {
            Hide(false);
            return;
        }
        Place();
    }

    public void Show(PlayerCharacter? character, Selectable? select, Vector3 pos)
    {
        if (!Alive(character) || !Alive(select))
            return;
        if (visible && this.select == select && this.character == character)
            return;
        this.character = character;
        this.select = select;
        RefreshSelector();
        interact_pos = pos;
        sceneObject.SetActive(true);
        Place();
        selection_index = 0;
        Show(false);
    }

    // Follows the opening point as the camera moves, so the menu stays next to what it is about.
    private void Place()
    {
        var rect = GetComponent<RectTransform>();
        var cam = Camera.main;
        if (rect == null || cam == null)
            return;
        var p = cam.WorldToScreenPoint(interact_pos);
        MenuPlacement.PlaceOnScreen(rect, new Vector2(p.X, p.Y));
    }

    public override void Hide(bool instant = false)
    {
        if (!visible)
            return;
        base.Hide(instant);
        character = null;
        select = null;
    }

    public void RefreshSelector()
    {
        foreach (var s in slots)
            s?.Hide();
        if (select == null)
            return;
        int i = 0;
        foreach (var action in select.actions)
        {
            if (i >= slots.Length)
                break;
            if (action != null && action.CanDoAction(character, select))
                (slots[i++] as ActionSelectorButton)?.SetButton(action);
        }
    }

    public void OnClickAction(SAction? action)
    {
        if (!visible || action == null || !Alive(select) || !Alive(character))
            return;
        var who = character!;
        var what = select!;
        who.FaceTorward(interact_pos);
        if (action.CanDoAction(who, what))
        {
            action.DoAction(who, what);
            action.PlaySound();
        }
        Hide(false);
    }

    public Selectable? GetSelectable() => select;

    private static PlayerUI? GetParentUI() => PlayerUI.GetFirst() ?? PlayerUI.Get(0);
}
