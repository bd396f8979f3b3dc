namespace Kestrune;

/// <summary>
/// A panel of clickable cells. It redraws them from the model on a timer rather than on every
/// change, so what a concrete panel does in <see cref="RefreshPanel"/> must stay cheap, and a
/// hidden panel does none of it. Every slot's clicks come through the panel's own lists: a right
/// click, a long press and a double click all count as the panel's right click.
/// </summary>
public class UISlotPanel : UIPanel
{
    private static readonly List<UISlotPanel> all = new();

    /// <summary>Seconds between two redraws while visible.</summary>
    public float refresh_rate = 0.1f;

    /// <summary>Slots in one row of the grid, for moving up and down with keys.</summary>
    public int slots_per_row = 99;

    public UISlot?[] slots = [];

    public readonly CallbackList<UISlot> onClickSlot = new();
    public readonly CallbackList<UISlot> onRightClickSlot = new();

    /// <summary>The slot with keyboard or pad focus; out of range means none.</summary>
    public int selection_index;

    public float timer { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        all.Add(this);
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot == null)
                continue;
            slot.index = i;
            slot.onClick.Add(OnClickSlot);
            slot.onClickRight.Add(OnClickSlotRight);
            slot.onClickLong.Add(OnClickSlotRight);
            slot.onClickDouble.Add(OnClickSlotRight);
        }
    }

    protected override void OnDestroy() => all.Remove(this);

    protected override void Update()
    {
        base.Update();
        timer += Time.unscaledDeltaTime;
        if (visible && timer > refresh_rate)
        {
            timer = 0f;
            RefreshPanel();
        }
    }

    /// <summary>Redraws the slots from the model; each concrete panel has its own.</summary>
    public virtual void RefreshPanel() { }

    public void KeyClick(bool right_click) => KeyClickSlot(selection_index, right_click);

    public void KeyClickSlot(int index, bool right_click)
    {
        var slot = GetSlot(index);
        if (slot == null)
            return;
        if (right_click)
            slot.ClickRightSlot();
        else
            slot.ClickSlot();
    }

    public void OnClickSlot(UISlot slot) => onClickSlot.Invoke(slot);
    public void OnClickSlotRight(UISlot slot) => onRightClickSlot.Invoke(slot);

    public int CountActiveSlots()
    {
        int n = 0;
        foreach (var s in slots)
        {
            if (Alive(s) && s!.sceneObject.activeSelf)
                n++;
        }
        return n;
    }

    public UISlot? GetSlot(int index) => index >= 0 && index < slots.Length && Alive(slots[index]) ? slots[index] : null;

    public UISlot? GetSelectSlot() => GetSlot(selection_index);

    public static IReadOnlyList<UISlotPanel> GetAll() => all;

    /// <summary>Forgets every panel (the scene that held them is gone).</summary>
    internal static void ResetAll() => all.Clear();
}
