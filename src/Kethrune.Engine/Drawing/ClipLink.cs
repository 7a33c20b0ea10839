namespace Kethrune.Engine;

/// <summary>
/// The nearest enabled <see cref="ClipRegion"/> at or above an object, looked up again only after regions come or go
/// or the tree is rearranged, so a frame walks no parents.
/// </summary>
internal struct ClipLink
{
    private int _version;
    private ClipRegion? _region;

    public ClipRegion? Find(GameObject? from, SceneRenderer renderer)
    {
        int version = renderer.ClipVersion;
        if (_version == version) return _region;
        _version = version;
        _region = null;
        for (var o = from; o != null; o = o.Parent)
            if (o.GetComponent<ClipRegion>() is { _registered: true } region)
            {
                _region = region;
                break;
            }
        return _region;
    }
}
