/*
 * Builds, once when the type is first used, one fixed table pairing the two key enums: letters,
 * digits and function keys by counting up from the first of each run, the rest by name.
 */
using Raylib_cs;
using Tilefall.Engine.Input;

namespace Tilefall.Desktop.Input;

/// <summary>Raylib's key codes for the engine's keys; every engine key has one.</summary>
internal static class KeyMap
{
    public static IReadOnlyList<(KeyboardKey Raylib, Key Engine)> Pairs { get; } = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var pairs = new List<(KeyboardKey, Key)>();
        // Adding k to an enum value is unchecked arithmetic, so both enums must number A to Z
        // consecutively; a gap or reordering in Key would mispair letters without a compile error.
        for (var k = 0; k < 26; k++)
        {
            pairs.Add((KeyboardKey.A + k, Key.A + k));
        }
        // The same rule holds from 0 to 9: k = 7 pairs raylib's Seven with Digit7.
        for (var k = 0; k < 10; k++)
        {
            pairs.Add((KeyboardKey.Zero + k, Key.Digit0 + k));
        }
        // The last step, k = 11, gives F12, which ButtonEvents withholds from raylib once
        // listening, so raylib's own key state does not show that press.
        for (var k = 0; k < 12; k++)
        {
            pairs.Add((KeyboardKey.F1 + k, Key.F1 + k));
        }
        // Names differ between the enums here (Grave is Backquote, Up is ArrowUp), so each pair is
        // spelled out.
        pairs.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Up, Key.ArrowUp), (KeyboardKey.Down, Key.ArrowDown),
            (KeyboardKey.Left, Key.ArrowLeft), (KeyboardKey.Right, Key.ArrowRight),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon),
            (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Grave, Key.Backquote),
        ]);
        return [.. pairs];
    }
}
