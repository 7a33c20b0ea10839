/*
 * Runs the sample hero through whole host steps and checks what reaches the draw list, the
 * animation state and the bone children. Hero creates a rig, but its skeleton and state exist only
 * after a step, so most tests step once before touching them. Tests then set plain fields such as
 * currentAnimation or FlipX and step again, because the rig acts on its animation fields during
 * the step. Meshes reads the resulting draw commands. Each test case has its own host, while the
 * asset source and skeleton cache are process-wide and are swapped for the test's duration.
 */
using System.Numerics;
using Kethrune.Engine;
using Kethrune.Rigs;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Rigs;

/// <summary>The sample hero from the built-in resources, on the headless backend.</summary>
public sealed class SpriteSkeletonRigTests : IDisposable
{
    /// <summary>
    /// This also resets the skeleton cache, which matters because one test compares the cache's
    /// exact keys.
    /// </summary>
    private readonly RigStatics _statics = new(new RigAssetSource());
    private readonly EngineHost _host;
    private readonly HeadlessBackend _backend;
    private readonly GameObject _stage;

    public SpriteSkeletonRigTests()
    {
        (_host, _backend) = RigTestKit.NewHost();
        _stage = new GameObject(_host, "Stage");
    }

    public void Dispose()
    {
        _host.Dispose();
        _statics.Dispose();
    }

    /// <summary>
    /// The returned rig has no skeleton until the host steps. Its default place at x 0 is what the
    /// mirroring test measures from.
    /// </summary>
    private SpriteSkeletonRig Hero(string skin = "knight", string platform = "1x", float x = 0)
    {
        var rig = RigPreview.Create(_stage, new Vector3(x, -200, 0), skin, platform);
        Assert.NotNull(rig);
        return rig;
    }

