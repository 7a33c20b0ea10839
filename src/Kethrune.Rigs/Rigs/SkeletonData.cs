using System.Globalization;
using Kethrune.Core;

namespace Kethrune.Rigs;

/// <summary>
/// A skeleton definition shared by every rig of one skeleton file and resolution. It comes from a compiled rig with
/// stored timelines and no skins; <see cref="WakeUpAnimation"/> rebuilds links and timelines, and skins are read
/// into it on demand (<see cref="LoadSkin"/>) under their name followed by the resolution.
/// </summary>
public sealed class SkeletonData
{
    private const string Section = "Rigs";
    private static readonly string[] Resolutions = ["1x", "2x", "Hx"];

    /// <summary>The source the rig was compiled from; compiled rigs do not carry it, so it is usually null.</summary>
    public Dictionary<string, object?>? root;
    public string Name = "";
    public int Version;
    public List<BoneData> Bones = new();
    public List<SlotData> Slots = new();
    public List<Skin> Skins = new();
    public Skin? DefaultSkin;
    public List<Animation> Animations = new();

    /// <summary>Rebuilds bone and slot links and every animation's timelines after loading.</summary>
    /// <exception cref="KeyNotFoundException">A parent or slot bone names no bone.</exception>
    public void WakeUpAnimation()
    {
        foreach (var animation in Animations)
        {
            var timelines = new List<Timeline>(animation.TimelineDatas.Count);
            foreach (var data in animation.TimelineDatas)
            {
                var timeline = data.ToTimeline();
                if (timeline != null) timelines.Add(timeline);
            }
            animation.Timelines = timelines;
        }
        var byName = new Dictionary<string, BoneData>(StringComparer.Ordinal);
        var order = new Dictionary<BoneData, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < Bones.Count; i++)
        {
            byName[Bones[i].Name] = Bones[i];
            order[Bones[i]] = i;
        }
        for (int i = 0; i < Bones.Count; i++)
        {
            var bone = Bones[i];
            if (string.IsNullOrEmpty(bone.ParentBoneName))
            {
                bone.Parent = null;
                continue;
            }
            if (!byName.TryGetValue(bone.ParentBoneName, out var parent))
                throw new KeyNotFoundException("Parent bone not found: " + bone.ParentBoneName);
            // Bones are posed in list order, so a parent listed after its child would be posed too late.
            if (order[parent] >= i) throw new KeyNotFoundException("Parent bone not found before its child: " + bone.ParentBoneName);
            bone.Parent = parent;
        }
        foreach (var slot in Slots)
        {
            if (!byName.TryGetValue(slot.BoneName ?? "", out var bone)) throw new KeyNotFoundException("Slot bone not found: " + slot.BoneName);
            slot.BoneData = bone;
        }
    }

    public Animation? FindAnimation(string animationName)
    {
        if (animationName == null) throw new ArgumentNullException(nameof(animationName), "animationName cannot be null.");
        foreach (var a in Animations) if (a.Name == animationName) return a;
        return null;
    }

    public int FindSlotIndex(string slotName)
    {
        if (slotName == null) throw new ArgumentNullException(nameof(slotName), "slotName cannot be null.");
        for (int i = 0; i < Slots.Count; i++) if (Slots[i].Name == slotName) return i;
        return -1;
    }

    public int FindBoneIndex(string boneName)
    {
        if (boneName == null) throw new ArgumentNullException(nameof(boneName), "boneName cannot be null.");
        for (int i = 0; i < Bones.Count; i++) if (Bones[i].Name == boneName) return i;
        return -1;
    }

    public void AddSkin(Skin skin)
    {
        if (skin == null) throw new ArgumentNullException(nameof(skin), "skin cannot be null.");
        Skins.Add(skin);
    }

    public Skin? FindSkin(string skinName)
    {
        if (skinName == null) throw new ArgumentNullException(nameof(skinName), "skinName cannot be null.");
        foreach (var s in Skins) if (s.Name == skinName) return s;
        return null;
    }

    /// <summary>The loaded skin nearest by edit distance (the first of equal distances), or null without skins.</summary>
    public Skin? FindSkinLevenshtein(string skinName)
    {
        if (skinName == null) throw new ArgumentNullException(nameof(skinName), "skinName cannot be null.");
        Skin? best = null;
        int bestDistance = int.MaxValue;
        foreach (var skin in Skins)
        {
            int d = LevenshteinDistance(skin.Name, skinName);
            GameLog.debug("Levenshtein: " + skin.Name + " " + skinName + " : " + d, Section);
            if (d < bestDistance)
            {
                best = skin;
                bestDistance = d;
            }
        }
        return best;
    }

    public static int LevenshteinDistance(string s, string t)
    {
        ArgumentNullException.ThrowIfNull(s);
        ArgumentNullException.ThrowIfNull(t);
        if (s.Length == 0) return t.Length;
        if (t.Length == 0) return s.Length;
        var previous = new int[t.Length + 1];
        var current = new int[t.Length + 1];
        for (int j = 0; j <= t.Length; j++) previous[j] = j;
        for (int i = 1; i <= s.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= t.Length; j++)
            {
                int cost = s[i - 1] == t[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        return previous[t.Length];
    }

    /// <summary>The skin name without its resolution ("knight2x" gives "knight").</summary>
    public static string BaseSkinName(string fullName)
    {
        foreach (var r in Resolutions)
            if (fullName.Length > r.Length && fullName.EndsWith(r, StringComparison.Ordinal)) return fullName[..^r.Length];
        return fullName;
    }

    /// <summary>Whether two full skin names are one skin at (possibly) different resolutions.</summary>
    public static bool SameSkin(string a, string b) => string.Equals(BaseSkinName(a), BaseSkinName(b), StringComparison.Ordinal);

    /// <summary>The skin shown in place of a missing one: "default" at the requested resolution, else the default skin.</summary>
    public Skin? FindFallbackSkin(string requestedName)
    {
        string resolution = requestedName.Length > BaseSkinName(requestedName).Length ? requestedName[BaseSkinName(requestedName).Length..] : "";
        return FindSkin("default" + resolution) ?? DefaultSkin;
    }

    /// <summary>
    /// Reads the skin file into a skin named <paramref name="skinName"/> + <paramref name="resolution"/>. True when
    /// that skin is present afterwards; a bad file or a picture the loader cannot make registers nothing.
    /// </summary>
    public bool LoadSkin(string skinName, string resolution, string? skinFile, IAttachmentLoader loader)
    {
        if (skinName == null) throw new ArgumentNullException(nameof(skinName), "skinName cannot be null.");
        string fullName = skinName + resolution;
        if (FindSkin(fullName) != null) return true;
        if (skinFile == null)
        {
            GameLog.warn("COULD NOT FIND SKIN NAME " + skinName, Section);
            return false;
        }
        try
        {
            if (!Json.TryParse(skinFile, out var parsed, out var error))
                throw new FormatException("skin file is not JSON: " + error);
            if (parsed is not Dictionary<string, object?> slots) throw new FormatException("skin file is not a JSON object");
            var skin = new Skin(skinName);
            foreach (var (slotName, slotValue) in slots)
            {
                if (slotValue is not Dictionary<string, object?> attachments)
                    throw new FormatException("slot '" + slotName + "' is not an object");
                int slotIndex = FindSlotIndex(slotName);
                foreach (var (key, value) in attachments)
                {
                    if (value is not Dictionary<string, object?> map)
                        throw new FormatException("attachment '" + key + "' of slot '" + slotName + "' is not an object");
                    var attachment = ReadAttachment(skin, key, map, loader);
                    if (attachment == null) return false;
                    skin.AddAttachment(slotIndex, key, attachment);
                }
            }
            skin.Name = fullName;
            AddSkin(skin);
            // Full names always carry the resolution, so "default" alone would never match.
            if (fullName == "default" || skinName == "default") DefaultSkin = skin;
            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or InvalidCastException or OverflowException)
        {
            GameLog.error("Skin " + fullName + " could not be read: " + ex.Message, Section);
            return false;
        }
    }

    private static Attachment? ReadAttachment(Skin skin, string key, Dictionary<string, object?> map, IAttachmentLoader loader)
    {
        string name = map.TryGetValue("name", out var n) && n is string ns ? ns : key;
        var type = AttachmentType.region;
        if (map.TryGetValue("type", out var t) && t != null)
        {
            if (t is not string typeName || !Enum.TryParse(typeName, ignoreCase: false, out type) || !Enum.IsDefined(type) || typeName.Any(char.IsDigit))
                throw new FormatException("unknown attachment type '" + t + "'");
        }
        var attachment = loader.NewAttachment(skin, type, name);
        if (attachment is RegionAttachment region)
        {
            region.X = Number(map, "x", 0);
            region.Y = Number(map, "y", 0);
            region.ScaleX = Number(map, "scaleX", 1);
            region.ScaleY = Number(map, "scaleY", 1);
            region.Rotation = Number(map, "rotation", 0);
            region.Width = Number(map, "width", 32);
            region.Height = Number(map, "height", 32);
            region.UpdateOffset();
        }
        return attachment;
    }

    private static float Number(Dictionary<string, object?> map, string key, float fallback)
    {
        if (!map.TryGetValue(key, out var v) || v == null) return fallback;
        return v switch
        {
            long l => l,
            double d => (float)d,
            int i => i,
            _ => throw new FormatException("\"" + key + "\" is not a number: " + Convert.ToString(v, CultureInfo.InvariantCulture)),
        };
    }

    public override string ToString() => Name;
}
