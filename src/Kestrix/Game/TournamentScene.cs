/*
 * Builds the node trees of the tournament interface in code, with fixed offsets instead of a
 * layout pass. BuildPanels and BuildHomePicture write the nodes and labels they make into the
 * LGameController or HomePanel passed in, while BuildResultDialog returns a controller with its
 * fields filled; the class keeps no per-table state. What the three public builders make starts
 * hidden, and values stay at placeholders such as "0" until other code sets them. Offsets are
 * measured from the anchor with Y growing downwards, so a negative Y lifts a node.
 */
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;

namespace Kestrix.Game;

/// <summary>
/// The scene data of the tournament table: the prize pool, the moves left and the high score in the band above
/// the board (a tournament has no seats there), the player's score beside its own seat, and the result dialog.
/// </summary>
public static class TournamentScene
{
    public const float CardWidth = 420;
    public const float CardHeight = 300;
    public const float CardGap = 24;
    public const float ScoreWidth = 360;
    public static readonly Color CardColor = new(0.04f, 0.06f, 0.2f, 0.88f);

    /// <summary>The panels around the board frame (the seats' anchors are its children too).</summary>
    public static void BuildPanels(Node frame, LGameController c)
    {
        var root = frame.AddChild(new Node("TournyPanel")).Stretch();
        // The root stretches over the whole frame, so it must not block raycasts or it would take
        // the input meant for the board beneath it.
        root.BlocksRaycasts = false;
        c.TournyPanel = root;

        // The band above the board, where the seats of other tables sit.
        var band = root.AddChild(new Node("TournyTopBand"));
        // Anchored to the full width of the frame's top edge with the pivot on the band's own
        // bottom edge, so the band grows upwards from the board; the offset of -8 leaves a gap of
        // 8 between them.
        band.AnchorMin = new Vector2(0, 0);
        band.AnchorMax = new Vector2(1, 0);
        band.Pivot = new Vector2(0.5f, 1);
        band.SizeDelta = new Vector2(0, GameScene.SeatBand);
        band.AnchoredPosition = new Vector2(0, -8);
        band.BlocksRaycasts = false;

        // One card width plus one gap is 444, so cards centred at -444, 0 and 444 sit 24 apart and
        // span 1308 in total.
        var step = CardWidth + CardGap;
        // The value label goes straight into the controller through an out argument, so
        // TxtTournyPrize and TxtTournyTotalMove must stay fields; an ordinary property can't be
        // passed that way.
        c.TournyPrizePanel = Card(band, "TournyPrizePanel", -step, "PRIZE POOL", "Icons/trophy", out c.TxtTournyPrize);
        c.TournyTotalMovePanel = Card(band, "TournyTotalMovePanel", 0, "MOVES LEFT", "Icons/dice", out c.TxtTournyTotalMove);
        BuildHighScore(band, step, c);

        // The player's score, at the right of the band below the board; its seat is at the left.
        var score = Ui.Panel(root, "TournyScorePanel", CardColor, Theme.SpritePanel);
        score.RaycastTarget = false;
        // Anchored to the frame's bottom right corner by the card's own top right corner, so it
        // hangs 40 below the board and 8 in from the right edge.
        score.Node.Anchor(1, 1, 1, 0).At(-8, 40).Sized(ScoreWidth, 250);
        c.TournyScorePanel = score.Node;
        var caption = Ui.Text(score.Node, "TxtCaption", "YOUR SCORE", 36, Theme.TextDim, bold: true);
        caption.Node.Anchor(0.5f, 0).At(0, 22).Sized(ScoreWidth - 30, 50);
        c.TxtTournyScore = Ui.Text(score.Node, "TxtTournyScore", "0", 110, Theme.Gold, bold: true);
        c.TxtTournyScore.Node.Anchor(0.5f, 0).At(0, 80).Sized(ScoreWidth - 30, 140);
        c.TxtTournyScore.Wrap = false;
        c.TxtTournyScore.BestFit = true;
        c.TxtTournyScore.MinFontSize = 40;
        c.TxtTournyScore.MaxFontSize = 110;
        var effect = Ui.Text(score.Node, "TxtTournyScoreEffect", "", 80, Color.FromBytes(0x4C, 0xE0, 0x6A), bold: true);
        // It starts over the score and rises clear of the card's top.
        effect.Node.Anchor(0.5f, 0).At(0, 10).Sized(ScoreWidth, 110);
        effect.ShadowColor = new Color(0, 0, 0, 0.6f);
        effect.ShadowOffset = new Vector2(0, 4);
        effect.Node.SetActive(false);
        c.TxtTournyScoreEffect = effect;

        // Hides the whole branch. The three band cards are also switched off one by one, so
        // activating this root alone brings up only the score card.
        root.SetActive(false);
    }

