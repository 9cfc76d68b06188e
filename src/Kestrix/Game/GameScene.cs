/*
 * Builds the whole game table as a tree of nodes under a given root and wires its pieces to one
 * LGameController. Build works from back to front: background, board, pawns, seats, top bar and
 * then overlays, since later siblings are drawn over earlier ones. The private builders each make
 * one piece, fill the fields of its component and mostly hand it back to be stored on the
 * controller. Positions count y downwards, so anchor height 0 is the top edge and negative offsets
 * go up. Where artwork is missing, many pieces fall back to plain shapes, tints or text.
 */
using Kestrix.Rules;
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>Builds the `_Game` scene: board, home areas, cells, pawns, seats and their anchors, and the table's dialogs.</summary>
public static class GameScene
{
    /// <summary>
    /// Serves both as the bar's height and as the top inset of BoardArea, so the board's area
    /// starts exactly where the bar ends.
    /// </summary>
    public const float TopBarHeight = 170f;
    /// <summary>
    /// Height of the strip each seat anchor takes beside the board. The same value goes to the
    /// BoardFitter and to BuildAnchor, and the anchor points are measured from its middle.
    /// </summary>
    public const float SeatBand = 360f;
    public const float PawnWidth = 84f;
    public const float PawnHeight = 112f;
    /// <summary>Where on its picture a pawn stands (the middle of its base).</summary>
    public const float PawnBase = 104f / 128f;

    public static readonly Color BoardNight = Color.FromBytes(0x0A, 0x10, 0x2E);

    /// <summary>
    /// The blocks depend on each other: paths need the finished cells, the menu needs the settings
    /// dialog, and the timeline pass needs the homes, seats and pawns already in their lists.
    /// Moving a block can change both what is covered by what and whether a later step finds its
    /// data.
    /// </summary>
    public static void Build(Node root)
    {
        var canvas = root.AddChild(new Node("Canvas"));
        canvas.AddComponent<Canvas>();
        var bg = Ui.Panel(canvas, "Background", BoardNight, null);
        bg.Node.Stretch();
        bg.RaycastTarget = false;
        var glow = Ui.Icon(canvas, "BackgroundGlow", "UI/glow", 2600, Theme.PanelLight with { A = 0.55f });
        glow.Node.At(0, 40);
        // Without its picture the glow would be a plain tinted block 2600 units wide, so it is
        // switched off instead.
        if (glow.Sprite == null) glow.Node.SetActive(false);

        var controllerNode = canvas.AddChild(new Node("GameController"));
        // The controller starts detached and joins its node near the end of Build, so that
        // whatever runs on attaching finds its lists and references filled.
        var c = new LGameController();

        // ---- board ----
        var area = canvas.AddChild(new Node("BoardArea")).Stretch(0, TopBarHeight, 0, 0);
        area.BlocksRaycasts = true;
        var frame = area.AddChild(new Node("BoardFrame"));
        var board = frame.AddChild(new Node("Board")).Sized(BoardGeometry.Side, BoardGeometry.Side);
        var fitter = frame.AddComponent(new BoardFitter { Board = board, SeatBand = SeatBand });
        var shadow = Ui.Panel(board, "BoardShadow", new Color(0, 0, 0, 0.45f), "UI/shadow");
        // Negative insets push the shadow past the board's edges, 30 above but 50 below, which
        // makes it fall downwards.
        shadow.Node.Stretch(-40, -30, -40, -50);
        shadow.RaycastTarget = false;
        var boardTransform = board.AddChild(new Node("BoardTransform")).Stretch();
        BoardPicture.Build(boardTransform, BoardGeometry.Standard);
        c.BoardTransform = boardTransform;

        var boardLayer = board.AddChild(new Node("BoardLayer")).Stretch();
        c.BoardLayer = boardLayer;
        // Cells are looked up by id when the paths are made, so homes whose paths contain the same
        // id share one Cell object.
        var cells = new Dictionary<int, Cell>();
        for (var h = 0; h < 4; h++) c.homePanels.Add(BuildHomePanel(boardLayer, h));
        foreach (var data in BoardGeometry.Standard.Cells) cells[data.Id] = BuildCell(boardLayer, data);
        // A second pass over the homes, because the panels are made before the cells to lie
        // beneath them. An id on a path with no matching cell would throw here.
        for (var h = 0; h < 4; h++)
            c.homePanels[h].Path = BoardGeometry.Standard.Path(h).Select(id => cells[id]).ToList();

        // Comes after BoardLayer so pawns are drawn over the cells, and before ChatLayer so
        // bubbles are drawn over the pawns.
        var pawnLayer = board.AddChild(new Node("PawnLayer")).Stretch();
        var chatLayer = board.AddChild(new Node("ChatLayer")).Stretch();
        // Keeps the layer, which covers the whole board, from swallowing the clicks meant for
        // pawns beneath it.
        chatLayer.BlocksRaycasts = false;
        for (var h = 0; h < 4; h++)
        {
            var centre = BoardGeometry.HomeCentre(h);
            c.homePanels[h].ChatPoint = chatLayer.AddChild(new Node($"ChatPoint_{h}")).Sized(0, 0).At(centre.X, centre.Y);
            // Stores the method itself, not a bubble: a bubble is made only when the home calls
            // this with a point and a side.
            c.homePanels[h].chatPanel = BuildChatBubble;
        }

        // ---- seats and anchors ----
        var seatsLayer = canvas.AddChild(new Node("Seats")).Stretch();
        // Five anchors for four corners: index 4, used by the tournament seat, shares the lower
        // left corner with index 0.
        for (var k = 0; k < 5; k++) c.PlayerPositions.Add(BuildAnchor(frame, k));
        TournamentScene.BuildPanels(frame, c);
        // Each seat gets four pawns, which go both into the seat and into the controller's flat
        // list in seat order. Starting from an empty list, pawn 3 of seat 2 lands at index 2 * 4 +
        // 3 = 11.
        for (var k = 0; k < 5; k++)
        {
            var seat = BuildSeat(seatsLayer, k);
            for (var id = 0; id < 4; id++)
            {
                var pawn = BuildPawn(pawnLayer, k, id);
                seat.Pawns.Add(pawn);
                c.Pawns.Add(pawn);
            }
            c.Players.Add(seat);
        }
        // The tournament seat's pawns are not drawn on ordinary tables.
        foreach (var pawn in c.Players[4].Pawns) pawn.SetAsActive(false);

        // Emojis fly above the seats, from one seat's picture to another's.
        var emojiParent = canvas.AddChild(new Node("EmojiParent")).Stretch();
        emojiParent.BlocksRaycasts = false;
        c.EmojiParent = emojiParent;
        // A factory again: each call builds a new emoji node under the parent it is given.
        c.EmojiTemplate = BuildFlyingEmoji;

        // ---- top bar ----
        BuildTopBar(canvas, c);

        // ---- overlays ----
        var message = Ui.Panel(canvas, "MessagePanel", new Color(0.03f, 0.05f, 0.16f, 0.88f));
        message.Node.Sized(1200, 150).At(0, 0);
        c.MessagePanel = message.Node;
        c.TxtMessage = Ui.Text(message.Node, "TxtMessage", "", 50, Theme.Text);
        c.TxtMessage.Node.Stretch(30, 10, 30, 10);
        message.Node.SetActive(false);

        var yourTurn = Ui.Panel(canvas, "YourTurnItem", Color.White, "GamePlay/your_turn");
        yourTurn.Type = ImageType.Simple;
        yourTurn.Node.Anchor(0.5f, 1f).At(0, -60).Sized(560, 140);
        // Without the artwork the banner becomes a gold button shape, and the words have to be
        // added because they are otherwise part of the picture.
        if (yourTurn.Sprite == null)
        {
            yourTurn.SpriteName = Theme.SpriteButton;
            yourTurn.Color = Theme.Gold;
            Ui.Text(yourTurn.Node, "Text", "Your Turn", 50, Theme.TextDark, bold: true).Node.Stretch();
        }
        c.YourTurnItem = yourTurn.Node.AddComponent<YourTurnItem>();
        yourTurn.Node.SetActive(false);

        var sync = Ui.Icon(canvas, "SynchronizationLoader", "UI/loader", 160);
        c.SynchronizationLoader = sync.Node;
        sync.Node.SetActive(false);

        // The search covers the board and the seats; the table's dialogs stay above it.
        c.SearchingPanel = Lobby.SearchingPanelController.Create(canvas);
        c.GameStartPanel = BuildGameStartPanel(canvas);
        c.WinDialog = BuildWinDialog(canvas);
        c.TournyWinDialog = TournamentScene.BuildResultDialog(canvas);
        // Made before the menu, which keeps a reference to it and opens it from its Settings
        // button.
        var settings = BuildSettingsDialog(canvas);
        c.MenuDialog = BuildMenu(canvas, settings);
        c.RemovePlayerDialog = BuildRemovePlayerDialog(canvas);
        c.PrivateRoomInfoDialog = PrivateRoomInfoDialogController.Build(canvas);
        c.PlayerInformationDialog = Social.PlayerHudDialogController.Build(canvas);
        c.ChatDialog = Social.ChatDialogController.Build(canvas);
        BuildDiceNumberMasterPanel(canvas);
        ModePanelsScene.BuildOverlays(canvas, c);

        // Homes, cells, seats, dice and pawns all use the controller's one timeline. It is handed
        // out here because the pieces are made by separate builders that don't know the
        // controller; a new kind of piece that needs the timeline must be added to these loops.
        foreach (var home in c.homePanels)
        {
            home.Timeline = c.Timeline;
            foreach (var cell in home.Path) cell.Timeline = c.Timeline;
        }
        // Covers cells that lie on no home's path. Cells already reached above simply receive the
        // same timeline again.
        foreach (var cell in cells.Values) cell.Timeline = c.Timeline;
        foreach (var seat in c.Players)
        {
            seat.Timeline = c.Timeline;
            seat.Dice.Timeline = c.Timeline;
            foreach (var pawn in seat.Pawns) pawn.Timeline = c.Timeline;
        }
        // Attached and stored before the controller joins the same node, so Events is set by then.
        c.Events = controllerNode.AddComponent<Net.LEventController>();
        controllerNode.AddComponent(c);
        fitter.Apply();
    }

