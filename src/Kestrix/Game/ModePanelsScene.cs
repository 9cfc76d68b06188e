/*
 * Builds the node trees of the move counter, the clock, the two turbo number lists, the one-minute
 * warning and the game-over words, and stores their components on the controller passed in. The
 * panels all end up inactive, so they stay unseen until other code activates them. List items are
 * not created here: each list receives a factory, which its SetData calls once for every number it
 * keeps.
 */
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;

namespace Kestrix.Game;

/// <summary>The scene data of the point modes' panels: counters under the top bar, number lists over the player's band, banners on top.</summary>
public static class ModePanelsScene
{
    public const float ListWidth = 1000;
    public const float ShortListHeight = 150;
    /// <summary>
    /// Three rows of 92 with two gaps of 8 take 292, which leaves 24 above and below; the short
    /// list's single row of 100 leaves 25 in its 150.
    /// </summary>
    public const float FullListHeight = 340;
    /// <summary>Right of the centre, clear of the player's own seat at the bottom left.</summary>
    public const float ListX = 240;

    /// <summary>The move counter and the game clock, at the top left under the bar, where no seat sits.</summary>
    public static void BuildCounters(Node canvas, LGameController c)
    {
        var moves = Counter(canvas, "MoveLeftPanel", "Moves Left", "Icons/dice", out c.TxtMoveLeft);
        c.MoveLeftPanel = moves;
        var clock = Counter(canvas, "GameTimerPanel", "Time Left", "Icons/timer", out var txtTimer);
        c.GameTimerPanel = clock;
        c.GameTimer = clock.AddComponent<GameTimer>();
        c.GameTimer.TxtTimer = txtTimer;
        txtTimer.Text = "00:00";
    }

