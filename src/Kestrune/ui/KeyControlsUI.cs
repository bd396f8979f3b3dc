using System.Numerics;

namespace Kestrune;

/// <summary>
/// Owns the keyboard and pad focus of the interface. On the play screen the focus is one slot of
/// one slot panel (the panel's <see cref="UISlotPanel.selection_index"/>) or one button beside the
/// slots (a chest's close, the pot's mix, the craft button); select, use and cancel act on it. While a
/// menu is open (the pause menu and its pages, the game-over menu, a note being read) the focus
/// walks that menu's buttons instead, so nothing open can trap a player without a mouse. A frame is
/// drawn around whatever has the focus while keys or a pad are in use, and the player character
/// ignores its action, attack and jump while a panel has the focus.
/// </summary>
public class KeyControlsUI : Component
{
    public UISlotPanel? default_top;
    public UISlotPanel? default_down;
    public UISlotPanel? default_left;
    public UISlotPanel? default_right;

    /// <summary>The frame drawn around the focus (an outline image on the interface root).</summary>
    public RectTransform? focus_frame;

    /// <summary>Interface units the frame stands out from what it surrounds.</summary>
    public float frame_margin = 4f;

    /// <summary>Pixels the mouse must move in one frame to take over from the keys (a nudged desk does not).</summary>
    public float mouse_takeover = 6f;

    public UISlotPanel? selected_panel { get; private set; }
    public UISlotPanel? prev_select_panel { get; private set; }
    public UISlot? prev_slot { get; private set; }

    /// <summary>A button with the focus: in a menu, or beside the slots of a panel.</summary>
    public Button? focused_button { get; private set; }

    /// <summary>The open menu whose buttons the focus walks, or null on the play screen.</summary>
    public UIPanel? menu { get; private set; }

    /// <summary>
    /// Keys or a pad are driving the interface. Always so in gamepad mode until the mouse is used;
    /// with keyboard and mouse it starts on the first arrow or interface key, so a mouse player
    /// never sees a focus frame or has a panel grab the focus.
    /// </summary>
    public bool keys_in_use { get; private set; }

    private bool was_gamepad;
    private Button? next_focus;
    private static KeyControlsUI? instance;

