namespace TimberHaul.Engine;

/// <summary>Gamepad and keyboard navigation of on-screen buttons: the D-pad (or the arrow keys) moves a highlighted
/// selection between the buttons a player could click, A (or Enter) presses the selected one. It is live while the
/// game is frozen (start, pause and end screens) or when a scene turns it on for good (menus), so in play the D-pad,
/// A and the arrows keep their game meanings.</summary>
public sealed partial class UiSystem
{
    private Button? _padSelected;
    private bool _selectionByKeys;
    private readonly List<Button> _padCandidates = new();
    public static readonly Color PadSelectionColor = new(1f, 0.85f, 0.2f);

    /// <summary>Navigate with the pad even while the game runs (the menu scene sets it).</summary>
    public bool PadNavigationAlways { get; set; }
    public Button? PadSelected => _padSelected;

    private bool PadNavigationLive => PadNavigationAlways || _engine.TimeScale == 0f;

    private void ProcessPad(InputState input)
    {
        input.PadNavigating = input.PadConnected && PadNavigationLive;
        if (!PadNavigationLive) return;
        if (_padSelected != null && !SelectionStillReachable(_padSelected)) _padSelected = null;
        bool up = input.GetKeyDown(Key.Up), down = input.GetKeyDown(Key.Down), left = input.GetKeyDown(Key.Left),
            right = input.GetKeyDown(Key.Right), enter = input.GetKeyDown(Key.Enter);
        Vector2 dir = Vector2.Zero;
        if (input.GetPadDown(PadButton.DpadUp) || up) dir = new Vector2(0, -1);
        else if (input.GetPadDown(PadButton.DpadDown) || down) dir = new Vector2(0, 1);
        else if (input.GetPadDown(PadButton.DpadLeft) || left) dir = new Vector2(-1, 0);
        else if (input.GetPadDown(PadButton.DpadRight) || right) dir = new Vector2(1, 0);
        bool press = input.GetPadDown(PadButton.A) || enter;
        if (dir == Vector2.Zero && !press)
        {
            // For whoever navigates by keys or pad, a fresh screen shows its main action highlighted from the start.
            if (_padSelected == null && (_selectionByKeys || input.PadConnected))
            {
                CollectPadCandidates();
                _padSelected = MainAction();
            }
            return;
        }
        // The highlight shows for whichever was used last, also without a pad.
        _selectionByKeys = up || down || left || right || enter;

        CollectPadCandidates();
        if (_padCandidates.Count == 0) { _padSelected = null; return; }
        if (_padSelected == null || !_padCandidates.Contains(_padSelected))
        {
            // A fresh screen starts on its main action: Enter presses it, an arrow moves on from it. Without one
            // the first touch only selects the top-left button, so nothing is pressed unseen.
            Button start = MainAction() ?? TopLeft();
            _padSelected = start;
            if (dir != Vector2.Zero) _padSelected = Neighbour(start, dir) ?? start;
            else if (start.NavigationDefault) start.Press();
            return;
        }
        if (dir != Vector2.Zero) _padSelected = Neighbour(_padSelected, dir) ?? _padSelected;
        else _padSelected.Press();
    }

    private Button? MainAction()
    {
        foreach (Button b in _padCandidates)
            if (b.NavigationDefault) return b;
        return null;
    }

    /// <summary>A selection whose button another screen now covers (or that left the screen) is dropped, so no
    /// highlight floats over the new screen and the next press starts on that screen's main action.</summary>
    private bool SelectionStillReachable(Button b)
    {
        if (!b.IsActiveAndEnabled || !b.IsInteractable() || b.RectTransform._alpha <= 0f) return false;
        GameObject? top = Raycast(b.RectTransform.ScreenCenter);
        return top != null && top.Transform.IsChildOf(b.Transform);
    }

    private void CollectPadCandidates()
    {
        _padCandidates.Clear();
        for (int i = 0; i < _ordered.Count; i++)
        {
            RectTransform rt = _ordered[i];
            if (rt._alpha <= 0f) continue;
            Button? b = rt.GameObject.GetComponent<Button>();
            if (b == null || !b.IsActiveAndEnabled || !b.IsInteractable()) continue;
            // Only buttons not covered by another screen: the topmost target at their centre must be theirs.
            GameObject? top = Raycast(rt.ScreenCenter);
            if (top == null || !top.Transform.IsChildOf(b.Transform)) continue;
            _padCandidates.Add(b);
        }
    }

    private Button TopLeft()
    {
        Button best = _padCandidates[0];
        float bestScore = float.MaxValue;
        foreach (Button b in _padCandidates)
        {
            Vector2 c = b.RectTransform.ScreenCenter;
            float score = c.Y * 4f + c.X;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private Button? Neighbour(Button from, Vector2 dir)
    {
        Vector2 origin = from.RectTransform.ScreenCenter;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (Button b in _padCandidates)
        {
            if (b == from) continue;
            Vector2 d = b.RectTransform.ScreenCenter - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0f ? d.Y : d.X);
            // Prefer what lies straight ahead; sideways distance counts double.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private void EmitPadSelection(UiDrawList list)
    {
        Button? b = _padSelected;
        if (b == null || !PadNavigationLive || !b.IsActiveAndEnabled || !(_engine.Input.PadConnected || _selectionByKeys)) return;
        UiRect r = b.RectTransform.ScreenRect;
        const float t = 4f;
        Color c = PadSelectionColor;
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, X = r.X - t, Y = r.Y - t, Width = r.Width + 2 * t, Height = t, Color = c });
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, X = r.X - t, Y = r.Y + r.Height, Width = r.Width + 2 * t, Height = t, Color = c });
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, X = r.X - t, Y = r.Y, Width = t, Height = r.Height, Color = c });
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, X = r.X + r.Width, Y = r.Y, Width = t, Height = r.Height, Color = c });
    }
}
