using System.Text;

namespace TimberHaul.Engine;

public enum BindingKind { Key, KeyPair, PadButton, PadAxis, Mouse }

/// <summary>Which part of a gamepad axis a binding reads.</summary>
public enum AxisHalf { Full, Positive, Negative }

/// <summary>
/// One source for a named action. Text form, as stored in the controls settings (comma-separated in a list):
/// <c>W</c> a key; <c>A/D</c> a key pair (negative/positive, -1..1); <c>Pad:A</c> a gamepad button;
/// <c>Pad:LeftX</c> a gamepad axis, <c>Pad:LeftY-</c> / <c>Pad:LeftY+</c> one half of it read as 0..1,
/// <c>Pad:-LeftY</c> inverted, <c>Pad:LeftX@0.25</c> with its own dead zone; <c>Mouse:Left</c> a mouse button.
/// Names are the <see cref="Key"/>, <see cref="PadButton"/>, <see cref="PadAxis"/> and <see cref="MouseButton"/>
/// names, any case; digits may be written as 0..9.
/// </summary>
public readonly struct Binding : IEquatable<Binding>
{
    public const float DefaultDeadZone = 0.15f;

    public BindingKind Kind { get; }
    public Key Key { get; }
    public Key NegativeKey { get; }
    public PadButton PadButton { get; }
    public PadAxis PadAxis { get; }
    public AxisHalf Half { get; }
    public bool Invert { get; }
    public float DeadZone { get; }
    public MouseButton MouseButton { get; }

    private Binding(BindingKind kind, Key key = Key.None, Key negative = Key.None, PadButton button = PadButton.A,
        PadAxis axis = PadAxis.LeftX, AxisHalf half = AxisHalf.Full, bool invert = false, float deadZone = DefaultDeadZone,
        MouseButton mouse = MouseButton.Left)
    {
        Kind = kind; Key = key; NegativeKey = negative; PadButton = button; PadAxis = axis; Half = half;
        Invert = invert; DeadZone = Math.Clamp(deadZone, 0f, 0.95f); MouseButton = mouse;
    }

    public static Binding OfKey(Key key) => new(BindingKind.Key, key);
    public static Binding OfKeys(Key negative, Key positive) => new(BindingKind.KeyPair, positive, negative);
    public static Binding OfPad(PadButton button) => new(BindingKind.PadButton, button: button);
    public static Binding OfAxis(PadAxis axis, AxisHalf half = AxisHalf.Full, bool invert = false, float deadZone = DefaultDeadZone)
        => new(BindingKind.PadAxis, axis: axis, half: half, invert: invert, deadZone: deadZone);
    public static Binding OfMouse(MouseButton button) => new(BindingKind.Mouse, mouse: button);

    public static implicit operator Binding(Key key) => OfKey(key);
    public static implicit operator Binding(PadButton button) => OfPad(button);

    /// <summary>This binding's value this frame: 0..1 for keys and buttons, -1..1 for pairs and full axes.</summary>
    public float Read(InputState s)
    {
        switch (Kind)
        {
            case BindingKind.Key: return s.GetKey(Key) ? 1f : 0f;
            case BindingKind.KeyPair: return (s.GetKey(Key) ? 1f : 0f) - (s.GetKey(NegativeKey) ? 1f : 0f);
            case BindingKind.PadButton: return s.GetPad(PadButton) && !(s.PadNavigating && InputState.IsNavigationButton(PadButton)) ? 1f : 0f;
            case BindingKind.Mouse: return s.GetMouseButton(MouseButton) ? 1f : 0f;
            case BindingKind.PadAxis:
            {
                float v = s.GetPadAxis(PadAxis);
                if (Invert) v = -v;
                if (Half == AxisHalf.Positive) v = MathF.Max(0f, v);
                else if (Half == AxisHalf.Negative) v = MathF.Max(0f, -v);
                float a = MathF.Abs(v);
                if (a <= DeadZone) return 0f;
                // Rescaled past the dead zone so the value still reaches 1 at the stop.
                return MathF.Sign(v) * MathF.Min(1f, (a - DeadZone) / (1f - DeadZone));
            }
            default: return 0f;
        }
    }

    public override string ToString() => Kind switch
    {
        BindingKind.Key => KeyName(Key),
        BindingKind.KeyPair => KeyName(NegativeKey) + "/" + KeyName(Key),
        BindingKind.PadButton => "Pad:" + PadButton,
        BindingKind.Mouse => "Mouse:" + MouseButton,
        _ => "Pad:" + (Invert ? "-" : "") + PadAxis + (Half == AxisHalf.Positive ? "+" : Half == AxisHalf.Negative ? "-" : "")
             + (DeadZone != DefaultDeadZone ? "@" + DeadZone.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) : ""),
    };

    private static string KeyName(Key k) => k is >= Key.D0 and <= Key.D9 ? ((char)('0' + (k - Key.D0))).ToString() : k.ToString();

    /// <summary>Parses one binding in the text form; on failure says why.</summary>
    public static bool TryParse(string token, out Binding binding, out string error)
    {
        binding = default;
        string t = token.Trim();
        if (t.Length == 0) { error = "empty entry"; return false; }
        if (t.StartsWith("Pad:", StringComparison.OrdinalIgnoreCase)) return TryParsePad(t[4..].Trim(), out binding, out error);
        if (t.StartsWith("Mouse:", StringComparison.OrdinalIgnoreCase))
        {
            if (TryName(t[6..].Trim(), out MouseButton mb)) { binding = OfMouse(mb); error = ""; return true; }
            error = $"unknown mouse button '{t[6..].Trim()}'";
            return false;
        }
        int slash = t.IndexOf('/');
        if (slash >= 0)
        {
            if (!TryKey(t[..slash].Trim(), out Key neg)) { error = $"unknown key '{t[..slash].Trim()}'"; return false; }
            if (!TryKey(t[(slash + 1)..].Trim(), out Key pos)) { error = $"unknown key '{t[(slash + 1)..].Trim()}'"; return false; }
            binding = OfKeys(neg, pos);
            error = "";
            return true;
        }
        if (!TryKey(t, out Key key)) { error = $"unknown key '{t}'"; return false; }
        binding = OfKey(key);
        error = "";
        return true;
    }

    private static bool TryParsePad(string s, out Binding binding, out string error)
    {
        binding = default;
        float dz = DefaultDeadZone;
        int at = s.IndexOf('@');
        if (at >= 0)
        {
            if (!float.TryParse(s[(at + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out dz)
                || !float.IsFinite(dz) || dz < 0f || dz >= 1f)
            {
                error = $"bad dead zone '{s[(at + 1)..]}'";
                return false;
            }
            s = s[..at];
        }
        bool invert = s.StartsWith('-');
        if (invert) s = s[1..];
        AxisHalf half = AxisHalf.Full;
        if (s.EndsWith('+')) { half = AxisHalf.Positive; s = s[..^1]; }
        else if (s.EndsWith('-')) { half = AxisHalf.Negative; s = s[..^1]; }
        bool axisSyntax = invert || half != AxisHalf.Full || at >= 0;
        if (!axisSyntax && TryName(s, out PadButton b) && b != PadButton.Count)
        {
            binding = OfPad(b);
            error = "";
            return true;
        }
        if (TryName(s, out PadAxis a) && a != PadAxis.Count)
        {
            binding = OfAxis(a, half, invert, dz);
            error = "";
            return true;
        }
        error = $"unknown gamepad control '{s}'";
        return false;
    }

    private static bool TryKey(string s, out Key key)
    {
        if (s.Length == 1 && s[0] is >= '0' and <= '9') { key = Key.D0 + (s[0] - '0'); return true; }
        return TryName(s, out key) && key != Key.None;
    }

    /// <summary>Enum names only: numbers and flag lists, which Enum.TryParse would take, are refused.</summary>
    private static bool TryName<T>(string s, out T value) where T : struct, Enum
    {
        value = default;
        if (s.Length == 0 || !char.IsLetter(s[0])) return false;
        foreach (char ch in s) if (!char.IsLetterOrDigit(ch)) return false;
        return Enum.TryParse(s, ignoreCase: true, out value) && Enum.IsDefined(value);
    }

    public bool Equals(Binding o) => Kind == o.Kind && Key == o.Key && NegativeKey == o.NegativeKey && PadButton == o.PadButton
        && PadAxis == o.PadAxis && Half == o.Half && Invert == o.Invert && DeadZone == o.DeadZone && MouseButton == o.MouseButton;
    public override bool Equals(object? obj) => obj is Binding b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Kind, Key, NegativeKey, PadButton, PadAxis, Half, Invert, DeadZone);
    public static bool operator ==(Binding a, Binding b) => a.Equals(b);
    public static bool operator !=(Binding a, Binding b) => !a.Equals(b);
}

