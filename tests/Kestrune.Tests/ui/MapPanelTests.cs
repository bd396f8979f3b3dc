/*
 * Plays the game with simulated keys and pad buttons and checks what the map panel then shows. The
 * tests start either the meadow or a small generated world, which the constructor registers in the
 * scene catalog and Dispose takes out again. Positions are checked by turning a world point into a
 * 0 to 1 map point with MapPoint and comparing it with the drawn mark, or by scaling it to a
 * texture pixel and reading its colour. Input and moves only count once frames have run, so checks
 * follow a Tap, Step or Run.
 */
using System.Numerics;
using Kestrune.WorldGen;

namespace Kestrune.Tests;

/// <summary>The map key: the scene from above with the player's mark, opened and closed by the key, cancel or pause.</summary>
[Collection(EngineCollection.Name)]
public sealed class MapPanelTests : IDisposable
{
    private const string SmallWorld = "MapSmallWorld";

    private readonly GameInterface world = new();

    public MapPanelTests()
    {
        // The shipped world scene is built first because that creates the generator whose values
        // are then lowered; in the other order FindObjectOfType would find nothing to change.
        SceneCatalog.Register(SmallWorld, scene =>
        {
            SceneCatalog.Find(WorldGenerator.world_scene)!(scene);
            var generator = scene.FindObjectOfType<WorldGenerator>()!;
            generator.map_size = 60f;
            generator.nb_zones = 12f;
            generator.iterations = 300;
        });
    }

    public void Dispose()
    {
        SceneCatalog.Unregister(SmallWorld);
        world.Dispose();
    }

    /// <summary>
    /// Looked up anew on each use, since the UI belongs to the loaded scene and a panel kept from
    /// before LoadScene would be the old one.
    /// </summary>
    private static MapPanel Map => GameInterface.UI.map_panel!;

    /// <summary>Where the mark is drawn, 0 … 1 across the picture from its top-left corner.</summary>
    private static Vector2 MarkOnPicture()
    {
        // Both rectangles are in screen units, so subtracting the picture's corner and dividing by
        // its size leaves a share of the picture. With a picture at (100, 50) sized 400 by 400 and
        // a mark centred on (300, 150), the result is (0.5, 0.25).
        UiRect picture = Map.map_image!.GetComponent<RectTransform>()!.screenRect;
        UiRect mark = Map.marker!.screenRect;
        return (mark.center - new Vector2(picture.x, picture.y)) / picture.size;
    }

    [Fact]
    public void TheMapKeyOpensAndClosesTheMapAndCancelOrPauseCloseItToo()
    {
        world.Start();
        Assert.False(Map.IsVisible());
        world.Tap(Key.M);
        Assert.True(Map.IsVisible());
        Assert.True(GameInterface.UI.IsBlockingPanelOpened());
        world.Tap(Key.M);
        Assert.False(Map.IsVisible());

        world.Tap(Key.M);
        world.Tap(Key.Backspace);
        Assert.False(Map.IsVisible());

        // Escape closes the map and does not pause the game behind it.
        world.Tap(Key.M);
        world.Tap(Key.Escape);
        Assert.False(Map.IsVisible());
        Assert.False(GameInterface.Game.IsPaused());

        // On a pad: the home button opens it, the cancel button closes it.
        world.input.ConnectGamepad();
        world.host.Step(2);
        world.input.TapButton(GamepadButton.Home);
        world.host.Step(2);
        Assert.True(Map.IsVisible());
        world.input.TapButton(GamepadButton.East);
        world.host.Step(2);
        Assert.False(Map.IsVisible());
        world.input.DisconnectGamepad();
        world.host.Step(2);

        // Over the pause menu the key does nothing.
        world.Tap(Key.Escape);
        world.Tap(Key.M);
        Assert.False(Map.IsVisible());
    }

