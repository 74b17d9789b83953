/*
 * Lets the player change settings and rebind actions, and mirrors the current values into text
 * widgets. Enabling the panel registers the actions, builds a row for each and refreshes; most
 * setters then store a value and go through Changed, which marks the panel dirty, and disabling
 * saves if dirty. Rebinding spans frames: BeginRebind picks an action, and Update waits for one
 * key, or two for a paired action, before replacing its keyboard bindings. Steering is kept in
 * PlayerData and skips the dirty flag.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>The settings screen: window size, full screen, volume, picture quality and the key bindings. Values
/// go to the settings file (the desktop window applies the video keys as they change); the file is written when
/// the screen closes.</summary>
public class SettingsPanel : Behaviour
{
    public const string QualityKey = "video.quality";
    public static readonly (int w, int h)[] Resolutions = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];
    public static readonly string[] QualityNames = ["LOW", "MEDIUM", "HIGH"];
    /// <summary>Steering codes 1..3 by name; 0 (not chosen yet) shows as the first.</summary>
    public static readonly string[] SteeringNames = ["WHEEL", "TILT", "BUTTONS"];

    public Text resolutionText = null!;
    public Text fullscreenText = null!;
    public Text qualityText = null!;
    public Text steeringText = null!;
    public Slider volumeSlider = null!;
    public Text volumeText = null!;
    public RectTransform bindingList = null!;
    public Text hintText = null!;

    private readonly List<(InputAction action, Text value, Button change)> _rows = new();
    private InputAction? _capturing;
    /// <summary>
    /// First key of a two-key binding while the second is awaited; Key.None means none has been
    /// taken yet.
    /// </summary>
    private Key _firstOfPair;
    private bool _dirty;

    /// <summary>
    /// Clamped so it can index the three-entry quality arrays whatever number is stored: 7 reads as
    /// 2, and a missing value is 2, HIGH.
    /// </summary>
    public static int Quality => Math.Clamp(EngineCore.Current.Settings.GetInt(QualityKey, 2), 0, 2);

    /// <summary>Draw distance of the level's camera by quality (the menu's backdrop keeps its own).</summary>
    public static readonly float[] FarPlaneByQuality = [600f, 1000f, 1500f];
    public static readonly float[] ShadowDistanceByQuality = [0f, 40f, 60f];

    /// <summary>Applies the quality setting to the running engine: shadows, and the level camera's draw distance.</summary>
    public static void ApplyQuality(Camera? levelCamera)
    {
        int q = Quality;
        RenderingSystem rs = EngineCore.Current.Rendering;
        rs.ShadowsEnabled = q > 0;
        rs.KeepShadows = ViewOptions.KeepShadows;
        // At LOW the distance is left as it was, since shadows are off; the array's entry 0 is not
        // applied here.
        if (q > 0) rs.ShadowDistance = ShadowDistanceByQuality[q];
        if (levelCamera != null) levelCamera.FarClipPlane = FarPlaneByQuality[q];
    }

    /// <summary>The actions a player can rebind from the menu (those of the game scene register themselves later).</summary>
    public static void RegisterMenuActions(InputState input)
    {
        DrivingControls.Register(input);
        CamManager.RegisterInput(input);
        PauseMenu.RegisterInput(input);
        ShowMe.RegisterInput(input);
    }

    protected override void OnEnable()
    {
        // Registration comes first because BuildRows makes its rows from the registered actions.
        RegisterMenuActions(EngineCore.Current.Input);
        BuildRows();
        Refresh();
    }

    protected override void OnDisable()
    {
        // Closing drops a half-finished rebind, so reopening does not grab the next key.
        _capturing = null;
        if (_dirty) Save();
    }

    public bool IsCapturing => _capturing != null;

    public void Save()
    {
        _dirty = false;
        try
        {
            EngineCore.Current.Input.Bindings.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings could not be saved: {ex.Message}");
        }
    }

    private static Settings S => EngineCore.Current.Settings;

    public void CycleResolution()
    {
        int w = S.GetInt("video.width", 1280), h = S.GetInt("video.height", 720);
        // An unlisted size gives -1, so the next index is 0 and the cycle restarts at 1280 x 720;
        // from 2560 x 1440, (3 + 1) % 4 also gives 0.
        int i = Array.FindIndex(Resolutions, r => r.w == w && r.h == h);
        (int nw, int nh) = Resolutions[(i + 1) % Resolutions.Length];
        S.Set("video.width", JsonValue.Create(nw));
        S.Set("video.height", JsonValue.Create(nh));
        Changed();
    }

    public void ToggleFullscreen()
    {
        S.Set("video.fullscreen", JsonValue.Create(!S.GetBool("video.fullscreen", false)));
        Changed();
    }

    public void CycleQuality()
    {
        S.Set(QualityKey, JsonValue.Create((Quality + 1) % QualityNames.Length));
        // Without a live level null is passed, so shadows change but the menu camera keeps its
        // draw distance.
        ApplyQuality(GameManager.instance != null && GameManager.instance.IsAlive ? Camera.Main : null);
        Changed();
    }

    /// <summary>Wheel, tilt, buttons, in turn. In a level the truck takes the new steering at once.</summary>
    public void CycleSteering()
    {
        // 1 gives 2, 2 gives 3, and 3 % 3 + 1 gives 1; a value outside 1 to 3 starts at 1.
        int next = PlayerData.steeringType is >= 1 and <= 3 ? PlayerData.steeringType % 3 + 1 : 1;
        if (GameManager.instance != null && GameManager.instance.IsAlive) GameManager.instance.SetStereringType(next);
        else PlayerData.instance?.SetSteeringType(next);
        Refresh();
    }

    public void SetVolume(float v)
    {
        EngineCore.Current.Audio.MasterVolume = v;
        Changed();
    }

    public void ResetBindings()
    {
        // Ends a pending capture first, so the next key press cannot replace a binding just reset.
        _capturing = null;
        EngineCore.Current.Input.Bindings.ResetAll();
        Changed();
    }

    private void Changed()
    {
        _dirty = true;
        Refresh();
    }

    public void Refresh()
    {
        // This one text stands for the whole set of widgets: once it is assigned, the others are
        // used unchecked.
        if (resolutionText == null) return;
        resolutionText.Value = $"{S.GetInt("video.width", 1280)} x {S.GetInt("video.height", 720)}";
        fullscreenText.Value = S.GetBool("video.fullscreen", false) ? "ON" : "OFF";
        qualityText.Value = QualityNames[Quality];
        steeringText.Value = SteeringNames[PlayerData.steeringType is >= 1 and <= 3 ? PlayerData.steeringType - 1 : 0];
        float vol = EngineCore.Current.Audio.MasterVolume;
        // Set silently, so that showing the volume does not raise the slider's change event.
        volumeSlider.SetValueWithoutNotify(vol);
        volumeText.Value = ((int)MathF.Round(vol * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        foreach (var (action, value, _) in _rows)
            value.Value = action == _capturing ? (_firstOfPair != Key.None ? "now the other way..." : "press a key...") : InputBindings.Format(action.Bindings).Replace(",", ", ");
        hintText.Value = _capturing != null ? "Esc cancels" : "";
    }

    private void BuildRows()
    {
        IReadOnlyList<InputAction> actions = EngineCore.Current.Input.Bindings.Actions;
        // Only the count is compared: rows are rebuilt when actions have been added, while changed
        // bindings need no more than Refresh.
        if (_rows.Count == actions.Count) return;
        // The value text's parent is the row itself, so destroying it takes the name and button
        // along.
        foreach (var row in _rows) GameObject.Destroy(row.value.Transform.Parent!.GameObject);
        _rows.Clear();
        // One column; rows shrink when the game scene has registered more actions.
        float rowH = MathF.Min(48f, (bindingList.SizeDelta.Y > 0 ? bindingList.SizeDelta.Y : 580f) / Math.Max(1, actions.Count));
        // With 580 of height, 10 actions give rows 48 high and text of 26; 20 give 29 and about
        // 16.
        float font = MathF.Min(26f, rowH * 0.55f);
        for (int i = 0; i < actions.Count; i++)
        {
            InputAction a = actions[i];
            RectTransform row = Ui.CreateRect(bindingList, "Row " + a.Name,
                Placement.Custom(new(0, 1), new(1, 1), new(0, 1), new(0, -i * rowH), new(0, rowH - 4)));
            Ui.CreateText(row, "Name", Placement.Relative(0, 0, 0.34f, 1), Label(a), font, TextAnchor.MiddleLeft, MenuArt.TextLight);
            Text value = Ui.CreateText(row, "Value", Placement.Relative(0.34f, 0, 0.82f, 1), "", font * 0.9f, TextAnchor.MiddleLeft, MenuArt.TextDim);
            value.Wrap = false;
            value.BestFit = true;
            Button change = MenuArt.Button(row, "Change", Placement.Relative(0.83f, 0.06f, 1f, 0.94f), "SET", fontSize: font * 0.9f);
            InputAction captured = a;
            change.OnClick.AddListener(() => BeginRebind(captured));
            _rows.Add((a, value, change));
        }
    }

    private static string Label(InputAction a)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in a.Name)
        {
            // Each capital after the first character starts a word: "SteerLeft" becomes "STEER
            // LEFT".
            if (char.IsUpper(c) && sb.Length > 0) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString().ToUpperInvariant();
    }

    /// <summary>
    /// Calling this during a capture moves it to the new action and forgets a first key already
    /// pressed.
    /// </summary>
    public void BeginRebind(InputAction action)
    {
        _capturing = action;
        _firstOfPair = Key.None;
        Refresh();
    }

    protected override void Update()
    {
        if (_capturing == null) return;
        InputState input = EngineCore.Current.Input;
        if (!input.TryGetAnyKeyDown(out Key key)) return;
        // Checked before the key is stored, so Escape cancels at either key of a pair, leaves the
        // bindings untouched and cannot be bound here.
        if (key == Key.Escape)
        {
            _capturing = null;
            Refresh();
            return;
        }
        InputAction a = _capturing;
        // The first binding decides whether two keys are needed, or the first default when the
        // action has none. The list built below puts the keyboard binding first, so a paired
        // action is still seen as paired at its next rebind.
        bool pair = a.Bindings.Length > 0 ? a.Bindings[0].Kind == BindingKind.KeyPair : a.Defaults.Length > 0 && a.Defaults[0].Kind == BindingKind.KeyPair;
        if (pair && _firstOfPair == Key.None)
        {
            _firstOfPair = key;
            Refresh();
            return;
        }
        // The new key replaces the keyboard bindings; pad and mouse bindings stay.
        var list = new List<Binding> { pair ? Binding.OfKeys(_firstOfPair, key) : Binding.OfKey(key) };
        foreach (Binding b in a.Bindings)
            if (b.Kind is not (BindingKind.Key or BindingKind.KeyPair)) list.Add(b);
        input.Bindings.Set(a.Mode, a.Name, list.ToArray());
        _capturing = null;
        _firstOfPair = Key.None;
        Changed();
    }
}
