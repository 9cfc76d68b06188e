/*
 * Tests sound, texts, canvas scaling and the frame rate overlay, mostly against the headless app
 * of AppFixture. Sound is judged by what the fake player recorded, texts by the label contents
 * after a language change, and scaling by the ScaleFactor left on live canvases. The pure
 * calculations, such as the scale table and window fit, are called directly with rows of numbers,
 * and the overlay runs on a bare TestDriver without the app.
 */
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Tests.App;

public class AudioManagerTests
{
    [Fact]
    public void Effects_follow_the_sound_setting_but_stop_always_works()
    {
        var app = new AppFixture();
        var audio = app.Runtime.GetService<AudioManager>()!;
        audio.Play(AUDIO.CLOCK_TICK);
        audio.Play(AUDIO.DICE_ROLL);
        // Compares the whole list, so the order counts and a sound played by the app itself at
        // start would fail the test.
        Assert.Equal([nameof(AUDIO.CLOCK_TICK), nameof(AUDIO.DICE_ROLL)], app.Audio.Played);

        app.Prefs.SetAudioStatus(EnableStatus.DISABLE);
        audio.Play(AUDIO.BUTTON_CLICK);
        Assert.DoesNotContain(nameof(AUDIO.BUTTON_CLICK), app.Audio.Played);
        // The dice sound was started before the setting was switched off; Stop must still reach
        // the player, or a running sound could not be silenced.
        audio.Stop(AUDIO.DICE_ROLL);
        Assert.Contains(nameof(AUDIO.DICE_ROLL), app.Audio.Stopped);
        Assert.False(app.Audio.IsPlaying(nameof(AUDIO.DICE_ROLL)));

        // Music has its own switch.
        audio.PlayBackgroundSound();
        Assert.True(app.Audio.IsPlaying(nameof(AUDIO.BACKGROUND_MUSIC)));
        // The music is stopped before its setting changes, so the last check proves that a new
        // start was refused.
        audio.StopBackgroundSound();
        app.Prefs.SetBackgroundAudioStatus(EnableStatus.DISABLE);
        audio.PlayBackgroundSound();
        Assert.False(app.Audio.IsPlaying(nameof(AUDIO.BACKGROUND_MUSIC)));
    }

    /// <summary>
    /// Play handles effects; the music value has to go through PlayBackgroundSound and is ignored
    /// here.
    /// </summary>
    [Theory]
    [InlineData(AUDIO.BACKGROUND_MUSIC)]
    [InlineData(AUDIO.EXTRA_ROLL)]
    public void Values_without_an_effect_source_play_nothing(AUDIO type)
    {
        var app = new AppFixture();
        app.Runtime.GetService<AudioManager>()!.Play(type);
        Assert.Empty(app.Audio.Played);
    }

    [Fact]
    public void Every_effect_value_reaches_its_own_source()
    {
        var app = new AppFixture();
        // Values up to 17 are the ones with an effect source. A new effect numbered above 17 is
        // not covered until this bound is raised.
        var effects = Enum.GetValues<AUDIO>().Where(a => (int)a <= 17).ToList();
        foreach (var a in effects) app.Runtime.GetService<AudioManager>()!.Play(a);
        Assert.Equal(effects.Select(a => a.ToString()), app.Audio.Played);
    }

    [Fact]
    public void Without_an_audio_device_the_app_still_runs_silently()
    {
        // The fixture passes null as the player, so the test is that starting, playing and running
        // frames do not throw.
        var app = new AppFixture(audio: false);
        app.Runtime.GetService<AudioManager>()!.Play(AUDIO.BUTTON_CLICK);
        app.Runtime.GetService<AudioManager>()!.PlayBackgroundSound();
        app.Advance(0.1);
        Assert.Empty(app.Audio.Played);
    }
}