/// <summary>A named action of one control mode with its default and current bindings.</summary>
public sealed class InputAction
{
    internal InputState.VirtualControl? _control;

    internal InputAction(string mode, string name, Binding[] defaults)
    {
        Mode = mode;
        Name = name;
        Defaults = defaults;
        Bindings = defaults;
    }

    public string Mode { get; }
    public string Name { get; }
    public Binding[] Defaults { get; internal set; }
    public Binding[] Bindings { get; internal set; }
    /// <summary>What the bindings read this frame (0 while the mode is not live).</summary>
    public float Value { get; internal set; }
    public bool IsDefault => Same(Bindings, Defaults);
    /// <summary>The settings key of this action's override: controls.{mode}.{name}.</summary>
    public string SettingsKey => $"controls.{Mode}.{Name}";

    internal static bool Same(Binding[] a, Binding[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return false;
        return true;
    }

    public override string ToString() => $"{Mode}.{Name} = {InputBindings.Format(Bindings)}";
}

/// <summary>
/// Key, gamepad and mouse bindings of named actions, grouped by control mode. The code that owns an action
/// registers its defaults (<see cref="Register"/>); the player's overrides come from the settings keys
/// "controls.{mode}.{action}" in the text form of <see cref="Binding"/> (an empty text unbinds). A malformed
/// override is logged and the defaults kept. The actions of <see cref="CommonMode"/> and of the input state's
/// current mode are read every frame right after the poll.
/// </summary>
public sealed class InputBindings
{
    public const string CommonMode = "common";
    /// <summary>Magnitude at which an action counts as pressed.</summary>
    public const float PressPoint = 0.5f;