    public static KeyControlsUI? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        instance = this;
        UISlot.key_focus = HasFocus;
        if (Alive(focus_frame))
            focus_frame!.sceneObject.SetActive(false);
    }

    protected override void Start()
    {
        var controls = PlayerControls.Get();
        keys_in_use = was_gamepad = controls?.IsGamePad() ?? false;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
            UISlot.key_focus = null;
        }
    }

    public static bool IsLeft(Vector2 dir) => dir.X < -0.1f;
    public static bool IsRight(Vector2 dir) => dir.X > 0.1f;
    public static bool IsUp(Vector2 dir) => dir.Y > 0.1f;
    public static bool IsDown(Vector2 dir) => dir.Y < -0.1f;

    // ----- frame update

    protected override void Update()
    {
        var controls = PlayerControls.Get();
        if (controls == null)
            return;
        UpdateKeysInUse(controls);
        if (!keys_in_use)
        {
            if (IsPanelFocus() || focused_button != null)
                DropFocus();
            menu = null;
            return;
        }

        var top = TopMenu();
        if (top != null)
        {
            if (top != menu)
                EnterMenu(top);
            UpdateMenu(controls);
            return;
        }
        if (menu != null)
        {
            menu = null;
            focused_button = null;
        }
        UpdatePanels(controls);
    }

    protected override void LateUpdate() => PlaceFrame();

    private void UpdateKeysInUse(PlayerControls controls)
    {
        bool mouse = Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2)
            || Input.touchCount > 0 || (Input.mousePresent && Input.mousePositionDelta.Length() > mouse_takeover);
        // A pad plugged in (the controls switch to gamepad play) takes over at once.
        bool switched = controls.IsGamePad() && !was_gamepad;
        was_gamepad = controls.IsGamePad();
        bool keys = switched || controls.IsUIPressAny() || controls.GetMenuMove().Length() > 0.5f || controls.IsPressUISelect()
            || controls.IsPressUIUse() || controls.IsPressUICancel() || controls.IsPressPause() || controls.IsPressMenuAccept()
            || controls.IsPressMenuCancel() || (controls.IsGamePad() && Input.lastDevice == InputDevice.Gamepad);
        if (keys)
            keys_in_use = true;
        else if (mouse)
            keys_in_use = false;
    }

    // ----- the play screen: slots of panels

    private void UpdatePanels(PlayerControls controls)
    {
        // 1. Direction, first match only.
        if (controls.IsUIPressLeft())
            Navigate(new Vector2(-1f, 0f));
        else if (controls.IsUIPressRight())
            Navigate(new Vector2(1f, 0f));
        else if (controls.IsUIPressUp())
            Navigate(new Vector2(0f, 1f));
        else if (controls.IsUIPressDown())
            Navigate(new Vector2(0f, -1f));

        // 2. The crafting bar, while open, holds the focus and opens what the focus moves over
        // (unless an action menu is open over it, which takes the focus next).
        var craft = CraftPanel.Get();
        var sub = CraftSubPanel.Get();
        var info = CraftInfoPanel.Get();
        bool menu_open = (ActionSelectorUI.Get()?.IsVisible() ?? false) || (ActionSelector.Get()?.IsVisible() ?? false);
        if (!menu_open && !IsCraftFocus() && craft != null && craft.IsVisible())
        {
            Focus(craft, craft.selection_index);
            info?.Hide(false);
        }
        if (craft != null && selected_panel == craft && craft.IsVisible())
        {
            craft.selection_index = ClampIndex(craft);
            var slot = craft.GetSelectSlot();
            if (slot != null && (slot != prev_slot || sub == null || !sub.IsVisible()))
            {
                craft.KeyClick(false);
                if (sub != null)
                    sub.selection_index = 0;
            }
        }
        else if (sub != null && selected_panel == sub && sub.IsVisible())
        {
            sub.selection_index = ClampIndex(sub);
            var slot = sub.GetSelectSlot();
            if (slot != null && (slot != prev_slot || info == null || !info.IsVisible()))
                sub.KeyClick(false);
        }

        // 3. An open action menu takes the focus.
        var item_menu = ActionSelectorUI.Get();
        var world_menu = ActionSelector.Get();
        if (item_menu != null && item_menu.IsVisible())
        {
            if (selected_panel != item_menu)
                Focus(item_menu, item_menu.selection_index);
        }
        else if (world_menu != null && world_menu.IsVisible() && selected_panel != world_menu)
        {
            Focus(world_menu, world_menu.selection_index);
        }
        else if (selected_panel == null && focused_button == null && OpenContainer() is UISlotPanel open)
        {
            // An opened chest or pot is what the player came for.
            Focus(open, 0);
        }

        // 5. A focus on something that stopped showing is dropped.
        if (selected_panel != null)
        {
            var slot = selected_panel.GetSelectSlot();
            if (!selected_panel.IsVisible() || (slot != null && !slot.IsVisible()))
                StopNavigate();
        }
        else if (focused_button != null && !IsButtonShown(focused_button, null))
        {
            focused_button = null;
        }

        // 6. Buttons, in order.
        if (controls.IsPressUISelect())
            OnPressSelect();
        if (controls.IsPressUIUse())
            OnPressUse();
        if (controls.IsPressUICancel())
            OnPressCancel();
        // A pad may put attack and use on one button: that press is the use.
        if (controls.IsPressAttack() && !controls.IsPressUIUse())
            OnPressAttack();

        // 7.
        prev_slot = GetSelectedSlot();
    }

    private static int ClampIndex(UISlotPanel panel) => Math.Clamp(panel.selection_index, 0, Math.Max(panel.CountActiveSlots() - 1, 0));

    public void Navigate(Vector2 dir)
    {
        NavigateFrom(dir, 0);
    }

    private void NavigateFrom(Vector2 dir, int depth)
    {
        if (focused_button != null && selected_panel == null)
        {
            var to = Nearest(RectOf(focused_button), dir, exclude: null);
            if (to.slot != null)
            {
                NavigateTo(to.slot, dir, depth);
                // Coming back to the recipe whose details are open must not click it shut.
                if (to.slot.GetParent() is CraftSubPanel)
                    prev_slot = to.slot;
            }
            else if (to.button != null)
            {
                focused_button = to.button;
            }
            return;
        }
        var slot = GetSelectedSlot();
        // The crafting lists stand in one column: sideways goes into a category's recipes, back
        // out of them, or on to the craft button.
        if (selected_panel is CraftPanel && IsRight(dir))
        {
            OnPressSelect();
            return;
        }
        if (selected_panel is CraftSubPanel && (IsLeft(dir) || IsRight(dir)))
        {
            var button = CraftInfoPanel.Get()?.craft_btn;
            if (IsLeft(dir))
                CancelSub();
            else if (button != null && IsButtonShown(button, null) && (CraftInfoPanel.Get()?.IsVisible() ?? false))
            {
                selected_panel = null;
                focused_button = button;
            }
            return;
        }
        if (selected_panel != null && slot != null)
        {
            UISlot? next = IsLeft(dir) ? slot.left : IsRight(dir) ? slot.right : IsUp(dir) ? slot.top : IsDown(dir) ? slot.down : null;
            if (next != null)
            {
                NavigateTo(next, dir, depth);
                return;
            }
            // A list without neighbours (an action menu) steps along itself while it can.
            if (!HasNeighbours(slot) && InRange(selected_panel, StepIndex(selected_panel, dir)))
            {
                NavigateAuto(dir);
                return;
            }
            // At the edge of a grid the focus crosses to whatever lies that way on screen first;
            // the crafting lists and action menus keep it.
            if (!IsCraftPanel(selected_panel) && selected_panel is not ActionSelector and not ActionSelectorUI)
            {
                var to = Nearest(RectOf(slot), dir, exclude: selected_panel);
                if (to.slot != null)
                {
                    NavigateTo(to.slot, dir, depth);
                    return;
                }
                if (to.button != null)
                {
                    selected_panel = null;
                    focused_button = to.button;
                    return;
                }
            }
            NavigateAuto(dir);
            return;
        }
        if (OpenContainer() is UISlotPanel container)
        {
            Focus(container, 0);
            return;
        }
        var target = IsLeft(dir) ? default_left : IsRight(dir) ? default_right : IsUp(dir) ? default_top : IsDown(dir) ? default_down : null;
        if (target == null)
            return;
        if (!Alive(target) || !target.IsVisible())
            target = FirstVisible(default_down, default_left, default_right, default_top);
        if (target != null)
            Focus(target, target.GetSlot(target.selection_index)?.IsVisible() ?? false ? target.selection_index : 0);
    }

    private static UISlotPanel? OpenContainer()
    {
        if (StoragePanel.Get() is StoragePanel storage && storage.IsVisible())
            return storage;
        if (MixingPanel.Get() is MixingPanel mixing && mixing.IsVisible())
            return mixing;
        return null;
    }

    private static UISlotPanel? FirstVisible(params UISlotPanel?[] panels)
    {
        foreach (var p in panels)
        {
            if (Alive(p) && p!.IsVisible())
                return p;
        }
        return null;
    }

    public void NavigateTo(UISlot slot, Vector2 dir) => NavigateTo(slot, dir, 0);

    // Hidden slots are skipped along the neighbour chain; a chain of hidden slots that never ends
    // (or loops) drops the focus instead of walking forever.
    private void NavigateTo(UISlot slot, Vector2 dir, int depth)
    {
        var panel = slot.GetParent();
        if (panel == null)
            return;
        focused_button = null;
        selected_panel = panel;
        panel.selection_index = slot.index;
        if (slot.IsVisible())
            return;
        if (depth > 64)
        {
            StopNavigate();
            return;
        }
        NavigateFrom(dir, depth + 1);
    }

    private static bool HasNeighbours(UISlot s) => s.left != null || s.right != null || s.top != null || s.down != null;

    private static int StepIndex(UISlotPanel panel, Vector2 dir)
    {
        int step = Math.Max(panel.slots_per_row, 1);
        return panel.selection_index + (IsLeft(dir) ? -1 : IsRight(dir) ? 1 : IsUp(dir) ? -step : IsDown(dir) ? step : 0);
    }

    private static bool InRange(UISlotPanel panel, int index) => index >= 0 && index < panel.CountActiveSlots();

    public void NavigateAuto(Vector2 dir)
    {
        var panel = selected_panel;
        if (panel == null)
            return;
        int step = Math.Max(panel.slots_per_row, 1);
        if (IsLeft(dir))
            panel.selection_index -= 1;
        else if (IsRight(dir))
            panel.selection_index += 1;
        else if (IsUp(dir))
            panel.selection_index -= step;
        else if (IsDown(dir))
            panel.selection_index += step;
        if (IsCraftPanel(panel))
            return;
        if (panel.selection_index < 0 || panel.selection_index >= panel.CountActiveSlots())
        {
            panel.selection_index = 0;
            StopNavigate();
        }
    }

    public void StopNavigate()
    {
        ActionSelector.Get()?.Hide(false);
        ActionSelectorUI.Get()?.Hide(false);
        selected_panel = null;
        focused_button = null;
    }

    // Leaves the action menus alone: a mouse click that took over may have just opened one.
    private void DropFocus()
    {
        selected_panel = null;
        focused_button = null;
    }

    private void Focus(UISlotPanel panel, int index)
    {
        focused_button = null;
        selected_panel = panel;
        panel.selection_index = index;
    }

    public void OnPressSelect()
    {
        var panel = selected_panel;
        if (focused_button != null && panel == null)
        {
            Press(focused_button);
        }
        else if (panel != null)
        {
            switch (GetSelectedType())
            {
                case SlotType.Inventory:
                case SlotType.Equipment:
                case SlotType.Storage:
                case SlotType.Bag:
                case SlotType.Mixing:
                    panel.KeyClick(false);
                    break;
                case SlotType.Craft:
                    var sub = CraftSubPanel.Get();
                    if (sub != null && sub.IsVisible())
                    {
                        Focus(sub, 0);
                        sub.KeyClick(false);
                    }
                    break;
                case SlotType.CraftSub:
                    var info = CraftInfoPanel.Get();
                    if (info != null && info.IsVisible())
                    {
                        info.OnClickCraft();
                        if (info.GetPlayer()?.Crafting?.IsBuildMode() ?? false)
                        {
                            CraftPanel.Get()?.Hide(false);
                            StopNavigate();
                        }
                    }
                    break;
                case SlotType.ActionSelectorUI:
                    panel.KeyClick(false);
                    ReturnToPrevious();
                    break;
                case SlotType.ActionSelectorGame:
                    panel.KeyClick(false);
                    break;
            }
        }
        var read = ReadPanel.Get(0);
        if (read != null && read.IsFullyVisible())
            read.Hide(false);
    }

    public void OnPressUse()
    {
        var panel = selected_panel;
        switch (GetSelectedType())
        {
            case SlotType.Inventory:
            case SlotType.Equipment:
            case SlotType.Bag:
            case SlotType.Storage:
                prev_select_panel = panel;
                // The item's menu (whose split and drop take the place of the mouse's half-stack and drag).
                if (panel is ItemSlotPanel items && panel.GetSelectSlot() is UISlot slot)
                    items.OnClickRight(slot);
                else
                    panel?.KeyClick(true);
                break;
            case SlotType.ActionSelectorUI:
                CloseItemMenu();
                break;
            case SlotType.ActionSelectorGame:
                ActionSelector.Get()?.Hide(false);
                break;
        }
    }

    // An item's menu closes back onto the panel it was opened from, with nothing left selected.
    private void CloseItemMenu()
    {
        ActionSelectorUI.Get()?.Hide(false);
        ClearItemSelections();
        ReturnToPrevious();
    }

    public void OnPressCancel()
    {
        if (focused_button != null && selected_panel == null)
        {
            var owner = focused_button.GetComponentInParent<UISlotPanel>(includeInactive: true);
            if (owner is StoragePanel or MixingPanel)
                owner.Hide(false);
            else if (focused_button.GetComponentInParent<CraftInfoPanel>(includeInactive: true) is CraftInfoPanel)
                CancelSub();
            focused_button = null;
        }
        else
        {
            switch (GetSelectedType())
            {
                case SlotType.Inventory:
                case SlotType.Equipment:
                case SlotType.Bag:
                case SlotType.CraftInfo:
                    ItemSlotPanel.CancelSelectionAll();
                    selected_panel = null;
                    break;
                case SlotType.Storage:
                case SlotType.Mixing:
                    selected_panel?.Hide(false);
                    selected_panel = null;
                    break;
                case SlotType.Craft:
                    CraftPanel.Get()?.Hide(false);
                    CraftSubPanel.Get()?.Hide(false);
                    selected_panel = null;
                    break;
                case SlotType.CraftSub:
                    CancelSub();
                    break;
                case SlotType.ActionSelectorUI:
                    CloseItemMenu();
                    break;
                case SlotType.ActionSelectorGame:
                    ActionSelector.Get()?.Hide(false);
                    selected_panel = null;
                    break;
            }
        }
        var read = ReadPanel.Get(0);
        if (read != null && read.IsVisible())
            read.Hide(false);
    }

    public void OnPressAttack()
    {
        if (GetSelectedType() is SlotType.Inventory or SlotType.Equipment or SlotType.Bag or SlotType.CraftInfo)
        {
            ItemSlotPanel.CancelSelectionAll();
            selected_panel = null;
        }
    }

    private void CancelSub()
    {
        CraftSubPanel.Get()?.CancelSelection();
        CraftInfoPanel.Get()?.Hide(false);
        var craft = CraftPanel.Get();
        if (craft != null && craft.IsVisible())
            Focus(craft, craft.selection_index);
        else
            selected_panel = null;
    }

    private void ReturnToPrevious()
    {
        focused_button = null;
        selected_panel = Alive(prev_select_panel) && prev_select_panel!.IsVisible() ? prev_select_panel : null;
    }

    private static void ClearItemSelections()
    {
        InventoryPanel.Get()?.CancelSelection();
        EquipPanel.Get()?.CancelSelection();
        BagPanel.Get()?.CancelSelection();
        StoragePanel.Get()?.CancelSelection();
    }

    // ----- menus

    /// <summary>
    /// The open menu on top: the game-over menu, else the deepest open page of the pause menu
    /// (a question over the save list over the pause entries), else a note being read.
    /// </summary>
    private static UIPanel? TopMenu()
    {
        var ui = TheUI.Get();
        if (ui?.game_over_panel is GameOverPanel over && Alive(over) && over.IsVisible())
            return over;
        if (ui?.pause_panel is PausePanel pause && Alive(pause) && pause.IsVisible())
            return DeepestOpen(pause);
        foreach (int id in new[] { 0, 1 })
        {
            var read = ReadPanel.Get(id);
            if (read != null && read.IsVisible())
                return read;
        }
        return null;
    }

    // Pages open over their menu are its children, drawn after it: the last one open is on top.
    private static UIPanel DeepestOpen(UIPanel root)
    {
        UIPanel top = root;
        foreach (var p in root.GetComponentsInChildren<UIPanel>())
        {
            if (p != root && p.IsVisible() && IsUnderShown(p, root))
                top = p;
        }
        return top;
    }

    private void EnterMenu(UIPanel top)
    {
        menu = top;
        selected_panel = null;
        focused_button = next_focus != null && IsButtonShown(next_focus, top) ? next_focus : StartButton(top);
        next_focus = null;
    }

    /// <summary>
    /// The button to have the focus when the menu holding it is next the one on top: a page that
    /// closes hands the focus on to what comes after it rather than back to the menu's first entry.
    /// </summary>
    public void FocusWhenShown(Button? button) => next_focus = button;

    private static Button? StartButton(UIPanel top)
    {
        var buttons = MenuButtons(top);
        foreach (var b in buttons)
        {
            if (b.GetComponent<MenuButton>() is MenuButton mb && mb.starting)
                return b;
        }
        // Else the first entry down the page (and leftmost on its line).
        Button? best = null;
        Vector2 bestAt = default;
        foreach (var b in buttons)
        {
            var at = RectOf(b).min;
            if (best == null || at.Y < bestAt.Y - 1f || (MathF.Abs(at.Y - bestAt.Y) <= 1f && at.X < bestAt.X))
            {
                best = b;
                bestAt = at;
            }
        }
        return best;
    }

    private void UpdateMenu(PlayerControls controls)
    {
        var top = menu!;
        // A key pressed now is the new key of an action, not a step through the page.
        if (KeyBindingsPanel.IsListening())
            return;
        if (focused_button == null || !IsButtonShown(focused_button, top))
            focused_button = StartButton(top);

        // While a name is typed the letters, space, backspace and return belong to the field.
        bool typing = top is OnScreenKeyboard || top.GetComponentsInChildren<NameField>().Count > 0;
        Vector2 step = typing ? controls.GetUIMove() : controls.GetMenuMove();
        Vector2 dir = Vector2.Zero;
        if (step.X < -0.5f)
            dir = new Vector2(-1f, 0f);
        else if (step.X > 0.5f)
            dir = new Vector2(1f, 0f);
        else if (step.Y > 0.5f)
            dir = new Vector2(0f, 1f);
        else if (step.Y < -0.5f)
            dir = new Vector2(0f, -1f);
        if (dir != Vector2.Zero && focused_button != null)
        {
            var to = NearestButton(top, focused_button, dir);
            if (to != null)
            {
                focused_button = to;
                ScrollIntoView(to);
            }
        }
        ShowMenuArrows(top);

        bool accept = controls.IsPressMenuAccept() && !(typing && Input.GetKeyDown(Key.Return));
        bool cancel = controls.IsPressMenuCancel() && !(typing && Input.GetKeyDown(Key.Backspace));
        if (accept && focused_button != null)
            Press(focused_button);
        else if (cancel)
            MenuBack(top);
    }

    private static void MenuBack(UIPanel top)
    {
        if (top is ReadPanel read)
        {
            read.ClickOK();
            return;
        }
        var pause = TheUI.Get()?.pause_panel;
        if (pause == null || !Alive(pause) || !pause.IsVisible())
            return;
        if (!pause.CloseSubPage())
            pause.OnClickResume();
    }

    private void ShowMenuArrows(UIPanel top)
    {
        foreach (var mb in top.GetComponentsInChildren<MenuButton>())
            mb.SetArrow(mb.button != null && mb.button == focused_button);
    }

    private static List<Button> MenuButtons(UIPanel top)
    {
        var list = new List<Button>();
        foreach (var b in top.GetComponentsInChildren<Button>())
        {
            if (IsButtonShown(b, top))
                list.Add(b);
        }
        return list;
    }

    // A button counts while it is on, can be pressed, and no page between it and the menu is closed.
    private static bool IsButtonShown(Button b, UIPanel? top)
    {
        if (!Alive(b) || !b.isActiveAndEnabled || !b.interactable)
            return false;
        for (var t = b.transform; t != null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<UIPanel>() is UIPanel p && !p.IsVisible())
                return false;
            if (top != null && t.sceneObject == top.sceneObject)
                return true;
        }
        return top == null;
    }

    private static bool IsUnderShown(UIPanel p, UIPanel root)
    {
        for (var t = p.transform.parent; t != null && t.sceneObject != root.sceneObject; t = t.parent)
        {
            if (t.sceneObject.GetComponent<UIPanel>() is UIPanel q && !q.IsVisible())
                return false;
        }
        return true;
    }

    private static Button? NearestButton(UIPanel top, Button from, Vector2 dir)
    {
        var a = RectOf(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in MenuButtons(top))
        {
            if (b == from)
                continue;
            float s = MenuScore(a, RectOf(b), dir);
            if (s < bestScore)
            {
                bestScore = s;
                best = b;
            }
        }
        return best;
    }

    // A row focused below or above a scrolled list's window brings the list along with it.
    private static void ScrollIntoView(Button b)
    {
        var list = b.GetComponentInParent<ScrollRect>();
        var view = list?.GetComponent<RectTransform>();
        if (list == null || view == null)
            return;
        UiRect r = RectOf(b), v = view.rect;
        if (r.y < v.y)
            list.ScrollTo(list.offset - (v.y - r.y));
        else if (r.yMax > v.yMax)
            list.ScrollTo(list.offset + (r.yMax - v.yMax));
    }

    private static void Press(Button b)
    {
        if (Alive(b) && b.isActiveAndEnabled && b.interactable)
        {
            b.onClick.Invoke();
            TheAudio.Get()?.PlaySFX(TheUI.SoundChannel, TheUI.Get()?.ui_sound, 0.8f, true);
        }
    }

    // ----- geometry

    private readonly struct Target
    {
        public readonly UISlot? slot;
        public readonly Button? button;

        public Target(UISlot? slot, Button? button)
        {
            this.slot = slot;
            this.button = button;
        }
    }

    /// <summary>
    /// The nearest slot or button of the play screen's open panels lying in a direction: along it
    /// counts once, sideways twice, so a step keeps to its line where it can.
    /// </summary>
    private Target Nearest(UiRect from, Vector2 dir, UISlotPanel? exclude)
    {
        Target best = default;
        float bestScore = float.MaxValue;
        foreach (var panel in UISlotPanel.GetAll())
        {
            if (!Alive(panel) || panel == exclude || !panel.IsVisible() || !IsPlayPanel(panel))
                continue;
            foreach (var s in panel.slots)
            {
                if (!Alive(s) || !s!.IsVisible() || s.index < 0)
                    continue;
                float score = Score(from, RectOf(s), dir);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = new Target(s, null);
                }
            }
            foreach (var b in panel.GetComponentsInChildren<Button>())
                Consider(b);
        }
        var info = CraftInfoPanel.Get();
        if (info != null && info.IsVisible() && info.craft_btn != null)
            Consider(info.craft_btn);
        return best;

        void Consider(Button b)
        {
            if (b == focused_button || b.GetComponent<UISlot>() != null || !IsButtonShown(b, null))
                return;
            float score = Score(from, RectOf(b), dir);
            if (score < bestScore)
            {
                bestScore = score;
                best = new Target(null, b);
            }
        }
    }

    // Menus have their own walk; the action menus are reached by being opened.
    private static bool IsPlayPanel(UISlotPanel p) => p is not PausePanel and not GameOverPanel and not ActionSelector and not ActionSelectorUI;

    private static float Score(UiRect a, UiRect b, Vector2 dir)
    {
        // Interface y grows downwards; a direction's y grows upwards.
        Vector2 d = b.center - a.center;
        Vector2 screenDir = new(dir.X, -dir.Y);
        float along = Vector2.Dot(d, screenDir);
        if (along <= 1f)
            return float.MaxValue;
        float across = MathF.Abs(d.X * screenDir.Y - d.Y * screenDir.X);
        // Within 45° of the push first: what lies more sideways than ahead is a last resort.
        float score = along + 2f * across;
        return across <= along ? score : score + 1e6f;
    }

    // In a menu an entry level with the one focused (sharing some of its height for a step
    // sideways, of its width for a step up or down) comes before any off its line, however near,
    // and the nearest of them wins however far sideways it sits: right from one of two buttons side
    // by side is the other, not the wide field above them; down from that field is the pair below it.
    private static float MenuScore(UiRect a, UiRect b, Vector2 dir)
    {
        bool level = dir.X != 0f
            ? a.y < b.yMax && b.y < a.yMax
            : a.x < b.xMax && b.x < a.xMax;
        if (!level)
            return Score(a, b, dir);
        Vector2 d = b.center - a.center;
        Vector2 screenDir = new(dir.X, -dir.Y);
        float along = Vector2.Dot(d, screenDir);
        if (along <= 1f)
            return float.MaxValue;
        return along + 2f * MathF.Abs(d.X * screenDir.Y - d.Y * screenDir.X) - 2e6f;
    }

    private static UiRect RectOf(Component c) => c.GetComponent<RectTransform>()?.rect ?? default;

    // ----- the frame

    private void PlaceFrame()
    {
        if (!Alive(focus_frame))
            return;
        Component? focused = focused_button != null ? focused_button : GetSelectedSlot();
        bool shown = keys_in_use && focused != null && Alive(focused) && focused.sceneObject.activeInHierarchy;
        if (focus_frame!.sceneObject.activeSelf != shown)
            focus_frame.sceneObject.SetActive(shown);
        if (!shown)
            return;
        var r = RectOf(focused!);
        focus_frame.anchor_min = focus_frame.anchor_max = Vector2.Zero;
        focus_frame.pivot = Vector2.Zero;
        focus_frame.anchored_position = r.min - new Vector2(frame_margin);
        focus_frame.size_delta = r.size + new Vector2(2f * frame_margin);
    }

    /// <summary>Where the focus frame is drawn now, in interface units (empty while hidden).</summary>
    public UiRect GetFrameRect() => Alive(focus_frame) && focus_frame!.sceneObject.activeInHierarchy ? focus_frame.rect : default;

    // ----- queries

    private bool HasFocus(UISlot slot) => keys_in_use && selected_panel != null && slot.GetParent() == selected_panel && slot.index == selected_panel.selection_index;

    public UISlotPanel? GetSelectedPanel() => Alive(selected_panel) ? selected_panel : null;

    public UISlot? GetSelectedSlot() => GetSelectedPanel()?.GetSelectSlot();

    public int GetSelectedIndex() => GetSelectedPanel()?.selection_index ?? -1;

    public SlotType GetSelectedType() => GetSelectedSlot()?.type ?? SlotType.None;

    public bool IsPanelFocus() => GetSelectedPanel() != null;

    public bool IsPanelFocusItem() => GetSelectedSlot() is ItemSlot s && s.GetCraftable() != null;

    public bool IsCraftPanelFocus() => IsCraftPanel(GetSelectedPanel());

    /// <summary>A menu, a slot or a button has the focus (the character then leaves its action, attack and jump alone).</summary>
    public bool IsAnyFocus() => menu != null || IsPanelFocus() || focused_button != null;

    private bool IsCraftFocus() => IsCraftPanelFocus() || (focused_button != null && focused_button == CraftInfoPanel.Get()?.craft_btn);

    private static bool IsCraftPanel(UISlotPanel? p) => p is CraftPanel or CraftSubPanel;
}
