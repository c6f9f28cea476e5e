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
        if (px <= LargestExactSize) return Math.Max(4, px);
        return Math.Min(128, (px + 2) / 4 * 4);
    }

    private const int LargestExactSize = 40;

    // A small size's atlas holds the glyphs of the blocks of 128 characters its texts have used so far, not the
    // whole glyph set: an English screen never pays for the Cyrillic glyphs, and a 128-pixel atlas of every
    // glyph is a 16 MB texture. A large size (a title, a countdown, a logo) holds only the characters its texts
    // have used: a 120-pixel atlas of the 95 Latin glyphs is 2 MB, of "DRAVO" a tenth of that. A text that
    // brings a new block or character rebuilds that size's atlas once.
    private static int BlockShift(int pixels) => pixels > LargestExactSize ? 0 : 7;

    private sealed class LoadedFont(Raylib_cs.Font font, Dictionary<int, int> index, HashSet<int> blocks, int shift)
    {
        public readonly Raylib_cs.Font Font = font;
        public readonly Dictionary<int, int> Index = index;
        public readonly HashSet<int> Blocks = blocks;
        public readonly int Shift = shift;
    }

    // A size asked for this many frames running (a label at rest, not one zooming through it) gets its own atlas.
    internal const int SettleFrames = 3;

    private readonly TextAtlasShelf<Font, LoadedFont> _fonts = new(ReleaseAfterFrames, SettleFrames, UnloadFont);

    private LoadedFont LoadFont(Font font, int pixels, string text) =>
        _fonts.Find(font, pixels, (font, text), static (atlas, t) => HasBlocksOf(atlas, t.font, t.text))?.Atlas ?? BuildFont(font, pixels, text);

    // Apart from the lookup, so the lookup every text makes each frame allocates nothing.
    private unsafe LoadedFont BuildFont(Font font, int pixels, string text)
    {
        var loaded = _fonts.Exact(font, pixels);
        int shift = BlockShift(pixels);
        var blocks = loaded?.Blocks ?? (shift == 7 ? [0] : []);
        AddBlocksOf(blocks, font, text, shift);
        var codepoints = Codepoints(font, blocks, shift);
        var rl = RasteriseFont(font, pixels, codepoints);
        var index = new Dictionary<int, int>(rl.GlyphCount);
        for (int g = 0; g < rl.GlyphCount; g++)
            index.TryAdd(rl.Glyphs[g].Value, g);
        loaded = new LoadedFont(rl, index, blocks, shift);
        if (_fonts.Put(font, pixels, loaded) is { } old)
        {
            // Glyphs of the old atlas may still wait in the batch: draw them before the texture goes.
            Rlgl.DrawRenderBatchActive();
            UnloadFont(old);
        }
        return loaded;
    }

    private static void UnloadFont(LoadedFont loaded) => Raylib.UnloadFont(loaded.Font);

    private static int[] Codepoints(Font font, HashSet<int> blocks, int shift)
    {
        var all = font.Glyphs.ToArray();
        int count = 0;
        foreach (int c in all)
            if (blocks.Contains(c >> shift)) count++;
        var chosen = new int[count];
        count = 0;
        foreach (int c in all)
            if (blocks.Contains(c >> shift)) chosen[count++] = c;
        return chosen;
    }

    // Clear pixels around each glyph in the atlas; drawing samples this far past a glyph's box.
    private const int GlyphPadding = 2;

    // The glyphs rasterised at the size and packed onto an atlas no larger than they need (the window
    // library's own atlas is a power of two that can be twice that, and overruns its image when a few tall
    // glyphs are all it holds). The glyphs' own pictures are let go once they are on the atlas.
    private static unsafe Raylib_cs.Font RasteriseFont(Font font, int pixels, int[] codepoints)
    {
        GlyphInfo* glyphs;
        // Raylib warns for every glyph taller than the nominal size (accents, Cyrillic descenders): not a fault.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* data = font.Data)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(data, font.Data.Length, pixels, wanted, codepoints.Length, FontType.Default);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (glyphs == null) return Raylib.GetFontDefault();
        int count = codepoints.Length;
        Span<int> widths = count <= 1024 ? stackalloc int[count] : new int[count];
        Span<int> heights = count <= 1024 ? stackalloc int[count] : new int[count];
        for (int g = 0; g < count; g++)
        {
            widths[g] = Math.Max(1, glyphs[g].Image.Width);
            heights[g] = Math.Max(1, glyphs[g].Image.Height);
        }
        Span<Platform.Art.AtlasRect> places = count <= 1024 ? stackalloc Platform.Art.AtlasRect[count] : new Platform.Art.AtlasRect[count];
        var (width, height) = GlyphAtlasLayout.Place(widths, heights, 2 * GlyphPadding, places);
        var atlas = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)width * (nuint)height * 2);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        try
        {
            // Grey and alpha: white everywhere, the glyph's coverage in the alpha.
            for (long i = 0; i < (long)width * height; i++) atlas[i * 2] = 255;
            for (int g = 0; g < count; g++)
            {
                var at = places[g];
                var image = glyphs[g].Image;
                var src = (byte*)image.Data;
                recs[g] = new Rectangle(at.X, at.Y, image.Width, image.Height);
                if (src != null)
                {
                    for (int y = 0; y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++)
                        atlas[(((long)at.Y + y) * width + at.X + x) * 2 + 1] = src[y * image.Width + x];
                }
                Raylib.UnloadImage(image);
                glyphs[g].Image = default;
            }
            var picture = new Image { Data = atlas, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib.LoadTextureFromImage(picture);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new Raylib_cs.Font { BaseSize = pixels, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(atlas);
        }
    }

    private static bool HasBlocksOf(LoadedFont loaded, Font font, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = font.Resolve(rune.Value);
            if (cp != ' ' && !loaded.Blocks.Contains(cp >> loaded.Shift)) return false;
        }
        return true;
    }

    private static void AddBlocksOf(HashSet<int> blocks, Font font, string text, int shift)
    {
        foreach (var rune in text.EnumerateRunes())
            blocks.Add(font.Resolve(rune.Value) >> shift);
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        if (texture.Native is Texture2D done)
        {
            _residency.Drawn(texture);
            return done;
        }
        _residency.Coming(texture);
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
            gpu = UploadInBands(texture) ?? Raylib.LoadTexture(texture.Path!);
        }
        Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        texture.Native = gpu;
        _residency.Added(texture);
        return gpu;
    }

    // A page read from its file a band of rows at a time straight into its GPU copy; null when the file
    // cannot be read that way.
    private static unsafe Texture2D? UploadInBands(Texture texture)
    {
        const PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
        uint id = Rlgl.LoadTexture(null, texture.Width, texture.Height, format, 1);
        if (id == 0) return null;
        if (!PngBands.Read(texture.Path!, texture.Width, texture.Height, PngBands.DefaultRows, (id, texture.Width),
                static (to, y, rows, pixels) => Rlgl.UpdateTexture(to.id, 0, y, to.Width, rows, format, (void*)pixels)))
        {
            Rlgl.UnloadTexture(id);
            return null;
        }
        return new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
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
        _releasedThisFrame += _fonts.EndFrame();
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
