/*
 * Follows the view options of the settings panel from their labels to the renderer and the
 * settings file. The panel is opened first, the renderer is then told that shadows were throttled,
 * and finally the three options are changed and read back from disk.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Menus;

public sealed class ViewOptionsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-view-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void The_settings_say_when_shadows_were_dropped_for_speed_and_keep_them_on_when_asked()
    {
        var w = new GameWorld(_dir);
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow(GameScenes.Menu);
        w.Frames(1);
        GameObject.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.GameObject.Name == "SettingsButton").Press();
        ViewOptions view = GameObject.FindObjectOfType<ViewOptions>()!;
        RenderingSystem rs = w.Engine.Rendering;

        w.Frames(1);
        Assert.Equal(("AUTO", "NORTH UP", "AUTO"), (view.touchText.Value, view.topViewText.Value, view.shadowsText.Value));
        // The window's renderer found frames with shadows too slow and switched them off.
        rs.ShadowsThrottled = true;
        // The throttling happens outside the panel, so its label catches up on the next frame; the
        // option changes below show at once.
        w.Frames(1);
        Assert.Equal("AUTO: OFF, TOO SLOW HERE", view.shadowsText.Value);

        view.ToggleShadows();
        view.CycleTouchControls();
        view.ToggleTopView();
        Assert.True(rs.KeepShadows);
        Assert.Equal(("ALWAYS", "TURNS WITH TRUCK", "ALWAYS ON"), (view.touchText.Value, view.topViewText.Value, view.shadowsText.Value));

        // Saved at once, and the next level starts with shadows kept.
        var reread = new Settings(_dir, new Log(null, false));
        // Each default is the opposite of the expected value, so an option that was not saved
        // cannot pass.
        Assert.Equal((true, "always", false), (reread.GetBool(ViewOptions.KeepShadowsKey, false), reread.GetString(TouchControlsFade.SettingKey, ""), reread.GetBool(TopViewPoint.NorthUpKey, true)));
        // Clearing the flag by hand means that only the stored setting can turn it on again when
        // the quality is applied.
        rs.KeepShadows = false;
        SettingsPanel.ApplyQuality(null);
        Assert.True(rs.KeepShadows);
    }
}
