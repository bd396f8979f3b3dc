/*
 * Loads a small scene from JSON held in a fixture and checks how mesh and material names become
 * objects. Good and bad entries sit side by side, so one load shows both what resolves and what is
 * left empty. The content check then runs over the same root and must report the bad entries.
 */
namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class MeshContentTests : IDisposable
{
    private readonly ContentFixture fixture = new(
        ("Materials/stone.json", "{ 'color': '#808080', 'blend_mode': 'Cutout', 'render_queue': 2460 }"),
        ("Scenes/Shapes.json", """
            { '$type': 'Scene', 'objects': [
              { 'name': 'Box', 'components': [ { '$type': 'MeshRenderer', 'mesh': 'cube', 'material': 'Materials/stone' } ] },
              { 'name': 'Rock', 'components': [ { '$type': 'MeshRenderer', 'mesh': 'rock:4', 'materials': [ 'Materials/stone', null ] } ] },
              { 'name': 'Typo', 'components': [ { '$type': 'MeshRenderer', 'mesh': 'cub' } ] },
              { 'name': 'Number', 'components': [ { '$type': 'MeshRenderer', 'mesh': 3 } ] }
            ] }
            """));

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so the fixture lasts
    /// for one test.
    /// </summary>
    public void Dispose()
    {
        fixture.Dispose();
    }

    [Fact]
    public void ContentNamesBuiltInMeshesAndMaterialsAndReportsUnknownOnes()
    {
        // The root must be set before LoadScene looks up the scene by name.
        Content.SetRoot(fixture.root);
        using var host = new HeadlessHost();
        Assert.True(host.LoadScene("Shapes"));
        var box = SceneObject.Find("Box")!.GetComponent<MeshRenderer>()!;
        Assert.Same(MeshPrimitives.Get("cube"), box.mesh);
        Assert.Equal(BlendMode.Cutout, box.material!.blend_mode);
        // The authored 2460 wins over the 2450 that Cutout would set.
        Assert.Equal(2460, box.material.renderQueue);
        var rock = SceneObject.Find("Rock")!.GetComponent<MeshRenderer>()!;
        Assert.Same(MeshPrimitives.Get("rock:4"), rock.mesh);
        // The null entry keeps its slot.
        Assert.Equal(2, rock.materials.Length);
        Assert.Null(SceneObject.Find("Typo")!.GetComponent<MeshRenderer>()!.mesh);

        var errors = ContentCheck.Run(fixture.root);
        // One error for 'cub' and one for the number 3; the null material isn't an error.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.path.EndsWith(".mesh", StringComparison.Ordinal) && e.message.Contains("unknown mesh 'cub'"));
        Assert.Contains(errors, e => e.message.Contains("built-in mesh"));
    }
}
