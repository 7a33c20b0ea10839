namespace Kethrune.Engine;

/// <summary>
/// A null sink that hears: it decodes clips (WAV, QOA), mixes the playing voices by the host's clock into one mono
/// track through the master limiter, as the sound card's path does, and keeps it so it can be saved as a WAV file or
/// measured. Set <see cref="RecordVariable"/> to a file path to run the game with it in place of the sound card: the
/// track goes to that file as it is mixed, up to <see cref="FileHours"/> hours (about 160 MB an hour), while only its
/// first ten minutes are held in memory for measuring.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice, IDisposable
{
    public const string RecordVariable = "KETHRUNE_RECORD_AUDIO";
    public const int Rate = 22050;
    /// <summary>How much of a run the file keeps: a whole evening, then the rest goes unrecorded.</summary>
    public const int FileHours = 6;
    // What is held in memory: a long run keeps its start.
    private readonly int _memorySamples;
    private readonly long _fileSamples;
    private long _mixedSamples;
    // The file the track streams to, its 16-bit samples gathered a second at a time.
    private FileStream? _file;
    private readonly short[] _chunk = new short[Rate];
    private int _chunkCount;
    private long _written;
    private bool _fileFailed;

    private sealed record Clip(float[] Samples, int Rate);

    private sealed class Voice
    {
        public required Clip Clip;
        public double Position;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Ended;
    }

    private readonly Func<double> _clock;
    private readonly Dictionary<int, Clip> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<float> _mix = new();
    private readonly string? _savePath;
    private double _startedAt = double.NaN;
    private int _nextClip = 1, _nextVoice = 1;
    private float _lowPassState;
    private readonly MixLimiter _limiter = new(Rate);
    private bool _saved;

    public RecordingAudioDevice(Func<double> clock, string? savePath = null) : this(clock, savePath, 600, FileHours * 3600.0) { }

    /// <summary>With the seconds held in memory and the seconds the file keeps chosen.</summary>
    public RecordingAudioDevice(Func<double> clock, string? savePath, double memorySeconds, double fileSeconds)
    {
        _clock = clock;
        _savePath = savePath;
        _memorySamples = (int)Math.Min(int.MaxValue, memorySeconds * Rate);
        _fileSamples = (long)(fileSeconds * Rate);
    }

    /// <summary>A recording device when <see cref="RecordVariable"/> names a file, else null.</summary>
    public static RecordingAudioDevice? FromEnvironment(Func<double> clock) =>
        Environment.GetEnvironmentVariable(RecordVariable) is { Length: > 0 } path ? new RecordingAudioDevice(clock, path) : null;

    public bool IsSilent => false;

    /// <summary>Softens the mix as a listener behind a wall hears it.</summary>
    public bool LowPass { get; set; }

    /// <summary>While set, the track goes on in silence and every voice keeps its place.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            MixUntilNow();
            _paused = value;
        }
    }

    private bool _paused;

    /// <summary>The mixed track so far (its first ten minutes), one sample per 1/<see cref="Rate"/> s from the first frame.</summary>
    public IReadOnlyList<float> Mixed => _mix;

    /// <summary>Seconds of the track at the host's clock time <paramref name="now"/>.</summary>
    public double TrackSeconds(double now) => double.IsNaN(_startedAt) ? 0 : now - _startedAt;

    public int LoadClip(string name, byte[] data, string extension)
    {
        var decoded = Decode(data, extension);
        if (decoded == null) return 0;
        int id = _nextClip++;
        _clips[id] = decoded;
        return id;
    }

    private static Clip? Decode(byte[] data, string extension)
    {
        if (Qoa.IsQoa(data))
        {
            if (Qoa.Decode(data) is not { } q) return null;
            return new Clip(ToMono(q.Samples, q.Channels), q.SampleRate);
        }
        return Wav.Decode(data) is { } w ? new Clip(ToMono(w.Samples, w.Channels), w.SampleRate) : null;
    }

    private static float[] ToMono(short[] interleaved, int channels)
    {
        var mono = new float[interleaved.Length / channels];
        for (int i = 0; i < mono.Length; i++)
        {
            int sum = 0;
            for (int c = 0; c < channels; c++) sum += interleaved[i * channels + c];
            mono[i] = sum / (channels * 32768f);
        }
        return mono;
    }

    public void UnloadClip(int clip)
    {
        if (!_clips.Remove(clip, out var c)) return;
        foreach (var (id, v) in _voices.ToArray())
            if (v.Clip == c) _voices.Remove(id);
    }

    public int Play(int clip, float volume, bool loop, float pitch)
    {
        if (!_clips.TryGetValue(clip, out var c)) return 0;
        MixUntilNow();
        int id = _nextVoice++;
        _voices[id] = new Voice { Clip = c, Volume = Math.Clamp(volume, 0f, 1f), Pitch = pitch > 0 ? pitch : 1f, Loop = loop };
        return id;
    }

    public void Stop(int voice)
    {
        MixUntilNow();
        _voices.Remove(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        MixUntilNow();
        v.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Pitch = pitch > 0 ? pitch : 1f;
    }

    public bool IsPlaying(int voice)
    {
        MixUntilNow();
        return _voices.TryGetValue(voice, out var v) && !v.Ended;
    }

    public void Update() => MixUntilNow();

    private void MixUntilNow()
    {
        double now = _clock();
        if (double.IsNaN(_startedAt)) _startedAt = now;
        long cap = _savePath != null ? Math.Max(_fileSamples, _memorySamples) : _memorySamples;
        long target = Math.Min(cap, (long)((now - _startedAt) * Rate));
        while (_mixedSamples < target)
        {
            float sum = 0;
            foreach (var v in _voices.Values)
            {
                if (v.Ended || _paused) continue;
                var s = v.Clip.Samples;
                int i = (int)v.Position;
                if (i >= s.Length)
                {
                    if (!v.Loop || s.Length == 0) { v.Ended = true; continue; }
                    v.Position -= s.Length;
                    i = (int)v.Position;
                }
                double frac = v.Position - i;
                float next = i + 1 < s.Length ? s[i + 1] : v.Loop ? s[0] : 0f;
                sum += (float)(s[i] + (next - s[i]) * frac) * v.Volume;
                v.Position += (double)v.Clip.Rate / Rate * v.Pitch;
            }
            if (LowPass)
            {
                _lowPassState += 0.12f * (sum - _lowPassState);
                sum = _lowPassState;
            }
            // The limiter is the last stage, as on the sound card's path.
            float sample = _limiter.Process(sum);
            if (_mix.Count < _memorySamples) _mix.Add(sample);
            if (_savePath != null && _mixedSamples < _fileSamples) Stream(sample);
            _mixedSamples++;
        }
        if (_savePath != null && _mixedSamples >= _fileSamples && _file != null)
        {
            EngineLog.Info("Audio", $"the recording in '{_savePath}' reached its {_fileSamples / (double)Rate / 3600:0.#} hours; the rest is not recorded");
            CloseFile();
        }
    }

    private void Stream(float sample)
    {
        if (_fileFailed || _saved) return;
        _chunk[_chunkCount++] = (short)Math.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);
        if (_chunkCount == _chunk.Length) FlushChunk();
    }

    // Writes the gathered samples and brings the header's sizes up to date, so a run that dies keeps a playable file.
    private void FlushChunk()
    {
        if (_fileFailed || _chunkCount == 0 && _file != null) return;
        try
        {
            if (_file == null)
            {
                string? dir = Path.GetDirectoryName(Path.GetFullPath(_savePath!));
                if (dir != null) Directory.CreateDirectory(dir);
                _file = new FileStream(_savePath!, FileMode.Create, FileAccess.Write, FileShare.Read);
                _file.Write(Wav.Encode(ReadOnlySpan<short>.Empty, 1, Rate));
            }
            var bytes = new byte[_chunkCount * 2];
            Buffer.BlockCopy(_chunk, 0, bytes, 0, bytes.Length);
            _file.Seek(0, SeekOrigin.End);
            _file.Write(bytes);
            _written += _chunkCount;
            _chunkCount = 0;
            Span<byte> size = stackalloc byte[4];
            BitConverter.TryWriteBytes(size, (int)(36 + _written * 2));
            _file.Seek(4, SeekOrigin.Begin);
            _file.Write(size);
            BitConverter.TryWriteBytes(size, (int)(_written * 2));
            _file.Seek(40, SeekOrigin.Begin);
            _file.Write(size);
            _file.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            EngineLog.Error("Audio", $"the mixed sound could not be written to '{_savePath}': {ex.Message}");
            _file?.Dispose();
            _file = null;
        }
    }

    private void CloseFile()
    {
        FlushChunk();
        _file?.Dispose();
        _file = null;
        _saved = true;
    }

    /// <summary>Loudness (root mean square) of the track between two track times in seconds.</summary>
    public double Level(double fromSeconds, double toSeconds)
    {
        int a = Math.Clamp((int)(fromSeconds * Rate), 0, _mix.Count), b = Math.Clamp((int)(toSeconds * Rate), a, _mix.Count);
        if (b <= a) return 0;
        double sum = 0;
        for (int i = a; i < b; i++) sum += _mix[i] * _mix[i];
        return Math.Sqrt(sum / (b - a));
    }

    /// <summary>Writes the track as a 16-bit mono WAV file.</summary>
    public void Save(string path)
    {
        MixUntilNow();
        var pcm = new short[_mix.Count];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(_mix[i] * short.MaxValue);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Wav.Encode(pcm, 1, Rate));
    }

    public void Dispose()
    {
        if (_savePath == null) return;
        if (!_saved) MixUntilNow();
        if (_saved) return;
        CloseFile();
        if (!_fileFailed) EngineLog.Info("Audio", $"the mixed sound was saved to '{_savePath}'");
    }
}

