using System.Security.Cryptography;
using System.Text.Json;
using SkiaSharp;

namespace Kethrune.ContentBuild.Art;

/// <summary>
/// The rigs of content/rigs as still figures for painted art: a figure ("hero:knight_rimeholm") is a rig's skin in
/// its setup pose, bones turned by a pose's extra degrees, drawn with the rig atlas's own shading so a scene's
/// figures look like the characters the game animates.
/// </summary>
public sealed class RigFigures
{
    /// <summary>A figure's height in rig units from the soles to the top of its headgear: a layer's box is fitted to it.</summary>
    public const float FigureHeight = 230f;

    private sealed record Rig(List<RigBone> Bones, List<RigSlot> Slots, Dictionary<string, Dictionary<string, Attached>> Skins, Dictionary<string, RigPicture> Pictures);

    private sealed record Attached(string Picture, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Width, float Height);

    private readonly Dictionary<string, Rig> _rigs = new(StringComparer.Ordinal);
    private readonly List<string> _problems = new();

    /// <summary>A hash of the rig sources: art with figures is painted again when a rig changes.</summary>
    public string Fingerprint { get; private set; } = "";

    public static RigFigures Load(string rigsDir)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var figures = new RigFigures();
        if (Directory.Exists(rigsDir))
            foreach (var dir in Directory.GetDirectories(rigsDir).OrderBy(d => d, StringComparer.Ordinal))
            {
                string file = Path.Combine(dir, RigCompiler.SourceFileName);
                if (!File.Exists(file)) continue;
                var bytes = File.ReadAllBytes(file);
                sha.AppendData(bytes);
                try
                {
                    using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                    string name = doc.RootElement.GetProperty("name").GetString() ?? Path.GetFileName(dir);
                    // The rig step reports a broken source itself; a figure of it is then simply not found.
                    var (bones, slots, skins, pictures) = new RigCompiler(figures._problems).ReadSetup(doc.RootElement);
                    figures._rigs[name] = new Rig(bones, slots, skins.ToDictionary(s => s.Key, s => ReadSkin(s.Value), StringComparer.Ordinal),
                        pictures.ToDictionary(p => p.Name, StringComparer.Ordinal));
                }
                catch (Exception ex) when (ex is JsonException or RigSourceException or KeyNotFoundException or InvalidOperationException)
                {
                    figures._problems.Add($"{file}: {ex.Message}");
                }
            }
        figures.Fingerprint = Convert.ToHexString(sha.GetHashAndReset());
        return figures;
    }

    private static Dictionary<string, Attached> ReadSkin(byte[] json)
    {
        // slot -> attachment key -> fields; the setup attachment of a slot is looked up by its key.
        var bySlotKey = new Dictionary<string, Attached>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json);
        foreach (var slot in doc.RootElement.EnumerateObject())
            foreach (var key in slot.Value.EnumerateObject())
            {
                var a = key.Value;
                float N(string f, float d) => a.TryGetProperty(f, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : d;
                bySlotKey[slot.Name + "/" + key.Name] = new Attached(a.GetProperty("name").GetString() ?? "", N("x", 0), N("y", 0), N("rotation", 0),
                    N("scaleX", 1), N("scaleY", 1), N("width", 32), N("height", 32));
            }
        return bySlotKey;
    }

    /// <summary>Why a figure cannot be painted ("no rig 'x'", "no skin 'y'"), or null when it can.</summary>
    public string? Problem(string figure)
    {
        var (rig, skin) = Split(figure);
        if (!_rigs.TryGetValue(rig, out var r)) return $"no rig '{rig}' in content/rigs ({string.Join(", ", _rigs.Keys)})";
        if (!r.Skins.ContainsKey(skin)) return $"rig '{rig}' has no skin '{skin}'";
        return null;
    }

    /// <summary>
    /// Paints the figure standing on the bottom centre of <paramref name="box"/>, <see cref="FigureHeight"/> fitted
    /// to its height, facing right unless <paramref name="flipX"/>; <paramref name="pose"/> adds degrees to bones.
    /// </summary>
    public void Paint(SKCanvas canvas, string figure, SKRect box, bool flipX, IReadOnlyDictionary<string, float> pose, bool shadow)
    {
        var (rigName, skinName) = Split(figure);
        var rig = _rigs[rigName];
        var skin = rig.Skins[skinName];
        float k = box.Height / FigureHeight;
        // Rig space has y up and its origin at the feet.
        var world = new Dictionary<string, SKMatrix>(StringComparer.Ordinal);
        foreach (var b in rig.Bones)
        {
            float rot = b.Rotation + pose.GetValueOrDefault(b.Name);
            var local = SKMatrix.CreateTranslation(b.X, b.Y).PreConcat(SKMatrix.CreateRotationDegrees(rot)).PreConcat(SKMatrix.CreateScale(b.ScaleX, b.ScaleY));
            world[b.Name] = b.Parent.Length > 0 && world.TryGetValue(b.Parent, out var parent) ? parent.PreConcat(local) : local;
        }
        canvas.Save();
        canvas.Translate(box.MidX, box.Bottom);
        canvas.Scale(flipX ? -k : k, -k);
        foreach (var slot in rig.Slots)
        {
            if (slot.Attachment == null || (!shadow && slot.Name == "shadow")) continue;
            if (!skin.TryGetValue(slot.Name + "/" + slot.Attachment, out var a) || !rig.Pictures.TryGetValue(a.Picture, out var picture)) continue;
            canvas.Save();
            var m = world[slot.Bone];
            canvas.Concat(in m);
            canvas.Translate(a.X, a.Y);
            canvas.RotateDegrees(a.Rotation);
            canvas.Scale(a.ScaleX, a.ScaleY);
            // The picture's pixels run down from its top-left corner; the attachment's box is centred, y up.
            canvas.Translate(-a.Width / 2, a.Height / 2);
            canvas.Scale(a.Width / picture.Width, -a.Height / picture.Height);
            bool faded = slot.A < 1;
            if (faded) canvas.SaveLayer(new SKPaint { Color = SKColors.White.WithAlpha((byte)(slot.A * 255)) });
            foreach (var part in picture.Parts) RigAtlasPainter.PaintPart(canvas, part);
            if (faded) canvas.Restore();
            canvas.Restore();
        }
        canvas.Restore();
    }

    private static (string Rig, string Skin) Split(string figure)
    {
        int colon = figure.IndexOf(':');
        return colon < 0 ? (figure, "default") : (figure[..colon], figure[(colon + 1)..]);
    }
}
