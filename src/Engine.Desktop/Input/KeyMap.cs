using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>Maps MonoGame keys to engine key codes. Escape is the engine's back key.</summary>
public static class KeyMap
{
    private static readonly (Keys Key, KeyCode Code)[] Pairs = BuildPairs();
    private static readonly KeyCode[] ByKey = BuildLookup();

    /// <summary>Every mapped pair, in key order.</summary>
    public static ReadOnlySpan<(Keys Key, KeyCode Code)> All => Pairs;

    /// <summary>The engine key for <paramref name="key"/>, or <see cref="KeyCode.None"/> for keys the engine does not report.</summary>
    public static KeyCode ToKeyCode(Keys key) => (uint)key < (uint)ByKey.Length ? ByKey[(int)key] : KeyCode.None;

    private static (Keys, KeyCode)[] BuildPairs()
    {
        var pairs = new List<(Keys, KeyCode)>
        {
            (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab), (Keys.Enter, KeyCode.Return),
            (Keys.Escape, KeyCode.Escape), (Keys.Space, KeyCode.Space), (Keys.Delete, KeyCode.Delete),
            (Keys.Insert, KeyCode.Insert), (Keys.Home, KeyCode.Home), (Keys.End, KeyCode.End),
            (Keys.PageUp, KeyCode.PageUp), (Keys.PageDown, KeyCode.PageDown),
            (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow), (Keys.Left, KeyCode.LeftArrow), (Keys.Right, KeyCode.RightArrow),
            (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift),
            (Keys.LeftControl, KeyCode.LeftControl), (Keys.RightControl, KeyCode.RightControl),
            (Keys.LeftAlt, KeyCode.LeftAlt), (Keys.RightAlt, KeyCode.RightAlt),
            (Keys.OemTilde, KeyCode.BackQuote), (Keys.OemMinus, KeyCode.Minus), (Keys.OemPlus, KeyCode.Equals),
            (Keys.OemOpenBrackets, KeyCode.LeftBracket), (Keys.OemCloseBrackets, KeyCode.RightBracket),
            (Keys.OemPipe, KeyCode.Backslash), (Keys.OemSemicolon, KeyCode.Semicolon), (Keys.OemQuotes, KeyCode.Quote),
            (Keys.OemComma, KeyCode.Comma), (Keys.OemPeriod, KeyCode.Period), (Keys.OemQuestion, KeyCode.Slash),
        };
        for (int i = 0; i <= 9; i++)
        {
            pairs.Add((Keys.D0 + i, KeyCode.Alpha0 + i));
            pairs.Add((Keys.NumPad0 + i, KeyCode.Keypad0 + i));
        }
        for (int i = 0; i < 26; i++) pairs.Add((Keys.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) pairs.Add((Keys.F1 + i, KeyCode.F1 + i));
        pairs.Sort(static (a, b) => a.Item1.CompareTo(b.Item1));
        return pairs.ToArray();
    }

    private static KeyCode[] BuildLookup()
    {
        var lookup = new KeyCode[256];
        foreach (var (key, code) in Pairs) lookup[(int)key] = code;
        return lookup;
    }
}
