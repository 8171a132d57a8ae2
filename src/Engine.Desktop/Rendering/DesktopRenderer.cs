using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws the engine's frames with MonoGame: each frame goes into an off-screen target the size of the
/// engine's screen (so a simulated device larger than the display still draws at full size, and the
/// last frame can be read back at any time), which is then shown in the window, letterboxed. Before
/// the window exists, or after it closed, frames are built but not drawn.
/// </summary>
public sealed partial class DesktopRenderer : IRenderBackend
{
    private readonly FontLibrary _fonts;
    private readonly bool _ownsFonts;
    private GraphicsDevice? _device;
    private QuadBatcher? _batcher;
    private TextureCache? _textures;
    private XnaTexture? _white;
    private RenderTarget2D? _target;
    private SpriteBatch? _presenter;
    private bool _warnedTextureKind;
    private bool _warnedText;
    private readonly DrawList _clearQuad = new();
    private readonly FrameRepeat _repeat = new();
    private bool _repeated;
    private bool _guiDrawn;

    public DesktopRenderer(FontLibrary? fonts = null)
    {
        _ownsFonts = fonts is null;
        _fonts = fonts ?? FontLibrary.CreateDefault();
        Measurer = new FontTextMeasurer(_fonts);
    }

    /// <summary>Ends a draw call after every item; only for measuring what batching saves.</summary>
    internal bool DrawItemsSeparately { get; set; }

    /// <summary>Measures with the fonts this renderer draws with; give it to the engine's layout.</summary>
    public ITextMeasurer Measurer { get; }

    public FontLibrary Fonts => _fonts;

    /// <summary>The frame built last, drawn or not.</summary>
    public RenderFrame LastFrame { get; } = new();

    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Raised after each frame is built and before it is drawn; handlers may add passes or items (debug overlays).</summary>
    public event Action<RenderFrame>? FrameBuilt;

    /// <summary>Frames drawn into the target so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Frames not drawn because they would have drawn the picture the target already holds.</summary>
    public int FramesRepeated { get; private set; }

    /// <summary>Moves whenever the target's picture changes (a frame or the GUI drawn), so the window knows when to show it.</summary>
    internal int PictureVersion { get; private set; }

    public bool IsAttached => _device is not null;

    internal GraphicsDevice? Device => _device;

    internal TextureCache? Textures => _textures;

    /// <summary>Starts drawing on <paramref name="device"/> (the window's).</summary>
    public void Attach(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, _device)) return;
        Detach();
        _device = device;
        _batcher = new QuadBatcher(device);
        _textures = new TextureCache(device);
        _white = new XnaTexture(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData(new[] { XnaColor.White });
        _presenter = new SpriteBatch(device);
    }

    /// <summary>Releases everything made on the device; frames are only built from now on.</summary>
    public void Detach()
    {
        if (_device is null) return;
        _textures?.Dispose();
        _batcher?.Dispose();
        _white?.Dispose();
        _target?.Dispose();
        _presenter?.Dispose();
        _fonts.ResetAtlases();
        _textures = null; _batcher = null; _white = null; _target = null; _presenter = null;
        _device = null;
        _repeat.Forget();
        FramesDrawn = 0;
    }

    public void Render(EngineRuntime runtime)
    {
        RenderFrameBuilder.Build(runtime, Measurer, LastFrame);
        FrameBuilt?.Invoke(LastFrame);
        if (_device is null)
        {
            for (int i = 0; i < LastFrame.PassCount; i++)
                if (LastFrame.GetPass(i).Camera is { } camera) runtime.NotifyCameraRendered(camera, LastFrame.GetPass(i));
            LastFrameDrawCalls = 0;
            return;
        }
        int width = runtime.Screen.Width, height = runtime.Screen.Height;
        bool guiBefore = _guiDrawn;
        _guiDrawn = false;
        _repeated = false;
        // The target keeps its pixels: a frame that would draw the same picture is not drawn again. The cameras
        // still hear that they rendered; the lines their callbacks draw are part of the comparison. A frame over
        // which the immediate-mode GUI drew is always drawn again (the GUI's list comes after it).
        if (!guiBefore && _target is not null && _repeat.SameItems(LastFrame, width, height))
        {
            for (int i = 0; i < LastFrame.PassCount; i++)
                if (LastFrame.GetPass(i).Camera is { } camera) runtime.NotifyCameraRendered(camera, LastFrame.GetPass(i));
            if (_repeat.SameLines(LastFrame))
            {
                _repeated = true;
                FramesRepeated++;
                _textures!.EndFrame();
                return;
            }
            DrawFrame(LastFrame, width, height);
        }
        else
        {
            DrawFrame(LastFrame, width, height, runtime);
        }
        _repeat.Keep(LastFrame, width, height);
    }

    public void Dispose()
    {
        Detach();
        if (_ownsFonts) _fonts.Dispose();
    }
}
