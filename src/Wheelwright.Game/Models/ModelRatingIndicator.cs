using System.Globalization;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Models;

/// <summary>A model's rating as five stars filled to the average, with the number of votes beside them.</summary>
public sealed class ModelRatingIndicator : Component
{
    public const string VOTES_FORMAT = "({0})";
    public const float MAX_RATING = 5f;

    /// <summary>The stars' mask, filled to rating ÷ 5.</summary>
    public Image? starsMask;

    public Label? votesText;

    /// <summary>The filled stars drawn over the empty ones, clipped to the same share of <see cref="starsWidth"/>.</summary>
    public RectTransform? filledStars;
    public float starsWidth;

    public void SetRating(float rating, int votesCount)
    {
        float fill = Math.Clamp(rating / MAX_RATING, 0f, 1f);
        if (starsMask is not null) starsMask.FillAmount = fill;
        if (filledStars is not null) filledStars.SizeDelta = filledStars.SizeDelta with { X = fill * starsWidth };
        if (votesText is not null) votesText.Text = string.Format(CultureInfo.InvariantCulture, VOTES_FORMAT, votesCount);
    }
}
