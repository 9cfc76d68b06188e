using Kestrix.Engine;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.UI;

namespace Kestrix.Social;

/// <summary>One chat bubble; it goes by itself after <see cref="ShowSeconds"/> of real time.</summary>
public sealed class ChatPanelItem : Component
{
    public const double ShowSeconds = 4;

    public Label TxtMessage = null!;
    public Image imgChatBg = null!;

    public void SetColor(Color color) => imgChatBg.Color = color;

    public void ShowMessage(string text)
    {
        // A message is shown as typed: no markup of the sender's reaches the screen.
        TxtMessage.RichText = false;
        TxtMessage.Text = text;
        Runtime.Scheduler.Delay(Node, ShowSeconds, Node.Destroy, TimeKind.Real);
    }
}
