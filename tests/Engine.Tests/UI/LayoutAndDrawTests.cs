/*
 * Checks how UI rectangles are laid out, turned into draw commands and ordered for drawing. Tests
 * build elements through Engine.Ui on a UiWorld canvas, then call Draw or Frame before reading
 * screen rectangles, since those calls bring the layout up to date. Placements measure y upwards
 * from their anchors, while screen rectangles measure it downwards from the top, so expected y
 * values are flipped. The tolerance comparers at the end absorb float rounding, and the vector one
 * also serves the pointer tests.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.UI;

public class LayoutAndDrawTests
{
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1670, 930, 200, 100)]
    [InlineData(1280, 720, 0.5f, 1113.333f, 620, 133.333f, 66.667f)]
    [InlineData(2560, 1080, 1f, 2310, 930, 200, 100)]      // matching height: a wider window only adds room
    [InlineData(2560, 1080, 0f, 2226.667f, 880f, 266.667f, 133.333f)] // matching width: everything grows
    public void A_rect_anchored_bottom_right_follows_the_window(float w, float h, float match, float x, float y, float width, float height)
    {
        var ui = new UiWorld();
        // Blends between scaling by width (0) and by height (1) against a 1920 by 1080 reference.
        // At 2560 by 1080 with 0, the scale is 2560 / 1920 ≈ 1.333, so the 200 wide image becomes
        // 266.667 and x is 2560 - 66.667 - 266.667 = 2226.667.
        ui.Canvas.MatchWidthOrHeight = match;
        Image img = Engine.Ui.CreateImage(ui.Canvas, "corner", Placement.At(UiAnchor.BottomRight, new(-50, 50), new(200, 100)));
        UiDrawCommand cmd = ui.Draw(new Vector2(w, h))[0];
        Assert.Equal(new[] { x, y, width, height }, new[] { cmd.X, cmd.Y, cmd.Width, cmd.Height }, new FloatTolerance(0.01f));
        Assert.Equal(new UiRect(x, y, width, height), img.RectTransform.ScreenRect, new RectTolerance(0.01f));
    }

    [Fact]
    public void Children_are_laid_out_inside_their_parents()
    {
        var ui = new UiWorld();
        // The margins run left, bottom, right, top: the width is 1920 - 10 - 30 = 1880, the height
        // 1080 - 20 - 40 = 1020, and the top edge sits at 40.
        Image panel = Engine.Ui.CreatePanel(ui.Canvas, "panel", Placement.Stretch(10, 20, 30, 40));
        RectTransform child = Engine.Ui.CreateRect(panel, "child", Placement.At(UiAnchor.TopLeft, new(5, -5), new(100, 50)));
        // Takes the right half and, as y runs upwards, the bottom half of the panel: x = 10 + 940
        // and y = 40 + 510.
        RectTransform half = Engine.Ui.CreateRect(panel, "half", Placement.Relative(0.5f, 0, 1, 0.5f));
        ui.Frame();

        Assert.Equal(new UiRect(10, 40, 1880, 1020), panel.RectTransform.ScreenRect, new RectTolerance(0.01f));
        Assert.Equal(new UiRect(15, 45, 100, 50), child.ScreenRect, new RectTolerance(0.01f));
        Assert.Equal(new UiRect(950, 550, 940, 510), half.ScreenRect, new RectTolerance(0.01f));

        // Offsets are the corners relative to the anchors; moving one keeps the other.
        RectTransform prt = panel.RectTransform;
        Assert.Equal(new Vector2(10, 20), prt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), prt.OffsetMax);
        prt.OffsetMin = new Vector2(0, 0);
        Assert.Equal(new Vector2(-30, -40), prt.OffsetMax);
        // The new offset reaches ScreenRect with the next frame. Left and bottom margins are now
        // 0, so the panel grows to 1920 - 30 by 1080 - 40 while its top stays at 40.
        ui.Frame();
        Assert.Equal(new UiRect(0, 40, 1890, 1040), prt.ScreenRect, new RectTolerance(0.01f));
    }

    [Fact]
    public void Transform_scale_and_z_rotation_turn_the_drawn_rect_about_its_pivot()
    {
        var ui = new UiWorld();
        // Pivot on the left edge, at the screen centre; the rect reaches 200 to the right.
        Image img = Engine.Ui.CreateImage(ui.Canvas, "arm",
            Placement.Custom(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), Vector2.Zero, new(200, 100)));
        Engine.Ui.CreateImage(img, "tip", Placement.At(UiAnchor.Right, Vector2.Zero, new(20, 20)));

        // Scaling works from the pivot at (960, 540), so x stays at 960 and y moves up to 540 -
        // 100. The tip starts 180 along the arm, which doubles to 360 and gives 1320.
        img.Transform.LocalScale = new Vector3(2, 2, 1);
        UiDrawList list = ui.Draw();
        Assert.Equal(new[] { 960f, 440f, 400f, 200f }, new[] { list[0].X, list[0].Y, list[0].Width, list[0].Height }, new FloatTolerance(0.01f));
        Assert.Equal(new[] { 1320f, 520f, 40f, 40f }, new[] { list[1].X, list[1].Y, list[1].Width, list[1].Height }, new FloatTolerance(0.01f));

        img.Transform.LocalScale = Vector3.One;
        img.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // counter-clockwise: the arm points up
        list = ui.Draw();
        // Draw commands turn the other way from transforms because screen y points down, hence -90
        // for +90.
        Assert.Equal(-90f, list[0].Rotation, 3);
        Assert.Equal(new Vector2(960, 440), new Vector2(list[0].X + list[0].Width / 2, list[0].Y + list[0].Height / 2), new VecTolerance(0.01f));
        // The tip's centre lies 190 from the pivot, so with the arm upright it sits at 540 - 190 =
        // 350. Centres are compared because they don't depend on how the turned rectangle's corner
        // is stored.
        Assert.Equal(new Vector2(960, 350), new Vector2(list[1].X + 10, list[1].Y + 10), new VecTolerance(0.01f));
        // The pointer hits the turned rect where it is drawn, not where it was.
        Assert.True(img.RectTransform.ContainsScreenPoint(new Vector2(960, 400)));
        Assert.False(img.RectTransform.ContainsScreenPoint(new Vector2(1100, 540)));
    }

    [Fact]
    public void The_draw_list_follows_sorting_order_then_hierarchy_and_skips_what_is_hidden()
    {
        var ui = new UiWorld();
        // Created before the HUD elements but drawn last, so the order can come only from
        // sortingOrder.
        Canvas over = Engine.Ui.CreateCanvas("over", sortingOrder: 2);
        Engine.Ui.CreatePanel(over, "popup", Placement.Fill, Color.Red);
        Image panel = Engine.Ui.CreatePanel(ui.Canvas, "hud", Placement.Fill, Color.Blue);
        Text label = Engine.Ui.CreateText(panel, "label", Placement.Fill, "GOLD 120", 36);
        Image hidden = Engine.Ui.CreateImage(panel, "hidden", Placement.Fill);
        hidden.Enabled = false;
        Engine.Ui.CreateImage(panel, "inactive", Placement.Fill).GameObject.SetActive(false);
        Engine.Ui.CreateImage(panel, "icon", Placement.Fill, Sprite.Create(Texture.Solid(Color.White, 8)));
        // The group's alpha multiplies into the panel and its children, so blue and the icon come
        // out at 0.5. The popup is on another canvas and keeps full alpha.
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        UiDrawList list = ui.Draw(new Vector2(1280, 720));
        Assert.Equal(new[] { UiDrawKind.Rect, UiDrawKind.Text, UiDrawKind.Image, UiDrawKind.Rect },
            list.AsSpan().ToArray().Select(c => c.Kind).ToArray());
        Assert.Equal(new Color(0, 0, 1, 0.5f), list[0].Color);
        Assert.Equal("GOLD 120", list[1].Text);
        Assert.Equal(24f, list[1].FontSize, 3);   // 36 reference pixels at two thirds scale
        Assert.Equal(0.5f, list[2].Color.A);
        // Texture coordinates are in texels, not 0 to 1: the 8 pixel texture spans 0 to 8.
        Assert.Equal(new[] { 0f, 0f, 8f, 8f }, new[] { list[2].U0, list[2].V0, list[2].U1, list[2].V1 });
        Assert.Equal(Color.Red, list[3].Color);

        over.Enabled = false;
        label.Value = "";
        // With the popup's canvas off and the label empty, just the HUD panel and the icon remain.
        Assert.Equal(2, ui.Draw().Count);
    }

    [Fact]
    public void Filled_images_and_best_fit_text_shrink_to_their_share()
    {
        var ui = new UiWorld();
        Image bar = Engine.Ui.CreateImage(ui.Canvas, "bar", Placement.At(UiAnchor.BottomLeft, Vector2.Zero, new(400, 40)),
            Sprite.Create(Texture.Solid(Color.White, 10)));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        Text t = Engine.Ui.CreateText(ui.Canvas, "title", Placement.Center(new(300, 60)), "Hello world", 100);
        t.Wrap = false;
        t.BestFit = true;

        UiDrawList list = ui.Draw();
        Assert.Equal(new[] { 0f, 1040f, 100f, 40f }, new[] { list[0].X, list[0].Y, list[0].Width, list[0].Height }, new FloatTolerance(0.01f));
        // A filled image is cropped, not squeezed: a quarter of the 400 width goes with a quarter
        // of the 10 texels.
        Assert.Equal(2.5f, list[0].U1, 3);
        Assert.Equal(49f, list[1].FontSize);
    }
}

/// <summary>
/// Counts values as equal up to and including eps. Such equality isn't transitive, so a hash can't
/// follow the value; the constant keeps the rule that equal values share a hash. This suits
/// pairwise asserts, not use as a set or dictionary key.
/// </summary>
internal sealed class FloatTolerance(float eps) : IEqualityComparer<float>
{
    public bool Equals(float a, float b) => MathF.Abs(a - b) <= eps;
    public int GetHashCode(float v) => 0;
}

/// <summary>
/// Measures the straight distance, so an error of 0.008 on both axes fails at eps 0.01 although
/// each axis alone would pass.
/// </summary>
internal sealed class VecTolerance(float eps) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
    public int GetHashCode(Vector2 v) => 0;
}

/// <summary>
/// Tests each of the four components on its own, so a small error in position doesn't add to one in
/// size.
/// </summary>
internal sealed class RectTolerance(float eps) : IEqualityComparer<UiRect>
{
    public bool Equals(UiRect a, UiRect b) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps
        && MathF.Abs(a.Width - b.Width) <= eps && MathF.Abs(a.Height - b.Height) <= eps;
    public int GetHashCode(UiRect r) => 0;
}
