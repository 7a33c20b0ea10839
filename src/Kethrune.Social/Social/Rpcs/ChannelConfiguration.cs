namespace Kethrune.Social.Rpcs;

/// <summary>A channel as the chat server's login lists it.</summary>
public sealed class ChannelConfiguration
{
    public string ChannelId { get; set; } = "";
    public string ChannelName { get; set; } = "";
    public int MaxHistorySize { get; set; } = 200;
    public int RequestHistorySize { get; set; } = 100;
    public bool FilterMessages { get; set; } = true;
}
