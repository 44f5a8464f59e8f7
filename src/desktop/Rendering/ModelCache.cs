using System.Numerics;
using Raylib_cs;
using TapDerby.Game.Data;
using TapDerby.Platform;

namespace TapDerby.Desktop.Rendering;

/// <summary>How a piece of a model is drawn.</summary>
internal enum PieceKind
{
    Plain,
    Grass,
    Crowd,
}

/// <summary>A model's meshes on the GPU, built once per model description.</summary>
internal sealed class GpuModel
{
    public required ModelAsset Asset;
    public required Mesh[] Meshes;
    public required PieceKind[] Kinds;

    /// <summary>Each mesh's bounding sphere in the model's space: centre in XYZ, radius in W.</summary>
    public Vector4[] Spheres = Array.Empty<Vector4>();

    public AnimalSoup? Soup;
    public bool Billboard;
    public bool Marker;

    /// <summary>Every vertex colour of every piece is fully opaque (see <see cref="Opacity"/>).</summary>
    public bool Opaque = true;
}

/// <summary>A model view of the current scene tied to its cached model and the animation components beside it.</summary>
internal sealed class Binding
{
    public required ModelDescription? Model;
    public required GpuModel Gpu;
    public AnimationPlayer? Player;
    public AnimatorStateMachine? Machine;
}

/// <summary>
/// The meshes of every model description seen (equal descriptions are one model), kept until <see cref="Dispose"/> so
/// scene reloads cost nothing, and the current scene's views bound to them.
/// </summary>
internal sealed class ModelCache : IDisposable
{
    private readonly Dictionary<ModelDescription, GpuModel> _models = new();
    private readonly Dictionary<ModelView, Binding> _bindings = new();
    private readonly Dictionary<AnimalRig, AnimalSoup> _soups = new();
    private readonly HashSet<string> _reported = new();
    private Dictionary<ModelDescription, ModelAsset>? _prebuilt;
    private readonly Func<MeshData, Mesh> _upload;
    private readonly Action<Mesh> _unload;

    /// <param name="upload">Puts a piece on the GPU (a check without a GL context passes its own).</param>
    /// <param name="unload">Frees what <paramref name="upload"/> made.</param>
    public ModelCache(Func<MeshData, Mesh>? upload = null, Action<Mesh>? unload = null)
    {
        _upload = upload ?? GpuMesh.Upload;
        _unload = unload ?? Raylib.UnloadMesh;
    }

    /// <summary>Models built and kept (one per model description seen).</summary>
    internal int ModelCount => _models.Count;

    /// <summary>Views of the current scene bound to their models.</summary>
    internal int BindingCount => _bindings.Count;

    /// <summary>Animal rigs with their vertex soup.</summary>
    internal int SoupCount => _soups.Count;

    /// <summary>What a view without a model shows: the library's grey stand-in box.</summary>
    private sealed record NoModel : ModelDescription;

    private static readonly NoModel Unset = new();

    /// <summary>
    /// The description a view's model is cached under: the view's own (records compare by value, so equal descriptions
    /// made apart are one model), or the stand-in's when the view names none.
    /// </summary>
    public static ModelDescription Identify(ModelView view) => view.Model ?? Unset;

    /// <summary>
    /// Models already built on the CPU (by <see cref="Identify"/>), to be uploaded instead of built again when a view
    /// first asks for them: the start builds the first scene's models on a worker while the window opens.
    /// </summary>
    public void Adopt(Dictionary<ModelDescription, ModelAsset> built) => _prebuilt = built;

    /// <summary>Drops the adopted models no view asked for.</summary>
    public void DropUnused() => _prebuilt = null;

    /// <summary>Forgets the views of the previous scene (the meshes stay cached by description).</summary>
    public void ForgetViews() => _bindings.Clear();

    /// <summary>Writes <paramref name="line"/> to the log the first time <paramref name="what"/> is reported.</summary>
    public void ReportOnce(Scene scene, string what, string line)
    {
        if (_reported.Add(what))
        {
            scene.Host.Log.Write(line);
        }
    }

    /// <summary>The cached meshes of a view's model, looked up again only when the view is given another description.</summary>
    public Binding? Bind(Scene scene, ModelView view)
    {
        if (_bindings.TryGetValue(view, out var b) && ReferenceEquals(b.Model, view.Model))
        {
            return b;
        }

        var model = Identify(view);
        if (!_models.TryGetValue(model, out var gpu))
        {
            var asset = _prebuilt is not null && _prebuilt.Remove(model, out var built) ? built : ModelLibrary.Build(model);
            if (!asset.Known)
            {
                string what = view.Model is null ? "none" : model.ToString();
                ReportOnce(scene, what, $"Renderer: no model for {what} (object {view.Owner.Name}); drawing a grey box instead.");
            }

            var meshes = new List<Mesh>();
            var kinds = new List<PieceKind>();
            var spheres = new List<Vector4>();
            bool opaque = true;
            for (int i = 0; i < asset.Pieces.Count; i++)
            {
                if (asset.Pieces[i].VertexCount > 0)
                {
                    opaque &= Opacity.AllOpaque(asset.Pieces[i].Colors);
                    meshes.Add(_upload(asset.Pieces[i]));
                    kinds.Add(i >= asset.CrowdFrom ? PieceKind.Crowd : i >= asset.GroundFrom ? PieceKind.Grass : PieceKind.Plain);
                    spheres.Add(SphereOf(asset.Pieces[i]));
                }
            }

            gpu = new GpuModel { Asset = asset, Meshes = meshes.ToArray(), Kinds = kinds.ToArray(), Spheres = spheres.ToArray(), Billboard = model is PropModel { Kind: Prop.Billboard }, Marker = model is PropModel { Kind: Prop.Marker }, Opaque = opaque };
            if (asset.Rig is { } rig)
            {
                if (!_soups.TryGetValue(rig, out var soup))
                {
                    soup = new AnimalSoup(rig);
                    _soups[rig] = soup;
                }

                gpu.Soup = soup;
            }

            _models[model] = gpu;
        }

        b = new Binding
        {
            Model = view.Model,
            Gpu = gpu,
            Player = view.Owner.GetComponent<AnimationPlayer>(),
            Machine = view.Owner.GetComponent<AnimatorStateMachine>(),
        };
        _bindings[view] = b;
        return b;
    }

    /// <summary>A sphere round every vertex of the piece: the centre of its box, the distance to the farthest vertex.</summary>
    internal static Vector4 SphereOf(MeshData piece)
    {
        var (min, max) = piece.Bounds();
        var centre = (min + max) / 2;
        float r2 = 0;
        foreach (var p in piece.Positions)
        {
            r2 = MathF.Max(r2, Vector3.DistanceSquared(p, centre));
        }

        return new Vector4(centre, MathF.Sqrt(r2));
    }

    public void Dispose()
    {
        foreach (var m in _models.Values)
        {
            foreach (var mesh in m.Meshes)
            {
                _unload(mesh);
            }
        }

        _models.Clear();
        _bindings.Clear();
    }
}
