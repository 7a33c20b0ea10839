namespace Kethrune.Net;

/// <summary>What a call changed on the device before the server answered, as the write channel deals with it.</summary>
public interface IDeviceEffect
{
    /// <summary>The server refused the call: the change is put back.</summary>
    void Undo();

    /// <summary>The server agreed: what its answer states (the wallet's amounts) is the device's.</summary>
    void Agreed(Dictionary<string, object?> result);

    /// <summary>
    /// The server's answer to an earlier call set these amounts as they stood before this call reached it: this
    /// call's change to them is made again on the device, until its own answer comes.
    /// </summary>
    void Reapply(IReadOnlyCollection<string> amounts);
}