    [Fact]
    public void TheMarkFollowsThePlayerAcrossTheMeadow()
    {
        world.Start();
        world.Tap(Key.M);
        world.host.Run(0.3f);
        Vector2 expected = Map.MapPoint(GameInterface.Player.transform.position);
        Assert.Equal(expected.X, MarkOnPicture().X, 0.01f);
        Assert.Equal(expected.Y, MarkOnPicture().Y, 0.01f);
        Assert.Equal("You are in the meadow", Map.place_text!.text);

        // Ten metres east and ten north: the mark goes right and up by that share of the map.
        Vector2 before = MarkOnPicture();
        GameInterface.Player.transform.position += new Vector3(10f, 0f, 10f);
        world.host.Step(2);
        // The width of the map in metres turns the move into a share: on a map 100 m wide, 10 m is
        // 0.1. The same share is used for the vertical check, which therefore relies on a square
        // map. North is +Z, and picture Y grows downwards, hence the minus there.
        float share = 10f / (Map.map_max.X - Map.map_min.X);
        Assert.Equal(before.X + share, MarkOnPicture().X, 0.01f);
        Assert.Equal(before.Y - share, MarkOnPicture().Y, 0.01f);

        // The pond lies where it is in the scene, drawn in its water's colour.
        Vector3 pond = SceneObject.Find("Pond")!.transform.position;
        // MapPoint gives 0 to 1, so multiplying by the width gives pixels: 0.25 on a 256 pixel
        // texture is pixel 64. Width serves both axes, which holds for a square texture.
        Vector2 p = Map.MapPoint(pond) * Map.texture!.width;
        Color water = SceneObject.Find("Pond")!.transform.Find("Water")!.sceneObject.GetComponent<MeshRenderer>()!.material!.color;
        Color atPond = Map.texture.GetPixel((int)p.X - 2, (int)p.Y);
        Assert.Equal(water.b, atPond.b, 0.01f);
    }

    [Fact]
    public void AGeneratedWorldShowsItsZonesInTheirBiomesColoursAndWhereThePlayerIs()
    {
        // The seed has to be in the player data before the scene loads, because the world is
        // generated from it during loading.
        PlayerData.NewGame("map_test").world_seed = 5150;
        Assert.True(world.host.LoadScene(SmallWorld));
        world.host.Step(2);
        var generator = WorldGenerator.Get()!;
        // Every zone walked through, so none lies under fog.
        for (int i = 0; i < generator.zones.Length; i++)
            PlayerData.Get()!.explored_zones[i] = true;
        world.Tap(Key.M);
        world.host.Run(0.3f);

        // A map_size of 60 reaches 60 m to either side of the origin, so the map spans 120 m.
        Assert.Equal((new Vector2(-60f), new Vector2(60f)), (Map.map_min, Map.map_max));
        BiomeZone here = generator.GetZoneAt(GameInterface.Player.transform.position)!;
        Assert.Equal("You are in a " + here.data!.id + " zone · world seed 5150", Map.place_text!.text);
        Vector2 expected = Map.MapPoint(GameInterface.Player.transform.position);
        Assert.Equal(expected.X, MarkOnPicture().X, 0.01f);
        Assert.Equal(expected.Y, MarkOnPicture().Y, 0.01f);

        // A lake has nothing standing in its middle, so its site shows the lake's own colour.
        var lakes = generator.zones.Where(z => z.data!.is_water).ToList();
        // Without a lake the loop below would check nothing and still pass, so this seed and map
        // size must yield at least one.
        Assert.NotEmpty(lakes);
        foreach (BiomeZone lake in lakes)
        {
            Vector2 p = Map.MapPoint(lake.transform.position) * Map.texture!.width;
            Assert.Equal(MapPanel.BiomeColor(lake.data) with { a = 1f }, Map.texture.GetPixel((int)p.X, (int)p.Y), ColorClose);
        }

        // One legend row per biome, its swatch in the biome's colour.
        var rows = Map.legend!.transform.childCount;
        Assert.Equal(generator.biomes.Length, rows);
        var forest = Map.legend.transform.Find("Biome forest")!;
        Assert.Equal("Forest", forest.Find("Name")!.sceneObject.GetComponent<Text>()!.text);
        // Compared without ColorClose, so the alpha matters here: the swatch is opaque whatever
        // alpha BiomeColor returns.
        Assert.Equal(MapPanel.BiomeColor(generator.biomes.First(b => b!.id == "forest")) with { a = 1f }, forest.Find("Swatch")!.sceneObject.GetComponent<Image>()!.color);
    }

