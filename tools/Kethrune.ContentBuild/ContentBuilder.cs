/*
 * Runs one content build: Build makes an instance and calls Run, and BuildLocked does the same
 * under a lock file. Run loads the styles, fonts, icons, figures and sound sources, paints
 * collections in parallel, puts the packages together one after another, then writes packages/,
 * the delivery addresses and the mirrored folders. The steps add their faults to _errors, which
 * Run throws together at two checks, the first before packages/ is touched. The step methods rely
 * on fields that Run fills first. Files are written through WriteIfChanged or LinkIfChanged, which
 * also keep the counts Run returns.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kethrune.ContentBuild.Art;
using Kethrune.ContentBuild.Sound;
using Kethrune.Engine;

namespace Kethrune.ContentBuild;

/// <summary>
/// Turns content/ into what the content server and the program ship: packages/&lt;name&gt;-&lt;version&gt;.pkg,
/// the delivery layout (manifests, versioned packages, the pinned manifest), ping.txt and a mirror of Data/. Output is deterministic and a file whose bytes
/// did not change is not rewritten, so timestamps stay put and copies downstream stay incremental.
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>
    /// A folder under packages/ must hold this file at its top. It gives the package's name and
    /// version and is not shipped as an entry.
    /// </summary>
    public const string SourceFileName = "package.source.json";
    public const string ManifestSourceFileName = "manifest.source.json";

    private readonly string _contentDir;
    private readonly string _outDir;
    private readonly TextWriter _log;
    /// <summary>
    /// Shared by the steps of one build, so a single run can report the faults of several files.
    /// Code that needs to know whether it failed itself compares the count before and after, as
    /// BuildPackage does.
    /// </summary>
    private readonly List<string> _errors = new();
    /// <summary>
    /// Counts files put in place, whether their bytes were written or the path was linked to a file
    /// already holding them.
    /// </summary>
    private int _written;
    private int _unchanged;
    private int _removed;
    private CollectionPainter _painter = null!;
    private SoundSources _sounds = null!;
    private PaintContext _paint = null!;
    /// <summary>
    /// Run replaces this with the loaded set and disposes that set when it returns, so the faces
    /// can be read only while Run is active.
    /// </summary>
    private FontSet _fonts = FontSet.Empty();

    private ContentBuilder(string contentDir, string outDir, TextWriter log, string? npmCache)
    {
        _contentDir = Path.GetFullPath(contentDir);
        _outDir = Path.GetFullPath(outDir);
        _log = log;
        _npmCache = npmCache ?? NpmPackage.DefaultCacheFolder();
    }

    // Where the pinned npm packages (icons, fonts) are kept between builds.
    private readonly string _npmCache;

    /// <summary>Where painted atlases are kept between builds: beside the output folder.</summary>
    public static string PaintCacheFolder(string outDir) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir)) + ".paint";

    /// <summary>Builds while holding a lock beside the output folder, so builds started in parallel take turns.</summary>
    public static ContentBuildResult BuildLocked(string contentDir, string outDir, TextWriter log, TimeSpan? wait = null)
    {
        // The separator is trimmed so that "out/" gives "out.lock" beside the folder; untrimmed it
        // would give "out/.lock" inside it.
        string lockPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir)) + ".lock";
        Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
        var deadline = DateTime.UtcNow + (wait ?? TimeSpan.FromMinutes(3));
        while (true)
        {
            FileStream? held = null;
            // The open handle is the lock, not the file's existence: FileShare.None makes a second
            // open fail with an IOException while the first is held. A lock file left on disk by
            // an earlier build therefore blocks nobody. Once the deadline has passed the filter no
            // longer matches, and the IOException reaches the caller.
            try { held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
                continue;
            }
            // The handle is closed when Build returns or throws, which lets the next waiting build
            // in.
            using (held) return Build(contentDir, outDir, log);
        }
    }

    /// <exception cref="ContentBuildException">A source is missing or malformed.</exception>
    public static ContentBuildResult Build(string contentDir, string outDir, TextWriter log, string? npmCache = null) =>
        new ContentBuilder(contentDir, outDir, log, npmCache).Run();

    /// <summary>
    /// The order matters: painter and sounds must exist before packages are built, packages must be
    /// on disk before addresses are linked to them, and stale files are removed only after the new
    /// set is known.
    /// </summary>
    private ContentBuildResult Run()
    {
        if (!Directory.Exists(_contentDir)) throw new ContentBuildException($"content folder '{_contentDir}' does not exist");
        var delivery = DeliveryLayout.ReadSource(_contentDir);
        var style = ArtStyle.Load(_contentDir);
        using var fonts = FontSet.Load(_contentDir, _npmCache);
        _fonts = fonts;
        var pin = IconSet.ReadPin(_contentDir);
        // Icons are passed as a function, so the pinned set is not opened here. Without a pin the
        // function gives null and the fingerprint is empty.
        _paint = new PaintContext(style, () => pin == null ? null : IconSet.Open(pin, _npmCache), fonts)
        {
            IconFingerprint = pin == null ? "" : pin.Fingerprint,
            Figures = RigFigures.Load(Path.Combine(_contentDir, "rigs")),
        };
        _painter = new CollectionPainter(_paint, PaintCacheFolder(_outDir));
        var bank = ScoreBank.Load(_contentDir, _npmCache, _log);
        _sounds = new SoundSources(SoundSources.CacheFolderFor(_outDir), bank);
        _log.WriteLine("  sound: the music is played by " + (bank == null ? "the build's own voices" : $"the SoundFont {bank.File} of {bank.Pin.Id}"));

        var packages = new List<BuiltPackage>();
        string packagesSource = Path.Combine(_contentDir, "packages");
        if (Directory.Exists(packagesSource))
        {
            // Must come before the loop, because BuildPackage collects the finished art from
            // _paintedAhead. Without it the collections would still be painted, but one at a time.
            PaintAhead(packagesSource);
            foreach (var dir in SortedDirectories(packagesSource))
            {
                // A null result means the folder's faults are already in _errors. The loop goes on
                // so that the other packages are checked in the same run.
                var built = BuildPackage(dir);
                if (built != null) packages.Add(built);
            }
        }
        if (FontPackage() is { } fontPackage) packages.Add(fontPackage);
        var rigs = new RigCompiler(_errors).CompileAll(Path.Combine(_contentDir, "rigs"));
        packages.AddRange(rigs.Packages.Select(p => new BuiltPackage(p.Name, p.Version, p.File, p.Bytes, null)));
        // Folders, the fonts package and the rigs each bring their own names, so a clash can only
        // be seen once they are together.
        foreach (var dup in packages.GroupBy(p => p.Name).Where(g => g.Count() > 1))
            _errors.Add($"package name '{dup.Key}' is used by more than one folder");
        // Nothing in packages/ has been written or removed yet, so a faulty package source leaves
        // the previous packages as they were.
        if (_errors.Count > 0) throw new ContentBuildException(string.Join(Environment.NewLine, _errors));

        string packagesOut = Path.Combine(_outDir, "packages");
        Directory.CreateDirectory(packagesOut);
        foreach (var p in packages) WriteIfChanged(Path.Combine(packagesOut, p.File), p.Bytes);
        var keep = packages.Select(p => p.File).ToHashSet(StringComparer.Ordinal);
        // The version is part of the file name: when a package "a" goes from version 3 to 4,
        // a-4.pkg is written above and a-3.pkg is removed here.
        foreach (var stale in Directory.GetFiles(packagesOut, "*.pkg"))
        {
            if (keep.Contains(Path.GetFileName(stale))) continue;
            File.Delete(stale);
            _removed++;
        }

        // The list so far is in folder order with fonts and rigs at the end; the delivery layout
        // gets it in ordinal name order instead.
        var ordered = packages.OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
        var news = NewsContent.Build(_contentDir, _paint, _errors);
        // Catches the faults of the news. By now packages/ is up to date, but the delivery
        // addresses have not been touched.
        if (_errors.Count > 0) throw new ContentBuildException(string.Join(Environment.NewLine, _errors));
        // Each package's bytes are served at an address per platform and size class: written once, linked after.
        var firstWritten = new Dictionary<byte[], string>(ReferenceEqualityComparer.Instance);
        // The map compares arrays by reference, not by content, so a link is made only when the
        // very same array is delivered again. TryAdd keeps the first path if two packages share
        // one array.
        foreach (var p in packages) firstWritten.TryAdd(p.Bytes, Path.Combine(packagesOut, p.File));
        // The first delivery of an unknown array writes a real file and records its path; later
        // ones link to that path. ForSize returns the "2x" array for "4x" when there is no "4x"
        // art, so delivering both writes one file and links the other.
        void Deliver(string rel, byte[] bytes)
        {
            string path = Path.Combine(_outDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (firstWritten.TryGetValue(bytes, out var first)) LinkIfChanged(first, path, bytes);
            else
            {
                WriteIfChanged(path, bytes);
                firstWritten[bytes] = path;
            }
        }
        var delivered = DeliveryLayout.Write(delivery, ordered, Deliver);
        // The news pictures live under assets/ beside the packages, so they count as delivered.
        foreach (var (rel, bytes) in news.Where(n => n.Key.StartsWith(NewsContent.PictureRoot, StringComparison.Ordinal)
                     || n.Key.StartsWith(NewsContent.IconRoot, StringComparison.Ordinal)))
        {
            Deliver(rel, bytes);
            // RemoveStale below is given this set, so a picture must be added to it before that
            // call.
            delivered.Add(rel);
        }
        _removed += DeliveryLayout.RemoveStale(_outDir, delivered);
        foreach (var old in new[] { "manifest.json", "manifest.json.gz" })
        {
            if (!File.Exists(Path.Combine(_outDir, old))) continue;
            File.Delete(Path.Combine(_outDir, old));
            _removed++;
        }
        WriteIfChanged(Path.Combine(_outDir, "ping.txt"), "OK"u8.ToArray());
        MirrorData();
        MirrorFiles(RigCompiler.BuiltInRoot, rigs.BuiltInFiles);
        MirrorFiles(NewsContent.Folder, news.Where(n => n.Key.StartsWith(NewsContent.Folder + "/", StringComparison.Ordinal)).ToDictionary(n => n.Key, n => n.Value));

        // Only a build that went through knows which rendered clips are still wanted.
        _sounds.PruneUnused();
        if (_sounds.Rendered + _sounds.FromCache > 0)
            _log.WriteLine($"  sound: {_sounds.Rendered} clip(s) rendered, {_sounds.FromCache} unchanged, {_sounds.AudioBytes / 1024} KiB, {_sounds.Elapsed.TotalSeconds:0.0} s");
        if (_painter.Painted > 0) _log.WriteLine($"  painted {_painter.Painted} collection(s), {_painter.FromCache} unchanged");
        return new ContentBuildResult(packages.Select(p => p.File).ToList(), _written, _unchanged, _removed)
        {
            SoundsRendered = _sounds.Rendered,
            SoundsCached = _sounds.FromCache,
            AudioBytes = _sounds.AudioBytes,
            SoundTime = _sounds.Elapsed,
        };
    }

    /// <summary>The fonts package: each face's TrueType file and "fonts.json", which names the face of each entry.</summary>
    private BuiltPackage? FontPackage()
    {
        // No package is made when the fonts have no package name or no faces; Run then leaves it
        // out.
        if (_fonts.PackageName == null || !_fonts.Faces.Any()) return null;
        var writer = new PackageWriter(_fonts.PackageName, _fonts.PackageVersion);
        var index = new JsonObject();
        var faces = new JsonObject();
        var added = new HashSet<string>(StringComparer.Ordinal);
        foreach (var face in _fonts.Faces.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            faces[face.RuntimeName] = face.Entry;
            // Several faces may share one font file. Each gets its line in the index, but the file
            // is added once.
            if (added.Add(face.Entry)) writer.Add(face.Entry, face.Data, PackageEntryKind.Bytes);
        }
        index["faces"] = faces;
        writer.Add(FontSet.IndexEntry, System.Text.Encoding.UTF8.GetBytes(index.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n"), PackageEntryKind.Json);
        return new BuiltPackage(_fonts.PackageName, _fonts.PackageVersion, $"{_fonts.PackageName}-{_fonts.PackageVersion}.pkg", writer.ToBytes(), null);
    }

    /// <summary>
    /// Keyed by the source file's path, also for portraits, whose entry path differs. Errors wait
    /// here with the art until the package is built, so they are reported in package order and not
    /// in the order painting finished.
    /// </summary>
    private readonly Dictionary<string, (IReadOnlyList<PaintedCollection>? Art, List<string> Errors)> _paintedAhead = new(StringComparer.Ordinal);

    /// <summary>Paints every collection that needs painting, side by side, before the packages are put together in order.</summary>
    private void PaintAhead(string packagesSource)
    {
        var jobs = new List<(string File, string Rel, byte[] Bytes)>();
        foreach (var dir in SortedDirectories(packagesSource))
            foreach (var file in SortedFiles(dir))
            {
                string rel = Path.GetRelativePath(dir, file).Replace(Path.DirectorySeparatorChar, '/');
                // The same rule as in BuildPackage, so nothing is painted that would not be
                // shipped.
                if (rel.Split('/').Any(p => p.StartsWith('.'))) continue;
                if (rel.EndsWith(PortraitCollections.SourceSuffix, StringComparison.Ordinal))
                {
                    // Its own faults are reported when its package is built.
                    var generated = PortraitCollections.Generate(_contentDir, file, File.ReadAllBytes(file), new List<string>());
                    // "heroes.portraits.json" becomes "heroes.sprites.json". BuildPackage derives
                    // the same entry path, and the two must agree because the art is painted for
                    // this one.
                    if (generated != null) jobs.Add((file, rel[..^PortraitCollections.SourceSuffix.Length] + ".sprites.json", generated));
                }
                else if (rel.EndsWith(".sprites.json", StringComparison.Ordinal))
                {
                    var bytes = File.ReadAllBytes(file);
                    if (NeedsPainting(file, bytes)) jobs.Add((file, rel, bytes));
                }
            }
        // One slot per job: parallel iterations write to different elements and need no lock.
        var results = new (IReadOnlyList<PaintedCollection>? Art, List<string> Errors)[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            // List is not made for concurrent adds, so each job gets its own list and leaves
            // _errors alone.
            var errors = new List<string>();
            results[i] = (_painter.Paint(jobs[i].File, jobs[i].Rel, jobs[i].Bytes, errors), errors);
        });
        // Filled after the parallel loop has ended, on one thread, since Dictionary does not
        // support concurrent writes.
        for (int i = 0; i < jobs.Count; i++) _paintedAhead[jobs[i].File] = results[i];
    }

    private IReadOnlyList<PaintedCollection>? Painted(string file, string rel, byte[] bytes)
    {
        // Removing the entry hands over its art and errors once and drops the reference to the
        // image bytes. A file that PaintAhead did not queue is painted below on demand.
        if (_paintedAhead.Remove(file, out var ahead))
        {
            _errors.AddRange(ahead.Errors);
            return ahead.Art;
        }
        return _painter.Paint(file, rel, bytes, _errors);
    }

    /// <summary>
    /// Returns null after adding at least one error, or the finished package. A bad file does not
    /// stop the loop, so the package's other files are still checked.
    /// </summary>
    private BuiltPackage? BuildPackage(string dir)
    {
        string sourcePath = Path.Combine(dir, SourceFileName);
        if (!File.Exists(sourcePath))
        {
            _errors.Add($"{dir}: no {SourceFileName}");
            return null;
        }
        string name;
        int version;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(sourcePath));
            var root = doc.RootElement;
            // Thrown to reach the catch below, so a source holding an array is reported as "not
            // valid JSON (not an object)".
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            // Refuses a missing version, the string "3", 1.5, -1 and numbers beyond the range of a
            // 32-bit integer.
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out version) || version < 0)
            {
                _errors.Add($"{sourcePath}: \"version\" must be a whole number >= 0");
                return null;
            }
        }
        catch (JsonException ex)
        {
            _errors.Add($"{sourcePath}: not valid JSON ({ex.Message})");
            return null;
        }
        if (!PackageNames.IsValidName(name))
        {
            _errors.Add($"{sourcePath}: \"name\" '{name}' is not a valid package name (letters, digits, '_', '-', '.')");
            return null;
        }

        // One package per size class: every file goes into all of them, a painted collection's atlas into its own.
        var writers = CollectionPainter.SizeClasses.ToDictionary(c => c.SizeClass, _ => new PackageWriter(name, version), StringComparer.Ordinal);
        bool painted = false;
        // _errors may already hold faults of earlier packages. Only what is added after this point
        // makes this package fail.
        int errorsBefore = _errors.Count;
        var templateFiles = new List<(string File, JsonElement Templates)>();
        foreach (var file in SortedFiles(dir))
        {
            string rel = Path.GetRelativePath(dir, file).Replace(Path.DirectorySeparatorChar, '/');
            // Compares the whole relative path, so only the file at the top of the folder is left
            // out.
            if (rel == SourceFileName) continue;
            if (rel.Split('/').Any(s => s.StartsWith('.'))) continue; // editor and system leftovers
            if (!PackageNames.IsValidEntryPath(rel) || rel == AssetPackage.IndexFileName)
            {
                _errors.Add($"{file}: '{rel}' cannot be a package entry path");
                continue;
            }
            var kind = EntryKindRules.Infer(rel);
            var bytes = File.ReadAllBytes(file);
            if (rel.EndsWith(SoundSources.SourceSuffix, StringComparison.Ordinal))
            {
                // The sound source itself is not shipped. Its clips and their index go into the
                // package of every size class, since sound does not depend on size.
                if (_sounds.Build(file, rel, bytes, _errors) is not { } made) continue;
                // Music played through the SoundFont ships with its licence's notices.
                (string Entry, byte[] Text)? licence = null;
                // A licence fault is collected like the others here instead of ending the build at
                // this file.
                try { licence = _sounds.LicenceFor(bytes); }
                catch (ContentBuildException ex) { _errors.Add(ex.Message); }
                foreach (var w in writers.Values)
                {
                    foreach (var clip in made.Clips) w.Add(clip.Entry, clip.Qoa, PackageEntryKind.Sound);
                    w.Add(made.IndexEntry, made.Index, PackageEntryKind.Json);
                    if (licence is { } l) w.Add(l.Entry, l.Text, PackageEntryKind.Text);
                }
                continue;
            }
            if (rel.EndsWith(PortraitCollections.SourceSuffix, StringComparison.Ordinal))
            {
                // Generated a second time after PaintAhead, now with _errors so that its faults
                // are reported. From here on the bytes, path and kind are those of a sprite
                // collection, while file still names the portraits source, the key its art is
                // stored under.
                var generated = PortraitCollections.Generate(_contentDir, file, bytes, _errors);
                if (generated == null) continue;
                bytes = generated;
                rel = rel[..^PortraitCollections.SourceSuffix.Length] + ".sprites.json";
                kind = PackageEntryKind.Sprites;
            }
            // A collection that needs no painting goes on to the JSON check and is shipped as it
            // stands in every size class.
            if (kind == PackageEntryKind.Sprites && NeedsPainting(file, bytes))
            {
                var art = Painted(file, rel, bytes);
                if (art == null) continue;
                foreach (var p in art)
                {
                    writers[p.SizeClass].Add(p.JsonEntry, p.Json, PackageEntryKind.Sprites);
                    writers[p.SizeClass].Add(p.AtlasEntry, p.Png, PackageEntryKind.Image);
                }
                painted = true;
                continue;
            }
            if (EntryKindRules.IsJson(kind))
            {
                try
                {
                    using var doc = JsonDocument.Parse(bytes);
                    if (rel.StartsWith("templates/", StringComparison.Ordinal))
                    {
                        _errors.AddRange(TuningRules.RandomCounterErrors(file, doc.RootElement));
                        // The document is disposed at the end of this block, but the card pack
                        // check reads the templates after the loop. Clone gives an element that
                        // outlives it.
                        templateFiles.Add((file, doc.RootElement.Clone()));
                    }
                }
                catch (JsonException ex)
                {
                    _errors.Add($"{file}: not valid JSON ({ex.Message})");
                    continue;
                }
            }
            foreach (var w in writers.Values) w.Add(rel, bytes, kind);
        }
        // Runs after the loop because a pack may list a hero defined in another templates file of
        // the package.
        _errors.AddRange(CardPackRules.CollectionErrors(templateFiles));
        if (_errors.Count > errorsBefore) return null;
        // Serialised once and used both as Bytes and as the "1x" entry of Sizes. Being the same
        // array, it is recognised by Run's reference map and linked instead of written again.
        var one = writers["1x"].ToBytes();
        // Without painted art the size classes hold the same entries, so no sizes are kept and
        // ForSize returns Bytes for each class.
        var sizes = painted ? writers.ToDictionary(w => w.Key, w => w.Key == "1x" ? one : w.Value.ToBytes(), StringComparer.Ordinal) : null;
        return new BuiltPackage(name, version, $"{name}-{version}.pkg", one, sizes);
    }

    private static bool NeedsPainting(string file, byte[] bytes)
    {
        // Unparsable JSON counts as not needing paint, which sends the file on to the JSON check
        // that reports it.
        try { return CollectionPainter.NeedsPainting(JsonNode.Parse(bytes)); }
        catch (JsonException) { return false; } // reported as invalid JSON below
    }

    private void MirrorData()
    {
        string source = Path.Combine(_contentDir, "Data");
        string target = Path.Combine(_outDir, "Data");
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(source))
        {
            foreach (var file in SortedFiles(source))
            {
                string rel = Path.GetRelativePath(source, file);
                if (rel.Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.'))) continue;
                wanted.Add(rel);
                string dest = Path.Combine(target, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                WriteIfChanged(dest, File.ReadAllBytes(file));
            }
        }
        // When the source has no Data folder, wanted is empty and the loop below clears whatever
        // the output still holds.
        if (!Directory.Exists(target)) return;
        foreach (var file in Directory.GetFiles(target, "*", SearchOption.AllDirectories))
        {
            if (wanted.Contains(Path.GetRelativePath(target, file))) continue;
            File.Delete(file);
            _removed++;
        }
        // A folder's path is longer than its parent's, so "Data/a/b" is handled before "Data/a",
        // and a parent left empty by that is removed too.
        foreach (var dir in Directory.GetDirectories(target, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
        {
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        }
    }

    /// <summary>Writes generated built-in files under one folder of the output and removes what they no longer include.</summary>
    private void MirrorFiles(string folder, IReadOnlyDictionary<string, byte[]> files)
    {
        // Keys are relative to the output root with '/' separators, so they include the folder's
        // own name. The clean-up below looks at that folder alone, so callers pass keys under it.
        foreach (var (rel, bytes) in files)
        {
            string dest = Path.Combine(_outDir, rel.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            WriteIfChanged(dest, bytes);
        }
        string target = Path.Combine(_outDir, folder);
        if (!Directory.Exists(target)) return;
        foreach (var file in Directory.GetFiles(target, "*", SearchOption.AllDirectories))
        {
            // Turned back to '/' to match the keys; with Windows separators nothing would be found
            // and the files just written would be deleted.
            if (files.ContainsKey(Path.GetRelativePath(_outDir, file).Replace(Path.DirectorySeparatorChar, '/'))) continue;
            File.Delete(file);
            _removed++;
        }
        // The folder itself comes last, so it goes too when nothing is left in it.
        foreach (var dir in Directory.GetDirectories(target, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).Append(target))
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
    }

    /// <summary>
    /// <paramref name="path"/> made a second name of <paramref name="first"/>, which holds <paramref name="bytes"/>;
    /// a copy where no link can be made. A copy already holding those bytes is linked too: an output folder copied
    /// whole, or built before its addresses were linked, would otherwise keep every copy for good.
    /// </summary>
    private void LinkIfChanged(string first, string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        // A link cannot be made under a name that exists, so a leftover from an interrupted run is
        // removed first. Delete does nothing when there is no such file.
        File.Delete(temp);
        if (!HardLink.TryCreate(first, temp))
        {
            WriteIfChanged(path, bytes);
            return;
        }
        // The link is made under the temporary name and then moved over the address, so the old
        // file stays readable until it is replaced.
        File.Move(temp, path, overwrite: true);
        // Renaming a name onto another name of the same file leaves both: the address was linked already.
        if (File.Exists(temp))
        {
            File.Delete(temp);
            _unchanged++;
            return;
        }
        _written++;
        _log.WriteLine($"  linked {Path.GetRelativePath(_outDir, path).Replace(Path.DirectorySeparatorChar, '/')}");
    }

    /// <summary>
    /// The length is compared first, so a file of another size is not read at all.
    /// </summary>
    private static bool Same(string path, byte[] bytes) =>
        File.Exists(path) && new FileInfo(path).Length == bytes.LongLength && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);

    private void WriteIfChanged(string path, byte[] bytes)
    {
        if (Same(path, bytes))
        {
            _unchanged++;
            return;
        }
        // Temporary file and rename: a reader (the dev server, a parallel copy) never sees half a file.
        string temp = path + ".tmp";
        // Writing into the path directly would also change the other addresses linked to the same
        // file. The rename gives this path a file of its own and leaves the others as they were.
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        _written++;
        _log.WriteLine($"  wrote {Path.GetRelativePath(_outDir, path).Replace(Path.DirectorySeparatorChar, '/')}");
    }

    /// <summary>
    /// The file system promises no order, so the ordinal sort is what makes package order
    /// repeatable. Folders starting with a dot are skipped.
    /// </summary>
    private static IEnumerable<string> SortedDirectories(string dir) =>
        Directory.GetDirectories(dir).Where(d => !Path.GetFileName(d).StartsWith('.')).OrderBy(d => d, StringComparer.Ordinal);

    /// <summary>
    /// Includes files below dot folders; the callers filter those by their relative path.
    /// </summary>
    private static IEnumerable<string> SortedFiles(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal);
}
