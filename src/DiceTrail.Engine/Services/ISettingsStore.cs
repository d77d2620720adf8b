namespace DiceTrail.Engine.Services;

/// <summary>Persistent key-value settings of one profile (int and text), kept across runs.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>Writes pending changes to disk atomically.</summary>
    void Save();
}