    // ---------- board pieces ----------

    private static HomePanel BuildHomePanel(Node layer, int h)
    {
        // The panel covers a home square six cells wide and is centred on it, so its children are
        // placed relative to that centre.
        var centre = BoardGeometry.HomeCentre(h);
        var side = 6 * BoardGeometry.Cell;
        var node = layer.AddChild(new Node($"HomePanel_{h}")).Sized(side, side).At(centre.X, centre.Y);
        node.BlocksRaycasts = false;
        var home = node.AddComponent<HomePanel>();
        home.index = h;
        var bgImg = Ui.Panel(node, "ImgBackground", Color.White, "GamePlay/home_glow");
        bgImg.Type = ImageType.Simple;
        bgImg.Node.Stretch(-30, -30, -30, -30);
        bgImg.RaycastTarget = false;
        // Invisible but still active; raising the alpha is enough to light the home up.
        bgImg.Node.Alpha = 0;
        home.ImgBackground = bgImg;
        for (var s = 0; s < 4; s++)
        {
            // HomeSlot is in board coordinates while the slot is a child of this panel.
            // Subtracting the centre converts it: a slot 60 right of the home's centre gets x = 60
            // wherever the home lies.
            var p = BoardGeometry.Standard.HomeSlot(h, s) - centre;
            var slot = node.AddChild(new Node($"Slot_{s}")).Sized(112, 112).At(p.X, p.Y);
            var ring = slot.AddComponent<Image>();
            ring.SpriteName = "UI/ring_thin";
            ring.RaycastTarget = false;
            // The ring sits on the slot node itself, which also marks where a pawn rests. A
            // missing picture is therefore hidden through alpha, leaving the node active in
            // pawnPositions.
            if (ring.Sprite == null) ring.Node.Alpha = 0;
            home.pawnPositions.Add(slot);
            home.SlotImages.Add(ring);
        }
        // The name sits on the outer edge of the home square, next to its seat.
        var outerTop = h is 1 or 2;
        home.TxtName = Ui.Text(node, "TxtName", "", 40, Theme.Text, bold: true);
        // Homes 1 and 2 carry the name 6 units inside their top edge, homes 0 and 3 the same
        // distance inside their bottom edge, hence the change of sign.
        home.TxtName.Node.Anchor(0.5f, outerTop ? 0f : 1f).At(0, outerTop ? 6 : -6).Sized(side - 40, 60);
        home.TxtName.Wrap = false;
        home.TxtName.BestFit = true;
        home.TxtName.MinFontSize = 22;
        home.TxtName.MaxFontSize = 40;
        home.TxtName.ShadowColor = new Color(0, 0, 0, 0.55f);

        var winner = Ui.Panel(node, "WinnerPanel", new Color(0.04f, 0.06f, 0.2f, 0.86f), "UI/rounded_rect");
        winner.Node.Sized(360, 300);
        winner.RaycastTarget = false;
        home.WinnerPanel = winner.Node;
        home.ImgCrown = Ui.Icon(winner.Node, "ImgCrown", "GamePlay/crown", 150);
        home.ImgCrown.Node.At(0, -110);
        home.ImgRank = Ui.Icon(winner.Node, "ImgRank", "GamePlay/Rank/1", 170);
        home.ImgRank.Node.At(0, 30);
        // Sits on the same spot as the rank picture, 30 below the centre, so the two overlap if
        // both are visible.
        home.TxtRank = Ui.Text(winner.Node, "TxtRank", "", 96, Theme.Gold, bold: true);
        home.TxtRank.Node.At(0, 30).Sized(340, 130);
        winner.Node.SetActive(false);

        var exit = Ui.Panel(node, "ExitPlayerPanel", new Color(0.04f, 0.06f, 0.2f, 0.86f), "UI/rounded_rect");
        exit.Node.Sized(360, 150);
        exit.RaycastTarget = false;
        Ui.Text(exit.Node, "Text", "Left", 60, Theme.TextDim, bold: true).Node.Stretch();
        home.ExitPlayerPanel = exit.Node;
        exit.Node.SetActive(false);

        // The winner, exit, turbo, score and tournament panels are built for each home whatever
        // the game mode, and start inactive.
        var turbo = node.AddChild(new Node("TurboPanel")).Sized(300, 90);
        home.TurboPanel = turbo;
        turbo.SetActive(false);
        var score = Ui.Panel(node, "ScorePanel", new Color(0.04f, 0.06f, 0.2f, 0.8f), "GamePlay/score_panel");
        score.Node.Sized(300, 110);
        home.ScorePanel = score.Node;
        home.TxtScore = Ui.Text(score.Node, "TxtScore", "0", 54, Theme.Gold, bold: true);
        // The bottom inset of 40 leaves the lower part of the 110 high panel to TxtMover, which is
        // 40 high.
        home.TxtScore.Node.Stretch(0, 0, 0, 40);
        home.TxtScoreEffect = Ui.Text(score.Node, "TxtScoreEffect", "", 54, Theme.Gold, bold: true);
        home.TxtScoreEffect.Node.Sized(300, 80);
        home.TxtScoreEffect.Node.SetActive(false);
        home.TxtMover = Ui.Text(score.Node, "TxtMover", "", 30, Theme.TextDim);
        home.TxtMover.Node.Anchor(0.5f, 1f).At(0, -4).Sized(300, 40);
        score.Node.SetActive(false);
        var tourny = node.AddChild(new Node("TournamentPanel")).Sized(200, 200);
        tourny.BlocksRaycasts = false;
        TournamentScene.BuildHomePicture(tourny, home);
        home.TournamentPanel = tourny;
        tourny.SetActive(false);
        return home;
    }

