using System.Text.Json.Nodes;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The settings lines for what the player sees: the on-screen controls (auto, always, never), the view
/// from above (north up or turning with the truck) and shadows (off when too slow, or kept). The shadows line
/// says so when they were switched off for speed.</summary>
public class ViewOptions : Behaviour
{
    public const string KeepShadowsKey = "video.keepShadows";

    public Text touchText = null!;
    public Text topViewText = null!;
    public Text shadowsText = null!;

    public static bool KeepShadows => EngineCore.Current.Settings.GetBool(KeepShadowsKey, false);

    protected override void OnEnable() => Refresh();

    /// <summary>Refreshed while open: the renderer may switch shadows off at any time.</summary>
    protected override void Update() => Refresh();

    public void CycleTouchControls()
    {
        int i = Array.IndexOf(TouchControlsFade.Choices, TouchControlsFade.Choice);
        Set(TouchControlsFade.SettingKey, JsonValue.Create(TouchControlsFade.Choices[(i + 1) % TouchControlsFade.Choices.Length]));
    }

    public void ToggleTopView() => Set(TopViewPoint.NorthUpKey, JsonValue.Create(!TopViewPoint.NorthUp));

    public void ToggleShadows()
    {
        Set(KeepShadowsKey, JsonValue.Create(!KeepShadows));
        EngineCore.Current.Rendering.KeepShadows = KeepShadows;
    }

    private void Set(string key, JsonNode value)
    {
        EngineCore.Current.Settings.Set(key, value);
        try
        {
            EngineCore.Current.Settings.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings could not be saved: {ex.Message}");
        }
        Refresh();
    }

    public static string TouchLabel(string choice) => choice switch
    {
        "always" => "ALWAYS",
        "never" => "NEVER",
        _ => "AUTO",
    };

    public static string ShadowsLabel(bool keep, bool qualityHasShadows, bool throttled)
    {
        if (!qualityHasShadows) return "OFF AT LOW QUALITY";
        if (keep) return "ALWAYS ON";
        return throttled ? "AUTO: OFF, TOO SLOW HERE" : "AUTO";
    }

    public void Refresh()
    {
        if (touchText == null) return;
        touchText.Value = TouchLabel(TouchControlsFade.Choice);
        topViewText.Value = TopViewPoint.NorthUp ? "NORTH UP" : "TURNS WITH TRUCK";
        shadowsText.Value = ShadowsLabel(KeepShadows, SettingsPanel.Quality > 0, EngineCore.Current.Rendering.ShadowsThrottled);
    }
}
