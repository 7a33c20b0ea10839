/*
 * Checks that rig faults end in a log entry and a null answer instead of an exception or an
 * endless wait. One test feeds unreadable bytes to a rig cache, and the other steps a host with an
 * incomplete data asset, then queries a second asset directly. LogCapture is opened before the
 * faulty call, so that the messages can be counted afterwards.
 */
using Kethrune.Engine;
using Kethrune.Rigs;

namespace Kethrune.Tests.Rigs;

/// <summary>Rig faults reported through the engine log; each test has its own rig cache, so no shared state is touched.</summary>
public class RigEngineLogTests
{
    [Theory]
    [InlineData("not a rig at all")]
    [InlineData("KRIG\u0001\u0000")]
    [InlineData("KRIG\u0009\u0000\u0001\u0000\u0000\u0000\u0000\u0000")]
    public void ABrokenCompiledRigIsLoggedAndNotCached(string bytes)
    {
        var assets = new FakeAssets();
        // Latin-1 turns each character into one byte, so the escapes in the test data become
        // exactly those byte values.
        assets.BuiltIns[RigCache.BUILT_IN_PATH + "skel_bad.json-compiled"] = System.Text.Encoding.Latin1.GetBytes(bytes);
        var rigs = new RigCache { Assets = assets };
        using var log = new LogCapture();
        // Tells a callback given null from one that never ran; a caller waiting for the rig needs
        // the call even on failure.
        bool called = false;
        SkeletonData? got = null;
        rigs.Fetch("1x", "skel_bad.json", d => { called = true; got = d; });
        Assert.True(called);
        Assert.Null(got);
        // A failed read must leave no entry behind, or later fetches would be answered from it.
        Assert.Empty(rigs.Entries);
        Assert.Contains(log.ErrorsIn("Rigs"), e => e.StartsWith("Error reading skeleton JSON file for skeleton data asset: skel_bad.json\n", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAssetWithoutSpritesWarnsOnceAndItsRigStaysEmpty()
    {
        using var log = new LogCapture();
        var (host, _) = RigTestKit.NewHost();
        using (host)
        {
            var go = new GameObject(host, "Broken");
            go.AddComponent<SkeletonMeshRenderer>();
            var rig = go.AddComponent<SpriteSkeletonRig>();
            rig.skeletonDataAsset = new SpriteSkeletonDataAsset { name = "nothing", skeletonJSON = "skel_missing.json", cache = new RigCache() };
            // Ten frames give the rig ten chances to repeat its request, which the count of one
            // warning below rules out.
            for (int i = 0; i < 10; i++) host.Step();
            Assert.Null(rig.skeleton);
            Assert.DoesNotContain(host.DrawList.Commands, c => c.Kind == DrawKind.Mesh);
            // Not asked again every frame while nothing about the request changed.
            Assert.Equal(1, log.Count(EngineLogLevel.Warn, "Sprite collection not set for skeleton data asset: nothing"));

            // This asset has sprites but no skeleton file, so it gets past the first check and
            // fails at the next.
            var noFile = new SpriteSkeletonDataAsset { name = "nofile", sprites = new SpriteCollection("x"), cache = new RigCache() };
            (bool, SkeletonData?) answer = default;
            noFile.GetSkeletonData("orc", "{}", d => answer = (true, d));
            Assert.Equal((true, (SkeletonData?)null), answer);
            Assert.Equal(1, log.Count(EngineLogLevel.Warn, "Skeleton JSON file not set for skeleton data asset: nofile"));
        }
    }
}
