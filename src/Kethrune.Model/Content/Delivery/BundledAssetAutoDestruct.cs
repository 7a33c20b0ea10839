using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Content.Delivery;

/// <summary>Gives back the package reference of an icon taken from a package when the icon is destroyed.</summary>
public sealed class BundledAssetAutoDestruct : Behaviour
{
    public string BundleName = "";
    public int Size = 1;
    private bool m_released;

    protected override void OnDestroy()
    {
        if (m_released) return;
        m_released = true;
        ModelServices.Of(Host).ResourceCache?.EjectBundle(BundleName, Size);
    }
}
