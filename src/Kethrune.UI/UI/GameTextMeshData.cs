/*
 * Holds a text component's stored settings as plain fields without logic. GameTextMesh reads the
 * record in Init, before its first sync, and writes values back at the end of each SyncText.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The stored record of the older form of a text component; every field optional.</summary>
public sealed class GameTextMeshData
{
    public int version;
    /// <summary>
    /// Older font name, migrated by GameTextMesh only if its FontName is still empty after loading
    /// this record.
    /// </summary>
    public string? font;
    public string? text;
    public string? localizationString;
    public Color color = Color.White;
    public Color color2 = Color.White;
    public bool useGradient;
    public int textureGradient;
    public GameTextMeshAnchor anchor = GameTextMeshAnchor.LowerLeft;
    public bool AllowOverflow;
    public Vector3 scale = Vector3.One;
    public bool kerning = true;
    public int maxChars = 16;
    public bool inlineStyling = true;
    public string? FontName;
    public bool Shadow;
    public Color effectColor = Color.Black;
    public bool Outline;
    public int fontSize = 16;
    public bool formatting = true;
    public bool HideLabel = true;
    public int wordWrapWidth;
    public float spacing;
    public float lineSpacing;
    public int maxLines = 1;
    public float effectStrength = 1f;
}
