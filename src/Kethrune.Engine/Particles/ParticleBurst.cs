namespace Kethrune.Engine;

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of the emitter.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
