using System.Numerics;
using Raylib_cs;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform.Window;

/// <summary>
/// Draws a <see cref="DrawList"/> into the current target (the window, or a picture of its size): the board scene
/// under its orthographic camera inside the camera's viewport, then the UI items in order, each placed through the
/// letterbox's logical→pixel scale so everything is rasterised at the pixels it covers. Meshes and the shader are
/// made once, fonts per pixel size as needed; pictures are uploaded on first use and again when their version
/// changes. Needs an open raylib window.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IDisposable
{
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.55f));

    private readonly Mesh[] _meshes;
    private readonly Mesh _shadow;
    private Material _material;
    private readonly bool _shaderOk;
    private readonly int _litLoc, _lightLoc, _viewLoc;
    private readonly FontSet _fonts;
    private readonly List<int> _translucent = new(64);
    private RenderTexture2D _board;
    private ulong _boardKey;
    // The board scene of the frame being drawn, supersampled, and where it goes in the target.
    private RenderTexture2D _world;
    private bool _worldReady;
    private Rectangle _worldRect;
    private readonly Matrix4x4[] _dieFaces = Enumerable.Range(0, 7).Select(MeshFactory.DieFaceUp).ToArray();

    /// <param name="fontFolder">Folder holding DejaVuSans.ttf and DejaVuSans-Bold.ttf.</param>
    public RaylibRenderer(string fontFolder)
    {
        _meshes = Enum.GetValues<MeshKind>().Select(k => Upload(MeshFactory.Build(k))).ToArray();
        _shadow = Upload(MeshFactory.ShadowBlob());
        _material = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _shaderOk = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (_shaderOk)
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
            _material.Shader = shader;
            _litLoc = Raylib.GetShaderLocation(shader, "lit");
            _lightLoc = Raylib.GetShaderLocation(shader, "lightDir");
            _viewLoc = Raylib.GetShaderLocation(shader, "viewDir");
            var l = LightDirection;
            Raylib.SetShaderValue(shader, _lightLoc, &l, ShaderUniformDataType.Vec3);
        }
        else
        {
            // Without the lit shader the default one still draws every mesh, tinted and unlit.
            Log.Warning("window: lighting shader did not compile; drawing the board unlit");
        }
        _fonts = new FontSet(Path.Combine(fontFolder, "DejaVuSans.ttf"), Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"));
    }

    public bool IsLit => _shaderOk;

    // Where the logical screen lies in the target: pixel = offset + logical × scale.
    private float _scale = 1, _offsetX, _offsetY;

    private void Place(in Letterbox box)
    {
        _scale = box.Scale > 0 ? box.Scale : 1;
        _offsetX = box.Target.X;
        _offsetY = box.Target.Y;
    }

    private Rectangle ToPixels(System.Drawing.RectangleF r) =>
        new(_offsetX + r.X * _scale, _offsetY + r.Y * _scale, r.Width * _scale, r.Height * _scale);

    /// <summary>
    /// Draws the frame into a target of <paramref name="targetWidth"/>×<paramref name="targetHeight"/> pixels, the
    /// logical screen placed by <paramref name="box"/>; the bars around it take the frame's background.
    /// </summary>
    public void Draw(DrawList list, in Letterbox box, int targetWidth, int targetHeight)
    {
        Place(box);
        Raylib.ClearBackground(ToColor(list.Background));
        if (list.HasWorld && list.World.Count > 0) DrawWorld();
        DrawUi(list, box, targetWidth, targetHeight);
        _fonts.EndFrame();
    }

    /// <summary>
    /// Most pixels the supersampled board scene may have: about 1080×1920, what a frame of the portrait screen
    /// always cost, since software GL is bound by the pixels it fills.
    /// </summary>
    public const int MaxWorldPixels = 2_100_000;

    /// <summary>
    /// How many times the viewport's pixels the board scene is drawn at: twice on each axis (every window pixel
    /// the average of four) while that stays under <see cref="MaxWorldPixels"/>, less for a large board (none
    /// from a viewport of that size on).
    /// Triangles have no smoothing of their own without multisampling, which software GL does not give.
    /// </summary>
    public static float WorldSamples(int viewportWidth, int viewportHeight)
    {
        var pixels = (float)Math.Max(1, viewportWidth) * Math.Max(1, viewportHeight);
        return pixels * 4 <= MaxWorldPixels ? 2f : Math.Max(1f, MathF.Sqrt(MaxWorldPixels / pixels));
    }

    /// <summary>
    /// Draws the board scene of the frame into its supersampled picture, which <see cref="Draw"/> then lays into
    /// the viewport; call outside any drawing. The static items come from a cached picture of the same size, redrawn
    /// only when a static item, the camera or the viewport changed; only what moves or blinks is drawn each frame.
    /// </summary>
    public void Prepare(DrawList list, in Letterbox box)
    {
        Place(box);
        _worldReady = false;
        if (!list.HasWorld || list.World.Count == 0) return;
        var (vx, vy, vw, vh) = ViewportOf(list);
        var k = WorldSamples(vw, vh);
        int sw = Math.Max(1, (int)MathF.Round(vw * k)), sh = Math.Max(1, (int)MathF.Round(vh * k));
        var key = StaticKey(list, vx, vy, sw, sh, out var count);
        var cached = count > 0 && UpdateBoard(list, key, sw, sh);
        if (!Fit(ref _world, sw, sh, smooth: true)) return;
        Raylib.BeginTextureMode(_world);
        BeginOpaqueBlend();
        Raylib.ClearBackground(ToColor(list.Background));
        if (cached)
        {
            // The board picture stands in for every static item; the rest is drawn over it with a fresh depth.
            Raylib.DrawTexturePro(_board.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
        }
        BeginWorld(list.Camera, 0, 0, sw, sh);
        DrawItems(list.World, statics: cached ? false : null);
        EndWorld(sw, sh);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _worldReady = true;
        _worldRect = new Rectangle(vx, vy, vw, vh);
    }

    /// <summary>Redraws the cached static board when what it shows changed; false when there is no picture.</summary>
    private bool UpdateBoard(DrawList list, ulong key, int w, int h)
    {
        var sized = _board.Id != 0 && _board.Texture.Width == w && _board.Texture.Height == h;
        if (sized && key == _boardKey) return true;
        if (!Fit(ref _board, w, h, smooth: false)) return false;
        Raylib.BeginTextureMode(_board);
        BeginOpaqueBlend();
        Raylib.ClearBackground(ToColor(list.Background));
        BeginWorld(list.Camera, 0, 0, w, h);
        DrawItems(list.World, statics: true);
        EndWorld(w, h);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _boardKey = key;
        return true;
    }

    // Colour blends as usual, but alpha only ever grows, so a picture drawn over an opaque background stays opaque.
    private static void BeginOpaqueBlend()
    {
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Makes sure the picture exists at the size; false when it cannot be made. A picture copied one to one needs
    /// no smoothing (and software GL samples it faster without).
    /// </summary>
    private static bool Fit(ref RenderTexture2D target, int w, int h, bool smooth)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return true;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0) return false;
        Raylib.SetTextureFilter(target.Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        return true;
    }

    /// <summary>The camera's viewport (the whole logical screen when it has none) in whole target pixels.</summary>
    private (int X, int Y, int W, int H) ViewportOf(DrawList list)
    {
        var vp = list.Camera.Viewport;
        if (vp.Width <= 0 || vp.Height <= 0) vp = new System.Drawing.RectangleF(0, 0, list.LogicalWidth, list.LogicalHeight);
        var p = ToPixels(vp);
        int x0 = (int)MathF.Round(p.X), y0 = (int)MathF.Round(p.Y);
        int x1 = (int)MathF.Round(p.X + p.Width), y1 = (int)MathF.Round(p.Y + p.Height);
        return (x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
    }

    /// <summary>A hash of everything the cached board picture depends on; also counts the static items.</summary>
    private static ulong StaticKey(DrawList list, int vx, int vy, int vw, int vh, out int count)
    {
        var h = 14695981039346656037UL;
        void Mix(ref ulong acc, uint v) { acc = (acc ^ v) * 1099511628211UL; }
        void MixF(ref ulong acc, float f) => Mix(ref acc, (uint)BitConverter.SingleToInt32Bits(f));
        var cam = list.Camera;
        Mix(ref h, (uint)vx); Mix(ref h, (uint)vy); Mix(ref h, (uint)vw); Mix(ref h, (uint)vh);
        MixF(ref h, cam.Position.X); MixF(ref h, cam.Position.Y); MixF(ref h, cam.Position.Z);
        MixF(ref h, cam.Target.X); MixF(ref h, cam.Target.Y); MixF(ref h, cam.Target.Z);
        MixF(ref h, cam.Up.X); MixF(ref h, cam.Up.Y); MixF(ref h, cam.Up.Z); MixF(ref h, cam.OrthographicSize);
        var bg = list.Background;
        Mix(ref h, (uint)(bg.R | bg.G << 8 | bg.B << 16 | bg.A << 24));
        count = 0;
        var items = list.World;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.Static) continue;
            count++;
            Mix(ref h, (uint)i);
            Mix(ref h, (uint)item.Mesh | (uint)item.Variant << 8);
            Mix(ref h, (uint)(item.Tint.R | item.Tint.G << 8 | item.Tint.B << 16 | item.Tint.A << 24));
            var m = item.World;
            MixF(ref h, m.M11); MixF(ref h, m.M12); MixF(ref h, m.M13);
            MixF(ref h, m.M21); MixF(ref h, m.M22); MixF(ref h, m.M23);
            MixF(ref h, m.M31); MixF(ref h, m.M32); MixF(ref h, m.M33);
            MixF(ref h, m.M41); MixF(ref h, m.M42); MixF(ref h, m.M43);
        }
        return h;
    }

    private void DrawWorld()
    {
        if (!_worldReady) return;
        var t = _world.Texture;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), _worldRect, Vector2.Zero, 0, Color.White);
    }

    private void BeginWorld(in BoardCamera cam, int glX, int glY, int vw, int vh)
    {
        var up = cam.Up.LengthSquared() < 1e-9f ? -Vector3.UnitZ : cam.Up;
        var size = cam.OrthographicSize > 0 ? cam.OrthographicSize : 10f;
        var camera = new Camera3D
        {
            Position = cam.Position, Target = cam.Target, Up = up, FovY = size * 2, Projection = CameraProjection.Orthographic,
        };
        var toCamera = cam.Position - cam.Target;
        var view = toCamera.LengthSquared() < 1e-9f ? Vector3.UnitY : Vector3.Normalize(toCamera);

        Raylib.BeginMode3D(camera);
        // The scene fills only the camera's viewport; the projection follows the viewport's own aspect.
        Rlgl.Viewport(glX, glY, vw, vh);
        var right = size * vw / vh;
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(-right, right, -size, size, 0.05, 4000));
        if (_shaderOk) Raylib.SetShaderValue(_material.Shader, _viewLoc, &view, ShaderUniformDataType.Vec3);
    }

    private static void EndWorld(int targetWidth, int targetHeight)
    {
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    /// <param name="statics">True: only static items; false: only the others; null: all.</param>
    private void DrawItems(List<WorldItem> items, bool? statics)
    {
        SetLit(1);
        _translucent.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (statics is { } only && item.Static != only) continue;
            if (item.Tint.A < 255) _translucent.Add(i);
            else DrawItem(item);
        }
        // Soft contact shadows under pawns and dice, then see-through items, without writing depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        SetLit(0);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (statics is { } only && item.Static != only) continue;
            if (item.Mesh is MeshKind.Pawn or MeshKind.Die && item.Tint.A > 0) DrawShadow(item);
        }
        SetLit(1);
        foreach (var i in _translucent) DrawItem(items[i]);
        Rlgl.EnableDepthMask();
    }

    private void SetLit(float value)
    {
        if (_shaderOk) Raylib.SetShaderValue(_material.Shader, _litLoc, &value, ShaderUniformDataType.Float);
    }

    private void DrawItem(in WorldItem item)
    {
        if (item.Tint.A == 0) return;
        var world = item.World;
        if (item.Mesh == MeshKind.Die) world = _dieFaces[item.Variant is >= 1 and <= 6 ? item.Variant : 1] * world;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(item.Tint);
        Raylib.DrawMesh(_meshes[(int)item.Mesh], _material, Matrix4x4.Transpose(world));
    }

    private void DrawShadow(in WorldItem item)
    {
        // Pawns stand on their origin; a die's origin is its centre, so its shadow goes half a size lower.
        var lift = item.Mesh == MeshKind.Die ? Matrix4x4.CreateTranslation(0, -0.49f, 0) : Matrix4x4.CreateTranslation(0, 0.01f, 0);
        var local = Matrix4x4.CreateScale(item.Mesh == MeshKind.Die ? 1.5f : 1.2f, 1, item.Mesh == MeshKind.Die ? 1.5f : 1.2f)
                    * Matrix4x4.CreateTranslation(0.08f, 0, 0.1f) * lift;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(10, 12, 24, (int)(item.Tint.A * 0.42f));
        Raylib.DrawMesh(_shadow, _material, Matrix4x4.Transpose(local * item.World));
    }

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<Color>();
        var idx = mesh.IndicesAs<ushort>();
        for (var i = 0; i < data.VertexCount; i++)
        {
            v[i] = data.Positions[i];
            n[i] = data.Normals[i];
            var col = data.Colors[i];
            c[i] = new Color(col.R, col.G, col.B, col.A);
        }
        for (var i = 0; i < data.Indices.Count; i++) idx[i] = data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    internal static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_shadow);
        if (_board.Id != 0) Raylib.UnloadRenderTexture(_board);
        if (_world.Id != 0) Raylib.UnloadRenderTexture(_world);
        foreach (var t in _pictures.Values) Raylib.UnloadTexture(t.Texture);
        _pictures.Clear();
        _fonts.Dispose();
        if (_shaderOk) Raylib.UnloadShader(_material.Shader);
    }
}
