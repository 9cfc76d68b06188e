/*
 * Builds the node trees of the two offline set-up dialogs in code and returns their controllers
 * with the fields filled in. Dialog makes the frame they share, Option and ColourOption make the
 * toggles, and each dialog's own build method lays these out and hands them to its controller. The
 * controller goes onto the root last, and the root is then switched off, so nothing shows until
 * InitDialog switches that node on. Where a picture is missing, plain colours or a letter take its
 * place.
 */
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Lobby;

/// <summary>The two offline set-up dialogs of the lobby: a game against the computer and a pass-and-play game.</summary>
public static class OfflineSetupDialogs
{
    /// <summary>Builds both dialogs, switched off, under <paramref name="canvas"/>.</summary>
    public static (PlayVsComputerGameSettingsController Computer, PlayOfflineSettingsController PassAndPlay) Build(Node canvas) =>
        (BuildComputerDialog(canvas), BuildPassAndPlayDialog(canvas));

    /// <summary>
    /// Root and panel are returned apart because they have different uses: the controller sits on
    /// the root and switches the whole dialog, while its animations move only the panel.
    /// </summary>
    private static (Node Root, Node Panel, Button Back) Dialog(Node canvas, string name, string title, float height)
    {
        var root = canvas.AddChild(new Node(name)).Stretch();
        Ui.Scrim(root);
        var panel = Ui.DialogPanel(root);
        // Without its picture the panel gets a flat colour, so the dialog still has a visible
        // background.
        if (panel.Sprite == null) panel.Color = Theme.Panel;
        panel.Node.Sized(1300, height);
        var t = Ui.Text(panel.Node, "TxtTitle", title, 72, Theme.Gold, bold: true);
        // Y runs downwards: anchor Y 0 is the panel's top edge and 1 its bottom edge. The title at
        // 60 is below the top, and the start buttons at -90 are above the bottom.
        t.Node.Anchor(0.5f, 0f).At(0, 60).Sized(1000, 110);
        var back = Ui.IconButton(panel.Node, "BtnBack", Theme.SpriteClose, 110);
        back.Node.Anchor(1f, 0f).At(-30, 30);
        // A missing target graphic and a graphic without a sprite both come out as null here, and
        // in either case a drawn "x" marks the button.
        if (back.TargetGraphic?.Sprite == null)
        {
            back.SetBaseColor(Theme.PanelLight);
            Ui.Text(back.Node, "Mark", "x", 70, Theme.Gold, bold: true).Node.Stretch();
        }
        return (root, panel.Node, back);
    }

    /// <summary>A choice button that lights up while it is on.</summary>
    private static Toggle Option(Node parent, string name, string caption, float x, float y, float w, ToggleGroup group)
    {
        var bg = Ui.Panel(parent, name, Theme.BackgroundDeep with { A = 0.6f }, Theme.SpriteButton);
        bg.Node.Anchor(0.5f, 0f).At(x, y).Sized(w, 130);
        var on = Ui.Panel(bg.Node, "On", Theme.Gold, Theme.SpriteButton);
        // The highlight covers the whole button, so it must not take the pointer; clicks go to the
        // background under it. The label is added after it, to be drawn on top.
        on.RaycastTarget = false;
        on.Node.Stretch();
        var label = Ui.Text(bg.Node, "Text", caption, 50, Theme.Text, bold: true);
        label.Node.Stretch();
        label.Wrap = false;
        // The toggle gets the highlight node as its graphic, which is what shows the choice as on
        // or off.
        var t = bg.Node.AddComponent(new Toggle { Graphic = on.Node });
        t.Group = group;
        return t;
    }