    private static Cell BuildCell(Node layer, BoardCellData data)
    {
        var node = layer.AddChild(new Node(data.Name)).Sized(BoardGeometry.Cell, BoardGeometry.Cell);
        node.BlocksRaycasts = false;
        var cell = node.AddComponent<Cell>();
        cell.SetData(data);
        // At nine tenths of the cell, the dot leaves a margin of five percent on each side.
        var dot = node.AddChild(new Node("SplashDot")).Sized(BoardGeometry.Cell * 0.9f, BoardGeometry.Cell * 0.9f);
        var img = dot.AddComponent<Image>();
        img.SpriteName = "GamePlay/splash_dot";
        img.RaycastTarget = false;
        dot.AddComponent<SplahsDot>();
        dot.SetActive(false);
        cell.splashDot = img;
        return cell;
    }

    private static Pawn BuildPawn(Node layer, int seat, int id)
    {
        var node = layer.AddChild(new Node($"Pawn_{seat}_{id}")).Sized(PawnWidth, PawnHeight);
        // The pivot is the foot of the pawn, not its middle. PawnBase is 0.8125, so with a height
        // of 112 the node's position is the point 91 units below its top, and a pawn set on a cell
        // stands there with its head rising above.
        node.Pivot = new Vector2(0.5f, PawnBase);
        var pawn = new Pawn { id = id };
        var ringNode = node.AddChild(new Node("ImgActiveRing")).Sized(120, 120);
        // Anchored at the same height as the pivot but centred on itself, so the ring circles the
        // pawn's foot.
        ringNode.Anchor(0.5f, PawnBase, 0.5f, 0.5f);
        var ringImg = ringNode.AddComponent<Image>();
        ringImg.SpriteName = "GamePlay/pawn_ring";
        // The picture is shown in its own colours; the gold tint is only for the plain shape that
        // replaces it.
        ringImg.Color = ringImg.Sprite == null ? Theme.Gold with { A = 0.7f } : Color.White;
        ringImg.RaycastTarget = false;
        pawn.ImgActiveRing = ringNode.AddComponent<Rotater>();
        ringNode.SetActive(false);
        var icon = node.AddChild(new Node("ImgPawnIcon")).Stretch();
        pawn.ImgPawnIcon = icon.AddComponent<Image>();
        pawn.ImgPawnIcon.RaycastTarget = false;
        pawn.ImgPawnIcon.PreserveAspect = true;
        pawn.txtPosition = Ui.Text(node, "txtPosition", "-1", 30, Theme.Text, bold: true);
        pawn.txtPosition.Node.Anchor(0.5f, 0.3f).Sized(80, 40);
        pawn.txtPosition.Node.SetActive(false);
        var hint = Ui.Panel(node, "KeyHint", Theme.BackgroundDeep with { A = 0.85f }, "UI/circle");
        hint.Type = ImageType.Simple;
        hint.RaycastTarget = false;
        hint.Node.Anchor(0.5f, 0f).At(0, -34).Sized(54, 54);
        pawn.txtKeyHint = Ui.Text(hint.Node, "TxtKey", "", 36, Theme.Gold, bold: true);
        pawn.txtKeyHint.Node.Stretch();
        // The label's node is what shows and hides; its badge follows it.
        hint.Node.SetActive(false);
        pawn.txtKeyHint.Node.Enabled += () => hint.Node.SetActive(true);
        pawn.txtKeyHint.Node.Disabled += () => hint.Node.SetActive(false);
        var stack = Ui.Panel(node, "StackCount", Theme.BackgroundDeep, "UI/circle");
        stack.Type = ImageType.Simple;
        stack.RaycastTarget = false;
        // Places the badge near the upper right corner, 85 percent across and 15 percent down the
        // pawn.
        stack.Node.Anchor(0.85f, 0.15f).Sized(56, 56);
        var ring = Ui.Panel(stack.Node, "Ring", Color.White, "UI/ring");
        ring.Type = ImageType.Simple;
        ring.RaycastTarget = false;
        ring.Node.Stretch();
        pawn.txtStackCount = Ui.Text(stack.Node, "TxtCount", "", 38, Color.White, bold: true);
        pawn.txtStackCount.Node.Stretch();
        stack.Node.SetActive(false);
        pawn.button = node.AddComponent<Button>();
        pawn.button.TargetGraphic = pawn.ImgPawnIcon;
        // A pawn that cannot be picked keeps its colour: the ones that can are lifted by their pulse, the rest
        // are not darkened into the board.
        pawn.button.DisabledTint = Color.White;
        // Attached once its images, labels and button are set. Reset comes after that, because it
        // may touch those fields.
        node.AddComponent(pawn);
        pawn.Reset();
        return pawn;
    }

    /// <summary>A chat bubble over a home area, its tail towards the side of its seat.</summary>
    private static Social.ChatPanelItem BuildChatBubble(Node point, ChatPanel side)
    {
        var left = side == ChatPanel.LEFT;
        var bg = Ui.Panel(point, left ? "ChatBubbleLeft" : "ChatBubbleRight", Color.White, left ? "UI/chat_bubble_left" : "UI/chat_bubble_right");
        // The bubble lies over a home area and must not catch clicks aimed at the pawns there.
        bg.RaycastTarget = false;
        bg.Node.Sized(560, 250).At(0, -40);
        var text = Ui.Text(bg.Node, "TxtMessage", "", 44, Theme.TextDark, bold: true);
        text.Node.Stretch(40, 26, 40, 56);
        text.BestFit = true;
        text.MinFontSize = 26;
        text.MaxFontSize = 44;
        return bg.Node.AddComponent(new Social.ChatPanelItem { TxtMessage = text, imgChatBg = bg });
    }

