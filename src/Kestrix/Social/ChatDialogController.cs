/*
 * Shows a picker of chat lines over an online table and hands the chosen line to the caller. Build
 * makes the node tree once and leaves it hidden; InitDialog then stores the callback, shows the
 * dialog and empties the field. A ready phrase, the send button and Enter all end in
 * OnSendMessage, which calls the callback and hides the dialog again. The button and field
 * handlers are attached in OnEnable and taken off in OnDisable, so each showing starts with one
 * set of them.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Input;
using Kestrix.Engine.UI;

namespace Kestrix.Social;

/// <summary>The message picker of an online table: ready phrases, a typed line, send and close.</summary>
public sealed class ChatDialogController : Component
{
    /// <summary>Longest typed message; the server holds the same limit.</summary>
    public const int MaxMessageChars = 100;

    public static readonly IReadOnlyList<string> ReadyPhrases =
    [
        "Hello!", "Good luck!", "Well played!", "Nice move!", "Hurry up!", "Oops!", "Thank you!", "Good game!",
    ];

    public List<Button> chatItems = [];
    public InputField inputChat = null!;
    public Button BtnSend = null!;
    public Button BtnOff = null!;
    public Button BtnClose = null!;
    public Node MainPanel = null!;
    public Action<string>? OnClickSend;

    /// <summary>
    /// Each phrase button gets its own lambda, so the same delegate has to be kept here for
    /// OnDisable to remove it.
    /// </summary>
    private readonly List<(Button Button, Action Handler)> _handlers = [];

    public bool IsOpen => Node.ActiveSelf;

    public void InitDialog(Action<string> OnClickSend)
    {
        // The parameter hides the field of the same name, so "this." is needed to reach the field.
        this.OnClickSend = OnClickSend;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        inputChat.SetTextWithoutNotify("");
    }

    public void OnSendMessage(string text)
    {
        OnClickSend?.Invoke(text);
        // Emptied before HideDialog blurs the field, so an OnEndEdit raised by the blur finds
        // blank text and SendTyped does not send the line a second time.
        inputChat.SetTextWithoutNotify("");
        HideDialog();
    }

    public void HideDialog()
    {
        inputChat.Blur();
        Node.SetActive(false);
    }

    protected override void OnEnable()
    {
        foreach (var item in chatItems)
        {
            // The phrase sent is the caption as read at enabling; the closure keeps one per
            // button.
            var phrase = Ui.CaptionOf(item);
            Action handler = () =>
            {
                this.PlayClick();
                OnSendMessage(phrase);
            };
            item.OnClick += handler;
            _handlers.Add((item, handler));
        }
        BtnSend.OnClick += OnClickBtnSend;
        BtnOff.OnClick += OnClickClose;
        BtnClose.OnClick += OnClickClose;
        inputChat.OnEndEdit += OnEndEdit;
    }

    protected override void OnDisable()
    {
        foreach (var (button, handler) in _handlers) button.OnClick -= handler;
        _handlers.Clear();
        BtnSend.OnClick -= OnClickBtnSend;
        BtnOff.OnClick -= OnClickClose;
        BtnClose.OnClick -= OnClickClose;
        inputChat.OnEndEdit -= OnEndEdit;
    }

    private void OnClickBtnSend()
    {
        this.PlayClick();
        SendTyped();
    }

    // Enter in the field sends, as the button does; leaving the field otherwise only ends the edit.
    private void OnEndEdit(string _)
    {
        if (Node.ActiveInHierarchy && Runtime.Input.GetKeyDown(Key.Enter)) SendTyped();
    }

    private void SendTyped()
    {
        var text = inputChat.Text;
        // Blank text is dropped and the dialog stays open; otherwise the ends are trimmed, so "
        // hi " goes out as "hi".
        if (string.IsNullOrWhiteSpace(text)) return;
        OnSendMessage(text.Trim());
    }

    private void OnClickClose()
    {
        this.PlayClick();
        HideDialog();
    }

    // ---------- building ----------

    public static ChatDialogController Build(Node canvas)
    {
        var node = canvas.AddChild(new Node("ChatDialog")).Stretch();
        var c = new ChatDialogController();
        var off = Ui.Scrim(node, "BtnOff");
        c.BtnOff = off.Node.AddComponent<Button>();
        c.BtnOff.TargetGraphic = null;
        var panel = Ui.DialogPanel(node);
        panel.Node.Sized(1240, 1130);
        c.MainPanel = panel.Node;
        var title = Ui.Text(panel.Node, "TxtTitle", "Chat", 70, Theme.Gold, bold: true);
        title.Node.Anchor(0.5f, 0f).At(0, 70).Sized(800, 100);
        c.BtnClose = Ui.IconButton(panel.Node, "BtnClose", Theme.SpriteClose, 110);
        c.BtnClose.Node.Anchor(1f, 0f).At(-30, 30);
        for (var i = 0; i < ReadyPhrases.Count; i++)
        {
            var button = Ui.Button(panel.Node, $"ChatItem_{i}", ReadyPhrases[i], Theme.PanelLight, 520, 130, 46);
            // Two columns filled row by row: i = 5 gives x = 280 and, by integer division, y = 230
            // + 2 * 160 = 550.
            button.Node.Anchor(0.5f, 0f).At(i % 2 == 0 ? -280 : 280, 230 + i / 2 * 160);
            c.chatItems.Add(button);
        }
        var bg = Ui.Panel(panel.Node, "InputChat", Color.White, "UI/input_field");
        bg.Node.Anchor(0.5f, 1f).At(-150, -110).Sized(820, 130);
        var field = Ui.AddInputField(bg.Node);
        field.CharacterLimit = MaxMessageChars;
        field.TextComponent.FontSize = 44;
        field.TextComponent.Color = Theme.Text;
        // Markup typed by the player stays plain characters in the field.
        field.TextComponent.RichText = false;
        field.Placeholder.Text = "Type a message";
        field.Placeholder.FontSize = 44;
        field.Placeholder.Color = Theme.TextDim;
        c.inputChat = field;
        c.BtnSend = Ui.Button(panel.Node, "BtnSend", "Send", Theme.Accept, 260, 130, 48);
        c.BtnSend.Node.Anchor(0.5f, 1f).At(440, -110);
        // Added after the parts are set, because OnEnable uses the buttons and the input field and
        // would meet nulls before.
        node.AddComponent(c);
        node.SetActive(false);
        return c;
    }
}