    private static Toggle ColourOption(Node parent, PinColor colour, float x, float y, ToggleGroup group)
    {
        // The node name is the colour's name with its first letter raised, so red gives
        // "ToggleRed".
        var node = parent.AddChild(new Node("Toggle" + char.ToUpperInvariant(colour.ToString()[0]) + colour.ToString()[1..]));
        node.Anchor(0.5f, 0f).At(x, y).Sized(190, 190);
        var ring = Ui.Panel(node, "On", Color.White, Theme.SpriteCircle);
        ring.Type = ImageType.Simple;
        ring.RaycastTarget = false;
        ring.Node.Stretch();
        var disc = Ui.Panel(node, "Disc", ApplicationManager.GetColor(colour), Theme.SpriteCircle);
        disc.Type = ImageType.Simple;
        // The disc is set in by 16 on each side, so in a node of 190 it is 158 across and a white
        // ring 16 wide shows around the chosen colour.
        disc.Node.Stretch(16, 16, 16, 16);
        var pawn = Ui.Icon(node, "Pawn", "GamePlay/pawn_" + colour, 120);
        pawn.Node.At(0, -6);
        // Without its picture the pawn is hidden, and the disc alone still tells the colour.
        if (pawn.Sprite == null) pawn.Node.SetActive(false);
        var t = node.AddComponent(new Toggle { Graphic = ring.Node });
        t.Group = group;
        return t;
    }

    private static PlayVsComputerGameSettingsController BuildComputerDialog(Node canvas)
    {
        var (root, panel, back) = Dialog(canvas, "PlayVsComputerGameSettings", "Play with Computer", 1200);
        var d = new PlayVsComputerGameSettingsController { MainPanel = panel, BtnBack = back };
        Ui.Text(panel, "TxtPlayers", "Players", 48, Theme.TextDim).Node.Anchor(0.5f, 0f).At(0, 220).Sized(900, 70);
        var players = panel.AddChild(new Node("Players")).Stretch();
        // With AllowSwitchOff false, a tap on the chosen option cannot leave the group with none.
        // Player count and colour have a group each, so that a choice in one does not switch off a
        // choice in the other.
        var group = players.AddComponent(new ToggleGroup { AllowSwitchOff = false });
        d.ToggleTwoPlayers = Option(players, "ToggleTwoPlayers", "2 Players", -270, 310, 500, group);
        d.ToggleFourPlayers = Option(players, "ToggleFourPlayers", "4 Players", 270, 310, 500, group);
        Ui.Text(panel, "TxtColour", "Your colour", 48, Theme.TextDim).Node.Anchor(0.5f, 0f).At(0, 520).Sized(900, 70);
        var colours = panel.AddChild(new Node("Colours")).Stretch();
        var cg = colours.AddComponent(new ToggleGroup { AllowSwitchOff = false });
        // The discs are 190 wide and stand 260 apart, which leaves gaps of 70 and centres the row:
        // -390, -130, 130 and 390.
        d.ToggleRed = ColourOption(colours, PinColor.red, -390, 610, cg);
        d.ToggleGreen = ColourOption(colours, PinColor.green, -130, 610, cg);
        d.ToggleYellow = ColourOption(colours, PinColor.yellow, 130, 610, cg);
        d.ToggleBlue = ColourOption(colours, PinColor.blue, 390, 610, cg);
        d.BtnStart = Ui.Button(panel, "BtnStart", "Start", Theme.Accept, 640, 170, 64);
        d.BtnStart.Node.Anchor(0.5f, 1f).At(0, -90);
        // The controller is attached only once its fields are filled, because its Subscribe binds
        // these toggles and buttons and would otherwise meet null ones.
        root.AddComponent(d);
        root.SetActive(false);
        return d;
    }

