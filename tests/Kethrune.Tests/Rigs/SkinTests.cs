/*
 * Checks how skin JSON becomes named skins in the skeleton data, and which skin a skeleton takes
 * when the requested one is absent. LoadSkin gets inline JSON and a FakeLoader, which records the
 * picture names asked for and answers null for those listed as missing, so no art is needed. A
 * skin is filed under its name joined to its resolution, such as knight2x, and SetSkin expects
 * that joined form. The last test swaps in the real sprite loader over a fake atlas and checks the
 * regions it cuts.
 */
using Kethrune.Core;
using Kethrune.Rigs;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Rigs;

public class SkinTests
{
    /// <summary>
    /// Four attachments in three slots. The first hand entry is empty, so its picture name comes
    /// from its key and its size from the default of 32 by 32.
    /// </summary>
    private const string Knight = """
        { "body": { "body": { "name": "knight_body", "width": 20, "height": 40, "y": 10 } },
          "arm": { "arm": { "name": "weapons/knight_arm", "rotation": 90 } },
          "hand": { "hand": {}, "fist": { "name": "knight_fist" } } }
        """;

    [Fact]
    public void ASkinLoadsOnceUnderItsNameAndResolution()
    {
        var data = RigTestKit.ThreeBones();
        var loader = new FakeLoader();
        Assert.True(data.LoadSkin("knight", "2x", Knight, loader));
        // The repeat reports success without reading the file again; a second read would leave
        // eight names in Asked instead of four.
        Assert.True(data.LoadSkin("knight", "2x", Knight, loader));
        var skin = Assert.Single(data.Skins);
        Assert.Equal("knight2x", skin.Name);
        Assert.Equal(4, skin.Count);
        Assert.Equal(["knight_body", "weapons/knight_arm", "hand", "knight_fist"], loader.Asked); // read once; names default to keys
        // Attachments are looked up by slot index and key: ThreeBones adds its slots as body, arm,
        // hand, so body is 0 and hand is 2.
        var body = Assert.IsType<RegionAttachment>(skin.GetAttachment(0, "body"));
        Assert.Equal((0f, 10f, 20f, 40f, 1f), (body.X, body.Y, body.Width, body.Height, body.ScaleX));
        var hand = Assert.IsType<RegionAttachment>(skin.GetAttachment(2, "hand"));
        Assert.Equal((32f, 32f), (hand.Width, hand.Height));
        Assert.Null(data.DefaultSkin);
    }

    /// <summary>
    /// In the first case a good body comes before the picture that cannot be made, so it also shows
    /// that a half-read skin is not kept.
    /// </summary>
    [Theory]
    [InlineData("""{ "body": { "body": {} }, "arm": { "arm": { "name": "gone" } } }""", "a picture the loader cannot make")]
    [InlineData("""[1, 2]""", "not an object")]
    [InlineData("""{ "body": 3 }""", "a slot that is not an object")]
    [InlineData("""{ "body": { "body": 3 } }""", "an attachment that is not an object")]
    [InlineData("""{ "body": { "body": { "type": "mesh" } } }""", "an unknown attachment type")]
    [InlineData("""{ "body": { "body": { "type": "regionSequence" } } }""", "a type the loader does not make")]
    [InlineData("""{ "body": { "body": { "x": "left" } } }""", "a number that is text")]
    public void ABadSkinFileRegistersNothing(string file, string because)
    {
        using var log = new GameLogCapture();
        var data = RigTestKit.ThreeBones();
        Assert.False(data.LoadSkin("orc", "1x", file, new FakeLoader("gone")), because);
        Assert.Empty(data.Skins);
        Assert.False(data.LoadSkin("orc", "1x", null, new FakeLoader()));
        Assert.True(log.Contains("COULD NOT FIND SKIN NAME orc"));
    }

    [Fact]
    public void AnAttachmentOfAnUnknownSlotIsFiledUnderMinusOne()
    {
        // The skeleton has no slot called tail. Unlike the malformed files above, that does not
        // make the load fail.
        var data = RigTestKit.ThreeBones();
        Assert.True(data.LoadSkin("odd", "1x", """{ "tail": { "tail": {} } }""", new FakeLoader()));
        Assert.NotNull(data.Skins[0].GetAttachment(-1, "tail"));
    }

    /// <summary>
    /// For kitten to sitting: k becomes s, e becomes i, and g is added, which makes 3. From an
    /// empty text the distance is the other's length. Both directions are checked because the order
    /// of the arguments must not matter.
    /// </summary>
    [Theory]
    [InlineData("kitten", "sitting", 3)]
    [InlineData("", "abc", 3)]
    [InlineData("knight1x", "knightHx", 1)]
    [InlineData("same", "same", 0)]
    public void EditDistance(string s, string t, int d)
    {
        Assert.Equal(d, SkeletonData.LevenshteinDistance(s, t));
        Assert.Equal(d, SkeletonData.LevenshteinDistance(t, s));
    }

