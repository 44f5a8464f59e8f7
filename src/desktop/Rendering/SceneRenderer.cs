using System.Numerics;
using Raylib_cs;
using TapDerby.Platform;
using PlatformCamera = TapDerby.Platform.Camera;
using TapDerby.Desktop.Native;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// Draws a scene's sky and 3D world with raylib: the view of its camera, every shown model of the library, lit by the
/// scene's sun and ambient light with fog, plus blob shadows, confetti and snow. It only reads the scene graph.
/// </summary>
/// <remarks>
/// <para>Create it after the window exists (it needs the GL context); call <see cref="Draw"/> between the caller's
/// BeginDrawing or BeginTextureMode and the matching end. Meshes are built the first time a model description is seen and kept
/// until <see cref="Dispose"/>, so scene reloads cost nothing.</para>
/// <para>Each part of the frame is its own pass: <see cref="ViewCamera"/> (view and culling), <see cref="SceneLighting"/>,
/// <see cref="StaticPass"/> (one mesh per model description, drawn with its object's matrix), <see cref="AnimalStream"/> (posed
/// animals streamed into one vertex buffer), <see cref="BoardText"/>, <see cref="SkyPass"/>, <see cref="ShadowPass"/>,
/// <see cref="ParticlePass"/> and <see cref="MarkerPass"/>. A frame allocates nothing once every model has been seen.</para>
/// <para>The opaque world and the sky dome are drawn with colour blending off; models that are see-through (by tint or
/// vertex colour, see <see cref="Opacity"/>) are held back and drawn after the dome with blending on, like the rest.</para>
/// </remarks>
public sealed class SceneRenderer : IDisposable
{
    private readonly List<ModelView> _views = new();
    private readonly ViewCamera _view = new();
    private readonly ModelCache _cache = new();
    private readonly MeshDrawer _drawer = new();
    private readonly StaticPass _statics = new();
    private readonly ShadowPass _shadows = new();
    private readonly ParticlePass _particles = new();
    private readonly MarkerPass _markers = new();
    private readonly List<OverheadMarker> _overheads = new(16);
    private readonly BoardText _boards = new();
    private readonly DimFold _fold = new();
    private SceneLighting _lighting = null!;
    private SkyPass _sky = null!;
    private AnimalStream _animals = null!;
    private BillboardBatch _billboards = null!;
    private bool _loaded;
    private bool _disposed;
    private Scene? _scene;
    private float _clock;
    private float _skyHiddenBelow;
    private RenderTexture2D _still;
    private PlatformCamera? _stillOf;

    public SceneRenderer()
    {
        _lighting = new SceneLighting();
        _sky = new SkyPass();
        _animals = new AnimalStream();
        _billboards = new BillboardBatch { Drawn = (mesh, material) => _drawer.Drawn(mesh, material, Color.White, Matrix4x4.Identity, sky: false) };
        _loaded = true;
    }

    /// <summary>Models built before the window opened (see <see cref="ModelCache.Adopt"/>), used by the first scene drawn.</summary>
    public void Adopt(Dictionary<ModelDescription, ModelAsset> built) => _cache.Adopt(built);

    /// <summary>
    /// A modal panel's dim (colour, amount 0..1) that the world is drawn through this frame, as if a box of it were
    /// blended over the whole window; amount 0 for none. Set it before each <see cref="Draw"/>.
    /// </summary>
    public Vector4 Dim { get; set; }

    /// <summary>True when the last <see cref="Draw"/> drew the world through <see cref="Dim"/> (false: not dimmed at all).</summary>
    public bool DimDrawn { get; private set; }

    /// <summary>Draws the debug "marker" models (small red spheres) when true.</summary>
    public bool DebugView { get; set; }

    /// <summary>Draw calls of meshes in the last frame (static pieces, animal stream flushes, billboards and the sky dome).</summary>
    public int MeshesDrawnLastFrame => _drawer.Count;

    /// <summary>Models drawn in the last frame after culling (animals included).</summary>
    public int ObjectsDrawnLastFrame { get; private set; }

    /// <summary>Sees every mesh drawn from the next frame on (null for none).</summary>
    public IDrawObserver? Observer
    {
        get => _drawer.Observer;
        set => _drawer.Observer = value;
    }

    public void Draw(Scene scene, int width, int height) => Render(scene, width, height, still: null);

    /// <summary>Width and height in pixels of a camera's still (a 16:9 picture, sharp at twice its size on the canvas).</summary>
    public const int StillWidth = 640, StillHeight = 360;

