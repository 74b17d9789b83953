namespace TimberHaul.Engine;

/// <summary>Builds UI objects from code: each helper makes a named child of <c>parent</c> with a rect transform
/// placed by a <see cref="Placement"/>, the component it is named for, and the children that component needs
/// (a button's label, a scrollbar's handle, a stick's knob), and returns the main component.</summary>
public static class Ui
{
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.1f, 0.8f);
    public static readonly Color ControlColor = new(0.93f, 0.93f, 0.9f);
    public static readonly Color HandleColor = new(0.35f, 0.37f, 0.4f);
    public static readonly Color LabelColor = new(0.1f, 0.1f, 0.1f);

    /// <summary>A screen overlay with a 1920×1080 reference resolution; a parent is optional (a manager that owns
    /// its own screen, like a fake ad).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, float matchWidthOrHeight = 0.5f, UiParent parent = default)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<RectTransform>();
        Canvas c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        c.MatchWidthOrHeight = matchWidthOrHeight;
        return c;
    }

    public static EventSystem CreateEventSystem(string name = "EventSystem") => new GameObject(name).AddComponent<EventSystem>();

    /// <summary>An empty rect: a container or layout group without a look of its own.</summary>
    public static RectTransform CreateRect(UiParent parent, string name, Placement placement)
    {
        var go = new GameObject(name, parent.Transform ?? throw new ArgumentNullException(nameof(parent)));
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.Apply(placement);
        return rt;
    }

    /// <summary>A flat coloured rectangle that catches the pointer (so what lies behind it does not).</summary>
    public static Image CreatePanel(UiParent parent, string name, Placement placement, Color? color = null)
        => CreateImage(parent, name, placement, null, color ?? PanelColor);

    public static Image CreateImage(UiParent parent, string name, Placement placement, Sprite? sprite = null, Color? color = null, bool raycastTarget = true)
    {
        RectTransform rt = CreateRect(parent, name, placement);
        Image img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.RaycastTarget = raycastTarget;
        return img;
    }

    public static Text CreateText(UiParent parent, string name, Placement placement, string text, float fontSize = 36f,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        RectTransform rt = CreateRect(parent, name, placement);
        Text t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A button with a background image (its tint target) and, when <paramref name="label"/> is given, a
    /// child "Text" filling it.</summary>
    public static Button CreateButton(UiParent parent, string name, Placement placement, string? label = null,
        Action? onClick = null, Color? color = null, Sprite? sprite = null, float fontSize = 36f)
    {
        Image img = CreateImage(parent, name, placement, sprite, color ?? ControlColor);
        Button b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        if (label != null) CreateText(img, "Text", Placement.Fill, label, fontSize, TextAnchor.MiddleCenter, LabelColor);
        if (onClick != null) b.OnClick.AddPersistentListener(onClick);
        return b;
    }

    /// <summary>A press-and-hold control (pedals, crane levers), optionally mirrored into a virtual button.</summary>
    public static HoldButton CreateHoldButton(UiParent parent, string name, Placement placement, string? buttonName = null,
        string? label = null, Color? color = null, Sprite? sprite = null, float fontSize = 36f)
    {
        Image img = CreateImage(parent, name, placement, sprite, color ?? ControlColor);
        HoldButton h = img.GameObject.AddComponent<HoldButton>();
        h.TargetGraphic = img;
        h.ButtonName = buttonName;
        if (label != null) CreateText(img, "Text", Placement.Fill, label, fontSize, TextAnchor.MiddleCenter, LabelColor);
        return h;
    }

    /// <summary>A track image with a "Sliding Area" child holding the "Handle" image.</summary>
    public static Scrollbar CreateScrollbar(UiParent parent, string name, Placement placement,
        SliderDirection direction = SliderDirection.LeftToRight, float value = 0f, float size = 0.2f,
        Color? trackColor = null, Color? handleColor = null)
    {
        Image track = CreateImage(parent, name, placement, null, trackColor ?? ControlColor);
        RectTransform area = CreateRect(track, "Sliding Area", Placement.Fill);
        Image handle = CreateImage(area, "Handle", Placement.Fill, null, handleColor ?? HandleColor);
        Scrollbar s = track.GameObject.AddComponent<Scrollbar>();
        s.TargetGraphic = handle;
        s.Direction = direction;
        s.Size = size;
        s.HandleRect = handle.RectTransform;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A background bar, a "Fill Area"/"Fill" bar and a "Handle Slide Area"/"Handle" knob.</summary>
    public static Slider CreateSlider(UiParent parent, string name, Placement placement, float minValue = 0f, float maxValue = 1f,
        float value = 0f, SliderDirection direction = SliderDirection.LeftToRight, float handleSize = 40f,
        Color? backgroundColor = null, Color? fillColor = null, Color? handleColor = null)
    {
        Image bg = CreateImage(parent, name, placement, null, backgroundColor ?? HandleColor);
        RectTransform fillArea = CreateRect(bg, "Fill Area", Placement.Fill);
        Image fill = CreateImage(fillArea, "Fill", Placement.Fill, null, fillColor ?? new Color(0.95f, 0.6f, 0.15f), raycastTarget: false);
        RectTransform handleArea = CreateRect(bg, "Handle Slide Area", Placement.Fill);
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        Image handle = CreateImage(handleArea, "Handle",
            Placement.Custom(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, horizontal ? new(handleSize, 0) : new(0, handleSize)),
            Sprite.Circle(64), handleColor ?? ControlColor);
        Slider s = bg.GameObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.Direction = direction;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.MinValue = minValue;
        s.MaxValue = maxValue;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A box with a "Checkmark" image and an optional "Label" to its right.</summary>
    public static Toggle CreateToggle(UiParent parent, string name, Placement placement, string? label = null, bool isOn = false,
        float fontSize = 36f)
    {
        RectTransform root = CreateRect(parent, name, placement);
        Image box = CreateImage(root, "Background", Placement.Custom(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(fontSize * 1.4f, fontSize * 1.4f)), null, ControlColor);
        Image check = CreateImage(box, "Checkmark", Placement.Stretch(8, 8, 8, 8), null, HandleColor, raycastTarget: false);
        if (label != null) CreateText(root, "Label", Placement.Stretch(fontSize * 1.8f, 0, 0, 0), label, fontSize, TextAnchor.MiddleLeft);
        Toggle t = root.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A round stick base feeding two virtual axes, with a "Knob" child.</summary>
    public static OnScreenStick CreateStick(UiParent parent, string name, Placement placement, string horizontalAxis, string verticalAxis,
        float movementRange = 0f, Color? baseColor = null, Color? knobColor = null)
    {
        Image bg = CreateImage(parent, name, placement, Sprite.Circle(128), baseColor ?? new Color(1, 1, 1, 0.35f));
        Vector2 size = placement.SizeDelta;
        float knobSize = MathF.Max(20f, MathF.Min(size.X, size.Y) * 0.45f);
        Image knob = CreateImage(bg, "Knob", Placement.Center(new(knobSize, knobSize)), Sprite.Circle(96), knobColor ?? new Color(1, 1, 1, 0.85f), raycastTarget: false);
        OnScreenStick s = bg.GameObject.AddComponent<OnScreenStick>();
        s.Knob = knob.RectTransform;
        s.HorizontalAxis = horizontalAxis;
        s.VerticalAxis = verticalAxis;
        s.MovementRange = movementRange > 0f ? movementRange : MathF.Max(10f, (MathF.Min(size.X, size.Y) - knobSize) * 0.5f);
        return s;
    }
}
