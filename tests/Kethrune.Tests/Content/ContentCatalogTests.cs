/*
 * Covers how template JSON becomes a catalog. ContentCatalog.Flatten merges each template with its
 * parent, ContentCatalog.Load derives further data and an index from the merged result, and
 * ContentCatalogManager fetches single templates by id from a folder or a zip archive. The Flatten
 * and Load tests pass JSON literals through the two helpers at the top, while the archive tests
 * build a temporary folder of their own and delete it in a finally block. Tests that check log
 * text start the capture before the call that should write it.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content;

public sealed class ContentCatalogTests : IDisposable
{
    /// <summary>
    /// Created before each test body, so the host and the registered templates exist by the time
    /// Load builds entities on them.
    /// </summary>
    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    private static List<Dictionary<string, object?>?> Templates(params string[] json) => json.Select(j => (Dictionary<string, object?>?)ContentTestState.Obj(j)).ToList();

    /// <summary>
    /// All pairs share the key "k", yet the tests find the results by template name, so the name
    /// inside the JSON decides the key in the catalog. Tests that read EntityTemplates pass false
    /// for skip; with true they read only the flattened dictionaries.
    /// </summary>
    private ContentCatalog Catalog(bool skip, params string[] json) =>
        ContentCatalog.Load(json.Select(j => new KeyValuePair<string, Dictionary<string, object?>?>("k", ContentTestState.Obj(j))), skip, _s.Host);

    [Fact]
    public void ChildrenResolveAfterTheirParentsWhateverTheOrder()
    {
        var flat = ContentCatalog.Flatten(Templates(
            """{"name": "e_c", "inherits": "e_b", "components": {"Resource": {"Quantity": 3}}}""",
            """{"name": "e_b", "inherits": "e_a", "tags": ["child"], "components": {"Resource": {"Storage": "inventory"}, "Icon": {"Default": "b"}}}""",
            """{"name": "e_a", "StatsId": "stats_a", "tags": ["base", "abstract"], "components": {"Resource": {"Quantity": 1, "Storage": "wallet", "MaxQuantity": 9}, "Upgrade": {}}}""",
            """{"name": "e_empty", "inherits": ""}"""));
        // The key order is the order of resolution. e_c and e_b come first in the input but must
        // wait; e_a and e_empty wait for nothing, then e_b can be merged, and e_c last.
        Assert.Equal(["e_a", "e_empty", "e_b", "e_c"], flat.Keys);
        var c = flat["e_c"];
        Assert.Equal("stats_a", c["StatsId"]);
        // e_c has no tags and takes those of e_b, whose own list had replaced ["base", "abstract"]
        // from e_a instead of adding to it.
        Assert.Equal(new List<object?> { "child" }, c["tags"]);
        var resource = c.GetSubtree("components").GetSubtree("Resource")!;
        // Objects merge field by field along the chain: Quantity 3 is e_c's own, Storage comes
        // from e_b and MaxQuantity from e_a. The casts unbox, so they also require that the parser
        // yields int for whole numbers.
        Assert.Equal((3, "inventory", 9), ((int)resource["Quantity"]!, (string)resource["Storage"]!, (int)resource["MaxQuantity"]!));
        // A child's own keys come first, followed by those only the parent has.
        Assert.Equal(["Resource", "Icon", "Upgrade"], c.GetSubtree("components")!.Keys);
        // The parent's objects were copied, not shared.
        Assert.NotSame(flat["e_a"].GetSubtree("components").GetSubtree("Upgrade"), c.GetSubtree("components").GetSubtree("Upgrade"));
    }

    [Fact]
    public void ChildListsReplaceParentLists()
    {
        var flat = ContentCatalog.Flatten(Templates(
            """{"name": "e_p", "components": {"Loot": {"Rolls": [1, 2]}}}""",
            """{"name": "e_k", "inherits": "e_p", "components": {"Loot": {"Rolls": [3]}}}"""));
        Assert.Equal(new List<object?> { 3 }, flat["e_k"].GetSubtree("components").GetSubtree("Loot")!["Rolls"]);
    }

    /// <summary>
    /// The first pair is a cycle and the second names a parent that does not exist. In both, e_x
    /// can never be resolved, so only the cap on iterations ends the loop, and the log must name
    /// what was still waiting.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "e_x", "inherits": "e_y"}""", """{"name": "e_y", "inherits": "e_x"}""")]
    [InlineData("""{"name": "e_x", "inherits": "e_missing"}""", """{"name": "e_y"}""")]
    public void UnresolvableInheritanceHitsTheGuard(string a, string b)
    {
        using var log = new GameLogCapture();
        var ex = Assert.Throws<ContentCatalogException>(() => ContentCatalog.Flatten(Templates(a, b)));
        Assert.Equal("MAX ITERATIONS HIT", ex.Message);
        Assert.Contains("Max iterations hit , dumping queue contents", log.Text);
        Assert.Contains("e_x was waiting", log.Text);
    }

    /// <summary>
    /// A repeated name is logged but does not stop the load: the later template wins.
    /// </summary>
    [Fact]
    public void DuplicateNamesKeepTheLaterTemplate()
    {
        using var log = new GameLogCapture();
        var flat = ContentCatalog.Flatten(Templates("""{"name": "e_d", "LocID": "first"}""", """{"name": "e_d", "LocID": "second"}"""));
        Assert.Equal("second", flat["e_d"]["LocID"]);
        Assert.Contains("Duplicate entry by name e_d", log.Text);
    }

    /// <summary>
    /// A name needs the .json ending and no further dot. Encounter files stay out, except for
    /// e_encounter_base.json.
    /// </summary>
    [Theory]
    [InlineData("e_hero.json", true)]
    [InlineData("e_encounter_base.json", true)]
    [InlineData("e_encounter_goblins.json", false)]
    [InlineData("e_hero", false)]
    [InlineData("e.hero.json", false)]
    public void SourceFilesTakePartByName(string name, bool takesPart) => Assert.Equal(takesPart, ContentCatalog.TakesPart(name, out _));

    [Fact]
    public void EvolveAndResearchDataAreDerived()
    {
        var catalog = Catalog(true,
            """{"name": "e_a", "components": {"Evolve": {"RecipesThatMakeMe": [["e_x", "e_x"], ["e_x", 4]]}}}""",
            """{"name": "e_b", "components": {"Evolve": {"RecipesThatMakeMe": [["e_x"]]}}}""",
            """{"name": "e_x", "tags": ["card"], "components": {"Evolve": {}, "Statistics": {"Region": "haven"}}}""",
            """{"name": "e_research_cmd_drill", "components": {"Research": {}}}""",
            """{"name": "e_research_base", "components": {"Research": {}}}""",
            """{"name": "e_research_weird_thing", "components": {"Research": {}}}""");
        // e_x occurs three times in the recipes of e_a, yet e_a is listed once, and the number 4
        // among the ingredients is passed over.
        Assert.Equal(new List<object?> { "e_a", "e_b" }, catalog.FlattenedEntities["e_x"].GetSubtree("components").GetSubtree("Evolve")!["RecipesIParticipateIn"]);
        var cmd = catalog.FlattenedEntities["e_mappings_research_cmd"].GetSubtree("components").GetSubtree("EntityMappings")!;
        // The drill goes by the cmd part of its name into the cmd mapping. The base and weird
        // templates fit neither mapping, and the class mapping must still exist with an empty
        // list.
        Assert.Equal(new List<object?> { "e_research_cmd_drill" }, cmd["entities"]);
        Assert.Empty((List<object?>)catalog.FlattenedEntities["e_mappings_research_class"].GetSubtree("components").GetSubtree("EntityMappings")!["entities"]!);
        // The index is stored among the flattened entities under the name Index. Its region entry
        // is taken from the Statistics component of e_x.
        var index = catalog.FlattenedEntities["Index"];
        Assert.Equal(new List<object?> { "e_x" }, index.GetSubtree("EntityTemplatesByTag")!["card"]);
        Assert.Equal(new List<object?> { "e_x" }, index.GetSubtree("EntityTemplatesByRegion")!["haven"]);
        Assert.Empty(catalog.ToCleanUp);
    }

    [Fact]
    public void CatalogBuildsEntitiesWithTheirIndex()
    {
        var catalog = Catalog(false, """{"name": "e_m", "tags": ["mission", "abstract"]}""", """{"name": "e_n", "tags": ["mission"]}""");
        // The JSON of e_n declares no components, so this one is supplied while the entity is
        // built.
        Assert.True(catalog.EntityTemplates["e_n"].HasComponent<KethruneGameObjectComponent>());
        Assert.Equal(["mission", "abstract"], catalog.Index!.StupidTagSerializationHack.Select(p => p.Key));
        // A template tagged abstract is still indexed under its other tags.
        Assert.Equal(new[] { "e_m", "e_n" }, catalog.Index.EntityTemplatesByTag["mission"]);
    }

    [Fact]
    public void CatalogArchiveRefusesIdsThatLeaveItsFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kethrune-catalog-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Data"));
            // This file lies exactly where "../secret" would lead from the Data folder, so a null
            // result comes from the refusal and not from a missing file.
            File.WriteAllText(Path.Combine(dir, "secret.json.txt"), """{"name": "e_secret"}""");
            File.WriteAllText(Path.Combine(dir, "Data", "e_ok.json.txt"), """{"name": "e_ok"}""");
            var manager = new ContentCatalogManager(dir);
            using var log = new GameLogCapture();
            Assert.Null(manager.GetRawJSON("../secret"));
            Assert.Null(manager.GetRawJSON("a/b"));
            Assert.Contains("refused file name", log.Text);
            Assert.Equal("e_ok", manager.GetRawJSON("e_ok")!["name"]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void CatalogArchiveWithTheCurrentVersionCallsBackWithoutADownload()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kethrune-catalog-" + Guid.NewGuid().ToString("N"));
        // The version is static and shared by the whole process, so it is restored in the finally
        // block even when an assertion fails.
        var oldVersion = GameConstants.GAME_SETTINGS_VERSION;
        try
        {
            Directory.CreateDirectory(dir);
            // The writer is disposed before the archive, which completes the zip file before the
            // manager opens it.
            using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(dir, "GameData.zip"), System.IO.Compression.ZipArchiveMode.Create))
            using (var w = new StreamWriter(zip.CreateEntry("deep/e_z.json.txt").Open()))
                w.Write("""{"name": "e_z"}""");
            File.WriteAllText(Path.Combine(dir, "CONTENT_VERSION.txt"), "7.1");
            // Equal to the text in CONTENT_VERSION.txt, which is what makes Init skip the
            // download.
            GameConstants.GAME_SETTINGS_VERSION = "7.1";
            int downloads = 0, done = 0;
            var manager = new ContentCatalogManager(dir, new CatalogDownloader((_, _) => downloads++));
            manager.Init(() => done++);
            // Read straight after Init, so the callback must run once and before Init returns.
            Assert.Equal((0, 1), (downloads, done));
            // The entry lies in the folder deep/ but is found by its id alone.
            Assert.Equal("e_z", manager.GetRawJSON("e_z")!["name"]);
            // The archive is closed before the folder is deleted, since Windows does not delete a
            // file that is open.
            manager.Zip?.Dispose();
        }
        finally
        {
            GameConstants.GAME_SETTINGS_VERSION = oldVersion;
            Directory.Delete(dir, true);
        }
    }
}
