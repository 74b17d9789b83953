using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>How one yes/no card differs from the other: its shade, its height, where the question starts, and
/// the two answers.</summary>
internal readonly record struct ConfirmCardLook(float ShadeAlpha, float Height, float MessageTop, string KeepLabel, float KeepWidth, string YesName, string YesLabel);

/// <summary>The yes/no card of the menu and of the pause menu: a shade over the screen, "ARE YOU SURE?", the
/// question, and the safe answer as the big, bright button the highlight starts on.</summary>
internal static class ConfirmCard
{
    public static ConfirmDialog Build(UiParent parent, in ConfirmCardLook look)
    {
        Image shade = Ui.CreatePanel(parent, "Confirm", Placement.Fill, new Color(0, 0, 0, look.ShadeAlpha));
        Vector2 size = new(1000, look.Height);
        Image card = MenuArt.Panel(shade, "Card", Placement.Center(size), size, new Color(0.16f, 0.09f, 0.08f, 0.97f), 32);
        MenuArt.Title(card, "Heading", Placement.At(UiAnchor.Top, new(0, -30), new(900, 80)), "ARE YOU SURE?", 60, MenuArt.Danger);
        ConfirmDialog d = shade.GameObject.AddComponent<ConfirmDialog>();
        d.messageText = Ui.CreateText(card, "Message", Placement.Stretch(60, look.MessageTop, 60, 120), "", 34, TextAnchor.MiddleCenter, MenuArt.TextLight);
        d.noButton = MenuArt.Button(card, "Cancel", Placement.At(UiAnchor.Bottom, new(190, 40), new(look.KeepWidth, 90)), look.KeepLabel, MenuArt.Accent, 32);
        d.noButton.NavigationDefault = true;
        d.yesButton = MenuArt.Button(card, look.YesName, Placement.At(UiAnchor.Bottom, new(-210, 40), new(280, 90)), look.YesLabel, MenuArt.Danger, 34, MenuArt.TextLight);
        return d;
    }
}