public class LocalizationTests
{
    [Fact]
    public void Texts_come_from_the_configured_language_and_missing_keys_read_undefined()
    {
        var app = new AppFixture();
        var loc = app.Runtime.GetService<LocalizationManager>()!;
        // Sorted first, so the order in which the languages were loaded does not matter.
        Assert.Equal(["English", "Hindi"], loc.languages.Select(l => l.languageString).OrderBy(s => s));
        Assert.Equal("Exit Game", loc.GetText("exit_title"));
        Assert.Equal("Undefined", loc.GetText("no_such_key"));

        var canvas = app.Runtime.Scenes.Root!.Find("Canvas")!;
        var label = Ui.Text(canvas, "Title", "");
        // The component fills its label as soon as it is added, with no frame in between. It keeps
        // the key, which lets the later language changes replace the text in both directions.
        label.Node.AddComponent(new LocalizationUIText { key = "exit_title" });
        Assert.Equal("Exit Game", label.Text);
        loc.ChangeLanguage(LanguageCode.HINDI, canvas);
        Assert.Equal("खेल से बाहर", label.Text);
        loc.ChangeLanguage(LanguageCode.ENGLISH, canvas);
        Assert.Equal("Exit Game", label.Text);
    }

    /// <summary>
    /// The first row repeats a key and must keep "one". The second has no key "a", so the lookup
    /// below falls back to "Undefined", while its escaped ampersand must not stop the parse.
    /// </summary>
    [Theory]
    [InlineData("<Language ID=\"3\" LANG=\"Test\"><Text key=\"a\">one</Text><Text key=\"a\">two</Text></Language>", "one")]
    [InlineData("<Language ID=\"3\" LANG=\"Test\"><Text key=\"b\">x &amp; y</Text></Language>", "Undefined")]
    public void The_first_entry_of_a_key_wins(string xml, string expected)
    {
        var lang = LocalizationManager.Parse(xml)!;
        Assert.Equal(3, lang.languageID);
        Assert.Equal(expected, lang.textKeyValueList.FirstOrDefault(t => t.key == "a")?.value ?? "Undefined");
    }

    /// <summary>
    /// In order: an ID that is no number, a wrong root element, an unclosed tag, and a document
    /// type with an external entity. Parse must answer null and log the skip instead of throwing,
    /// so one bad file cannot stop the loading.
    /// </summary>
    [Theory]
    [InlineData("<Language ID=\"x\" LANG=\"Bad\"></Language>")]
    [InlineData("<NotLanguage ID=\"1\"/>")]
    [InlineData("<Language ID=\"1\"><unclosed></Language>")]
    [InlineData("<!DOCTYPE Language [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Language ID=\"1\" LANG=\"x\"><Text key=\"k\">&e;</Text></Language>")]
    public void Broken_or_hostile_language_files_are_skipped(string xml)
    {
        var logs = new MemoryLogSink();
        var capture = Log.Capture(logs);
        try
        {
            Assert.Null(LocalizationManager.Parse(xml));
            Assert.True(logs.Contains("LocalizationManager::language file skipped"));
        }
        finally { capture.Dispose(); }
    }
}

public class UIScaleTests
{
    /// <summary>
    /// Height matters as well as width: 1080 wide gives 0.68 at 1920 high but 0.7 at 2340. The
    /// floats are compared without a tolerance, so the factors must come back exactly as written
    /// here.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0.7f)]
    [InlineData(1080, 1920, 0.68f)]
    [InlineData(1668, 2388, 0.8f)]
    [InlineData(480, 854, 0.31f)]
    [InlineData(480, 800, 0.29f)]
    [InlineData(640, 1136, 0.4f)]
    [InlineData(768, 1024, 0.37f)]
    [InlineData(1440, 2960, 0.9f)]
    [InlineData(1440, 3040, 0.78f)]
    [InlineData(2048, 2732, 1.0f)]
    [InlineData(2048, 1536, 0.65f)]
    [InlineData(320, 480, 0.14f)]
    public void Built_in_table(int width, int height, float factor) =>
        Assert.Equal(factor, UIScaleManager.GetScaleFactor(width, height));

    /// <summary>
    /// The fit agrees with the smaller of width / 1080 and height / 1920. For 540 x 1170 that is
    /// 0.5, and 1170 / 0.5 gives the phone height 2340; for the wide 1280 x 720 the height decides,
    /// 720 / 1920 = 0.375.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(540, 1170, 0.5f, 1080, 2340)]
    [InlineData(1280, 720, 0.375f, 1080, 1920)]
    public void A_window_stands_for_a_phone_screen_1080_wide(float w, float h, float fit, int pw, int ph)
    {
        Assert.Equal(fit, UIScaleManager.WindowFit(new Vector2(w, h)), 3);
        Assert.Equal((pw, ph), UIScaleManager.PhoneScreen(new Vector2(w, h)));
    }

