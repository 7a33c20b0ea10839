using Kethrune.Engine;

namespace Kethrune.Tests.Content.Delivery;

/// <summary>A routine host with nothing else to do.</summary>
internal sealed class RoutineHostBehaviour : Behaviour
{
}
