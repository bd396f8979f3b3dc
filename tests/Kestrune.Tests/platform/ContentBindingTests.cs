/*
 * Checks how JSON content files become assets, templates and scenes, and how faults in them are
 * reported. The nested Cb types are the targets: their fields cover the kinds of value and
 * reference the binder handles. Tests write small content folders through Fixture and then either
 * hand the folder to ContentCheck.Run, which returns the errors, or make it the current root with
 * UseContent and load through Content, which collects them in Content.Errors. Built objects are
 * then inspected to see which instances are shared and which are copied.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class ContentBindingTests : IDisposable
{
    /// <summary>
    /// The values have gaps, so a number in JSON has to be matched by value and not by position: 10
    /// is Consumable, while 15 is an error.
    /// </summary>
    public enum CbKind { Basic = 0, Consumable = 10, Equipment = 20 }

    /// <summary>
    /// Field names are the JSON keys. A field that the JSON leaves out, or gets wrong, keeps the
    /// initial value given here.
    /// </summary>
    public sealed class CbItem : DataAsset
    {
        public string id = "";
        public int amount;
        public float weight;
        public CbKind kind;
        public Color colour = Color.white;
        public Vector3 offset;
        public Quaternion turn = Quaternion.Identity;
        public CbItem? container;
        public List<CbItem> parts = new();
        public CbEffect? effect;
        public CbEffect[] effects = Array.Empty<CbEffect>();
        public ObjectTemplate? prefab;
        public SceneObject? anchor;
        /// <summary>
        /// Filled by OnLoaded, not by content: it shows how far the container had been read at that
        /// moment, and stays null without a container.
        /// </summary>
        public string? containerIdWhenLoaded;
        public int loads;

        protected internal override void OnLoaded()
        {
            // Counts up instead of setting a flag, so an asset that is finished twice in a ring of
            // references shows up as 2.
            loads++;
            containerIdWhenLoaded = container?.id;
        }
    }

    /// <summary>
    /// Abstract, so JSON for a field of this type has to pick a subclass with "$type"; leaving it
    /// out, or naming a type that is not a concrete CbEffect, is an error.
    /// </summary>
    public abstract class CbEffect
    {
        public float value;
    }

    public sealed class CbHeal : CbEffect
    {
        public int hp;
    }

    public sealed class CbBoost : CbEffect
    {
        public string stat = "";
    }

    /// <summary>Stands for a type another subsystem teaches the binder to read ("mesh": "cube").</summary>
    public sealed class CbShape
    {
        public string kind = "";

        /// <summary>
        /// The converter is registered when the runtime first initialises the type. The tests do
        /// not touch CbShape before content is bound, so the binder has to get this constructor run
        /// before it looks for a converter.
        /// </summary>
        static CbShape()
        {
            ContentBinder.RegisterConverter<CbShape>((e, ctx) =>
            {
                // The kind is tested first because GetString throws on a number or an object. The
                // "or" belongs to the pattern, so both names are covered by that test.
                if (e.ValueKind == JsonValueKind.String && e.GetString() is "cube" or "ball")
                    return new CbShape { kind = e.GetString()! };
                // The converter gives only the message; the file and JSON path in the reported
                // line come from the context. GetRawText keeps the quotes, so 'blob' is reported
                // as "blob". The null is returned only after the error is recorded.
                ctx.Error("no shape " + e.GetRawText());
                return null!;
            });
        }
    }

    /// <summary>
    /// Besides plain values it has one array of numbers and one of assets, to tell copying an array
    /// from copying what it holds.
    /// </summary>
    public sealed class CbPart : Component
    {
        public int size;
        public CbShape? shape;
        public float[] weights = Array.Empty<float>();
        public CbItem[] kinds = Array.Empty<CbItem>();
    }

    /// <summary>
    /// Has a field for each way to refer to something in the same template or scene: the object, a
    /// component on it, its transform, and a list of components.
    /// </summary>
    public sealed class CbHolder : Component
    {
        public SceneObject? target;
        public CbPart? part;
        public Transform? spot;
        public List<CbPart> parts = new();
        /// <summary>
        /// A snapshot taken in Awake. If references were filled in only after the components woke,
        /// this would be null while target is set.
        /// </summary>
        public SceneObject? targetSeenOnCreation;

        protected internal override void Awake() => targetSeenOnCreation = target;
    }

    /// <summary>An item's model pointing back at its item, as every item pile does.</summary>
    public sealed class CbModelOf : Component
    {
        public CbItem? item;
    }

    /// <summary>
    /// Holds the content folders a test has made, so Dispose can remove them even when an assertion
    /// fails halfway.
    /// </summary>
    private readonly List<ContentFixture> fixtures = new();

    /// <summary>
    /// Makes a folder without touching the current content root, which is enough for
    /// ContentCheck.Run because it takes the root as an argument.
    /// </summary>
    private ContentFixture Fixture(params (string, string)[] files)
    {
        var f = new ContentFixture(files);
        fixtures.Add(f);
        return f;
    }

    /// <summary>
    /// For tests that load through Content: the new folder also becomes the process-wide root, so
    /// it has to come before the first load.
    /// </summary>
    private ContentFixture UseContent(params (string, string)[] files)
    {
        var f = Fixture(files);
        Content.SetRoot(f.root);
        return f;
    }

    /// <summary>
    /// xUnit calls this after each test, on the instance that ran it, so a folder lasts for one
    /// test or one theory row.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in fixtures)
            f.Dispose();
    }

    // A small valid set every error case is added to: it checks clean on its own.
    private static readonly (string, string)[] Valid =
    {
        ("Items/stone.json", "{ '$type': 'CbItem', 'id': 'stone' }"),
        ("Templates/box.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'Box', 'children': [ { 'name': 'Model' } ] } }"),
    };

    [Fact]
    public void TheValidSetAndTheShippedContentCheckClean()
    {
        // The theory below adds one bad file to this set and expects exactly one error, so any
        // error here would spoil its rows.
        Assert.Empty(ContentCheck.Run(Fixture(Valid).root));
        // The content folder beside the test program is checked by the same rules, so a mistake in
        // it fails this test.
        Assert.Empty(ContentCheck.Run(Path.Combine(AppContext.BaseDirectory, "content")));
    }

    [Theory]
    [InlineData("Items/wood.json", "{ '$type': 'CbItem', 'colr': '#ff0000' }",
        "Items/wood.json: $.colr: unknown field 'colr' (did you mean 'colour'?)")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'container': 'Items/nothing' }",
        "Items/axe.json: $.container: dangling reference 'Items/nothing': there is no Items/nothing.json")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'parts': [ 'Items/stone', 'Items/gone' ] }",
        "Items/axe.json: $.parts[1]: dangling reference 'Items/gone': there is no Items/gone.json")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'prefab': 'Templates/none' }",
        "Items/axe.json: $.prefab: dangling reference 'Templates/none': there is no Templates/none.json")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'container': 'Templates/box' }",
        "Items/axe.json: $.container: 'Templates/box' is a template, not a CbItem")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'prefab': 'Items/stone' }",
        "Items/axe.json: $.prefab: 'Items/stone' is a CbItem, not a template")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'container': 'Items/stone.json' }",
        "Items/axe.json: $.container: 'Items/stone.json' is not a content path (write it like \"Items/wood\": from the content folder, without \".json\")")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'amount': 'three' }",
        "Items/axe.json: $.amount: expected an integer, got \"three\"")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'amount': 2.5 }",
        "Items/axe.json: $.amount: expected an integer, got 2.5")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'kind': 15 }",
        "Items/axe.json: $.kind: 15 is not a value of CbKind")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'kind': 'Food' }",
        "Items/axe.json: $.kind: 'Food' is not a value of CbKind (Basic, Consumable, Equipment)")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'offset': [1, 2] }",
        "Items/axe.json: $.offset: expected [x, y, z], got an array of 2")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'colour': '#12345' }",
        "Items/axe.json: $.colour: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"#12345\"")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'effect': { 'value': 1 } }",
        "Items/axe.json: $.effect: \"$type\" is needed: CbEffect is abstract")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'effects': [ { '$type': 'CbHeal', 'hp': 1 }, { '$type': 'CbItem' } ] }",
        "Items/axe.json: $.effects[1].$type: 'CbItem' is not a concrete CbEffect")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'anchor': '#Model' }",
        "Items/axe.json: $.anchor: references to objects (\"#...\") are only allowed in templates and scenes")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'loads': 1, 'asset_name': 'x' }",
        "Items/axe.json: $.asset_name: field 'asset_name' of CbItem cannot be set from content")]
    [InlineData("Items/axe.json", "{ '$type': 'CbItem', 'id': 'a', 'id': 'b' }",
        "Items/axe.json: $.id: field 'id' is given twice")]
    [InlineData("Levels/cave.json", "{ '$type': 'Scene', 'objects': [] }",
        "Levels/cave.json: $: a scene is found by name only directly in Scenes/")]
    [InlineData("Items/bad.json", "{ '$type': 'CbItem', 'id': ",
        "Items/bad.json: $: invalid JSON at line 1")]
    [InlineData("Misc/thing.json", "{ 'id': 'thing' }",
        "Misc/thing.json: $: no \"$type\", and its folder implies no kind")]
    [InlineData("Templates/a.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'A', 'components': [ { '$type': 'CbPart', 'sise': 2 } ] } }",
        "Templates/a.json: $.root.components[0].sise: unknown field 'sise' (did you mean 'size'?)")]
    [InlineData("Templates/a.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'A', 'components': [ { '$type': 'Nope' } ] } }",
        "Templates/a.json: $.root.components[0].$type: unknown type 'Nope'")]
    [InlineData("Templates/a.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'A', 'components': [ { '$type': 'CbPart', 'shape': 'blob' } ] } }",
        "Templates/a.json: $.root.components[0].shape: no shape \"blob\"")]
    [InlineData("Templates/a.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'A', 'children': [ { 'name': 'Model' } ], 'components': [ { '$type': 'CbHolder', 'target': '#Model/Nope' } ] } }",
        "Templates/a.json: $.root.components[0].target: '#Model/Nope' names no object in this template")]
    [InlineData("Templates/a.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'A', 'children': [ { 'name': 'Model', 'components': [ { '$type': 'CbPart' } ] } ], 'components': [ { '$type': 'CbHolder', 'parts': [ '#', '#Model' ] } ] } }",
        "Templates/a.json: $.root.components[0].parts[0]: '#' has no CbPart")]
    [InlineData("Templates/a.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'A', 'children': [ { 'name': 'In', 'template': 'Templates/box' } ], 'components': [ { '$type': 'CbHolder', 'target': '#In/Model/Deep' } ] } }",
        "Templates/a.json: $.root.components[0].target: '#In/Model/Deep' names no object in this template")]
    [InlineData("Templates/a.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'A', 'layer': 40 } }",
        "Templates/a.json: $.root.layer: a layer is between 0 and 31, got 40")]
    [InlineData("Templates/a.json", "{ '$type': 'ObjectTemplate', 'root': { 'children': [ { 'name': 'B' } ] } }",
        "Templates/a.json: $.root: an object needs a \"name\"")]
    [InlineData("Templates/loop.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'L', 'children': [ { 'name': 'Again', 'template': 'Templates/loop' } ] } }",
        "Templates/loop.json: $.root.children[0].template: template 'Templates/loop' contains itself")]
    [InlineData("Scenes/field.json", "{ '$type': 'Scene', 'objects': [ { 'name': 'Sun' }, { 'name': 'Tree', 'components': [ { '$type': 'CbHolder', 'target': '#Nobody' } ] } ] }",
        "Scenes/field.json: $.objects[1].components[0].target: '#Nobody' names no object in this scene")]
    public void EachFaultIsOneErrorNamingFileAndJsonPath(string file, string json, string expected)
    {
        var f = Fixture(Valid);
        // The bad file is the only difference from the clean set. It may refer to Items/stone and
        // Templates/box, which rows use to tell a missing target from one of the wrong kind.
        f.Write(file, json);
        var errors = ContentCheck.Run(f.root);
        // Exactly one: a fault must not be reported twice or set off further errors in what refers
        // to it.
        var error = Assert.Single(errors);
        // Only the start is compared, so a message may go on with detail that the row leaves out,
        // such as what the JSON parser says after the line number.
        Assert.StartsWith(expected, error.ToString());
    }

    [Fact]
    public void ATemplateReadFirstMayBeReferredBackToByTheAssetItsComponentsName()
    {
        UseContent(
            ("Items/wood.json", "{ '$type': 'CbItem', 'id': 'wood', 'prefab': 'Templates/wood' }"),
            ("Templates/wood.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'Logs', 'components': [ { '$type': 'CbModelOf', 'item': 'Items/wood' } ] } }"));

        // Starts at the template: its component needs Items/wood, whose prefab names the template
        // that is still being read. The item must receive that same object, not a second copy, a
        // null or an endless load.
        var template = Content.LoadTemplate("Templates/wood");

        Assert.Empty(Content.Errors);
        Assert.NotNull(template);
        // The item was already loaded along with the template, so this looks at the side of the
        // ring that was read second.
        var item = Content.Load<CbItem>("Items/wood")!;
        Assert.Same(template, item.prefab);
        var scene = new Scene("ring");
        // Built straight into a scene of its own, without a host. The walk from the built object
        // to its item and back to the template must end at the same instance.
        var built = Templates.Build(template!, scene, null, out _);
        Assert.Equal("Logs", built.name);
        Assert.Same(template, built.GetComponent<CbModelOf>()!.item!.prefab);
        // No host is there to clean up, so the test unloads the scene itself.
        scene.Unload();
    }

    [Fact]
    public void AFailingCrossFileRuleIsReportedInsteadOfThrown()
    {
        // Throws when the rule is called, not while a result is being enumerated.
        Func<IReadOnlyList<DataAsset>, IEnumerable<ContentError>> broken = _ => throw new InvalidOperationException("boom");
        ContentCheck.rules.Add(broken);
        try
        {
            var error = Assert.Single(ContentCheck.Run(Fixture(Valid).root));
            // Only the end is compared, which leaves open what file name stands before the path.
            Assert.EndsWith("$: a content rule failed: boom", error.ToString());
        }
        finally
        {
            // The list of rules is static, so a rule left in it would add an error to every later
            // check in the process.
            ContentCheck.rules.Remove(broken);
        }
    }

    [Fact]
    public void ValuesOfEveryKindBindAndAssetsAreSharedAcrossARing()
    {
        // Stone and axe name each other as container, so neither can be complete before the other
        // has been started. The axe also sets nearly every kind of field at once.
        UseContent(
            ("Items/stone.json", @"{
                // comments and trailing commas are fine
                '$type': 'CbItem', 'id': 'stone', 'container': 'Items/axe',
            }"),
            ("Items/axe.json", @"{ '$type': 'CbItem', 'id': 'axe', 'amount': -3, 'weight': 1.5, 'kind': 'Equipment',
                'colour': '#FF000080', 'offset': [1, 2, 3], 'turn': [0, 90, 0],
                'container': 'Items/stone', 'parts': [ 'Items/stone', 'Items/stone' ],
                'effect': { '$type': 'CbBoost', 'stat': 'speed', 'value': 2 },
                'effects': [ { '$type': 'CbHeal', 'hp': 4 }, { '$type': 'CbBoost', 'stat': 'armour' } ],
                'prefab': 'Templates/box' }"),
            Valid[1]);

        var axe = Content.Load<CbItem>("Items/axe")!;
        var stone = Content.Load<CbItem>("Items/stone")!;
        // Loading the same path again gives the same instance, which is what lets references be
        // compared with Same.
        Assert.Same(axe, Content.Load<CbItem>("Items/axe"));
        Assert.Equal(("axe", -3, 1.5f, CbKind.Equipment), (axe.id, axe.amount, axe.weight, axe.kind));
        // The last two digits are the alpha: hex 80 is 128, and 128 / 255 is about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), axe.colour);
        Assert.Equal(new Vector3(1, 2, 3), axe.offset);
        // Three numbers are read as Euler angles. The rotations are compared by the angle between
        // them, because rounding, or a quaternion with all signs flipped, may differ in its parts
        // and still be the same turn.
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(0, 90, 0), axe.turn) < 0.01f);
        Assert.Same(stone, axe.container);
        Assert.Same(axe, stone.container);
        // Naming an asset twice gives two entries that both point to the one shared object.
        Assert.Equal(new[] { stone, stone }, axe.parts);
        Assert.Equal("speed", Assert.IsType<CbBoost>(axe.effect).stat);
        Assert.Equal(2f, axe.effect!.value);
        Assert.Equal(4, Assert.IsType<CbHeal>(axe.effects[0]).hp);
        Assert.Equal("armour", Assert.IsType<CbBoost>(axe.effects[1]).stat);
        // A template named by an asset is the same instance that loading it directly returns.
        Assert.Same(Content.LoadTemplate("Templates/box"), axe.prefab);
        Assert.Equal("Items/axe", axe.asset_path);
        // Finishing waits for the whole ring, so each side saw the other complete, once.
        Assert.Equal((1, 1, "stone", "axe"), (axe.loads, stone.loads, axe.containerIdWhenLoaded, stone.containerIdWhenLoaded));
        Assert.Empty(Content.Errors);
    }

    [Theory]
    [InlineData("'Equipment'", CbKind.Equipment)]
    [InlineData("20", CbKind.Equipment)]
    [InlineData("'Basic'", CbKind.Basic)]
    [InlineData("10", CbKind.Consumable)]
    public void EnumsBindByNameOrValue(string json, CbKind expected)
    {
        // The text goes in as it stands, so a row with inner quotes gives a name and one without
        // gives a number.
        UseContent(("Items/x.json", "{ '$type': 'CbItem', 'kind': " + json + " }"));
        Assert.Equal(expected, Content.Load<CbItem>("Items/x")!.kind);
        Assert.Empty(Content.Errors);
    }

    // Parsed ahead on workers (as the game's start does) or as each file is needed: the same result and reports.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABrokenFileIsReportedAndSkippedWhileTheRestLoads(bool readAhead)
    {
        // Each file tests one thing: b cannot be parsed, c has one bad field, d lies in a
        // subfolder, e is a template among the items, and f lies outside the folder that is asked
        // for.
        UseContent(
            ("Items/a.json", "{ 'id': 'a' }"),
            ("Items/b.json", "{ 'id': 'b', "),
            ("Items/c.json", "{ 'id': 'c', 'amount': 'many', 'weight': 2 }"),
            ("Items/Tools/d.json", "{ '$type': 'CbItem', 'id': 'd' }"),
            ("Items/e.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'E' } }"),
            ("Other/f.json", "{ 'id': 'f' }"));
        // Must come after UseContent, which sets the root to read from, and before the load that
        // is to benefit from it.
        if (readAhead)
            Content.ReadAhead();

        var all = Content.LoadAll<CbItem>("Items");

        // The unreadable file is left out; a wrong field only loses that field.
        Assert.Equal(new[] { "Items/Tools/d", "Items/a", "Items/c" }, all.Select(i => i.asset_path));
        // The list is in ordinal order, where the capital T of Tools comes before the small
        // letters, so index 2 is c. Its amount keeps the default 0, while weight, which follows
        // the bad field, is still read.
        Assert.Equal((0, 2f), (all[2].amount, all[2].weight));
        // Requires exactly two errors in this order, so the template and the file outside the
        // folder are passed over without a report.
        Assert.Collection(Content.Errors,
            e => Assert.StartsWith("Items/b.json: $: invalid JSON", e.ToString()),
            e => Assert.Equal("Items/c.json: $.amount: expected an integer, got \"many\"", e.ToString()));
        // Asking for the unreadable file by name gives null instead of throwing.
        Assert.Null(Content.Load<CbItem>("Items/b"));
    }

    [Fact]
    public void ReferencesInsideATemplateResolveToEachInstancesOwnObjects()
    {
        // A "#" path starts at the template's root and goes down by child names, so '#Model/Fruit'
        // is the grandchild. The field's type decides what is taken from the object found there.
        UseContent(("Templates/bush.json", @"{ '$type': 'ObjectTemplate', 'root': { 'name': 'Bush',
            'components': [ { '$type': 'CbHolder', 'target': '#Model/Fruit', 'part': '#Model', 'spot': '#Model/Fruit',
                              'parts': [ '#Model', '#Model/Fruit' ] } ],
            'children': [ { 'name': 'Model', 'components': [ { '$type': 'CbPart', 'size': 1, 'shape': 'ball' } ],
                            'children': [ { 'name': 'Fruit', 'position': [0, 1, 0], 'components': [ { '$type': 'CbPart', 'size': 2 } ] } ] } ] } }"));
        using var host = new HeadlessHost();
        var template = Content.LoadTemplate("Templates/bush")!;

        var first = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // A second copy at another place: if references were resolved once for the template, both
        // holders would point into the same bush.
        var second = Templates.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);

        foreach (var bush in new[] { first, second })
        {
            var holder = bush.GetComponent<CbHolder>()!;
            var model = bush.transform.Find("Model")!.sceneObject;
            var fruit = bush.transform.Find("Model/Fruit")!.sceneObject;
            Assert.Same(fruit, holder.target);
            // The reference was already in place when Awake ran, so components may use their
            // references there.
            Assert.Same(fruit, holder.targetSeenOnCreation);
            Assert.Same(model.GetComponent<CbPart>(), holder.part);
            Assert.Same(fruit.transform, holder.spot);
            // The list follows the order in the JSON: the model's part has size 1 and the fruit's
            // has size 2.
            Assert.Equal(new[] { 1, 2 }, holder.parts.Select(p => p.size));
            Assert.Equal("ball", model.GetComponent<CbPart>()!.shape!.kind);
        }
        // Each holder needs a list of its own, or a change to one bush would show up in the other.
        Assert.NotSame(first.GetComponent<CbHolder>()!.parts, second.GetComponent<CbHolder>()!.parts);
        // The bush's place (5, 0, 0) plus the fruit's offset (0, 1, 0), which confirms that the
        // second holder points to the second bush's fruit.
        Assert.Equal(new Vector3(5, 1, 0), second.GetComponent<CbHolder>()!.target!.transform.position);
        Assert.Empty(Content.Errors);
    }

    [Fact]
    public void EachCopyOfATemplateGetsItsOwnArraysHoldingTheTemplatesValuesAndSharedAssets()
    {
        UseContent(("Items/stone.json", "{ '$type': 'CbItem', 'id': 'stone' }"),
            ("Templates/pile.json", @"{ '$type': 'ObjectTemplate', 'root': { 'name': 'Pile',
            'components': [ { '$type': 'CbPart', 'weights': [1, 2.5], 'kinds': [ 'Items/stone', 'Items/stone' ] } ] } }"));
        using var host = new HeadlessHost();
        var template = Content.LoadTemplate("Templates/pile")!;

        var first = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<CbPart>()!;
        // Spoils the first copy before the second is made. If the arrays were shared with the
        // template, the second would start with 9 and a null.
        first.weights[0] = 9f;
        first.kinds[1] = null!;
        var second = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<CbPart>()!;

        Assert.Equal(new[] { 1f, 2.5f }, second.weights);
        Assert.NotSame(first.weights, second.weights);
        Assert.NotSame(first.kinds, second.kinds);
        var stone = Content.Load<CbItem>("Items/stone");
        // The array is copied but the assets in it are not: each entry is still the one loaded
        // stone.
        Assert.All(second.kinds, k => Assert.Same(stone, k));
        Assert.Empty(Content.Errors);
    }

    [Fact]
    public void ANestedTemplateKeepsWhatTheNodeLeavesOutAndTakesWhatItSays()
    {
        // The rock sets active, layer and scale. The node Big that uses it sets its own name,
        // active and position but no layer or scale, and adds one more component and one more
        // child.
        UseContent(
            ("Templates/rock.json", @"{ '$type': 'ObjectTemplate', 'root': { 'name': 'Rock', 'active': false, 'layer': 3, 'scale': [2, 2, 2],
                'components': [ { '$type': 'CbPart', 'size': 1 }, { '$type': 'CbHolder', 'target': '#Model' } ],
                'children': [ { 'name': 'Model' } ] } }"),
            ("Templates/pile.json", @"{ '$type': 'ObjectTemplate', 'root': { 'name': 'Pile',
                'components': [ { '$type': 'CbHolder', 'target': '#Big/Model', 'part': '#Big' } ],
                'children': [ { 'name': 'Big', 'template': 'Templates/rock', 'active': true, 'position': [1, 0, 0],
                                'components': [ { '$type': 'CbPart', 'size': 5 } ], 'children': [ { 'name': 'Moss' } ] } ] } }"));
        using var host = new HeadlessHost();

        var pile = Templates.Instantiate(Content.LoadTemplate("Templates/pile")!, Vector3.Zero, Quaternion.Identity);

        var big = pile.transform.Find("Big")!.sceneObject;
        // Name, active and position come from the node; layer 3 and the scale of 2 come through
        // from the rock.
        Assert.Equal(("Big", true, 3, new Vector3(2, 2, 2), new Vector3(1, 0, 0)),
            (big.name, big.activeSelf, big.layer, big.transform.localScale, big.transform.localPosition));
        // The node's CbPart is added after the rock's own and does not replace or merge with it,
        // although the type is the same.
        Assert.Equal(new[] { 1, 5 }, big.GetComponents<CbPart>().Select(p => p.size));
        // Added children follow the ones the nested template already has.
        Assert.Equal(new[] { "Model", "Moss" }, big.transform.Children.Select(c => c.sceneObject.name));
        // The rock's own reference stays relative to the rock; the pile's names a path through it.
        Assert.Same(big.transform.Find("Model")!.sceneObject, big.GetComponent<CbHolder>()!.target);
        Assert.Same(big.transform.Find("Model")!.sceneObject, pile.GetComponent<CbHolder>()!.target);
        // Big carries two parts, and a reference to a component takes the first: the rock's, with
        // size 1.
        Assert.Equal(1, pile.GetComponent<CbHolder>()!.part!.size);
        Assert.Empty(Content.Errors);
    }

    [Fact]
    public void ASceneFileLoadsByNameAndItsObjectsReferToEachOther()
    {
        // The watcher comes before the sun in the file, so its references point forward to objects
        // listed later. They can be filled in only once the objects they name exist.
        UseContent(("Scenes/meadow.json", @"{ '$type': 'Scene', 'objects': [
            { 'name': 'Watcher', 'components': [ { '$type': 'CbHolder', 'target': '#Sun/Disc', 'part': '#Sun' } ] },
            { 'name': 'Sun', 'rotation': [50, 0, 0], 'components': [ { '$type': 'CbPart', 'size': 7 } ], 'children': [ { 'name': 'Disc' } ] } ] }"));
        using var host = new HeadlessHost();

        Assert.True(Scenes.Exists("meadow"));
        Assert.False(Scenes.Exists("pasture"));
        // Joined to the folder as a path, this would lead to the real file. A scene is known only
        // by its plain name, so it must not be found.
        Assert.False(Scenes.Exists("../Scenes/meadow"));
        Assert.True(Scenes.LoadNow("meadow"));
        host.Step();

        Assert.Equal("meadow", Scenes.ActiveName);
        var watcher = SceneObject.Find("Watcher")!.GetComponent<CbHolder>()!;
        Assert.Same(SceneObject.Find("Disc"), watcher.target);
        // Forward references too are set before Awake runs, as they are inside a template.
        Assert.Same(SceneObject.Find("Disc"), watcher.targetSeenOnCreation);
        Assert.Equal(7, watcher.part!.size);
        Assert.Empty(Content.Errors);
    }

    [Fact]
    public void TheContentRootIsTheNamedFolderElseTheCheckoutsOwnElseBesideTheProgramElseTheFirstOneUp()
    {
        // An empty fixture serves as a temporary folder tree. The steps build on each other: every
        // folder or file added below changes which rule wins, so their order matters.
        using var tree = new ContentFixture();
        string bin = Path.Combine(tree.root, "repo", "bin", "Debug");
        Directory.CreateDirectory(bin);
        Directory.CreateDirectory(Path.Combine(tree.root, "repo", "content"));
        Directory.CreateDirectory(Path.Combine(tree.root, "content"));

        // There is nothing beside the program yet, so the search goes up from bin/Debug. The
        // repo's folder is met before the one at the top of the tree and wins.
        Assert.Equal(Path.Combine(tree.root, "repo", "content"), ContentPaths.Find(null, bin));
        Directory.CreateDirectory(Path.Combine(bin, "content"));
        // A folder right beside the program now comes before anything further up.
        Assert.Equal(Path.Combine(bin, "content"), ContentPaths.Find(null, bin));
        // In a checkout the build's copy under bin/ may be stale: the repository's own folder wins.
        File.WriteAllText(Path.Combine(tree.root, "repo", "Game.sln"), "");
        Assert.Equal(Path.Combine(tree.root, "repo", "content"), ContentPaths.Find(null, bin));
        // A folder named outright wins over all the others and is returned as given, even though
        // "mine" was never created.
        Assert.Equal(Path.Combine(tree.root, "mine"), ContentPaths.Find(Path.Combine(tree.root, "mine"), bin));
    }
}
