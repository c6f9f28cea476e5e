using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Platform.Engine;

// Draws through Raylib into the open window; only valid between BeginDrawing and EndDrawing.
internal sealed class RaylibRenderer : IRenderer
{
    private readonly Stack<Rect> _clips = new();
    private readonly Stack<Shader> _shaders = new();

    // Marks a shader whose program did not compile: it draws with the default pipeline from then on.
    private static readonly object Broken = new();

    public RaylibRenderer() => _residency = new TextureResidency(TextureBudgetBytes, ReleaseAfterFrames, ReleaseTexture);

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public void Clear(Color color) => Raylib.ClearBackground(Convert(color));

    public void FillRect(Rect rect, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Convert(color));

    public void DrawRectOutline(Rect rect, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, Convert(color));

    public void DrawText(string text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, size, Spacing(size), Convert(color));

    public Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, Spacing(size));

    public void PushClip(Rect rect)
    {
        if (_clips.Count > 0) rect = Intersect(_clips.Peek(), rect);
        _clips.Push(rect);
        Apply(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Apply(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    internal void ResetClips()
    {
        if (_clips.Count == 0) return;
        _clips.Clear();
        Raylib.EndScissorMode();
    }

    private static void Apply(Rect r) =>
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Max(0, r.Width), (int)MathF.Max(0, r.Height));

    private static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(0, MathF.Min(a.Right, b.Right) - x), MathF.Max(0, MathF.Min(a.Bottom, b.Bottom) - y));
    }

    // The built-in font's usual spacing: one pixel per ten of size.
    private static float Spacing(float size) => MathF.Max(1f, size / 10f);

    private static RlColor Convert(Color c) => new(c.R, c.G, c.B, c.A);

    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint)
    {
        var gpu = Upload(texture);
        Raylib.DrawTexturePro(gpu, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, Convert(tint));
    }

    public void DrawQuad(Texture? texture, in Quad q, Color tint)
    {
        uint id = texture == null ? Rlgl.GetTextureIdDefault() : Upload(texture).Id;
        // rlgl culls back faces: wind the corners the way the 2D batch expects (counter-clockwise on screen).
        float cross = (q.P1.X - q.P0.X) * (q.P3.Y - q.P0.Y) - (q.P1.Y - q.P0.Y) * (q.P3.X - q.P0.X);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        if (cross >= 0)
        {
            Vertex(q.P0, q.Uv0); Vertex(q.P3, q.Uv3); Vertex(q.P2, q.Uv2); Vertex(q.P1, q.Uv1);
        }
        else
        {
            Vertex(q.P0, q.Uv0); Vertex(q.P1, q.Uv1); Vertex(q.P2, q.Uv2); Vertex(q.P3, q.Uv3);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public unsafe void DrawText(Font font, string text, Vector2 position, float size, Color color)
    {
        if (size <= 0.5f || text.Length == 0) return;
        var loaded = LoadFont(font, AtlasSize(size), text);
        var rl = loaded.Font;
        float scale = size / rl.BaseSize;
        float pad = rl.GlyphPadding;
        var tint = Convert(color);
        float x = position.X;
        float y = MathF.Round(position.Y);
        int i = 0;
        while (i < text.Length)
        {
            System.Text.Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            i += used;
            int cp = font.Resolve(rune.Value);
            if (cp != ' ' && loaded.Index.TryGetValue(cp, out int g))
            {
                var rec = rl.Recs[g];
                var glyph = rl.Glyphs[g];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(MathF.Round(x + (glyph.OffsetX - pad) * scale), y + (glyph.OffsetY - pad) * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(rl.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            x += font.Advance(cp, size);
        }
    }

    // Small text is rasterised at its exact pixel size (crisp); larger text shares atlases in steps of 4
    // pixels up to 128 and is scaled beyond, so a zooming label does not make an atlas per frame.
    private static int AtlasSize(float size)
    {
        int px = (int)MathF.Round(size);
        if (px <= 40) return Math.Max(4, px);
        return Math.Min(128, (px + 2) / 4 * 4);
    }

    // A size's atlas holds the glyphs of the blocks of 128 characters its texts have used so far, not the
    // whole glyph set: an English screen never pays for the Cyrillic glyphs, and a 128-pixel atlas of every
    // glyph is a 16 MB texture. A text that brings a new block rebuilds that size's atlas once.
    private const int BlockShift = 7;

    private sealed class LoadedFont(Raylib_cs.Font font, Dictionary<int, int> index, HashSet<int> blocks)
    {
        public readonly Raylib_cs.Font Font = font;
        public readonly Dictionary<int, int> Index = index;
        public readonly HashSet<int> Blocks = blocks;
    }

    private readonly Dictionary<(Font, int), LoadedFont> _fonts = new();

    private LoadedFont LoadFont(Font font, int pixels, string text) =>
        _fonts.TryGetValue((font, pixels), out var loaded) && HasBlocksOf(loaded, font, text) ? loaded : BuildFont(font, pixels, text, loaded);

    // Apart from the lookup, so the lookup every text makes each frame allocates nothing.
    private unsafe LoadedFont BuildFont(Font font, int pixels, string text, LoadedFont? loaded)
    {
        var blocks = loaded?.Blocks ?? [0];
        AddBlocksOf(blocks, font, text);
        var codepoints = font.Glyphs.ToArray().Where(c => blocks.Contains(c >> BlockShift)).ToArray();
        if (loaded != null)
        {
            // Glyphs of the old atlas may still wait in the batch: draw them before the texture goes.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(loaded.Font);
        }
        // Raylib warns for every glyph taller than the nominal size (accents, Cyrillic descenders): not a fault.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var rl = Raylib.LoadFontFromMemory(".ttf", font.Data, pixels, codepoints, codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTextureFilter(rl.Texture, TextureFilter.Bilinear);
        var index = new Dictionary<int, int>(rl.GlyphCount);
        for (int g = 0; g < rl.GlyphCount; g++)
        {
            index.TryAdd(rl.Glyphs[g].Value, g);
            // Raylib keeps a copy of every glyph's pixels for drawing into images; text here is drawn from
            // the atlas alone.
            Raylib.UnloadImage(rl.Glyphs[g].Image);
            rl.Glyphs[g].Image = default;
        }
        loaded = new LoadedFont(rl, index, blocks);
        _fonts[(font, pixels)] = loaded;
        return loaded;
    }

    private static bool HasBlocksOf(LoadedFont loaded, Font font, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = font.Resolve(rune.Value);
            if (!loaded.Blocks.Contains(cp >> BlockShift)) return false;
        }
        return true;
    }

    private static void AddBlocksOf(HashSet<int> blocks, Font font, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            blocks.Add(font.Resolve(rune.Value) >> BlockShift);
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        if (texture.Native is Texture2D done)
        {
            _residency.Drawn(texture);
            return done;
        }
        Texture2D gpu;
        if (texture.Pixels is { } pixels)
        {
            fixed (byte* p = pixels)
            {
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        else if (texture.TakeDecodedAhead() is { } decoded)
        {
            using (decoded)
            {
                var image = new Image { Data = (void*)decoded.GetPixels(), Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        else
        {
            gpu = Raylib.LoadTexture(texture.Path!);
        }
        Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        texture.Native = gpu;
        _residency.Added(texture);
        return gpu;
    }

    // Frames a texture may go undrawn before its GPU copy is let go.
    internal const int ReleaseAfterFrames = 600;

    // The GPU copies' bytes past which art not on the screen goes at once: less than the map's own art and
    // atlas pages (some 40 MB), so the screen left behind is not held beside the one coming in; what is on
    // the screen always stays.
    internal const long TextureBudgetBytes = 32L * 1024 * 1024;

    private readonly TextureResidency _residency;
    private int _releasedThisFrame;

    private void ReleaseTexture(Texture texture)
    {
        if (texture.Native is Texture2D gpu) Raylib.UnloadTexture(gpu);
        texture.Native = null;
        _releasedThisFrame++;
    }

    /// <summary>Ends a frame: textures not drawn for <see cref="ReleaseAfterFrames"/> frames leave the GPU.</summary>
    internal void EndFrame()
    {
        _residency.EndFrame();
        // The driver frees a texture's pixels into the C heap; trimmed, they leave the process.
        if (_releasedThisFrame > 0) NativeHeap.Trim();
        _releasedThisFrame = 0;
    }

    /// <summary>Textures on the GPU now.</summary>
    internal int UploadedCount => _residency.Count;

    public void BeginShader(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shaders.Push(shader);
        Use(shader);
    }

    public void EndShader()
    {
        if (_shaders.Count == 0) return;
        _shaders.Pop();
        if (_shaders.Count > 0) Use(_shaders.Peek());
        else Raylib.EndShaderMode();
    }

    private static void Use(Shader shader)
    {
        if (Compile(shader) is { } program) Raylib.BeginShaderMode(program);
        else Raylib.EndShaderMode();
    }

    // The shader's program, compiled once; null for the default pipeline.
    private static unsafe Raylib_cs.Shader? Compile(Shader shader)
    {
        if (shader.Native is Raylib_cs.Shader done) return done;
        if (shader.Native == Broken || shader.FragmentSource == null) return null;
        var code = System.Text.Encoding.UTF8.GetBytes(shader.FragmentSource + "\0");
        Raylib_cs.Shader program;
        // No vertex code: raylib's default vertex stage feeds the fragment code.
        fixed (byte* fs = code) program = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        // raylib falls back to its default program when compiling fails; it has already logged why.
        if (program.Id == 0 || program.Id == Rlgl.GetShaderIdDefault())
        {
            shader.Native = Broken;
            return null;
        }
        shader.Native = program;
        return program;
    }
}
