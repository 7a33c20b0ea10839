using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Accounts.Popups;

/// <summary>The status line of the name-and-PIN popups: errors in red, the waiting text pulsing in white.</summary>
public static class PinStatusLine
{
    public static readonly Color Error = new(1f, 0.3f, 0.28f);

    public static void ShowError(GameTextMesh? line, string? text)
    {
        if (line == null) return;
        if (text != null) line.text = text;
        line.color = Error;
        line.transform.LocalScale = Vector3.One;
        line.Commit();
    }

    /// <summary>The waiting text, scaled by 1 + 0.25 cos(2 pi t / 5): a pulse with a period of five seconds.</summary>
    public static void Pulse(GameTextMesh? line, string text, float seconds)
    {
        if (line == null) return;
        if (line.text != text || line.color != Color.White)
        {
            line.text = text;
            line.color = Color.White;
            line.Commit();
        }
        float k = 1f + 0.25f * MathF.Cos(2f * MathF.PI * seconds / 5f);
        line.transform.LocalScale = new Vector3(k, k, 1f);
    }
}
