using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop.Tests;

public sealed class KeyMapTests
{
    [Theory]
    [InlineData(Keys.Escape, KeyCode.Escape)]
    [InlineData(Keys.Back, KeyCode.Backspace)]
    [InlineData(Keys.Enter, KeyCode.Return)]
    [InlineData(Keys.A, KeyCode.A)]
    [InlineData(Keys.Z, KeyCode.Z)]
    [InlineData(Keys.D0, KeyCode.Alpha0)]
    [InlineData(Keys.D9, KeyCode.Alpha9)]
    [InlineData(Keys.NumPad7, KeyCode.Keypad7)]
    [InlineData(Keys.F12, KeyCode.F12)]
    [InlineData(Keys.Left, KeyCode.LeftArrow)]
    [InlineData(Keys.RightControl, KeyCode.RightControl)]
    [InlineData(Keys.OemQuestion, KeyCode.Slash)]
    [InlineData(Keys.OemTilde, KeyCode.BackQuote)]
    [InlineData(Keys.None, KeyCode.None)]
    [InlineData(Keys.VolumeUp, KeyCode.None)]
    [InlineData((Keys)999, KeyCode.None)]
    public void Keys_map_to_engine_key_codes(Keys key, KeyCode expected) => Assert.Equal(expected, KeyMap.ToKeyCode(key));

    [Fact]
    public void Every_engine_key_comes_from_exactly_one_window_key()
    {
        var codes = KeyMap.All.ToArray().Select(p => p.Code).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        foreach (KeyCode code in Enum.GetValues<KeyCode>())
            if (code is not (KeyCode.None or KeyCode.KeypadEnter)) Assert.Contains(code, codes);
    }
}
