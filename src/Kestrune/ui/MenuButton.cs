using System.Numerics;

namespace Kestrune;

/// <summary>
/// An entry of a menu. Entries of one group are walked top to bottom with the pad or keys, an
/// arrow beside the chosen one; the first entry of a group to be created drives the group. A
/// menu reopens on its starting entry. With the mouse the entries are simply clicked.
/// </summary>
public class MenuButton : UISlot
{
    private static readonly List<MenuButton> all = new();

    public string group = "";
    public ObjectTemplate? menu_arrow;
    public bool starting;

    public SceneObject? arrow { get; private set; }
    public bool is_leader { get; private set; }
    public int selection { get; private set; }
    public float height { get; private set; }
    public int start_index { get; private set; }
    public List<MenuButton> group_list { get; private set; } = new();

    protected override void Awake()
    {
        base.Awake();
        type = type == SlotType.None ? SlotType.PauseMenu : type;
        is_leader = GetGroup(group).Count == 0;
        all.Add(this);
        // Clicked with the mouse or chosen with the pad, an entry clicks.
        button?.onClick.Add(PlayClick);
        height = rect?.anchored_position.Y ?? 0f;
        if (menu_arrow != null)
        {
            arrow = Templates.Instantiate(menu_arrow, transform);
            var art = arrow.GetComponent<RectTransform>();
            if (art != null && rect != null)
            {
                art.anchored_position = new Vector2(-(rect.size_delta.X + art.size_delta.X) / 2f, 0f);
            }
            arrow.SetActive(false);
        }
    }

    protected override void OnDestroy() => all.Remove(this);

    // A menu switched off after its fade gets no more frame updates: it goes back to its starting entry now.
    protected override void OnDisable()
    {
        if (is_leader)
            selection = start_index;
    }

    protected override void Start()
    {
        base.Start();
        if (!is_leader)
            return;
        // Interface y grows downwards: the topmost entry has the smallest height.
        group_list = GetGroup(group).OrderBy(b => b.height).ToList();
        selection = 0;
        for (int i = 0; i < group_list.Count; i++)
        {
            group_list[i].index = i;
            if (group_list[i].starting)
                selection = i;
        }
        start_index = GetGroupStart(group)?.index ?? 0;
    }

    protected override void Update()
    {
        base.Update();
        var controls = PlayerControls.Get();
        // Where the interface has a keyboard navigator it walks every menu, this one too.
        if (!is_leader || controls == null || !controls.IsGamePad() || KeyControlsUI.Get() != null)
            return;
        if (!IsVisible())
        {
            selection = start_index;
            return;
        }
        Navigate(controls.IsMenuPressUp(), controls.IsMenuPressDown(), controls.IsPressMenuAccept());
    }

    /// <summary>One frame of walking the group (leader only): a step up or down, no wrapping, and accept.</summary>
    public void Navigate(bool up, bool down, bool accept)
    {
        group_list.RemoveAll(b => !Alive(b));
        if (group_list.Count == 0)
            return;
        if (up)
            selection = Math.Max(selection - 1, 0);
        if (down)
            selection = Math.Min(selection + 1, group_list.Count - 1);
        if (accept && selection >= 0 && selection < group_list.Count)
            group_list[selection].Click();
        foreach (var b in group_list)
            b.SetArrow(b.index == selection);
    }

    /// <summary>Presses the button as a click would, unless it is switched off or not interactable.</summary>
    public void Click()
    {
        if (Alive(button) && button!.isActiveAndEnabled && button.interactable)
            button.onClick.Invoke();
    }

    private static void PlayClick() => TheUI.Get()?.PlayUISound();

    public void SetArrow(bool shown)
    {
        if (SceneObject.Alive(arrow) && arrow!.activeSelf != shown)
            arrow.SetActive(shown);
    }

    public static List<MenuButton> GetGroup(string group) => all.Where(b => b.group == group).ToList();

    public static MenuButton? GetGroupStart(string group) => all.FirstOrDefault(b => b.group == group && b.starting);

    internal static void ResetAll() => all.Clear();
}
