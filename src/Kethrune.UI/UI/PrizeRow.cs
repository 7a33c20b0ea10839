using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A row of up to three prize holders: one prize in the middle, two on the outer holders half a step out, three a step apart;
/// the holders are emptied first and those not used are hidden.
/// </summary>
public static class PrizeRow
{
    public static void Show<T>(GameObject? left, GameObject? middle, GameObject? right, IReadOnlyList<T> prizes, float spacing, Action<GameObject, T> draw)
    {
        foreach (var c in new[] { left, middle, right })
        {
            if (c == null) continue;
            foreach (var child in c.Children.ToList()) child.Destroy();
            c.SetActive(false);
        }
        var placed = prizes.Count switch
        {
            0 => Array.Empty<(GameObject?, float)>(),
            1 => new[] { (middle, 0f) },
            2 => new[] { (left, -spacing / 2), (right, spacing / 2) },
            _ => new[] { (left, -spacing), (middle, 0f), (right, spacing) },
        };
        for (int i = 0; i < placed.Length; i++)
        {
            var (holder, x) = placed[i];
            if (holder == null) continue;
            holder.SetActive(true);
            var p = holder.Transform.LocalPosition;
            holder.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
            draw(holder, prizes[i]);
        }
    }
}
