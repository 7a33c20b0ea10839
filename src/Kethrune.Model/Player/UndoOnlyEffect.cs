using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>
/// A change the device made ahead of a call that a refusal undoes, while an agreement leaves the device's amounts as
/// they stand: for a call whose answer's amounts would undo later changes made outside any call's record (a key
/// bought, then spent by a map that starts on the device).
/// </summary>
public sealed class UndoOnlyEffect(DeviceEffect effect) : IDeviceEffect
{
    public void Undo() => effect.Undo();

    public void Agreed(Dictionary<string, object?> result) { }

    public void Reapply(IReadOnlyCollection<string> amounts) { }
}
