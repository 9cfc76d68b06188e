using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>The end of a tournament game: the player's score, the tournament's top score, the entries left, and the way back to the leaderboard.</summary>
public sealed class TournyWinDialogController : Component
{
    public const string EntryLeftFormat = "Your Entry Left :{0}";

    public Node MainPanel = null!;
    public Label TxtYourScore = null!;
    public Label TxtTopScore = null!;
    public Label TxtEntryLeft = null!;
    /// <summary>Shown when the player's score is the tournament's best.</summary>
    public Node TopScoreBadge = null!;
    public Button BtnBackToLeaderboard = null!;
    private Action? _onClickLeaderboard;
    private bool _done;

    public bool IsOpen => Node.ActiveSelf;

    protected override void Subscribe() => this.Bind(BtnBackToLeaderboard, OnClickLeaderboard);

    public void InitDialog(TournyGameEndData data, Action OnClickLeaderboard)
    {
        GetService<AudioManager>()?.Play(AUDIO.WIN_PLAYER);
        Node.SetAsLastSibling();
        Node.SetActive(true);
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, null);
        _onClickLeaderboard = OnClickLeaderboard;
        _done = false;
        BtnBackToLeaderboard.Interactable = true;
        TxtYourScore.Text = data.YourScore.ToString(CultureInfo.InvariantCulture);
        TxtTopScore.Text = data.TopScore.ToString(CultureInfo.InvariantCulture);
        TxtEntryLeft.Text = string.Format(CultureInfo.InvariantCulture, EntryLeftFormat, data.EntryLeft);
        TopScoreBadge.SetActive(data.YourScore > 0 && data.YourScore >= data.TopScore);
    }

    /// <summary>The button's action, once: the table is being left after the first press.</summary>
    public void OnClickLeaderboard()
    {
        if (_done) return;
        _done = true;
        this.PlayClick();
        BtnBackToLeaderboard.Interactable = false;
        _onClickLeaderboard?.Invoke();
    }

    public void HideDialog() => Node.SetActive(false);
}
