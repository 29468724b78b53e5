namespace Platform;

/// <summary>Keyboard keys; the numbers are the window library's own, so the backend maps them by cast.</summary>
public enum Key
{
    None = 0,
    Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Zero = 48, One = 49, Two = 50, Three = 51, Four = 52, Five = 53, Six = 54, Seven = 55, Eight = 56, Nine = 57,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Space = 32, Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, NumLock = 282, PrintScreen = 283, Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Kp0 = 320, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9,
    KpDecimal = 330, KpDivide = 331, KpMultiply = 332, KpSubtract = 333, KpAdd = 334, KpEnter = 335, KpEqual = 336,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347, Menu = 348,
}

/// <summary>Gamepad buttons by position, numbered as the window library numbers them.</summary>
public enum PadButton
{
    None = 0,
    DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    /// <summary>Top face button (Y on many pads).</summary>
    FaceUp = 5,
    FaceRight = 6,
    /// <summary>Bottom face button (A on many pads).</summary>
    FaceDown = 7,
    FaceLeft = 8,
    LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12,
    Select = 13, Guide = 14, Start = 15, LeftStick = 16, RightStick = 17,
}

public enum PadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

public static class KeyNames
{
    /// <summary>Parses a key name as the window library writes it ("W", "UP", "LEFT_SHIFT", "KEY_SPACE", "KP_1").</summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        string n = name.Trim().ToUpperInvariant();
        if (n.StartsWith("KEY_")) n = n[4..];
        n = n.Replace("_", "");
        n = n switch
        {
            "0" => "ZERO", "1" => "ONE", "2" => "TWO", "3" => "THREE", "4" => "FOUR",
            "5" => "FIVE", "6" => "SIX", "7" => "SEVEN", "8" => "EIGHT", "9" => "NINE",
            "LEFTCTRL" => "LEFTCONTROL", "RIGHTCTRL" => "RIGHTCONTROL", "RETURN" => "ENTER", "ESC" => "ESCAPE",
            "KBMENU" => "MENU",
            _ => n,
        };
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k != Key.None && string.Equals(k.ToString(), n, StringComparison.OrdinalIgnoreCase))
            {
                key = k;
                return true;
            }
        }
        return false;
    }
}
