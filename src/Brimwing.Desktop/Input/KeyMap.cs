/*
 * Builds two lookup tables once, at type initialisation: an array from engine key to raylib key,
 * and from it a dictionary for the way back. Build fills the array, and BuildReverse inverts it,
 * so a key added to Build is found in both directions. Keypad Enter exists only in the reverse
 * table.
 */
using Brimwing.Engine;
using Raylib_cs;

namespace Brimwing.Desktop.Input;

/// <summary>raylib key codes to the engine's keys and back.</summary>
internal static class KeyMap
{
    /// <summary>raylib key of each engine key (index = (int)Key); Null where raylib has none.</summary>
    public static readonly KeyboardKey[] ToRaylib = Build();

    /// <summary>
    /// Must stay below ToRaylib: static initialisers run in textual order, and BuildReverse would
    /// otherwise read a null array.
    /// </summary>
    private static readonly Dictionary<int, Key> FromRaylibCode = BuildReverse();

    /// <summary>
    /// Codes without an entry, 0 among them, give Key.None.
    /// </summary>
    public static Key FromRaylib(int code) => FromRaylibCode.TryGetValue(code, out var k) ? k : Key.None;

    private static KeyboardKey[] Build()
    {
        // Entries not set below stay 0, which is KeyboardKey.Null.
        var m = new KeyboardKey[(int)Key.Count];
        // Offsets pair up only while both enums number these runs without gaps: i = 2 stores
        // KeyboardKey.C at Key.A + 2.
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.D0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Space] = KeyboardKey.Space;
        m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.Delete] = KeyboardKey.Delete;
        m[(int)Key.Insert] = KeyboardKey.Insert;
        m[(int)Key.Home] = KeyboardKey.Home;
        m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.PageUp] = KeyboardKey.PageUp;
        m[(int)Key.PageDown] = KeyboardKey.PageDown;
        m[(int)Key.Up] = KeyboardKey.Up;
        m[(int)Key.Down] = KeyboardKey.Down;
        m[(int)Key.Left] = KeyboardKey.Left;
        m[(int)Key.Right] = KeyboardKey.Right;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Minus] = KeyboardKey.Minus;
        m[(int)Key.Equal] = KeyboardKey.Equal;
        m[(int)Key.Comma] = KeyboardKey.Comma;
        m[(int)Key.Period] = KeyboardKey.Period;
        m[(int)Key.Slash] = KeyboardKey.Slash;
        return m;
    }

    private static Dictionary<int, Key> BuildReverse()
    {
        var d = new Dictionary<int, Key>();
        // Skipping Null keeps unmapped keys from claiming code 0, where the last one would win.
        for (int i = 1; i < ToRaylib.Length; i++)
            if (ToRaylib[i] != KeyboardKey.Null) d[(int)ToRaylib[i]] = (Key)i;
        // The keypad's Enter does what Enter does.
        d[(int)KeyboardKey.KpEnter] = Key.Enter;
        return d;
    }
}
