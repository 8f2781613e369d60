/*
 * Builds one list of number and KeyCode pairs when the type is initialized, and derives the lookup
 * by number from that same list, so a key added in Build reaches both.
 */
namespace Orin.Engine.Desktop;

/// <summary>The window system's key numbers and the engine's key codes.</summary>
internal static class KeyMap
{
    public static readonly (int Raylib, KeyCode Key)[] Keys = Build();
    /// <summary>
    /// Must stay below Keys, since static initializers run in textual order. ToDictionary throws on
    /// a repeated number, so a duplicate in Build fails the type's initialization.
    /// </summary>
    public static readonly Dictionary<int, KeyCode> ByRaylib = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    private static (int, KeyCode)[] Build()
    {
        var keys = new List<(int, KeyCode)>
        {
            (32, KeyCode.Space), (39, KeyCode.Quote), (44, KeyCode.Comma), (45, KeyCode.Minus), (46, KeyCode.Period),
            (47, KeyCode.Slash), (59, KeyCode.Semicolon), (61, KeyCode.Equals), (91, KeyCode.LeftBracket),
            (92, KeyCode.Backslash), (93, KeyCode.RightBracket), (96, KeyCode.BackQuote),
            (256, KeyCode.Escape), (257, KeyCode.Return), (258, KeyCode.Tab), (259, KeyCode.Backspace),
            (260, KeyCode.Insert), (261, KeyCode.Delete), (262, KeyCode.RightArrow), (263, KeyCode.LeftArrow),
            (264, KeyCode.DownArrow), (265, KeyCode.UpArrow), (266, KeyCode.PageUp), (267, KeyCode.PageDown),
            (268, KeyCode.Home), (269, KeyCode.End),
            (330, KeyCode.KeypadPeriod), (331, KeyCode.KeypadDivide), (332, KeyCode.KeypadMultiply),
            (333, KeyCode.KeypadMinus), (334, KeyCode.KeypadPlus), (335, KeyCode.KeypadEnter),
            (340, KeyCode.LeftShift), (341, KeyCode.LeftControl), (342, KeyCode.LeftAlt),
            (344, KeyCode.RightShift), (345, KeyCode.RightControl), (346, KeyCode.RightAlt), (348, KeyCode.Menu),
        };
        // Relies on KeyCode.A onward being consecutive, as the numbers are: i = 2 pairs 67 with
        // KeyCode.A + 2.
        for (int i = 0; i < 26; i++)
            keys.Add((65 + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++)
        {
            // Digit row 48 to 57, keypad 320 to 329; both runs need consecutive enum members.
            keys.Add((48 + i, KeyCode.Alpha0 + i));
            keys.Add((320 + i, KeyCode.Keypad0 + i));
        }
        for (int i = 0; i < 12; i++)
            keys.Add((290 + i, KeyCode.F1 + i));
        return [.. keys];
    }
}
