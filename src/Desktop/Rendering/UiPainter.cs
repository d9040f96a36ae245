using System.Numerics;
using Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop.Rendering;

/// <summary>Draws the user interface's draw list into the game image: triangles (images, fills, panels) and text runs,
/// in list order, clipped where the list says. The list is in game pixels with y upwards; raylib's 2D space has y down.</summary>
internal sealed unsafe class UiPainter
{
    private const int Chunk = 3 * 1024;
    private readonly GpuResources _gpu;
    private readonly FontCache _fonts;

    public UiPainter(GpuResources gpu, FontCache fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
    }

    public void Draw(UiDrawList list, int width, int height)
    {
        float h = height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // alpha is blended separately so translucent panels do not punch holes in the game image's alpha
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
        bool clipping = false;
        Rect clip = default;
        var commands = list.Commands;
        var verts = list.Vertices;
        var idx = list.Indices;
        var runs = list.TextRuns;
        for (int c = 0; c < commands.Count; c++)
        {
            var cmd = commands[c];
            if (cmd.HasClip != clipping || (cmd.HasClip && cmd.Clip != clip))
            {
                if (clipping) EndScissorMode();
                clipping = cmd.HasClip;
                clip = cmd.Clip;
                if (clipping)
                    BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(h - clip.Y - clip.Height), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            if (cmd.Kind == UiDrawKind.Mesh)
            {
                var tex = _gpu.GetTexture(cmd.Texture);
                for (int start = 0; start < cmd.IndexCount; start += Chunk)
                {
                    int n = Math.Min(Chunk, cmd.IndexCount - start);
                    Rlgl.CheckRenderBatchLimit(n);
                    // texture before Begin (a texture change opens a new batch entry), and again after it
                    // (a change of mode resets the entry's texture)
                    Rlgl.SetTexture(tex.Id);
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.SetTexture(tex.Id);
                    for (int i = 0; i < n; i++)
                    {
                        var v = verts[idx[cmd.IndexStart + start + i]];
                        Rlgl.Color4ub(TextureReadback.ToByte(v.Color.r), TextureReadback.ToByte(v.Color.g), TextureReadback.ToByte(v.Color.b), TextureReadback.ToByte(v.Color.a));
                        Rlgl.TexCoord2f(v.UV.X, 1 - v.UV.Y);
                        Rlgl.Vertex2f(v.Position.X, h - v.Position.Y);
                    }
                    Rlgl.End();
                }
                Rlgl.SetTexture(0);
            }
            else
            {
                for (int r = 0; r < cmd.RunCount; r++) DrawRun(runs[cmd.RunStart + r], h);
            }
        }
        if (clipping) EndScissorMode();
        EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawRun(in UiTextRun run, float h)
    {
        if (run.FontSize <= 0.5f || run.Color.a <= 0) return;
        var entry = _fonts.Get(run.Font);
        if (!entry.Loaded) return;
        var font = entry.Font;
        var color = RaylibRenderer.ToRl(run.Color);
        var pos = new Vector2(run.TopLeft.X, h - run.TopLeft.Y);
        // glyph boxes are FontSize high; centre them in the line box
        var origin = new Vector2(0, -(run.LineHeight - run.FontSize) * 0.5f);
        float rot = -run.RotationDegrees;
        var bytes = _fonts.Utf8(run.Text);
        fixed (byte* p = bytes)
        {
            DrawTextPro(font, (sbyte*)p, pos, origin, rot, run.FontSize, run.Spacing, color);
            if (run.Bold)
                DrawTextPro(font, (sbyte*)p, pos + Rotate(new Vector2(MathF.Max(1, run.FontSize / 28f), 0), rot), origin, rot, run.FontSize, run.Spacing, color);
        }
        if (run.Underline)
        {
            var a = pos + Rotate(new Vector2(0, run.FontSize * 1.02f) - origin, rot);
            var b = a + Rotate(new Vector2(run.Width, 0), rot);
            DrawLineEx(a, b, MathF.Max(1, run.FontSize / 16f), color);
        }
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float a = degrees * MathEx.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
