using System.Numerics;
using Assets.UI;
using Engine;

namespace Assets.Tests.UI;

/// <summary>The box's template comes through the package when the engine loads from one that has it.</summary>
public sealed class MessageBoxPackageTests : PackageTestBase
{
    [Fact]
    public void The_box_holds_one_reference_on_its_template_while_open_and_gives_it_back_when_answered()
    {
        Game.Add(MessageBox.TemplatePath, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", MessageBox.TemplatePath)));
        Start();
        var answers = new List<bool>();
        Assert.NotNull(MessageBox.Show("", "from the bundle", "ok", "no", answers.Add));
        AssetHandle probe = Package.Load(MessageBox.TemplatePath, typeof(Template))!;
        Assert.Equal(2, probe.ReferenceCount);

        Engine!.Step(0);
        Engine.Runtime.Input.SetPointer(new Vector2(520, 258));
        Engine.Runtime.Input.SetButton(0, true);
        Engine.Step();
        Engine.Runtime.Input.SetButton(0, false);
        Engine.Step();
        Assert.Equal([true], answers);
        Assert.Equal(1, probe.ReferenceCount);
        probe.Release();
    }

    public override void Dispose()
    {
        MessageBox.CloseAll();
        base.Dispose();
    }
}
