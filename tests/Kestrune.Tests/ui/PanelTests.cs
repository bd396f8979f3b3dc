/*
 * Checks panels, slots and menu groups by driving a simulated interface frame by frame and reading
 * the state that results. Tests build their objects mostly through the Panel helper, whose
 * callback adds slots or buttons while the panel is still switched off. world.host then moves time
 * on, Step by frames and Run by seconds, and fades, long presses and simulated input take effect
 * as it does. Results are read from alpha values, selections, and counters or lists filled by
 * event callbacks.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Panels fading in and out, slots and their clicks, menu groups walked with the pad.</summary>
[Collection(EngineCollection.Name)]
public sealed class PanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for every test case, each InlineData row
    /// included, so no case inherits another's panels, clock or input; Dispose ends the world
    /// afterwards.
    /// </summary>
    private readonly InterfaceWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>A panel with a group under the canvas, woken once its fields are set; each call counted.</summary>
    private T Panel<T>(Action<T>? configure = null, float speed = 4f) where T : UIPanel, new()
    {
        var obj = SceneObject.Create("Panel", world.root);
        // Components added to an inactive object do not wake yet. The speed and whatever the
        // callback sets are therefore in place when SetActive(true) wakes the panel; switching it
        // on sooner would wake it with an empty slot list or menu.
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().Stretch();
        obj.AddComponent<CanvasGroup>();
        var panel = obj.AddComponent<T>();
        panel.display_speed = speed;
        configure?.Invoke(panel);
        obj.SetActive(true);
        return panel;
    }

    /// <summary>
    /// The slot gets no index or size here; tests that need a hit area add one. The parent must be
    /// the panel's transform so that the slot wakes and sleeps with it.
    /// </summary>
    private static UISlot Slot(Transform parent, string name, float y = 0f)
    {
        var obj = SceneObject.Create(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchored_position = new Vector2(0f, y);
        return obj.AddComponent<UISlot>();
    }

    [Fact]
    public void APanelStartsHiddenAndSwitchesOffThenFadesInAndOutAtItsSpeed()
    {
        var panel = Panel<UIPanel>();
        Assert.False(panel.IsVisible());
        Assert.Equal(0f, panel.GetAlpha());
        // Being hidden does not switch the object off at once: the first frame does that.
        world.host.Step();
        Assert.False(panel.sceneObject.activeSelf);

        panel.Show();
        Assert.True(panel.sceneObject.activeSelf);
        // At speed 4 alpha gains 4 per second, so 0.125 s gives 0.5. The range allows for the fade
        // falling on whole frames.
        world.host.Run(0.125f);
        Assert.InRange(panel.GetAlpha(), 0.45f, 0.55f);
        Assert.Equal(panel.GetAlpha(), panel.canvas_group!.alpha);
        Assert.False(panel.IsFullyVisible());
        // In total 0.325 s × 4 = 1.3, past the end of the fade, so alpha has reached full.
        world.host.Run(0.2f);
        Assert.True(panel.IsFullyVisible());

        panel.Hide();
        // IsVisible and raycast blocking change as soon as Hide is called, while the object stays
        // active so that the fade can still run. It goes off only once 0.3 s × 4 = 1.2 has covered
        // the whole way down.
        Assert.False(panel.IsVisible());
        Assert.True(panel.sceneObject.activeSelf);
        Assert.False(panel.canvas_group.blocks_raycasts);
        world.host.Run(0.3f);
        Assert.False(panel.sceneObject.activeSelf);
    }

    [Fact]
    public void ShowThenHideInOneFrameRunsEachCallbackOnceAndSwitchesOffOnTheNextFrame()
    {
        var panel = Panel<UIPanel>();
        world.host.Step();
        int shows = 0, hides = 0;
        panel.onShow.Add(() => shows++);
        panel.onHide.Add(() => hides++);
        // No frame runs between the two calls, so the callbacks must come from Show and Hide
        // themselves and not from a later update.
        panel.Show(false);
        panel.Hide(false);
        Assert.Equal((1, 1), (shows, hides));
        Assert.True(panel.sceneObject.activeSelf);
        world.host.Step();
        Assert.False(panel.sceneObject.activeSelf);
    }

    [Fact]
    public void SetVisibleActsOnlyOnAChangeAndASpeedOfZeroJumps()
    {
        // With speed 0 alpha reaches its target inside the call; no frame is stepped anywhere in
        // this test.
        var panel = Panel<UIPanel>(speed: 0f);
        int shows = 0;
        panel.onShow.Add(() => shows++);
        panel.SetVisible(true);
        Assert.Equal(1f, panel.GetAlpha());
        panel.SetVisible(true);
        Assert.Equal(1, shows);
        // Unlike SetVisible, Show runs its callbacks even on a panel that is already visible,
        // which takes the count from 1 to 2.
        panel.Show();
        Assert.Equal(2, shows);
        panel.SetVisible(false);
        Assert.Equal(0f, panel.GetAlpha());
    }

    [Theory]
    [InlineData(0.2f, "click double")]
    [InlineData(0.4f, "click click")]
    public void ASecondLeftPressWithinThreeTenthsOfASecondIsADoubleClick(float gap, string expected)
    {
        var panel = Panel<UISlotPanel>(p => p.slots = [Slot(p.transform, "A")]);
        var slot = panel.slots[0]!;
        var seen = new List<string>();
        slot.onClick.Add(_ => seen.Add("click"));
        slot.onClickDouble.Add(_ => seen.Add("double"));
        int panelRight = 0;
        panel.onRightClickSlot.Add(_ => panelRight++);
        panel.Show(true);
        world.host.Step();

        // Clicks are raised on the press, since the second press is never released before the
        // check. After 0.2 s it counts as a double click in place of a second click; after 0.4 s
        // it is a plain click again.
        slot.PressSlot(0);
        slot.ReleaseSlot();
        world.host.Run(gap);
        slot.PressSlot(0);

        Assert.Equal(expected, string.Join(" ", seen));
        // The panel reports a slot's double click as a right click, so its counter follows the
        // double.
        Assert.Equal(expected.Contains("double") ? 1 : 0, panelRight);
    }

    [Fact]
    public void HoldingASlotFiresOneLongPressWhileHeldAndNothingOnRelease()
    {
        var panel = Panel<UISlotPanel>(p => p.slots = [Slot(p.transform, "A")]);
        var slot = panel.slots[0]!;
        int longs = 0, panelRight = 0;
        slot.onClickLong.Add(_ => longs++);
        panel.onRightClickSlot.Add(_ => panelRight++);
        panel.Show(true);
        world.host.Step();

        slot.PressSlot(0);
        // Nothing has fired after 0.4 s, and one long press has by 0.6 s, so the threshold lies
        // between the two.
        world.host.Run(0.4f);
        Assert.Equal(0, longs);
        world.host.Run(0.2f);
        Assert.Equal(1, longs);
        // Firing the long press ends the hold although the button is still down. That is why one
        // more second brings no second long press and the release adds no click.
        Assert.False(slot.is_holding);
        world.host.Run(1f);
        slot.ReleaseSlot();
        // A long press also reaches the panel as a right click, as a double click does.
        Assert.Equal((1, 1), (longs, panelRight));
        Assert.True(slot.IsVisible());
        panel.Hide(true);
        Assert.False(slot.IsVisible());
    }

    [Fact]
    public void APointerPressOnASlotComesThroughItsEventForwarder()
    {
        var panel = Panel<UISlotPanel>(p =>
        {
            var slot = Slot(p.transform, "A");
            slot.GetComponent<RectTransform>()!.size_delta = new Vector2(200f, 200f);
            // The image gives the pointer something to hit, and PointerEvents passes the press on
            // to the slot. The 200 × 200 size set above must cover the point (960, 540) used
            // below.
            slot.sceneObject.AddComponent<Image>();
            slot.sceneObject.AddComponent<PointerEvents>();
            p.slots = [slot];
        });
        var clicked = new List<UISlot>();
        panel.onClickSlot.Add(clicked.Add);
        panel.Show(true);
        world.host.Step();

        world.input.MovePointer(960f, 540f);
        world.input.PressMouse(0);
        world.host.Step(2);

        Assert.Equal([panel.slots[0]!], clicked);
        Assert.True(panel.slots[0]!.is_holding);
    }

    /// <summary>
    /// Key.None marks an index that should stay silent. Eleven slots are made, so index 10 is the
    /// first one beyond the ten number keys.
    /// </summary>
    [Theory]
    [InlineData(0, Key.Alpha1)]
    [InlineData(8, Key.Alpha9)]
    [InlineData(9, Key.Alpha0)]
    [InlineData(10, Key.None)]
    public void SlotsZeroToNineAnswerToTheNumberKeysAndLaterOnesToNone(int index, Key key)
    {
        var panel = Panel<UISlotPanel>(p => p.slots = Enumerable.Range(0, 11).Select(i => Slot(p.transform, "S" + i)).ToArray());
        var pressed = new List<int>();
        foreach (var s in panel.slots)
            s!.onPressKey.Add(x => pressed.Add(x.index));
        panel.Show(true);
        world.host.Step();
        // Adding i to Key.Alpha0 relies on the ten digit keys having consecutive enum values.
        // Alpha0 is tapped first, and it belongs to slot 9, not slot 0.
        foreach (Key k in Enumerable.Range(0, 10).Select(i => Key.Alpha0 + i))
        {
            world.input.Tap(k);
            world.host.Step(2);
        }
        Assert.Equal(key != Key.None, pressed.Contains(index));
        // Ten taps give ten presses in all, so no key sets off two slots.
        Assert.Equal(10, pressed.Count);
    }

    [Fact]
    public void KeyClicksOutsideTheSlotsDoNothingAndGetSlotAnswersNone()
    {
        var panel = Panel<UISlotPanel>(p => p.slots = [Slot(p.transform, "A"), Slot(p.transform, "B")]);
        var clicks = new List<string>();
        panel.onClickSlot.Add(s => clicks.Add("L" + s.index));
        panel.onRightClickSlot.Add(s => clicks.Add("R" + s.index));
        // KeyClick acts on the selected slot, here index 1, while KeyClickSlot names its slot. The
        // flag chooses right (true) or left (false). With two slots, 2 and -1 are out of range and
        // must neither raise an event nor throw.
        panel.selection_index = 1;
        panel.KeyClick(false);
        panel.KeyClickSlot(0, true);
        panel.KeyClickSlot(2, false);
        panel.KeyClickSlot(-1, true);
        Assert.Equal(["L1", "R0"], clicks);
        Assert.Null(panel.GetSlot(2));
        // GetAll is a static list shared by every panel, so a destroyed panel has to leave it.
        Assert.Contains(panel, UISlotPanel.GetAll());
        Component.Destroy(panel);
        world.host.Step();
        Assert.DoesNotContain(panel, UISlotPanel.GetAll());
    }

    [Fact]
    public void AHiddenSlotPanelDoesNoRefreshWorkAndAVisibleOneRedrawsTenTimesASecond()
    {
        var panel = Panel<CountingPanel>();
        world.host.Run(1f);
        Assert.Equal(0, panel.refreshes);
        panel.Show(true);
        world.host.Run(1f);
        // One second at ten redraws would give 10; the lower bound leaves room for frame timing.
        Assert.InRange(panel.refreshes, 8, 10);
    }

    /// <summary>
    /// Replaces the redraw with a counter, so the test sees how often the base class asks for one.
    /// </summary>
    private sealed class CountingPanel : UISlotPanel
    {
        public int refreshes;
        public override void RefreshPanel() => refreshes++;
    }

    [Fact]
    public void AMenuGroupIsWalkedTopToBottomWhateverItsCreationOrderAndStopsAtTheEnds()
    {
        MenuButton[] made = [];
        var panel = Panel<UISlotPanel>(p =>
        {
            // Created middle, bottom, top; interface y grows downwards.
            made = new[] { 0f, 100f, -100f }.Select(y =>
            {
                var obj = SceneObject.Create("B" + y, p.transform);
                obj.AddComponent<RectTransform>().anchored_position = new Vector2(0f, y);
                var b = obj.AddComponent<MenuButton>();
                b.group = "main";
                return b;
            }).ToArray();
        });
        world.host.Step();
        // The first entry created leads the group although it sits in the middle. Order goes by
        // height: y -100, 0, 100 are made[2], made[0], made[1], which gives the indices 1, 2, 0 in
        // creation order.
        var leader = made[0];
        Assert.True(leader.is_leader);
        Assert.False(made[1].is_leader);
        Assert.Equal([made[2], made[0], made[1]], leader.group_list);
        Assert.Equal((1, 2, 0), (made[0].index, made[1].index, made[2].index));

        // More moves than there are entries: selection has to stop at 2 and then at 0, without
        // wrapping round.
        for (int i = 0; i < 4; i++)
            leader.Navigate(false, true, false);
        Assert.Equal(2, leader.selection);
        for (int i = 0; i < 5; i++)
            leader.Navigate(true, false, false);
        Assert.Equal(0, leader.selection);
        Assert.Equal(SlotType.PauseMenu, leader.type);
        _ = panel;
    }

    [Fact]
    public void APadWalkingAMenuClicksTheChosenEntryAndAReopenedMenuStartsOnItsStartingEntry()
    {
        var controls = SceneObject.Create("Controls").AddComponent<PlayerControls>();
        // Lets the arrow and Return keys below walk the menu as a pad would.
        controls.gamepad_controls = true;
        var clicks = new List<string>();
        MenuButton[] made = [];
        var panel = Panel<UISlotPanel>(p =>
        {
            made = new[] { "Resume", "Save", "Quit" }.Select((n, i) =>
            {
                var obj = SceneObject.Create(n, p.transform);
                obj.AddComponent<RectTransform>().anchored_position = new Vector2(0f, i * 80f);
                obj.AddComponent<Image>();
                obj.AddComponent<Button>().onClick.Add(() => clicks.Add(n));
                var b = obj.AddComponent<MenuButton>();
                b.group = "pause";
                b.starting = n == "Save";
                return b;
            }).ToArray();
        });
        panel.Show(true);
        world.host.Step();
        // Save is the starting entry and lies second from the top, so the leader begins at 1 and
        // not 0. One step down makes it 2, Quit, which Return then clicks.
        Assert.Equal(1, made[0].selection);

        world.input.Tap(Key.DownArrow);
        world.host.Step(2);
        world.input.Tap(Key.Return);
        world.host.Step(2);
        Assert.Equal(["Quit"], clicks);

        panel.Hide(true);
        // The menu was left on 2; going back to 1 shows that reopening resets the selection.
        world.host.Step(2);
        panel.Show(true);
        world.host.Step();
        Assert.Equal(1, made[0].selection);
    }

    [Fact]
    public void AMenuEntryThatIsNotInteractableIgnoresClick()
    {
        int clicks = 0;
        var obj = SceneObject.Create("Entry", world.root);
        obj.AddComponent<RectTransform>();
        var button = obj.AddComponent<Button>();
        button.onClick.Add(() => clicks++);
        var entry = obj.AddComponent<MenuButton>();
        // The first click proves that the entry reaches its button, so the count staying at 1 is
        // due to interactable alone.
        entry.Click();
        button.interactable = false;
        entry.Click();
        Assert.Equal(1, clicks);
    }
}
