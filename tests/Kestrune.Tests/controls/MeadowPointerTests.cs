/*
 * Drives the real meadow through a headless host with scripted pointer input. The test first
 * proves that an object under the pointer is hovered, then enters build mode and clicks without
 * moving the pointer. The click must reach the floor listeners alone, at the point the mouse
 * controls report.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The pointer in the game's own meadow: hovering what is there, and the clicks while a construction is placed.</summary>
[Collection(EngineCollection.Name)]
public sealed class MeadowPointerTests : SaveFolderTest
{
    private readonly ScriptedInput input = new();
    private readonly HeadlessHost host;

    /// <summary>
    /// The input field is initialised before this body runs, so the host receives the same object
    /// the test later moves and clicks. One step is a fiftieth of a second.
    /// </summary>
    public MeadowPointerTests() => host = new HeadlessHost(1f / 50f, input);

    /// <summary>
    /// The host goes first, so the game is shut down before the base class does its own cleanup.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        host.Dispose();
        base.Dispose(disposing);
    }

    [Fact]
    public void WhilePlacingAConstructionAClickOnAnObjectIsAClickOnTheFloor()
    {
        Assert.True(host.LoadScene("Meadow"));
        host.Run(1f);
        var player = PlayerCharacter.GetFirst()!;
        var mouse = PlayerControlsMouse.Get()!;
        var objects = new List<Selectable>();
        var floor = new List<Vector3>();
        // Both listeners are attached before the click, so each event raised by it is recorded.
        mouse.onClickObject.Add(c => objects.Add(c.select));
        mouse.onClickFloor.Add(floor.Add);

        // The nearest thing to the player that stands clear of it, pointed at through the game camera.
        Selectable target = Selectable.GetAll()
            .Where(s => s.sceneObject != player.sceneObject && s.CanBeInteracted() && Vector3.Distance(s.GetPosition(), player.transform.position) > 2f)
            .OrderBy(s => Vector3.Distance(s.GetPosition(), player.transform.position))
            .First();
        Vector3 screen = TheCamera.GetCamera()!.WorldToScreenPoint(target.GetPosition() + new Vector3(0f, 0.15f, 0f));
        input.MovePointer(screen.X, screen.Y);
        host.Step(2);
        // Without this the later check that the target is not hovered would also pass for a
        // pointer that had missed it.
        Assert.True(target.IsHovered(), target.name + " is under the pointer");
        Assert.NotEqual(PointerIntent.Walk, mouse.GetPointerIntent());

        player.InventoryData!.AddItem("stone", 3, 0f, "");
        player.InventoryData!.AddItem("wood", 2, 0f, "");
        player.Crafting!.StartCraftingOrBuilding(ConstructionData.Get("fire_pit")!);
        host.Step(2);
        Assert.True(player.Crafting.IsBuildMode());
        Assert.False(target.IsHovered(), "nothing is selectable while placing");
        Assert.Equal(PointerIntent.Build, mouse.GetPointerIntent());

        input.Click();
        host.Step(2);
        Assert.Empty(objects);
        // Single demands exactly one floor click; its position may differ from the pointing
        // position by rounding alone.
        Assert.True(Vector3.Distance(mouse.GetPointingPos(), Assert.Single(floor)) < 1e-4f);
    }
}