    [Fact]
    public void Canvases_get_the_table_scale_and_a_server_scale_overrides_it_after_the_splash()
    {
        var app = new AppFixture();
        app.Runtime.ScreenSize = new Vector2(540, 960);
        var splashCanvas = app.Runtime.Scenes.Root!.Find("Canvas")!.GetComponent<Canvas>()!;
        // Table factor times window fit: 0.68 x 0.5 = 0.34. The canvas existed before the size
        // changed, so setting ScreenSize must rescale it at once.
        Assert.Equal(0.68f * 0.5f, splashCanvas.ScaleFactor, 4);

        // A stored scale of 0 leaves the table in place.
        app.LoadScene(Constant.SCENE_LOBBY);
        Assert.Equal(0.68f * 0.5f, app.Runtime.Scenes.Root!.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor, 4);
        Assert.True(app.Logs.Contains("Set Default UI Scale"));

        // The stored scale takes effect with the next scene load, giving 0.75 x 0.5 = 0.375 on the
        // scene canvas and on the dialog canvas, which is not part of that scene.
        app.Prefs.SetScaleRatio(0.75f);
        app.LoadScene(Constant.SCENE_GAME);
        Assert.Equal(0.75f * 0.5f, app.Runtime.Scenes.Root!.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor, 4);
        Assert.Equal(0.75f * 0.5f, app.Runtime.GetService<ApplicationDialogManager>()!.Node.GetComponent<Canvas>()!.ScaleFactor, 4);
        Assert.True(app.Logs.Contains("On Scene Change Set UI Scale"));

        // Resizing the window keeps the factor and refits.
        app.Runtime.ScreenSize = new Vector2(1080, 1920);
        // At 1080 x 1920 the fit is 1, so the stored 0.75 remains unchanged.
        Assert.Equal(0.75f, app.Runtime.Scenes.Root!.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor, 4);
    }

    /// <summary>
    /// The axis ratios are 200 / 100 = 2 and 50 / 100 = 0.5. Mode 0 blends them by match on a
    /// logarithmic scale, so 0.5 gives 1 where a linear blend would give 1.25, and a match of 7 is
    /// clamped to 1. Mode 1 takes the smaller ratio, mode 2 the larger, and the unknown mode 5
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 2f)]
    [InlineData(0, 1f, 0.5f)]
    [InlineData(0, 0.5f, 1f)]
    [InlineData(0, 7f, 0.5f)]
    [InlineData(1, 0f, 0.5f)]
    [InlineData(2, 0f, 2f)]
    [InlineData(5, 0f, 0f)]
    public void Pixel_perfect_match_modes(int mode, float match, float expected) =>
        Assert.Equal(expected, UIScaleManager.PixelPerfect(new Vector2(100, 100), new Vector2(200, 50), mode, match), 4);
}

public class FrameRateTests
{
    [Fact]
    public void Overlay_shows_smoothed_fps_and_frames_per_second_after_its_count()
    {
        var driver = new Kestrix.Engine.Testing.TestDriver();
        var node = driver.Stage.AddChild(new Node("Diag"));
        var fpc = node.AddComponent<GlobalFPCDisplay>();
        // Set before the first frame, so the 240 frames below make two full rounds of 120.
        fpc.calculations = 120;
        driver.Advance(4); // 240 frames at 60 per second
        Assert.Equal(60, fpc.Fps, 0);
        Assert.Equal(60, fpc.Fpc, 1);
        // The test adds only the Diag node, so the component must create both label nodes itself.
        // FPS is shown without decimals, FPC with two.
        Assert.Equal("FPS: 60", node.Find("FPS")!.GetComponent<Label>()!.Text);
        Assert.Equal("FPC: 60.00", node.Find("FPC")!.GetComponent<Label>()!.Text);
    }
}
