/*
 * Drives MonoGameAudioPlayer through playing, stopping, late or failed music, a missing device,
 * requested silence and disposal. Tests that only play and stop share the DevicePlayer fixture;
 * those that need a special start build their own player with a substitute clip loader or music
 * source. Each test adds its own MemoryLogSink to the global Log and reads it through AudioLines,
 * so the exact log output is part of what is checked. Music arrives later than the effects, and
 * Ready marks the moment when it has been loaded or given up.
 */
using Kestrix.Desktop.Audio;
using Kestrix.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Kestrix.Desktop.Tests.Audio;

/// <summary>One player on OpenAL's silent null device, shared by the tests that only play and stop.</summary>
public sealed class DevicePlayer : IDisposable
{
    public DevicePlayer()
    {
        Player = new MonoGameAudioPlayer();
        // Blocks because a constructor cannot await. The limit keeps stuck music from hanging the
        // whole run.
        Player.Ready.Wait(TimeSpan.FromMinutes(1));
    }

    public MonoGameAudioPlayer Player { get; }

    public void Dispose() => Player.Dispose();
}

// All player tests share one class so that they run one after another and each sees only its own log lines.
public sealed class MonoGameAudioPlayerTests : IClassFixture<DevicePlayer>, IDisposable
{
    /// <summary>
    /// Owned by the fixture, so this class must not dispose it, and a test has to stop whatever it
    /// starts on it.
    /// </summary>
    private readonly MonoGameAudioPlayer _shared;
    private readonly MemoryLogSink _log = new();

    public MonoGameAudioPlayerTests(DevicePlayer device)
    {
        Assert.True(NullAudioDevice.Installed || !OperatingSystem.IsLinux(), "the null sound device could not be set up");
        _shared = device.Player;
        // xUnit makes a new instance of this class for each test, so each starts with an empty
        // log. The shared player was built before this point, so its start-up lines are not in it.
        Log.AddSink(_log);
    }

    public void Dispose() => Log.RemoveSink(_log);

    public static TheoryData<string> Names => [.. SoundSynth.Names];

    /// <summary>
    /// Log is global and may carry lines from other code, so only those with the player's prefix
    /// count. The list is rebuilt on each read.
    /// </summary>
    private IReadOnlyList<string> AudioLines => [.. _log.Lines.Where(l => l.StartsWith("Audio:", StringComparison.Ordinal))];

    /// <summary>
    /// Has the shape of a clip loader but always throws, as MonoGame does when there is no sound
    /// device.
    /// </summary>
    private static SoundEffect NoDevice(SoundClip clip) => throw new NoAudioHardwareException("OpenAL device could not be initialized");

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_plays_and_stops_on_a_device(string name)
    {
        Assert.False(_shared.IsSilent);
        Assert.True(_shared.HasClip(name));

        // Looped, so a short clip cannot end by itself between the two checks.
        _shared.Play(name, loop: true);
        Assert.True(_shared.IsPlaying(name));
        _shared.Play(name, loop: true, volume: 0.5f);
        Assert.True(_shared.IsPlaying(name));
        // One Stop must be enough after two Plays, so the second Play may not leave another copy
        // running.
        _shared.Stop(name);
        Assert.False(_shared.IsPlaying(name));
        Assert.Empty(AudioLines);
    }

    /// <summary>
    /// NaN needs its own row because Math.Clamp hands it back unchanged, so a plain clamp would not
    /// keep it from MonoGame.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Out_of_range_volume_is_clamped_not_fatal(float volume)
    {
        // MonoGame throws for a volume outside 0..1; passing it on would mute the whole player.
        _shared.Play("BEEP", loop: true, volume: volume);
        Assert.True(_shared.IsPlaying("BEEP"));
        _shared.Stop("BEEP");
        Assert.False(_shared.IsSilent);
        Assert.Empty(AudioLines);
    }

    [Fact]
    public void Unknown_sound_is_logged_once_and_ignored()
    {
        Assert.False(_shared.HasClip("NO_SUCH_SOUND"));
        _shared.Play("NO_SUCH_SOUND");
        _shared.Play("NO_SUCH_SOUND");
        _shared.Stop("NO_SUCH_SOUND");
        Assert.False(_shared.IsPlaying("NO_SUCH_SOUND"));
        // Two Plays, a Stop and two queries give a single line. The player outlives the test, so
        // another test using this name first would take that line and break this one.
        Assert.Equal(["Audio: unknown sound \"NO_SUCH_SOUND\""], AudioLines);
        Assert.False(_shared.IsSilent);
    }

    [Fact]
    public async Task Music_asked_for_while_it_is_being_made_starts_when_ready()
    {
        // Lets the test decide when the music is finished. Without the asynchronous option,
        // SetResult could run the player's continuation inside the call, on the test's own thread.
        var music = new TaskCompletionSource<SoundClip>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var player = new MonoGameAudioPlayer(MonoGameAudioPlayer.LoadEffect, () => music.Task);

        player.Play(SoundSynth.BackgroundMusic);
        // A request that is still waiting for its music already counts as playing.
        Assert.True(player.IsPlaying(SoundSynth.BackgroundMusic));

        // A short stand-in keeps the test quick.
        music.SetResult(new SoundClip(SoundSynth.BackgroundMusic, [.. Enumerable.Range(0, 4410).Select(i => (short)(i % 100))], 44100, isLoop: true));
        // WaitAsync throws after 30 seconds, so music that never gets ready fails the test and
        // does not hang it.
        await player.Ready.WaitAsync(TimeSpan.FromSeconds(30));

        // The clip lasts only 4410 / 44100 = 0.1 seconds; it is made as a loop so that it is not
        // over before this check.
        Assert.True(player.IsPlaying(SoundSynth.BackgroundMusic));
        player.Stop(SoundSynth.BackgroundMusic);
        Assert.False(player.IsPlaying(SoundSynth.BackgroundMusic));
        Assert.Empty(AudioLines);
    }

