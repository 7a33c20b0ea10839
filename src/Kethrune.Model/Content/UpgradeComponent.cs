namespace Kethrune.Content;

/// <summary>A marker: its presence on a template is the information.</summary>
public sealed class UpgradeComponent : BaseComponent
{
    public static readonly ComponentKind Kind = ComponentKind.For("Upgrade", static () => new UpgradeComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData) { }
}
