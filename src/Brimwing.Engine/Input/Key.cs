namespace Brimwing.Engine.Input;

/// <summary>Keyboard keys the game knows. The desktop host maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Escape, Enter, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash,
    Count,
}

public static class KeyNames
{
    /// <summary>Parses the names used in scenario files: A–Z, 0–9, Space, Escape, Enter, Up, Down, Left, Right, F1–F12 and the other enum names.</summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.D0 + (name[0] - '0');
            return true;
        }
        if (Enum.TryParse(name, ignoreCase: true, out Key k) && k != Key.None && k != Key.Count && !int.TryParse(name, out _))
        {
            key = k;
            return true;
        }
        return false;
    }
}