    private readonly InputState _input;
    private readonly Settings? _settings;
    private readonly Log? _log;
    private readonly List<InputAction> _actions = new();
    private readonly Dictionary<(string, string), InputAction> _byKey = new();

    internal InputBindings(InputState input, Settings? settings, Log? log)
    {
        _input = input;
        _settings = settings;
        _log = log;
    }

    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Registers (or re-registers) an action's defaults and applies the player's override from the
    /// settings the first time.</summary>
    public InputAction Register(string mode, string action, params Binding[] defaults)
    {
        ArgumentException.ThrowIfNullOrEmpty(mode);
        ArgumentException.ThrowIfNullOrEmpty(action);
        Binding[] copy = (Binding[])defaults.Clone();
        if (_byKey.TryGetValue((mode, action), out InputAction? existing))
        {
            bool wasDefault = existing.IsDefault;
            existing.Defaults = copy;
            if (wasDefault) existing.Bindings = copy;
            return existing;
        }
        var a = new InputAction(mode, action, copy) { _control = _input.Control(action) };
        _actions.Add(a);
        _byKey[(mode, action)] = a;
        ApplyOverride(a);
        return a;
    }

    public InputAction? Find(string mode, string action) => _byKey.GetValueOrDefault((mode, action));

    public IReadOnlyList<Binding> GetBindings(string mode, string action) => Find(mode, action)?.Bindings ?? [];

    /// <summary>Replaces an action's bindings (a rebinding screen); <see cref="Save"/> makes it last.</summary>
    public void Set(string mode, string action, params Binding[] bindings)
    {
        InputAction a = Find(mode, action) ?? throw new ArgumentException($"No action {mode}.{action} is registered.");
        a.Bindings = (Binding[])bindings.Clone();
    }

    /// <summary>Replaces an action's bindings from the text form; leaves them unchanged when it does not parse.</summary>
    public bool TrySet(string mode, string action, string text, out string error)
    {
        if (!TryParse(text, out Binding[] list, out error)) return false;
        Set(mode, action, list);
        return true;
    }

    public void ResetToDefault(string mode, string action)
    {
        InputAction? a = Find(mode, action);
        if (a != null) a.Bindings = a.Defaults;
    }

    public void ResetAll()
    {
        foreach (InputAction a in _actions) a.Bindings = a.Defaults;
    }

    /// <summary>Writes every changed action to the settings (and drops the keys of those back at their defaults),
    /// then saves the settings file.</summary>
    public void Save()
    {
        if (_settings == null) return;
        foreach (InputAction a in _actions)
        {
            if (a.IsDefault) _settings.Remove(a.SettingsKey);
            else _settings.Set(a.SettingsKey, System.Text.Json.Nodes.JsonValue.Create(Format(a.Bindings)));
        }
        _settings.Save();
    }

