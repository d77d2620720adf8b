namespace DiceTrail.Engine.Services;

/// <summary>Resources by name ("map/material/red", "LocalizationString/Locale_EN").</summary>
public interface IResources
{
    /// <summary>The resource of that name and type, or null (with an error log line) when there is none.</summary>
    T? Load<T>(string name) where T : class;

    /// <summary>Registers (or replaces) an object under the name, for scenes that make their own resources (materials).</summary>
    void Register(string name, object resource);
}
