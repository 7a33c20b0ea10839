using Kethrune.Content;
using Kethrune.Rules;
using Kethrune.Shell;
using Kethrune.Content.Delivery;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;

namespace Kethrune.Dungeon;

/// <summary>
/// The packages a run needs before its board is drawn: the board's own art, the map's tile set, battle backdrop and
/// music, and the rigs of the foes standing on its nodes. Each is held until the board is left. A package name read
/// from the run is fetched only when the asset manifest lists it; one that fails is logged and the board opens with
/// the shipped art.
/// </summary>
public sealed class DungeonLoadGate
{
    public const string BOARD_PACKAGE = DungeonArt.Collection;
    private const string Section = "Dungeon";

    private readonly ResourceCache? _cache;
    private readonly List<(string Name, int Size)> _held = new();
    private int _pending;
    private bool _queuedAll, _released, _fired;
    private Action? _ready;

    private readonly EntityTemplateManager? _templates;

    public DungeonLoadGate(ResourceCache? cache, EntityTemplateManager? templates)
    {
        _cache = cache;
        _templates = templates;
    }

    /// <summary>Packages asked for, in order, with the size they were asked at.</summary>
    public List<(string Name, int Size)> Requested { get; } = new();
    /// <summary>Packages that did not arrive (or were refused): the board opens without them.</summary>
    public List<string> Failed { get; } = new();
    public bool IsReady => _queuedAll && _pending == 0;

    /// <summary>
    /// Everything the run names, each once: the board's package, the bundle parts of the map template's tile set,
    /// backdrop and music (the default tunes need none), the encounters' music and their foes' rigs.
    /// </summary>
    public static List<(string Name, int Size)> PackagesFor(EntityTemplateManager? templates, Map map)
    {
        var list = new List<(string, int)>();
        void Add(string? reference, int size)
        {
            string name = BundlePart(reference);
            if (name.Length > 0 && !list.Contains((name, size))) list.Add((name, size));
        }
        Add(BOARD_PACKAGE, 1);
        Add(map.IsoSet, 1);
        var template = templates?.getEntityTemplateByName(map.MapName, true)?.GetComponent<MapComponent>();
        Add(template?.BattleBackground, 1);
        if (template?.IsoMusic != DungeonExplorerScene.DEFAULT_DUNGEON_BGM) Add(template?.IsoMusic, 1);
        if (template?.EncounterMusic != DungeonExplorerScene.DEFAULT_BATTLE_BGM) Add(template?.EncounterMusic, 1);
        foreach (var node in map.Nodes)
        {
            if (node.MapEncounter is not { } encounter) continue;
            if (encounter.EncounterMusicOveride != DungeonExplorerScene.DEFAULT_BATTLE_BGM) Add(encounter.EncounterMusicOveride, 1);
            foreach (var slot in encounter.Squad.Slots)
                Add(slot.EntityInstance?.GetComponent<AnimationComponent>()?.AnimatedPrefabName, AnimationComponent.CharacterSize);
        }
        return list;
    }

    /// <summary>The package of "package:asset" (the whole text without a colon).</summary>
    public static string BundlePart(string? reference)
    {
        if (string.IsNullOrEmpty(reference)) return "";
        int colon = reference.IndexOf(':');
        return (colon < 0 ? reference : reference[..colon]).Trim();
    }

    /// <summary>Whether a package named by the run may be fetched: a plain name the manifest lists.</summary>
    public bool Admits(string name, int size)
    {
        if (!PackageNames.IsValidName(name)) return false;
        return _cache != null && _cache.HasManifest && _cache.GetAssetVersion(name, ResourceCache.SizeClassFor(size)) >= 0;
    }

    /// <summary>Fetches every package of the run; <paramref name="ready"/> runs once, when the last has arrived or failed.</summary>
    public void Load(Map map, Action ready)
    {
        _ready = ready;
        foreach (var (name, size) in PackagesFor(_templates, map))
        {
            Requested.Add((name, size));
            if (_cache == null)
            {
                // No resource cache (a board shown on its own): the shipped art is all there is.
                continue;
            }
            if (!Admits(name, size))
            {
                GameLog.warn("Dungeon loading - refused bundle " + name + ": the manifest does not list it", Section);
                Failed.Add(name);
                continue;
            }
            _pending++;
            _cache.FetchAssetBundle(name, name, size, bundle => Arrived(name, size, bundle));
        }
        _queuedAll = true;
        Check();
    }

    private void Arrived(string name, int size, AssetPackage? bundle)
    {
        _pending--;
        if (bundle == null)
        {
            GameLog.warn("Dungeon loading - failed to load required bundle " + name, Section);
            Failed.Add(name);
        }
        else if (_released) _cache!.EjectBundle(name, size);
        else _held.Add((name, size));
        Check();
    }

    private void Check()
    {
        if (_fired || _released || !IsReady) return;
        _fired = true;
        _ready?.Invoke();
    }

    /// <summary>Gives back every package held; a package still on its way is given back when it arrives.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        foreach (var (name, size) in _held) _cache?.EjectBundle(name, size);
        _held.Clear();
    }

    /// <summary>Packages held now.</summary>
    public IReadOnlyList<(string Name, int Size)> Held => _held;
}
