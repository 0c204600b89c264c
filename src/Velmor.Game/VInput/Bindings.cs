using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;
using Velmor.Engine;

namespace Velmor.VInput;

/// <summary>What the player can do in a match, each bound to two key-or-mouse slots and one pad slot.</summary>
public enum PlayerAction
{
    Aim,
    Fire,
    Cover,
    Reload,
    SwitchWeapon,
    PreviousCover,
    NextCover,
    Zoom,
    Pause,
}

/// <summary>What a slot is bound to: nothing, a key or mouse button, a pad button, a pad stick, or the mouse's movement.</summary>
public enum BoundKind : byte { None, Key, PadButton, PadStick, MouseMove }

/// <summary>One bound input. Sticks: <see cref="Code"/> 0 is the left stick, 1 the right one.</summary>
public readonly record struct BoundInput(BoundKind Kind, int Code)
{
    public static readonly BoundInput None = default;
    public static BoundInput Of(KeyCode key) => key == KeyCode.None ? None : new(BoundKind.Key, (int)key);
    public static BoundInput Of(GamepadButton button) => new(BoundKind.PadButton, (int)button);
    public static readonly BoundInput LeftStick = new(BoundKind.PadStick, 0);
    public static readonly BoundInput RightStick = new(BoundKind.PadStick, 1);
    public static readonly BoundInput MouseMove = new(BoundKind.MouseMove, 0);

    public bool IsNone => Kind == BoundKind.None;
    public KeyCode Key => Kind == BoundKind.Key ? (KeyCode)Code : KeyCode.None;
    public GamepadButton Button => (GamepadButton)Code;
    /// <summary>True for a mouse button (held while down, as the pad's buttons are).</summary>
    public bool IsMouseButton => Kind == BoundKind.Key && Code >= (int)KeyCode.Mouse0 && Code <= (int)KeyCode.Mouse6;

    /// <summary>The name stored in the preferences: "R", "Mouse1", "Pad.RightTrigger", "Stick.Right", "Mouse.Move".</summary>
    public string StoredName => Kind switch
    {
        BoundKind.Key => ((KeyCode)Code).ToString(),
        BoundKind.PadButton => "Pad." + (GamepadButton)Code,
        BoundKind.PadStick => Code == 0 ? "Stick.Left" : "Stick.Right",
        BoundKind.MouseMove => "Mouse.Move",
        _ => "",
    };

    /// <summary>Reads a stored name; false for a name this build does not know (an empty name is no binding).</summary>
    public static bool TryParse(string? name, out BoundInput input)
    {
        input = None;
        if (string.IsNullOrEmpty(name)) return true;
        if (name == "Mouse.Move") { input = MouseMove; return true; }
        if (name == "Stick.Left") { input = LeftStick; return true; }
        if (name == "Stick.Right") { input = RightStick; return true; }
        if (name.StartsWith("Pad.", StringComparison.Ordinal))
        {
            if (!Enum.TryParse<GamepadButton>(name.AsSpan(4), out var b) || !Enum.IsDefined(b) || char.IsDigit(name[4])) return false;
            input = Of(b);
            return true;
        }
        if (!Enum.TryParse<KeyCode>(name, out var k) || !Enum.IsDefined(k) || char.IsDigit(name[0]) || k == KeyCode.None) return false;
        input = Of(k);
        return true;
    }

    /// <summary>What the controls popup shows for it.</summary>
    public string Label => Kind switch
    {
        BoundKind.Key => (KeyCode)Code switch
        {
            KeyCode.Mouse0 => "Mouse left",
            KeyCode.Mouse1 => "Mouse right",
            KeyCode.Mouse2 => "Mouse middle",
            >= KeyCode.Mouse3 and <= KeyCode.Mouse6 => "Mouse " + (Code - (int)KeyCode.Mouse0 + 1).ToString(CultureInfo.InvariantCulture),
            >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + Code - (int)KeyCode.Alpha0)).ToString(),
            var k => k.ToString(),
        },
        BoundKind.PadButton => (GamepadButton)Code switch
        {
            GamepadButton.LeftBumper => "Pad LB",
            GamepadButton.RightBumper => "Pad RB",
            GamepadButton.LeftTrigger => "Pad LT",
            GamepadButton.RightTrigger => "Pad RT",
            GamepadButton.DPadUp => "D-pad up",
            GamepadButton.DPadDown => "D-pad down",
            GamepadButton.DPadLeft => "D-pad left",
            GamepadButton.DPadRight => "D-pad right",
            GamepadButton.LeftStick => "Pad L3",
            GamepadButton.RightStick => "Pad R3",
            var b => "Pad " + b,
        },
        BoundKind.PadStick => Code == 0 ? "Left stick" : "Right stick",
        BoundKind.MouseMove => "Mouse",
        _ => "",
    };
}

