/*
 * Places templates with "set" changes and checks both the objects that result and the errors that
 * wrong changes give. A key in "set" is either Component.field or an object setting such as
 * position, with a path and a colon in front when it is meant for a descendant. The fixture
 * supplies a tree template and a grove that places it, and each test writes one more scene or
 * template beside them. Tests of good changes load the scene in a headless host and look at its
 * objects, while tests of wrong ones run ContentCheck over the folder and expect exactly one
 * error.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>A placed template's fields and its objects' settings changed with "set", and every wrong "set" refused.</summary>
[Collection(EngineCollection.Name)]
public sealed class TemplateOverrideTests : IDisposable
{
    /// <summary>
    /// The component the content files name. Its fields cover a number, a text and a reference to
    /// another scene object, which content writes as '#Sun'.
    /// </summary>
    public sealed class ToPart : Component
    {
        public int size;
        public string label = "";
        public SceneObject? target;
        /// <summary>
        /// Starts at -1, a size no file here uses, so a part whose Awake never ran can be told from
        /// one that woke with size 0.
        /// </summary>
        public int sizeOnCreation = -1;

        /// <summary>
        /// Has no setter, so 'ToPart.doubled' is a known name that still must be refused, with a
        /// different message from a misspelt one.
        /// </summary>
        public int doubled => size * 2;

        /// <summary>
        /// Records the size at the moment of waking. An override applied only afterwards would
        /// leave the template's 1 here while size itself read 7.
        /// </summary>
        protected internal override void Awake() => sizeOnCreation = size;
    }

    // A tree with a part at its root and one at Model/Trunk, a grove placing it as Big with a change
    // of its own, and a scene placing both.
    private static readonly (string, string)[] Files =
    {
        ("Templates/tree.json", @"{ '$type': 'ObjectTemplate', 'root': { 'name': 'tree',
            'components': [ { '$type': 'ToPart', 'size': 1, 'label': 'oak' } ],
            'children': [ { 'name': 'Model', 'children': [
                { 'name': 'Trunk', 'position': [0, 1, 0], 'scale': [1, 2, 1], 'components': [ { '$type': 'ToPart', 'size': 2 } ] } ] } ] } }"),
        ("Templates/grove.json", @"{ '$type': 'ObjectTemplate', 'root': { 'name': 'grove',
            'children': [ { 'name': 'Big', 'template': 'Templates/tree', 'set': { 'ToPart.size': 5 } } ] } }"),
    };

    private readonly ContentFixture fixture = new(Files);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The first name is looked up in the scene and the rest below it: 'Mine/Big' finds Mine, then
    /// Big under its transform. A path of one name leaves no rest, and the transform must then find
    /// itself. A missing object or component fails the test with an exception.
    /// </summary>
    private static ToPart Part(string path) => SceneObject.Find(path.Split('/')[0])!.transform.Find(string.Join('/', path.Split('/').Skip(1)))!.sceneObject.GetComponent<ToPart>()!;

    [Fact]
    public void OverridesChangeTheRootAndDescendantsOfOneInstanceBeforeItWakes()
    {
        fixture.Write("Scenes/field.json", @"{ '$type': 'Scene', 'objects': [
            { 'name': 'Sun' },
            { 'name': 'Tall', 'template': 'Templates/tree', 'position': [4, 0, 0], 'set': {
                'ToPart.size': 7, 'ToPart.target': '#Sun',
                'Model/Trunk:ToPart.size': 9, 'Model/Trunk:position': [0, 3, 0], 'Model/Trunk:scale': [1, 6, 1], 'Model:active': false } },
            { 'name': 'Plain', 'template': 'Templates/tree' } ] }");
        Content.SetRoot(fixture.root);
        using var host = new HeadlessHost();

        Assert.True(Scenes.LoadNow("field"));

        var tall = SceneObject.Find("Tall")!;
        var trunk = tall.transform.Find("Model/Trunk")!;
        // Size is 7 both now and at waking; label is not in the "set" and keeps the template's
        // 'oak'.
        Assert.Equal((7, 7, "oak"), (Part("Tall").size, Part("Tall").sizeOnCreation, Part("Tall").label));
        Assert.Same(SceneObject.Find("Sun"), Part("Tall").target);
        Assert.Equal(9, trunk.sceneObject.GetComponent<ToPart>()!.size);
        // The override replaces the trunk's local position [0, 1, 0] with [0, 3, 0]. Tall stands
        // at x = 4, so the world position is (4, 3, 0).
        Assert.Equal((new Vector3(4, 3, 0), new Vector3(1, 6, 1)), (trunk.position, trunk.localScale));
        Assert.False(tall.transform.Find("Model")!.sceneObject.activeSelf);
        // The other instance keeps the template's values.
        var plain = SceneObject.Find("Plain")!;
        // Both instances come from one template, so a change written into the template rather than
        // the instance would show up here.
        Assert.Equal((1, 2), (Part("Plain").size, Part("Plain/Model/Trunk").size));
        Assert.Null(Part("Plain").target);
        Assert.Equal(new Vector3(0, 1, 0), plain.transform.Find("Model/Trunk")!.localPosition);
        Assert.True(plain.transform.Find("Model")!.sceneObject.activeSelf);
        Assert.Empty(Content.Errors);
    }

    [Fact]
    public void ThePlacingFileWinsOverTheTemplateItPlacesThroughEveryLevel()
    {
        // Three levels meet at Big: tree says size 1, grove says 5 and the scene says 6 for Mine.
        // The second key reaches through grove into the tree that grove places.
        fixture.Write("Scenes/field.json", @"{ '$type': 'Scene', 'objects': [
            { 'name': 'Mine', 'template': 'Templates/grove', 'set': { 'Big:ToPart.size': 6, 'Big/Model/Trunk:ToPart.label': 'pine' } },
            { 'name': 'Theirs', 'template': 'Templates/grove' } ] }");
        Content.SetRoot(fixture.root);
        using var host = new HeadlessHost();

        Assert.True(Scenes.LoadNow("field"));
        // Placed from code, with no scene entry around it, so only grove's own change to 5
        // applies.
        var grove = Templates.Instantiate(Content.LoadTemplate("Templates/grove")!, Vector3.Zero, Quaternion.Identity);

        Assert.Equal((6, "pine"), (Part("Mine/Big").size, Part("Mine/Big/Model/Trunk").label));
        // Theirs has no "set": it gets 5 from grove, and its trunk keeps the empty label because
        // 'pine' was for Mine alone.
        Assert.Equal((5, ""), (Part("Theirs/Big").size, Part("Theirs/Big/Model/Trunk").label));
        Assert.Equal(5, grove.transform.Find("Big")!.sceneObject.GetComponent<ToPart>()!.size);
        Assert.Empty(Content.Errors);
    }

    [Theory]
    [InlineData("'ToPrt.size': 1", "$.objects[0].set['ToPrt.size']: no component 'ToPrt' on the root of template 'Templates/tree' (did you mean 'ToPart'?)")]
    [InlineData("'Model:ToPart.size': 1", "$.objects[0].set['Model:ToPart.size']: no component 'ToPart' on 'Model' in template 'Templates/tree'")]
    [InlineData("'ToPart.sise': 1", "$.objects[0].set['ToPart.sise']: unknown field 'sise' of ToPart (did you mean 'size'?)")]
    [InlineData("'ToPart.doubled': 1", "$.objects[0].set['ToPart.doubled']: field 'doubled' of ToPart cannot be set from content")]
    [InlineData("'Model/Leaf:ToPart.size': 1", "$.objects[0].set['Model/Leaf:ToPart.size']: 'Model/Leaf' names no object in template 'Templates/tree'")]
    [InlineData("'ToPart.size': 'big'", "$.objects[0].set['ToPart.size']: expected an integer, got \"big\"")]
    [InlineData("'ToPart.target': '#Nobody'", "$.objects[0].set['ToPart.target']: '#Nobody' names no object in this scene")]
    [InlineData("'Model/Trunk:position': [1, 2]", "$.objects[0].set['Model/Trunk:position']: expected [x, y, z], got an array of 2")]
    [InlineData("'Model:layer': 40", "$.objects[0].set['Model:layer']: a layer is between 0 and 31, got 40 for 'Model' in template 'Templates/tree'")]
    [InlineData("'Model:positon': [0, 0, 0]", "$.objects[0].set['Model:positon']: unknown object setting 'positon' (did you mean 'position'?)")]
    [InlineData("'position': [0, 0, 0]", "$.objects[0].set['position']: the placed root's own 'position' is written on the object itself")]
    [InlineData("':ToPart.size': 1", "$.objects[0].set[':ToPart.size']: expected \"Component.field\"")]
    [InlineData("'ToPart.size': 1, 'ToPart.size': 2", "$.objects[0].set['ToPart.size']: 'ToPart.size' is given twice")]
    public void AWrongOverrideIsOneErrorNamingFileAndJsonPath(string set, string expected)
    {
        fixture.Write("Scenes/field.json", "{ '$type': 'Scene', 'objects': [ { 'name': 'Tree', 'template': 'Templates/tree', 'set': { " + set + " } } ] }");

        // Single also fails on a second error, so one wrong key must not set off follow-up errors,
        // nor may the fixture's own templates report any.
        var error = Assert.Single(ContentCheck.Run(fixture.root));

        // Only the start is compared, so the message may go on after the expected text.
        Assert.StartsWith("Scenes/field.json: " + expected, error.ToString());
    }

    /// <summary>
    /// Here "set" as a whole is wrong, first for want of a template and then for being a list, so
    /// the path ends at set and names no key.
    /// </summary>
    [Theory]
    [InlineData("{ 'name': 'Tree', 'set': { 'ToPart.size': 1 } }", "$.objects[0].set: \"set\" changes the objects of a placed \"template\"")]
    [InlineData("{ 'name': 'Tree', 'template': 'Templates/tree', 'set': [ 'ToPart.size' ] }", "$.objects[0].set: expected an object of \"Component.field\"")]
    public void SetNeedsATemplateAndAnObject(string obj, string expected)
    {
        fixture.Write("Scenes/field.json", "{ '$type': 'Scene', 'objects': [ " + obj + " ] }");

        var error = Assert.Single(ContentCheck.Run(fixture.root));

        Assert.StartsWith("Scenes/field.json: " + expected, error.ToString());
    }

    [Fact]
    public void AWrongOverrideInATemplateNamesTheTemplatesFileAndPath()
    {
        fixture.Write("Templates/copse.json", @"{ '$type': 'ObjectTemplate', 'root': { 'name': 'copse',
            'children': [ { 'name': 'One', 'template': 'Templates/tree' }, { 'name': 'Two', 'template': 'Templates/grove', 'set': { 'Big/Model:ToPart.size': 3 } } ] } }");

        var error = Assert.Single(ContentCheck.Run(fixture.root));

        // Two is the second child, hence children[1]. Model belongs to tree, but the error names
        // grove, the template this "set" is applied to. Model itself carries no part; only the
        // tree's root and Trunk do.
        Assert.Equal("Templates/copse.json: $.root.children[1].set['Big/Model:ToPart.size']: no component 'ToPart' on 'Big/Model' in template 'Templates/grove'", error.ToString());
    }
}
