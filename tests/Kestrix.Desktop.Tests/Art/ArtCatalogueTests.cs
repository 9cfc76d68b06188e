/*
 * Checks the packed atlas against the names the game uses and against the way its pictures must
 * differ. The tests only read the atlas that ArtFixture builds once for the collection, so they
 * can run in any order. Two sprites are compared in one of two ways: equal Source values mean that
 * two names lead to the same place in the atlas, while Difference compares the extracted pixels
 * and so also notices separate sprites that look alike.
 */
using Kestrix.Desktop.Art;

namespace Kestrix.Desktop.Tests.Art;

/// <summary>Every picture the game asks for by name is there, drawn, and distinct where it must be.</summary>
[Collection(ArtCollection.Name)]
public sealed class ArtCatalogueTests(ArtFixture art)
{
    // Names the game looks up (fixed resource names), plus the pieces its screens are built from.
    public static TheoryData<string> GameNames()
    {
        // Each entry becomes a test case of its own, and a name left out here is not checked by
        // that theory. The strings must match the atlas names, odd spellings such as "claping"
        // included. Case is free, which is why "default/User/3" can stand beside the
        // "Default/User/3" added by the loop below.
        var names = new TheoryData<string>
        {
            "GamePlay/board", "GamePlay/pawn_red", "GamePlay/pawn_green", "GamePlay/pawn_yellow", "GamePlay/pawn_blue",
            "GamePlay/pawn_ring", "GamePlay/splash_dot", "GamePlay/home_glow", "GamePlay/hand_icon_left", "GamePlay/hand_icon_right",
            "GamePlay/crown", "GamePlay/Rank/1", "GamePlay/Rank/2", "GamePlay/Rank/3", "GamePlay/Rank/4",
            "GamePlay/timer_track", "GamePlay/timer_fill", "GamePlay/turn_glow", "GamePlay/extra_roll", "GamePlay/empty_seat",
            "GamePlay/skip_on", "GamePlay/skip_off", "GamePlay/btn_ready", "GamePlay/btn_cancel", "GamePlay/dice_panel",
            "GamePlay/Start/3", "GamePlay/Start/2", "GamePlay/Start/1", "GamePlay/Start/Game", "GamePlay/Start/Start",
            "GamePlay/GameOver/Game", "GamePlay/GameOver/Over",
            "Default/User/comp_1", "Default/User/comp_2", "Default/User/comp_3", "user-profile", "default/User/3",
            "checkbox", "checkbox_bg", "radio_button", "radio_button_bg",
            "network_icon", "oops_icon", "disconnect_icon", "icon_star", "icon_arrow", "app_icon", "banner_notfound",
            "KycStatus/icon_verified", "KycStatus/icon_pending", "KycStatus/icon_rejected",
            "Withdraw/status-new", "Withdraw/status-pending", "Withdraw/status-retry",
            "Flags/default_country", "item-self", "item-others", "t-body-blue", "t-body-red",
            "Status/online", "Status/offline", "UI/tick_green",
            "UI/pixel", "UI/circle", "UI/ring", "UI/shadow", "UI/panel", "UI/button_gold", "UI/button_green",
            "UI/toggle_on", "UI/toggle_off", "UI/chat_bubble_left", "UI/chat_bubble_right", "UI/coin", "UI/background",
            "Logo/emblem", "Logo/wordmark",
        };
        // Runs from 0 to 6 inclusive, the same seven faces that Dice_faces_all_differ counts.
        for (var v = 0; v <= 6; v++) names.Add($"GamePlay/Dice/{v}");
        for (var i = 0; i <= 10; i++) names.Add($"Default/User/{i}");
        foreach (var emoji in new[] { "like", "kiss", "angry", "claping", "cry", "music", "smile", "oops", "smoking", "tea" })
            names.Add($"Emoji/{emoji}_emoji");
        foreach (var icon in new[]
                 {
                     "settings", "close", "back", "sound_on", "sound_off", "music", "chat", "emoji", "menu", "info", "share",
                     "copy", "wallet", "coin", "trophy", "lock", "user", "star", "hand", "timer", "clock", "home",
                 })
            names.Add($"Icons/{icon}");
        return names;
    }

    [Theory]
    [MemberData(nameof(GameNames))]
    public void Named_picture_exists_and_is_drawn(string name)
    {
        Assert.True(art.Atlas.TryGet(name, out var sprite), $"'{name}' is missing from the atlas");
        Assert.True(sprite.Width > 0 && sprite.Height > 0);
        // A sprite whose recipe draws nothing still has a name and a size, so only its pixels can
        // give it away.
        Assert.False(art.Atlas.Extract(sprite).IsFullyTransparent(), $"'{name}' is fully transparent");
    }