    [Fact]
    public async Task Music_stopped_before_it_is_ready_does_not_start()
    {
        var music = new TaskCompletionSource<SoundClip>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var player = new MonoGameAudioPlayer(MonoGameAudioPlayer.LoadEffect, () => music.Task);

        player.Play(SoundSynth.BackgroundMusic, loop: true);
        // Withdraws the waiting request but not the music itself, which still loads and can be
        // started by the later Play.
        player.Stop(SoundSynth.BackgroundMusic);
        music.SetResult(new SoundClip(SoundSynth.BackgroundMusic, new short[4410], 44100, isLoop: true));
        await player.Ready.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.False(player.IsPlaying(SoundSynth.BackgroundMusic));
        player.Play(SoundSynth.BackgroundMusic, loop: true);
        Assert.True(player.IsPlaying(SoundSynth.BackgroundMusic));
    }

    [Fact]
    public async Task Music_that_fails_to_be_made_is_logged_and_leaves_the_effects_playing()
    {
        var music = new TaskCompletionSource<SoundClip>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var player = new MonoGameAudioPlayer(MonoGameAudioPlayer.LoadEffect, () => music.Task);

        player.Play(SoundSynth.BackgroundMusic, loop: true);
        music.SetException(new InvalidOperationException("synthesis broke"));
        // Ready completes normally although the music task failed; if it passed the exception on,
        // this await would throw.
        await player.Ready.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.False(player.IsPlaying(SoundSynth.BackgroundMusic));
        player.Play(SoundSynth.BackgroundMusic, loop: true);
        Assert.False(player.IsPlaying(SoundSynth.BackgroundMusic)); // not waiting forever for music that never comes
        // The failure is logged once, and the Play that came after it adds no second line.
        Assert.Equal(["Audio: the background music could not be made (synthesis broke)"], AudioLines);
        player.Play("TURN", loop: true);
        Assert.True(player.IsPlaying("TURN"));
    }

    [Fact]
    public async Task Without_a_device_the_player_is_silent_says_so_once_and_every_call_is_harmless()
    {
        var musicAsked = false;
        var loads = 0;
        using var player = new MonoGameAudioPlayer(clip => { loads++; return NoDevice(clip); }, () => { musicAsked = true; return Task.FromResult(SoundSynth.Create("BEEP")); });

        // True as soon as the constructor returns, so the first clip is tried there and not at the
        // first Play.
        Assert.True(player.IsSilent);
        Assert.Equal(1, loads); // the first failure is final: no attempt per clip
        foreach (var name in SoundSynth.Names)
        {
            // A silent player still knows its sound names, so HasClip does not tell whether
            // anything can be heard.
            Assert.True(player.HasClip(name));
            player.Play(name, loop: true);
            Assert.False(player.IsPlaying(name));
            player.Stop(name);
        }
        // Ready must complete even when no music is requested, or callers waiting for it would
        // hang.
        await player.Ready;
        Assert.False(musicAsked); // nothing to make music for
        Assert.Equal(1, loads);
        var line = Assert.Single(AudioLines);
        Assert.Equal("Audio: no sound device, sounds are off (NoAudioHardwareException: OpenAL device could not be initialized)", line);
    }

    [Fact]
    public async Task Silent_player_never_touches_the_device()
    {
        var loads = 0;
        // The loader would work if called, so the count of zero shows that the silent flag itself
        // keeps the player off the device.
        using var player = new MonoGameAudioPlayer(clip => { loads++; return MonoGameAudioPlayer.LoadEffect(clip); }, music: null, silent: true);
        using var plain = new MonoGameAudioPlayer(silent: true);

        foreach (var p in new[] { player, plain })
        {
            Assert.True(p.IsSilent);
            await p.Ready;
            p.Play("DICE_ROLL", loop: true);
            Assert.False(p.IsPlaying("DICE_ROLL"));
            p.Stop("DICE_ROLL");
            Assert.True(p.HasClip("DICE_ROLL"));
        }
        Assert.Equal(0, loads);
        // Silence that was asked for is not a failure, so nothing is logged, unlike the missing
        // device above.
        Assert.Empty(AudioLines);
    }

    [Fact]
    public async Task Disposed_player_falls_silent()
    {
        // Has no using, because disposal is what is being tested. The second Dispose below must do
        // nothing, and later calls must neither throw nor log.
        var player = new MonoGameAudioPlayer();
        await player.Ready.WaitAsync(TimeSpan.FromSeconds(60));
        player.Play(SoundSynth.BackgroundMusic);
        Assert.True(player.IsPlaying(SoundSynth.BackgroundMusic));

        player.Dispose();
        player.Dispose();
        Assert.True(player.IsSilent);
        Assert.False(player.IsPlaying(SoundSynth.BackgroundMusic));
        player.Play("BEEP");
        player.Stop("BEEP");
        Assert.Empty(AudioLines);
    }
}
