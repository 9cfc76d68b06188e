using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Social;

namespace Kestrix.Game;

/// <summary>The table's chat and emojis, and the card of a seated player.</summary>
public sealed partial class LGameController
{
    public const string ChatSettingTitle = "Chat Setting";
    public const string ChatSettingQuestion = "When chat is enable, other player may be able to see your messages. Do you want to enable chat option?";
    public const string EmojiTooDear = "insufficient coin to send emoji";

    /// <summary>Seconds an emoji flies from seat to seat.</summary>
    public const double EmojiFlight = 0.3;

    /// <summary>Raised when an emoji starts its flight: the copy, the sender's seat and the receiver's.</summary>
    public event Action<EmojiItem, LPlayerController, LPlayerController>? EmojiFlying;

    private bool HasSocial => IsOnlineGame && tableInfo.gameMode != GameMode.TOURNAMENT;

    private void AttachSocial(bool on)
    {
        if (on)
        {
            BtnChat.OnClick += OnClickChat;
            MenuDialog.GameSettingsDialog.Node.Disabled += ValidateChatOption;
        }
        else
        {
            BtnChat.OnClick -= OnClickChat;
            MenuDialog.GameSettingsDialog.Node.Disabled -= ValidateChatOption;
        }
    }

    /// <summary>The chat button is offered at online tables once the seats are filled.</summary>
    private void ShowChatButton()
    {
        if (!HasSocial) return;
        BtnChat.Node.SetActive(true);
        ValidateChatOption();
    }

    public void ValidateChatOption()
    {
        if (BtnChat.TargetGraphic is not { } picture) return;
        picture.Node.KillTweens();
        picture.Node.FadeTo(this.Prefs().GetChatStatus() ? 1f : 0.4f, 0.1);
    }

    private void OnClickChat()
    {
        this.PlayClick();
        if (this.Prefs().GetChatStatus())
        {
            ChatDialog?.InitDialog(text => Events?.SendMessage(new ChatModel { UserId = UserProfile?.UserId, Message = text }));
            return;
        }
        GetService<ApplicationDialogManager>()?.ShowConfirmationDialog(ChatSettingTitle, ChatSettingQuestion, "Yes", "No", () =>
        {
            this.Prefs().SetChatStatus(EnableStatus.ENABLE);
            ValidateChatOption();
        }, null);
    }

    /// <summary>A chat broadcast: shown at the sender's home area while chat is on here, dropped otherwise.</summary>
    public void ShowChatMessage(string json)
    {
        if (!this.Prefs().GetChatStatus())
        {
            Log.Debug($"{Head}::chat is off; a message was not shown");
            return;
        }
        if (!KestrixJson.TryDeserialize<ChatModel>(json, out var chat, out _) || string.IsNullOrEmpty(chat.Message)) return;
        var seat = string.IsNullOrEmpty(chat.UserId) ? null : GetPlayer(chat.UserId, -1);
        if (seat == null || !seat.IsPlayer) return;
        GetHomePanel(seat.HomePosition)?.ShowChat(chat.Message, seat.chatPanel);
    }

    public void OnClickPlayer(LPlayerController seat)
    {
        // The player card belongs to online tables; on an offline table the profile only clicks.
        if (IsLocalGame || !seat.IsPlayer || PlayerInformationDialog is not { } card) return;
        Log.Debug($"{Head}::OnClickPlayer::{seat.UserId}");
        card.emojiCost = tableInfo.EmojiCost;
        card.InitDialog(seat, (emoji, cost) => OnClickEmoji(seat, emoji, cost));
    }

    /// <summary>The price is checked against the player's coins as last told by the server; the server charges it.</summary>
    public void OnClickEmoji(LPlayerController target, Emoji emoji, double cost)
    {
        var coins = this.Prefs().GetUserProfile()?.Coins ?? UserProfile?.Coins ?? 0;
        if (coins < cost)
        {
            GetService<ApplicationManager>()?.ShowToast(EmojiTooDear);
            return;
        }
        var me = UserProfile?.UserId;
        Log.Debug($"Send Emoji From:::{me}::To:::{target.UserId}:::EmojiType:::{emoji}:::EmojiCost:::{cost}");
        Events?.SendEmoji(new EmojiDataModel { FromUserId = me, ToUserId = target.UserId, ToUserPosition = target.Position, emojiType = emoji });
    }

    /// <summary>An emoji broadcast: it flies from the sender's picture to the receiver's and plays there.</summary>
    public void SendEmoji(string json)
    {
        if (!KestrixJson.TryDeserialize<EmojiDataModel>(json, out var data, out _)) return;
        Log.Debug($"PunRPC Send Emoji From:::{data.FromUserId}::To:::{data.ToUserId}:::EmojiType:::{data.emojiType}");
        var from = string.IsNullOrEmpty(data.FromUserId) ? null : GetPlayer(data.FromUserId, -1);
        var to = GetPlayer(null, data.ToUserPosition);
        if (from == null || !from.IsPlayer || EmojiTemplate == null || EmojiParent == null) return;
        if (to == null || !to.IsPlayer) return;
        // The server charged the sender: the balance shown is asked for again.
        if (from.IsMine && tableInfo.EmojiCost > 0) GetService<Net.RpcController>()?.GetUserCoinBalance(null);
        var copy = EmojiTemplate(EmojiParent);
        copy.Node.WorldPosition = from.EmojiPoint.WorldPosition;
        copy.Node.SetActive(true);
        copy.SetEmojiSprites(data.emojiType);
        var flight = copy.Node.AddComponent<PointFollower>();
        flight.Follow(to.EmojiPoint, EmojiFlight);
        GetService<AudioManager>()?.Play(AUDIO.DIALOG_OPEN);
        EmojiFlying?.Invoke(copy, from, to);
        Runtime.Scheduler.Delay(copy.Node, EmojiFlight, () =>
        {
            GetService<AudioManager>()?.Play(AUDIO.OPEN_PAWN);
            // Without frames there is nothing to play; the copy goes rather than stay forever.
            if (!copy.Play(data.emojiType, copy.Node.Destroy)) copy.Node.Destroy();
        });
    }
}