    /// <summary>
    /// Draws the stills the scene's cameras asked for this frame (<see cref="PlatformCamera.RequestStill"/>), each once,
    /// into the renderer's still picture, and empties the requests. Call after the frame's steps, outside any other
    /// render target; it may be a frame that is not drawn.
    /// </summary>
    /// <remarks>
    /// One picture is kept: the latest still, of whichever camera asked last (a race takes at most one at a time). It
    /// is drawn without the modal dim and without the arrows over the runners, as a camera on its own would see it.
    /// </remarks>
    public void TakeStills(Scene scene)
    {
        var requests = scene.StillRequests;
        if (requests.Count == 0)
        {
            return;
        }

        if (_loaded)
        {
            if (_still.Id == 0)
            {
                _still = Raylib.LoadRenderTexture(StillWidth, StillHeight);
                Raylib.SetTextureFilter(_still.Texture, TextureFilter.Bilinear);
            }

            for (int i = 0; i < requests.Count; i++)
            {
                var camera = requests[i];
                Raylib.BeginTextureMode(_still);
                Render(scene, StillWidth, StillHeight, camera);

                // The world leaves its own coverage in the picture's alpha; a photo is opaque wherever it is shown.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, true);
                Raylib.DrawRectangle(0, 0, StillWidth, StillHeight, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(true, true, true, true);
                Raylib.EndTextureMode();
                _stillOf = camera;
                camera.MarkStillTaken();
            }
        }

        requests.Clear();
    }

    /// <summary>The picture of <paramref name="camera"/>'s latest still, when the renderer holds one (drawn upside down, as GL keeps it).</summary>
    public bool TryGetStill(PlatformCamera camera, out Texture2D texture)
    {
        bool held = _still.Id != 0 && ReferenceEquals(camera, _stillOf) && camera.StillsTaken > 0;
        texture = held ? _still.Texture : default;
        return held;
    }

    /// <summary>Draws the world; a still (<paramref name="still"/> set) is never dimmed and leaves what the frame said of its dim as it was.</summary>
    private void Render(Scene scene, int width, int height, PlatformCamera? still)
    {
        if (still is null)
        {
            DimDrawn = false;
        }

        if (!_loaded || width <= 0 || height <= 0)
        {
            return;
        }

        if (!ReferenceEquals(scene, _scene))
        {
            // A new scene: forget the old one's objects (the meshes stay cached by description).
            _cache.ForgetViews();
            _particles.ForgetEffects();
            _stillOf = null; // a camera of the scene left would keep that whole scene alive
            _scene = scene;
            Prepare(scene);
            _cache.DropUnused(); // every view of the scene is bound by now
        }

        if (still is null)
        {
            _clock += scene.Host.Time.unscaledDeltaTime;
        }

        ObjectsDrawnLastFrame = 0;
        _shadows.Clear();
        _particles.BeginFrame();
        _views.Clear();
        _overheads.Clear();

        PlatformCamera? camera = null;
        var components = scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.isActiveAndEnabled)
            {
                continue;
            }

            switch (c)
            {
                case ModelView mv:
                    _views.Add(mv);
                    break;
                case PlatformCamera cam:
                    camera = ViewCamera.Pick(camera, cam);
                    break;
                case ParticleEffect fx:
                    _particles.Add(fx);
                    break;
                case OverheadMarker om:
                    _overheads.Add(om);
                    break;
            }
        }

        var rs = scene.RenderSettings;
        var sky = rs.skybox;
        var zenith = sky?.Zenith ?? new Vector3(0.26f, 0.52f, 0.9f);
        var horizon = sky?.Horizon ?? new Vector3(0.78f, 0.88f, 0.97f);
        var ground = sky?.Ground ?? new Vector3(0.36f, 0.46f, 0.3f);

        _view.SetUp(still ?? camera, width, height);
        _drawer.BeginFrame(_view);
        var dim = still is null ? Dim : default;
        if (!(dim.W > 0 && dim.W <= 1 && Finite.Of(dim)))
        {
            dim = default;
        }

        // Every pixel gets the sky dome or the ground: the dome is a closed sphere round the eye, and its lower bands are
        // left out only where the ground surely hides them (SkyCover). So only the depth is cleared; the colour clear
        // would be one more write of every pixel a software rasteriser pays for (about 5 % of a race frame).
        if (!RasterTricks.Uses(RasterTrick.DepthClear) || !RaylibGl.ClearDepth())
        {
            Raylib.ClearBackground(Finite.ToColor(Vector3.Lerp(horizon, new Vector3(dim.X, dim.Y, dim.Z), dim.W)));
        }

        Rlgl.SetClipPlanes(_view.Near, _view.Far);
        Raylib.BeginMode3D(_view.Camera);

        _lighting.Apply(rs, zenith, horizon, ground, _view.Position);
        _statics.BeginFrame(ground);
        bool dimmed = _fold.Begin(dim, [_lighting.World.Shader, _lighting.Crowd.Shader, _sky.Shader]);
        if (still is null)
        {
            DimDrawn = dimmed;
        }

        // The opaque world and the sky dome hide whatever lies behind them, so they are drawn with colour blending off:
        // a software rasteriser then only writes their pixels. Everything see-through follows with blending on.
        bool unblended = RasterTricks.Uses(RasterTrick.Unblended);
        Rlgl.DrawRenderBatchActive();
        if (unblended)
        {
            Rlgl.DisableColorBlend();
            _drawer.Blending = false;
        }

        _skyHiddenBelow = SkyCover.Nothing;
        for (int i = 0; i < _views.Count; i++)
        {
            DrawView(scene, _views[i]);
        }

