using System.Globalization;
using System.Text;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// A rig's template ("rig.json" beside its skins and atlases): skeleton file, sprite collection base name, skin
/// files, fallback skin, first animation and mix times. Read from the built-in resources (Rigs/&lt;rig&gt;/) or from the
/// rig's package; it makes the data asset a rig of one skin and resolution needs.
/// </summary>
public sealed class RigTemplate
{
    private const string Section = "Rigs";
    private readonly Func<string, byte[]?> _read;

    private RigTemplate(Func<string, byte[]?> read) => _read = read;

    public string Name { get; private set; } = "";
    /// <summary>The compile version; a package listed at a higher one replaces the built-in copy.</summary>
    public int Version { get; private set; }
    public string Skeleton { get; private set; } = "";
    public string Collection { get; private set; } = "";
    public IReadOnlyDictionary<string, string> Skins { get; private set; } = new Dictionary<string, string>();
    public string? FallbackSkin { get; private set; }
    public string? InitialAnimation { get; private set; }
    public IReadOnlyList<(string From, string To, float Duration)> Mixes { get; private set; } = [];

    /// <summary>The template of a built-in rig, or null (logged) when it is missing or malformed.</summary>
    public static RigTemplate? LoadBuiltIn(string rigName, IRigAssetSource? source = null)
    {
        if (string.IsNullOrEmpty(rigName) || rigName.Contains('/') || rigName.Contains(".."))
        {
            GameLog.error("Refusing rig name '" + rigName + "'", Section);
            return null;
        }
        var assets = source ?? SpriteSkeletonDataAsset.Assets;
        return Load(path => assets.ReadBuiltIn("Rigs/" + rigName + "/" + path), "built-in rig " + rigName);
    }

    /// <summary>The template in a rig package ("rig_hero"), or null (logged).</summary>
    public static RigTemplate? FromPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        return Load(path => package.Has(path) ? package.GetBytes(path) : null, "package " + package.Name);
    }

    private static RigTemplate? Load(Func<string, byte[]?> read, string where)
    {
        var bytes = read("rig.json");
        if (bytes == null)
        {
            GameLog.error("No rig template in " + where, Section);
            return null;
        }
        var root = Json.ParseObject(Encoding.UTF8.GetString(bytes));
        if (root == null || root.GetValueOrDefault("skeleton") is not string skeleton || root.GetValueOrDefault("collection") is not string collection)
        {
            GameLog.error("The rig template in " + where + " is malformed", Section);
            return null;
        }
        var template = new RigTemplate(read)
        {
            Name = root.GetValueOrDefault("name") as string ?? "",
            Version = root.GetValueOrDefault("version") is long v ? (int)v : root.GetValueOrDefault("version") is int i ? i : 0,
            Skeleton = skeleton,
            Collection = collection,
            FallbackSkin = root.GetValueOrDefault("fallbackSkin") as string,
            InitialAnimation = root.GetValueOrDefault("initialAnimation") as string,
        };
        var skins = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.GetValueOrDefault("skins") is Dictionary<string, object?> skinMap)
            foreach (var (name, file) in skinMap)
                if (file is string f) skins[name] = f;
        template.Skins = skins;
        var mixes = new List<(string, string, float)>();
        if (root.GetValueOrDefault("mixes") is List<object?> list)
            foreach (var m in list)
                if (m is Dictionary<string, object?> mix && mix.GetValueOrDefault("from") is string from && mix.GetValueOrDefault("to") is string to)
                    mixes.Add((from, to, Convert.ToSingle(mix.GetValueOrDefault("duration") ?? AnimationState.MIX_DURATION, CultureInfo.InvariantCulture)));
        template.Mixes = mixes;
        return template;
    }

    /// <summary>The text of a skin's file, or null when the template has no such skin.</summary>
    public string? SkinFile(string skinName)
    {
        if (skinName == null || !Skins.TryGetValue(skinName, out var path)) return null;
        var bytes = _read(path);
        return bytes == null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The sprite collection of a resolution, loaded into the host's collections once.</summary>
    public SpriteCollection? LoadSprites(EngineHost host, string platform)
    {
        string name = Collection + platform;
        var known = host.Sprites.Get(name);
        if (known != null) return known;
        var json = _read(name + ".sprites.json");
        if (json == null)
        {
            GameLog.error("Rig " + Name + " has no sprite collection " + name, Section);
            return null;
        }
        return host.Sprites.Load(json, _read, name);
    }

    /// <summary>A data asset for one skin at one resolution, with this template's mixes and fallback skin.</summary>
    public SpriteSkeletonDataAsset CreateDataAsset(EngineHost host, string platform)
    {
        return new SpriteSkeletonDataAsset
        {
            name = Name + platform,
            sprites = LoadSprites(host, platform),
            skeletonJSON = Skeleton,
            fromAnimation = Mixes.Select(m => m.From).ToArray(),
            toAnimation = Mixes.Select(m => m.To).ToArray(),
            duration = Mixes.Select(m => m.Duration).ToArray(),
            FallbackSkinJSON = FallbackSkin == null ? null : SkinFile(FallbackSkin),
        };
    }
}
