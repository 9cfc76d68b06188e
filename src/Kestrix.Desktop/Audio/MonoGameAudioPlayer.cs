using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Kestrix.Desktop.Audio;

/// <summary>
/// Plays the synthesised sounds through MonoGame (OpenAL). Effects are loaded when it is made; the background
/// music is made on a worker thread, and a request to play it before it is ready starts it once it is.
/// Without a sound device (MonoGame throws <see cref="NoAudioHardwareException"/>) it logs one line and every
/// call does nothing. Needs no game window. Its members may be called from any thread.
/// </summary>
public sealed class MonoGameAudioPlayer : IAudioPlayer, IDisposable
{
    private readonly object _gate = new();
    private readonly Func<SoundClip, SoundEffect> _load;
    private readonly Dictionary<string, SoundEffect> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundEffectInstance> _instances = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _loops = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private (bool Loop, float Volume)? _pendingMusic;
    private bool _silent;
    private bool _musicFailed;
    private bool _disposed;

    /// <param name="silent">Makes a player that never touches the sound device.</param>
    public MonoGameAudioPlayer(bool silent = false)
        : this(LoadEffect, () => Task.Run(() => SoundSynth.Create(SoundSynth.BackgroundMusic)), silent)
    {
    }

    /// <summary>A player for effects already synthesised (<see cref="MakeEffects"/>, on a worker while the window opens).</summary>
    public MonoGameAudioPlayer(IReadOnlyList<SoundClip> effects)
        : this(LoadEffect, () => Task.Run(() => SoundSynth.Create(SoundSynth.BackgroundMusic)), false, effects)
    {
    }

    /// <summary>The sound effects (all but the music), made side by side; pure computation, safe on any thread.</summary>
    public static List<SoundClip> MakeEffects() =>
        SoundSynth.Names
            .Where(n => n != SoundSynth.BackgroundMusic)
            .AsParallel().AsOrdered()
            .Select(SoundSynth.Create)
            .ToList();

    /// <summary>For tests: the loader stands in for MonoGame and the music source for its synthesis.</summary>
    internal MonoGameAudioPlayer(Func<SoundClip, SoundEffect> load, Func<Task<SoundClip>>? music, bool silent = false, IReadOnlyList<SoundClip>? effects = null)
    {
        _load = load;
        _silent = silent;
        if (silent)
        {
            Ready = Task.CompletedTask;
            return;
        }

        // Only the device calls stay on this thread.
        var clips = effects ?? MakeEffects();
        lock (_gate)
        {
            foreach (var clip in clips)
            {
                if (!TryLoad(clip)) break;
            }
        }

        // Started only once the device has taken the effects: without one the music would be made for nothing.
        Ready = _silent || music is null ? Task.CompletedTask : music().ContinueWith(OnMusicMade, TaskScheduler.Default);
    }

    /// <summary>True when nothing will ever be heard: made silent, no device, or disposed.</summary>
    public bool IsSilent
    {
        get { lock (_gate) return _silent; }
    }

    /// <summary>Completes when the background music is loaded, or when the player knows it never will be.</summary>
    public Task Ready { get; }

    /// <summary>Every synthesised sound name is a clip, whether or not a device plays it.</summary>
    public bool HasClip(string name) => SoundSynth.IsKnown(name);

    /// <summary>
    /// Starts the sound from its beginning (a sound already playing restarts). Clips made as loops always repeat.
    /// The volume is clamped to 0..1.
    /// </summary>
    public void Play(string name, bool loop = false, float volume = 1f)
    {
        if (!Known(name)) return;
        var v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        lock (_gate)
        {
            if (_silent) return;
            var repeat = loop || _loops.GetValueOrDefault(name);
            if (!_effects.ContainsKey(name))
            {
                // Only the music can be missing: still in the making, or it failed (logged then).
                if (!_musicFailed) _pendingMusic = (loop, v);
                return;
            }
            StartLocked(name, repeat, v);
        }
    }

    public void Stop(string name)
    {
        if (!Known(name)) return;
        lock (_gate)
        {
            if (_silent) return;
            if (name == SoundSynth.BackgroundMusic) _pendingMusic = null;
            if (_instances.TryGetValue(name, out var instance)) Guard(instance.Stop);
        }
    }

    /// <summary>True while the sound is heard; the music counts from the moment it was asked for.</summary>
    public bool IsPlaying(string name)
    {
        if (!SoundSynth.IsKnown(name)) return false;
        lock (_gate)
        {
            if (_silent) return false;
            if (name == SoundSynth.BackgroundMusic && _pendingMusic is not null) return true;
            var playing = false;
            if (_instances.TryGetValue(name, out var instance)) Guard(() => playing = instance.State == SoundState.Playing);
            return playing;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _silent = true;
            _pendingMusic = null;
            foreach (var instance in _instances.Values)
            {
                try { instance.Stop(); instance.Dispose(); }
                catch { /* the device may already be gone */ }
            }
            foreach (var effect in _effects.Values)
            {
                try { effect.Dispose(); }
                catch { /* as above */ }
            }
            _instances.Clear();
            _effects.Clear();
        }
    }

    internal static SoundEffect LoadEffect(SoundClip clip) =>
        new(clip.ToPcmBytes(), clip.SampleRate, AudioChannels.Mono);

    private void OnMusicMade(Task<SoundClip> made)
    {
        lock (_gate)
        {
            if (_silent) return;
            if (!made.IsCompletedSuccessfully)
            {
                _pendingMusic = null;
                _musicFailed = true;
                Log.Error($"Audio: the background music could not be made ({made.Exception?.GetBaseException().Message ?? "cancelled"})");
                return;
            }
            if (!TryLoad(made.Result)) return;
            if (_pendingMusic is { } pending)
            {
                _pendingMusic = null;
                StartLocked(SoundSynth.BackgroundMusic, pending.Loop || made.Result.IsLoop, pending.Volume);
            }
        }
    }

    private bool TryLoad(SoundClip clip)
    {
        try
        {
            var effect = _load(clip);
            _effects[clip.Name] = effect;
            _loops[clip.Name] = clip.IsLoop;
            return true;
        }
        catch (Exception e)
        {
            GoSilent(e);
            return false;
        }
    }

    private void StartLocked(string name, bool loop, float volume)
    {
        try
        {
            if (!_instances.TryGetValue(name, out var instance))
                _instances[name] = instance = _effects[name].CreateInstance();
            instance.Stop();
            instance.IsLooped = loop;
            instance.Volume = volume;
            instance.Play();
        }
        catch (Exception e)
        {
            GoSilent(e);
        }
    }

    private void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { GoSilent(e); }
    }

    // A device that fails once is not trusted again: retrying every call would fill the log and stall frames.
    private void GoSilent(Exception e)
    {
        if (_silent) return;
        _silent = true;
        _pendingMusic = null;
        Log.Warning($"Audio: no sound device, sounds are off ({e.GetType().Name}: {e.Message})");
    }

    private bool Known(string name)
    {
        if (SoundSynth.IsKnown(name)) return true;
        lock (_gate)
        {
            if (_reportedUnknown.Add(name ?? "")) Log.Warning($"Audio: unknown sound \"{name}\"");
        }
        return false;
    }
}
