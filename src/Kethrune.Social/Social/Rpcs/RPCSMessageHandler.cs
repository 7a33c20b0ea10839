namespace Kethrune.Social.Rpcs;

/// <summary>Receives one chat message for a channel.</summary>
public delegate void RPCSMessageHandler(string channel, ReceivedMessage message);
