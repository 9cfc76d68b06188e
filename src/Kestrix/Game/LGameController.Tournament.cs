using System.Globalization;
using System.Numerics;
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>
/// The tournament table: one seat playing for a score against the tournament's top entry, with the prize pool,
/// the moves left, the player's score and the current high score shown around the board.
/// </summary>
public sealed partial class LGameController
{
    public const string PrizePrefix = "Rs. ";
    public const string HighScoreByPrefix = "New High Score by ";
    public const int HighScoreNameLength = 10;

    /// <summary>Every tournament panel of the table; shown on tournament tables only.</summary>
    public Node TournyPanel = null!;
    public Node TournyPrizePanel = null!;
    public Label TxtTournyPrize = null!;
    public Node TournyTotalMovePanel = null!;
    public Label TxtTournyTotalMove = null!;
    public Node TournyHighScorePanel = null!;
    public Label TxtTournyHighScore = null!;
    public Label TxtTournyHighScoreName = null!;
    public Image ImgTournyHighScore = null!;
    public Node TournyScorePanel = null!;
    public Label? TxtTournyScore;
    /// <summary>The look of the floating "+points" effect; each effect is a copy of it.</summary>
    public Label TxtTournyScoreEffect = null!;

    /// <summary>The tournament score last shown.</summary>
    public int LastScore;

    /// <summary>Set when the table moved to the tournament's own game server; leaving moves back.</summary>
    private bool _onTournamentServer;

    private bool IsTournament => tableInfo.gameMode == GameMode.TOURNAMENT;

    /// <summary>The panels of a table that has not heard from the tournament yet.</summary>
    public void TournyDefaultInit()
    {
        TournyPanel.SetActive(IsTournament);
        TournyPrizePanel.SetActive(false);
        TournyTotalMovePanel.SetActive(false);
        TournyHighScorePanel.SetActive(false);
        TxtTournyPrize.Text = PrizePrefix + 0.ToString(CultureInfo.InvariantCulture);
        SetTournyTotalMove(0);
        LastScore = 0;
        SetTournyPlayerScore(0, false);
        SetTournyHighScore(0);
        TxtTournyHighScoreName.Text = "";
        ImgTournyHighScore.Node.SetActive(false);
        foreach (var effect in TournyScorePanel.Children.Where(n => n.Name == TournyScoreEffectName).ToList()) effect.Destroy();
    }

    /// <summary>The prize pool, already formatted; the tournament's panels show with it.</summary>
    public void SetTournyPrizePool(string value)
    {
        TournyPrizePanel.SetActive(true);
        TournyTotalMovePanel.SetActive(true);
        TournyHighScorePanel.SetActive(true);
        TxtTournyPrize.Text = PrizePrefix + value;
    }

    public void SetTournyTotalMove(int value) => TxtTournyTotalMove.Text = value.ToString(CultureInfo.InvariantCulture);

    public void SetTournyHighScore(int value) => TxtTournyHighScore.Text = value.ToString(CultureInfo.InvariantCulture);

    public void SetTournyHighScoreName(string? name) =>
        TxtTournyHighScoreName.Text = string.IsNullOrWhiteSpace(name) ? "" : HighScoreByPrefix + name.ToShortner(HighScoreNameLength);

    /// <summary>The top entry's picture, loaded like a seat's (names of up to six characters are built-in avatars).</summary>
    public void SetTournyHighScorePic(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            ImgTournyHighScore.Node.SetActive(false);
            return;
        }
        ImgTournyHighScore.Node.SetActive(true);
        PlayerPicture.Load(ImgTournyHighScore, url);
    }

    /// <summary>The tournament's current top entry.</summary>
    public void SetHighScorePlayerInfo(TournyTopPlayerInfo info)
    {
        SetTournyHighScoreName(info.Name);
        SetTournyHighScorePic(info.PicUrl);
        SetTournyHighScore(info.Score);
    }

    /// <summary>The player's score; a rise is shown by the floating effect when <paramref name="anim"/>.</summary>
    public void SetTournyPlayerScore(int value, bool anim)
    {
        if (TxtTournyScore == null) return;
        if (value > 0 && anim) ShowTournyScoreEffect(value - LastScore);
        LastScore = value;
        TxtTournyScore.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    public const string TournyScoreEffectName = "TournyScoreEffect";

    /// <summary>"+points" pops up over the score, rises, and fades away; only rises are shown.</summary>
    private void ShowTournyScoreEffect(int amount)
    {
        if (amount <= 0) return;
        var template = TxtTournyScoreEffect;
        var effect = Ui.Text(TournyScorePanel, TournyScoreEffectName, "+" + amount.ToString(CultureInfo.InvariantCulture), template.FontSize, template.Color, bold: true);
        effect.ShadowColor = template.ShadowColor;
        effect.OutlineColor = template.OutlineColor;
        effect.Node.AnchorMin = template.Node.AnchorMin;
        effect.Node.AnchorMax = template.Node.AnchorMax;
        effect.Node.Pivot = template.Node.Pivot;
        effect.Node.AnchoredPosition = template.Node.AnchoredPosition;
        effect.Node.SizeDelta = template.Node.SizeDelta;
        effect.Node.BlocksRaycasts = false;
        effect.Node.Scale = new Vector3(0.5f, 0.5f, 1);
        effect.Node.ScaleTo(1.2f, 0.7, Ease.OutBounce);
        effect.Node.MoveYTo(effect.Node.AnchoredPosition.Y - 100, 1.0);
        Runtime.Scheduler.Delay(effect.Node, 1.5, () => effect.Node.FadeTo(0, 1.0).OnComplete(effect.Node.Destroy));
    }

    /// <summary>The tournament game is over: the player's seat is cleared and the result opens.</summary>
    public void SetGameEndData(TournyGameEndData data)
    {
        // A player who has chosen to leave is on the way to the lobby already.
        if (_isLeaving) return;
        TurnChoosing?.Invoke();
        ResetActiveTurn();
        if (GetMePlayer() is { } me) StandUpPlayerResponse(new PlayerInfoModel { UserId = me.UserId, Pos = me.Position });
        if (TournyWinDialog == null)
        {
            Log.Error($"{Head}::the table has no tournament result; back to the lobby");
            LeavePlayerResponse();
            return;
        }
        TournyWinDialog.InitDialog(data, LeavePlayerResponse);
    }

    /// <summary>
    /// The lobby opens the tournament's leaderboard when a tournament id is stored; a table that leaves its
    /// tournament makes sure it is that tournament's.
    /// </summary>
    private void KeepTournamentId()
    {
        if (IsTournament && !string.IsNullOrEmpty(tableInfo.TId)) this.Prefs().SetTournamentId(tableInfo.TId);
    }
}
