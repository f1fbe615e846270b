using Wheelwright.Game.CarSave;

namespace Wheelwright.Game.Car;

/// <summary>Detached settings of a part, passed between the build menu, the part and the save file.</summary>
public class CarPartProperties
{
    /// <summary>The settings as a saved map; parts without settings save none.</summary>
    public virtual SavedItemProperties? Save() => null;

    public virtual void Load(SavedItemProperties? properties) { }
}
