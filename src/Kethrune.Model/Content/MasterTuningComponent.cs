/*
 * Keeps the value under "Tuning" as JSON text: without that key RawTuning stays as it was, while a
 * key holding null is still serialized.
 */
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>The master tuning object, kept as JSON text for the tuning service.</summary>
public sealed class MasterTuningComponent : BaseComponent
{
    public string? RawTuning;

    public static readonly ComponentKind Kind = ComponentKind.For("MasterTuning", static () => new MasterTuningComponent())
        .Text("RawTuning", c => c.RawTuning, (c, v) => c.RawTuning = v)
        .Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData != null && componentData.TryGetValue("Tuning", out var tuning)) RawTuning = Json.Serialize(tuning);
        base.InitializeComponent(entityName, componentData);
    }
}