        _animals.Flush(_lighting.World, _drawer);
        _sky.DrawDome(rs, zenith, horizon, ground, _view, _skyHiddenBelow, _drawer);
        Rlgl.EnableColorBlend();
        _drawer.Blending = true;

        _statics.DrawBlended(scene, _lighting.Materials, _cache, _drawer);
        _animals.FlushBlended(_lighting.World, _drawer);
        var plainShader = _billboards.Shader;
        if (dimmed)
        {
            // What follows is drawn with raylib's own shader: its dimmed copy instead.
            Rlgl.DrawRenderBatchActive();
            _billboards.Shader = _fold.Plain;
            Raylib.BeginShaderMode(_fold.Plain);
        }

        _boards.Draw(Math.Clamp(0.75f + 0.1f * (float.IsFinite(rs.ambientIntensity) ? rs.ambientIntensity : 1f), 0.6f, 1f));
        _sky.DrawLights(sky, rs, _view, _clock, _billboards, _fold);
        _shadows.Draw();
        _particles.Draw(sky, _view, _clock, _billboards);
        if (still is null)
        {
            DrawMarkers(scene);
        }

        Rlgl.DrawRenderBatchActive();
        if (dimmed)
        {
            Raylib.EndShaderMode();
            _billboards.Shader = plainShader;
        }

        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    private void DrawView(Scene scene, ModelView view)
    {
        var binding = _cache.Bind(scene, view);
        if (binding is null || (binding.Gpu.Marker && !DebugView))
        {
            return;
        }

        var asset = binding.Gpu.Asset;
        var obj = view.Owner;
        var world = obj.WorldMatrix;
        var tint = view.Tint;
        if (!Finite.Of(tint))
        {
            tint = Vector4.One;
        }

        // Opaque ground hides the sky below some elevation, seen or not: culled, it is out of view, and so is that sky.
        if (asset.Floor is { } floor && Opacity.Covers(binding.Gpu.Opaque, tint) && RasterTricks.Uses(RasterTrick.SkyCover))
        {
            _skyHiddenBelow = MathF.Max(_skyHiddenBelow, SkyCover.Below(_view.Position, world, floor, _view.Near, _view.Far, _view.CornerCos));
        }

        var scale = obj.LossyScale;
        float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var centre = Vector3.Transform(asset.Centre, world);
        if (!Finite.Of(centre) || !_view.Visible(centre, asset.Radius * maxScale))
        {
            return;
        }

        ObjectsDrawnLastFrame++;

        if (binding.Gpu.Soup is { } soup)
        {
            if (_animals.Add(soup, binding, world, tint, _lighting.World, _drawer))
            {
                _shadows.Add(obj.Position, (asset.BoundsMax.Z - asset.BoundsMin.Z) * 0.4f * maxScale, obj.Forward);
            }

            return;
        }

        if (view.Text.Length > 0 && binding.Gpu.Billboard)
        {
            _boards.Queue(view.Text, world);
        }

        _statics.Draw(scene, binding.Gpu, world, tint, _lighting.Materials, _cache, _drawer, _view, maxScale);
    }

    /// <summary>The arrows over the objects that ask for one, placed on the top of the model they stand over.</summary>
    private void DrawMarkers(Scene scene)
    {
        _markers.BeginFrame();
        for (int i = 0; i < _overheads.Count; i++)
        {
            var om = _overheads[i];
            var mv = om.Owner.GetComponent<ModelView>();
            if (mv is null || !mv.isActiveAndEnabled || _cache.Bind(scene, mv) is not { } binding)
            {
                continue;
            }

            var asset = binding.Gpu.Asset;
            var top = new Vector3((asset.BoundsMin.X + asset.BoundsMax.X) / 2, asset.BoundsMax.Y, (asset.BoundsMin.Z + asset.BoundsMax.Z) / 2);
            _markers.Add(om, Vector3.Transform(top, om.Owner.WorldMatrix));
        }

        _markers.Draw(_view, _clock);
    }

    /// <summary>
    /// Builds every model, particle field and marker tag the scene holds, shown or hidden, when the scene is first drawn,
    /// so objects that appear later in a race (rivals, confetti, the ghost) cost nothing when they do.
    /// </summary>
    private void Prepare(Scene scene)
    {
        var components = scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case ModelView mv:
                    if (_cache.Bind(scene, mv) is { } b && b.Gpu.Billboard)
                    {
                        _boards.Prepare(mv.Text);
                    }

                    break;
                case ParticleEffect fx:
                    _particles.Prepare(fx);
                    break;
                case OverheadMarker { Label.Length: > 0 } om:
                    _markers.Prepare(om.Label);
                    break;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_loaded)
        {
            return;
        }

        if (_still.Id != 0)
        {
            Raylib.UnloadRenderTexture(_still);
            _still = default;
        }

        _cache.Dispose();
        _boards.Dispose();
        _markers.Dispose();
        _billboards.Dispose();
        _sky.Dispose();
        _animals.Dispose();
        _lighting.Dispose();
        _fold.Dispose();
        _loaded = false;
    }
}
