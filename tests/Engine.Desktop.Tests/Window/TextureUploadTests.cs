namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class TextureUploadTests
{
    private static readonly Rect FullUv = new(0, 0, 1, 1);

    [Fact]
    public void A_texture_is_uploaded_once_and_again_only_when_its_pixels_or_size_change()
    {
        Texture2D texture = Texture2D.Solid(2, 2, Color.Red, "changing");
        var uploads = new List<int>();
        var handles = new HashSet<object>();
        WindowRun run = WindowRun.Start(64, 64, (_, f) => f.NextPass(null).Items.AddRect(texture, new Rect(0, 0, 64, 64), FullUv, Color.White, null),
            frames: 5, afterFrame: (_, frame) =>
            {
                var gpu = (GpuTexture)texture.BackendHandle!;
                handles.Add(gpu);
                uploads.Add(gpu.Uploads);
                if (frame == 1) { texture.SetPixel(0, 0, Color.Blue); texture.SetPixel(1, 0, Color.Blue); texture.SetPixel(0, 1, Color.Blue); texture.SetPixel(1, 1, Color.Blue); texture.Apply(); }
                if (frame == 3) texture.SetPixels(1, 1, [0, 255, 0, 255]);
            });
        Assert.Equal([1, 1, 2, 2, 3], uploads);
        Assert.Single(handles);                // re-uploads reuse the handle
        Assert.Null(texture.BackendHandle);    // closing the window released it
        Pixels.AssertColor(run.Frames[1], 32, 32, Color.Red);
        Pixels.AssertColor(run.Frames[2], 32, 32, Color.Blue);
        Pixels.AssertColor(run.Frames[4], 32, 32, Color.Green);
    }

    [Fact]
    public void Destroying_a_texture_releases_its_upload_and_it_is_no_longer_drawn()
    {
        Texture2D texture = Texture2D.Solid(2, 2, Color.White, "short-lived");
        GpuTexture? gpu = null;
        WindowRun run = WindowRun.Start(32, 32, (_, f) => f.NextPass(null).Items.AddRect(texture, new Rect(0, 0, 32, 32), FullUv, Color.White, null),
            afterFrame: (host, frame) =>
            {
                if (frame != 0) return;
                gpu = (GpuTexture)texture.BackendHandle!;
                Assert.Equal(1, host.Renderer.Textures!.LiveCount);
                EngineObject.Destroy(texture);
            });
        Assert.NotNull(gpu);
        Assert.True(gpu!.IsDisposed);
        Assert.True(gpu.Texture.IsDisposed);
        Assert.Null(texture.BackendHandle);
        Pixels.AssertColor(run.Frames[0], 16, 16, Color.White);
        Pixels.AssertColor(run.Last, 16, 16, Color.Black);
    }

    [Fact]
    public void Transparent_pixels_blend_as_straight_alpha_and_nearest_sampling_keeps_texels_sharp()
    {
        // Left texel opaque red, right texel half-transparent white.
        var texture = new Texture2D(2, 1) { Name = "two", Smooth = false };
        texture.SetPixels(2, 1, [255, 0, 0, 255, 255, 255, 255, 128]);
        WindowRun run = WindowRun.Start(64, 32, (_, f) => f.NextPass(null).Items.AddRect(texture, new Rect(0, 0, 64, 32), FullUv, Color.White, null));
        Pixels.AssertColor(run.Last, 30, 16, Color.Red);
        Pixels.AssertColor(run.Last, 34, 16, new Color(0.5f, 0.5f, 0.5f), tolerance: 8);
    }

    [Fact]
    public void Premultiplying_scales_colour_by_alpha()
    {
        byte[] output = new byte[8];
        TextureCache.Premultiply([200, 100, 50, 255, 200, 100, 50, 128], output);
        Assert.Equal([200, 100, 50, 255, 100, 50, 25, 128], output);
    }
}