    /// <summary>
    /// Used as the controller's EmojiTemplate. The node comes back active, without a picture or a
    /// position, so the caller supplies both and also decides when it is removed.
    /// </summary>
    private static Social.EmojiItem BuildFlyingEmoji(Node parent)
    {
        var node = parent.AddChild(new Node("FlyingEmoji")).Sized(190, 190);
        node.BlocksRaycasts = false;
        var img = node.AddComponent<Image>();
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return node.AddComponent(new Social.EmojiItem { ImgIcon = img });
    }

    // ---------- anchors and seats ----------

    private static bool IsLeftAnchor(int k) => k is 0 or 1 or 4;
    /// <summary>
    /// Together with IsLeftAnchor this fixes the corner: 0 is lower left, 1 upper left, 2 upper
    /// right, 3 lower right, and 4 lower left again.
    /// </summary>
    private static bool IsTopAnchor(int k) => k is 1 or 2;

    /// <summary>
    /// Makes an undrawn strip, 740 wide and SeatBand high, at one corner of the board frame. It
    /// holds zero-sized points that say where the parts of a seat belong, mirrored for the
    /// right-hand side.
    /// </summary>
    private static LPlayerPositionController BuildAnchor(Node frame, int k)
    {
        var left = IsLeftAnchor(k);
        var top = IsTopAnchor(k);
        var node = frame.AddChild(new Node($"PlayerPosition_{k}"));
        node.AnchorMin = node.AnchorMax = new Vector2(left ? 0 : 1, top ? 0 : 1);
        // The vertical pivot is opposite to the anchor, so the strip lies outside the frame. For k
        // = 1 its bottom edge meets the frame's top edge, and the offset of -8 lifts it to cover 8
        // to 368 units above the board; lower strips mirror this below it.
        node.Pivot = new Vector2(left ? 0 : 1, top ? 1 : 0);
        node.SizeDelta = new Vector2(740, SeatBand);
        node.AnchoredPosition = new Vector2(0, top ? -8 : 8);
        node.BlocksRaycasts = false;
        var a = node.AddComponent<LPlayerPositionController>();
        // Wraps the tournament anchor round: 4 % 4 gives _0, the corner it shares with seat 0.
        a.PositionIndex = (PositionIndex)(k % 4);
        a.NumbersAlign = left ? NumbersAlign.LEFT : NumbersAlign.RIGHT;
        a.ChatPanel = left ? ChatPanel.LEFT : ChatPanel.RIGHT;
        a.IsHandLeft = left;
        a.IsTurboHandLeft = left;
        // Takes x as the distance inwards from the strip's outer edge and y from its top. For x =
        // 145 the point is 145 from the left on a left strip, and 145 from the right, at 595 of
        // 740, on a right one. Only x is mirrored, so upper and lower strips have the same layout.
        Node Point(string name, float x, float y)
        {
            var p = node.AddChild(new Node(name)).Sized(0, 0);
            p.AnchorMin = p.AnchorMax = new Vector2(left ? 0 : 1, 0);
            p.Pivot = new Vector2(0.5f, 0.5f);
            p.AnchoredPosition = new Vector2(left ? x : -x, y);
            return p;
        }
        // With a SeatBand of 360 this is 180, which puts the profile at y = 160 and the dice at y
        // = 150.
        var mid = SeatBand / 2;
        a.ProfilePoint = Point("ProfilePoint", 145, mid - 20);
        a.DicePanelPoint = Point("DicePanelPoint", 360, mid - 30);
        // The same spot as DicePanelPoint, so the dice is centred on its panel.
        a.DicePoint = Point("DicePoint", 360, mid - 30);
        // At y = 270 the row of skip marks, 40 high, begins at 250, just where the 200 high dice
        // panel centred on 150 ends.
        a.SkipTurnPanelPoint = Point("SkipTurnPanelPoint", 360, mid + 90);
        a.DiceNumberPanelPoint = Point("DiceNumberPanelPoint", 605, mid - 30);
        a.HandIconPoint = Point("HandIconPoint", 525, mid - 30);
        // Lies 40 units nearer the dice than HandIconPoint, which gives the hand a short distance
        // to move towards it.
        a.HandIconAnimPoint = Point("HandIconAnimPoint", 485, mid - 30);
        a.ReadyPanelPoint = Point("ReadyPanelPoint", 145, mid - 20);
        a.TurboHandIconPoint = Point("TurboHandIconPoint", 525, mid - 30);
        a.TurboHandIconAnimPoint = Point("TurboHandIconAnimPoint", 485, mid - 30);
        // Starts beside the dice panel and reads away from it.
        a.TurnCuePoint = Point("TurnCuePoint", 660, mid + 55);
        return a;
    }