/// <summary>
/// The player's controls: for each <see cref="PlayerAction"/> two key-or-mouse slots (0 and 1) and
/// one pad slot (2), plus "Invert mouse Y" and the pad's aim sensitivity. Stored in the preferences
/// under "Bindings" as JSON with a version. A key can serve one action only: binding it to another
/// moves it there and leaves the old slot empty (reported so the popup can mark it). Esc, F11, F12
/// and Alt+Enter belong to the application and cannot be bound.
/// </summary>
public sealed class Bindings
{
    public const string PrefsKey = "Bindings";
    public const int Version = 1;
    public const int KeySlots = 2;
    /// <summary>Slot index of the pad slot.</summary>
    public const int PadSlot = 2;
    public const int SlotCount = 3;
    public const int ActionCount = (int)PlayerAction.Pause + 1;
    public const float DefaultPadSensitivity = 1f, MinPadSensitivity = 0.25f, MaxPadSensitivity = 3f;

    private readonly BoundInput[] _slots = new BoundInput[ActionCount * SlotCount];

    public bool InvertMouseY { get; set; }
    public float PadSensitivity { get; set; } = DefaultPadSensitivity;

    public Bindings() => ResetToDefaults();

    /// <summary>
    /// The running game's controls: read from the preferences on first use (the options may open
    /// them at the intro, before any match) and kept as an engine service for the rest of the run.
    /// </summary>
    public static Bindings Current
    {
        get
        {
            if (GameRegistry.Service<Bindings>() is { } b) return b;
            b = Load();
            GameRegistry.Provide(b);
            return b;
        }
    }

    /// <summary>The name an action has in the preferences ("switchWeapon").</summary>
    public static string ActionName(PlayerAction a)
    {
        var s = a.ToString();
        return char.ToLowerInvariant(s[0]) + s[1..];
    }

    /// <summary>What the controls popup calls the action.</summary>
    public static string ActionLabel(PlayerAction a) => a switch
    {
        PlayerAction.Aim => "Aim",
        PlayerAction.Fire => "Fire",
        PlayerAction.Cover => "Cover up/down",
        PlayerAction.Reload => "Reload",
        PlayerAction.SwitchWeapon => "Switch weapon",
        PlayerAction.PreviousCover => "Previous cover",
        PlayerAction.NextCover => "Next cover",
        PlayerAction.Zoom => "Aim/zoom",
        PlayerAction.Pause => "Pause menu",
        _ => a.ToString(),
    };

    /// <summary>The default of one slot: today's keyboard and mouse, and the pad's layout.</summary>
    public static BoundInput Default(PlayerAction a, int slot) => (a, slot) switch
    {
        (PlayerAction.Aim, 0) => BoundInput.MouseMove,
        (PlayerAction.Aim, PadSlot) => BoundInput.RightStick,
        (PlayerAction.Fire, 0) => BoundInput.Of(KeyCode.Mouse0),
        (PlayerAction.Fire, PadSlot) => BoundInput.Of(GamepadButton.RightTrigger),
        (PlayerAction.Cover, 0) => BoundInput.Of(KeyCode.S),
        (PlayerAction.Cover, PadSlot) => BoundInput.Of(GamepadButton.A),
        (PlayerAction.Reload, 0) => BoundInput.Of(KeyCode.R),
        (PlayerAction.Reload, PadSlot) => BoundInput.Of(GamepadButton.X),
        (PlayerAction.SwitchWeapon, 0) => BoundInput.Of(KeyCode.F),
        (PlayerAction.SwitchWeapon, 1) => BoundInput.Of(KeyCode.Q),
        (PlayerAction.SwitchWeapon, PadSlot) => BoundInput.Of(GamepadButton.Y),
        (PlayerAction.PreviousCover, 0) => BoundInput.Of(KeyCode.A),
        (PlayerAction.PreviousCover, 1) => BoundInput.Of(KeyCode.LeftArrow),
        (PlayerAction.PreviousCover, PadSlot) => BoundInput.Of(GamepadButton.LeftBumper),
        (PlayerAction.NextCover, 0) => BoundInput.Of(KeyCode.D),
        (PlayerAction.NextCover, 1) => BoundInput.Of(KeyCode.RightArrow),
        (PlayerAction.NextCover, PadSlot) => BoundInput.Of(GamepadButton.RightBumper),
        (PlayerAction.Zoom, 0) => BoundInput.Of(KeyCode.Mouse1),
        (PlayerAction.Zoom, 1) => BoundInput.Of(KeyCode.Space),
        (PlayerAction.Zoom, PadSlot) => BoundInput.Of(GamepadButton.LeftTrigger),
        (PlayerAction.Pause, 0) => BoundInput.Of(KeyCode.Escape),
        (PlayerAction.Pause, PadSlot) => BoundInput.Of(GamepadButton.Start),
        _ => BoundInput.None,
    };

