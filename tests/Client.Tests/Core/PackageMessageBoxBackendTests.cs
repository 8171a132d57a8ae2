using System.Numerics;
using Engine;

namespace Client.Tests.Core;

public sealed class PackageMessageBoxBackendTests
{
    [Theory]
    [InlineData(520f, true)]    // the confirm button on a 1280x720 screen
    [InlineData(760f, false)]   // the cancel button
    public void The_seam_shows_the_package_box_and_a_click_answers_the_caller(float x, bool expected)
    {
        using var engine = new HeadlessEngine();
        string target = Path.Combine(Application.DataPath, Assets.UI.MessageBox.TemplatePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Data", Assets.UI.MessageBox.TemplatePath), target, overwrite: true);
        using var host = new ClientHost(new ClientHostOptions { MessageBox = PackageMessageBoxBackend.Instance });
        try
        {
            var answers = new List<bool>();
            MessageBox.Show("", "下载失败，请检查网络状态后重试", "重试", "退出", answers.Add);
            Assert.Single(Assets.UI.MessageBox.OpenBoxes);
            engine.Step(0);
            engine.Runtime.Input.SetPointer(new Vector2(x, 258));
            engine.Runtime.Input.SetButton(0, true);
            engine.Step();
            engine.Runtime.Input.SetButton(0, false);
            engine.Step();
            Assert.Equal([expected], answers);
            Assert.Empty(Assets.UI.MessageBox.OpenBoxes);
        }
        finally
        {
            Assets.UI.MessageBox.CloseAll();
        }
    }
}
