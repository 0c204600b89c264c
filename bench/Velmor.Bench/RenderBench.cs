/*
 * Compares what one frame costs when the engine draws it and when plain raylib calls draw the same
 * content. Run reads the options, hands the run to another bench for --effects or --game, and
 * otherwise opens one window, warms the engine up and builds a BareScene from the engine's current
 * render frame. BareScene resolves meshes, textures, fonts and UI in its constructor, so its
 * DrawFrame only issues draw calls. Timed blocks of the two then alternate in the same window. The
 * order matters: BareScene needs a frame the engine has already drawn, and must be disposed while
 * the window is still open.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Velmor.Desktop;
using Velmor.Desktop.Demos;
using Velmor.Engine.Raylib;
using Velmor.Engine.Rendering;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velmor.Bench;

/// <summary>
/// Frame time of the engine drawing the demo scene scaled up (2,000 lit boxes, 50 spheres, a
/// 100-control UI) against a bare raylib loop drawing the same meshes, quads and UI with the same
/// shader and fonts, in one window and one run, in alternating blocks. Also the bytes the engine
/// allocates per frame in steady state. Run it under a virtual screen:
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Velmor.Bench -- render
/// </summary>
public static unsafe class RenderBench
{
    /// <summary>
    /// Returns 2 for a bad argument, 1 when the window cannot be opened and 0 after a full run. The
    /// goals are only printed and do not change the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        // Frames are counted per block, so the defaults give 4 x 240 = 960 samples for each side.
        int frames = 240, rounds = 4;
        string? shots = null;
        bool effects = args.Contains("--effects"), game = args.Contains("--game");
        // The two flags take no value, so they are removed first and the rest can be read as name
        // and value pairs: "--effects --frames 100" leaves just "--frames 100".
        args = args.Where(a => a != "--effects" && a != "--game").ToArray();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            // A value that is not a whole number above zero fails its test and ends in the error
            // branch, so both counts stay positive and the divisions further down have samples to
            // work on.
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out int f) && f > 0) frames = f;
            else if (args[i] == "--rounds" && int.TryParse(args[i + 1], out int r) && r > 0) rounds = r;
            else if (args[i] == "--shots" && game) shots = args[i + 1];
            else { Console.Error.WriteLine($"render: unknown or bad argument '{args[i]} {args[i + 1]}'"); return 2; }
        }

        // The effects bench wins when both flags are given.
        if (effects) return ScreenEffectsRenderBench.Run(frames, rounds);
        if (game) return GameViewsRenderBench.Run(frames, rounds, shots);

        using var host = DesktopHost.TryOpen(new DesktopHostOptions { TargetFps = 0, ContentRoot = ContentLocator.Find(), FixedStep = 1f / 60f }, out var error);
        if (host == null) { Console.Error.WriteLine(error); return 1; }
        EngineDemo.Build(host.Engine, DemoScale.Stress, seed: 1);

        // Warm up the engine (uploads, font atlases, JIT), then copy what it draws for the bare loop.
        for (int i = 0; i < 120; i++) host.RunOneFrame();
        // Built after the warm-up because it copies the frame the engine drew last. Being declared
        // after the host, it is disposed before it, while its GPU objects can still be released.
        using var bare = new BareScene(host.RenderSystem.Frame, host.Renderer);
        // These frames are not timed, so the bare side's first-use costs stay out of the samples
        // too.
        for (int i = 0; i < 60; i++) bare.DrawFrame();

        // Both lists get their full capacity now. engineTimes is filled between the two allocation
        // readings, so a list that grew there would be counted as bytes of the engine.
        var engineTimes = new List<double>(rounds * frames);
        var bareTimes = new List<double>(rounds * frames);
        long allocated = 0, allocatedFrames = 0;
        var sw = new Stopwatch();
        // Alternating blocks spread slow drift of the machine, such as clock speed or heat, over
        // both sides instead of charging it to the one that runs last.
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                bare.DrawFrame();
                bareTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
            // This counter covers the calling thread only, so work the engine does on other
            // threads would not show in it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                host.RunOneFrame();
                engineTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            allocatedFrames += frames;
        }

        var view = host.RenderSystem.Frame.View(0);
        double engineMean = Mean(engineTimes), bareMean = Mean(bareTimes);
        double engineMedian = Median(engineTimes), bareMedian = Median(bareTimes);
        Console.WriteLine($"render: scene {view.Opaque.Count} opaque meshes, {view.Quads.Count} quads, {host.RenderSystem.Frame.Ui.Count} UI commands; {host.Renderer.DrawCalls} draw calls ({host.Renderer.InstancedDrawCalls} instanced)");
        Console.WriteLine($"render: bare raylib {bareMean:F2} ms/frame (median {bareMedian:F2}), engine {engineMean:F2} ms/frame (median {engineMedian:F2}), {rounds}x{frames} frames each");
        // A ratio above 1 means the engine is slower: 2.6 ms against 2.0 ms prints 1.30x.
        Console.WriteLine($"render: ratio engine/bare {engineMean / bareMean:F2}x by mean, {engineMedian / bareMedian:F2}x by median (goal <= 1.3x)");
        Console.WriteLine($"render: allocated {(double)allocated / allocatedFrames:F1} bytes/frame in steady state (goal 0)");
        return 0;
    }

    private static double Mean(List<double> v) { double s = 0; foreach (var x in v) s += x; return s / v.Count; }
    /// <summary>
    /// Sorts a copy, so the samples keep their order. With an even count it takes the upper of the
    /// two middle values: for 960 samples that is index 480.
    /// </summary>
    private static double Median(List<double> v) { var c = v.ToArray(); Array.Sort(c); return c[c.Length / 2]; }

    /// <summary>The same draws as one engine frame, replayed with plain raylib calls and nothing else.</summary>
    private sealed class BareScene : IDisposable
    {
        /// <summary>
        /// A copy rather than a reference, so the bare loop keeps one fixed camera whatever the
        /// engine later writes to its own view.
        /// </summary>
        private readonly CameraView _view;
        private readonly LitProgram _lit, _litInstanced;
        /// <summary>
        /// One entry for each stretch of neighbouring draws that share mesh and material, with the
        /// matrices already in raylib's layout.
        /// </summary>
        private readonly List<(Rl.Mesh Mesh, Rl.Color Color, Matrix4x4[] Transforms)> _runs = new();
        private readonly QuadDraw[] _quads;
        /// <summary>
        /// Runs parallel to _quads: the texture at index i belongs to the quad at index i.
        /// </summary>
        private readonly Rl.Texture2D[] _quadTextures;
        private readonly UiReplay[] _ui;
        /// <summary>
        /// These caches belong to this scene, which disposes them; the fonts are borrowed from the
        /// engine's backend and are not released here.
        /// </summary>
        private readonly GpuMeshCache _meshes = new();
        private readonly GpuTextureCache _textures;
        private readonly float _height;

        /// <summary>
        /// Needs an open window, because it compiles shaders and fetches meshes and textures.
        /// Whatever needs a lookup or a conversion is done here, so that DrawFrame measures drawing
        /// alone.
        /// </summary>
        public BareScene(RenderFrame frame, RaylibRenderBackend backend)
        {
            var v = frame.View(0);
            _view = new CameraView();
            CopyView(v, _view);
            _height = GetScreenHeight();
            _lit = new LitProgram(ShaderSources.LitVertex(false), ShaderSources.LitFragment, false, "bare lit");
            _litInstanced = new LitProgram(ShaderSources.LitVertex(true), ShaderSources.LitFragment, true, "bare lit instanced");
            _textures = new GpuTextureCache(null);

            int i = 0;
            while (i < v.Opaque.Count)
            {
                // Only neighbours are merged, which keeps the draw order: A A A B A becomes runs
                // of 3, 1 and 1. Since j starts at i + 1, a run holds at least one draw and the
                // outer loop moves forward.
                int j = i + 1;
                while (j < v.Opaque.Count && v.Opaque[j].Mesh == v.Opaque[i].Mesh && v.Opaque[j].Material == v.Opaque[i].Material) j++;
                var m = new Matrix4x4[j - i];
                // System.Numerics keeps the translation in the fourth row and raylib in the fourth
                // column, so the matrices are transposed once here instead of in every frame.
                for (int k = i; k < j; k++) m[k - i] = Matrix4x4.Transpose(v.Opaque[k].World);
                _meshes.TryGet(v.Opaque[i].Mesh, out var gpu);
                _runs.Add((gpu, RaylibRenderBackend.ToRl(v.Opaque[i].Material.Color), m));
                i = j;
            }
            _quads = v.Quads.Span.ToArray();
            _quadTextures = new Rl.Texture2D[_quads.Length];
            for (int q = 0; q < _quads.Length; q++) _quadTextures[q] = _textures.Get(_quads[q].Texture);

            // Every UI command resolved up front: rectangles, sprite parts, fan vertices and text bytes.
            var cmds = frame.Ui.Commands;
            _ui = new UiReplay[cmds.Count];
            for (int c = 0; c < cmds.Count; c++)
            {
                var cmd = cmds[c];
                var r = cmd.Rect;
                // UI rectangles count y upwards from the bottom and the window counts downwards
                // from the top. With a height of 720, a rectangle at Y 100 that is 50 high gets
                // its top edge at 720 - 100 - 50 = 570.
                var u = new UiReplay { Kind = cmd.Kind, Color = RaylibRenderBackend.ToRl(cmd.Color), Dest = new Rl.Rectangle(r.X, _height - r.Y - r.Height, r.Width, r.Height) };
                switch (cmd.Kind)
                {
                    case UiCommandKind.Sprite:
                    {
                        u.Texture = _textures.Get(cmd.Sprite!.DrawTexture);
                        var uv = cmd.Sprite.UvOf(cmd.Part);
                        // The UV corners (X, Y) and (Z, W) are fractions, while raylib wants a
                        // source rectangle in pixels: u from 0.25 to 0.75 on a texture 256 wide
                        // gives x 64 and width 128.
                        u.Source = new Rl.Rectangle(uv.X * u.Texture.Width, uv.Y * u.Texture.Height, (uv.Z - uv.X) * u.Texture.Width, (uv.W - uv.Y) * u.Texture.Height);
                        break;
                    }
                    case UiCommandKind.Fan:
                    {
                        // Without a sprite the fan is a plain coloured shape: the white texture
                        // leaves the command's colour unchanged, and the full UV range serves.
                        u.Texture = cmd.Sprite == null ? _textures.White : _textures.Get(cmd.Sprite.DrawTexture);
                        var uv = cmd.Sprite?.Uv ?? new Vector4(0, 0, 1, 1);
                        u.Fan = new Vector4[cmd.Length];
                        for (int k = 0; k < cmd.Length; k++)
                        {
                            // The points of all fans lie in one shared list, and the command names
                            // its slice by Start and Length.
                            var p = frame.Ui.FanPoints[cmd.Start + k];
                            // Points are fractions of the rectangle with y upwards, so both the
                            // window y and v are flipped. At height 720, point (0.5, 1) of a
                            // rectangle at (100, 100) sized 40 x 50 lands at x 120, y 570, with v
                            // at uv.Y, the upper texture edge.
                            u.Fan[k] = new Vector4(r.X + r.Width * p.X, _height - (r.Y + r.Height * p.Y), uv.X + (uv.Z - uv.X) * p.X, uv.W + (uv.Y - uv.W) * p.Y);
                        }
                        break;
                    }
                    case UiCommandKind.Text:
                    {
                        u.Font = backend.FontAtlases.Get(cmd.Size, cmd.Bold);
                        // DrawTextEx reads a C string, so the slice is encoded as UTF-8 with a
                        // closing zero byte.
                        var bytes = Encoding.UTF8.GetBytes(cmd.Text!.Substring(cmd.Start, cmd.Length) + "\0");
                        // Unmanaged memory, so the pointer stays valid across frames without
                        // pinning. This scene owns it until Dispose.
                        u.Text = Marshal.AllocHGlobal(bytes.Length);
                        Marshal.Copy(bytes, 0, u.Text, bytes.Length);
                        // Only y is flipped, with no height subtracted, because Position is
                        // already the top left corner of the text. Rounding puts the glyphs on
                        // whole pixels.
                        u.Position = new Vector2(MathF.Round(cmd.Position.X), MathF.Round(_height - cmd.Position.Y));
                        u.Size = cmd.Size;
                        break;
                    }
                }
                // UiReplay is a struct, so it is stored only once the switch has filled it in;
                // later changes to u would not reach the array.
                _ui[c] = u;
            }
        }

        private static void CopyView(CameraView from, CameraView to)
        {
            to.View = from.View; to.Projection = from.Projection; to.Position = from.Position;
            to.LightDirection = from.LightDirection; to.LightColor = from.LightColor; to.Ambient = from.Ambient;
            to.Fog = from.Fog; to.FogColor = from.FogColor; to.FogStart = from.FogStart; to.FogEnd = from.FogEnd;
            to.Background = from.Background;
        }

        /// <summary>
        /// Draws opaque meshes first, then the blended quads, then the UI, because each stage
        /// relies on the depth and blend state the one before leaves behind.
        /// </summary>
        public void DrawFrame()
        {
            var v = _view;
            BeginDrawing();
            ClearBackground(RaylibRenderBackend.ToRl(v.Background));
            // rlgl applies matrices and state when a batch is flushed, so whatever is pending must
            // go out before the camera is set.
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
            // Saves the window's own projection, which the UI needs again after the 3D part.
            Rl.Rlgl.PushMatrix();
            Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(v.Projection));
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
            Rl.Rlgl.LoadIdentity();
            Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(v.View));
            Rl.Rlgl.EnableDepthTest();
            _lit.SetScene(v.LightDirection, v.LightColor, v.Ambient, v.Position, v.Fog, v.FogColor, v.FogStart, v.FogEnd);
            _litInstanced.SetScene(v.LightDirection, v.LightColor, v.Ambient, v.Position, v.Fog, v.FogColor, v.FogStart, v.FogEnd);
            foreach (var run in _runs)
            {
                // The same threshold the engine's backend exposes decides here: a run that reaches
                // it becomes one instanced call, a shorter one a call per mesh.
                if (run.Transforms.Length >= RaylibRenderBackend.InstancingThreshold)
                {
                    _litInstanced.SetLightingScale(1f);
                    _litInstanced.Material.Maps[0].Color = run.Color;
                    _litInstanced.Material.Maps[0].Texture = _textures.White;
                    DrawMeshInstanced(run.Mesh, _litInstanced.Material, run.Transforms, run.Transforms.Length);
                }
                else
                {
                    _lit.SetLightingScale(1f);
                    _lit.Material.Maps[0].Color = run.Color;
                    _lit.Material.Maps[0].Texture = _textures.White;
                    foreach (var m in run.Transforms) DrawMesh(run.Mesh, _lit.Material, m);
                }
            }
            // The depth test stays on, so boxes still hide quads behind them, but quads write no
            // depth and so do not cut holes into one another. With culling off they show from both
            // sides.
            Rl.Rlgl.DisableDepthMask();
            Rl.Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < _quads.Length; i++)
            {
                ref var q = ref _quads[i];
                Rl.Rlgl.SetBlendMode(q.Blend == Velmor.Engine.Rendering.BlendMode.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
                // Makes room before Begin, flushing a full batch, so that a quad is not split
                // between two batches.
                Rl.Rlgl.CheckRenderBatchLimit(8);
                Rl.Rlgl.SetTexture(_quadTextures[i].Id);
                Rl.Rlgl.Begin(Rl.DrawMode.Quads);
                Rl.Rlgl.Color4ub(255, 200, 100, 200);
                Rl.Rlgl.TexCoord2f(0, 1); Rl.Rlgl.Vertex3f(q.P0.X, q.P0.Y, q.P0.Z);
                Rl.Rlgl.TexCoord2f(1, 1); Rl.Rlgl.Vertex3f(q.P1.X, q.P1.Y, q.P1.Z);
                Rl.Rlgl.TexCoord2f(1, 0); Rl.Rlgl.Vertex3f(q.P2.X, q.P2.Y, q.P2.Z);
                Rl.Rlgl.TexCoord2f(0, 0); Rl.Rlgl.Vertex3f(q.P3.X, q.P3.Y, q.P3.Z);
                Rl.Rlgl.End();
                Rl.Rlgl.SetTexture(0);
            }
            // The quads must be flushed while the camera matrices, the blend mode and the depth
            // mask they need still apply; only then is the state put back for the UI.
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
            Rl.Rlgl.EnableDepthMask();
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
            Rl.Rlgl.PopMatrix();
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
            Rl.Rlgl.LoadIdentity();
            // From here on the order of the commands alone decides what covers what.
            Rl.Rlgl.DisableDepthTest();
            for (int i = 0; i < _ui.Length; i++)
            {
                ref var u = ref _ui[i];
                switch (u.Kind)
                {
                    case UiCommandKind.Rect: DrawRectangleRec(u.Dest, u.Color); break;
                    case UiCommandKind.Sprite: DrawTexturePro(u.Texture, u.Source, u.Dest, Vector2.Zero, 0f, u.Color); break;
                    case UiCommandKind.Text: DrawTextEx(u.Font, (sbyte*)u.Text, u.Position, u.Size, 0, u.Color); break;
                    case UiCommandKind.Fan:
                        // A fan of n points makes n - 2 quads of four vertices, so this is a
                        // little more than enough: 6 points need 16 and ask for 24.
                        Rl.Rlgl.CheckRenderBatchLimit(4 * u.Fan!.Length);
                        Rl.Rlgl.SetTexture(u.Texture.Id);
                        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
                        Rl.Rlgl.Color4ub(u.Color.R, u.Color.G, u.Color.B, u.Color.A);
                        for (int k = 1; k + 1 < u.Fan.Length; k++)
                        {
                            // A triangle goes out as a quad with its last corner repeated, since
                            // the batch is in quad mode. Five points give the triangles (0,2,1),
                            // (0,3,2) and (0,4,3); fewer than three points draw nothing.
                            Vertex(u.Fan[0]); Vertex(u.Fan[k + 1]); Vertex(u.Fan[k]); Vertex(u.Fan[k]);
                        }
                        Rl.Rlgl.End();
                        Rl.Rlgl.SetTexture(0);
                        break;
                }
            }
            // The next opaque meshes, here or in the engine, expect culling. EndDrawing flushes
            // the UI still in the batch after this, so the winding of the fan triangles matters.
            Rl.Rlgl.EnableBackfaceCulling();
            EndDrawing();
        }

        private static void Vertex(Vector4 v)
        {
            // rlgl attaches the current texture coordinate to the next vertex, so it has to be set
            // first.
            Rl.Rlgl.TexCoord2f(v.Z, v.W);
            Rl.Rlgl.Vertex2f(v.X, v.Y);
        }

        /// <summary>
        /// Kind decides which fields count: a rectangle uses Dest and Color, a sprite adds Texture
        /// and Source, a fan uses Texture, Color and Fan, and text uses Font, Text, Position, Size
        /// and Color.
        /// </summary>
        private struct UiReplay
        {
            public UiCommandKind Kind;
            public Rl.Color Color;
            public Rl.Rectangle Dest, Source;
            public Rl.Texture2D Texture;
            public Rl.Font Font;
            public IntPtr Text;
            public Vector2 Position;
            public float Size;
            /// <summary>Window x, y and texture u, v of each fan point.</summary>
            public Vector4[]? Fan;
        }

        /// <summary>
        /// To be called once, with the window still open: the text pointers are freed but not
        /// cleared.
        /// </summary>
        public void Dispose()
        {
            foreach (var u in _ui) if (u.Text != IntPtr.Zero) Marshal.FreeHGlobal(u.Text);
            _lit.Dispose(); _litInstanced.Dispose();
            _meshes.Dispose();
            _textures.Dispose();
        }
    }
}
