namespace Blastlap.Platform.Engine;

/// <summary>
/// Integers and strings under text keys that the world keeps for the game: in memory unless a
/// store that writes them somewhere is given. Use it from the thread that steps the world.
/// </summary>
public interface IPreferences : IDisposable
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    /// <summary>Saves the values as they are now, without waiting; nothing for a store in memory.</summary>
    void Flush();
}
