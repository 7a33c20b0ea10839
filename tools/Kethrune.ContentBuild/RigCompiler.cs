/*
 * Reads rig sources, checks them and turns them into packages and built-in files. CompileAll takes
 * the rig folders in ordinal order and hands each parsed source to Compile, which runs the Read
 * methods, writes the results out and adds them to the shared lists. The readers throw
 * RigSourceException at the first fault; CompileAll turns it into a message and goes on with the
 * next rig, so one run can report faults in several rigs. CompileLooks comes last because it
 * checks looks.json against the rigs recorded in _compiled. ReadSetup runs only the setup readers,
 * for callers that need a rig's parts without its packages.
 */
using System.Globalization;
using System.Text.Json;
using Kethrune.Engine;

namespace Kethrune.ContentBuild;

/// <summary>
/// Compiles rig sources (content/rigs/&lt;rig&gt;/rig.source.json: bones, slots, attachments, pictures, skins, animations
/// with events and draw orders, mixes) into our compiled rig format, the skin files, a generated atlas of simple
/// shapes per resolution and the rig's template. Each rig gives two packages, "skel_&lt;rig&gt;.json-compiled" (the
/// compiled skeleton alone) and "rig_&lt;rig&gt;" (template, skins, atlases), and the same files as built-ins under
/// Rigs/. Faults are collected as messages naming the file.
/// </summary>
public sealed class RigCompiler
{
    public const string SourceFileName = "rig.source.json";
    public const string BuiltInRoot = "Rigs";
    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    /// <summary>
    /// The caller's own list: faults are appended to it, and CompileAll still returns what did
    /// compile.
    /// </summary>
    private readonly List<string> _errors;
    /// <summary>
    /// The source now being compiled, kept here to start the messages about it.
    /// </summary>
    private string _file = "";

    public RigCompiler(List<string> errors) => _errors = errors;