    /// <summary>
    /// Builds one seat with everything it can show. The profile, dice, skip and hand nodes get a
    /// size but no position here; BuildAnchor makes points with matching names for them. Parts tied
    /// to a passing state, such as the turn glow, the timer and the ready mark, start hidden.
    /// </summary>
    private static LPlayerController BuildSeat(Node layer, int k)
    {
        var node = layer.AddChild(new Node($"Player_{k}")).Stretch();
        node.BlocksRaycasts = true;
        var seat = new LPlayerController();

        // Profile: turn glow, frame, picture, timer ring, name.
        var profile = node.AddChild(new Node("ProfilePanel")).Sized(210, 210);
        seat.ProfilePanel = profile;
        // Sized so that at the top of its pulse the ring stays inside the window beside the edge seats.
        var turn = Ui.Icon(profile, "LocalTurnPanel", "GamePlay/turn_glow", 270);
        // The glow is switched on and off by the seat's state, so a missing picture is replaced by
        // a circle instead of being left out.
        if (turn.Sprite == null) turn.SpriteName = "UI/circle";
        seat.LocalTurnPanel = turn.Node;
        seat.ImgLocalTurnPanel = turn;
        turn.Node.SetActive(false);
        // The profile is a stack of centred layers whose order of creation decides what covers
        // what: this disc of 196 shows as a rim of 13 round the 170 picture, with the frame of 214
        // and the timer ring of 226 above them.
        var disc = Ui.Icon(profile, "Disc", "UI/circle", 196, Theme.BackgroundDeep);
        disc.Node.At(0, 0);
        seat.ImgProfile = Ui.Icon(profile, "ImgProfile", PlayerPicture.DefaultPicture, 170);
        seat.TxtInitial = Ui.Text(profile, "TxtInitial", "", 90, Theme.Text, bold: true);
        seat.TxtInitial.Node.Sized(170, 170);
        // Lies over the picture and the initial and darkens them by 60 percent when shown.
        seat.ImgBlockedPicture = Ui.Icon(profile, "ImgBlockedPicture", "UI/circle", 170, new Color(0, 0, 0, 0.6f));
        seat.ImgBlockedPicture.Node.SetActive(false);
        seat.ImgFrame = Ui.Icon(profile, "ImgFrame", "GamePlay/profile_frame_white", 214);
        if (seat.ImgFrame.Sprite == null) seat.ImgFrame.Node.SetActive(false);
        var timer = Ui.Icon(profile, "TimerLayer", "GamePlay/timer_fill", 226, Theme.Gold);
        // Filled radially so that the ring can be drawn as a partial circle; ActionTimeController
        // holds the image it has to change.
        timer.Type = ImageType.Filled;
        timer.FillMethod = FillMethod.Radial360;
        seat.TimerLayer = timer.Node.AddComponent(new ActionTimeController { FillImage = timer });
        timer.Node.SetActive(false);
        seat.TxtName = Ui.Text(profile, "TxtName", "", 44, Theme.Text, bold: true);
        // Anchored to the bottom edge with its own top as pivot, so the name hangs 14 below the
        // profile. The coins use the same scheme from 70.
        seat.TxtName.Node.Anchor(0.5f, 1f, 0.5f, 0f).At(0, 14).Sized(300, 60);
        seat.TxtName.Wrap = false;
        seat.TxtName.ShadowColor = new Color(0, 0, 0, 0.5f);
        seat.TxtCoins = Ui.Text(profile, "TxtCoins", "", 34, Theme.Gold);
        seat.TxtCoins.Node.Anchor(0.5f, 1f, 0.5f, 0f).At(0, 70).Sized(300, 44);
        seat.TxtSeatNumber = Ui.Text(profile, "TxtSeatNumber", "", 28, Theme.TextDim);
        seat.TxtSeatNumber.Node.Anchor(1f, 0f).Sized(40, 40);
        seat.TxtSeatNumber.Node.SetActive(false);
        var sitting = Ui.Panel(profile, "SittingOutTag", Theme.Cancel, "GamePlay/sitting_out");
        sitting.Node.Anchor(0.5f, 0f).At(0, -10).Sized(200, 56);
        Ui.Text(sitting.Node, "Text", "Sitting Out", 28, Theme.Text, bold: true).Node.Stretch();
        seat.SittingOutTag = sitting.Node;
        sitting.Node.SetActive(false);
        seat.BtnProfile = profile.AddComponent<Button>();
        seat.BtnProfile.TargetGraphic = seat.ImgProfile;
        seat.EmojiPoint = profile.AddChild(new Node("EmojiPoint")).Sized(0, 0);

        var take = node.AddChild(new Node("TakeSeatPanel")).Sized(210, 210);
        seat.TakeSeatPanel = take;
        seat.EmptySeatIcon = Ui.Icon(take, "EmptySeatIcon", "GamePlay/empty_seat", 180).Node;
        seat.BtnTakeSeat = Ui.Button(take, "BtnTakeSeat", "Take Seat", Theme.Accept, 200, 80, 32);
        // Adds only the click sound; taking the seat is not handled here.
        seat.BtnTakeSeat.OnClick += seat.PlayClick;
        take.SetActive(false);

        // Dice.
        var dicePanel = Ui.Panel(node, "DicePanel", Theme.PanelLight, "GamePlay/dice_panel");
        if (dicePanel.Sprite == null) dicePanel.SpriteName = Theme.SpritePanel;
        dicePanel.Node.Sized(200, 200);
        dicePanel.RaycastTarget = false;
        seat.DicePanel = dicePanel.Node;
        // A sibling made after the dice panel, not its child, so it is drawn on top but has to be
        // moved and hidden separately.
        var diceNode = node.AddChild(new Node("Dice")).Sized(150, 150);
        var diceImg = diceNode.AddComponent<Image>();
        diceImg.PreserveAspect = true;
        var dice = new DiceController { Image = diceImg };
        dice.TxtFace = Ui.Text(diceNode, "TxtFace", "", 84, Theme.TextDark, bold: true);
        dice.TxtFace.Node.Stretch();
        dice.Button = diceNode.AddComponent<Button>();
        dice.Button.TargetGraphic = diceImg;
        // Attached after the image, face label and button are set; Reset follows and can rely on
        // them.
        diceNode.AddComponent(dice);
        seat.Dice = dice;
        dice.Reset(true);

        var skip = node.AddChild(new Node("SkipTurnPanel")).Sized(220, 40);
        seat.SkipTurnPanel = skip;
        for (var i = 0; i < LPlayerBaseController.MaxSkipMarks; i++)
        {
            // Marks are 44 apart, starting at -88, which centres five of them in the row of 220
            // (-88, -44, 0, 44, 88). With another MaxSkipMarks the row is off centre unless the
            // start is changed too.
            var markNode = skip.AddChild(new Node($"Skip_{i}")).Sized(34, 34).At(-88 + i * 44, 0);
            var off = markNode.AddComponent<Image>();
            off.SpriteName = "GamePlay/skip_off";
            off.RaycastTarget = false;
            var onNode = markNode.AddChild(new Node("On")).Stretch();
            var on = onNode.AddComponent<Image>();
            on.SpriteName = "GamePlay/skip_on";
            on.Color = on.Sprite == null ? Theme.Cancel : Color.White;
            on.RaycastTarget = false;
            // Only an indicator: the toggle shows or hides the On picture over the off picture and
            // takes no clicks from the player.
            var toggle = markNode.AddComponent(new Toggle { Graphic = onNode, Interactable = false, RaycastTarget = false });
            seat.SkipTurnToggles.Add(toggle);
            markNode.SetActive(false);
        }

        var numbers = node.AddChild(new Node("DiceNumberPanel")).Sized(300, 80);
        var numbersText = numbers.AddComponent<Label>();
        numbersText.FontSize = 36;
        seat.DiceNumberPanel = numbers;

        var ready = Ui.Panel(node, "ReadyPanel", Theme.Accept, "UI/tick_green");
        ready.Type = ImageType.Simple;
        ready.RaycastTarget = false;
        ready.Node.Sized(90, 90);
        seat.ReadyPanel = ready.Node;
        ready.Node.SetActive(false);

        seat.HandIcon = BuildHand(node, "HandIcon", IsLeftAnchor(k));
        seat.TurboHandIcon = BuildHand(node, "TurboHandIcon", IsLeftAnchor(k));

        // Aligned to the seat's own side, so a short text stays next to the dice on both left and
        // right seats instead of floating in the 380 wide box.
        seat.TxtTurnCue = Ui.Text(node, "TxtTurnCue", "", 40, Theme.Gold, IsLeftAnchor(k) ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, bold: true);
        seat.TxtTurnCue.Node.Sized(380, 60);
        seat.TxtTurnCue.Wrap = false;
        seat.TxtTurnCue.BestFit = true;
        seat.TxtTurnCue.MinFontSize = 26;
        seat.TxtTurnCue.MaxFontSize = 40;
        seat.TxtTurnCue.ShadowColor = new Color(0, 0, 0, 0.6f);
        seat.TxtTurnCue.Node.SetActive(false);

        seat.ExtraRollEffect = node.AddChild(new Node("ExtraRollEffect")).Sized(0, 0);
        seat.ExtraRollEffect.BlocksRaycasts = false;

        // Comes last, when the fields set above are in place. Build adds the pawns to the seat
        // afterwards, so code that runs on attaching can't count on them.
        node.AddComponent(seat);
        return seat;
    }

