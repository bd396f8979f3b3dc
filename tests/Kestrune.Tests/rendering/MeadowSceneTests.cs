/*
 * Loads the Meadow scene from content into a headless engine and checks its content errors,
 * camera, sun, renderers and render list together.
 */
namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class MeadowSceneTests
{
    [Fact]
    public void TheFirstSceneLoadsFromContentWithItsCameraSunAndScenery()
    {
        using var host = new HeadlessHost();
        Assert.True(host.LoadScene("Meadow"));
        // Errors elsewhere in the content don't fail this test.
        var mine = Content.Errors.Where(e => e.file.StartsWith("Scenes/Meadow", StringComparison.Ordinal) || e.file.StartsWith("Materials/", StringComparison.Ordinal)).ToList();
        Assert.Empty(mine);

        Assert.NotNull(Camera.main);
        var sun = Light.sun;
        Assert.NotNull(sun);
        Assert.True(sun!.direction.Y < -0.5f, "the sun should shine down");
        Assert.True(Camera.main!.transform.forward.Y < -0.5f, "the camera should look down");
        Assert.True(Renderer.all.Count > 100);
        Assert.DoesNotContain(Renderer.all, r => r is MeshRenderer m && (m.mesh == null || m.material == null));

        // From the authored camera most of what is drawn is in view, and the water is see-through.
        var list = new RenderList();
        list.Build(Camera.main, Renderer.all);
        Assert.True(list.opaque.Count > 50);
        Assert.Contains(list.transparent, i => i.renderer.name == "Water");
        // The steps come last because the first one merges static scenery and cuts the renderer
        // count by more than half, which would upset the counts above.
        host.Step(3);
    }
}