    [Fact]
    public void AMissingResolutionTakesTheSameSkinAtAnother()
    {
        var data = RigTestKit.ThreeBones();
        // The order of loading matters here: 1x goes in first, so it wins the tie.
        data.LoadSkin("knight", "1x", Knight, new FakeLoader());
        data.LoadSkin("knight", "2x", Knight, new FakeLoader());
        var skeleton = new Skeleton(data);
        skeleton.SetSkin("knightHx");
        Assert.Equal("knight1x", skeleton.Skin?.Name); // distance 1 to both: the first listed
        skeleton.SetSkin("knight2x");
        Assert.Equal("knight2x", skeleton.Skin?.Name);
    }

    [Fact]
    public void TheNearestSkinOfAnotherCharacterIsNotShown()
    {
        using var log = new GameLogCapture();
        var data = RigTestKit.ThreeBones();
        data.LoadSkin("knight", "2x", Knight, new FakeLoader());
        var skeleton = new Skeleton(data);
        skeleton.SetSkin("rogue2x");
        Assert.Null(skeleton.Skin); // no stand-in skin loaded: none rather than the knight
        Assert.True(log.Contains("Skin not found: rogue2x"));
        Assert.True(log.Contains("knight2x is another character's"));

        // The same request is repeated after this load, so only the new default skin can account
        // for the different answer.
        data.LoadSkin("default", "2x", """{ "body": { "body": { "name": "plain" } } }""", new FakeLoader());
        Assert.Equal("default2x", data.DefaultSkin?.Name); // a "default" skin at any resolution is the default skin
        skeleton.SetSkin("rogue2x");
        Assert.Equal("default2x", skeleton.Skin?.Name);
    }

    [Fact]
    public void SwitchingSkinsSwapsWhatEachSlotShows()
    {
        var data = RigTestKit.ThreeBones();
        data.LoadSkin("knight", "1x", Knight, new FakeLoader());
        data.LoadSkin("rogue", "1x", """{ "hand": { "fist": { "name": "rogue_fist" } } }""", new FakeLoader());
        var skeleton = new Skeleton(data);
        skeleton.SetSkin("knight1x");
        // The bind pose fills the slots from the knight skin; without it the body slot would have
        // no knight picture to keep later.
        skeleton.SetSlotsToBindPose();
        var hand = skeleton.Slots[2];
        // The rogue skin has only a fist, so the hand must be showing that key for the switch to
        // find a counterpart.
        hand.Attachment = skeleton.GetAttachment(2, "fist");
        skeleton.SetSkin("rogue1x");
        Assert.Equal("rogue_fist", hand.Attachment?.Name);
        Assert.Equal("knight_body", skeleton.Slots[0].Attachment?.Name); // the rogue has no body of its own
        Assert.Throws<ArgumentNullException>(() => data.FindSkin(null!));
        Assert.Throws<ArgumentNullException>(() => new Skin("x").AddAttachment(0, "a", null!));
    }

    [Fact]
    public void TheSpriteLoaderCutsRegionsFromTheAtlas()
    {
        var graphics = new Kethrune.Engine.GraphicsResources();
        var png = Engine.Drawing.DrawingTestKit.FakePng(100, 50);
        var sprites = Kethrune.Engine.SpriteCollection.Load(Engine.Drawing.DrawingTestKit.Json(
            """{ "name": "orcs2x", "atlas": "orcs2x.png", "sprites": { "sword": { "x": 10, "y": 5, "w": 20, "h": 40 } } }"""),
            graphics, _ => png);
        var loader = new SpriteAttachmentLoader(sprites);
        // The folder part of the name is dropped: "weapons/sword" finds the sprite "sword".
        var sword = Assert.IsType<RegionAttachment>(loader.NewAttachment(new Skin("s"), AttachmentType.region, "weapons/sword"));
        Assert.Equal("sword", sword.Name);
        // On the 100 by 50 atlas, u runs from 10/100 to 30/100. The sprite's lower edge is 5 + 40
        // = 45 from the top, so v is 1 - 45/50 = 0.1 and v2 is 1 - 5/50 = 0.9.
        var r = sword.Region!;
        // v is counted from the bottom of the atlas.
        Assert.Equal(0.1f, r.u, 4);
        Assert.Equal(0.3f, r.u2, 4);
        Assert.Equal(0.1f, r.v, 4);
        Assert.Equal(0.9f, r.v2, 4);
        Assert.Equal((20, 40, 20, 40), (r.width, r.height, r.originalWidth, r.originalHeight));

        var missing = Assert.IsType<RegionAttachment>(loader.NewAttachment(new Skin("s"), AttachmentType.region, "axe"));
        Assert.Equal(0, missing.Region!.width); // draws nothing
        Assert.Throws<InvalidOperationException>(() => loader.NewAttachment(new Skin("s"), AttachmentType.regionSequence, "x"));

        // A sprite missing from the atlas still gives an empty region, but a missing atlas picture
        // gives null, the answer that makes LoadSkin fail.
        var noArt = Kethrune.Engine.SpriteCollection.Load(Engine.Drawing.DrawingTestKit.Json(
            """{ "name": "ghost", "atlas": "ghost.png", "sprites": { "sword": { "w": 2, "h": 2 } } }"""), graphics, _ => null);
        Assert.Null(new SpriteAttachmentLoader(noArt).NewAttachment(new Skin("s"), AttachmentType.region, "sword"));
    }
}