    [Theory]
    [InlineData("Emoji/like_emoji")]
    [InlineData("Emoji/kiss_emoji")]
    [InlineData("Emoji/angry_emoji")]
    [InlineData("Emoji/claping_emoji")]
    [InlineData("Emoji/cry_emoji")]
    [InlineData("Emoji/music_emoji")]
    [InlineData("Emoji/smile_emoji")]
    [InlineData("Emoji/oops_emoji")]
    [InlineData("Emoji/smoking_emoji")]
    [InlineData("Emoji/tea_emoji")]
    [InlineData("GamePlay/DiceRoll")]
    public void Animation_sheet_moves_from_frame_to_frame(string sheet)
    {
        var frames = art.Atlas.GetFrames(sheet);
        // GetFrames answers an unknown name with an empty list instead of an exception, so this
        // count also catches a misspelt or missing sheet before the loop would pass over nothing.
        Assert.True(frames.Count >= 6, $"'{sheet}' has {frames.Count} frames");
        var pixels = frames.Select(f => art.Atlas.Extract(f)).ToArray();
        for (var i = 0; i < pixels.Length; i++)
        {
            Assert.False(pixels[i].IsFullyTransparent(), $"frame {i} of '{sheet}' is empty");
            // Wraps round, so the last frame is compared with the first: with 6 frames, i = 5
            // gives (5 + 1) % 6 = 0. A loop that stands still at its seam fails too.
            var next = pixels[(i + 1) % pixels.Length];
            // The limit is a share of the whole picture. For 100 x 100 pixels, 0.002 equals 20
            // pixels changed fully in all four channels, so faint rounding noise does not count as
            // movement.
            Assert.True(Difference(pixels[i], next) > 0.002, $"frames {i} and {(i + 1) % pixels.Length} of '{sheet}' look the same");
        }
        // The sheet's own name shows its first frame, for still uses such as the emoji buttons.
        Assert.Equal(frames[0].Source, art.Atlas.Get(sheet).Source);
    }

    [Fact]
    public void Dice_faces_all_differ()
    {
        var faces = art.Atlas.GetFrames("GamePlay/Dice");
        Assert.Equal(7, faces.Count);
        // Checking the first and last face by Source ties the list index to the number in the
        // name.
        Assert.Equal(art.Atlas.Get("GamePlay/Dice/0").Source, faces[0].Source);
        Assert.Equal(art.Atlas.Get("GamePlay/Dice/6").Source, faces[6].Source);
        var pixels = faces.Select(f => art.Atlas.Extract(f)).ToArray();
        // Starting b at a + 1 compares each pair once and no face with itself: 7 * 6 / 2 = 21
        // comparisons.
        for (var a = 0; a < pixels.Length; a++)
            for (var b = a + 1; b < pixels.Length; b++)
                Assert.True(Difference(pixels[a], pixels[b]) > 0.002, $"dice faces {a} and {b} look the same");
    }

    [Fact]
    public void Avatar_reel_holds_at_least_eleven_distinct_pictures()
    {
        var reel = art.Atlas.GetFrames("Default/User/default_Images");
        Assert.True(reel.Count >= 11, $"the avatar reel has {reel.Count} pictures");
        // Two reel entries that point to the same picture share a Source and make the distinct
        // count smaller than the reel.
        Assert.Equal(reel.Count, reel.Select(r => r.Source).Distinct().Count());
        // Guards numeric order. Sorted as text the names would run 0, 1, 10, 2, 3, which puts
        // picture 3 at index 4.
        Assert.Equal(art.Atlas.Get("Default/User/4").Source, reel[4].Source);
    }

    [Fact]
    public void Count_down_sheet_runs_three_two_one()
    {
        var count = art.Atlas.GetFrames("GamePlay/Start/Count");
        // Frames keep the names of the sprites they come from, so the running order can be read
        // from the names without comparing pixels.
        Assert.Equal(new[] { "GamePlay/Start/3", "GamePlay/Start/2", "GamePlay/Start/1" }, count.Select(c => c.Name));
    }

    [Fact]
    public void Lookups_ignore_case_and_report_unknown_names()
    {
        Assert.Equal(art.Atlas.Get("Default/User/7").Source, art.Atlas.Get("default/user/7").Source);
        // Get throws for an unknown name and must repeat that name in its message, so that a
        // failed lookup can be traced to the picture asked for.
        var error = Assert.Throws<KeyNotFoundException>(() => art.Atlas.Get("GamePlay/pawn_purple"));
        Assert.Contains("GamePlay/pawn_purple", error.Message);
        // GetFrames is the lenient lookup: an unknown name gives no frames, and a plain sprite
        // gives itself as a single frame.
        Assert.Empty(art.Atlas.GetFrames("Emoji/unknown_emoji"));
        Assert.Single(art.Atlas.GetFrames("GamePlay/crown"));
    }

    [Fact]
    public void Pawns_stand_on_their_base()
    {
        foreach (var colour in new[] { "red", "green", "yellow", "blue" })
        {
            var pawn = art.Atlas.Get($"GamePlay/pawn_{colour}");
            // The pivot is a fraction of the height counted from the top, so a value above 0.7
            // lies near the foot of the pawn; at exactly 1 it would sit on the picture's lower
            // edge, which is refused as well.
            Assert.True(pawn.PivotY > 0.7f && pawn.PivotY < 1f, $"pawn_{colour} pivot {pawn.PivotY}");
        }
    }

    /// <summary>Mean absolute byte difference, 0 (same) to 1.</summary>
    internal static double Difference(ArtBitmap a, ArtBitmap b)
    {
        // The loop walks b with a's length, so the sizes must agree first. Comparing the lengths
        // alone would not do: 2 x 8 and 4 x 4 hold equally many pixels in different places.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long sum = 0;
        // The subtraction is done in int, so it can go below zero without wrapping: 10 - 250 gives
        // -240 and counts as 240.
        for (var i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        // The 255.0 forces a floating-point division; in whole numbers every result below 1 would
        // become 0.
        return sum / (255.0 * a.Pixels.Length);
    }
}
