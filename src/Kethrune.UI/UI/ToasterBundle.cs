namespace Kethrune.UI;

/// <summary>A queued toaster and the two motions that bring it in and take it out.</summary>
public sealed record ToasterBundle(ToasterBehavior Toaster, Action TweenIn, Action TweenOut);