/// <summary>Plain 16-bit PCM WAV files.</summary>
public static class Wav
{
    public static byte[] Encode(ReadOnlySpan<short> interleaved, int channels, int rate)
    {
        using var stream = new MemoryStream(44 + interleaved.Length * 2);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + interleaved.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(interleaved.Length * 2);
        foreach (short s in interleaved) w.Write(s);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>16-bit PCM (8-bit is widened); null for anything else.</summary>
    public static (short[] Samples, int Channels, int SampleRate)? Decode(byte[] data)
    {
        if (data.Length < 12 || !data.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !data.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return null;
        int channels = 0, rate = 0, bits = 0;
        int p = 12;
        while (p + 8 <= data.Length)
        {
            int size = BitConverter.ToInt32(data, p + 4);
            if (size < 0 || p + 8 + (long)size > data.Length) size = data.Length - p - 8;
            var id = data.AsSpan(p, 4);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (BitConverter.ToInt16(data, p + 8) != 1) return null;
                channels = BitConverter.ToInt16(data, p + 10);
                rate = BitConverter.ToInt32(data, p + 12);
                bits = BitConverter.ToInt16(data, p + 22);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels < 1 || rate < 1 || bits is not (8 or 16)) return null;
                int count = bits == 16 ? size / 2 : size;
                var samples = new short[count - count % channels];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = bits == 16 ? BitConverter.ToInt16(data, p + 8 + i * 2) : (short)((data[p + 8 + i] - 128) << 8);
                return (samples, channels, rate);
            }
            p += 8 + size + (size & 1);
        }
        return null;
    }
}
