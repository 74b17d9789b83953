/*
 * Builds one row per view setting and ties each row's button and value text to a ViewOptions
 * component added to the screen.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The settings screen's lines for the on-screen controls, the view from above and shadows, under the
/// screen's own lines in the left column.</summary>
public static class ViewOptionsBuilder
{
    public static void Build(UiParent card, GameObject screen, float top)
    {
        // Added before the rows because their buttons bind to its methods; the value texts start
        // empty and are handed to it below.
        ViewOptions v = screen.AddComponent<ViewOptions>();
        Text Row(int i, string label, Action click)
        {
            // Rows are 50 high at a pitch of 54, leaving a gap of 4: row 2 starts 108 below top.
            float y = top - i * 54;
            Ui.CreateText(card, label, Placement.At(UiAnchor.TopLeft, new(60, y), new(330, 50)), label, 30, TextAnchor.MiddleLeft, MenuArt.TextLight);
            Text value = Ui.CreateText(card, label + " Value", Placement.At(UiAnchor.TopLeft, new(400, y), new(300, 50)), "", 26, TextAnchor.MiddleLeft, MenuArt.Accent);
            value.Wrap = false;
            value.BestFit = true;
            MenuArt.Button(card, label + " Button", Placement.At(UiAnchor.TopLeft, new(710, y - 2), new(140, 48)), "CHANGE", MenuArt.CardLight, 24, MenuArt.TextLight)
                .OnClick.AddPersistentListener(click);
            return value;
        }
        v.touchText = Row(0, "TOUCH CONTROLS", v.CycleTouchControls);
        v.topViewText = Row(1, "VIEW FROM ABOVE", v.ToggleTopView);
        v.shadowsText = Row(2, "SHADOWS", v.ToggleShadows);
    }
}
