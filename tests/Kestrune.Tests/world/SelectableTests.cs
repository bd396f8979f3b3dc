/*
 * Checks how selectables are found by distance, group, uid and pointer, and how they are switched
 * off, outlined, used and destroyed. Make builds each object from a template and instantiates it
 * into the scene of the test's own host. Many queries are asked straight away, while tests on
 * colliders, the pointer or delays step the host first. The tests of use put recording actions and
 * interface hooks in place, call Use, and compare what was written to the shared list done.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// Classes in one xunit collection do not run in parallel, which matters because Selectable's
/// queries and interface hooks are static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SelectableTests : IDisposable
{
    /// <summary>
    /// Handed to the host when it is built, so a test moves the pointer here and the next step sees
    /// it.
    /// </summary>
    private readonly ScriptedInput input = new();
    private readonly HeadlessHost host;

    public SelectableTests() => host = new HeadlessHost(1f / 50f, input);

    public void Dispose() => host.Dispose();

    /// <summary>A selectable at a position; a box collider of the given size makes it solid.</summary>
    private static Selectable Make(string name, Vector3 pos, Action<Selectable>? configure = null, Vector3? box = null, string uid = "")
    {
        var node = new TemplateNode(name).At(pos);
        // Without a uid the object gets no UniqueID component at all, which is the case the uid
        // test needs for its nameless object.
        if (uid.Length > 0)
            node.With<UniqueID>(u => u.unique_id = uid);
        if (box is Vector3 size)
            node.With<BoxCollider>(b => b.size = size);
        // The configuration is part of the template, so groups, flags and actions are in place
        // when the instance comes alive.
        node.With<Selectable>(configure);
        return Templates.Instantiate(new ObjectTemplate(node)).GetComponent<Selectable>()!;
    }

    /// <summary>
    /// Each call makes a separate asset. Groups match by reference and not by id, so a test must
    /// keep the one it gave to the object.
    /// </summary>
    private static GroupData Group(string id) => new() { group_id = id };

    [Theory]
    [InlineData(5f, 5f, false)]       // exactly at range is never returned
    [InlineData(4.999f, 5f, true)]
    [InlineData(0f, 0f, false)]       // range 0 finds nothing, not even an object at the point
    [InlineData(1f, -1f, false)]
    public void NearestIsStrictlyBelowTheRange(float distance, float range, bool found)
    {
        GroupData fire = Group("fire");
        Selectable s = Make("s", new Vector3(distance, 0f, 0f), s => s.groups = [fire]);

        Assert.Equal(found ? s : null, Selectable.GetNearest(Vector3.Zero, range));
        Assert.Equal(found ? s : null, Selectable.GetNearestGroup(fire, Vector3.Zero, range));
        // One matching group in the array is enough; the unmatched one comes first to show that
        // the search goes on past it.
        Assert.Equal(found ? s : null, Selectable.GetNearestGroup(new[] { Group("other"), fire }, Vector3.Zero, range));
    }

    [Fact]
    public void OfEqualDistancesTheFirstCreatedWinsEvenAfterBeingSwitchedOffAndOn()
    {
        // Both stand exactly 3 from the origin on opposite sides, so only creation order can
        // decide between them.
        Selectable first = Make("first", new Vector3(3f, 0f, 0f));
        Selectable second = Make("second", new Vector3(-3f, 0f, 0f));
        Make("far", new Vector3(0f, 0f, 9f));
        Assert.Same(first, Selectable.GetNearest(Vector3.Zero, 10f));

        first.SetActive(false, false);
        Assert.Same(second, Selectable.GetNearest(Vector3.Zero, 10f));
        // Switching on again restores the old place in the order and does not append to the end,
        // or second would win the tie from now on.
        first.SetActive(true, false);
        Assert.Same(first, Selectable.GetNearest(Vector3.Zero, 10f));
        Assert.Equal(new[] { "first", "second", "far" }, Selectable.GetAllActive().Select(s => s.name));
    }

    [Fact]
    public void QueriesSkipDisabledInactiveAndSwitchedOffSelectablesButFindCantInteract()
    {
        Selectable disabled = Make("disabled", new Vector3(1f, 0f, 0f));
        Selectable hidden = Make("hidden", new Vector3(1.5f, 0f, 0f));
        Selectable off = Make("off", new Vector3(2f, 0f, 0f));
        Selectable cant = Make("cant", new Vector3(2.5f, 0f, 0f), s => s.type = SelectableType.CantInteract);
        // Three nearer objects are taken out in three different ways: the component disabled, the
        // scene object inactive, the selectable switched off. That leaves the farthest, at 2.5, as
        // the answer.
        disabled.enabled = false;
        hidden.sceneObject.SetActive(false);
        off.SetActive(false, false);

        Assert.Same(cant, Selectable.GetNearest(Vector3.Zero, 10f));
        Assert.False(cant.CanBeInteracted());
        Assert.True(cant.IsActive());
    }

    [Fact]
    public void GroupDistanceCountsALargeObjectOneFartherThanItsNearestPoint()
    {
        GroupData water = Group("water");
        // The pond's box reaches to 1.5 from the origin; its centre is 3.5 away.
        Selectable pond = Make("pond", new Vector3(3.5f, 0f, 0f), s =>
        {
            // With surface set, distance is taken to the nearest point of the collider and not to
            // the centre.
            s.surface = true;
            s.groups = [water];
        }, box: new Vector3(4f, 1f, 4f));
        Selectable well = Make("well", new Vector3(0f, 0f, -3f), s => s.groups = [water]);
        host.Step();

        Assert.Equal(new Vector3(1.5f, 0f, 0f), pond.GetClosestInteractPoint(Vector3.Zero));
        // The well has neither a surface nor a box, so its own position serves as the closest
        // point and its distance stays 3 with nothing added.
        Assert.Equal(well.GetPosition(), well.GetClosestInteractPoint(Vector3.Zero));
        Assert.Same(pond, Selectable.GetNearestGroup(water, Vector3.Zero, 10f));      // 1.5 + 1 < 3
        Assert.Null(Selectable.GetNearestGroup(water, Vector3.Zero, 2.5f));           // 2.5 is not below 2.5
        Assert.Null(Selectable.GetNearestGroup(Group("water"), Vector3.Zero, 10f));   // another asset, another group

        pond.use_range = 1.5f;
        // Use range takes the bare 1.5 to the nearest point, without the extra one of the group
        // search. A step back of 0.01 makes it 1.51 and fails.
        Assert.True(pond.IsInUseRange(Vector3.Zero));                                 // the use range includes its end
        Assert.False(pond.IsInUseRange(new Vector3(-0.01f, 0f, 0f)));
    }

    [Fact]
    public void GroupsAddedWhileAliveCountAndAreNeverDoubled()
    {
        GroupData fire = Group("fire"), fuel = Group("fuel");
        // A repeated group and a null in the configured list are both dropped.
        Selectable pit = Make("pit", Vector3.Zero, s => s.groups = [fuel, fuel, null]);
        Assert.Equal(new[] { fuel }, pit.GetGroups());
        pit.AddGroup(fire);
        pit.AddGroup(fire);
        Assert.Equal(new[] { fuel, fire }, pit.GetGroups());
        Assert.True(pit.HasGroup(new[] { Group("x"), fire }));
        pit.RemoveGroup(fire);
        Assert.False(pit.HasGroup(fire));
        // The cast picks the array overload; a null array matches nothing and does not throw.
        Assert.False(pit.HasGroup((GroupData?[]?)null));
    }

    public static TheoryData<bool, bool, bool, bool> Switches => new()
    {
        // whole object, always run scripts → object active, sibling logic enabled (its renderer
        // and collider stay on whatever the flags: a far thing is still drawn and still solid)
        { true, false, false, true },
        { true, true, true, true },
        { false, false, true, false },
        { false, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SwitchingOffFollowsTheWholeObjectAndScriptFlags(bool whole_object, bool always_run, bool object_active, bool sibling_enabled)
    {
        // One object carries a renderer, a collider, another logic component and a child, so each
        // kind can be checked against the flags of the row.
        var node = new TemplateNode("s")
            .With<MeshRenderer>()
            .With<BoxCollider>()
            .With<Destructible>()
            .With<Selectable>(x => x.always_run_scripts = always_run)
            .Child(new TemplateNode("child").With<MeshRenderer>());
        SceneObject obj = Templates.Instantiate(new ObjectTemplate(node));
        Selectable s = obj.GetComponent<Selectable>()!;
        Destructible sibling = obj.GetComponent<Destructible>()!;
        MeshRenderer renderer = obj.GetComponent<MeshRenderer>()!;
        BoxCollider collider = obj.GetComponent<BoxCollider>()!;
        MeshRenderer child = obj.transform.GetChild(0).sceneObject.GetComponent<MeshRenderer>()!;
        int before = Selectable.GetAllActive().Count;

        // Called twice on purpose: the second call must change nothing, so the active count falls
        // by one and not by two.
        s.SetActive(false, whole_object);
        s.SetActive(false, whole_object);
        Assert.Equal(before - 1, Selectable.GetAllActive().Count);
        // Switching off takes it from the active list only; the full list keeps it.
        Assert.Contains(s, Selectable.GetAll());
        Assert.Equal(object_active, obj.activeSelf);
        Assert.Equal(sibling_enabled, sibling.enabled);
        Assert.True(renderer.enabled && collider.enabled);
        Assert.True(child.enabled);
        Assert.False(s.enabled);
        Assert.False(s.IsActive());
        // The scripts count as active exactly when always_run_scripts is set, although the
        // selectable itself is off. In the row (true, true) that also keeps the object active.
        Assert.Equal(always_run, s.AreScriptsActive());

        // Switching on with the same flag undoes whichever part was switched off, be it the object
        // or its sibling component, and brings the count back.
        s.SetActive(true, whole_object);
        Assert.True(obj.activeSelf);
        Assert.True(sibling.enabled);
        Assert.True(s.IsActive());
        Assert.Equal(before, Selectable.GetAllActive().Count);
    }

    [Fact]
    public void ADontOptimizeObjectIgnoresBeingSwitchedOff()
    {
        Selectable s = Make("s", Vector3.Zero, s => s.dont_optimize = true);
        // Asks for the strongest form, the whole object off, and still nothing changes.
        s.SetActive(false, true);
        Assert.True(s.IsActive());
        Assert.True(s.sceneObject.activeSelf);
        Assert.Contains(s, Selectable.GetAllActive());
    }

    [Fact]
    public void ByUidFindsOnlySwitchedOnObjectsAndNeverForAnEmptyUid()
    {
        Selectable none = Make("none", Vector3.Zero);
        Selectable rock = Make("rock", Vector3.Zero, uid: "rock_3");
        // An object without a uid reports an empty string, so a lookup that simply compared
        // strings would return this one for "".
        Assert.Equal("", none.GetUID());
        Assert.Null(Selectable.GetByUID(""));
        Assert.Null(Selectable.GetByUID(null));
        Assert.Same(rock, Selectable.GetByUID("rock_3"));
        // The uid still belongs to the rock, but the lookup passes over objects that are switched
        // off.
        rock.SetActive(false, true);
        Assert.Null(Selectable.GetByUID("rock_3"));
    }

    [Fact]
    public void DestroyTellsAtOnceAndRemovesTheObjectAfterTheDelay()
    {
        Selectable s = Make("s", Vector3.Zero);
        int told = 0;
        s.onDestroy.Add(() => told++);
        // The listener runs inside the first call, before any frame. The second call neither tells
        // again nor throws.
        s.Destroy(0.1f);
        s.Destroy(0.1f);
        Assert.Equal(1, told);
        // Until the delay has passed the object is still registered.
        Assert.Contains(s, Selectable.GetAll());
        // 0.2 s is ten frames, comfortably past the delay of 0.1 s.
        host.Run(0.2f);
        Assert.True(s.destroyed);
        Assert.DoesNotContain(s, Selectable.GetAll());
        Assert.DoesNotContain(s, Selectable.GetAllActive());
    }

    [Fact]
    public void TheOutlineFollowsThePointerOneFrameLate()
    {
        // A quarter turn about X points the camera's forward from +Z to -Y, so it looks straight
        // down from a height of 10.
        var camera = SceneObject.Create("camera", new Vector3(0f, 10f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        camera.AddComponent<Camera>();
        SceneObject.Create("Controls").AddComponent<PlayerControlsMouse>();
        var glow = new Material(MaterialShader.Color, new Color(1f, 1f, 0.6f, 0.4f)) { blend_mode = BlendMode.Fade };
        var node = new TemplateNode("bush")
            .With<BoxCollider>(b => b.size = Vector3.One)
            .With<MeshRenderer>(r => r.mesh = MeshPrimitives.Cube())
            .With<Selectable>(s =>
            {
                s.generate_outline = true;
                s.outline_material = glow;
            })
            .Child(new TemplateNode("berry") { position = new Vector3(0.3f, 0.5f, 0f), scale = new Vector3(0.2f, 0.3f, 0.2f) }
                .With<MeshRenderer>(r => r.mesh = MeshPrimitives.Sphere(8, 6)));
        // The bush is moved and turned, and its berry is offset and scaled unevenly, so copies
        // that ignored any of these would miss their sources below.
        SceneObject bush = Templates.Instantiate(new ObjectTemplate(node), new Vector3(2f, 0f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        Selectable select = bush.GetComponent<Selectable>()!;
        // The pointer position is projected from the bush itself, so the test does not depend on
        // the screen size.
        Vector3 on_bush = camera.GetComponent<Camera>()!.WorldToScreenPoint(bush.transform.position);

        // Nothing is copied until the pointer first comes over it.
        host.Step();
        Assert.Null(select.outline);

        input.MovePointer(on_bush.X, on_bush.Y);
        host.Step();
        // The frame that notices the pointer builds the outline but leaves it inactive; the next
        // frame shows it.
        SceneObject outline = select.outline!;
        Assert.True(select.IsHovered());
        Assert.False(outline.activeSelf);
        Assert.Same(select, Selectable.GetNearestHover(Vector3.Zero, 10f));
        host.Step();
        Assert.True(outline.activeSelf);

        input.MovePointer(5f, 5f);
        host.Step();
        Assert.False(select.IsHovered());
        // Leaving lags in the same way: the hover ends in this frame while the outline stays up
        // until the next one.
        Assert.True(outline.activeSelf);
        Assert.Null(Selectable.GetNearestHover(Vector3.Zero, 10f));
        host.Step();
        Assert.False(outline.activeSelf);

        // One copy per mesh, drawn where its source is, in the outline material, without shadows;
        // the first is the outline under the object and holds the others.
        Assert.Same(bush.transform, outline.transform.parent);
        // The template has two meshes, so the outline must hold exactly one further copy.
        SceneObject berry_copy = Assert.Single(outline.transform.Children).sceneObject;
        var pairs = new[] { (bush, outline), (bush.transform.Find("berry")!.sceneObject, berry_copy) };
        foreach (var (source, copy) in pairs)
        {
            Assert.Equal("OutlineMesh", copy.name);
            MeshRenderer from = source.GetComponent<MeshRenderer>()!, drawn = copy.GetComponent<MeshRenderer>()!;
            Assert.Same(from.mesh, drawn.mesh);
            Assert.Equal(new Material?[] { glow }, drawn.materials);
            Assert.False(drawn.cast_shadows || drawn.receive_shadows);
            Assert.Null(copy.GetComponent<Collider>());
            // Just around its source: enclosing it, a few hundredths bigger.
            Bounds inner = from.bounds, outer = drawn.bounds;
            Assert.True(outer.Contains(inner.min) && outer.Contains(inner.max), $"{outer} should hold {inner}");
            // Nearly equal centres show that the copy grew about the middle of its mesh and was
            // not pushed to one side.
            Assert.True(Vector3.Distance(inner.center, outer.center) < 0.01f);
            // This is the length of the growth over three axes: 0.08 on each gives about 0.139 and
            // passes, 0.09 gives about 0.156 and fails.
            Assert.True((outer.size - inner.size).Length() < 0.15f, $"{outer} is too big around {inner}");
        }
    }

    // ----- use -----

    private static readonly List<string> done = new();

    /// <summary>
    /// An action that can run without a menu. It ignores player and target, so can alone decides,
    /// and it leaves its title in done as proof that it ran.
    /// </summary>
    private sealed class Auto : AAction
    {
        public bool can = true;
        public override bool CanDoAction(PlayerCharacter? character, Selectable? select) => can;
        public override void DoAction(PlayerCharacter? character, Selectable? select) => done.Add(title);
    }

    private sealed class Merge : MAction
    {
        public bool can = true;
        /// <summary>
        /// can is only an extra veto: the base check must also agree, which is what refuses a merge
        /// meant for another group.
        /// </summary>
        public override bool CanDoAction(PlayerCharacter? character, IItemSlot? slot, Selectable? select) =>
            can && base.CanDoAction(character, slot, select);
        public override void DoAction(PlayerCharacter? character, IItemSlot? slot, Selectable? select) => done.Add(title);
    }

    /// <summary>
    /// The least a selected slot needs: an item, or null for an empty hand, tied to no inventory
    /// and no equip slot.
    /// </summary>
    private sealed class Hand : IItemSlot
    {
        public ItemData? item;
        public int index => 0;
        public ItemData? GetItem() => item;
        public InventoryData? GetInventory() => null;
        public EquipSlot GetEquipSlot() => EquipSlot.None;
    }

    private static PlayerCharacter MakePlayer() => Templates.Instantiate(new ObjectTemplate(new TemplateNode("player")
        .With<Rigidbody>()
        .With<CapsuleCollider>()
        .With<PlayerCharacter>())).GetComponent<PlayerCharacter>()!;

    /// <summary>
    /// <paramref name="hand"/>: what the selected item can do here ("" nothing in hand, "merge",
    /// "merge-no" a merge that cannot be done now, "elsewhere" a merge for another group);
    /// <paramref name="actions"/>: the object's actions ("auto", "auto-no" cannot be done now, "plain").
    /// </summary>
    [Theory]
    [InlineData("merge", "auto", "merge")]
    [InlineData("merge", "", "merge")]
    [InlineData("merge-no", "auto", "auto 0")]
    [InlineData("elsewhere", "auto", "auto 0")]
    [InlineData("merge-no", "auto-no,plain,auto", "auto 2")]
    [InlineData("merge-no", "auto-no,plain", "menu")]
    [InlineData("", "auto-no", "menu")]
    [InlineData("", "plain", "menu")]
    [InlineData("", "", "")]
    public void UseMergesThenRunsAnAutomaticActionThenOpensTheMenuAndAlwaysTellsItsListeners(string hand, string actions, string expected)
    {
        GroupData fire = Group("fire");
        // Titles carry the position in the list: "auto-no,plain,auto" becomes "auto 0", "plain 1"
        // and "auto 2". Seeing "auto 2" in done proves that the blocked and the plain action were
        // passed over.
        var object_actions = actions.Split(',', StringSplitOptions.RemoveEmptyEntries).Select((kind, i) => kind switch
        {
            "plain" => new SAction { title = "plain " + i },
            _ => (SAction)new Auto { title = "auto " + i, can = kind == "auto" },
        }).ToArray();
        Selectable pit = Make("pit", Vector3.Zero, s =>
        {
            s.groups = [fire];
            s.actions = object_actions;
        });
        var held = new Hand();
        if (hand.Length > 0)
        {
            // For "elsewhere" can stays true and only the target group differs, since the pit
            // belongs to fire and not to water.
            var merge = new Merge { title = "merge", can = hand != "merge-no", merge_target = hand == "elsewhere" ? Group("water") : fire };
            held.item = new ItemData { id = "log", actions = [merge] };
        }
        PlayerCharacter player = MakePlayer();
        var used_by = new List<PlayerCharacter>();
        int cancelled = 0;
        pit.onUse.Add(used_by.Add);
        // The list is static and still holds what earlier cases wrote.
        done.Clear();
        // Gives no slot when the hand is empty, so those rows skip merging altogether.
        Selectable.interface_selected_slot = p => p == player && held.item != null ? held : null;
        Selectable.interface_cancel_selection = p => cancelled++;
        // The checks in here run only if the menu opens; the "menu" entry tells the test that it
        // did.
        Selectable.interface_action_menu = (p, s, at) =>
        {
            Assert.Same(player, p);
            Assert.Same(pit, s);
            Assert.Equal(new Vector3(0.5f, 0f, 0.5f), at);
            done.Add("menu");
        };
        pit.Use(player, new Vector3(0.5f, 0f, 0.5f));

        // A row with nothing expected must leave the list empty, so not even a menu opens for an
        // object without actions.
        Assert.Equal(expected.Length > 0 ? new[] { expected } : [], done);
        // The selected item is let go only after a merge; automatic actions and the menu leave the
        // selection alone.
        Assert.Equal(expected == "merge" ? 1 : 0, cancelled);
        // The listener hears of the use once in every row, including the one where nothing else
        // happens.
        Assert.Equal(new[] { player }, used_by);
    }

    [Fact]
    public void ADisabledSelectableOrAMissingPlayerDoesNothingOnUse()
    {
        // The tree has an action that could run, so an empty list can only come from the two
        // refusals.
        Selectable tree = Make("tree", Vector3.Zero, s => s.actions = [new Auto { title = "chop" }]);
        int used = 0;
        tree.onUse.Add(_ => used++);
        done.Clear();
        tree.Use(null, Vector3.Zero);
        // The missing player was tried while the tree was enabled; now a real player meets a
        // disabled tree, so each refusal is tested alone.
        tree.enabled = false;
        tree.Use(MakePlayer(), Vector3.Zero);
        Assert.Empty(done);
        Assert.Equal(0, used);
    }

    [Fact]
    public void AutoInteractNeedsSomethingToDoAndCountsALargeObjectTwoFarther()
    {
        // The pond's nearest point is 1.5 away, the chest 3: 3 < 1.5 + 2.
        Selectable pond = Make("pond", new Vector3(3.5f, 0f, 0f), s =>
        {
            s.surface = true;
            s.actions = [new Auto()];
        }, box: new Vector3(4f, 1f, 4f));
        Selectable chest = Make("chest", new Vector3(0f, 0f, -3f));
        // Nearer than chest and pond, but with no actions and no listener it has nothing to offer.
        Selectable bare = Make("bare", new Vector3(0f, 0f, 1f));
        Selectable cant = Make("cant", new Vector3(0f, 0f, 0.5f), s =>
        {
            s.type = SelectableType.CantInteract;
            s.actions = [new Auto()];
        });
        host.Step();
        Assert.False(chest.CanAutoInteract());
        // A listener on onUse is enough to count as something to do, even one that does nothing.
        chest.onUse.Add(_ => { });
        Assert.True(chest.CanAutoInteract());
        Assert.True(pond.CanAutoInteract());
        Assert.False(bare.CanAutoInteract());
        // It has an action and is the nearest of all, but its type rules it out.
        Assert.False(cant.CanAutoInteract());

        Assert.Same(chest, Selectable.GetNearestAutoInteract(Vector3.Zero, 10f));
        // The chest at exactly 3 is not below 3, and the pond counts as 1.5 + 2 = 3.5.
        Assert.Null(Selectable.GetNearestAutoInteract(Vector3.Zero, 3f));
        chest.SetActive(false, false);
        Assert.Same(pond, Selectable.GetNearestAutoInteract(Vector3.Zero, 10f));
        // The plain search asks for nothing to do, so it returns the object at 0.5 that auto
        // interact refused.
        Assert.Same(cant, Selectable.GetNearest(Vector3.Zero, 10f));
    }

    [Fact]
    public void NearCameraMeansNearThePointTheCameraLooksAt()
    {
        Selectable s = Make("s", new Vector3(0f, 0f, 4f));
        Assert.False(s.IsNearCamera(100f));   // no camera at all

        var view = SceneObject.Create("view", new Vector3(0f, 10f, -6f), Quaternion.Identity);
        view.AddComponent<Camera>();
        // With a bare camera the distance runs from the camera's own position, about 14.14 here,
        // and the added 0.01 puts the range just above it.
        Assert.True(s.IsNearCamera(Vector3.Distance(view.transform.position, s.GetPosition()) + 0.01f));

        // The follow offset equals the camera's position, so the point it looks at is the origin,
        // 4 away from the object.
        var game_camera = Templates.Instantiate(new ObjectTemplate(new TemplateNode("game camera") { position = new Vector3(0f, 10f, -6f) }
            .With<Camera>()
            .With<TheCamera>(c => c.follow_offset = new Vector3(0f, 10f, -6f))));
        Assert.NotNull(TheCamera.Get());
        Assert.True(s.IsNearCamera(4.01f));
        // The limit is strict, so a distance of exactly 4 is not within 4.
        Assert.False(s.IsNearCamera(4f));
        // Removed at once and not at the end of a frame, as no further frame is run here.
        SceneObject.DestroyImmediate(game_camera);
    }
}
