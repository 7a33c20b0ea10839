using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>A development tool for scene authors: wipes the device store when its object starts.</summary>
public sealed class Reset : Behaviour
{
    protected override void Start() => DeviceStore.Current.DeleteAll();
}