    /// <summary>
    /// The list is a copy made at the time of the call, so call it again after each step.
    /// </summary>
    private List<DrawCommand> Meshes() => _host.DrawList.Commands.Where(c => c.Kind == DrawKind.Mesh).ToList();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _host.Step();
    }

    [Fact]
    public void TheHeroPlaysIdleThenAttackWithTheMixThenIdleAsOneMesh()
    {
        var rig = Hero();
        _host.Step();
        Assert.Equal("idle", rig.state?.Animation?.Name);
        var mesh = Assert.Single(_backend.LastFrame, c => c.Kind == DrawKind.Mesh);
        Assert.Equal("Hero_knight", mesh.ObjectName);
        var cmd = Assert.Single(Meshes());
        Assert.Equal(18 * 6, cmd.IndexCount); // one quad per attachment the knight shows, its shadow included
        Assert.Equal(_host.Graphics.FindTexture("hero1x.png"), cmd.TextureId);
        // The vertices are copied so that the idle pose can still be compared after later frames
        // have been drawn.
        var idlePose = cmd.Vertices!.Take(cmd.VertexCount).ToArray();

        var events = new List<string>();
        var completed = new List<string>();
        // The listeners are attached once idle is running, so both lists hold only what happens
        // from here on.
        rig.state!.OnAnimationEventFired = events.Add;
        rig.animationComplete = completed.Add;
        rig.loop = false;
        // Setting the fields starts nothing yet; the next step takes them up. The enqueued pair
        // says what follows when the attack completes.
        rig.currentAnimation = "attack";
        rig.enqueuedAnimation = "idle";
        rig.enqueuedLoop = true;
        _host.Step();
        Assert.Equal("attack", rig.state.Animation?.Name);
        Assert.Equal("idle", rig.state.previous?.Name); // mixing out of idle
        Assert.Equal(0.1f, rig.state.mixDuration);

        // The sword is behind for only part of the attack, so each frame's answer is gathered with
        // or. A lower index in the draw order is drawn earlier and so lies further back. The loop
        // stops at the first completion, or after 40 frames.
        bool swordBehind = false;
        for (int i = 0; i < 40 && completed.Count == 0; i++)
        {
            _host.Step();
            var order = rig.skeleton!.DrawOrder.Select(s => s.Data.Name).ToList();
            swordBehind |= order.IndexOf("weapon") < order.IndexOf("torso");
            Assert.Single(_backend.LastFrame, c => c.Kind == DrawKind.Mesh);
        }
        Assert.True(swordBehind, "the wind-up draws the sword behind the body");
        Assert.Equal(["attack"], completed); // 0.4 s before the end
        Assert.Equal(["Swing:Started", "Character:Contact"], events);
        // On completion the enqueued animation and its loop flag move into the current fields, but
        // the state switches only on the next step.
        Assert.Equal("idle", rig.currentAnimation);
        Assert.True(rig.loop);
        Assert.NotEqual(idlePose, Meshes()[0].Vertices!.Take(idlePose.Length));

        _host.Step();
        Assert.Equal("idle", rig.state.Animation?.Name);
        Assert.Equal("attack", rig.state.previous?.Name);
        // The mix time depends on the direction: 0.1 from idle to attack, 0.25 on the way back.
        Assert.Equal(0.25f, rig.state.mixDuration);
        // Long enough for the mix to end, which clears the previous animation. The looping idle
        // must add no completion, and the attack's events must not fire again while it fades out.
        Frames(60);
        Assert.Equal(["attack"], completed);
        Assert.Equal(["Swing:Started", "Character:Contact"], events);
        Assert.Null(rig.state.previous);
    }

    [Fact]
    public void TheSkeletonIsSharedPerFileAndResolutionAndEachRigDrawsItsOwnSkin()
    {
        var knight = Hero("knight", "1x", -200);
        var rogue = Hero("rogue", "2x", 0);
        var plain = Hero("default", "2x", 200);
        _host.Step();
        Assert.Equal(3, Meshes().Count);
        Assert.Equal(["hero1x", "hero2x", "hero2x"], Meshes().Select(m => m.AssetName));
        // Three rigs give two cache entries, because the key is the file name joined to the
        // resolution and the rogue and the default hero share 2x.
        Assert.Equal(["skel_hero.json1x", "skel_hero.json2x"], SpriteSkeletonDataAsset.rigCache.Keys.Order());
        Assert.Same(rogue.skeleton!.Data, plain.skeleton!.Data);
        Assert.NotSame(knight.skeleton!.Data, rogue.skeleton.Data);
        Assert.Equal(("knight1x", "rogue2x", "default2x"), (knight.skeleton.Skin?.Name, rogue.skeleton.Skin?.Name, plain.skeleton.Skin?.Name));
        // The third mesh belongs to the default hero, which shows 14 attachments against the
        // knight's 18, at six indices a quad.
        Assert.Equal(14 * 6, Meshes()[2].IndexCount);
    }

    [Fact]
    public void FlippingMirrorsTheMeshAboutTheRigsOrigin()
    {
        var rig = Hero();
        _host.Step();
        // The rig stands at x 0, which is 640 in the mesh's coordinates. The furthest reach to the
        // right before the flip must equal the furthest reach to the left after it; idle has moved
        // on by a frame in between, so they are compared within half a unit.
        float Forward() => Meshes()[0].Vertices!.Take(Meshes()[0].VertexCount).Max(v => v.Position.X) - 640f;
        float before = Forward();
        rig.FlipX = true;
        _host.Step();
        float mirroredBack = -(Meshes()[0].Vertices!.Take(Meshes()[0].VertexCount).Min(v => v.Position.X) - 640f);
        Assert.Equal(before, mirroredBack, 0.5f);

        // A flip set this early has to be remembered and applied when the skeleton is made.
        var early = Hero(x: 300);
        early.FlipX = true; // before it has a skeleton
        _host.Step();
        Assert.True(early.skeleton!.FlipX);
    }

    [Fact]
    public void FieldsDriveTheState()
    {
        var rig = Hero();
        _host.Step();
        Frames(10);
        float time = rig.state!.Time;
        rig.currentAnimation = "idle"; // already playing: not restarted
        _host.Step();
        Assert.True(rig.state.Time > time);
        rig.currentAnimation = "jump"; // unknown: nothing starts, idle stays
        _host.Step();
        Assert.Equal("idle", rig.state.Animation?.Name);
        // Null differs from an unknown name: it clears the running animation instead of leaving
        // it.
        rig.currentAnimation = null;
        _host.Step();
        Assert.Null(rig.state.Animation);
        // The lookup goes by bone name, so the slot's own name, "head", finds nothing.
        Assert.Equal("head", rig.GetSlotByName("bone_head")?.Data.Name); // the first slot on that bone
        Assert.Null(rig.GetSlotByName("head"));
    }

    [Fact]
    public void ShadersSwapOnTheRigsOwnMaterial()
    {
        var a = Hero(x: -100);
        var b = Hero(x: 100);
        _host.Step();
        a.SetShader("BlendVertexGrayscale");
        _host.Step();
        Assert.Equal([ShaderMode.Greyscale, ShaderMode.Normal], Meshes().Select(m => m.Shader));
        // An unknown shader name leaves the present one in place, so the material stays grey.
        a.SetShader("NoSuchShader");
        Assert.Equal(ShaderMode.Greyscale, a.Material!.Shader);
        a.ResetShader();
        Assert.Equal(ShaderMode.Normal, a.Material.Shader);
        Assert.NotSame(a.Material, b.Material);
    }

    [Fact]
    public void WithoutAMeshHolderOrACallbackNothingIsSetUp()
    {
        using var log = new GameLogCapture();
        var go = _stage.AddChild("NoHolder");
        var rig = go.AddComponent<SpriteSkeletonRig>();
        (Skeleton?, AnimationState?)? answer = null;
        rig.skeletonDataAsset = new SpriteSkeletonDataAsset();
        rig.Initialize((s, st) => answer = (s, st));
        Assert.Equal((null, null), answer);
        // Without a callback the result could not be delivered, so the call logs an error and
        // returns without throwing.
        rig.Initialize(null);
        Assert.True(log.Contains("Skeleton initialization requires a completion callback."));


    }

    [Fact]
    public void BoneChildrenFollowTheirBoneAndHideWithItsAttachment()
    {
        // The templates must be registered before the first step, when the rig builds its children
        // from the JSON.
        ObjectTemplates.Register("Fx/SkeletonChild", parent => new GameObject(parent!.Host, "SkeletonChild", parent));
        ObjectTemplates.Register("Fx/TestSpark", parent => new GameObject(parent!.Host, "TestSpark(Clone)", parent));
        const string children = """
            { "spark": { "ChildID": "TestSpark", "BoneID": "bone_weapon", "OffsetX": 0, "OffsetY": 30, "OffsetZ": -2,
                         "RotationX": 0, "RotationY": 0, "RotationZ": 0, "ScaleX": 0, "ScaleY": 0, "ScaleZ": 1 },
              "note": { "comment": "no ChildID: not a child" } }
            """;
        var knight = Hero("knight", "1x", -150);
        knight.PFXChildJSON = children;
        var plain = Hero("default", "1x", 150);
        plain.PFXChildJSON = children;
        Frames(3);

        // Single also shows that the "note" entry, which has no ChildID, made no holder.
        var holder = knight.gameObject.Children.Single(c => c.Name == "SkeletonChild");
        var follower = holder.GetComponent<SkeletonRigChild>()!;
        Assert.Equal("TestSpark", follower.GetChildID());
        var bone = knight.skeleton!.FindBone("bone_weapon")!;
        // The holder takes the bone's position, while the offsets from the JSON go on the child
        // beneath it.
        Assert.Equal(new Vector3(bone.WorldX, bone.WorldY, 0), holder.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 30, -2), follower.Child!.Transform.LocalPosition);
        Assert.True(follower.Child.ActiveSelf);

        var plainChild = plain.gameObject.Children.Single(c => c.Name == "SkeletonChild").GetComponent<SkeletonRigChild>()!;
        Assert.False(plainChild.Child!.ActiveSelf); // the plain skin shows no weapon

        knight.FlipX = true;
        Frames(1);
        // Flipping turns the holder half way round about Y, which would carry the child's depth to
        // the other side; negating Z from -2 to 2 keeps it at the same depth.
        Assert.Equal(2f, follower.Child.Transform.LocalPosition.Z);
        Assert.Equal(180f, holder.Transform.LocalEulerAngles.Y);
    }

    [Fact]
    public void ABoneChildEntryWithoutItsNumbersEndsTheChildrenWithAnError()
    {
        using var log = new GameLogCapture();
        ObjectTemplates.Register("Fx/SkeletonChild", parent => new GameObject(parent!.Host, "SkeletonChild", parent));
        ObjectTemplates.Register("Fx/TestSpark", parent => new GameObject(parent!.Host, "TestSpark", parent));
        var rig = Hero();
        // Entry "a" stops at OffsetX, while "b" is complete. No child exists afterwards, so the
        // first faulty entry ends the whole list, and the log names the entry, the rig and the
        // missing field.
        rig.PFXChildJSON = """
            { "a": { "ChildID": "TestSpark", "BoneID": "bone_head", "OffsetX": 1 },
              "b": { "ChildID": "TestSpark", "BoneID": "bone_head", "OffsetX": 0, "OffsetY": 0, "OffsetZ": 0, "RotationX": 0,
                     "RotationY": 0, "RotationZ": 0, "ScaleX": 0, "ScaleY": 0, "ScaleZ": 1 } }
            """;
        _host.Step();
        Assert.NotNull(rig.skeleton); // the rig itself is fine
        Assert.Empty(rig.gameObject.Children);
        Assert.True(log.Contains("Bone child 'a' of Hero_knight: \"OffsetY\" is missing"));
    }

    [Fact]
    public void ABoneChildWhoseEffectIsUnknownIsSkipped()
    {
        ObjectTemplates.Register("Fx/SkeletonChild", parent => new GameObject(parent!.Host, "SkeletonChild", parent));
        var rig = Hero();
        rig.PFXChildJSON = """
            { "c": { "ChildID": "NoSuchEffect", "BoneID": "bone_head", "OffsetX": 0, "OffsetY": 0, "OffsetZ": 0, "RotationX": 0,
                     "RotationY": 0, "RotationZ": 0, "ScaleX": 0, "ScaleY": 0, "ScaleZ": 1 } }
            """;
        Frames(2);
        Assert.NotNull(rig.skeleton);
        // The check is for living children only, since a discarded holder may still be listed.
        Assert.DoesNotContain(rig.gameObject.Children, c => c.IsAlive);
    }
}
