namespace Wheelwright.Game.CarSave;

/// <summary>A model as the model lists and dialogs handle it; never stored.</summary>
public sealed class ModelInfo
{
    /// <summary>Wraps a model.</summary>
    public ModelInfo(ModelData modelData)
    {
        ArgumentNullException.ThrowIfNull(modelData);
        ModelData = modelData;
    }

    /// <summary>The model.</summary>
    public ModelData ModelData { get; set; }

    /// <summary>True when the current player published the model.</summary>
    public bool OwnModel { get; set; }

    /// <summary>The gallery item id; null for a model from the device.</summary>
    public string? GalleryItemId { get; set; }

    /// <summary>Number of five-star reviews, when the gallery sent one.</summary>
    public int? Likes { get; set; }

    /// <summary>Number of one-star reviews, when the gallery sent one.</summary>
    public int? Dislikes { get; set; }

    /// <summary>Total number of reviews, when the gallery sent one.</summary>
    public int? TotalVotesCount { get; set; }

    /// <summary>Average rating, when the gallery sent one.</summary>
    public float? RatingAverage { get; set; }

    /// <summary>True exactly when the model came from the gallery.</summary>
    public bool IsGalleryModel() => GalleryItemId is not null;

    /// <summary>Whether the current player published the model.</summary>
    public bool IsOwnModel() => OwnModel;
}
