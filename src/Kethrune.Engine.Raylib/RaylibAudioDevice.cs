using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// Sound through raylib. Each voice is an alias of its clip's sound so one clip can play over itself; a looping
/// voice is a music stream of the clip's file, which raylib loops without a gap. Use <see cref="Create"/>: where no device opens it hands back a silent one.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class Voice
    {
        public required int Clip;
        public required Sound Sound;
        public required bool Loop;
        public Music? Stream;
        public IntPtr Native;
    }

    private readonly Dictionary<int, Sound> _clips = new();
    private readonly Dictionary<int, (byte[] Data, string Extension)> _files = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextClip = 1, _nextVoice = 1;
    private bool _closed;

    private RaylibAudioDevice() { }

    /// <summary>Opens the sound device, or returns a silent device when there is none (a container, a machine without sound).</summary>
    public static IAudioDevice Create(Func<double> clock)
    {
        if (RecordingAudioDevice.FromEnvironment(clock) is { } recording) return recording;
        if (!MaySound())
        {
            EngineLog.Info("Audio", "no sound hardware or sound server; playing silently");
            return new SilentAudioDevice(clock);
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                var device = new RaylibAudioDevice();
                device.AttachLimiter();
                return device;
            }
            EngineLog.Warn("Audio", "no sound device; playing silently");
        }
        catch (Exception ex)
        {
            EngineLog.Error("Audio", $"the sound device failed to open ({ex.Message}); playing silently");
        }
        return new SilentAudioDevice(clock);
    }

    public bool IsSilent => false;

    // A Linux machine with neither sound cards nor a sound server (a container, CI) would only fill standard error
    // with the sound library's complaints before failing.
    private static bool MaySound()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    // A clip is checked when it is loaded but made into a sound (decoded to the device's format, several times the
    // size of its file) only when it is first played once over: a loop streams from its file and never needs one.
    public int LoadClip(string name, byte[] data, string extension)
    {
        if (_closed || data.Length == 0) return 0;
        string ext = extension.StartsWith('.') ? extension.ToLowerInvariant() : "." + extension.ToLowerInvariant();
        var wave = Raylib.LoadWaveFromMemory(ext, data);
        bool valid = Raylib.IsWaveValid(wave);
        if (valid) Raylib.UnloadWave(wave);
        else
        {
            EngineLog.Error("Audio", $"clip '{name}' ({ext}) could not be decoded");
            return 0;
        }
        int id = _nextClip++;
        _files[id] = (data, ext);
        return id;
    }

    private Sound? SoundOf(int clip)
    {
        if (_clips.TryGetValue(clip, out var made)) return made;
        if (!_files.TryGetValue(clip, out var file)) return null;
        var wave = Raylib.LoadWaveFromMemory(file.Extension, file.Data);
        if (!Raylib.IsWaveValid(wave)) return null;
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            EngineLog.Error("Audio", "a clip could not be loaded");
            return null;
        }
        _clips[clip] = sound;
        return sound;
    }

    public void UnloadClip(int clip)
    {
        if (!_files.Remove(clip)) return;
        foreach (var (id, v) in _voices.ToArray())
            if (v.Clip == clip) Stop(id);
        if (_clips.Remove(clip, out var sound)) Raylib.UnloadSound(sound);
    }

    public int Play(int clip, float volume, bool loop, float pitch)
    {
        if (_closed || !_files.ContainsKey(clip)) return 0;
        if (loop && PlayStream(clip, volume, pitch) is { } streamed) return streamed;
        if (SoundOf(clip) is not { } sound) return 0;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, pitch > 0 ? pitch : 1f);
        Raylib.PlaySound(alias);
        if (_paused) Raylib.PauseSound(alias);
        int id = _nextVoice++;
        _voices[id] = new Voice { Clip = clip, Sound = alias, Loop = loop };
        return id;
    }

    // The stream reads the clip's file as it plays, from a copy that lives as long as the stream.
    private unsafe int? PlayStream(int clip, float volume, float pitch)
    {
        if (!_files.TryGetValue(clip, out var file)) return null;
        var native = Marshal.AllocHGlobal(file.Data.Length);
        Marshal.Copy(file.Data, 0, native, file.Data.Length);
        var type = Marshal.StringToHGlobalAnsi(file.Extension);
        Music music;
        try { music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)native, file.Data.Length); }
        finally { Marshal.FreeHGlobal(type); }
        if (!Raylib.IsMusicValid(music))
        {
            Marshal.FreeHGlobal(native);
            return null;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        Raylib.SetMusicPitch(music, pitch > 0 ? pitch : 1f);
        Raylib.PlayMusicStream(music);
        if (_paused) Raylib.PauseMusicStream(music);
        int id = _nextVoice++;
        _voices[id] = new Voice { Clip = clip, Sound = default, Loop = true, Stream = music, Native = native };
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.Stream is { } music)
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            Marshal.FreeHGlobal(v.Native);
            return;
        }
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Stream is { } music) Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        else Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Stream is { } music) Raylib.SetMusicPitch(music, pitch > 0 ? pitch : 1f);
        else Raylib.SetSoundPitch(v.Sound, pitch > 0 ? pitch : 1f);
    }

    // A held voice has not ended: it goes on where it was once the device plays again.
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || _paused || Raylib.IsSoundPlaying(v.Sound));

    private bool _paused;

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_closed || value == _paused) return;
            _paused = value;
            foreach (var v in _voices.Values)
            {
                if (v.Stream is { } music)
                {
                    if (value) Raylib.PauseMusicStream(music);
                    else Raylib.ResumeMusicStream(music);
                }
                else if (value) Raylib.PauseSound(v.Sound);
                else Raylib.ResumeSound(v.Sound);
            }
        }
    }

    public void Update()
    {
        _finished.Clear();
        // Held sounds are not playing, and are not finished either.
        if (_paused) return;
        foreach (var (id, v) in _voices)
        {
            if (v.Stream is { } music)
            {
                Raylib.UpdateMusicStream(music);
                continue;
            }
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else _finished.Add(id);
        }
        foreach (var id in _finished) Stop(id);
    }

    private static float s_lowPassLeft, s_lowPassRight;
    private static readonly AudioCallback<float> s_lowPass = LowPassProcess;
    private bool _lowPass;

    /// <summary>A one-pole low-pass over the whole mix, attached while on.</summary>
    public bool LowPass
    {
        get => _lowPass;
        set
        {
            if (_closed || value == _lowPass) return;
            _lowPass = value;
            // The filter goes before the limiter, which stays the last stage.
            if (_limiting) Raylib.DetachAudioMixedProcessor(s_limit);
            if (value) Raylib.AttachAudioMixedProcessor(s_lowPass);
            else Raylib.DetachAudioMixedProcessor(s_lowPass);
            if (_limiting) Raylib.AttachAudioMixedProcessor(s_limit);
        }
    }

    // Runs on the audio thread: the mix is interleaved stereo floats.
    private static void LowPassProcess(Span<float> buffer)
    {
        const float k = 0.12f;
        for (int i = 0; i + 1 < buffer.Length; i += 2)
        {
            s_lowPassLeft += k * (buffer[i] - s_lowPassLeft);
            s_lowPassRight += k * (buffer[i + 1] - s_lowPassRight);
            buffer[i] = s_lowPassLeft;
            buffer[i + 1] = s_lowPassRight;
        }
    }

    // The mix's last stage: the device's mixer adds the voices in floats and cuts what passes full scale flat.
    // Its release is counted at the usual device rate; at another rate it only comes back a little sooner or later.
    private static readonly MixLimiter s_limiter = new(48000);
    private static readonly AudioCallback<float> s_limit = LimitProcess;
    private bool _limiting;

    private void AttachLimiter()
    {
        Raylib.AttachAudioMixedProcessor(s_limit);
        _limiting = true;
    }

    // Runs on the audio thread: the mix is interleaved stereo floats.
    private static void LimitProcess(Span<float> buffer) => s_limiter.Process(buffer, 2);

    public void Dispose()
    {
        if (_closed) return;
        LowPass = false;
        if (_limiting) Raylib.DetachAudioMixedProcessor(s_limit);
        _limiting = false;
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        _files.Clear();
        Raylib.CloseAudioDevice();
        _closed = true;
    }
}