    /// <summary>
    /// Picks the picture for the side the seat is on and returns the hand hidden. The ordinary and
    /// the turbo hand are two separate nodes built the same way.
    /// </summary>
    private static HandIcon BuildHand(Node parent, string name, bool left)
    {
        var node = parent.AddChild(new Node(name)).Sized(110, 110);
        node.BlocksRaycasts = false;
        var img = node.AddComponent<Image>();
        img.SpriteName = left ? "GamePlay/hand_icon_left" : "GamePlay/hand_icon_right";
        if (img.Sprite == null) img.Color = Theme.Gold;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        var hand = node.AddComponent(new HandIcon { Image = img });
        node.SetActive(false);
        return hand;
    }

    // ---------- top bar ----------

    private static void BuildTopBar(Node canvas, LGameController c)
    {
        var bar = canvas.AddChild(new Node("TopBar"));
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // The anchors span the full width of the canvas, so a width of 0 means no difference from
        // it; only the height is a real size.
        bar.SizeDelta = new Vector2(0, TopBarHeight);
        var barBg = Ui.Panel(bar, "Bar", Theme.BackgroundDeep with { A = 0.7f }, "UI/header_bar");
        barBg.Node.Stretch();
        barBg.RaycastTarget = false;

        c.BtnMenu = Ui.IconButton(bar, "BtnMenu", "Icons/menu", 120);
        c.BtnMenu.Node.Anchor(0f, 0.5f).At(40, 0);
        MarkIcon(c.BtnMenu, "=");
        c.BtnChat = Ui.IconButton(bar, "BtnChat", "Icons/chat", 120);
        c.BtnChat.Node.Anchor(1f, 0.5f).At(-40, 0);
        c.BtnChat.Node.SetActive(false);
        c.BtnRemovePlayer = Ui.IconButton(bar, "BtnRemovePlayer", "Icons/users", 110);
        // The chat button takes the space from 40 to 160 off the right edge, so 190 leaves a gap
        // of 30 beside it.
        c.BtnRemovePlayer.Node.Anchor(1f, 0.5f).At(-190, 0);
        // No seat of an offline table can be removed, so the button stays away.
        c.BtnRemovePlayer.Node.SetActive(false);

        var title = Ui.Text(bar, "TxtGameMode", "", 50, Theme.Gold, bold: true);
        title.Node.Sized(900, 80).At(0, -14);
        title.Wrap = false;
        c.TxtGameMode = title;
        c.GameModePanel = title.Node;
        var sub = Ui.Text(bar, "TxtHandId", "", 30, Theme.TextDim);
        sub.Node.Sized(900, 44).At(0, 44);
        c.TxtHandId = sub;
        // Belongs to the canvas and not to the bar, because it sits at the bottom of the screen.
        c.TxtVersion = Ui.Text(canvas, "TxtVersion", "", 26, Theme.TextDim);
        c.TxtVersion.Node.Anchor(0.5f, 1f).At(0, -16).Sized(1000, 40);

        var prize = Ui.Panel(bar, "PrizePanel", Theme.PanelLight, Theme.SpritePanel);
        prize.Node.Anchor(1f, 0.5f).At(-220, 0).Sized(260, 90);
        c.PrizePanel = prize.Node;
        c.TxtPrize = Ui.Text(prize.Node, "TxtPrize", "", 40, Theme.Gold, bold: true);
        c.TxtPrize.Node.Stretch();
        prize.Node.SetActive(false);

        // Created on the canvas before the overlays, so the dialogs made later in Build cover
        // these controls.
        c.EvenOddPanel = EvenOddPanel.Create(canvas);
        c.AutoRollToggle = AutoRollToggle.Create(canvas);
        ModePanelsScene.BuildCounters(canvas, c);
    }

    /// <summary>A dialog's main panel: the art's framed panel, or a plain navy one without it.</summary>
    internal static Image DialogPanel(Node parent)
    {
        var panel = Ui.DialogPanel(parent);
        if (panel.Sprite == null) panel.Color = Theme.Panel;
        return panel;
    }

    /// <summary>A letter on an icon button for when its picture is missing.</summary>
    private static void MarkIcon(Button button, string mark)
    {
        // Does nothing when the picture loaded. The button is expected to have a TargetGraphic,
        // since the fallback recolours it.
        if (button.TargetGraphic?.Sprite != null) return;
        button.TargetGraphic!.Color = Theme.PanelLight;
        button.SetBaseColor(Theme.PanelLight);
        Ui.Text(button.Node, "Mark", mark, 70, Theme.Gold, bold: true).Node.Stretch();
    }

    // ---------- panels and dialogs ----------

    private static GameStartController BuildGameStartPanel(Node canvas)
    {
        var node = canvas.AddChild(new Node("GameStartPanel")).Stretch();
        node.BlocksRaycasts = false;
        var g = node.AddComponent<GameStartController>();
        var count = Ui.Panel(node, "CountImage", Color.White, "GamePlay/Start/3");
        count.Type = ImageType.Simple;
        count.PreserveAspect = true;
        count.RaycastTarget = false;
        count.Node.Sized(420, 420);
        g.CountImage = count.Node;
        g.CountPicture = count;
        g.TxtCount = Ui.Text(count.Node, "TxtCount", "3", 200, Theme.TextDark, bold: true);
        g.TxtCount.Node.Stretch();
        // The picture for 3 stands in for the whole set: if it is missing, the countdown uses a
        // gold circle and CountSprites holds the digits themselves in place of sprite names. Code
        // reading the list has to handle both kinds.
        if (count.Sprite == null)
        {
            count.SpriteName = Theme.SpriteCircle;
            count.Color = Theme.Gold;
            g.CountSprites = ["3", "2", "1"];
        }
        else g.CountSprites = ["GamePlay/Start/3", "GamePlay/Start/2", "GamePlay/Start/1"];
        g.GamePicture = Word(node, "GamePicture", "GAME", "GamePlay/Start/Game");
        g.StartPicture = Word(node, "StartPicture", "START", "GamePlay/Start/Start");
        g.GameStartPoint = new Vector2(0, -120);
        g.StartStartPoint = new Vector2(0, 120);
        // Each word keeps its height, -120 or 120, and ends 1400 from the centre, so GAME leaves
        // to the left and START to the right in straight lines.
        g.GameEndPoint = new Vector2(-1400, -120);
        g.StartEndPoint = new Vector2(1400, 120);
        node.SetActive(false);
        return g;

        // Makes one word of the opening, hidden at first. Without its picture the word is written
        // as a label on the same node, so callers move one node in either case.
        static Node Word(Node parent, string name, string text, string sprite)
        {
            var img = Ui.Icon(parent, name, sprite, 1100);
            img.Node.Sized(1100, 412);
            if (img.Sprite == null)
            {
                var label = Ui.Text(img.Node, "Text", text, 200, Theme.Gold, bold: true);
                label.Node.Stretch();
                label.Wrap = false;
                label.ShadowColor = new Color(0, 0, 0, 0.6f);
                label.ShadowOffset = new Vector2(0, 10);
            }
            img.Node.SetActive(false);
            return img.Node;
        }
    }