    /// <summary>Compiles every rig folder under <paramref name="rigsDir"/>; nothing when the folder does not exist.</summary>
    public RigBuildOutput CompileAll(string rigsDir)
    {
        var packages = new List<(string, int, string, byte[])>();
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // A missing folder is not an error; it gives an output with no packages and no files.
        if (!Directory.Exists(rigsDir)) return new RigBuildOutput(packages, files);
        // Folders starting with a dot are skipped. The ordinal sort makes the order of packages
        // and messages independent of the file system.
        foreach (var dir in Directory.GetDirectories(rigsDir).Where(d => !Path.GetFileName(d).StartsWith('.')).OrderBy(d => d, StringComparer.Ordinal))
        {
            _file = Path.Combine(dir, SourceFileName);
            if (!File.Exists(_file))
            {
                _errors.Add($"{dir}: no {SourceFileName}");
                continue;
            }
            int before = _errors.Count;
            try
            {
                // The elements passed to Compile live only as long as this document, so whatever
                // is kept must be turned into strings, records or bytes before the try block ends.
                // Comments and trailing commas are allowed here, but not in looks.json.
                using var doc = JsonDocument.Parse(File.ReadAllBytes(_file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                Compile(doc.RootElement, packages, files);
            }
            catch (JsonException ex)
            {
                _errors.Add($"{_file}: not valid JSON ({ex.Message})");
            }
            catch (RigSourceException ex)
            {
                // Only bad JSON and bad sources become messages; an I/O failure while reading the
                // source leaves CompileAll as an exception.
                _errors.Add($"{_file}: {ex.Message}");
            }
            if (_errors.Count > before) continue;
        }
        // Must follow the loop: a look may name any rig, and _compiled is complete only now.
        CompileLooks(Path.Combine(rigsDir, LooksFileName), packages);
        return new RigBuildOutput(packages, files);
    }

    public const string LooksFileName = "looks.json";

    // Rig name -> (version, skins), filled as rigs compile, so looks can be checked against them.
    private readonly Dictionary<string, (int Version, HashSet<string> Skins)> _compiled = new(StringComparer.Ordinal);

    /// <summary>
    /// looks.json: skin package -> {"rig", "skin", optional "portrait" ("collection:sprite")}. Each gives the package
    /// "skin_..." naming its rig and skin, and with a portrait the package "chiclet_skin_..." naming its picture; both
    /// at the rig's version, so a new rig version ships new looks.
    /// </summary>
    private void CompileLooks(string file, List<(string, int, string, byte[])> packages)
    {
        // The file is optional; without it there are simply no look packages.
        if (!File.Exists(file)) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(file)); }
        catch (JsonException ex)
        {
            _errors.Add($"{file}: not valid JSON ({ex.Message})");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                _errors.Add($"{file}: not a JSON object");
                return;
            }
            foreach (var look in doc.RootElement.EnumerateObject())
            {
                string where = $"{file}: {look.Name}";
                // The kind is tested first because looking up a property on a non-object throws
                // InvalidOperationException. A look that is not an object leaves both values null
                // and gets the message below.
                string? rig = look.Value.ValueKind == JsonValueKind.Object ? OptStr(look.Value, "rig") : null;
                string? skin = look.Value.ValueKind == JsonValueKind.Object ? OptStr(look.Value, "skin") : null;
                if (!PackageNames.IsValidName(look.Name) || rig == null || skin == null)
                {
                    _errors.Add($"{where}: needs a valid package name, \"rig\" and \"skin\"");
                    continue;
                }
                if (!_compiled.TryGetValue(rig, out var known))
                {
                    _errors.Add($"{where}: no rig '{rig}'");
                    continue;
                }
                if (!known.Skins.Contains(skin))
                {
                    _errors.Add($"{where}: rig '{rig}' has no skin '{skin}'");
                    continue;
                }
                // Added before the portrait is looked at, so a look without a portrait, or with a
                // malformed one, still gives its skin package.
                packages.Add(OneEntry(look.Name, known.Version, new Dictionary<string, string> { ["rig"] = rig, ["skin"] = skin }));
                if (OptStr(look.Value, "portrait") is not { } portrait) continue;
                // The first colon splits the text: "heroes:knight" gives collection "heroes" and
                // sprite "knight", and "a:b:c" gives "a" and "b:c". With nothing before or after
                // it, as in ":knight" or "heroes:", the portrait is refused.
                int colon = portrait.IndexOf(':');
                if (colon <= 0 || colon == portrait.Length - 1)
                {
                    _errors.Add($"{where}: \"portrait\" '{portrait}' is not collection:sprite");
                    continue;
                }
                packages.Add(OneEntry("chiclet_" + look.Name, known.Version,
                    new Dictionary<string, string> { ["collection"] = portrait[..colon], ["sprite"] = portrait[(colon + 1)..] }));
            }
        }
    }

    /// <summary>
    /// Makes a package whose single JSON entry has the package's own name plus ".json". The look
    /// "skin_x" at version 3 becomes the file "skin_x-3.pkg" holding "skin_x.json".
    /// </summary>
    private static (string, int, string, byte[]) OneEntry(string name, int version, Dictionary<string, string> fields)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(fields);
        var writer = new PackageWriter(name, version).Add(name + ".json", bytes, PackageEntryKind.Json);
        return (name, version, $"{name}-{version}.pkg", writer.ToBytes());
    }

    /// <summary>A rig source's setup pieces for painting its figures into other art: bones, slots, skin files and pictures.</summary>
    /// <exception cref="RigSourceException">The source is malformed.</exception>
    public (List<RigBone> Bones, List<RigSlot> Slots, SortedDictionary<string, byte[]> Skins, List<RigPicture> Pictures) ReadSetup(JsonElement root)
    {
        // Without this check the first property lookup would throw InvalidOperationException, not
        // the exception promised to callers.
        if (root.ValueKind != JsonValueKind.Object) throw new RigSourceException("not a JSON object");
        var bones = ReadBones(root);
        var slots = ReadSlots(root, bones);
        var (skins, pictures) = ReadSkins(root, slots);
        return (bones, slots, skins, pictures);
    }

    /// <summary>
    /// Does everything that can reject the source before it adds to packages or files, so a
    /// rejected rig leaves nothing half published in them. Keep new checks above the first
    /// packages.Add.
    /// </summary>
    private void Compile(JsonElement root, List<(string, int, string, byte[])> packages, SortedDictionary<string, byte[]> files)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new RigSourceException("not a JSON object");
        string rig = Str(root, "name");
        // The name comes from the source, not from its folder. A slash is refused because the name
        // becomes a single folder under Rigs/ and part of package file names.
        if (!PackageNames.IsValidName(rig) || rig.Contains('/')) throw new RigSourceException($"\"name\" '{rig}' is not a valid rig name");
        string skeletonFile = OptStr(root, "skeleton") ?? $"skel_{rig}.json";
        int version = Int(root, "version");
        if (version < 0) throw new RigSourceException("\"version\" must be >= 0");

        // The order matters: slots are checked against bones, animations against both, and mixes
        // against animations. Each reader gets the lists made before it.
        var bones = ReadBones(root);
        var slots = ReadSlots(root, bones);
        var animations = ReadAnimations(root, bones, slots);
        var mixes = ReadMixes(root, animations);
        var (skinFiles, pictures) = ReadSkins(root, slots);
        // CompileLooks needs only the version and the skin names, so nothing else of the rig is
        // kept. The names include the regional skins that ReadSkins adds.
        _compiled[rig] = (version, skinFiles.Keys.ToHashSet(StringComparer.Ordinal));

        // "skel_hero.json" gives "hero" as the name inside the compiled skeleton, while the
        // package below is called "skel_hero.json-compiled".
        string name = skeletonFile.Replace("skel_", "", StringComparison.Ordinal).Replace(".json", "", StringComparison.Ordinal);
        byte[] compiled = CompiledRigWriter.Write(version, name, bones, slots, animations);
        string compiledName = skeletonFile + "-compiled";
        if (!PackageNames.IsValidName(compiledName)) throw new RigSourceException($"skeleton file '{skeletonFile}' does not make a valid package name");

        // Sorted by path, so the entries go into the package in the same order on each build.
        var rigFiles = new SortedDictionary<string, (byte[] Bytes, PackageEntryKind Kind)>(StringComparer.Ordinal);
        var atlases = new (byte[] Png, byte[] Json)[RigAtlasPainter.Resolutions.Length];
        // Each resolution is painted on its own and writes only its own array element, so no lock
        // is needed; the pictures are only read. The results are gathered in index order
        // afterwards, whichever finishes first.
        Parallel.For(0, atlases.Length, i =>
        {
            string collection = rig + RigAtlasPainter.Resolutions[i].Platform;
            atlases[i] = RigAtlasPainter.Paint(collection, collection + ".png", pictures, RigAtlasPainter.Resolutions[i].Scale);
        });
        for (int i = 0; i < atlases.Length; i++)
        {
            string collection = rig + RigAtlasPainter.Resolutions[i].Platform;
            rigFiles[collection + ".sprites.json"] = (atlases[i].Json, PackageEntryKind.Sprites);
            rigFiles[collection + ".png"] = (atlases[i].Png, PackageEntryKind.Image);
        }
        foreach (var (skin, bytes) in skinFiles) rigFiles[$"skins/{skin}.json"] = (bytes, PackageEntryKind.Json);
        // Template can still reject the source, for its fallback skin, so it has to run before
        // anything is added to packages.
        rigFiles["rig.json"] = (Template(root, rig, skeletonFile, skinFiles.Keys, mixes), PackageEntryKind.Json);

        var compiledPackage = new PackageWriter(compiledName, version).Add(compiledName, compiled, PackageEntryKind.Rig);
        packages.Add((compiledName, version, $"{compiledName}-{version}.pkg", compiledPackage.ToBytes()));
        var rigPackage = new PackageWriter("rig_" + rig, version);
        foreach (var (path, (bytes, kind)) in rigFiles) rigPackage.Add(path, bytes, kind);
        packages.Add(("rig_" + rig, version, $"rig_{rig}-{version}.pkg", rigPackage.ToBytes()));

        // The built-in files are the same byte arrays that went into the packages, so the two
        // cannot differ.
        files[$"{BuiltInRoot}/Prefab/{compiledName}"] = compiled;
        foreach (var (path, (bytes, _)) in rigFiles) files[$"{BuiltInRoot}/{rig}/{path}"] = bytes;
    }

    /// <summary>
    /// Reads the bones in source order. A bone's place in the list is the index that its timelines
    /// carry, so the list must not be sorted or filtered afterwards. Scales default to 1 and the
    /// other numbers to 0, so a bone that gives only a name sits on its parent unchanged.
    /// </summary>
    private List<RigBone> ReadBones(JsonElement root)
    {
        var bones = new List<RigBone>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Array(root, "bones"))
        {
            string name = Str(b, "name");
            string parent = OptStr(b, "parent") ?? "";
            if (!names.Add(name)) throw new RigSourceException($"bone '{name}' is defined twice");
            if (parent.Length > 0 && !names.Contains(parent)) throw new RigSourceException($"Parent bone not found: {parent} (a parent must come before its children)");
            bones.Add(new RigBone(parent, name, Num(b, "length", 0), Num(b, "x", 0), Num(b, "y", 0), Num(b, "rotation", 0), Num(b, "scaleX", 1), Num(b, "scaleY", 1)));
        }
        // A source without "bones" also ends here, because Array gives an empty sequence for a
        // missing key.
        if (bones.Count == 0) throw new RigSourceException("a rig needs at least one bone");
        return bones;
    }

    /// <summary>
    /// Reads the slots in source order. As with bones, the place in the list is the index used by
    /// timelines and by DrawOrder. A rig may have no slots at all, and a slot without a colour is
    /// opaque white.
    /// </summary>
    private List<RigSlot> ReadSlots(JsonElement root, List<RigBone> bones)
    {
        var slots = new List<RigSlot>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in Array(root, "slots"))
        {
            string name = Str(s, "name");
            string bone = Str(s, "bone");
            if (!names.Add(name)) throw new RigSourceException($"slot '{name}' is defined twice");
            if (!bones.Any(b => b.Name == bone)) throw new RigSourceException($"Slot bone not found: {bone}");
            var (r, g, bl, a) = Rgba(OptStr(s, "color") ?? "FFFFFFFF", $"slot '{name}'");
            slots.Add(new RigSlot(name, bone, r, g, bl, a, OptStr(s, "attachment")));
        }
        return slots;
    }

    /// <summary>
    /// Flattens each animation into timelines that refer to bones and slots by index, with -1 for
    /// the one that does not apply. A source without "animations" gives an empty list; an unknown
    /// bone, slot or timeline kind rejects the whole rig.
    /// </summary>
    private List<RigAnimation> ReadAnimations(JsonElement root, List<RigBone> bones, List<RigSlot> slots)
    {
        var list = new List<RigAnimation>();
        if (!root.TryGetProperty("animations", out var all)) return list;
        if (all.ValueKind != JsonValueKind.Object) throw new RigSourceException("\"animations\" is not an object");
        foreach (var a in all.EnumerateObject())
        {
            string where = $"animation '{a.Name}'";
            if (a.Value.ValueKind != JsonValueKind.Object) throw new RigSourceException($"{where} is not an object");
            var timelines = new List<RigTimeline>();
            // The latest key or event time so far, used as the duration when the source gives
            // none: a last bone key at 1.2 and an event at 1.5 make 1.5.
            float last = 0;
            if (a.Value.TryGetProperty("bones", out var boneMap))
            {
                foreach (var bone in Obj(boneMap, where + " bones"))
                {
                    int index = bones.FindIndex(b => b.Name == bone.Name);
                    if (index < 0) throw new RigSourceException($"{where}: Bone not found: {bone.Name}");
                    foreach (var kind in Obj(bone.Value, $"{where} bone '{bone.Name}'"))
                    {
                        string w = $"{where} bone '{bone.Name}' {kind.Name}";
                        var keys = Keys(kind.Value, w);
                        switch (kind.Name)
                        {
                            case "rotate":
                                // The number after keys is the stride, one time plus the values
                                // the lambda returns; the two must be changed together. A rotate
                                // key is (time, angle), so 2.
                                timelines.Add(CurveTimeline(1, index, -1, keys, 2, k => [Num(k, "angle", 0)], w));
                                break;
                            case "translate":
                                timelines.Add(CurveTimeline(2, index, -1, keys, 3, k => [Num(k, "x", 0), Num(k, "y", 0)], w));
                                break;
                            case "scale":
                                // A missing scale factor counts as 1, where a missing offset or
                                // angle counts as 0, so leaving a value out means no change.
                                timelines.Add(CurveTimeline(5, index, -1, keys, 3, k => [Num(k, "x", 1), Num(k, "y", 1)], w));
                                break;
                            default:
                                throw new RigSourceException($"{where}: Invalid timeline type for a bone: {kind.Name}");
                        }
                        // Counting back one stride from the end finds the last key's time: 2 for
                        // rotate, 3 for translate and scale. CurveTimeline has made sure that
                        // there is a key and that times do not go backwards, so this is also the
                        // latest.
                        last = Math.Max(last, timelines[^1].Frames[^(kind.Name == "rotate" ? 2 : 3)]);
                    }
                }
            }
            if (a.Value.TryGetProperty("slots", out var slotMap))
            {
                foreach (var slot in Obj(slotMap, where + " slots"))
                {
                    int index = slots.FindIndex(s => s.Name == slot.Name);
                    if (index < 0) throw new RigSourceException($"{where}: Slot not found: {slot.Name}");
                    foreach (var kind in Obj(slot.Value, $"{where} slot '{slot.Name}'"))
                    {
                        string w = $"{where} slot '{slot.Name}' {kind.Name}";
                        var keys = Keys(kind.Value, w);
                        switch (kind.Name)
                        {
                            case "color":
                                // A key without "color" is refused, as there is no default here.
                                // The four channels and the time make the stride 5, which the line
                                // below uses to reach the last time.
                                timelines.Add(CurveTimeline(3, -1, index, keys, 5, k =>
                                {
                                    var (r, g, b, al) = Rgba(Str(k, "color"), w);
                                    return [r, g, b, al];
                                }, w));
                                last = Math.Max(last, timelines[^1].Frames[^5]);
                                break;
                            case "attachment":
                                // Attachment keys hold names, not numbers, so they skip
                                // CurveTimeline and have no curves. That is why the times must be
                                // checked here, which also makes sure that frames[^1] exists.
                                var frames = keys.Select(k => Num(k, "time", 0)).ToArray();
                                CheckTimes(frames, w);
                                // A key whose name is missing, null or not a text gives a null
                                // entry, so names and frames keep the same length.
                                var names = keys.Select(k => k.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null).ToArray();
                                timelines.Add(new RigTimeline(4, -1, index, frames, 0, null, null, names));
                                last = Math.Max(last, frames[^1]);
                                break;
                            default:
                                throw new RigSourceException($"{where}: Invalid timeline type for a slot: {kind.Name}");
                        }
                    }
                }
            }
            if (a.Value.TryGetProperty("draworder", out var orders))
            {
                var keys = Keys(orders, where + " draworder");
                var frames = keys.Select(k => Num(k, "time", 0)).ToArray();
                CheckTimes(frames, where + " draworder");
                // All keys' orders in one array, each closed by int.MinValue. A key with offsets
                // puts the full slot order before the marker, and one without puts the marker
                // alone. With three slots, a key with offsets followed by one without may give 2,
                // 0, 1, marker, marker.
                var flat = new List<int>();
                foreach (var k in keys)
                {
                    if (k.TryGetProperty("offsets", out var offsets) && offsets.ValueKind == JsonValueKind.Array && offsets.GetArrayLength() > 0)
                        flat.AddRange(DrawOrder(offsets, slots, where));
                    flat.Add(int.MinValue);
                }
                timelines.Add(new RigTimeline(6, -1, -1, frames, 0, null, flat.ToArray(), null));
                last = Math.Max(last, frames[^1]);
            }
            var events = new List<RigEvent>();
            if (a.Value.TryGetProperty("events", out var ev))
            {
                foreach (var e in Keys(ev, where + " events"))
                {
                    events.Add(new RigEvent(Str(e, "name"), Num(e, "time", 0)));
                    // Events may be listed in any order, so each one's time is compared, not just
                    // that of the last.
                    last = Math.Max(last, events[^1].Time);
                }
            }
            // A given duration wins even when it is shorter than the last key; 0 is allowed.
            float duration = a.Value.TryGetProperty("duration", out _) ? Num(a.Value, "duration", 0) : last;
            if (duration < 0) throw new RigSourceException($"{where}: \"duration\" must be >= 0");
            list.Add(new RigAnimation(a.Name, duration, events, timelines));
        }
        return list;
    }

    /// <summary>
    /// Packs keys into one flat array, each key's time followed by its values. Two rotate keys,
    /// angle 0 at time 0 and angle 90 at 0.5, become 0, 0, 0.5, 90. The values function must return
    /// stride - 1 numbers: more would run into the next key and fewer would leave zeros.
    /// </summary>
    private RigTimeline CurveTimeline(byte type, int bone, int slot, List<JsonElement> keys, int stride, Func<JsonElement, float[]> values, string where)
    {
        var frames = new float[keys.Count * stride];
        var curves = new List<(int, float)>();
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            frames[i * stride] = Num(k, "time", 0);
            var v = values(k);
            for (int j = 0; j < v.Length; j++) frames[i * stride + 1 + j] = v[j];
            // A curve describes the way to the next key, so the last key's curve is ignored,
            // whatever it holds.
            if (i == keys.Count - 1 || !k.TryGetProperty("curve", out var curve)) continue;
            if (curve.ValueKind == JsonValueKind.String)
            {
                switch (curve.GetString())
                {
                    case "stepped": BezierCurves.AddStepped(curves, i); break;
                    // Linear is the default and adds nothing to curves, just like a key with no
                    // "curve" at all.
                    case "linear": break;
                    default: throw new RigSourceException($"{where}: unknown curve '{curve.GetString()}'");
                }
            }
            else if (curve.ValueKind == JsonValueKind.Array && curve.GetArrayLength() == 4 && curve.EnumerateArray().All(c => c.ValueKind == JsonValueKind.Number))
            {
                var c = curve.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
                BezierCurves.AddBezier(curves, i, c[0], c[1], c[2], c[3]);
            }
            else throw new RigSourceException($"{where}: \"curve\" must be \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]");
        }
        // Takes the times back out of the flat array. The check also refuses an empty key list,
        // which callers rely on when they read the last frame.
        var times = Enumerable.Range(0, keys.Count).Select(i => frames[i * stride]).ToArray();
        CheckTimes(times, where);
        return new RigTimeline(type, bone, slot, frames, keys.Count * 6, curves, null, null);
    }

    /// <summary>
    /// Turns moves relative to the setup order into a full order, where place i holds the index of
    /// the slot that goes there. With slots A, B, C and C moved by -2, C lands at 0 and the others
    /// close up behind it: 2, 0, 1.
    /// </summary>
    private static int[] DrawOrder(JsonElement offsets, List<RigSlot> slots, string where)
    {
        int count = slots.Count;
        var moves = new List<(int Slot, int Offset)>();
        foreach (var o in offsets.EnumerateArray())
        {
            string slot = Str(o, "slot");
            int index = slots.FindIndex(s => s.Name == slot);
            if (index < 0) throw new RigSourceException($"{where} draworder: Slot not found: {slot}");
            // A fractional offset is cut toward zero, so 1.9 moves by 1.
            moves.Add((index, (int)Num(o, "offset", 0)));
        }
        // The walk below only goes forward through the slots, so the moves must be in slot order,
        // whatever order the source lists them in.
        moves.Sort((a, b) => a.Slot.CompareTo(b.Slot));
        // -1 marks a place not yet taken; the target check and the final fill both depend on it.
        var order = Enumerable.Repeat(-1, count).ToArray();
        var unchanged = new int[count];
        int original = 0, kept = 0;
        foreach (var (slot, offset) in moves)
        {
            while (original != slot) unchanged[kept++] = original++;
            // The offset counts from the slot's setup index, not from where earlier moves have
            // pushed it. The target must lie within the list and be free, or two slots would claim
            // one place.
            int target = original + offset;
            if (target < 0 || target >= count || order[target] != -1) throw new RigSourceException($"{where} draworder: slot '{slots[slot].Name}' cannot move by {offset}");
            order[target] = original++;
        }
        while (original < count) unchanged[kept++] = original++;
        // Fills the free places from the back with the slots that did not move, last one first, so
        // they keep their order among themselves. There are as many of them as free places, so
        // kept ends at 0.
        for (int i = count - 1; i >= 0; i--) if (order[i] == -1) order[i] = unchanged[--kept];
        return order;
    }

    /// <summary>
    /// Reads the optional list of blend times between animations. Both names must be animations of
    /// this rig, and a mix without a duration gets 0.4.
    /// </summary>
    private List<(string From, string To, float Duration)> ReadMixes(JsonElement root, List<RigAnimation> animations)
    {
        var mixes = new List<(string, string, float)>();
        if (!root.TryGetProperty("mixes", out var list)) return mixes;
        foreach (var m in Keys(list, "mixes"))
        {
            string from = Str(m, "from"), to = Str(m, "to");
            foreach (var n in new[] { from, to })
                if (!animations.Any(a => a.Name == n)) throw new RigSourceException($"mixes: Animation not found: {n}");
            mixes.Add((from, to, Num(m, "duration", 0.4f)));
        }
        return mixes;
    }

    /// <summary>
    /// Each skin's file (slot → attachment name → attachment) and every skin's pictures, named skin + "_" + picture.
    /// A skin marked "regional" also gets one skin per entry of the rig's "regions" ("knight_rimeholm"), its palette
    /// overridden by the region's colours. Pictures that come out the same in several skins are painted once, under
    /// the name of the first skin that has them.
    /// </summary>
    private (SortedDictionary<string, byte[]> Skins, List<RigPicture> Pictures) ReadSkins(JsonElement root, List<RigSlot> slots)
    {
        var skins = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var pictures = new List<RigPicture>();
        var painted = new Dictionary<string, string>(StringComparer.Ordinal); // picture signature → painted name
        // The results of these lookups are ignored on purpose: a missing property leaves an
        // element of kind Undefined, and the kind checks further down then treat it as absent.
        root.TryGetProperty("attachments", out var baseAttachments);
        root.TryGetProperty("pictures", out var basePictures);
        root.TryGetProperty("regions", out var regions);
        if (!root.TryGetProperty("skins", out var skinMap) || skinMap.ValueKind != JsonValueKind.Object) throw new RigSourceException("\"skins\" must be an object");

        // Plain and regional skins go into one list first, so the loop below builds both in the
        // same way.
        var variants = new List<(string Name, JsonElement Skin, Dictionary<string, string> Palette)>();
        foreach (var skin in skinMap.EnumerateObject())
        {
            string where = $"skin '{skin.Name}'";
            if (!PackageNames.IsValidName(skin.Name) || skin.Name.Contains('/')) throw new RigSourceException($"{where}: not a valid skin name");
            var palette = new Dictionary<string, string>(StringComparer.Ordinal);
            if (skin.Value.TryGetProperty("palette", out var pal))
                foreach (var p in Obj(pal, where + " palette")) palette[p.Name] = p.Value.GetString() ?? "";
            variants.Add((skin.Name, skin.Value, palette));
            // Only a literal true counts. The plain skin has been added by now, so a regional skin
            // comes out both on its own and once per region.
            if (!skin.Value.TryGetProperty("regional", out var regional) || regional.ValueKind != JsonValueKind.True) continue;
            if (regions.ValueKind != JsonValueKind.Object) throw new RigSourceException($"{where}: regional, but the rig has no \"regions\"");
            foreach (var region in regions.EnumerateObject())
            {
                // A copy for each region, so one region's colours do not leak into the next or
                // into the plain skin. Colours that the region does not name stay as the skin has
                // them.
                var own = new Dictionary<string, string>(palette, StringComparer.Ordinal);
                foreach (var p in Obj(region.Value, $"region '{region.Name}'")) own[p.Name] = p.Value.GetString() ?? "";
                // The variant uses the same skin element, so its pictures and attachments are
                // those of the plain skin and only the palette differs.
                variants.Add((skin.Name + "_" + region.Name, skin.Value, own));
            }
        }

        foreach (var (skinName, skinValue, palette) in variants)
        {
            string where = $"skin '{skinName}'";
            // The rig's shared pictures come first and the skin's own replace them by name. A
            // replaced picture is taken whole; its fields are not merged, as those of attachments
            // are.
            var skinPictures = new SortedDictionary<string, JsonElement>(StringComparer.Ordinal);
            if (basePictures.ValueKind == JsonValueKind.Object) foreach (var p in basePictures.EnumerateObject()) skinPictures[p.Name] = p.Value;
            if (skinValue.TryGetProperty("pictures", out var own)) foreach (var p in Obj(own, where + " pictures")) skinPictures[p.Name] = p.Value;

            // slot -> key -> attachment fields; a null override removes the attachment from this skin.
            var layout = new SortedDictionary<string, SortedDictionary<string, Dictionary<string, JsonElement>?>>(StringComparer.Ordinal);
            // Lays one attachment map over layout, field by field. It runs for the rig's shared
            // map first and the skin's own second, so a skin can change just "x" of an attachment
            // and keep the rest. The layout is new for each variant, so changes stay within one
            // skin.
            void Merge(JsonElement map, string w)
            {
                foreach (var slot in Obj(map, w))
                {
                    if (!slots.Any(s => s.Name == slot.Name)) throw new RigSourceException($"{w}: Slot not found: {slot.Name}");
                    if (!layout.TryGetValue(slot.Name, out var keys)) layout[slot.Name] = keys = new(StringComparer.Ordinal);
                    foreach (var key in Obj(slot.Value, $"{w} slot '{slot.Name}'"))
                    {
                        if (key.Value.ValueKind == JsonValueKind.Null)
                        {
                            keys[key.Name] = null;
                            continue;
                        }
                        // A key not seen before, or removed by a null, starts with no fields.
                        var fields = keys.GetValueOrDefault(key.Name) ?? new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                        foreach (var f in Obj(key.Value, $"{w} slot '{slot.Name}' attachment '{key.Name}'")) fields[f.Name] = f.Value;
                        keys[key.Name] = fields;
                    }
                }
            }
            if (baseAttachments.ValueKind == JsonValueKind.Object) Merge(baseAttachments, "attachments");
            if (skinValue.TryGetProperty("attachments", out var overrides)) Merge(overrides, where + " attachments");

            // The pictures this skin uses, each painted once across skins.
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (slot, keys) in layout)
                foreach (var (key, fields) in keys)
                {
                    if (fields == null) continue;
                    // Without a "picture" field the attachment's own key names the picture. The
                    // writing loop below must use the same rule, or its lookup in names would
                    // fail.
                    string picture = fields.TryGetValue("picture", out var pic) && pic.ValueKind == JsonValueKind.String ? pic.GetString()! : key;
                    if (!skinPictures.ContainsKey(picture)) throw new RigSourceException($"{where}: attachment '{key}' of slot '{slot}' uses picture '{picture}', which is not defined");
                    // Several attachments may use one picture; it is read only the first time.
                    if (names.ContainsKey(picture)) continue;
                    var read = ReadPicture(skinName + "_" + picture, skinPictures[picture], palette, $"{where} picture '{picture}'");
                    // Taken after the palette has been applied, so it compares final colours. If
                    // "shield" has the same colours in "knight" and "knight_rimeholm", the second
                    // skin points to "knight_shield" and nothing more is painted.
                    string signature = Signature(read);
                    if (painted.TryGetValue(signature, out var shared)) names[picture] = shared;
                    else
                    {
                        painted[signature] = names[picture] = read.Name;
                        pictures.Add(read);
                    }
                }

            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, Indented))
            {
                w.WriteStartObject();
                foreach (var (slot, keys) in layout)
                {
                    // A slot whose attachments were all removed is left out of the file instead of
                    // being written as an empty object.
                    if (keys.Values.All(v => v == null)) continue;
                    w.WriteStartObject(slot);
                    foreach (var (key, fields) in keys)
                    {
                        if (fields == null) continue;
                        string picture = fields.TryGetValue("picture", out var pic) && pic.ValueKind == JsonValueKind.String ? pic.GetString()! : key;
                        w.WriteStartObject(key);
                        w.WriteString("name", names[picture]);
                        // Only these fields reach the skin file, and only when the source gives
                        // them, so no defaults are written; other fields are dropped.
                        foreach (var f in new[] { "x", "y", "scaleX", "scaleY", "rotation", "width", "height" })
                            if (fields.TryGetValue(f, out var v))
                            {
                                if (v.ValueKind != JsonValueKind.Number) throw new RigSourceException($"{where}: \"{f}\" of attachment '{key}' is not a number");
                                w.WriteNumber(f, v.GetDouble());
                            }
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            // The writer has been disposed and has flushed its JSON, so the line end comes last.
            ms.Write("\n"u8);
            skins[skinName] = ms.ToArray();
        }
        // Catches an empty "skins" object; a missing one is refused at the start.
        if (skins.Count == 0) throw new RigSourceException("a rig needs at least one skin");
        return (skins, pictures);
    }

    /// <summary>
    /// Lists all that affects the painting, the size and each part in drawing order, but leaves out
    /// the picture's name, which differs between skins and would keep equal pictures apart. A new
    /// field in RigPicturePart that changes the look must be added here, or different pictures
    /// would be merged.
    /// </summary>
    private static string Signature(RigPicture p) =>
        $"{p.Width}x{p.Height}:" + string.Join(";", p.Parts.Select(x => $"{x.Shape},{x.X},{x.Y},{x.W},{x.H},{x.Color:X8},{x.Radius},{x.Outline},{x.PathData}"));

    /// <summary>
    /// Reads one picture with its colours resolved against the palette of the skin being built.
    /// Parts keep their source order, in which they are painted, so later ones cover earlier ones.
    /// </summary>
    private static RigPicture ReadPicture(string name, JsonElement p, Dictionary<string, string> palette, string where)
    {
        // Sizes are cut to whole pixels before the check: 10.9 becomes 10, while 0.5 becomes 0 and
        // is refused, as is a missing size.
        int w = (int)Num(p, "w", 0), h = (int)Num(p, "h", 0);
        if (w <= 0 || h <= 0 || w > 1024 || h > 1024) throw new RigSourceException($"{where}: \"w\" and \"h\" must be 1 to 1024");
        var parts = new List<RigPicturePart>();
        foreach (var part in Array(p, "parts"))
        {
            string shape = OptStr(part, "shape") ?? "roundrect";
            if (shape is not ("roundrect" or "ellipse" or "capsule" or "path")) throw new RigSourceException($"{where}: unknown shape '{shape}'");
            string? d = shape == "path" ? OptStr(part, "d") : null;
            // The path is parsed here only to test it, so that bad data is reported with the
            // picture's name; RigAtlasPainter parses it again and would draw nothing.
            if (shape == "path" && (d == null || SkiaSharp.SKPath.ParseSvgPathData(d) == null)) throw new RigSourceException($"{where}: a path needs SVG path data in \"d\"");
            string color = Str(part, "color");
            if (color.StartsWith('@') && !palette.TryGetValue(color[1..], out color!)) throw new RigSourceException($"{where}: palette has no colour '{Str(part, "color")[1..]}'");
            if (!Color.TryParseHex(color, out var c)) throw new RigSourceException($"{where}: bad colour '{color}'");
            var (r, g, b, a) = c.ToBytes();
            // Red goes into the top byte and alpha into the lowest: 255, 128, 0, 255 packs to
            // 0xFF8000FF. RigAtlasPainter.Unpack relies on this order.
            uint packed = ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | a;
            // A part without a size covers the width and height of the whole picture, starting
            // from its own x and y.
            parts.Add(new RigPicturePart(shape, Num(part, "x", 0), Num(part, "y", 0), Num(part, "w", w), Num(part, "h", h), packed, Num(part, "radius", 4), Num(part, "outline", 1.5f), d));
        }
        return new RigPicture(name, w, h, parts);
    }

    /// <summary>
    /// Writes rig.json, which ties the rig's files together by name. "collection" is the bare rig
    /// name, while the atlases are stored with the resolution added, such as "hero1x" for the rig
    /// "hero".
    /// </summary>
    private static byte[] Template(JsonElement root, string rig, string skeletonFile, IEnumerable<string> skins, List<(string From, string To, float Duration)> mixes)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, Indented))
        {
            w.WriteStartObject();
            w.WriteString("name", rig);
            w.WriteNumber("version", Int(root, "version"));
            w.WriteString("skeleton", skeletonFile);
            w.WriteString("collection", rig);
            w.WriteStartObject("skins");
            // The path must match the key under which Compile stores the skin file, "skins/" plus
            // name plus ".json"; change both together.
            foreach (var s in skins) w.WriteString(s, $"skins/{s}.json");
            w.WriteEndObject();
            if (OptStr(root, "fallbackSkin") is { } fallback)
            {
                // The skins passed in include the regional ones, so a fallback such as
                // "knight_rimeholm" is accepted.
                if (!skins.Contains(fallback)) throw new RigSourceException($"\"fallbackSkin\" '{fallback}' is not one of the skins");
                w.WriteString("fallbackSkin", fallback);
            }
            if (OptStr(root, "initialAnimation") is { } initial) w.WriteString("initialAnimation", initial);
            w.WriteStartArray("mixes");
            foreach (var (from, to, d) in mixes)
            {
                w.WriteStartObject();
                w.WriteString("from", from);
                w.WriteString("to", to);
                w.WriteNumber("duration", d);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.Write("\n"u8);
        return ms.ToArray();
    }

    /// <summary>
    /// Requires at least one key, none below 0 and none earlier than the one before. Equal times
    /// are allowed: 0, 0.5, 0.5 passes and 0, 0.5, 0.4 does not. Callers depend on this to take the
    /// last key as the latest.
    /// </summary>
    private static void CheckTimes(float[] times, string where)
    {
        if (times.Length == 0) throw new RigSourceException($"{where}: needs at least one key");
        for (int i = 0; i < times.Length; i++)
        {
            if (times[i] < 0) throw new RigSourceException($"{where}: key times must be >= 0");
            if (i > 0 && times[i] < times[i - 1]) throw new RigSourceException($"{where}: key times must not go backwards");
        }
    }

    /// <summary>
    /// Needs all eight digits, red first and alpha last, and scales each byte to 0 to 1: "FF000080"
    /// gives 1, 0, 0 and about 0.502. There is no short form without alpha.
    /// </summary>
    private static (float R, float G, float B, float A) Rgba(string hex, string where)
    {
        if (hex.Length != 8) throw new RigSourceException($"{where}: Color hexidecimal length must be 8, recieved: {hex}");
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) throw new RigSourceException($"{where}: bad colour '{hex}'");
        return (((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// Checks that each entry is an object, so callers can look up properties on the entries
    /// without testing them again. An empty list passes; callers that need a key check for that
    /// themselves.
    /// </summary>
    private static List<JsonElement> Keys(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new RigSourceException($"{where} must be a list");
        var list = e.EnumerateArray().ToList();
        if (list.Any(k => k.ValueKind != JsonValueKind.Object)) throw new RigSourceException($"{where}: every entry must be an object");
        return list;
    }

    /// <summary>
    /// This is not an iterator, so the check runs at the call and not when the result is first
    /// enumerated. Keep it without yield, or the error would come later.
    /// </summary>
    private static IEnumerable<JsonProperty> Obj(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new RigSourceException($"{where} must be an object");
        return e.EnumerateObject();
    }

    /// <summary>
    /// A missing key gives an empty sequence, and the caller decides whether that will do:
    /// ReadBones refuses it, ReadSlots does not. A key of another kind, null included, is an error.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var a)) return [];
        if (a.ValueKind != JsonValueKind.Array) throw new RigSourceException($"\"{key}\" must be a list");
        return Keys(a, $"\"{key}\"");
    }

    /// <summary>
    /// An empty text counts as missing, so required names are never empty.
    /// </summary>
    private static string Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s : throw new RigSourceException($"\"{key}\" is missing or not a text");

    /// <summary>
    /// A value of another kind gives null just like a missing one, with no error. Unlike Str it can
    /// return an empty text.
    /// </summary>
    private static string? OptStr(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A fraction such as 2.5, or a number beyond the range of int, is refused instead of being
    /// rounded.
    /// </summary>
    private static int Int(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)
            ? i : throw new RigSourceException($"\"{key}\" must be a whole number");

    /// <summary>
    /// The fallback is used only when the key is absent; a present value of the wrong kind, null
    /// included, is an error. Numbers beyond a million either way are refused, so what is returned
    /// is always finite.
    /// </summary>
    private static float Num(JsonElement e, string key, float fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new RigSourceException($"\"{key}\" must be a number");
        double d = v.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > 1e6) throw new RigSourceException($"\"{key}\" is out of range");
        return (float)d;
    }
}
