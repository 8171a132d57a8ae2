namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class ScreenToRawImageTests
{
    private sealed class Starter : Behaviour;

    [Fact]
    public void The_screen_is_captured_into_the_raw_image_at_the_end_of_the_frame_and_its_first_child_shown()
    {
        RawImage? image = null;
        SceneObject? frameMark = null;
        var colour = new Color(0.2f, 0.6f, 1f);
        try
        {
            WindowRun.Start(320, 200, (_, f) => f.NextPass(null).Items.AddRect(null, new Rect(0, 0, 320, 200), new Rect(0, 0, 1, 1), colour, null),
                setup: _ =>
                {
                    Provider.CoroutineStarter = new SceneObject("Main").AddComponent<Starter>();
                    var obj = new SceneObject("Shot");
                    image = obj.AddComponent<RawImage>();
                    frameMark = new SceneObject("Frame");
                    frameMark.SetParent(obj);
                    frameMark.SetActive(false);
                }, frames: 4, afterFrame: (_, frame) =>
                {
                    if (frame == 1) new ToUIExtension().CapScreenToRawImage(image!);
                });
        }
        finally
        {
            Provider.CoroutineStarter = null;
        }
        var shot = Assert.IsType<Texture2D>(image!.Texture);
        Assert.Equal((320, 200), (shot.Width, shot.Height));
        Assert.True(Pixels.Near(Pixels.At(shot, 160, 100), colour, 8), $"captured {Pixels.At(shot, 160, 100)}");
        Assert.True(frameMark!.ActiveSelf);
    }
}
