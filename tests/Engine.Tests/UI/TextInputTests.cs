using Engine;

namespace Engine.Tests.UI;

public class TextInputTests
{
    /// <summary>
    /// A 200×30 field at (100, 100) with a left-aligned 20-unit label: with the fixed metrics a Latin
    /// character is 10 wide and a CJK one 20, so the boundary after n Latin characters is at x = 100 + 10n.
    /// </summary>
    private sealed class Fixture
    {
        public readonly TextInput Input;
        public readonly TextLabel Label;
        public readonly TextLabel Placeholder;
        public readonly List<string> Log = new();

        public Fixture()
        {
            Canvas canvas = UiTree.Canvas();
            UiTree.EventSystem();
            SceneObject field = UiTree.Element(canvas.SceneObject, "Field", 100, 100, 200, 30);
            var background = field.AddComponent<Image>();
            Input = field.AddComponent<TextInput>();
            Input.TargetGraphic = background;
            Label = UiTree.Element(field, "Text", 0, 0, 200, 30).AddComponent<TextLabel>();
            Label.FontSize = 20;
            Label.Wrap = false;
            Label.Alignment = TextAlignment.MiddleLeft;
            Label.RaycastTarget = false;
            Placeholder = UiTree.Element(field, "Placeholder", 0, 0, 200, 30).AddComponent<TextLabel>();
            Placeholder.Text = "Enter a name...";
            Placeholder.RaycastTarget = false;
            Input.TextComponent = Label;
            Input.Placeholder = Placeholder;
            Input.ValueChanged += t => Log.Add("changed " + t);
            Input.Submitted += t => Log.Add("submit " + t);
            Input.EditEnded += t => Log.Add("end " + t);
        }
    }

    private static bool IsQuadOfWidth(DrawItem item, float width) => item.Kind == DrawItemKind.Quad && MathF.Abs(item.P2.X - item.P0.X - width) < 0.01f;

    private static void Type(HeadlessEngine engine, string text)
    {
        engine.Runtime.Input.AddText(text);
        engine.Step();
    }

    private static void Key(HeadlessEngine engine, KeyCode key, params KeyCode[] held)
    {
        foreach (KeyCode h in held) engine.Runtime.Input.SetKey(h, true);
        engine.Runtime.Input.SetKey(key, true);
        engine.Step();
        engine.Runtime.Input.SetKey(key, false);
        foreach (KeyCode h in held) engine.Runtime.Input.SetKey(h, false);
        engine.Step();
    }

    [Fact]
    public void A_click_focuses_then_typed_latin_and_cjk_text_arrives_and_backspace_removes_one_character()
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture();
        Type(engine, "ignored");                  // not focused yet
        Assert.Equal("", f.Input.Text);
        Assert.True(f.Placeholder.Enabled);

        engine.Tap(150, 115);
        Assert.True(f.Input.IsFocused);
        Type(engine, "ab");
        Type(engine, "你好");                      // committed by the input method as one piece
        Assert.Equal("ab你好", f.Input.Text);
        Assert.Equal("ab你好", f.Label.Text);
        Assert.False(f.Placeholder.Enabled);
        Assert.Equal(4, f.Input.CaretPosition);