    /// <summary>
    /// Slots the player cannot change: the aim's key slots (the mouse's movement) and Esc as the
    /// pause menu's first key (Esc always opens and closes menus).
    /// </summary>
    public static bool IsFixed(PlayerAction a, int slot) =>
        (a == PlayerAction.Aim && slot < KeySlots) || (a == PlayerAction.Pause && slot == 0);

    /// <summary>Keys of the application itself: Esc (menus), F11 and Alt+Enter (full screen), F12 (screenshot).</summary>
    public static bool IsReserved(BoundInput input, bool altHeld = false) =>
        input.Kind == BoundKind.Key && input.Key switch
        {
            KeyCode.Escape or KeyCode.F11 or KeyCode.F12 => true,
            KeyCode.Return or KeyCode.KeypadEnter => altHeld,
            _ => false,
        };

    public BoundInput Get(PlayerAction a, int slot) =>
        (uint)a < ActionCount && (uint)slot < SlotCount ? _slots[(int)a * SlotCount + slot] : BoundInput.None;

    private void Set(PlayerAction a, int slot, BoundInput input) => _slots[(int)a * SlotCount + slot] = input;

    /// <summary>Whether <paramref name="input"/> fits the slot: keys and mouse buttons in key slots, pad buttons in the pad slot (a stick for the aim).</summary>
    public static bool Fits(PlayerAction a, int slot, BoundInput input)
    {
        if (input.IsNone) return true;
        if (slot < KeySlots) return input.Kind == BoundKind.Key;
        return a == PlayerAction.Aim ? input.Kind == BoundKind.PadStick : input.Kind == BoundKind.PadButton;
    }

    /// <summary>
    /// Binds <paramref name="input"/> to the slot. Refused (false, nothing changes) for a fixed
    /// slot, a reserved key or an input that does not fit the slot. When another slot held the
    /// same input it is emptied and returned in <paramref name="emptied"/>.
    /// </summary>
    public bool Bind(PlayerAction a, int slot, BoundInput input, out (PlayerAction Action, int Slot)? emptied)
    {
        emptied = null;
        if ((uint)a >= ActionCount || (uint)slot >= SlotCount || IsFixed(a, slot) || IsReserved(input) || !Fits(a, slot, input)) return false;
        if (!input.IsNone)
        {
            for (int i = 0; i < _slots.Length; i++)
            {
                if (i == (int)a * SlotCount + slot || _slots[i] != input) continue;
                var other = ((PlayerAction)(i / SlotCount), i % SlotCount);
                if (IsFixed(other.Item1, other.Item2)) return false;
                _slots[i] = BoundInput.None;
                emptied = other;
            }
        }
        Set(a, slot, input);
        return true;
    }

    /// <summary>The action <paramref name="input"/> is bound to, if any.</summary>
    public bool TryFind(BoundInput input, out PlayerAction action)
    {
        for (int i = 0; i < _slots.Length; i++)
            if (!input.IsNone && _slots[i] == input) { action = (PlayerAction)(i / SlotCount); return true; }
        action = default;
        return false;
    }

    public bool IsBound(BoundInput input) => TryFind(input, out _);

    public void ResetToDefaults()
    {
        for (int a = 0; a < ActionCount; a++)
            for (int s = 0; s < SlotCount; s++) Set((PlayerAction)a, s, Default((PlayerAction)a, s));
        InvertMouseY = false;
        PadSensitivity = DefaultPadSensitivity;
    }

    public void CopyFrom(Bindings other)
    {
        Array.Copy(other._slots, _slots, _slots.Length);
        InvertMouseY = other.InvertMouseY;
        PadSensitivity = other.PadSensitivity;
    }

