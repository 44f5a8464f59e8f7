/*
 * Draws one scene for each call to Draw: a walk over the components gathers the enabled model
 * views and particle effects and picks the camera, then the passes run in a fixed order.
 * SetUpCamera goes first, because culling, lighting, sky and particles read the planes, axes and
 * position it stores. Static models are drawn at once, while animals collect in a vertex stream
 * that must be flushed before the sky; shadows and particles then blend over the result. Bind ties
 * a view to GPU meshes cached by model and parameters, and Prepare fills those caches when the
 * scene changes. Record keeps the mesh draws for the benchmark's replay.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TapDerby.Platform;
using PlatformCamera = TapDerby.Platform.Camera;

namespace TapDerby.Desktop.Render3D;

/// <summary>
/// Draws a scene's sky and 3D world with raylib: the view of its camera, every shown model of the library, lit by the
/// scene's sun and ambient light with fog, plus blob shadows, confetti and snow. It only reads the scene graph.
/// </summary>
/// <remarks>
/// <para>Create it after the window exists (it needs the GL context); call <see cref="Draw"/> between the caller's
/// BeginDrawing or BeginTextureMode and the matching end. Meshes are built the first time a model key is seen and kept
/// until <see cref="Dispose"/>, so scene reloads cost nothing.</para>
/// <para>Static models are one mesh per key (vertex-coloured, merged) drawn with their object's matrix; posed animals are
/// streamed into one vertex buffer and drawn together. A frame allocates nothing once every model has been seen.</para>
/// </remarks>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Stream indices are written as ushort, so this must stay within 65,536 vertices.
    /// </summary>
    private const int StreamVertices = MeshData.MaxVertices;
    /// <summary>
    /// Room for 50,000 triangles before a flush is forced.
    /// </summary>
    private const int StreamIndices = 150_000;
    /// <summary>
    /// Length of the _parts scratch array; DrawAnimal skips a rig with more parts.
    /// </summary>
    private const int MaxParts = 32;
    private const string BillboardKey = "billboard";
    private const string MarkerKey = "marker";

    /// <summary>
    /// Keyed by model name plus parameters. It outlives scene changes and owns its meshes, which
    /// Dispose unloads.
    /// </summary>
    private readonly Dictionary<string, GpuModel> _models = new();
    /// <summary>
    /// Per view object, so it is cleared with the scene; otherwise it would keep the old scene's
    /// objects alive.
    /// </summary>
    private readonly Dictionary<ModelView, Binding> _bindings = new();
    private readonly Dictionary<ParticleEffect, ParticleField> _fields = new();
    /// <summary>
    /// Keyed by rig, so models that differ in name or parameters but share a rig instance share one
    /// soup.
    /// </summary>
    private readonly Dictionary<AnimalRig, AnimalSoup> _soups = new();
    /// <summary>
    /// What has already been logged (unknown model names and the crowd shader), so that a fault
    /// seen in each frame gives one line.
    /// </summary>
    private readonly HashSet<string> _reported = new();
    /// <summary>
    /// Refilled in each Draw and kept as a field so that its storage is reused.
    /// </summary>
    private readonly List<ModelView> _views = new();
    private readonly List<ParticleEffect> _effects = new();
    /// <summary>
    /// This and the next two arrays are parallel: entry i of each describes one animal's shadow,
    /// valid for i below _shadowCount.
    /// </summary>
    private readonly Vector3[] _shadowAt = new Vector3[512];
    private readonly float[] _shadowSize = new float[512];
    private readonly Vector2[] _shadowDir = new Vector2[512];
    private readonly Matrix4x4[] _parts = new Matrix4x4[MaxParts];
    private readonly AnimalPose _pose = new();
    /// <summary>
    /// Frustum planes in the order left, right, bottom, top, near, far, with normals pointing
    /// inwards and scaled to unit length.
    /// </summary>
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly BoardText _boards = new();
    private BillboardBatch _billboards = null!;

    private LitProgram _lit = null!;
    private Material _material;
    private LitProgram _crowd = null!;
    private Material _crowdMaterial;
    /// <summary>
    /// False makes DrawView leave out crowd pieces.
    /// </summary>
    private bool _crowdPainted;
    private Shader _skyShader;
    private Material _skyMaterial;
    private Mesh _dome;
    // Several stream buffers used in turn: rewriting the buffer the previous draw read would make a software
    // driver wait for that draw to finish.
    private readonly Mesh[] _streams = new Mesh[4];
    private int _streamSlot;
    /// <summary>
    /// A struct copy of _streams[_streamSlot]; its pointers lead to the same vertex memory, so
    /// writing through it fills that slot.
    /// </summary>
    private Mesh _stream;
    /// <summary>
    /// Vertices written since the last flush, which is also the slot where the next animal's
    /// vertices begin.
    /// </summary>
    private int _streamUsed;
    private int _streamIndices;
    private bool _loaded;
    private bool _disposed;
    private Scene? _scene;
    private int _shadowCount;
    /// <summary>
    /// Sum of unscaled frame times, driving the stars' twinkle and the sky's snow. It runs on
    /// across scene changes.
    /// </summary>
    private float _clock;
    /// <summary>
    /// Unit directions from the camera, not positions; DrawStars scales them to the sky's radius.
    /// </summary>
    private Vector3[] _stars = Array.Empty<Vector3>();
    private float[] _starPhase = Array.Empty<float>();
    /// <summary>
    /// Snow asked for by the sky rather than by a ParticleEffect; it is kept across scenes while
    /// the count stays the same.
    /// </summary>
    private ParticleField? _skySnow;

    private int _locZenith;
    private int _locHorizon;
    private int _locGround;
    private int _locSkySun;
    private int _locSkySunColor;

    /// <summary>
    /// Seasonal factor multiplied into the tint of grass pieces, set by Draw before the views are
    /// drawn.
    /// </summary>
    private Vector4 _grass = Vector4.One;
    private Vector3 _camPos;
    private Vector3 _camRight;
    private Vector3 _camUp;

    public SceneRenderer()
    {
        Load();
    }

    /// <summary>Draws the debug "marker" models (small red spheres) when true.</summary>
    public bool DebugView { get; set; }

    /// <summary>Draw calls of meshes in the last frame (static pieces, animal stream flushes and the sky dome).</summary>
    public int MeshesDrawnLastFrame { get; private set; }

    /// <summary>One mesh drawn in the last frame, kept so the benchmark can replay the same draws in a bare loop.</summary>
    internal struct DrawRecord
    {
        /// <summary>
        /// Refers to GPU buffers the renderer owns, so a record is usable until Dispose unloads
        /// them.
        /// </summary>
        public Mesh Mesh;
        public Material Material;
        /// <summary>
        /// Kept apart from Material because Maps is a pointer shared by the copies of a material:
        /// by the end of the frame it holds the colour of a later draw.
        /// </summary>
        public Color Color;
        /// <summary>
        /// Already transposed for raylib, so a replay passes it on as it is.
        /// </summary>
        public Matrix4x4 Transform;
        public bool Sky;
    }

    private DrawRecord[] _drawn = new DrawRecord[256];
    private int _drawnCount;

    /// <summary>Keep the last frame's draws for <see cref="BareMeshLoop.Capture"/> (the benchmark turns it on).</summary>
    public bool RecordDraws { get; set; }

    /// <summary>
    /// A view of the live array that the next Draw overwrites; a caller that keeps the draws must
    /// copy them, as BareMeshLoop.Capture does.
    /// </summary>
    internal ReadOnlySpan<DrawRecord> LastDraws => _drawn.AsSpan(0, _drawnCount);

    internal Camera3D LastCamera { get; private set; }

    internal float LastNear { get; private set; }

    internal float LastFar { get; private set; }

    private void Record(Mesh mesh, Material material, Color color, Matrix4x4 transposed, bool sky)
    {
        if (!RecordDraws)
        {
            return;
        }

        if (_drawnCount == _drawn.Length)
        {
            // Doubles the room (256, 512, 1024 and so on) and keeps it, so later frames of the
            // same size allocate nothing.
            Array.Resize(ref _drawn, _drawn.Length * 2);
        }

        _drawn[_drawnCount++] = new DrawRecord { Mesh = mesh, Material = material, Color = color, Transform = transposed, Sky = sky };
    }

    /// <summary>Models drawn in the last frame after culling (animals included).</summary>
    public int ObjectsDrawnLastFrame { get; private set; }

    private sealed class GpuModel
    {
        public required ModelAsset Asset;
        public required Mesh[] Meshes;
        /// <summary>
        /// Parallel to Meshes: Kinds[i] picks the material and colour for Meshes[i].
        /// </summary>
        public required PieceKind[] Kinds;
        /// <summary>
        /// Set when the asset has a rig; DrawView then goes through the animal stream and does not
        /// draw Meshes.
        /// </summary>
        public AnimalSoup? Soup;
        public bool Billboard;
        public bool Marker;
    }

    private enum PieceKind
    {
        /// <summary>
        /// Drawn with the view's tint.
        /// </summary>
        Plain,
        /// <summary>
        /// Drawn with the tint multiplied by the season's _grass.
        /// </summary>
        Grass,
        /// <summary>
        /// Drawn with the crowd shader, or left out when that did not build.
        /// </summary>
        Crowd,
    }

    /// <summary>A lit shader (world or crowd) and where its lighting uniforms live.</summary>
    private sealed class LitProgram
    {
        private readonly int _viewPos = -1;
        private readonly int _sunDir = -1;
        private readonly int _sunColor = -1;
        private readonly int _ambient = -1;
        private readonly int _skyAmbient = -1;
        private readonly int _groundAmbient = -1;
        private readonly int _fogColor = -1;
        private readonly int _fogDensity = -1;

        public LitProgram(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            // A shader the driver could not build comes back as raylib's plain one (or none): its locations are not
            // ours to change, and with every location left at -1 the uniforms below are skipped.
            Built = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault() && Shader.Locs != null;
            if (!Built)
            {
                return;
            }

            // DrawMesh finds the matrices to upload through Locs, so these entries must point at
            // this shader's own uniform names.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            Shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(Shader, "viewPos");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
            _groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        }

        public Shader Shader { get; }

        /// <summary>False when the driver could not build the shader and raylib's plain one stands in.</summary>
        public bool Built { get; }

        /// <summary>
        /// Uniform values stay in the program until set again, so one call per frame before the
        /// models is enough.
        /// </summary>
        public void Set(Vector3 viewPos, Vector3 sunDir, Vector3 sunColor, float ambient, Vector3 skyAmbient, Vector3 groundAmbient, Vector3 fogColor, float fogDensity)
        {
            Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, _skyAmbient, skyAmbient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _groundAmbient, groundAmbient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
        }
    }

    private sealed class Binding
    {
        /// <summary>
        /// Model and Params hold the view's own references; Bind compares them by identity to see
        /// whether the view has changed.
        /// </summary>
        public required string Model;
        public required float[] Params;
        public required GpuModel Gpu;
        /// <summary>
        /// This and Machine are looked up once, when the binding is made, and are null where the
        /// owner has no such component.
        /// </summary>
        public AnimationPlayer? Player;
        public AnimatorStateMachine? Machine;
    }

    /// <summary>
    /// Needs a live GL context, as it compiles shaders and uploads meshes. The world, crowd and sky
    /// get a material each, because a material carries its shader.
    /// </summary>
    private void Load()
    {
        _lit = new LitProgram(Shaders.LitVertex, Shaders.LitFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit.Shader;
        _crowd = new LitProgram(Shaders.CrowdVertex, Shaders.CrowdFragment);
        _crowdMaterial = Raylib.LoadMaterialDefault();
        _crowdMaterial.Shader = _crowd.Shader;
        // Without its shader the crowd strips would be white slabs: such stands are shown empty instead.
        _crowdPainted = _crowd.Built;

        _skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _locZenith = Raylib.GetShaderLocation(_skyShader, "zenith");
        _locHorizon = Raylib.GetShaderLocation(_skyShader, "horizon");
        _locGround = Raylib.GetShaderLocation(_skyShader, "ground");
        _locSkySun = Raylib.GetShaderLocation(_skyShader, "sunDir");
        _locSkySunColor = Raylib.GetShaderLocation(_skyShader, "sunColor");
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _skyShader;

        var dome = new MeshBuilder();
        // A unit sphere about the origin; DrawSky scales it and moves it to the camera.
        dome.Sphere(Vector3.Zero, Vector3.One, 24, 14, MeshBuilder.C(1, 1, 1));
        _dome = GpuMesh.Upload(dome.Pieces[0]);
        for (int i = 0; i < _streams.Length; i++)
        {
            _streams[i] = GpuMesh.CreateStream(StreamVertices, StreamIndices);
        }

        _stream = _streams[0];
        // The callback lets billboard draws be counted and recorded although the batch issues them
        // itself.
        _billboards = new BillboardBatch { Drawn = OnBillboardsDrawn };
        _loaded = true;
    }

    /// <summary>
    /// Runs the frame's passes. A width or height of zero or less draws nothing, which also keeps
    /// the aspect ratio free of a division by zero.
    /// </summary>
    public void Draw(Scene scene, int width, int height)
    {
        if (!_loaded || width <= 0 || height <= 0)
        {
            return;
        }

        if (!ReferenceEquals(scene, _scene))
        {
            // A new scene: forget the old one's objects (the meshes stay cached by key).
            _bindings.Clear();
            _fields.Clear();
            _scene = scene;
            // Must follow the clearing above, since it fills the same dictionaries again for the
            // new scene.
            Prepare(scene);
        }

        _clock += scene.Host.Time.unscaledDeltaTime;
        // The counters are reset here rather than at the end, so they can be read between frames.
        MeshesDrawnLastFrame = 0;
        _drawnCount = 0;
        ObjectsDrawnLastFrame = 0;
        _shadowCount = 0;
        _views.Clear();
        _effects.Clear();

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
                    // The greatest depth wins: of cameras at depth 0 and 1, the second is used. At
                    // equal depth the higher Order wins, and at equal Order the one later in the
                    // list.
                    if (camera is null || cam.depth > camera.depth || (cam.depth == camera.depth && cam.Owner.Order >= camera.Owner.Order))
                    {
                        camera = cam;
                    }

                    break;
                case ParticleEffect fx:
                    _effects.Add(fx);
                    break;
            }
        }

        var rs = scene.RenderSettings;
        var sky = rs.skybox;
        // Daytime colours for a scene without a skybox.
        var zenith = sky?.Zenith ?? new Vector3(0.26f, 0.52f, 0.9f);
        var horizon = sky?.Horizon ?? new Vector3(0.78f, 0.88f, 0.97f);
        var ground = sky?.Ground ?? new Vector3(0.36f, 0.46f, 0.3f);

        SetUpCamera(camera, width, height, out var rlCamera, out float near, out float far);
        LastCamera = rlCamera;
        LastNear = near;
        LastFar = far;
        // Clears the depth buffer too, which the world's depth test relies on.
        Raylib.ClearBackground(ToColor(horizon));
        // Must come before BeginMode3D, which builds its projection from these planes.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(rlCamera);

        SetLighting(rs, zenith, horizon, ground);

        // Grass follows the season the sky describes: a bright snowy ground below the horizon means winter.
        float groundLight = 0.3f * ground.X + 0.55f * ground.Y + 0.15f * ground.Z;
        // The default ground (0.36, 0.46, 0.3) gives 0.108 + 0.253 + 0.045 = 0.406, so green; a
        // snowy (0.9, 0.9, 0.95) gives about 0.91, so near white.
        _grass = groundLight > 0.62f ? new Vector4(0.9f, 0.93f, 0.98f, 1f) : new Vector4(0.4f, 0.66f, 0.29f, 1f);
        for (int i = 0; i < _views.Count; i++)
        {
            DrawView(scene, _views[i]);
        }

        // Draws the animals still waiting in the stream. Without it the last batch would be
        // missing from this frame.
        FlushStream();
        // Board brightness follows the ambient light: intensity 1 gives 0.85, and full brightness
        // is reached at 2.5. A value that is not finite counts as 1.
        _boards.Draw(Math.Clamp(0.75f + 0.1f * (float.IsFinite(rs.ambientIntensity) ? rs.ambientIntensity : 1f), 0.6f, 1f));

        // The sky goes in after the opaque world, at the far plane, so a software rasteriser shades only the pixels
        // nothing else covered.
        DrawSky(sky, rs, zenith, horizon, ground, far);
        // Shadows and particles are translucent, so they come last and blend over the finished
        // world and sky.
        DrawShadows();
        DrawParticles(sky);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        // Clip planes are global rlgl state; left as they are, the caller's next 3D drawing would
        // inherit this scene's.
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    /// <summary>
    /// Turns the chosen camera, or a fixed view when there is none, into raylib's camera, and
    /// stores the position, billboard axes and frustum planes for the later passes. Unusable values
    /// are replaced by defaults rather than passed on.
    /// </summary>
    private void SetUpCamera(PlatformCamera? camera, int width, int height, out Camera3D rl, out float near, out float far)
    {
        Vector3 pos;
        Vector3 forward;
        Vector3 up;
        float fov;
        if (camera is not null)
        {
            var o = camera.Owner;
            var rot = o.Rotation;
            pos = o.Position;
            // An unrotated camera looks along +Z with +Y up.
            forward = Vector3.Transform(Vector3.UnitZ, rot);
            up = Vector3.Transform(Vector3.UnitY, rot);
            fov = camera.fieldOfView;
            near = camera.nearClip;
            far = camera.farClip;
        }
        else
        {
            // No camera in the scene: look over the stadium from above the near straight.
            pos = new Vector3(0, 42, -78);
            forward = Vector3.Normalize(new Vector3(0, 0, 4) - pos);
            up = Vector3.UnitY;
            fov = 50;
            near = 0.3f;
            far = 800;
        }

        // Degrees. A value out of range becomes 55 rather than the nearest limit, so 3 gives 55,
        // not 5. CreatePerspectiveFieldOfView throws for angles of 0 or less and of 180 or more.
        if (!float.IsFinite(fov) || fov < 5 || fov > 170)
        {
            fov = 55;
        }

        // The projection needs a near plane above zero; CreatePerspectiveFieldOfView throws
        // otherwise.
        if (!float.IsFinite(near) || near <= 0.001f)
        {
            near = 0.1f;
        }

        // Keeps the far plane well beyond the near one: near 0.3 with far 0.5 gives 800, and near
        // 500 with far 900 gives 1000.
        if (!float.IsFinite(far) || far <= near * 2)
        {
            far = Math.Max(near * 2, 800);
        }

        // A position or direction that cannot be used falls back to a view of the origin from the
        // default place.
        if (!IsFinite(pos) || !IsFinite(forward) || forward.LengthSquared() < 1e-8f)
        {
            pos = new Vector3(0, 42, -78);
            forward = Vector3.Normalize(-pos);
            up = Vector3.UnitY;
        }

        _camPos = pos;
        // If forward and up are parallel the cross product is zero and normalising it gives NaN,
        // which the check below replaces with the X axis.
        _camRight = Vector3.Normalize(Vector3.Cross(forward, up));
        if (!IsFinite(_camRight))
        {
            _camRight = Vector3.UnitX;
        }

        // Taken from right and forward instead of from up, so that billboards lie square to the
        // view even when up is tilted against forward.
        _camUp = Vector3.Cross(_camRight, forward);
        rl = new Camera3D(pos, pos + forward, up, fov, CameraProjection.Perspective);

        // A second view and projection, used for culling only. They must follow the same position,
        // angle and clip planes as the camera given to raylib, or models would vanish inside the
        // picture.
        var view = Matrix4x4.CreateLookAt(pos, pos + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, (float)width / height, near, far);
        var vp = view * proj;
        // System.Numerics multiplies row vectors, so clip x is the point times column 1 and w the
        // point times column 4. Left of the view means x < -w, hence the plane w + x >= 0; the
        // others follow in the same way.
        _planes[0] = new Vector4(vp.M14 + vp.M11, vp.M24 + vp.M21, vp.M34 + vp.M31, vp.M44 + vp.M41);
        _planes[1] = new Vector4(vp.M14 - vp.M11, vp.M24 - vp.M21, vp.M34 - vp.M31, vp.M44 - vp.M41);
        _planes[2] = new Vector4(vp.M14 + vp.M12, vp.M24 + vp.M22, vp.M34 + vp.M32, vp.M44 + vp.M42);
        _planes[3] = new Vector4(vp.M14 - vp.M12, vp.M24 - vp.M22, vp.M34 - vp.M32, vp.M44 - vp.M42);
        // Depth runs from 0 to w in this projection, so the near plane is z >= 0 by itself,
        // without w added.
        _planes[4] = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        _planes[5] = new Vector4(vp.M14 - vp.M13, vp.M24 - vp.M23, vp.M34 - vp.M33, vp.M44 - vp.M43);
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
            if (len > 0)
            {
                // With unit normals the plane equation gives a distance in world units, which
                // Visible can compare with a radius.
                _planes[i] /= len;
            }
        }
    }

    /// <summary>
    /// False when the sphere lies wholly outside one plane. A sphere just off a corner of the view
    /// may still pass, which costs a draw but loses nothing.
    /// </summary>
    private bool Visible(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            // With radius 2, a centre 1.5 outside the plane is kept, and one 2.5 outside is
            // culled.
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius)
            {
                return false;
            }
        }

        return true;
    }

    private void DrawSky(SkyMaterial? sky, RenderSettings rs, Vector3 zenith, Vector3 horizon, Vector3 ground, float far)
    {
        var sunDir = SafeSun(rs.SunDirection);
        Raylib.SetShaderValue(_skyShader, _locZenith, zenith, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _locHorizon, horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _locGround, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _locSkySun, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _locSkySunColor, rs.SunColor, ShaderUniformDataType.Vec3);
        // Half the far distance keeps the dome within the clip range: far 300 gives 150, and far
        // 800 or more gives 400.
        float radius = Math.Clamp(far * 0.5f, 1f, 400f);
        // Centred on the camera, so moving through the world does not bring the sky nearer.
        var world = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(_camPos);
        // The camera is inside the dome, where culling could drop the faces it sees. With depth
        // writes off, the later passes are tested against the world and not against the sky.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(_dome, _skyMaterial, Matrix4x4.Transpose(world));
        Record(_dome, _skyMaterial, Color.White, Matrix4x4.Transpose(world), sky: true);
        MeshesDrawnLastFrame++;

        int stars = sky?.Stars ?? 0;
        if (stars > 0)
        {
            // At nine tenths of the radius the stars lie in front of the dome. No more than 3000
            // are drawn.
            DrawStars(Math.Min(stars, 3000), radius * 0.9f);
        }

        // Batched vertices are drawn with the state in force when the batch is sent, so it goes
        // out before depth writes and culling are turned on again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawStars(int count, float radius)
    {
        // Directions are made anew when the count changes. The fixed seed gives the same stars for
        // the same count.
        if (_stars.Length != count)
        {
            _stars = new Vector3[count];
            _starPhase = new float[count];
            var rng = new Random(4242);
            for (int i = 0; i < count; i++)
            {
                // Height runs from 0.06 to 1, and the square root draws stars upwards: a random
                // 0.25 gives 0.06 + 0.94 * 0.5 = 0.53.
                float y = 0.06f + 0.94f * MathF.Sqrt((float)rng.NextDouble());
                float a = (float)rng.NextDouble() * MathF.Tau;
                // The horizontal distance that makes the direction's length 1.
                float r = MathF.Sqrt(1 - y * y);
                _stars[i] = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
                _starPhase[i] = (float)rng.NextDouble() * 100f;
            }
        }

        for (int i = 0; i < count; i++)
        {
            var d = _stars[i];
            float ph = _starPhase[i];
            // Swings between 0.1 and 1, at a speed of 1.5 to 4.5 radians a second taken from the
            // star's phase, so that stars do not pulse together.
            float twinkle = 0.55f + 0.45f * MathF.Sin(_clock * (1.5f + (ph % 3f)) + ph);
            // Fades stars out towards the horizon: alpha is 0 at height 0.06 and complete from
            // about 0.23.
            float fade = Math.Clamp((d.Y - 0.06f) * 6f, 0, 1);
            float size = radius * (0.0018f + 0.0016f * ((ph * 7f) % 1f)) * (0.7f + 0.3f * twinkle);
            uint a = (uint)(255 * twinkle * fade);
            Quad(_camPos + d * radius, size, 255u | 250u << 8 | 235u << 16 | a << 24, 0);
        }

        // Sent here, while DrawSky still has depth writes and culling off.
        _billboards.Flush();
    }

    private void OnBillboardsDrawn(Mesh mesh, Material material)
    {
        // Billboard corners are already in world space, hence the identity transform.
        Record(mesh, material, Color.White, Matrix4x4.Identity, sky: false);
        MeshesDrawnLastFrame++;
    }

    /// <summary>A camera-facing square turned by <paramref name="spin"/>, in RGBA bytes packed R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24.</summary>
    private void Quad(Vector3 at, float size, uint rgba, float spin)
    {
        var right = _camRight;
        var up = _camUp;
        if (spin != 0)
        {
            float c = MathF.Cos(spin);
            float s = MathF.Sin(spin);
            (right, up) = (right * c + up * s, up * c - right * s);
        }

        // The size is half an edge: 0.5 makes a square one unit wide.
        var rx = right * size;
        var uy = up * size;
        _billboards.Add(at - rx - uy, at + rx - uy, at + rx + uy, at - rx + uy, rgba);
    }

    /// <summary>
    /// Gives the world and crowd shaders the same light, so the stands match what surrounds them.
    /// It reads _camPos, so SetUpCamera must have run.
    /// </summary>
    private void SetLighting(RenderSettings rs, Vector3 zenith, Vector3 horizon, Vector3 ground)
    {
        // Ambient 1 is the neutral level; a bright setting (up to 3) lifts the shade but never washes the colours out.
        float intensity = float.IsFinite(rs.ambientIntensity) ? rs.ambientIntensity : 1f;
        // Intensity 1 gives 0.34 and 3 gives 0.58; the upper limit is reached at about 3.3.
        float ambient = Math.Clamp(0.22f + 0.12f * intensity, 0.12f, 0.62f);
        // White moved 35% towards the sky's middle colour, then doubled. With the default sky, red
        // is midway at 0.52, becomes 0.832 and ends at 1.664.
        var skyAmbient = Vector3.Lerp(new Vector3(1f), Vector3.Lerp(zenith, horizon, 0.5f), 0.35f) * 2.0f;
        var groundAmbient = Vector3.Lerp(new Vector3(0.8f, 0.74f, 0.66f), ground, 0.35f) * 1.5f;
        // A density that is not finite means no fog.
        float fog = float.IsFinite(rs.FogDensity) ? Math.Clamp(rs.FogDensity, 0f, 1f) : 0f;
        var sun = SafeSun(rs.SunDirection);
        _lit.Set(_camPos, sun, rs.SunColor, ambient, skyAmbient, groundAmbient, rs.FogColor, fog);
        _crowd.Set(_camPos, sun, rs.SunColor, ambient, skyAmbient, groundAmbient, rs.FogColor, fog);
    }

    /// <summary>
    /// Normalising a zero vector would give NaN and spoil the lighting, so a zero or non-finite
    /// direction becomes a fixed slanting one.
    /// </summary>
    private static Vector3 SafeSun(Vector3 d) => IsFinite(d) && d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));

    /// <summary>
    /// Draws a static model at once, or adds an animal to the stream and notes its shadow. Hidden
    /// markers and models outside the view are left out before any of that.
    /// </summary>
    private void DrawView(Scene scene, ModelView view)
    {
        var binding = Bind(scene, view);
        if (binding is null)
        {
            return;
        }

        var asset = binding.Gpu.Asset;
        if (binding.Gpu.Marker && !DebugView)
        {
            return;
        }

        var obj = view.Owner;
        var world = obj.WorldMatrix;
        var scale = obj.LossyScale;
        // The largest axis, so that the bounding sphere still encloses a model scaled unevenly:
        // scale (1, 3, -2) turns radius 2 into 6.
        float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var centre = Vector3.Transform(asset.Centre, world);
        // The finite check is needed because comparisons with NaN are false, so Visible would let
        // such a centre through.
        if (!IsFinite(centre) || !Visible(centre, asset.Radius * maxScale))
        {
            return;
        }

        ObjectsDrawnLastFrame++;
        var tint = view.Tint;
        if (!IsFinite(tint))
        {
            tint = Vector4.One;
        }

        if (binding.Gpu.Soup is { } soup)
        {
            DrawAnimal(soup, binding, world, tint);
            // Animals beyond the 512th are drawn without a shadow.
            if (_shadowCount < _shadowAt.Length)
            {
                _shadowAt[_shadowCount] = obj.Position;
                // Half the shadow's length, from the model's extent along Z: a body 2 long at
                // scale 1 gives 0.8.
                _shadowSize[_shadowCount] = (asset.BoundsMax.Z - asset.BoundsMin.Z) * 0.4f * maxScale;
                var f = obj.Forward;
                var flat = new Vector2(f.X, f.Z);
                // The vector's Y holds world Z. An animal facing straight up or down has no
                // heading, and its shadow is laid along +Z.
                _shadowDir[_shadowCount] = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.UnitY;
                _shadowCount++;
            }

            return;
        }

        // Exact white stands for "no tint", which includes the white put in above for a tint that
        // is not finite.
        if (asset.TintIsColour && tint == Vector4.One)
        {
            tint = new Vector4(0.42f, 0.64f, 0.3f, 1f); // ground left untinted is grass
        }

        if (view.Text.Length > 0 && binding.Gpu.Billboard)
        {
            _boards.Queue(view.Text, world);
        }

        var color = ToColor(tint);
        var grass = ToColor(tint * _grass);
        var transposed = Matrix4x4.Transpose(world);
        var meshes = binding.Gpu.Meshes;
        var kinds = binding.Gpu.Kinds;
        for (int i = 0; i < meshes.Length; i++)
        {
            if (kinds[i] == PieceKind.Crowd && !_crowdPainted)
            {
                // Add returns true the first time only, so the log gets one line and not one per
                // frame.
                if (_reported.Add("crowd shader"))
                {
                    scene.Host.Log.Write("Renderer: the crowd shader did not build on this graphics driver; the stands are shown empty.");
                }

                continue;
            }

            var material = kinds[i] == PieceKind.Crowd ? _crowdMaterial : _material;
            var c = kinds[i] == PieceKind.Grass ? grass : color;
            // The local material is a copy, but Maps points to memory shared with the original, so
            // the colour left by the previous draw must be replaced before each mesh.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = c;
            Raylib.DrawMesh(meshes[i], material, transposed);
            Record(meshes[i], material, c, transposed, sky: false);
            MeshesDrawnLastFrame++;
        }
    }

    /// <summary>
    /// Writes the posed animal in world space into the current stream; the drawing itself happens
    /// at the next flush.
    /// </summary>
    private void DrawAnimal(AnimalSoup soup, Binding binding, Matrix4x4 world, Vector4 tint)
    {
        var rig = soup.Rig;
        if (rig.Parts.Length > MaxParts)
        {
            return;
        }

        // Too big even for an empty stream, so flushing would not make room.
        if (soup.VertexCount > StreamVertices || soup.IndexCount > StreamIndices)
        {
            return;
        }

        // Either limit forces a flush: with 149,000 indices waiting, an animal of 2,000 starts a
        // new stream.
        if (_streamUsed + soup.VertexCount > StreamVertices || _streamIndices + soup.IndexCount > StreamIndices)
        {
            FlushStream();
        }

        // The shared _pose and _parts are overwritten for each animal, so their contents serve
        // this call alone.
        AnimalPoser.FromComponents(rig, binding.Player, binding.Machine, _pose);
        var parts = _parts.AsSpan(0, rig.Parts.Length);
        AnimalPoser.PartMatrices(rig, _pose, parts);
        // The spans are built on raw pointers, so the checks above are what keeps them inside the
        // buffers. They must be taken after the possible flush, which changes _stream and sets the
        // counts to zero.
        var pos = new Span<Vector3>((Vector3*)_stream.Vertices + _streamUsed, soup.VertexCount);
        var nrm = new Span<Vector3>((Vector3*)_stream.Normals + _streamUsed, soup.VertexCount);
        var col = new Span<uint>((uint*)_stream.Colors + _streamUsed, soup.VertexCount);
        soup.Write(parts, world, tint, pos, nrm, col);
        // The first argument is the slot of the animal's first vertex, because one draw covers
        // several animals in the same buffer.
        soup.WriteIndices(_streamUsed, new Span<ushort>(_stream.Indices + _streamIndices, soup.IndexCount));
        _streamUsed += soup.VertexCount;
        _streamIndices += soup.IndexCount;
    }

    /// <summary>
    /// Draws the waiting animals as one mesh and moves on to the next stream buffer. With nothing
    /// waiting it does nothing and keeps the slot.
    /// </summary>
    private void FlushStream()
    {
        if (_streamUsed == 0)
        {
            return;
        }

        GpuMesh.Flush(_stream, _streamUsed, _streamIndices);
        // The counts are cut down on a copy of the struct, so _stream keeps its own.
        var mesh = _stream;
        mesh.VertexCount = _streamUsed;
        mesh.TriangleCount = _streamIndices / 3;
        // Tints are already in the vertex colours, while the shared albedo still holds the last
        // static model's colour and would tint the animals again.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        Record(mesh, _material, Color.White, Matrix4x4.Identity, sky: false);
        MeshesDrawnLastFrame++;
        _streamUsed = 0;
        _streamIndices = 0;
        // Slots go 0, 1, 2, 3 and back to 0.
        _streamSlot = (_streamSlot + 1) % _streams.Length;
        _stream = _streams[_streamSlot];
    }

    /// <summary>
    /// Lays a flat, translucent ellipse under each noted animal, all in one batch. Depth writes are
    /// off, so overlapping ellipses do not cut into one another.
    /// </summary>
    private void DrawShadows()
    {
        if (_shadowCount == 0)
        {
            return;
        }

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(20, 25, 15, 70);
        const int Segments = 12;
        for (int i = 0; i < _shadowCount; i++)
        {
            // Lifted slightly so that the ellipse does not flicker against ground at the animal's
            // own height.
            var at = _shadowAt[i] + new Vector3(0, 0.035f, 0);
            float side = _shadowSize[i] * 0.45f;
            float along = _shadowSize[i];
            var f = _shadowDir[i];
            // A fan of 12 triangles from the centre, 30 degrees each.
            for (int s = 0; s < Segments; s++)
            {
                float a0 = MathF.Tau * s / Segments;
                float a1 = MathF.Tau * (s + 1) / Segments;
                // An ellipse long along the animal's heading.
                float u0 = MathF.Cos(a0) * along, v0 = MathF.Sin(a0) * side;
                float u1 = MathF.Cos(a1) * along, v1 = MathF.Sin(a1) * side;
                Rlgl.Vertex3f(at.X, at.Y, at.Z);
                // (f.X, f.Y) is the heading and (f.Y, -f.X) the direction across it. For a heading
                // of (0, 1), u moves the point along world Z and v along world X.
                Rlgl.Vertex3f(at.X + f.X * u1 + f.Y * v1, at.Y, at.Z + f.Y * u1 - f.X * v1);
                Rlgl.Vertex3f(at.X + f.X * u0 + f.Y * v0, at.Y, at.Z + f.Y * u0 - f.X * v0);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Effects and sky snow share one billboard batch. Culling is turned off at the first field and
    /// back on after the flush, and left alone when there is nothing to draw.
    /// </summary>
    private void DrawParticles(SkyMaterial? sky)
    {
        bool any = false;
        for (int i = 0; i < _effects.Count; i++)
        {
            var fx = _effects[i];
            var field = FieldOf(fx);
            bool confetti = field.Confetti;

            var centre = fx.Owner.Position;
            field.Simulate((float)fx.Age, centre, fx.Area, 0f);
            if (!any)
            {
                Rlgl.DisableBackfaceCulling();
                any = true;
            }

            DrawField(field, confetti ? 0.09f : 0.06f);
        }

        int snow = Math.Clamp(sky?.Snow ?? 0, 0, 4000);
        if (snow > 0)
        {
            if (_skySnow is null || _skySnow.Count != snow)
            {
                _skySnow = new ParticleField(snow, false, 99);
            }

            // Falls in a volume around the camera, so snow surrounds the viewer wherever the
            // camera goes.
            _skySnow.SimulateAround(_clock, _camPos, new Vector3(36, 18, 36));
            if (!any)
            {
                Rlgl.DisableBackfaceCulling();
                any = true;
            }

            DrawField(_skySnow, 0.04f);
        }

        if (any)
        {
            // Must come before culling is turned on again, since the squares are drawn here.
            _billboards.Flush();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawField(ParticleField field, float size)
    {
        var pos = field.Positions;
        var col = field.Colors;
        var spin = field.Spin;
        for (int i = 0; i < field.Count; i++)
        {
            // A squared distance: particles within about 1.58 units of the camera are skipped.
            if (Vector3.DistanceSquared(pos[i], _camPos) < 2.5f)
            {
                continue; // a flake on the lens would be a big white square
            }

            // Confetti changes size as it spins, between 55% and 100%, which looks like
            // fluttering; snow keeps its size.
            float s = field.Confetti ? size * (0.55f + 0.45f * MathF.Abs(MathF.Sin(spin[i] * 1.3f))) : size;
            Quad(pos[i], s, col[i], spin[i]);
        }
    }

    /// <summary>
    /// Builds every model and particle field the scene holds, shown or hidden, when the scene is first drawn, so objects
    /// that appear later in a race (rivals, confetti) cost nothing when they do.
    /// </summary>
    private void Prepare(Scene scene)
    {
        var components = scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case ModelView mv:
                    if (Bind(scene, mv) is { } b && b.Gpu.Billboard)
                    {
                        // Readies the board's text too, along with the model.
                        _boards.Prepare(mv.Text);
                    }

                    break;
                case ParticleEffect fx:
                    // Called for its effect on the cache; the field itself is fetched again when
                    // drawn.
                    FieldOf(fx);
                    break;
            }
        }
    }

    private ParticleField FieldOf(ParticleEffect fx)
    {
        // Compared with the limited count, so the field's own Count must come out limited to 0 to
        // 4000 in the same way, or it would be rebuilt on each call.
        if (!_fields.TryGetValue(fx, out var field) || field.Count != Math.Clamp(fx.Count, 0, 4000))
        {
            // Any kind but "snow" is confetti. The seed comes from the owner's Order, so effects
            // on objects of different Order scatter differently.
            field = new ParticleField(fx.Count, fx.Kind != "snow", fx.Owner.Order * 131 + 7);
            _fields[fx] = field;
        }

        return field;
    }

    /// <summary>The cached meshes of a view's model, rebuilt only when the view names another model or parameters.</summary>
    private Binding? Bind(Scene scene, ModelView view)
    {
        // Compares references, not contents, which is cheap enough for each frame. To change a
        // model's parameters assign a new array: edits inside the old one are not noticed.
        if (_bindings.TryGetValue(view, out var b) && ReferenceEquals(b.Model, view.Model) && ReferenceEquals(b.Params, view.Params))
        {
            return b;
        }

        var model = view.Model ?? "";
        var parameters = view.Params ?? Array.Empty<float>();
        // Parameters 2 and 0.5 on a model "x" give "x|2,0.5". The round-trip format keeps close
        // values apart, and the invariant culture keeps decimal commas from mixing with the
        // separators.
        string key = parameters.Length == 0 ? model : model + "|" + string.Join(",", parameters.Select(p => p.ToString("R", CultureInfo.InvariantCulture)));
        if (!_models.TryGetValue(key, out var gpu))
        {
            var asset = ModelLibrary.Build(model, parameters);
            if (!asset.Known && _reported.Add(model))
            {
                scene.Host.Log.Write($"Renderer: no model called \"{model}\" (object {view.Owner.Name}); drawing a grey box instead.");
            }

            var meshes = new List<Mesh>();
            var kinds = new List<PieceKind>();
            for (int i = 0; i < asset.Pieces.Count; i++)
            {
                // Empty pieces enter neither list, which keeps the two parallel.
                if (asset.Pieces[i].VertexCount > 0)
                {
                    meshes.Add(GpuMesh.Upload(asset.Pieces[i]));
                    // Uses the piece's index in the asset, not in the shortened list: with
                    // GroundFrom 1 and CrowdFrom 2, piece 0 is plain, 1 grass and 2 crowd.
                    kinds.Add(i >= asset.CrowdFrom ? PieceKind.Crowd : i >= asset.GroundFrom ? PieceKind.Grass : PieceKind.Plain);
                }
            }

            gpu = new GpuModel { Asset = asset, Meshes = meshes.ToArray(), Kinds = kinds.ToArray(), Billboard = model == BillboardKey, Marker = model == MarkerKey };
            if (asset.Rig is { } rig)
            {
                if (!_soups.TryGetValue(rig, out var soup))
                {
                    soup = new AnimalSoup(rig);
                    _soups[rig] = soup;
                }

                gpu.Soup = soup;
            }

            _models[key] = gpu;
        }

        // Stores the view's references as they are, null included, and not the replacements above;
        // otherwise a view with a null would fail the identity check in each frame.
        b = new Binding
        {
            Model = view.Model!,
            Params = view.Params!,
            Gpu = gpu,
            Player = view.Owner.GetComponent<AnimationPlayer>(),
            Machine = view.Owner.GetComponent<AnimatorStateMachine>(),
        };
        _bindings[view] = b;
        return b;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    /// <summary>
    /// Cuts off fractions and limits the range: 0.5 gives 127, and 1.2 gives 306, held to 255.
    /// </summary>
    private static Color ToColor(Vector3 c) => new((byte)Math.Clamp((int)(c.X * 255), 0, 255), (byte)Math.Clamp((int)(c.Y * 255), 0, 255), (byte)Math.Clamp((int)(c.Z * 255), 0, 255), (byte)255);

    private static Color ToColor(Vector4 c) => new((byte)Math.Clamp((int)(c.X * 255), 0, 255), (byte)Math.Clamp((int)(c.Y * 255), 0, 255), (byte)Math.Clamp((int)(c.Z * 255), 0, 255), (byte)Math.Clamp((int)(c.W * 255), 0, 255));

    /// <summary>
    /// Call it while the GL context still exists, as it unloads GPU resources. A second call does
    /// nothing.
    /// </summary>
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

        foreach (var m in _models.Values)
        {
            foreach (var mesh in m.Meshes)
            {
                Raylib.UnloadMesh(mesh);
            }
        }

        _models.Clear();
        _bindings.Clear();
        _boards.Dispose();
        _billboards.Dispose();
        Raylib.UnloadMesh(_dome);
        foreach (var stream in _streams)
        {
            Raylib.UnloadMesh(stream);
        }

        Raylib.UnloadMaterial(_material); // also unloads the lit shader
        Raylib.UnloadMaterial(_crowdMaterial);
        Raylib.UnloadMaterial(_skyMaterial);
        // Makes a later Draw return at once instead of using unloaded meshes.
        _loaded = false;
    }
}
