using Kethrune.ContentBuild;
using Kethrune.Engine;
using Kethrune.Rigs;

namespace Kethrune.Tests.Rigs;

/// <summary>Small skeletons, loaders and asset sources for the rig tests.</summary>
internal static class RigTestKit
{
    /// <summary>The sample hero rig's compile version, as its source says.</summary>
    public static int HeroVersion =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "content", "rigs", "hero", "rig.source.json"))).RootElement.GetProperty("version").GetInt32();

    /// <summary>bone_root, bone_arm (x 10 under the root) and bone_hand (x 5 under the arm); slots body, arm, hand.</summary>
    public static SkeletonData ThreeBones(params Animation[] animations)
    {
        var data = new SkeletonData { Name = "test" };
        data.Bones.Add(new BoneData { Name = "bone_root" });
        data.Bones.Add(new BoneData { Name = "bone_arm", ParentBoneName = "bone_root", X = 10 });
        data.Bones.Add(new BoneData { Name = "bone_hand", ParentBoneName = "bone_arm", X = 5 });
        data.Slots.Add(new SlotData { Name = "body", BoneName = "bone_root", AttachmentName = "body" });
        data.Slots.Add(new SlotData { Name = "arm", BoneName = "bone_arm", AttachmentName = "arm" });
        data.Slots.Add(new SlotData { Name = "hand", BoneName = "bone_hand", AttachmentName = "hand" });
        data.Animations.AddRange(animations);
        data.WakeUpAnimation();
        return data;
    }

    public static Animation Anim(string name, float duration, params (string Name, float Time)[] events)
    {
        var a = new Animation { Name = name, Duration = duration };
        foreach (var (n, t) in events) a.AnimationEvents.Add(new AnimationEvent(n, t));
        return a;
    }

    public static Animation WithTimeline(this Animation a, Timeline t)
    {
        a.TimelineDatas.Add(TimelineData.NewFromTimeline(t));
        a.Timelines.Add(t);
        return a;
    }

    public static RotateTimeline Rotate(int bone, params (float Time, float Angle)[] keys)
    {
        var t = new RotateTimeline(keys.Length) { BoneIndex = bone };
        for (int i = 0; i < keys.Length; i++) t.SetFrame(i, keys[i].Time, keys[i].Angle);
        return t;
    }

    /// <summary>The repository root (where Kethrune.sln is), found from the test binaries.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kethrune.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>The sample rigs compiled afresh from content/rigs.</summary>
    public static RigBuildOutput CompileSamples()
    {
        var errors = new List<string>();
        var output = new RigCompiler(errors).CompileAll(Path.Combine(RepoRoot(), "content", "rigs"));
        Assert.Empty(errors);
        return output;
    }

    public static (EngineHost Host, HeadlessBackend Backend) NewHost()
    {
        // Other tests point the built-in data elsewhere; the sample rig lives in the shipped folder.
        Kethrune.Core.BuiltInResources.ResetRoot();
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend);
        host.Start();
        var cam = new GameObject(host, "Camera").AddComponent<Camera>();
        cam.OrthographicSize = 400f;
        return (host, backend);
    }
}

/// <summary>Makes a 10 by 10 region for every name except those listed as missing (for which it answers null).</summary>
internal sealed class FakeLoader(params string[] missing) : IAttachmentLoader
{
    public List<string> Asked { get; } = new();

    public Attachment? NewAttachment(Skin skin, AttachmentType type, string name)
    {
        if (type != AttachmentType.region) throw new InvalidOperationException("Unknown attachment type: " + type);
        Asked.Add(name);
        if (missing.Contains(name)) return null;
        return new RegionAttachment(name)
        {
            Region = new AtlasRegion { name = name, u = 0, v = 0, u2 = 1, v2 = 1, width = 10, height = 10, originalWidth = 10, originalHeight = 10 },
        };
    }
}

/// <summary>
/// Built-ins and packages in memory. Package fetches wait until <see cref="DeliverAll"/> unless
/// <see cref="DeliverAtOnce"/> is set, so tests can race two requests.
/// </summary>
internal sealed class FakeAssets : IRigAssetSource
{
    public Dictionary<string, byte[]> BuiltIns { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, (int Version, byte[]? Bytes)> Packages { get; } = new(StringComparer.Ordinal);
    public List<string> Fetches { get; } = new();
    public Dictionary<string, int> Ejects { get; } = new();
    public bool DeliverAtOnce { get; set; } = true;
    private readonly List<Action> _pending = new();

    public byte[]? ReadBuiltIn(string path) => BuiltIns.GetValueOrDefault(path);

    public int GetAssetVersion(string packageName, string platform) => Packages.TryGetValue(packageName, out var p) ? p.Version : -1;

    public void FetchBundledAsset(string packageName, string assetName, string platform, Action<byte[]?> arrived)
    {
        Fetches.Add(packageName + "/" + assetName + "@" + platform);
        var bytes = Packages.TryGetValue(packageName, out var p) ? p.Bytes : null;
        if (DeliverAtOnce) arrived(bytes);
        else _pending.Add(() => arrived(bytes));
    }

    public void DeliverAll()
    {
        var now = _pending.ToList();
        _pending.Clear();
        foreach (var a in now) a();
    }

    public void EjectBundle(string packageName) => Ejects[packageName] = Ejects.GetValueOrDefault(packageName) + 1;
}

/// <summary>Swaps the rig loader's process-wide state for a test and puts it back.</summary>
internal sealed class RigStatics : IDisposable
{
    private readonly IRigAssetSource _assets = SpriteSkeletonDataAsset.Assets;
    private readonly Dictionary<string, SkeletonData?> _cache = SpriteSkeletonDataAsset.rigCache;

    public RigStatics(IRigAssetSource? assets = null)
    {
        SpriteSkeletonDataAsset.ResetRigCache();
        if (assets != null) SpriteSkeletonDataAsset.Assets = assets;
    }

    public void Dispose()
    {
        SpriteSkeletonDataAsset.Assets = _assets;
        SpriteSkeletonDataAsset.rigCache = _cache;
    }
}
