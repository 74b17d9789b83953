using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>SHOW ME's banner and its buttons in the mission message box and the pause menu (only where the app
/// has a pilot to offer), and the on-screen controls that show what keys, a pad or the pilot do.</summary>
public static class ShowMeBuilder
{
    public static void Build(GameSceneContext ctx)
    {
        new GameObject("ControlsMirror").AddComponent<ControlsMirror>();
        if (ShowMe.Pilot == null) return;

        var obj = new GameObject("ShowMe");
        ShowMe showMe = obj.AddComponent<ShowMe>();

        // Under the dashboard, where the mission's message box stood before the level started.
        Canvas canvas = Ui.CreateCanvas("ShowMeCanvas", sortingOrder: 25);
        Image banner = Ui.CreatePanel(canvas, "ShowMeBanner", Placement.At(UiAnchor.Top, new(0, -220), new(900, 72)), HudBuilder.Accent);
        Ui.CreateText(banner, "Text", Placement.Fill, ShowMe.BannerText, 34, TextAnchor.MiddleCenter, new Color(0.1f, 0.08f, 0.05f));
        banner.RaycastTarget = false;
        banner.GameObject.SetActive(false);
        showMe.banner = banner.GameObject;

        GameObject box = ctx.TextManager.textObject;
        showMe.messageBox = box;
        if (box.Transform.Find("StartButton")?.GetComponent<RectTransform>() is RectTransform start)
            start.AnchoredPosition = new Vector2(-140, start.AnchoredPosition.Y);
        Ui.CreateButton(box, "ShowMeButton", Placement.At(UiAnchor.Bottom, new(140, 14), new(240, 56)), "SHOW ME", showMe.Begin, fontSize: 30);

        PauseMenu? pm = EngineCore.Current.FindObjectOfType<PauseMenu>(includeInactive: true);
        if (pm != null)
        {
            showMe.pauseMenu = pm;
            // Below the menu's other buttons, on a card grown to hold it.
            RectTransform card = pm.card.GetComponent<RectTransform>()!;
            card.SizeDelta = new Vector2(card.SizeDelta.X, card.SizeDelta.Y + 130);
            MenuArt.Button(card, "SHOW ME", Placement.At(UiAnchor.Top, new(0, -170 - 4 * 130), new(460, 104)), "SHOW ME",
                MenuArt.CardLight, 44, MenuArt.TextLight).OnClick.AddPersistentListener(showMe.Begin);
        }
        showMe.blockers = [ctx.WinScreen.GameObject, ctx.LoseScreen];
        ctx.OnManager.Add(showMe.Bind);
    }
}
