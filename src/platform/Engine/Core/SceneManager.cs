/*
 * Passes scene loads and the active-scene query to the current engine.
 */
namespace TimberHaul.Engine;

public static class SceneManager
{
    public static void LoadScene(string name) => EngineCore.Current.LoadScene(name);
    public static string ActiveScene => EngineCore.Current.ActiveScene;
}
