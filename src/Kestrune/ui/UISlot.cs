namespace Kestrune;

/// <summary>
/// One clickable cell of a panel. A left press counts as a double click when it comes within
/// 0.3 s of the previous one (and then not as a click); holding the pointer half a second is a
/// long press, reported while still held. Slots 0 to 9 of a panel also answer to the number keys
/// 1 to 9 and 0.
/// </summary>
public class UISlot : Component
{
    public const float DoubleClickSeconds = 0.3f;
    public const float LongPressSeconds = 0.5f;

    public SlotType type;
    public UISlot? top;
    public UISlot? down;
    public UISlot? left;
    public UISlot? right;

    /// <summary>Place in the parent panel's slots; −1 until the panel sets it.</summary>
    public int index = -1;

    public readonly CallbackList<UISlot> onClick = new();
    public readonly CallbackList<UISlot> onClickRight = new();
    public readonly CallbackList<UISlot> onClickLong = new();
    public readonly CallbackList<UISlot> onClickDouble = new();
    public readonly CallbackList<UISlot> onPressKey = new();

    public Button? button { get; private set; }
    public PointerEvents? evt_trigger { get; private set; }
    public RectTransform? rect { get; private set; }
    public UISlotPanel? parent { get; private set; }

    public bool selected { get; private set; }

    /// <summary>Focused by keys or a pad, as the keyboard navigator answers each frame.</summary>
    public bool key_hover { get; private set; }

    /// <summary>
    /// The keyboard navigator's answer to whether a slot has its focus (and the mouse is not in use);
    /// empty while no navigator exists, when no slot has key focus.
    /// </summary>
    public static Func<UISlot, bool>? key_focus;

    public bool is_holding { get; private set; }
    public float holding_timer { get; private set; }
    public float double_timer { get; private set; }

    protected override void Awake()
    {
        button = GetComponent<Button>();
        evt_trigger = GetComponent<PointerEvents>();
        rect = GetComponent<RectTransform>();
        parent = GetComponentInParent<UISlotPanel>(includeInactive: true);
    }

    protected override void Start()
    {
        if (Alive(evt_trigger))
        {
            evt_trigger!.onPointerDown.Add(OnPointerDown);
            evt_trigger.onPointerUp.Add(_ => is_holding = false);
            evt_trigger.onPointerExit.Add(_ => is_holding = false);
        }
        if (Alive(button))
            button!.onClick.Add(ClickSlot);
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (double_timer < 1f)
            double_timer += dt;
        if (is_holding)
        {
            holding_timer += dt;
            if (holding_timer > LongPressSeconds)
            {
                is_holding = false;
                onClickLong.Invoke(this);
            }
        }
        int k = index + 1;
        if (k == 10)
            k = 0;
        if (k <= 9 && Input.GetKeyDown(Key.Alpha0 + k))
            onPressKey.Invoke(this);
        key_hover = index >= 0 && parent != null && key_focus != null && key_focus(this);
    }

    /// <summary>What a pointer pressing on the slot does: button 0 left, 1 right, 2 middle.</summary>
    public void PressSlot(int mouseButton)
    {
        is_holding = true;
        holding_timer = 0f;
        if (mouseButton == 1)
        {
            onClickRight.Invoke(this);
        }
        else if (mouseButton == 0)
        {
            if (double_timer < 0f)
            {
                double_timer = 0f;
                onClickDouble.Invoke(this);
            }
            else
            {
                double_timer = -DoubleClickSeconds;
                onClick.Invoke(this);
            }
        }
    }

    /// <summary>The pointer left go (or left the slot): a press no longer counts towards a long press.</summary>
    public void ReleaseSlot() => is_holding = false;

    private void OnPointerDown(PointerEvent e) => PressSlot(e.button);

    public void ClickSlot() => onClick.Invoke(this);
    public void ClickRightSlot() => onClickRight.Invoke(this);

    public void SelectSlot() => selected = true;
    public void UnselectSlot() => selected = false;
    public bool IsSelected() => selected;

    public void Hide() => sceneObject.SetActive(false);

    public bool IsVisible() => sceneObject.activeInHierarchy && (parent == null || parent.visible);

    public RectTransform? GetRect() => rect;
    public UISlotPanel? GetParent() => parent;
}