    /// <summary>
    /// Makes a hidden card with an icon, a caption and a value, stacked at 24, 130 and 190 from its
    /// top. Returns the card's node, for showing and hiding it, and hands out the label that takes
    /// the number.
    /// </summary>
    private static Node Card(Node band, string name, float x, string caption, string icon, out Label value)
    {
        var card = Ui.Panel(band, name, CardColor, Theme.SpritePanel);
        card.RaycastTarget = false;
        card.Node.Anchor(0.5f, 0.5f).At(x, 0).Sized(CardWidth, CardHeight);
        var img = Ui.Icon(card.Node, "Icon", icon, 96, Theme.Gold);
        img.Node.Anchor(0.5f, 0).At(0, 24);
        var title = Ui.Text(card.Node, "TxtCaption", caption, 36, Theme.TextDim, bold: true);
        title.Node.Anchor(0.5f, 0).At(0, 130).Sized(CardWidth - 30, 50);
        value = Ui.Text(card.Node, "TxtValue", "0", 72, Theme.Gold, bold: true);
        value.Node.Anchor(0.5f, 0).At(0, 190).Sized(CardWidth - 30, 90);
        // The number stays on one line and shrinks to fit, from size 72 down to 30, so a long
        // prize isn't broken in two.
        value.Wrap = false;
        value.BestFit = true;
        value.MinFontSize = 30;
        value.MaxFontSize = 72;
        card.Node.SetActive(false);
        return card.Node;
    }

    /// <summary>
    /// Built apart from Card because it needs a picture and a name, but it uses the same size
    /// constants so that the three cards line up.
    /// </summary>
    private static void BuildHighScore(Node band, float x, LGameController c)
    {
        var card = Ui.Panel(band, "TournyHighScorePanel", CardColor, Theme.SpritePanel);
        card.RaycastTarget = false;
        card.Node.Anchor(0.5f, 0.5f).At(x, 0).Sized(CardWidth, CardHeight);
        c.TournyHighScorePanel = card.Node;
        var title = Ui.Text(card.Node, "TxtCaption", "HIGH SCORE", 36, Theme.TextDim, bold: true);
        title.Node.Anchor(0.5f, 0).At(0, 20).Sized(CardWidth - 30, 50);
        // Disc and picture share a centre: 50 + 116 / 2 and 56 + 104 / 2 are both 108 across, and
        // 136 down in the same way. That leaves a rim of 6, so resizing one means moving it too.
        // The disc is added first to lie behind the picture.
        var disc = Ui.Icon(card.Node, "Disc", Theme.SpriteCircle, 116, Theme.BackgroundDeep);
        disc.Node.Anchor(0, 0).At(50, 78);
        c.ImgTournyHighScore = Ui.Icon(card.Node, "ImgTournyHighScore", PlayerPicture.DefaultPicture, 104);
        c.ImgTournyHighScore.Node.Anchor(0, 0).At(56, 84);
        var crown = Ui.Icon(card.Node, "ImgCrown", "Icons/crown", 56, Theme.Gold);
        crown.Node.Anchor(0, 0).At(120, 62);
        c.TxtTournyHighScore = Ui.Text(card.Node, "TxtTournyHighScore", "0", 72, Theme.Gold, TextAnchor.MiddleCenter, bold: true);
        c.TxtTournyHighScore.Node.Anchor(0, 0).At(180, 86).Sized(CardWidth - 200, 100);
        c.TxtTournyHighScore.Wrap = false;
        c.TxtTournyHighScore.BestFit = true;
        c.TxtTournyHighScore.MinFontSize = 30;
        c.TxtTournyHighScore.MaxFontSize = 72;
        c.TxtTournyHighScoreName = Ui.Text(card.Node, "TxtTournyHighScoreName", "", 34, Theme.Text);
        c.TxtTournyHighScoreName.Node.Anchor(0.5f, 0).At(0, 200).Sized(CardWidth - 30, 90);
        c.TxtTournyHighScoreName.BestFit = true;
        c.TxtTournyHighScoreName.MinFontSize = 22;
        c.TxtTournyHighScoreName.MaxFontSize = 34;
        card.Node.SetActive(false);
    }

