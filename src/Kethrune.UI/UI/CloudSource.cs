/*
 * Keeps clouds drifting across a strip: Start scatters a first batch over the width, then Update
 * adds one at MaxX whenever a random wait runs out. Both go through Spawn, which copies one of the
 * three sources, places the copy under this object and tweens its X to MinX. CurrentClouds ties
 * them together: Spawn raises it, the end of the tween destroys the cloud and lowers it, and
 * Update spawns only while it is below MaxClouds.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Spawns drifting copies of three cloud objects at random heights, up to a maximum at once.</summary>
public sealed class CloudSource : Behaviour
{
    public int MaxClouds = 10;
    public float MinTimeBetweenClouds = 0.35f;
    public float MaxTimeBetweenClouds = 2.35f;
    public float MinDuration = 10f;
    public float MaxDuration = 20f;
    public float Z = -1f;
    public float MinY = 600f, MaxY = 800f;
    public float MaxX = 1600f, MinX = -300f;
    public int CurrentClouds;
    public GameObject? Cloud1, Cloud2, Cloud3;
    public bool FixedSpeed;
    public float UnitsPerSecond = 10f;
    public float NextCloudTime;
    public bool MakePositionAbsolute;
    /// <summary>Makes a copy of a cloud object; the cloud content supplies it (a copy by template name).</summary>
    public Func<GameObject, GameObject?>? Copy;

    private readonly Random _random = new();

    protected override void Start()
    {
        // Dividing by 2f keeps the half: with a maximum of 5 the draw runs from 2.5 to 5, so at
        // least 3 clouds start.
        int n = (int)MathF.Ceiling(Between(MaxClouds / 2f, MaxClouds));
        for (int i = 0; i < n; i++) Spawn(Between(MinX, MaxX));
        NextCloudTime = Host.Time.Time + Between(MinTimeBetweenClouds, MaxTimeBetweenClouds);
    }

    protected override void Update()
    {
        // A NextCloudTime of 0 skips the wait.
        if (NextCloudTime != 0 && Host.Time.Time < NextCloudTime) return;
        // The next wait is drawn even when the sky is full, so a freed place is filled at the next
        // due time and not at once.
        NextCloudTime = Host.Time.Time + Between(MinTimeBetweenClouds, MaxTimeBetweenClouds);
        if (CurrentClouds < MaxClouds) Spawn(MaxX);
    }

    private void Spawn(float x)
    {
        float r = Between(0, 1);
        var source = r <= 0.33f ? Cloud1 : r <= 0.66f ? Cloud2 : Cloud3;
        var cloud = source == null ? null : Copy?.Invoke(source) ?? ObjectTemplates.Instantiate(source.Name);
        if (cloud == null) return;
        cloud.SetActive(true);
        float y = Between(MinY, MaxY);
        // At a fixed speed the time follows the distance: 1600 to -300 at 10 units per second
        // takes 190 seconds.
        float duration = FixedSpeed ? MathF.Abs(MinX - x) / UnitsPerSecond : Between(MinDuration, MaxDuration);
        cloud.SetParent(gameObject);
        float endX = MinX;
        if (MakePositionAbsolute)
        {
            // The bounds are taken as world coordinates here, so this object's position is
            // subtracted from start and end alike; Z stays local.
            var w = transform.Position;
            cloud.Transform.LocalPosition = new Vector3(x - w.X, y - w.Y, Z);
            endX = MinX - w.X;
        }
        else cloud.Transform.LocalPosition = new Vector3(x, y, Z);
        CurrentClouds++;
        var tr = cloud.Transform;
        Tween.Value(cloud, tr.LocalPosition.X, endX, duration, v => tr.LocalPosition = tr.LocalPosition with { X = v })
            .OnComplete(() =>
            {
                cloud.Destroy();
                CurrentClouds--;
            });
    }

    private float Between(float a, float b) => a + (float)_random.NextDouble() * (b - a);
}
