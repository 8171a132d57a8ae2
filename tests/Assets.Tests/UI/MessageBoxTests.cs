using System.Numerics;
using Assets.UI;
using Engine;

namespace Assets.Tests.UI;

/// <summary>The message box on a 1280x720 headless screen (one canvas unit is one pixel).</summary>
public sealed class MessageBoxTests : IDisposable
{
    private static readonly Vector2 ConfirmAt = new(520, 258), CancelAt = new(760, 258);
    private readonly HeadlessEngine _engine = new();

    public MessageBoxTests()
    {
        // The installed data carries the template; the engine reads it from its data folder.
        string target = Path.Combine(Application.DataPath, MessageBox.TemplatePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Data", MessageBox.TemplatePath), target, overwrite: true);
        _engine.Step(0);
    }

    public void Dispose()
    {
        MessageBox.CloseAll();
        _engine.Dispose();
    }

    private void Click(Vector2 at)
    {
        _engine.Runtime.Input.SetPointer(at);
        _engine.Runtime.Input.SetButton(0, true);
        _engine.Step();
        _engine.Runtime.Input.SetButton(0, false);
        _engine.Step();
    }

    private string[] Texts()
    {
        RenderFrame frame = _engine.Renderer.LastFrame;
        var texts = new List<string>();
        for (int p = 0; p < frame.PassCount; p++)
            foreach (DrawItem item in frame.GetPass(p).Items.Items)
                if (item.Kind == DrawItemKind.Text) texts.Add(item.Text!);
        return texts.ToArray();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_on_a_button_closes_the_box_and_then_answers_once(bool confirm)
    {
        var answers = new List<bool>();
        bool openWhenAnswered = true;
        MessageBoxView? box = MessageBox.Show("标题", "更新版本信息失败，请检测网络链接后重试", "重试", "退出", r =>
        {
            openWhenAnswered = MessageBox.OpenBoxes.Count > 0;
            answers.Add(r);
        });
        Assert.NotNull(box);
        _engine.Step();
        Assert.Equal(["标题", "更新版本信息失败，请检测网络链接后重试", "重试", "退出"], Texts().Where(t => t is "标题" or "重试" or "退出" || t.StartsWith("更新")).Distinct());

        Click(confirm ? ConfirmAt : CancelAt);
        Click(confirm ? ConfirmAt : CancelAt);   // the box is gone: a second click answers nothing
        Assert.Equal([confirm], answers);
        Assert.False(openWhenAnswered);
        Assert.Empty(MessageBox.OpenBoxes);
        Assert.True(box.IsDestroyed);
        Assert.DoesNotContain("重试", Texts());
    }

    [Fact]
    public void The_box_is_modal_a_click_beside_its_panel_reaches_nothing_behind_it()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Scene");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var behind = new SceneObject("Behind");
        behind.SetParent(canvas);
        RectTransform rt = behind.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        behind.AddComponent<Image>();
        int sceneClicks = 0;
        Button button = behind.AddComponent<Button>();
        button.Clicked += () => sceneClicks++;
        Click(new Vector2(100, 100));
        Assert.Equal(1, sceneClicks);

        var answers = new List<bool>();
        MessageBox.Show("", "content", "ok", "no", answers.Add);
        Click(new Vector2(100, 100));      // on the dimmed backdrop
        Click(new Vector2(640, 330));      // on the panel between title and buttons
        Assert.Equal(1, sceneClicks);
        Assert.Empty(answers);
        Assert.Single(MessageBox.OpenBoxes);
    }

    [Fact]
    public void A_newer_box_lies_over_an_older_one_and_close_all_closes_both_without_answers()
    {
        var answers = new List<string>();
        MessageBoxView first = MessageBox.Show("", "first", "ok", "no", r => answers.Add("first " + r))!;
        MessageBoxView second = MessageBox.Show("", "second", "ok", "no", r => answers.Add("second " + r))!;
        Assert.True(second.SceneObject.GetComponent<Canvas>()!.SortingOrder > first.SceneObject.GetComponent<Canvas>()!.SortingOrder);
        Click(CancelAt);
        Assert.Equal(["second False"], answers);
        Assert.Equal([first], MessageBox.OpenBoxes);

        // An older box closing in between does not let a new one tie with the newest.
        MessageBoxView third = MessageBox.Show("", "third", "ok", "no", r => answers.Add("third " + r))!;
        first.Close();
        MessageBoxView fourth = MessageBox.Show("", "fourth", "ok", "no", r => answers.Add("fourth " + r))!;
        Assert.True(fourth.SceneObject.GetComponent<Canvas>()!.SortingOrder > third.SceneObject.GetComponent<Canvas>()!.SortingOrder);
        MessageBox.CloseAll();
        _engine.Step();
        Assert.Empty(MessageBox.OpenBoxes);
        Assert.True(first.IsDestroyed);
        Assert.True(fourth.IsDestroyed);
        Click(ConfirmAt);
        Assert.Equal(["second False"], answers);
    }

    [Fact]
    public void An_empty_title_leaves_the_bar_without_a_text_line()
    {
        MessageBoxView box = MessageBox.Show("", "only content", "重试", "退出", _ => { })!;
        _engine.Step();
        Assert.False(box.Title!.Enabled);
        Assert.Equal(["only content", "重试", "退出"], Texts());
    }

    [Fact]
    public void The_box_stays_open_when_a_scene_is_loaded()
    {
        var answers = new List<bool>();
        Directory.CreateDirectory(Path.Combine(Application.DataPath, "Scenes"));
        File.WriteAllText(Path.Combine(Application.DataPath, "Scenes", "Empty.json"), "[]");
        MessageBox.Show("", "content", "ok", "no", answers.Add);
        Scenes.LoadAsync("Empty");
        _engine.Steps(3);
        Assert.Single(MessageBox.OpenBoxes);
        Click(ConfirmAt);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void Without_its_template_the_box_is_not_shown_and_the_failure_is_logged()
    {
        File.Delete(Path.Combine(Application.DataPath, MessageBox.TemplatePath));
        int roots = _engine.Runtime.ActiveScene.RootObjects.Count;
        Assert.Null(MessageBox.Show("", "lost", "ok", "no", _ => { }));
        Assert.Contains(_engine.Logs, l => l.Type == LogType.Error && l.Message.Contains("MessageBox.json"));
        Assert.Equal(roots, _engine.Runtime.ActiveScene.RootObjects.Count);
        Assert.Empty(MessageBox.OpenBoxes);
    }
}