    /// <summary>The player's picture in the middle of its home area, between the four home slots.</summary>
    public static void BuildHomePicture(Node tournamentPanel, HomePanel home)
    {
        // Small enough that the pawns standing in the slots around it leave it in view.
        var panel = tournamentPanel.AddChild(new Node("TournyImagePanel")).Sized(140, 140);
        panel.BlocksRaycasts = false;
        // Three centred circles of 140, 128 and 120, added from back to front, leave a gold rim of
        // 6 and a dark one of 4 around the picture.
        var ring = Ui.Icon(panel, "Ring", Theme.SpriteCircle, 140, Theme.Gold);
        ring.Node.At(0, 0);
        var disc = Ui.Icon(panel, "Disc", Theme.SpriteCircle, 128, Theme.BackgroundDeep);
        disc.Node.At(0, 0);
        home.ImgTournyProfile = Ui.Icon(panel, "ImgTournyProfile", PlayerPicture.DefaultPicture, 120);
        home.TournyImagePanel = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// Builds the result dialog and returns its controller with the fields that InitDialog writes
    /// to without null checks. The controller sits on the outer node, so showing or hiding that
    /// node takes the scrim and the panel together, while MainPanel is the part that gets the
    /// opening animation.
    /// </summary>
    public static TournyWinDialogController BuildResultDialog(Node canvas)
    {
        var node = canvas.AddChild(new Node("TournyWinDialog")).Stretch();
        Ui.Scrim(node);
        var panel = GameScene.DialogPanel(node);
        panel.Node.Sized(1100, 1300).At(0, 60);
        var d = node.AddComponent<TournyWinDialogController>();
        d.MainPanel = panel.Node;

        var banner = Ui.Panel(panel.Node, "Banner", Color.White, "UI/button_gold");
        // When the gold button art yields no sprite, the plain button sprite is tinted gold
        // instead; the white set above leaves the art's own colours unchanged.
        if (banner.Sprite == null)
        {
            banner.SpriteName = Theme.SpriteButton;
            banner.Color = Theme.Gold;
        }
        banner.RaycastTarget = false;
        banner.Node.Anchor(0.5f, 0).At(0, -70).Sized(760, 170);
        var title = Ui.Text(banner.Node, "Text", "Game Over", 90, Theme.Text, bold: true);
        title.Node.Stretch(20, 10, 20, 20);
        title.Wrap = false;
        title.ShadowColor = new Color(0, 0, 0, 0.45f);

        var trophy = Ui.Icon(panel.Node, "ImgTrophy", "Icons/trophy", 200, Theme.Gold);
        trophy.Node.Anchor(0.5f, 0).At(0, 150);

        // Boxes 460 wide centred at -255 and 255 leave 50 between them and 65 to each side of the
        // 1100 wide panel.
        d.TxtYourScore = ScoreBox(panel.Node, "YourScore", -255, "YOUR SCORE");
        d.TxtTopScore = ScoreBox(panel.Node, "TopScore", 255, "TOP SCORE");

        var badge = Ui.Text(panel.Node, "TopScoreBadge", "You hold the top score!", 50, Theme.Gold, bold: true);
        badge.Node.Anchor(0.5f, 0).At(0, 720).Sized(960, 70);
        badge.ShadowColor = new Color(0, 0, 0, 0.5f);
        d.TopScoreBadge = badge.Node;
        // InitDialog shows the badge only for a score above zero that is at least the top score,
        // so 0 against 0 leaves it hidden.
        badge.Node.SetActive(false);

        d.TxtEntryLeft = Ui.Text(panel.Node, "TxtEntryLeft", "", 50, Theme.Text);
        d.TxtEntryLeft.Node.Anchor(0.5f, 0).At(0, 820).Sized(960, 80);

        d.BtnBackToLeaderboard = Ui.Button(panel.Node, "BtnBackToLeaderboard", "Back To Leaderboard", Theme.Accept, 700, 150, 52);
        d.BtnBackToLeaderboard.Node.Anchor(0.5f, 1f).At(0, -90);
        var hint = Ui.Text(panel.Node, "TxtKeys", "Esc goes back too", 30, Theme.TextDim);
        hint.Node.Anchor(0.5f, 1f).At(0, -30).Sized(900, 50);
        node.SetActive(false);
        return d;
    }

    /// <summary>
    /// Makes one captioned score box and returns its value label. The label's node is named from
    /// the box, so "YourScore" gives "TxtYourScore".
    /// </summary>
    private static Label ScoreBox(Node panel, string name, float x, string caption)
    {
        var box = Ui.Panel(panel, name, Theme.BackgroundDeep with { A = 0.6f }, "UI/rounded_rect");
        box.RaycastTarget = false;
        box.Node.Anchor(0.5f, 0).At(x, 400).Sized(460, 290);
        var title = Ui.Text(box.Node, "TxtCaption", caption, 40, Theme.TextDim, bold: true);
        title.Node.Anchor(0.5f, 0).At(0, 28).Sized(420, 60);
        var value = Ui.Text(box.Node, "Txt" + name, "0", 120, Theme.Gold, bold: true);
        value.Node.Anchor(0.5f, 0).At(0, 100).Sized(420, 160);
        value.Wrap = false;
        value.BestFit = true;
        value.MinFontSize = 50;
        value.MaxFontSize = 120;
        return value;
    }
}
