using System.Globalization;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Models;

/// <summary>
/// The rating dialog of a gallery model: a slider of whole stars from 0 to 5 preset with the player's earlier
/// rating, and a submit button that takes a rating above 0. It opens on the "Game"/"ShowModelVoteDialog" signal.
/// </summary>
public sealed class RateModelDialog : Component
{
    public const float MAX_RATING = 5f;

    public View? view;
    public Slider? voteSlider;
    public Button? submitButton;

    /// <summary>Reads the chosen rating ("4 / 5").</summary>
    public Label? ratingText;

    private ModelInfo? _modelInfo;
    private bool _connected;

    public ModelInfo? ModelInfo => _modelInfo;

    protected override void OnCreated()
    {
        if (voteSlider is not null) voteSlider.ValueChanged += OnSliderChanged;
        if (submitButton is not null) submitButton.Clicked += SubmitVote;
    }

    protected override void OnFirstFrame()
    {
        World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.ShowModelVoteDialog, OnShowSignal);
        _connected = true;
    }

    protected override void OnDestroyed()
    {
        if (voteSlider is not null) voteSlider.ValueChanged -= OnSliderChanged;
        if (submitButton is not null) submitButton.Clicked -= SubmitVote;
        if (_connected) World.Signals.Disconnect(SignalNames.GameCategoryUpper, SignalNames.ShowModelVoteDialog, OnShowSignal);
        _connected = false;
    }

    /// <summary>Remembers the model and sets the slider to the earlier rating, or to 0 when there is none.</summary>
    public void LoadModel(ModelInfo modelInfo, int? currentRating)
    {
        ArgumentNullException.ThrowIfNull(modelInfo);
        _modelInfo = modelInfo;
        voteSlider?.SetValueWithoutNotify(Math.Clamp(currentRating ?? 0, 0, MAX_RATING));
        ShowRating();
    }

    /// <summary>Moves the slider up to the next whole star; submitting takes a rating above 0 only.</summary>
    public void OnRateChanged()
    {
        if (voteSlider is null) return;
        voteSlider.SetValueWithoutNotify(MathF.Ceiling(voteSlider.Value));
        ShowRating();
    }

    public void SubmitVote()
    {
        if (_modelInfo?.GalleryItemId is not { } id || voteSlider is null || voteSlider.Value <= 0) return;
        ModelsManager.Instance?.RateGalleryModel(id, (int)voteSlider.Value, () =>
        {
            if (view is { IsVisible: true }) view.Hide();
        });
    }

    private void OnSliderChanged(float _) => OnRateChanged();

    private void OnShowSignal(Signal _) => view?.Show();

    private void ShowRating()
    {
        float value = voteSlider?.Value ?? 0;
        if (submitButton is not null) submitButton.Interactable = value > 0;
        if (ratingText is not null) ratingText.Text = value.ToString("0", CultureInfo.InvariantCulture) + " / 5";
    }
}
