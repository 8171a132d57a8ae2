using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Collects textured quads in screen pixels (origin bottom-left, y up) and draws them in as few calls
/// as possible: a batch ends only when the texture, the sampler or the clip changes, or the buffer is
/// full. Everything is premultiplied alpha with one blend state. Glyph quads from FontStashSharp come
/// in through <see cref="IFontStashRenderer2"/> in y-down coordinates and are flipped here.
/// </summary>
internal sealed class QuadBatcher : IFontStashRenderer2, IDisposable
{
    private const int MaxQuads = 4096;
    // State objects bind to the first device that uses them, so each batcher has its own.
    private readonly RasterizerState _unclipped = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private int _quads;
    private XnaTexture? _texture;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private Rectangle? _clip;
    private int _targetHeight;

    public QuadBatcher(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            // Corners in the engine's order: bottom-left, top-left, top-right, bottom-right.
            _indices[i] = (short)v; _indices[i + 1] = (short)(v + 1); _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v; _indices[i + 4] = (short)(v + 2); _indices[i + 5] = (short)(v + 3);
        }
    }

    public GraphicsDevice GraphicsDevice => _device;

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Starts a frame on a target of the given size.</summary>
    public void Begin(int width, int height)
    {
        _targetHeight = height;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, 0, height, 0, 1);
        DrawCalls = 0;
        _quads = 0;
        _texture = null;
        _clip = null;
    }

    /// <summary>Sets the sampler and clip (screen pixels, y up; null for none) for the quads that follow.</summary>
    public void SetState(SamplerState sampler, Rect? clip)
    {
        Rectangle? scissor = clip is { } c ? ToScissor(c) : null;
        if (ReferenceEquals(sampler, _sampler) && scissor == _clip) return;
        Flush();
        _sampler = sampler;
        _clip = scissor;
    }

    public void AddQuad(XnaTexture texture, in DrawItem item, XnaColor color)
    {
        int v = Reserve(texture);
        _vertices[v] = Vertex(item.P0, item.Uv0, color);
        _vertices[v + 1] = Vertex(item.P1, item.Uv1, color);
        _vertices[v + 2] = Vertex(item.P2, item.Uv2, color);
        _vertices[v + 3] = Vertex(item.P3, item.Uv3, color);
    }

    /// <summary>Glyphs from FontStashSharp, whose positions grow downwards from the top of the target.</summary>
    public void DrawQuad(XnaTexture texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        int v = Reserve(texture);
        _vertices[v] = Flip(bottomLeft);
        _vertices[v + 1] = Flip(topLeft);
        _vertices[v + 2] = Flip(topRight);
        _vertices[v + 3] = Flip(bottomRight);
    }

    public void Flush()
    {
        if (_quads == 0 || _texture is null) { _quads = 0; return; }
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = _sampler;
        if (_clip is { } clip)
        {
            _device.RasterizerState = _clipped;
            _device.ScissorRectangle = clip;
        }
        else
        {
            _device.RasterizerState = _unclipped;
        }
        _effect.Texture = _texture;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        DrawCalls++;
        _quads = 0;
    }

    private int Reserve(XnaTexture texture)
    {
        if (!ReferenceEquals(texture, _texture))
        {
            Flush();
            _texture = texture;
        }
        else if (_quads == MaxQuads)
        {
            Flush();
        }
        return _quads++ * 4;
    }

    private Rectangle ToScissor(Rect clip)
    {
        // Scissor rectangles have their origin at the top-left.
        int x0 = (int)MathF.Floor(clip.XMin), x1 = (int)MathF.Ceiling(clip.XMax);
        int y0 = (int)MathF.Floor(_targetHeight - clip.YMax), y1 = (int)MathF.Ceiling(_targetHeight - clip.YMin);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static VertexPositionColorTexture Vertex(System.Numerics.Vector2 p, System.Numerics.Vector2 uv, XnaColor color) =>
        new(new Vector3(p.X, p.Y, 0f), color, new Vector2(uv.X, uv.Y));

    private VertexPositionColorTexture Flip(VertexPositionColorTexture v)
    {
        v.Position = new Vector3(v.Position.X, _targetHeight - v.Position.Y, 0f);
        return v;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _clipped.Dispose();
        _unclipped.Dispose();
    }
}
