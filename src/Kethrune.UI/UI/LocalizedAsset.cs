using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Marks an object whose target must exist in every language; it checks the target on creation and after each switch.</summary>
public sealed class LocalizedAsset : Behaviour
{
    public object? localizeTarget;

    protected override void Awake() => Check();

    public void ChangedLanguage(LanguageCode code) => Check();

    public void Check()
    {
        if (localizeTarget == null) GameLog.error("LocalizedAsset target is null", "Localization");
    }
}
