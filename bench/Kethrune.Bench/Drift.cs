using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>Moves its object back and forth, the least a living scene object does each frame.</summary>
public sealed class Drift : Behaviour
{
    public float Phase;

    protected override void Update()
    {
        Phase += Time.deltaTime;
        transform.LocalPosition += new Vector3(MathF.Sin(Phase) * 0.5f, 0, 0);
    }
}
