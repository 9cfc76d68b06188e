/*
 * Plays sound effects and looping background music through the platform's audio player, or through
 * a silent one when none is registered. The first live manager registers itself in Awake and picks
 * its player there, once, so the platform player has to be registered earlier. An effect passes
 * from Play through the audio preference and SourceOf to the player; PlayClick is the shortcut
 * controls use for this. Music has its own preference and bypasses SourceOf.
 */
using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.App;

/// <summary>
/// A new effect also needs a case in SourceOf. BACKGROUND_MUSIC and EXTRA_ROLL have none, so Play
/// and Stop ignore them.
/// </summary>
public enum AUDIO
{
    COLLECT_REWARD = 0, BUTTON_CLICK = 1, DIALOG_OPEN = 2, DICE_ROLL = 3, MOVE_PAWN = 4, OPEN_PAWN = 5, BITE_PAWN = 6,
    SAFE_PLACE = 7, PAWN_AT_WIN_BOX = 8, WIN_PLAYER = 9, WARNING = 10, TURN = 11, CLOCK_TICK = 12, GAME_START_BEEP = 13,
    LETS_PLAY = 14, SEARCHING_PLAYER = 15, COLLECT_BET = 16, BEEP = 17, BACKGROUND_MUSIC = 18, EXTRA_ROLL = 19,
}

/// <summary>Plays the named effects and the background music under the player's sound settings.</summary>
public sealed class AudioManager : Component
{
    private IAudioPlayer _player = null!;

    // One source per effect, values 0 to 17; music is separate and the last two values have no source.
    public string CollectReward = nameof(AUDIO.COLLECT_REWARD), ButtonClick = nameof(AUDIO.BUTTON_CLICK),
        DialogOpen = nameof(AUDIO.DIALOG_OPEN), DiceRoll = nameof(AUDIO.DICE_ROLL), MovePawn = nameof(AUDIO.MOVE_PAWN),
        OpenPawn = nameof(AUDIO.OPEN_PAWN), BitePawn = nameof(AUDIO.BITE_PAWN), SafePlace = nameof(AUDIO.SAFE_PLACE),
        PawnAtWinBox = nameof(AUDIO.PAWN_AT_WIN_BOX), WinPlayer = nameof(AUDIO.WIN_PLAYER), Warning = nameof(AUDIO.WARNING),
        Turn = nameof(AUDIO.TURN), ClockTick = nameof(AUDIO.CLOCK_TICK), GameStartBeep = nameof(AUDIO.GAME_START_BEEP),
        LetsPlay = nameof(AUDIO.LETS_PLAY), SearchingPlayer = nameof(AUDIO.SEARCHING_PLAYER),
        CollectBet = nameof(AUDIO.COLLECT_BET), Beep = nameof(AUDIO.BEEP), BackgroundMusic = nameof(AUDIO.BACKGROUND_MUSIC);

    protected override void Awake()
    {
        // This component is not registered yet at this point, so a live manager found here is
        // another one and this duplicate gives way.
        if (Runtime.GetService<AudioManager>() is { } other && !other.Node.IsDestroyed)
        {
            Node.Destroy();
            return;
        }
        Runtime.AddService(this);
        _player = Runtime.GetService<IAudioPlayer>() ?? SilentAudioPlayer.Instance;
        Runtime.Scenes.DontDestroyOnLoad(Node);
    }

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
    }

    /// <summary>
    /// Reads the public fields on each call, so a changed source name counts from the next Play.
    /// Null means there is nothing to play or stop.
    /// </summary>
    private string? SourceOf(AUDIO type) => type switch
    {
        AUDIO.COLLECT_REWARD => CollectReward,
        AUDIO.BUTTON_CLICK => ButtonClick,
        AUDIO.DIALOG_OPEN => DialogOpen,
        AUDIO.DICE_ROLL => DiceRoll,
        AUDIO.MOVE_PAWN => MovePawn,
        AUDIO.OPEN_PAWN => OpenPawn,
        AUDIO.BITE_PAWN => BitePawn,
        AUDIO.SAFE_PLACE => SafePlace,
        AUDIO.PAWN_AT_WIN_BOX => PawnAtWinBox,
        AUDIO.WIN_PLAYER => WinPlayer,
        AUDIO.WARNING => Warning,
        AUDIO.TURN => Turn,
        AUDIO.CLOCK_TICK => ClockTick,
        AUDIO.GAME_START_BEEP => GameStartBeep,
        AUDIO.LETS_PLAY => LetsPlay,
        AUDIO.SEARCHING_PLAYER => SearchingPlayer,
        AUDIO.COLLECT_BET => CollectBet,
        AUDIO.BEEP => Beep,
        _ => null,
    };

    public void Play(AUDIO type)
    {
        if (!this.Prefs().GetAudioStatus()) return;
        var source = SourceOf(type);
        if (source != null) _player.Play(source);
    }

    /// <summary>
    /// The setting is not checked, so a sound that began before audio was switched off can still be
    /// stopped.
    /// </summary>
    public void Stop(AUDIO type)
    {
        var source = SourceOf(type);
        if (source != null) _player.Stop(source);
    }

    public void PlayBackgroundSound()
    {
        if (!this.Prefs().GetBackgroundAudioStatus()) return;
        // Makes repeated calls harmless: music already playing goes on from where it is and does
        // not start over.
        if (_player.IsPlaying(BackgroundMusic)) return;
        _player.Play(BackgroundMusic, loop: true, volume: 0.45f);
    }

    public void StopBackgroundSound() => _player.Stop(BackgroundMusic);
}

/// <summary>Used when the platform has no audio at all.</summary>
public sealed class SilentAudioPlayer : IAudioPlayer
{
    /// <summary>
    /// One shared instance is enough because the class holds no state. IsPlaying is always false,
    /// so each music request reaches Play, which does nothing.
    /// </summary>
    public static readonly SilentAudioPlayer Instance = new();
    public bool HasClip(string name) => false;
    public void Play(string name, bool loop = false, float volume = 1f) { }
    public void Stop(string name) { }
    public bool IsPlaying(string name) => false;
}

/// <summary>
/// Without an audio manager the click is skipped and the control carries on.
/// </summary>
public static class ClickSound
{
    /// <summary>The button click every control plays before it acts.</summary>
    public static void PlayClick(this Component owner) => owner.GetService<AudioManager>()?.Play(AUDIO.BUTTON_CLICK);
}
