namespace Kethrune.Core;

/// <summary>A completion without arguments.</summary>
public delegate void Callback();

/// <summary>What a delayed call runs when its delay has passed.</summary>
public delegate void TimeoutHandler();
