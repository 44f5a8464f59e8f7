using Raylib_cs;
using TapDerby.Platform;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// The 3D view of the scene, drawn by the renderer of Render3D. When the renderer cannot start (a GL without the
/// shaders it needs) the world is drawn as the scene's sky gradient, so the UI stays usable.
/// </summary>
internal sealed class WorldView : IDisposable
{
    private readonly SceneRenderer? _renderer;

    private WorldView(SceneRenderer? renderer) => _renderer = renderer;

    /// <summary>The 3D renderer, when it runs.</summary>
    internal SceneRenderer? Renderer => _renderer;

    /// <summary>True when the 3D renderer draws the world.</summary>
    public bool HasRenderer => _renderer is not null;

    /// <summary>Meshes the renderer drew in the last frame (0 without one).</summary>
    public int MeshesDrawnLastFrame => _renderer?.MeshesDrawnLastFrame ?? 0;

    /// <summary>Creates the renderer; call after the window exists.</summary>
    public static WorldView Create(Action<string> log)
    {
        try
        {
            return new WorldView(new SceneRenderer());
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            log($"The 3D renderer could not start ({e.Message}); the world is drawn as sky only.");
            return new WorldView(null);
        }
    }

    /// <summary>
    /// Draws the scene's world into the current render target of the given pixel size, through the dim
    /// <paramref name="dim"/> (colour, amount; amount 0 for none) of a modal panel drawn over it. Returns whether it
    /// was drawn dimmed; when not, the dim is still to be drawn over it.
    /// </summary>
    public bool Draw(Scene scene, int width, int height, System.Numerics.Vector4 dim = default)
    {
        if (_renderer is not null)
        {
            _renderer.Dim = dim;
            _renderer.Draw(scene, width, height);
            return _renderer.DimDrawn;
        }

        DrawSky(scene, width, height);
        return false;
    }

    /// <summary>Draws the stills the scene's cameras asked for this frame; without a renderer they are dropped (no picture).</summary>
    public void TakeStills(Scene scene)
    {
        if (_renderer is not null)
        {
            _renderer.TakeStills(scene);
        }
        else
        {
            scene.StillRequests.Clear();
        }
    }

    /// <summary>Hands the renderer the models the start built ahead of the window (nothing without a renderer).</summary>
    public void Adopt(Dictionary<ModelDescription, ModelAsset> built) => _renderer?.Adopt(built);

    /// <summary>Flips the renderer's debug view (markers, paths).</summary>
    public void ToggleDebugView()
    {
        if (_renderer is not null)
        {
            _renderer.DebugView = !_renderer.DebugView;
        }
    }

    private static void DrawSky(Scene scene, int w, int h)
    {
        var sky = scene.RenderSettings.skybox;
        var top = sky is null ? new System.Numerics.Vector3(0.24f, 0.48f, 0.86f) : sky.Zenith;
        var bottom = sky is null ? new System.Numerics.Vector3(0.62f, 0.80f, 0.96f) : sky.Horizon;
        Raylib.DrawRectangleGradientV(0, 0, w, h, Interface.Paint.ToColor(new System.Numerics.Vector4(top, 1)), Interface.Paint.ToColor(new System.Numerics.Vector4(bottom, 1)));
    }

    public void Dispose() => _renderer?.Dispose();
}
