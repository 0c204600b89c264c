using System.Numerics;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Rendering;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Velmor.Engine.Color;
using BlendMode = Velmor.Engine.Rendering.BlendMode;

namespace Velmor.Engine.Raylib;

/// <summary>
/// Draws a gathered frame with raylib: each camera view into the window or its target (opaque
/// meshes in runs of one mesh and material, drawn instanced; then transparent meshes and quads
/// back to front), then its image passes, then the UI on top. Must be called between the host's
/// BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    /// <summary>Runs shorter than this are drawn one by one (an instanced call has a fixed cost).</summary>
    public const int InstancingThreshold = 4;

    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures;
    private readonly RaylibFonts _fonts;
    private readonly LitProgram _lit;
    private readonly LitProgram _litInstanced;
    private readonly Rl.Shader _greyTone;
    private readonly bool _greyToneValid;
    private readonly int _greyScaleLoc;
    private readonly PassProgram _silhouette;
    private readonly PassProgram _silhouetteOver;
    private readonly PassProgram _outline;
    private Rl.Material _unlit;
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private readonly Dictionary<(uint Shader, string Name), int> _uniformLocations = new();

    public int DrawCalls { get; private set; }
    public int InstancedDrawCalls { get; private set; }

    public RaylibRenderBackend(string? contentRoot)
    {
        _textures = new GpuTextureCache(contentRoot);
        _fonts = new RaylibFonts(contentRoot);
        string vs = ShaderSources.LitVertex(false), vsi = ShaderSources.LitVertex(true), fs = ShaderSources.LitFragment;
        // A content folder may replace the lit fragment stage (to try a look without rebuilding).
        var custom = contentRoot == null ? null : Path.Combine(contentRoot, "shaders", "lit.fs");
        if (custom != null && File.Exists(custom)) fs = File.ReadAllText(custom);
        _lit = new LitProgram(vs, fs, false, Shaders.LitName);
        _litInstanced = _lit.Valid ? new LitProgram(vsi, fs, true, Shaders.LitName + " (instanced)") : _lit;
        _greyTone = LoadShaderFromMemory((string)null!, ShaderSources.GreyToneFragment);
        _greyToneValid = _greyTone.Id != 0 && _greyTone.Id != Rl.Rlgl.GetShaderIdDefault();
        if (!_greyToneValid) Log.Error($"Shader '{Shaders.GreyToneName}' failed to compile; the grey-tone pass copies the image unchanged");
        else _greyScaleLoc = GetShaderLocation(_greyTone, GreyToneEffect.ScaleProperty);
        _silhouette = new PassProgram(ShaderSources.SilhouetteFragment, Shaders.SilhouetteName, mask: true);
        _silhouetteOver = new PassProgram(ShaderSources.SilhouetteOverFragment, Shaders.SilhouetteName + " (over the image)", mask: true);
        _outline = new PassProgram(ShaderSources.OutlineFragment, Shaders.OutlineName, mask: false);
        _unlit = LoadMaterialDefault();
    }

    /// <summary>A full-screen pass program with a colour, the texel size and optionally a mask image.</summary>
    private sealed class PassProgram
    {
        public readonly Rl.Shader Shader;
        public readonly bool Valid;
        private readonly int _color, _color2, _texel, _mask;

        public PassProgram(string fragment, string name, bool mask)
        {
            Shader = LoadShaderFromMemory((string)null!, fragment);
            Valid = Shader.Id != 0 && Shader.Id != Rl.Rlgl.GetShaderIdDefault();
            if (!Valid)
            {
                Log.Error($"Shader '{name}' failed to compile; its pass copies the image unchanged");
                return;
            }
            _color = GetShaderLocation(Shader, "_Color");
            _texel = GetShaderLocation(Shader, "_Texel");
            _mask = mask ? GetShaderLocation(Shader, "_MaskTex") : -1;
            _color2 = mask ? GetShaderLocation(Shader, "_Color2") : -1;
        }

        /// <summary>Starts drawing through the program with this pass's values.</summary>
        public void Begin(Color color, Vector2 texel, Rl.Texture2D? mask, Color color2 = default)
        {
            BeginShaderMode(Shader);
            var c = new Vector4(color.R, color.G, color.B, color.A);
            SetShaderValue(Shader, _color, &c, Rl.ShaderUniformDataType.Vec4);
            SetShaderValue(Shader, _texel, &texel, Rl.ShaderUniformDataType.Vec2);
            if (mask is { } m && _mask >= 0) SetShaderValueTexture(Shader, _mask, m);
            if (_color2 >= 0)
            {
                var c2 = new Vector4(color2.R, color2.G, color2.B, color2.A);
                SetShaderValue(Shader, _color2, &c2, Rl.ShaderUniformDataType.Vec4);
            }
        }
    }

    public Vector2 ScreenSize => new(GetScreenWidth(), GetScreenHeight());
    public UI.IFontMetrics Fonts => _fonts;
    public RaylibFonts FontAtlases => _fonts;
    public bool LitShaderValid => _lit.Valid;

    public void Render(RenderFrame frame)
    {
        DrawCalls = 0; InstancedDrawCalls = 0;
        _textures.Release(frame.ReleasedTargets);
        for (int i = 0; i < frame.ViewCount; i++) DrawView(frame.View(i));
        DrawUi(frame.Ui);
    }

    // ----- 3D views -----

    private void DrawView(CameraView v)
    {
        bool toTarget = v.SceneTarget != null;
        int outH = toTarget ? v.SceneTarget!.Height : GetScreenHeight();
        if (toTarget) BeginTextureMode(_textures.Get(v.SceneTarget!));
        var rect = toTarget ? new UI.Rect(0, 0, v.SceneTarget!.Width, v.SceneTarget!.Height) : v.PixelRect;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.Viewport((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);

        switch (v.Clear)
        {
            case CameraClear.Color:
                ClearBackground(ToRl(v.Background));
                break;
            case CameraClear.DepthOnly:
                Rl.Rlgl.ColorMask(false, false, false, false);
                Rl.Rlgl.ClearScreenBuffers();
                Rl.Rlgl.ColorMask(true, true, true, true);
                break;
        }

        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(v.Projection));
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(v.View));
        // A target with no depth buffer (a silhouette mask) draws every draw over the last.
        bool depth = !toTarget || v.SceneTarget!.HasDepth;
        if (depth) Rl.Rlgl.EnableDepthTest(); else Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.EnableBackfaceCulling();
        var channels = v.ColorWrite;
        if (channels != ColorChannels.All)
            Rl.Rlgl.ColorMask((channels & ColorChannels.Red) != 0, (channels & ColorChannels.Green) != 0, (channels & ColorChannels.Blue) != 0, (channels & ColorChannels.Alpha) != 0);

        _lit.SetScene(v.LightDirection, v.LightColor, v.Ambient, v.Position, v.Fog, v.FogColor, v.FogStart, v.FogEnd);
        if (_litInstanced != _lit) _litInstanced.SetScene(v.LightDirection, v.LightColor, v.Ambient, v.Position, v.Fog, v.FogColor, v.FogStart, v.FogEnd);

        DrawOpaque(v);
        if (v.Transparent.Count > 0 || v.Quads.Count > 0)
        {
            Rl.Rlgl.DisableDepthMask();
            DrawTransparentMeshes(v);
            DrawQuads(v);
            Rl.Rlgl.EnableDepthMask();
        }

        Rl.Rlgl.DrawRenderBatchActive();
        if (channels != ColorChannels.All) Rl.Rlgl.ColorMask(true, true, true, true);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PopMatrix();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.DisableDepthTest();
        if (toTarget) EndTextureMode();
        else Rl.Rlgl.Viewport(0, 0, GetScreenWidth(), outH);
        RunPasses(v);
    }

    private void DrawOpaque(CameraView v)
    {
        var draws = v.Opaque;
        int i = 0;
        while (i < draws.Count)
        {
            ref var first = ref draws[i];
            int j = i + 1;
            while (j < draws.Count && draws[j].Mesh == first.Mesh && draws[j].Material == first.Material) j++;
            DrawRun(v, draws, i, j - i);
            i = j;
        }
    }

    private void DrawRun(CameraView v, DrawBuffer<MeshDraw> draws, int start, int count)
    {
        ref var d = ref draws[start];
        bool okk = _meshes.TryGet(d.Mesh, out var gpu);
        if (!okk) return;
        var mat = d.Material;
        var shader = v.OverrideShader ?? mat.Shader;
        bool lit = shader.Lit && _lit.Valid;
        bool missing = ReferenceEquals(shader, Shaders.Missing) || (shader.Lit && !_lit.Valid);
        // The mask of a silhouette: every object flat white.
        bool simple = ReferenceEquals(shader, Shaders.DrawSimple);
        var color = missing ? Color.Magenta : simple ? Color.White : mat.Color;
        var texture = missing || simple ? _textures.White : _textures.Get(mat.Texture);

        if (lit && count >= InstancingThreshold)
        {
            var prog = _litInstanced;
            prog.SetLightingScale(mat.GetFloat(Material.LightingScale, 1f));
            ApplyFloats(prog.Shader, mat);
            prog.Material.Maps[0].Color = ToRl(color);
            prog.Material.Maps[0].Texture = texture;
            if (_instances.Length < count) _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
            for (int k = 0; k < count; k++) _instances[k] = Matrix4x4.Transpose(draws[start + k].World);
            DrawMeshInstanced(gpu, prog.Material, _instances, count);
            DrawCalls++; InstancedDrawCalls++;
            ForgetInstanceAttributes(gpu, prog.Shader);
            return;
        }

        Rl.Material m;
        if (lit)
        {
            _lit.SetLightingScale(mat.GetFloat(Material.LightingScale, 1f));
            ApplyFloats(_lit.Shader, mat);
            m = _lit.Material;
        }
        else m = _unlit;
        m.Maps[0].Color = ToRl(color);
        m.Maps[0].Texture = texture;
        for (int k = 0; k < count; k++)
        {
            DrawMesh(gpu, m, Matrix4x4.Transpose(draws[start + k].World));
            DrawCalls++;
        }
    }

    /// <summary>
    /// raylib leaves the per-instance matrix switched on in the mesh's vertex array after an
    /// instanced draw, sourcing a buffer it has just freed; a later plain draw of the same mesh (a
    /// silhouette mask draws every character part one by one) was then dropped. Switch it off again.
    /// </summary>
    private static void ForgetInstanceAttributes(Rl.Mesh gpu, Rl.Shader shader)
    {
        int loc = shader.Locs[(int)Rl.ShaderLocationIndex.MatrixModel];
        if (loc < 0 || !Rl.Rlgl.EnableVertexArray(gpu.VaoId)) return;
        for (int i = 0; i < 4; i++)
        {
            Rl.Rlgl.DisableVertexAttribute((uint)(loc + i));
            Rl.Rlgl.SetVertexAttributeDivisor((uint)(loc + i), 0);
        }
        Rl.Rlgl.DisableVertexArray();
    }

    /// <summary>Material floats other than the lighting scale go to uniforms of the same name, when the shader has them.</summary>
    private void ApplyFloats(Rl.Shader shader, Material mat)
    {
        if (mat.Floats.Count == 0) return;
        foreach (var kv in mat.Floats)
        {
            if (kv.Key == Material.LightingScale) continue;
            if (!_uniformLocations.TryGetValue((shader.Id, kv.Key), out int loc))
            {
                loc = GetShaderLocation(shader, kv.Key);
                _uniformLocations[(shader.Id, kv.Key)] = loc;
            }
            if (loc < 0) continue;
            float value = kv.Value;
            SetShaderValue(shader, loc, &value, Rl.ShaderUniformDataType.Float);
        }
    }

    private void DrawTransparentMeshes(CameraView v)
    {
        var draws = v.Transparent;
        for (int i = 0; i < draws.Count; i++)
        {
            ref var d = ref draws[i];
            SetBlend(d.Material.Shader.Blend);
            DrawRun(v, draws, i, 1);
        }
        SetBlend(BlendMode.Alpha);
    }

    private void DrawQuads(CameraView v)
    {
        var quads = v.Quads;
        if (quads.Count == 0) return;
        Rl.Rlgl.DisableBackfaceCulling();
        var blend = BlendMode.Alpha;
        bool noDepth = false;
        SetBlend(blend);
        for (int i = 0; i < quads.Count; i++)
        {
            ref var q = ref quads[i];
            if (q.Blend != blend) { Rl.Rlgl.DrawRenderBatchActive(); blend = q.Blend; SetBlend(blend); }
            if (q.NoDepthTest != noDepth)
            {
                Rl.Rlgl.DrawRenderBatchActive();
                noDepth = q.NoDepthTest;
                if (noDepth) Rl.Rlgl.DisableDepthTest(); else Rl.Rlgl.EnableDepthTest();
            }
            var tex = _textures.Get(q.Texture);
            Rl.Rlgl.CheckRenderBatchLimit(8);
            Rl.Rlgl.SetTexture(tex.Id);
            Rl.Rlgl.Begin(Rl.DrawMode.Quads);
            Rl.Rlgl.Color4ub(Color.To8(q.Color.R), Color.To8(q.Color.G), Color.To8(q.Color.B), Color.To8(q.Color.A));
            Rl.Rlgl.TexCoord2f(q.Uv.X, q.Uv.W); Rl.Rlgl.Vertex3f(q.P0.X, q.P0.Y, q.P0.Z);
            Rl.Rlgl.TexCoord2f(q.Uv.Z, q.Uv.W); Rl.Rlgl.Vertex3f(q.P1.X, q.P1.Y, q.P1.Z);
            Rl.Rlgl.TexCoord2f(q.Uv.Z, q.Uv.Y); Rl.Rlgl.Vertex3f(q.P2.X, q.P2.Y, q.P2.Z);
            Rl.Rlgl.TexCoord2f(q.Uv.X, q.Uv.Y); Rl.Rlgl.Vertex3f(q.P3.X, q.P3.Y, q.P3.Z);
            Rl.Rlgl.End();
            Rl.Rlgl.SetTexture(0);
        }
        Rl.Rlgl.DrawRenderBatchActive();
        if (noDepth) Rl.Rlgl.EnableDepthTest();
        SetBlend(BlendMode.Alpha);
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private static void SetBlend(BlendMode mode) =>
        Rl.Rlgl.SetBlendMode(mode == BlendMode.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);

    // ----- image passes -----

    private void RunPasses(CameraView v)
    {
        var passes = v.Passes.Passes;
        for (int i = 0; i < passes.Count; i++)
        {
            ref var p = ref passes[i];
            // A pass over the image that cannot draw leaves the image as it is.
            if (p.Over && p.Material != null && !(ReferenceEquals(p.Material.Shader, Shaders.Silhouette) && _silhouetteOver.Valid && p.Mask != null)) continue;
            var src = _textures.Get(p.Source);
            bool toTarget = p.Destination != null;
            if (!p.Over && p.Material == null && GlDirect.HasBlit)
            {
                CopyImage(src, toTarget ? _textures.Get(p.Destination!).Id : 0u, toTarget ? new UI.Rect(0, 0, p.Destination!.Width, p.Destination!.Height) : v.PixelRect);
                continue;
            }
            if (toTarget) BeginTextureMode(_textures.Get(p.Destination!));
            // Before the program binds its masks: a change of blend mode draws the pending batch and
            // with it unbinds the textures the next draw would read.
            if (p.Over) Rl.Rlgl.SetBlendMode(Rl.BlendMode.AlphaPremultiply);
            // A pass that replaces the image writes every pixel: blending would only read them back.
            bool replace = !p.Over || p.Replace;
            if (replace) { Rl.Rlgl.DrawRenderBatchActive(); Rl.Rlgl.DisableColorBlend(); }
            var passShader = p.Material?.Shader;
            bool grey = ReferenceEquals(passShader, Shaders.GreyTone) && _greyToneValid;
            bool program = false;
            if (grey)
            {
                float scale = p.Material!.GetFloat(GreyToneEffect.ScaleProperty, 0f);
                SetShaderValue(_greyTone, _greyScaleLoc, &scale, Rl.ShaderUniformDataType.Float);
                BeginShaderMode(_greyTone);
            }
            else if (ReferenceEquals(passShader, Shaders.Silhouette) && (p.Over ? _silhouetteOver : _silhouette).Valid && p.Mask != null)
            {
                var mask = _textures.Get(p.Mask).Texture;
                (p.Over ? _silhouetteOver : _silhouette).Begin(p.Material!.Color, new Vector2(1f / mask.Width, 1f / mask.Height), mask,
                    p.Material.GetColor(Shaders.SecondColor, Color.Clear));
                program = true;
            }
            else if (ReferenceEquals(passShader, Shaders.Outline) && _outline.Valid)
            {
                _outline.Begin(p.Material!.Color, new Vector2(1f / src.Texture.Width, 1f / src.Texture.Height), null);
                program = true;
            }
            // Render targets are stored upside down: flip while copying. A pass over the image draws
            // only its region (rows counted from the bottom in the source, from the top on screen).
            var rect = toTarget ? new UI.Rect(0, 0, p.Destination!.Width, p.Destination!.Height) : v.PixelRect;
            float top = toTarget ? 0 : GetScreenHeight() - rect.Y - rect.Height;
            var r = p.Over ? p.Region : new Vector4(0, 0, 1, 1);
            float tw = src.Texture.Width, th = src.Texture.Height;
            DrawTexturePro(src.Texture, new Rl.Rectangle(r.X * tw, r.Y * th, r.Z * tw, -r.W * th),
                new Rl.Rectangle(rect.X + r.X * rect.Width, top + (1f - r.Y - r.W) * rect.Height, r.Z * rect.Width, r.W * rect.Height),
                Vector2.Zero, 0f, new Rl.Color(255, 255, 255, 255));
            if (grey || program) EndShaderMode();
            if (replace) { Rl.Rlgl.DrawRenderBatchActive(); Rl.Rlgl.EnableColorBlend(); }
            if (p.Over) SetBlend(BlendMode.Alpha);
            if (toTarget) EndTextureMode();
        }
    }

    /// <summary>
    /// A plain copy of an image (a view drawn below the window's resolution going up to it): one
    /// filtered framebuffer copy, which the drivers do more cheaply than a textured full-screen draw.
    /// </summary>
    private static void CopyImage(Rl.RenderTexture2D from, uint to, UI.Rect rect)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        GlDirect.Blit(from.Id, 0, 0, from.Texture.Width, from.Texture.Height,
            to, (int)rect.X, (int)rect.Y, (int)(rect.X + rect.Width), (int)(rect.Y + rect.Height));
    }

    // ----- UI -----

    private void DrawUi(UiCommandList ui)
    {
        var commands = ui.Commands;
        if (commands.Count == 0) return;
        float h = GetScreenHeight();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < commands.Count; i++)
        {
            ref var c = ref commands[i];
            var r = c.Rect;
            var top = h - r.Y - r.Height;
            switch (c.Kind)
            {
                case UiCommandKind.Rect:
                    DrawRectangleRec(new Rl.Rectangle(r.X, top, r.Width, r.Height), ToRl(c.Color));
                    break;
                case UiCommandKind.Sprite:
                {
                    var tex = _textures.Get(c.Sprite!.DrawTexture);
                    var uv = c.Sprite.UvOf(c.Part);
                    var src = new Rl.Rectangle(uv.X * tex.Width, uv.Y * tex.Height, (uv.Z - uv.X) * tex.Width, (uv.W - uv.Y) * tex.Height);
                    DrawTexturePro(tex, src, new Rl.Rectangle(r.X, top, r.Width, r.Height), Vector2.Zero, 0f, ToRl(c.Color));
                    break;
                }
                case UiCommandKind.Fan:
                    DrawFan(ui, c, h);
                    break;
                case UiCommandKind.Text:
                {
                    var pos = new Vector2(MathF.Round(c.Position.X), MathF.Round(h - c.Position.Y));
                    _fonts.Draw(c.Text.AsSpan(c.Start, c.Length), pos, c.Size, ToRl(c.Color), c.Bold);
                    break;
                }
            }
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    // A radial fill: a triangle from the centre point to each pair of neighbouring points.
    private void DrawFan(UiCommandList ui, in UiCommand c, float screenHeight)
    {
        var points = ui.FanPoints;
        var r = c.Rect;
        // The texture is looked up first: uploading it (a file texture) tells the sprite its size.
        var tex = c.Sprite == null ? _textures.White : _textures.Get(c.Sprite.DrawTexture);
        var uv = c.Sprite?.Uv ?? new System.Numerics.Vector4(0, 0, 1, 1);
        var color = ToRl(c.Color);
        // Quads with the last corner doubled, as raylib draws textured triangles: switching the
        // batch to another mode would drop the texture just set.
        Rl.Rlgl.CheckRenderBatchLimit(4 * c.Length);
        Rl.Rlgl.SetTexture(tex.Id);
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        Rl.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int k = 1; k + 1 < c.Length; k++)
        {
            FanVertex(points[c.Start], r, uv, screenHeight);
            FanVertex(points[c.Start + k + 1], r, uv, screenHeight);
            FanVertex(points[c.Start + k], r, uv, screenHeight);
            FanVertex(points[c.Start + k], r, uv, screenHeight);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    private static void FanVertex(Vector2 p, UI.Rect r, System.Numerics.Vector4 uv, float screenHeight)
    {
        // Texture v runs from the top of the region (uv.Y) to its bottom (uv.W) as p.Y goes 1 to 0.
        Rl.Rlgl.TexCoord2f(uv.X + (uv.Z - uv.X) * p.X, uv.W + (uv.Y - uv.W) * p.Y);
        Rl.Rlgl.Vertex2f(r.X + r.Width * p.X, screenHeight - (r.Y + r.Height * p.Y));
    }

    public static Rl.Color ToRl(Color c) => new(Color.To8(c.R), Color.To8(c.G), Color.To8(c.B), Color.To8(c.A));

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        if (_litInstanced != _lit) _litInstanced.Dispose();
        _lit.Dispose();
        if (_greyToneValid) UnloadShader(_greyTone);
    }
}