    [Fact]
    public void AGeneratedWorldHidesTheZonesNotYetExploredUnderFogUntilThePlayerGoesThere()
    {
        PlayerData.NewGame("map_fog").world_seed = 5150;
        Assert.True(world.host.LoadScene(SmallWorld));
        world.host.Step(2);
        var generator = WorldGenerator.Get()!;
        Vector3 start = GameInterface.Player.transform.position;
        // Picks the index of the zone whose site lies farthest from the player, the one least
        // likely to be explored at the start.
        int far = Enumerable.Range(0, generator.zones.Length).MaxBy(i => Vector3.Distance(generator.zones[i].transform.position, start));
        // IndexOf gives -1 if the player stands in no zone, and AtSite would then throw on the
        // index.
        int here = Array.IndexOf(generator.zones, generator.GetZoneAt(start));
        // Reads the texture at the moment of the call, so the same helper shows fog before the
        // walk and colour after it. The map must have been opened first.
        Color AtSite(int zone)
        {
            Vector2 p = Map.MapPoint(generator.zones[zone].transform.position) * Map.texture!.width;
            return Map.texture.GetPixel((int)p.X, (int)p.Y);
        }

        world.Tap(Key.M);
        Assert.Equal(Map.fog_color, AtSite(far), ColorClose);
        Assert.NotEqual(Map.fog_color, AtSite(here), ColorClose);
        // Each entry in explored_zones counts as one explored zone: with 12 zones and 1 entry, 11
        // sites must show fog. The check that some remain keeps the count from matching trivially
        // at zero.
        int fogged = generator.zones.Length - PlayerData.Get()!.explored_zones.Count;
        Assert.True(fogged > 0);
        Assert.Equal(fogged, Enumerable.Range(0, generator.zones.Length).Count(z => ColorClose.Equals(AtSite(z), Map.fog_color)));
        world.Tap(Key.M);

        // Only X and Z come from the far zone; the player keeps the starting height. The two
        // frames after it let the visit be recorded before the map is opened again.
        GameInterface.Player.transform.position = generator.zones[far].transform.position with { Y = start.Y };
        world.host.Step(2);
        world.Tap(Key.M);
        Assert.NotEqual(Map.fog_color, AtSite(far), ColorClose);
    }

    [Fact]
    public void TheMeadowShowsEverythingWithoutFog()
    {
        world.Start();
        world.Tap(Key.M);
        // One number bounds both loops, so the whole picture is scanned only if the texture is
        // square.
        int n = Map.texture!.width;
        int fog = 0;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
                fog += ColorClose.Equals(Map.texture.GetPixel(x, y), Map.fog_color) ? 1 : 0;
        }
        Assert.Equal(0, fog);
    }

    /// <summary>
    /// Colours match when red, green and blue each differ by less than 0.01; alpha is ignored. A
    /// red of 0.500 matches 0.505 but not 0.520. The hash is the same for all colours because close
    /// colours count as equal and equal values must share a hash.
    /// </summary>
    private static readonly IEqualityComparer<Color> ColorClose = EqualityComparer<Color>.Create(
        (a, b) => MathF.Abs(a.r - b.r) < 0.01f && MathF.Abs(a.g - b.g) < 0.01f && MathF.Abs(a.b - b.b) < 0.01f,
        c => 0);
}
