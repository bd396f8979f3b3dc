using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The first scene's trees, rocks, bushes and trap as interactable objects with saved state.</summary>
[Collection(EngineCollection.Name)]
public sealed class MeadowSelectableTests : SaveFolderTest
{
    private readonly ScriptedInput input = new();
    private readonly HeadlessHost host;

    public MeadowSelectableTests()
    {
        host = new HeadlessHost(1f / 50f, input);
    }

    protected override void Dispose(bool disposing)
    {
        host.Dispose();
        base.Dispose(disposing);
    }

    [Fact]
    public void EveryTreeRockBushAndTheTrapIsSelectableWithItsOwnUidAndSomethingSolid()
    {
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        var groups = new[] { "Trees", "Rocks", "Bushes" };
        var expected = groups.SelectMany(g => SceneObject.Find(g)!.transform.Children).Select(t => t.sceneObject).ToList();
        Assert.Equal(36, expected.Count);
        // The set trap of the wildlife part comes last; the part's other objects are piles or hold no selectable.
        expected.Add(SceneObject.Find("Wildlife")!.transform.Find("Trap")!.sceneObject);

        // Piles of items lying about are selectable too, but nothing solid: they are counted elsewhere;
        // so is the camp, whose dig spot and water are no obstacles of their own kind.
        SceneObject camp = SceneObject.Find("Camp")!;
        var scenery = Selectable.GetAll().Where(s => s.GetComponent<Item>() == null && s.transform.parent != camp.transform).ToList();
        Assert.Equal(expected, scenery.Select(s => s.sceneObject));
        Assert.Equal(camp.transform.Children.Select(t => t.sceneObject), Selectable.GetAll().Where(s => s.transform.parent == camp.transform).Select(s => s.sceneObject));
        var uids = Selectable.GetAll().Select(s => s.GetUID()).ToList();
        Assert.All(uids, uid => Assert.StartsWith("meadow_", uid));
        Assert.Equal(uids.Count, uids.Distinct().Count());
        foreach (Selectable s in scenery)
        {
            Assert.Same(s.sceneObject, UniqueID.GetByID(s.GetUID()));
            Assert.Contains(s.sceneObject.GetComponentsInChildren<Collider>(), c => !c.is_trigger);
            // Each can light up: its outline is authored, or made from its meshes on its first hover.
            Assert.True(s.outline != null || (s.generate_outline && s.outline_material != null), s.name + " has no highlight");
            Assert.False(s.outline?.activeSelf ?? false);
        }
    }

    [Fact]
    public void PointingAtATreeCrownHighlightsThatTree()
    {
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        SceneObject oak = SceneObject.Find("Trees")!.transform.Find("Oak 0")!.sceneObject;
        Vector3 crown = oak.transform.Find("Crown")!.position;
        Vector3 screen = Camera.main!.WorldToScreenPoint(crown);

        input.MovePointer(screen.X, screen.Y);
        host.Step(2);
        Selectable tree = oak.GetComponent<Selectable>()!;
        Assert.True(tree.IsHovered());
        Assert.True(tree.outline!.activeSelf);
        Assert.Same(tree, Selectable.GetNearestHover(crown, 99f));
    }

    [Fact]
    public void AHiddenRockStaysHiddenWhenTheSceneIsLoadedAgainUntilShown()
    {
        PlayerData.NewGame("meadow");
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        SceneObject rock = UniqueID.GetByID("meadow_rock_3")!;
        Vector3 at = rock.transform.position;
        Assert.Same(rock.GetComponent<Selectable>(), Selectable.GetNearest(at, 0.1f));
        rock.GetComponent<UniqueID>()!.Hide();
        Assert.True(PlayerData.Get()!.Save());

        PlayerData.Unload();
        Assert.NotNull(PlayerData.Load("meadow"));
        Assert.True(host.LoadScene("Meadow"));
        rock = UniqueID.GetByID("meadow_rock_3")!;
        Assert.True(rock.activeSelf);   // built active; it hides itself when it starts
        host.Step();
        Assert.False(rock.activeSelf);
        Assert.Null(Selectable.GetNearest(at, 0.1f));
        Assert.Null(Physics.OverlapSphere(at + Vector3.UnitY * 0.2f, 0.1f).FirstOrDefault(c => c.sceneObject == rock));

        rock.GetComponent<UniqueID>()!.Show();
        Assert.True(rock.activeSelf);
        Assert.Same(rock.GetComponent<Selectable>(), Selectable.GetNearest(at, 0.1f));
        Assert.False(PlayerData.Get()!.IsObjectHidden("meadow_rock_3"));
    }
}
