/*
 * Forwards each call to the store of whichever engine is current at that moment; it holds no
 * state, so switching engines switches the values seen.
 */
namespace TimberHaul.Engine;

/// <summary>Persistent integers under text keys, in the current engine's store.</summary>
public static class Prefs
{
    public static bool HasKey(string key) => EngineCore.Current.Store.Has(key);
    public static int GetInt(string key, int fallback = 0) => EngineCore.Current.Store.Get(key, fallback);
    public static void SetInt(string key, int value) => EngineCore.Current.Store.Set(key, value);
    public static void DeleteAll() => EngineCore.Current.Store.DeleteAll();
    public static void Save() => EngineCore.Current.Store.Flush();
}
