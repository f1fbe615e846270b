using Wheelwright.Game.CarSave;

namespace Wheelwright.Game.Car;

/// <summary>A wheel's settings: steers, driven, brakes.</summary>
public sealed class WheelProperties : CarPartProperties
{
    public const string SteerKey = "steer";
    public const string DriveKey = "drive";
    public const string BrakeKey = "brake";

    public bool steer;
    public bool drive = true;
    public bool brake = true;

    public override SavedItemProperties Save() => new() { { SteerKey, steer }, { DriveKey, drive }, { BrakeKey, brake } };

    /// <summary>Present keys set their field; missing keys leave it. A value that is not a boolean is a format error.</summary>
    public override void Load(SavedItemProperties? properties)
    {
        if (properties is null) return;
        steer = Read(properties, SteerKey, steer);
        drive = Read(properties, DriveKey, drive);
        brake = Read(properties, BrakeKey, brake);
    }

    /// <summary>Checks a saved map without applying it (so a whole model can be checked before anything changes).</summary>
    public static void Validate(SavedItemProperties? properties)
    {
        if (properties is null) return;
        foreach (var key in new[] { SteerKey, DriveKey, BrakeKey }) Read(properties, key, false);
    }

    private static bool Read(SavedItemProperties p, string key, bool current)
    {
        if (!p.ContainsKey(key)) return current;
        return p[key] is bool b ? b : throw new FormatException($"Wheel setting \"{key}\" must be true or false, not {p[key] ?? "null"}.");
    }
}
