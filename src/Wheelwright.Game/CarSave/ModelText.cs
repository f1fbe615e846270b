using System.Text.Json;

namespace Wheelwright.Game.CarSave;

/// <summary>
/// Between a model as one line of plain JSON (keys "version", "id", "position", "creatorDisplayName", "items"; each
/// part "itemId", "position", "rotation", "properties"; null members written) and the stored container text.
/// </summary>
public static class ModelText
{
    /// <summary>A stored model text of any version as plain JSON. Throws <see cref="UnsupportedModelVersion"/> for a newer one.</summary>
    public static string Decode(string stored) => ModelJson.WriteModelData(ModelSerializer.DeserializeModel(stored));

    /// <summary>Plain JSON as the container text. Throws <see cref="UnsupportedModelVersion"/> for a model newer than this program.</summary>
    public static string Encode(string json)
    {
        ModelData model;
        using (JsonDocument document = ModelJson.ParseObject(json))
        {
            // A model from a newer program may mean something this one cannot write faithfully; as when
            // reading stored texts, the version is checked before anything else is read.
            if (ModelJson.ReadVersion(document.RootElement) > ModelSerializer.CURRENT_VERSION)
            {
                throw new UnsupportedModelVersion();
            }

            model = ModelJson.ReadModelData(document.RootElement);
        }

        return ModelSerializer.SerializeModel(model);
    }
}
