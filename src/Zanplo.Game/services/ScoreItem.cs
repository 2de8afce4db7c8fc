using System.Collections;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Services;

/// <summary>
/// One row of the leaderboard panel: picture, rank, name and score. A picture not there yet is looked for once
/// a second, a bounded number of times, and not at all while the row is hidden.
/// </summary>
public sealed class ScoreItem : Component
{
    /// <summary>Looks for a late picture this many times, a second apart, then gives up.</summary>
    public const int MaxImagePolls = 30;

    public Image? userImage;
    public Label? rankLabel;
    public Label? nameLabel;
    public Label? scoreLabel;

    private Routine? _loading;

    /// <summary>Shows the row with the profile's picture, now or once it arrives.</summary>
    public void SetUser(UserProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Owner.SetActive(true);
        _loading?.Stop();
        _loading = null;
        SetPicture(null);
        if (profile.image is null)
            _loading = StartRoutine(LoadImage(profile));
        else
            SetPicture(profile);
    }

    /// <summary>Sets the texts; names are plain text, never markup.</summary>
    public void Show(string rank, string name, string score)
    {
        if (rankLabel is not null)
            rankLabel.Text = rank;
        if (nameLabel is not null)
            nameLabel.Text = GameText.Typed(name);
        if (scoreLabel is not null)
            scoreLabel.Text = score;
    }

    /// <summary>Empties the texts and hides the row.</summary>
    public void Clear()
    {
        _loading?.Stop();
        _loading = null;
        Show("", "", "");
        SetPicture(null);
        Owner.SetActive(false);
    }

    public IEnumerator LoadImage(UserProfile profile)
    {
        for (var tries = 0; tries < MaxImagePolls && profile.image is null; tries++)
        {
            yield return Wait.Seconds(1f);
            if (!Owner.ActiveInHierarchy)
                yield break;
        }
        if (profile.image is not null)
            SetPicture(profile);
        _loading = null;
    }

    protected override void OnHidden()
    {
        _loading?.Stop();
        _loading = null;
    }

    private void SetPicture(UserProfile? profile)
    {
        if (userImage is null)
            return;
        userImage.Sprite = profile?.image?.Sprite;
        userImage.Owner.SetActive(userImage.Sprite is not null);
    }
}
