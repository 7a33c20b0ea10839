/*
 * Checks how compiled rigs are found, cached and refused, and how a data asset builds its skeleton
 * data on top of that. A fetch looks in the cache under file name plus platform, then weighs the
 * built-in copy against a listed package by version, and hands the result to a callback.
 * FakeAssets plays both sources and records downloads and releases. Most of the cache tests give
 * RigCache its own instance, but the preload test goes through the static cache and wraps it in
 * RigStatics.
 */
using Kethrune.ContentBuild;
using Kethrune.Rigs;
using Kethrune.Tests.Core;
using Kethrune.Tests.Engine.Drawing;

namespace Kethrune.Tests.Rigs;

public class RigCacheTests
{
    /// <summary>
    /// Folder prefix for built-in rigs; the rest of the key is the rig's file name with "-compiled"
    /// added.
    /// </summary>
    private const string Built = "Rigs/Prefab/";

    /// <summary>A one-bone compiled rig with two animations, at a compile version.</summary>
    internal static byte[] TinyRig(int version) => CompiledRigWriter.Write(version, "knight",
        [new RigBone("", "bone_root", 0, 0, 0, 0, 1, 1)],
        [new RigSlot("body", "bone_root", 1, 1, 1, 1, "body")],
        [new RigAnimation("idle", 1, [], []), new RigAnimation("attack", 0.5f, [new RigEvent("Character:Contact", 0.2f)], [])]);

    [Fact]
    public void KeysAreTheFileAndThePlatformAndAPreloadServesAllThree()
    {
        var assets = new FakeAssets();
        assets.BuiltIns[Built + "skel_knight.json-compiled"] = TinyRig(1);
        using var _ = new RigStatics(assets);
        Assert.Equal("skel_knight.json2x", SpriteSkeletonDataAsset.CacheKey("skel_knight.json", "2x"));

        SkeletonData? preloaded = null;
        SpriteSkeletonDataAsset.PreloadSkeletonData("skel_knight.json", d => preloaded = d);
        Assert.NotNull(preloaded);
        // One compiled rig serves all three resolutions, so a single preload fills three keys with
        // the same object.
        Assert.Equal(["skel_knight.json1x", "skel_knight.json2x", "skel_knight.jsonHx"], SpriteSkeletonDataAsset.rigCache.Keys.Order());
        assets.BuiltIns.Clear(); // anything further must come from the cache
        foreach (var platform in new[] { "1x", "2x", "Hx" })
        {
            SkeletonData? got = null;
            SpriteSkeletonDataAsset.FetchSkeletonData(platform, "skel_knight.json", d => got = d);
            Assert.Same(preloaded, got);
        }
        Assert.Empty(assets.Fetches);
    }

    [Fact]
    public void ANewerPackageReplacesTheBuiltInCopy()
    {
        var assets = new FakeAssets();
        assets.BuiltIns[Built + "skel_knight.json-compiled"] = TinyRig(3);
        assets.Packages["skel_knight.json-compiled"] = (4, TinyRig(4));
        var rigs = new RigCache { Assets = assets };
        SkeletonData? got = null;
        rigs.Fetch("2x", "skel_knight.json", d => got = d);
        Assert.Equal(4, got?.Version);
        // The request was for 2x, yet the download is made at 1x; the platform asked for only
        // shows in the cache key below.
        Assert.Equal(["skel_knight.json-compiled/skel_knight.json-compiled@1x"], assets.Fetches);
        Assert.Same(got, rigs.Entries["skel_knight.json2x"]);
        Assert.NotNull(got!.FindAnimation("attack")); // woken
    }

    [Fact]
    public void AnUnlistedPackageLeavesTheBuiltInCopyAndAnUnreachableOneFallsBackToIt()
    {
        var assets = new FakeAssets();
        assets.BuiltIns[Built + "skel_knight.json-compiled"] = TinyRig(3);
        var rigs = new RigCache { Assets = assets };
        SkeletonData? got = null;
        rigs.Fetch("1x", "skel_knight.json", d => got = d);
        Assert.Equal(3, got?.Version);
        Assert.Empty(assets.Fetches);

        // Without the reset the cached version 3 would answer the second fetch, and the failing
        // download would never be tried.
        rigs.Reset();
        assets.Packages["skel_knight.json-compiled"] = (4, null); // listed, but the download fails
        using var log = new GameLogCapture();
        rigs.Fetch("1x", "skel_knight.json", d => got = d);
        Assert.Equal(3, got?.Version);
        Assert.True(log.Contains("using the older built-in copy"));
    }

    [Fact]
    public void TwoRequestsForOneDownloadShareTheFirstArrivalAndReleaseTheSecond()
    {
        // Held-back delivery keeps the first download pending while the second request arrives, so
        // neither can be answered from the cache.
        var assets = new FakeAssets { DeliverAtOnce = false };
        assets.Packages["skel_orc.json-compiled"] = (1, TinyRig(1));
        var rigs = new RigCache { Assets = assets };
        SkeletonData? a = null, b = null;
        rigs.Fetch("Hx", "skel_orc.json", d => a = d);
        rigs.Fetch("Hx", "skel_orc.json", d => b = d);
        Assert.Null(a);
        assets.DeliverAll();
        Assert.NotNull(a);
        Assert.Same(a, b);
        // Both requests loaded the package, but only the first arrival is kept, so one release
        // must be counted to balance the extra load.
        Assert.Equal(1, assets.Ejects.GetValueOrDefault("skel_orc.json-compiled"));
    }