    private static GameWinDialogController BuildWinDialog(Node canvas)
    {
        var node = canvas.AddChild(new Node("GameWinDialog")).Stretch();
        // Added before the panel so that it dims the table but lies behind the dialog.
        Ui.Scrim(node);
        var panel = DialogPanel(node);
        panel.Node.Sized(1300, 1500).At(0, 80);
        var d = node.AddComponent<GameWinDialogController>();
        d.MainPanel = panel.Node;

        var congrats = panel.Node.AddChild(new Node("CongratulationAnim")).Stretch();
        congrats.BlocksRaycasts = false;
        var anim = congrats.AddComponent<CongratulationAnim>();
        // Banners and their destination share the panel's centre as origin.
        anim.Destination = congrats.AddChild(new Node("Destination")).Sized(0, 0).At(0, -620);
        // Far above the panel, whose top edge is at -750 from its centre. At the destination of
        // -620 a banner 190 high covers -715 to -525, just clear of the result list that begins at
        // -520.
        anim.StartPoint = new Vector2(0, -1500);
        anim.VictoryPanel = Banner(congrats, "VictoryPanel", "Victory!", Theme.Gold, "UI/button_gold");
        anim.YouWinPanel = Banner(congrats, "YouWinPanel", "You Win!", Theme.Accept, "UI/button_green");
        anim.YouLosePanel = Banner(congrats, "YouLosePanel", "You Lose", Theme.Cancel, "UI/button_red");
        d.CongratulationAnim = anim;

        // The insets leave 1500 - 230 - 330 = 940 units. Rows are 200 high and 230 apart, so four
        // need 3 * 230 + 200 = 890 and fit, while a fifth would run out of the list.
        var list = panel.Node.AddChild(new Node("ResultList")).Stretch(60, 230, 60, 330);
        d.ResultList = list;
        // The row index is the number of items at the moment of the call. Each new row must be
        // added to Items before the next is made, or both get the same index and land on the same
        // place.
        d.CreateLine = parent => BuildWinnerItem(parent, d.Items.Count);

        d.TxtCountdown = Ui.Text(panel.Node, "TxtCountdown", "", 38, Theme.TextDim);
        // Fits between the lobby button, which ends 210 above the panel's bottom edge, and the
        // list, which ends at 330.
        d.TxtCountdown.Node.Anchor(0.5f, 1f).At(0, -230).Sized(900, 60);
        d.BtnBackToLobby = Ui.Button(panel.Node, "BtnBackToLobby", "Back To Lobby", Theme.Accept, 560, 140, 50);
        d.BtnBackToLobby.Node.Anchor(0.5f, 1f).At(0, -70);
        d.BtnClose = Ui.IconButton(panel.Node, "BtnClose", Theme.SpriteClose, 110);
        d.BtnClose.Node.Anchor(1f, 0f).At(-30, 30);
        MarkIcon(d.BtnClose, "x");
        // Parented to the dialog and not to the panel, so the particles can use the whole screen
        // and are drawn over the panel.
        d.WinParticle1 = Particles(node, "WinParticle1");
        d.WinParticle2 = Particles(node, "WinParticle2");
        node.SetActive(false);
        return d;

        static Node Banner(Node parent, string name, string text, Color colour, string sprite)
        {
            // Drawn in white to keep the picture's own colours; the colour argument is used only
            // when the picture is missing.
            var img = Ui.Panel(parent, name, Color.White, sprite);
            if (img.Sprite == null)
            {
                img.SpriteName = Theme.SpriteButton;
                img.Color = colour;
            }
            img.Node.Sized(760, 190);
            img.RaycastTarget = false;
            var label = Ui.Text(img.Node, "Text", text, 100, Theme.Text, bold: true);
            label.Node.Stretch(20, 10, 20, 20);
            label.Wrap = false;
            label.ShadowColor = new Color(0, 0, 0, 0.45f);
            img.Node.SetActive(false);
            return img.Node;
        }

        static WinParticles Particles(Node parent, string name)
        {
            var n = parent.AddChild(new Node(name)).Stretch();
            // The layer covers the dialog's buttons, so it must let clicks through.
            n.BlocksRaycasts = false;
            return n.AddComponent<WinParticles>();
        }
    }

