namespace Kethrune.Social.Rpcs;

/// <summary>Receives a login answer: whether it worked, and the history by channel and message id.</summary>
public delegate void RPCSLoginHandler(bool successful, Dictionary<string, Dictionary<string, ReceivedMessage>> history);