    // ----- preferences -----

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteBoolean("invertMouseY", InvertMouseY);
            w.WriteNumber("padSensitivity", PadSensitivity);
            w.WriteStartObject("actions");
            for (int a = 0; a < ActionCount; a++)
            {
                var action = (PlayerAction)a;
                w.WriteStartObject(ActionName(action));
                w.WriteStartArray("keys");
                for (int s = 0; s < KeySlots; s++) w.WriteStringValue(Get(action, s).StoredName);
                w.WriteEndArray();
                w.WriteString("pad", Get(action, PadSlot).StoredName);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Reads the stored controls. Missing: the defaults, quietly. Unreadable: the defaults, with a
    /// warning naming the key. An unknown action or input name is dropped with a warning; an
    /// action left with no binding at all gets its defaults back (those another action does not hold).
    /// </summary>
    public static Bindings Load()
    {
        var b = new Bindings();
        if (!Prefs.HasKey(PrefsKey)) return b;
        const string NotText = "\0";
        string text = Prefs.GetString(PrefsKey, NotText);
        if (text == NotText) Unreadable("not text");
        else
        {
            try
            {
                b.ReadJson(text);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                b.ResetToDefaults();
                Unreadable(e.Message);
            }
        }
        return b;
    }

    private static void Unreadable(string why) =>
        Log.Warning($"Preference \"{PrefsKey}\" cannot be read ({why}); using the default controls");

    /// <summary>Fills the bindings from stored JSON; throws for a text that is not a bindings object.</summary>
    public void ReadJson(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v < 1)
            throw new FormatException("no version");
        if (!root.TryGetProperty("actions", out var actions) || actions.ValueKind != JsonValueKind.Object)
            throw new FormatException("no actions");
        if (v > Version) Log.Warning($"Preference \"{PrefsKey}\" is version {v}, newer than this build's {Version}; reading what this build knows");

        // Every slot the file names replaces the default; slots it leaves out keep theirs.
        foreach (var entry in actions.EnumerateObject())
        {
            if (!TryParseAction(entry.Name, out var action))
            {
                Log.Warning($"Preference \"{PrefsKey}\": unknown action \"{entry.Name}\" dropped");
                continue;
            }
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"action \"{entry.Name}\" is not an object");
            if (entry.Value.TryGetProperty("keys", out var keys))
            {
                if (keys.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{entry.Name}\" keys are not a list");
                int s = 0;
                foreach (var k in keys.EnumerateArray())
                {
                    if (s >= KeySlots) break;
                    ReadSlot(action, s++, k);
                }
                for (; s < KeySlots; s++) ReadSlot(action, s, default);
            }
            if (entry.Value.TryGetProperty("pad", out var pad)) ReadSlot(action, PadSlot, pad);
        }
        if (root.TryGetProperty("invertMouseY", out var inv) && inv.ValueKind is JsonValueKind.True or JsonValueKind.False)
            InvertMouseY = inv.GetBoolean();
        if (root.TryGetProperty("padSensitivity", out var ps) && ps.TryGetSingle(out float f))
        {
            float c = float.IsFinite(f) ? Math.Clamp(f, MinPadSensitivity, MaxPadSensitivity) : DefaultPadSensitivity;
            if (c != f) Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Preference \"{PrefsKey}\": pad sensitivity {f} is outside {MinPadSensitivity}..{MaxPadSensitivity}; using {c}"));
            PadSensitivity = c;
        }
        RemoveDuplicates();
        RestoreUnbound();
    }

    private void ReadSlot(PlayerAction action, int slot, JsonElement value)
    {
        if (IsFixed(action, slot)) return;
        string? name = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Undefined or JsonValueKind.Null)
            || !BoundInput.TryParse(name, out var input) || IsReserved(input) || !Fits(action, slot, input))
        {
            Log.Warning($"Preference \"{PrefsKey}\": unknown or unusable input \"{(name ?? value.ToString())}\" for \"{ActionName(action)}\" dropped");
            input = BoundInput.None;
        }
        Set(action, slot, input);
    }

    /// <summary>An input named twice (an edited file) stays with its first action.</summary>
    private void RemoveDuplicates()
    {
        for (int i = 0; i < _slots.Length; i++)
            for (int j = i + 1; j < _slots.Length; j++)
                if (!_slots[i].IsNone && _slots[j] == _slots[i])
                {
                    Log.Warning($"Preference \"{PrefsKey}\": \"{_slots[j].StoredName}\" is bound twice; kept for \"{ActionName((PlayerAction)(i / SlotCount))}\"");
                    _slots[j] = BoundInput.None;
                }
    }

    private void RestoreUnbound()
    {
        for (int a = 0; a < ActionCount; a++)
        {
            var action = (PlayerAction)a;
            bool any = false;
            for (int s = 0; s < SlotCount; s++) any |= !Get(action, s).IsNone;
            if (any) continue;
            Log.Warning($"Preference \"{PrefsKey}\": \"{ActionName(action)}\" has no binding; its defaults are back");
            for (int s = 0; s < SlotCount; s++)
                if (Default(action, s) is var d && !IsBound(d)) Set(action, s, d);
        }
    }

    private static bool TryParseAction(string name, out PlayerAction action)
    {
        for (int a = 0; a < ActionCount; a++)
            if (ActionName((PlayerAction)a) == name) { action = (PlayerAction)a; return true; }
        action = default;
        return false;
    }

    public void Save()
    {
        Prefs.SetString(PrefsKey, ToJson());
        Prefs.Save();
    }
}