    /// <summary>
    /// The index decides both the place in the list and the look: row 0 gets the lighter background
    /// and the gold badge. Rank, picture, name and amounts are left empty for the caller to fill,
    /// and the first row is highlighted whatever rank is written in it.
    /// </summary>
    private static WinnerItem BuildWinnerItem(Node list, int index)
    {
        var row = Ui.Panel(list, $"WinnerItem_{index}", index == 0 ? Theme.PanelLight : Theme.BackgroundDeep with { A = 0.6f }, "UI/rounded_rect");
        row.RaycastTarget = false;
        row.Node.AnchorMin = new Vector2(0, 0);
        row.Node.AnchorMax = new Vector2(1, 0);
        row.Node.Pivot = new Vector2(0.5f, 0);
        row.Node.SizeDelta = new Vector2(0, 200);
        // Leaves a gap of 30 between rows that are 200 high.
        row.Node.AnchoredPosition = new Vector2(0, index * 230);
        var item = row.Node.AddComponent<WinnerItem>();
        var badge = Ui.Panel(row.Node, "RankBadge", index == 0 ? Theme.Gold : Theme.Panel, "UI/circle");
        badge.Type = ImageType.Simple;
        badge.Node.Anchor(0f, 0.5f).At(30, 0).Sized(130, 130);
        item.TxtRank = Ui.Text(badge.Node, "TxtRank", "", 70, index == 0 ? Theme.TextDark : Theme.Text, bold: true);
        item.TxtRank.Node.Stretch();
        var disc = Ui.Icon(row.Node, "Disc", "UI/circle", 160, Theme.BackgroundDeep);
        disc.Node.Anchor(0f, 0.5f).At(190, 0);
        item.ImgPicture = Ui.Icon(row.Node, "ImgPicture", PlayerPicture.DefaultPicture, 150);
        // Five units further in than the disc because the picture is ten narrower; both are
        // centred at x = 270.
        item.ImgPicture.Node.Anchor(0f, 0.5f).At(195, 0);
        item.TxtInitial = Ui.Text(row.Node, "TxtInitial", "", 80, Theme.Text, bold: true);
        item.TxtInitial.Node.Anchor(0f, 0.5f).At(195, 0).Sized(150, 150);
        item.TxtName = Ui.Text(row.Node, "TxtName", "", 56, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        item.TxtName.Node.Anchor(0f, 0.5f).At(380, 0).Sized(520, 90);
        item.TxtName.Wrap = false;
        item.TxtWinAmount = Ui.Text(row.Node, "TxtWinAmount", "", 50, Theme.Gold, TextAnchor.MiddleRight, bold: true);
        item.TxtWinAmount.Node.Anchor(1f, 0.5f).At(-160, 0).Sized(240, 80);
        item.TxtScore = Ui.Text(row.Node, "TxtScore", "", 44, Theme.TextDim, TextAnchor.MiddleRight);
        // Measured from the right edge: the score covers 40 to 160 and the win amount 160 to 400,
        // so the two columns touch without overlapping.
        item.TxtScore.Node.Anchor(1f, 0.5f).At(-40, 0).Sized(120, 80);
        return item;
    }

    private static Kestrix.App.GameSettingsDialogController BuildSettingsDialog(Node canvas)
    {
        var settings = Kestrix.App.GameSettingsDialogController.Create(canvas);
        // The settings offer the issue report, with the online room's id as the game id.
        settings.HelpDialog = Kestrix.App.HelpDialogController.Create(canvas);
        return settings;
    }

    private static GameMenuController BuildMenu(Node canvas, Kestrix.App.GameSettingsDialogController settings)
    {
        var node = canvas.AddChild(new Node("GameMenu")).Stretch();
        var m = new GameMenuController { GameSettingsDialog = settings };
        // The dimmed background doubles as a button, and GameMenuController binds it to closing,
        // so a click beside the panel shuts the menu.
        var off = Ui.Scrim(node, "BtnOff");
        m.BtnOff = off.Node.AddComponent<Button>();
        // With no target graphic the full-screen background doesn't change its tint when it is
        // pressed.
        m.BtnOff.TargetGraphic = null;
        var panel = DialogPanel(node);
        panel.Node.Sized(1000, 1080);
        m.MainPanel = panel.Node;
        var title = Ui.Text(panel.Node, "TxtTitle", "Menu", 70, Theme.Gold, bold: true);
        title.Node.Anchor(0.5f, 0f).At(0, 60).Sized(800, 100);
        m.BtnClose = Ui.IconButton(panel.Node, "BtnClose", Theme.SpriteClose, 110);
        m.BtnClose.Node.Anchor(1f, 0f).At(-30, 30);
        MarkIcon(m.BtnClose, "x");
        m.BtnSettings = Ui.Button(panel.Node, "BtnSettings", "Settings", Theme.PanelLight, 720, 150, 56);
        m.BtnSettings.Node.Anchor(0.5f, 0f).At(0, 250);
        m.BtnGameRules = Ui.Button(panel.Node, "BtnGameRules", "Game Rules", Theme.PanelLight, 720, 150, 56);
        m.BtnGameRules.Node.Anchor(0.5f, 0f).At(0, 450);
        m.BtnExit = Ui.Button(panel.Node, "BtnExit", "Exit Game", Theme.Cancel, 720, 150, 56);
        m.BtnExit.Node.Anchor(0.5f, 0f).At(0, 650);
        var hint = Ui.Text(panel.Node, "TxtKeys", "Space rolls the dice, 1-4 pick a pawn, Esc opens this menu", 32, Theme.TextDim);
        hint.Node.Anchor(0.5f, 1f).At(0, -70).Sized(900, 90);
        // The menu binds its buttons in Subscribe, so it is attached only after they have been
        // assigned.
        node.AddComponent(m);
        node.SetActive(false);
        return m;
    }

    private static RemovePlayerDialogController BuildRemovePlayerDialog(Node canvas)
    {
        var node = canvas.AddChild(new Node("RemovePlayerDialog")).Stretch();
        Ui.Scrim(node);
        var panel = DialogPanel(node);
        panel.Node.Sized(1100, 1100);
        var d = new RemovePlayerDialogController();
        var title = Ui.Text(panel.Node, "TxtTitle", "Players", 66, Theme.Gold, bold: true);
        title.Node.Anchor(0.5f, 0f).At(0, 60).Sized(800, 100);
        d.BtnClose = Ui.IconButton(panel.Node, "BtnClose", Theme.SpriteClose, 110);
        d.BtnClose.Node.Anchor(1f, 0f).At(-30, 30);
        MarkIcon(d.BtnClose, "x");
        // The row index is the seat position that RemovePlayerDialogController.Init looks up, so
        // the order matters. The last of the four rows ends at 220 + 600 + 170 = 990, inside the
        // panel of 1100; a position of 4 has no row and is skipped.
        for (var i = 0; i < 4; i++)
        {
            var row = Ui.Panel(panel.Node, $"ItemPlayer_{i}", Theme.BackgroundDeep with { A = 0.5f }, "UI/rounded_rect");
            row.RaycastTarget = false;
            row.Node.Anchor(0.5f, 0f).At(0, 220 + i * 200).Sized(940, 170);
            var item = new ItemPlayer
            {
                TxtName = Ui.Text(row.Node, "TxtName", "", 50, Theme.Text, TextAnchor.MiddleLeft, bold: true),
                BtnRemove = Ui.Button(row.Node, "BtnRemove", "Remove", Theme.Cancel, 260, 110, 40),
            };
            // The right inset keeps the name off the Remove button, which takes 260 plus a margin
            // of 30, and leaves 30 between them.
            item.TxtName.Node.Stretch(40, 0, 320, 0);
            item.BtnRemove.Node.Anchor(1f, 0.5f).At(-30, 0);
            row.Node.AddComponent(item);
            d.Rows.Add(item);
            row.Node.SetActive(false);
        }
        node.AddComponent(d);
        node.SetActive(false);
        return d;
    }

    private static void BuildDiceNumberMasterPanel(Node canvas)
    {
        var node = canvas.AddChild(new Node("DiceNumberMasterPanel")).Sized(900, 180).Anchor(0.5f, 1f).At(0, -240);
        var p = new DiceNumberMasterPanel();
        for (var i = 0; i < 6; i++)
        {
            var t = Ui.Panel(node, $"Number_{i + 1}", Theme.PanelLight, Theme.SpritePanel);
            // Six toggles, 150 apart from -375 to 375, are centred in the panel of 900. Their
            // order in Toggles must follow the printed digits, because Init reports index plus
            // one.
            t.Node.Sized(130, 130).At(-375 + i * 150, 0);
            Ui.Text(t.Node, "Text", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 64, Theme.Text, bold: true).Node.Stretch();
            var on = Ui.Panel(t.Node, "On", Theme.Gold with { A = 0.5f }, Theme.SpritePanel);
            on.RaycastTarget = false;
            on.Node.Stretch();
            p.Toggles.Add(t.Node.AddComponent(new Toggle { Graphic = on.Node }));
        }
        // Made after the toggles so that it lies over them, and it still catches clicks, unlike
        // the On pictures. That is what lets it block a second choice.
        var block = Ui.Panel(node, "BlockingLayer", new Color(0, 0, 0, 0.3f), null);
        block.Node.Stretch();
        p.BlockingLayer = block.Node;
        node.AddComponent(p);
        node.SetActive(false);
    }
}