    /// <summary>Reads the overrides of all registered actions again (after the settings file changed).</summary>
    public void ReloadOverrides()
    {
        foreach (InputAction a in _actions)
        {
            a.Bindings = a.Defaults;
            ApplyOverride(a);
        }
    }

    private readonly HashSet<string> _reportedKeys = new(StringComparer.Ordinal);

    /// <summary>Names, once per key, a "controls." setting that matches no registered action, so a typo in a
    /// hand-edited file is not ignored without a word. Modes nothing has registered yet are only judged when
    /// <paramref name="allModesRegistered"/> says every mode is in.</summary>
    public void ReportUnknownOverrides(bool allModesRegistered)
    {
        if (_settings == null || _log == null) return;
        foreach (string key in _settings.UserKeys)
        {
            if (!key.StartsWith("controls.", StringComparison.Ordinal) || _reportedKeys.Contains(key)) continue;
            string[] parts = key.Split('.');
            string mode = parts.Length > 1 ? parts[1] : "";
            string action = parts.Length == 3 ? parts[2] : "";
            if (_byKey.ContainsKey((mode, action))) continue;
            // A key that differs only in case was named when its action registered (the settings report it).
            if (_actions.Exists(a => string.Equals(a.SettingsKey, key, StringComparison.OrdinalIgnoreCase))) { _reportedKeys.Add(key); continue; }
            bool modeKnown = _actions.Exists(a => a.Mode == mode);
            if (!modeKnown && !allModesRegistered) continue;
            _reportedKeys.Add(key);
            if (modeKnown)
                _log.Warning($"Controls setting '{key}' is ignored: '{mode}' has no action '{action}' (known: {string.Join(", ", _actions.Where(a => a.Mode == mode).Select(a => a.Name))}).");
            else
                _log.Warning($"Controls setting '{key}' is ignored: expected controls.<mode>.<action> with a mode of {string.Join(", ", _actions.Select(a => a.Mode).Distinct())}.");
        }
    }

    private void ApplyOverride(InputAction a)
    {
        if (_settings == null || !_settings.Has(a.SettingsKey)) return;
        const string notText = "\u0000";
        string text = _settings.GetString(a.SettingsKey, notText);
        if (text == notText)
        {
            _log?.Warning($"Controls setting '{a.SettingsKey}' is not a text; keeping the default bindings ({Format(a.Defaults)}).");
            return;
        }
        if (!TryParse(text, out Binding[] list, out string error))
        {
            _log?.Warning($"Controls setting '{a.SettingsKey}' = \"{Printable(text)}\" is not valid ({Printable(error)}); keeping the default bindings ({Format(a.Defaults)}).");
            return;
        }
        a.Bindings = list;
    }

    /// <summary>Keeps a log line one short line whatever the settings file holds.</summary>
    private static string Printable(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 80));
        foreach (char ch in s)
        {
            if (sb.Length >= 80) { sb.Append('…'); break; }
            sb.Append(char.IsControl(ch) ? '?' : ch);
        }
        return sb.ToString();
    }

    public static string Format(IReadOnlyList<Binding> bindings)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < bindings.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(bindings[i].ToString());
        }
        return sb.ToString();
    }

    /// <summary>Parses a comma-separated binding list; all or nothing.</summary>
    public static bool TryParse(string text, out Binding[] bindings, out string error)
    {
        bindings = [];
        error = "";
        if (text.Length > 512) { error = "too long"; return false; }
        if (text.Trim().Length == 0) return true;
        string[] parts = text.Split(',');
        var list = new Binding[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!Binding.TryParse(parts[i], out list[i], out error)) return false;
        bindings = list;
        return true;
    }

    internal void Evaluate()
    {
        foreach (InputState.VirtualControl c in _input.Controls) c.Bound = 0f;
        string mode = _input.Mode;
        for (int i = 0; i < _actions.Count; i++)
        {
            InputAction a = _actions[i];
            if (a.Mode != CommonMode && a.Mode != mode) { a.Value = 0f; continue; }
            float best = 0f;
            Binding[] bs = a.Bindings;
            for (int j = 0; j < bs.Length; j++)
            {
                float v = bs[j].Read(_input);
                if (MathF.Abs(v) > MathF.Abs(best)) best = v;
            }
            a.Value = best;
            InputState.VirtualControl c = a._control!;
            if (MathF.Abs(best) > MathF.Abs(c.Bound)) c.Bound = best;
        }
    }
}