        Key(engine, KeyCode.Backspace);
        Assert.Equal("ab你", f.Input.Text);
        Type(engine, "😀");                        // a surrogate pair is one character to the caret
        Key(engine, KeyCode.Backspace);
        Assert.Equal("ab你", f.Input.Text);
        Key(engine, KeyCode.Backspace);
        Key(engine, KeyCode.Backspace);
        Key(engine, KeyCode.Backspace);
        Key(engine, KeyCode.Backspace);           // nothing left to remove
        Assert.Equal("", f.Input.Text);
        Assert.True(f.Placeholder.Enabled);
        Assert.Equal(["changed ab", "changed ab你好", "changed ab你", "changed ab你😀", "changed ab你", "changed ab", "changed a", "changed "], f.Log);
    }

    [Fact]
    public void Selection_by_shift_arrows_select_all_and_drag_is_replaced_by_what_is_typed()
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture();
        engine.Tap(150, 115);
        Type(engine, "hello");
        Key(engine, KeyCode.LeftArrow, KeyCode.LeftShift);
        Key(engine, KeyCode.LeftArrow, KeyCode.LeftShift);
        Assert.Equal("lo", f.Input.SelectedText);
        Type(engine, "p!");
        Assert.Equal("help!", f.Input.Text);
        Assert.False(f.Input.HasSelection);

        Key(engine, KeyCode.A, KeyCode.LeftControl);
        Assert.Equal("help!", f.Input.SelectedText);
        Type(engine, "世界");
        Assert.Equal("世界", f.Input.Text);

        // Drag from the boundary after "世" (x 120) to the end (x 140): selects "界"; backspace deletes it.
        engine.Pointer(121, 115, true);
        engine.Pointer(131, 115, true);
        engine.Pointer(139, 115, true);
        engine.Pointer(139, 115, false);
        Assert.Equal("界", f.Input.SelectedText);
        Key(engine, KeyCode.Backspace);
        Assert.Equal("世", f.Input.Text);
    }

    [Fact]
    public void Caret_keys_move_and_delete_and_a_held_key_repeats_on_engine_time()
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture();
        engine.Tap(150, 115);
        Type(engine, "abcdef");
        engine.Tap(121, 115);                     // between "ab" and "cdef"
        Assert.Equal(2, f.Input.CaretPosition);
        Key(engine, KeyCode.Delete);
        Assert.Equal("abdef", f.Input.Text);
        Key(engine, KeyCode.Home);
        Type(engine, "<");
        Key(engine, KeyCode.End);
        Type(engine, ">");
        Key(engine, KeyCode.LeftArrow);
        Key(engine, KeyCode.RightArrow, KeyCode.RightShift);
        Assert.Equal(">", f.Input.SelectedText);
        Key(engine, KeyCode.LeftArrow);           // collapses the selection to its start
        Assert.Equal(6, f.Input.CaretPosition);
        Assert.Equal("<abdef>", f.Input.Text);

        // Held backspace: one at once, then after 0.5 s one every 0.05 s.
        engine.Runtime.Input.SetKey(KeyCode.Backspace, true);
        engine.Step(0.1);
        Assert.Equal("<abde>", f.Input.Text);
        engine.Step(0.3);
        Assert.Equal("<abde>", f.Input.Text);
        engine.Step(0.21);                         // 0.51 s held
        Assert.Equal("<abd>", f.Input.Text);
        engine.Step(0.05);
        engine.Step(0.05);
        Assert.Equal("<a>", f.Input.Text);
        engine.Runtime.Input.SetKey(KeyCode.Backspace, false);
        engine.Steps(60);
        Assert.Equal("<a>", f.Input.Text);
    }

    [Theory]
    [InlineData("", "abcdefg", "abcde")]
    [InlineData("", "汉字和假名啊", "汉字和假名")]
    [InlineData("abcd", "😀x", "abcd")]           // the pair would not fit whole
    [InlineData("abc", "😀x", "abc😀")]
    public void The_character_limit_cuts_what_is_typed(string before, string typed, string expected)
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture();
        f.Input.CharacterLimit = 5;
        engine.Tap(150, 115);
        Type(engine, before);
        Type(engine, typed);
        Assert.Equal(expected, f.Input.Text);
        f.Input.Text = "0123456789";
        Assert.Equal("01234", f.Input.Text);
    }

    [Fact]
    public void Return_submits_and_ends_the_edit_and_a_press_elsewhere_or_escape_ends_it()
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture();
        UiTree.Button(f.Input.SceneObject.Parent!, "Other", 0, 0, 50, 50);
        engine.Tap(150, 115);
        Type(engine, "go");
        Key(engine, KeyCode.Return);
        Assert.False(f.Input.IsFocused);
        Type(engine, "x");
        Assert.Equal(["changed go", "submit go", "end go"], f.Log);

        f.Log.Clear();
        engine.Tap(150, 115);
        engine.Tap(10, 10);
        Assert.False(f.Input.IsFocused);
        engine.Tap(150, 115);
        Key(engine, KeyCode.Escape);
        Assert.False(f.Input.IsFocused);
        Assert.Equal(["end go", "end go"], f.Log);
    }

    [Fact]
    public void The_caret_blinks_at_the_caret_and_the_selection_is_drawn_instead()
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture();
        engine.Tap(150, 115);
        Type(engine, "ab");
        Assert.True(f.Input.CaretVisible);
        DrawItem caret = Assert.Single(engine.OverlayItems(), i => IsQuadOfWidth(i, 2f));
        Assert.Equal(120f, (caret.P0.X + caret.P2.X) / 2, 2);

        engine.Steps(2, 0.3);                      // past half a blink (0.59 s)
        Assert.False(f.Input.CaretVisible);
        Assert.DoesNotContain(engine.OverlayItems(), i => IsQuadOfWidth(i, 2f));
        Type(engine, "c");                         // typing shows it again at once
        Assert.True(f.Input.CaretVisible);

        Key(engine, KeyCode.A, KeyCode.LeftControl);
        Assert.Contains(engine.OverlayItems(), i => IsQuadOfWidth(i, 30f));
    }
}