    [Fact]
    public void CompiledRigsCutShortOrWithBadIndicesAreRefused()
    {
        var good = TinyRig(1);
        Assert.NotNull(CompiledRigReader.Read(good));
        // Cuts the good file at lengths 4, 11, 18 and so on. Each must end in
        // InvalidDataException, not in an index error or a half-filled rig.
        for (int cut = 4; cut < good.Length; cut += 7)
            Assert.Throws<InvalidDataException>(() => CompiledRigReader.Read(good[..cut]));
        // The timeline targets bone 5 while the rig has only bone 0, and the message must name the
        // bad index.
        var badBone = CompiledRigWriter.Write(1, "x", [new RigBone("", "bone_root", 0, 0, 0, 0, 1, 1)], [],
            [new RigAnimation("a", 1, [], [new RigTimeline(1, 5, -1, [0, 10], 6, [], null, null)])]);
        Assert.Contains("bone 5", Assert.Throws<InvalidDataException>(() => CompiledRigReader.Read(badBone)).Message);
        // The order has the right length for two slots and its indices are in range, but slot 0
        // comes twice and slot 1 is missing.
        var badOrder = CompiledRigWriter.Write(1, "x", [new RigBone("", "bone_root", 0, 0, 0, 0, 1, 1)],
            [new RigSlot("a", "bone_root", 1, 1, 1, 1, null), new RigSlot("b", "bone_root", 1, 1, 1, 1, null)],
            [new RigAnimation("a", 1, [], [new RigTimeline(6, -1, -1, [0], 0, null, [0, 0, int.MinValue], null)])]);
        Assert.Throws<InvalidDataException>(() => CompiledRigReader.Read(badOrder));
    }

    /// <summary>
    /// The platform is read from the end part of the collection's name. "orcs2xHx" holds both marks
    /// and counts as 2x, and a name with neither counts as 1x.
    /// </summary>
    [Theory]
    [InlineData("orcs2xHx", "2x")]
    [InlineData("orcsHx", "Hx")]
    [InlineData("orcs", "1x")]
    public void TheAssetsPlatformComesFromItsCollectionsName(string collection, string platform)
    {
        var asset = new SpriteSkeletonDataAsset { sprites = new Kethrune.Engine.SpriteCollection(collection) };
        Assert.Equal(platform, asset.Platform);
    }

    [Fact]
    public void TheDataAssetLoadsItsSkinAndMixTable()
    {
        var assets = new FakeAssets();
        assets.BuiltIns[Built + "skel_orc.json-compiled"] = TinyRig(1);
        // The three arrays are read side by side, one mix per position. The pair idle to attack
        // appears twice, and the later 0.2 must win over 0.1.
        var asset = Asset(new RigCache { Assets = assets }, "skel_orc.json.txt", ["idle", "", "idle"], ["attack", "attack", "attack"], [0.1f, 0.7f, 0.2f]);
        AnimationStateData? table = null;
        asset.GetAnimationStateData("orc", """{ "body": { "body": { "name": "orc_body" } } }""", t => table = t);
        Assert.NotNull(table);
        // The ".txt" ending is dropped from the asset's own field, leaving the name the rig is
        // looked up by.
        Assert.Equal("skel_orc.json", asset.skeletonJSON);
        var data = asset.skeletonData!;
        // TinyRig is compiled under the name "knight", so "orc" shows that loading through the
        // asset renames the data.
        Assert.Equal("orc", data.Name);
        // Skins are stored under name plus platform; the 2x comes from the collection name
        // "orcs2x".
        Assert.NotNull(data.FindSkin("orc2x"));
        Assert.Equal(0.2f, table.GetMix(data.FindAnimation("idle")!, data.FindAnimation("attack")!)); // the empty pair was skipped
        SkeletonData? again = null;
        asset.GetSkeletonData("orc", null, d => again = d);
        Assert.Same(data, again);
    }

    [Fact]
    public void AMixOfAnUnknownAnimationGivesNoData()
    {
        var assets = new FakeAssets();
        assets.BuiltIns[Built + "skel_orc.json-compiled"] = TinyRig(1);
        using var log = new GameLogCapture();
        // TinyRig has only idle and attack, so a mix to "jump" cannot be resolved.
        var asset = Asset(new RigCache { Assets = assets }, "skel_orc.json", ["idle"], ["jump"], [0.3f]);
        (bool Called, AnimationStateData? Value) table = default;
        // The flag tells a callback that received null from one that was never called.
        asset.GetAnimationStateData("orc", """{ }""", t => table = (true, t));
        Assert.Equal((true, (AnimationStateData?)null), table);
        Assert.True(log.Contains("Animation not found: jump"));
    }

    /// <summary>
    /// Builds an asset over a real sprite collection whose picture "orc_body" is the one the skin
    /// JSON above asks for. The image loader returns the same fake PNG for whatever name it is
    /// given.
    /// </summary>
    private static SpriteSkeletonDataAsset Asset(RigCache rigs, string file, string[] from, string[] to, float[] seconds)
    {
        var graphics = new Kethrune.Engine.GraphicsResources();
        var png = DrawingTestKit.FakePng(64, 64);
        var sprites = Kethrune.Engine.SpriteCollection.Load(DrawingTestKit.Json(
            """{ "name": "orcs2x", "atlas": "orcs2x.png", "sprites": { "orc_body": { "w": 10, "h": 10 } } }"""), graphics, _ => png);
        return new SpriteSkeletonDataAsset { cache = rigs, name = "orc", sprites = sprites, skeletonJSON = file, fromAnimation = from, toAnimation = to, duration = seconds };
    }
}