    private static PlayOfflineSettingsController BuildPassAndPlayDialog(Node canvas)
    {
        var (root, panel, back) = Dialog(canvas, "PlayOfflineSettings", "Pass and Play", 1750);
        var d = new PlayOfflineSettingsController { MainPanel = panel, BtnBack = back };
        Ui.Text(panel, "TxtPlayers", "Players", 48, Theme.TextDim).Node.Anchor(0.5f, 0f).At(0, 220).Sized(900, 70);
        var players = panel.AddChild(new Node("Players")).Stretch();
        var group = players.AddComponent(new ToggleGroup { AllowSwitchOff = false });
        d.ToggleTwoPlayers = Option(players, "ToggleTwoPlayers", "2", -360, 310, 320, group);
        d.ToggleThreePlayers = Option(players, "ToggleThreePlayers", "3", 0, 310, 320, group);
        d.ToggleFourPlayers = Option(players, "ToggleFourPlayers", "4", 360, 310, 320, group);

        var rows = panel.AddChild(new Node("Seats"));
        rows.AnchorMin = new Vector2(0, 0);
        rows.AnchorMax = new Vector2(1, 0);
        rows.Pivot = new Vector2(0.5f, 0);
        // The node spans the panel's width less 160, so 1300 gives 1140, the width of a row. Its
        // height of 900 holds four rows of 180 with three gaps of 36, which come to 828.
        rows.SizeDelta = new Vector2(-160, 900);
        rows.AnchoredPosition = new Vector2(0, 500);
        rows.AddComponent(new VerticalLayout { Spacing = 36, ChildAlignment = TextAnchor.UpperCenter, ControlChildWidth = true, ChildForceExpandWidth = true });
        (Node, InputField) Row(PinColor colour, string name, string placeholder)
        {
            // The rows are made as red, green, yellow and blue, which is the order of seat
            // positions 0 to 3 in the controller. The returned row node is the one Arrange shows
            // and hides.
            var row = Ui.Panel(rows, name, Theme.BackgroundDeep with { A = 0.55f }, Theme.SpriteButton);
            row.RaycastTarget = false;
            row.Node.Sized(1140, 180);
            var disc = Ui.Panel(row.Node, "Colour", ApplicationManager.GetColor(colour), Theme.SpriteCircle);
            disc.Type = ImageType.Simple;
            disc.RaycastTarget = false;
            disc.Node.Anchor(0f, 0.5f).At(30, 0).Sized(130, 130);
            var pawn = Ui.Icon(row.Node, "Pawn", "GamePlay/pawn_" + colour, 110);
            pawn.Node.Anchor(0f, 0.5f).At(40, -4);
            if (pawn.Sprite == null) pawn.Node.SetActive(false);
            // The node name takes the colour with its first letter raised, so red gives
            // "InputFieldRedPlayerName".
            var fieldBg = Ui.Panel(row.Node, "InputField" + char.ToUpperInvariant(colour.ToString()[0]) + colour.ToString()[1..] + "PlayerName",
                Color.White, "UI/input_field");
            // Without its picture the field is filled with the light text colour, so the typed
            // text has to be dark; the choice of text colour below tests the same sprite.
            if (fieldBg.Sprite == null) fieldBg.Color = Theme.Text;
            fieldBg.Node.Anchor(0f, 0.5f).At(200, 0).Sized(900, 130);
            var field = Ui.AddInputField(fieldBg.Node);
            field.CharacterLimit = 12;
            field.TextComponent.FontSize = 52;
            // The art's field is dark; the plain fallback is light.
            field.TextComponent.Color = fieldBg.Sprite != null ? Theme.Text : Theme.TextDark;
            field.Placeholder.FontSize = 52;
            // This text is only a start value: Arrange sets the placeholders again when the dialog
            // opens, and with two players Yellow then shows "Player2".
            field.Placeholder.Text = placeholder;
            return (row.Node, field);
        }
        (d.Red, d.InputFieldRedPlayerName) = Row(PinColor.red, "Red", "Player1");
        (d.Green, d.InputFieldGreenPlayerName) = Row(PinColor.green, "Green", "Player2");
        (d.Yellow, d.InputFieldYellowPlayerName) = Row(PinColor.yellow, "Yellow", "Player3");
        (d.Blue, d.InputFieldBluePlayerName) = Row(PinColor.blue, "Blue", "Player4");
        d.BtnStart = Ui.Button(panel, "BtnStart", "Start", Theme.Accept, 640, 170, 64);
        d.BtnStart.Node.Anchor(0.5f, 1f).At(0, -90);
        // Attached after the rows and the start button are made, so that Subscribe finds each
        // field it binds.
        root.AddComponent(d);
        root.SetActive(false);
        return d;
    }
}