    /// <summary>
    /// Both counters get the same place, 40 from the left and 40 under the top bar, so only one can
    /// be shown at a time without covering the other.
    /// </summary>
    private static Node Counter(Node canvas, string name, string caption, string icon, out Label value)
    {
        var panel = Ui.Panel(canvas, name, new Color(0.04f, 0.06f, 0.2f, 0.86f), Theme.SpritePanel);
        panel.Node.Anchor(0, 0, 0, 0).At(40, GameScene.TopBarHeight + 40).Sized(420, 180);
        panel.RaycastTarget = false;
        var img = Ui.Icon(panel.Node, "Icon", icon, 100, Theme.Gold);
        img.Node.Anchor(0, 0.5f).At(24, 0);
        var title = Ui.Text(panel.Node, "TxtTitle", caption, 38, Theme.TextDim);
        title.Node.Anchor(0, 0, 0, 0).At(145, 16).Sized(260, 50);
        title.Alignment = TextAnchor.MiddleLeft;
        value = Ui.Text(panel.Node, "TxtValue", "0", 84, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        value.Node.Anchor(0, 0, 0, 0).At(145, 66).Sized(260, 100);
        panel.Node.SetActive(false);
        return panel.Node;
    }

    public static void BuildOverlays(Node canvas, LGameController c)
    {
        // Seven items fit this row; an eighth stays inactive until a played number is removed and
        // the list lays itself out again.
        c.TurboNumbersList = NumberList(canvas, "TurboNumbersList", ShortListHeight, 380, hideInactive: true, columns: 7, rows: 1, item: 100, "All");
        c.TurboNumbersListFull = NumberList(canvas, "TurboNumbersListFull", FullListHeight, 470, hideInactive: false, columns: 8, rows: 3, item: 92, "Less");
        // The links need both lists to exist and must run both ways: a view-all click hides its
        // own list, so without a link nothing would take its place.
        c.TurboNumbersList.OtherNumberPanel = c.TurboNumbersListFull;
        c.TurboNumbersListFull.OtherNumberPanel = c.TurboNumbersList;

        var effect = Ui.Panel(canvas, "TimerEffect", new Color(0.55f, 0.05f, 0.08f, 0.92f), Theme.SpritePanel);
        effect.Node.Sized(760, 200).At(0, -200);
        effect.RaycastTarget = false;
        var warning = Ui.Text(effect.Node, "Text", "1 minute left!", 72, Theme.Text, bold: true);
        warning.Node.Stretch(20, 10, 20, 10);
        warning.ShadowColor = new Color(0, 0, 0, 0.5f);
        c.TimerEffect = effect.Node.AddComponent<TimerEffect>();
        effect.Node.SetActive(false);

        var over = canvas.AddChild(new Node("GameOverPanel")).Stretch();
        // The node is stretched over the whole canvas, so it must not block clicks meant for the
        // table.
        over.BlocksRaycasts = false;
        var g = over.AddComponent<GameOverController>();
        g.ImgGame = Word(over, "ImgGame", "GAME");
        g.ImgOver = Word(over, "ImgOver", "OVER");
        (g.GameStart, g.GameEnd) = (new Vector2(0, -110), new Vector2(-700, -110));
        (g.OverStart, g.OverEnd) = (new Vector2(0, 110), new Vector2(700, 110));
        // The words wait at their end points, so Show makes them jump inward from the sides; its
        // closing move takes them back there for the next time.
        g.ImgGame.AnchoredPosition = g.GameEnd;
        g.ImgOver.AnchoredPosition = g.OverEnd;
        c.GameOver = g;
        over.SetActive(false);
    }

    private static Node Word(Node parent, string name, string text)
    {
        var label = Ui.Text(parent, name, text, 230, Theme.Gold, bold: true);
        label.Node.Sized(1000, 240);
        label.OutlineColor = Theme.BackgroundDeep;
        label.ShadowColor = new Color(0, 0, 0, 0.6f);
        label.ShadowOffset = new Vector2(0, 10);
        return label.Node;
    }

    /// <summary>
    /// A number panel over the bottom band, right of the player's own seat. It hangs from the bottom edge: shown it
    /// stands above it, hidden it waits below the screen.
    /// </summary>
    /// <param name="lift">How far above the bottom edge the shown panel's top stands.</param>
    private static TurboNumbersListController NumberList(Node canvas, string name, float height, float lift, bool hideInactive, int columns, int rows,
        float item, string viewCaption)
    {
        var panel = Ui.Panel(canvas, name, new Color(0.04f, 0.06f, 0.2f, 0.92f), Theme.SpritePanel);
        panel.Node.Anchor(0.5f, 1f, 0.5f, 0f).Sized(ListWidth, height);
        // The sign of y holds the shown state: positive is below the edge, and ShowPanel makes it
        // negative. At 380 the short panel's top then stands 380 above the edge and its bottom
        // 230. ShowPanel only moves the node, so it must be activated as well.
        panel.Node.AnchoredPosition = new Vector2(ListX, lift);
        var list = panel.Node.AddComponent<TurboNumbersListController>();
        list.HideInactive = hideInactive;
        list.Columns = columns;
        list.Rows = rows;
        list.ItemSize = new Vector2(item, item);
        // The gap is read from the list so that this width matches its own layout: 7 items of 100
        // give 748 and 8 of 92 give 792.
        var gridWidth = columns * item + (columns - 1) * list.Gap;
        var content = panel.Node.AddChild(new Node("Content")).Anchor(0, 0, 0.5f, 0).Sized(gridWidth, height);
        content.At(24 + gridWidth / 2, (height - (rows * item + (rows - 1) * list.Gap)) / 2);
        list.Content = content;
        list.NumberItem = parent => NumberItem(parent, item);
        list.BtnViewAll = Ui.Button(panel.Node, "BtnViewAll", viewCaption, Theme.PanelLight, 150, 100, 40);
        list.BtnViewAll.Node.Anchor(1f, 0.5f).At(-20, 0);
        panel.Node.SetActive(false);
        return list;
    }

    private static TurboNumberItem NumberItem(Node parent, float size)
    {
        // The centre pivot matches the list's layout, which places items by their centres, and
        // lets the blink scale them evenly to all sides.
        var node = parent.AddChild(new Node("NumberItem")).Anchor(0, 0, 0.5f, 0.5f).Sized(size, size);
        var item = node.AddComponent<TurboNumberItem>();
        var bg = Ui.Panel(node, "ImgBackground", Color.White, Theme.SpriteButton);
        bg.Node.Stretch();
        bg.RaycastTarget = false;
        item.ImgBackground = bg;
        item.TxtValue = Ui.Text(node, "TxtValue", "", size * 0.6f, Theme.TextDark, bold: true);
        item.TxtValue.Node.Stretch();
        var skip = Ui.Text(node, "SkipPanel", "X", size * 0.9f, Theme.Cancel, bold: true);
        skip.Node.Stretch();
        item.SkipPanel = skip.Node;
        skip.Node.SetActive(false);
        return item;
    }
}
