using System.Reflection;
using TapDerby.Platform;

namespace TapDerby.Desktop.Shell;

/// <summary>
/// The 3D view of the scene, drawn by the renderer in Render3D (its SceneRenderer). The shell binds to it once at
/// start-up through fixed delegates, so it builds whether or not that renderer is in this build, and a frame costs no
/// lookups; without it the world draws as an empty sky.
/// </summary>
internal sealed class WorldView : IDisposable
{
    private const string RendererType = "TapDerby.Desktop.Render3D.SceneRenderer";

    private readonly object? _renderer;
    private readonly Action<Scene, int, int>? _draw;
    private readonly Func<int>? _meshes;
    private readonly PropertyInfo? _debugView;

    private WorldView(object? renderer, Action<Scene, int, int>? draw, Func<int>? meshes, PropertyInfo? debugView)
    {
        _renderer = renderer;
        _draw = draw;
        _meshes = meshes;
        _debugView = debugView;
    }

    /// <summary>True when a 3D renderer is drawing the world.</summary>
    public bool HasRenderer => _draw is not null;

    /// <summary>Meshes the renderer drew in the last frame (0 without one).</summary>
    public int MeshesDrawnLastFrame => _meshes?.Invoke() ?? 0;

    /// <summary>Creates the renderer; call after the window exists.</summary>
    public static WorldView Create(Action<string> log)
    {
        var type = typeof(WorldView).Assembly.GetType(RendererType);
        if (type is null)
        {
            log("No 3D renderer in this build; the world is drawn as sky only.");
            return new WorldView(null, null, null, null);
        }

        try
        {
            object renderer = Activator.CreateInstance(type)!;
            var drawMethod = type.GetMethod("Draw", new[] { typeof(Scene), typeof(int), typeof(int) });
            var draw = drawMethod is null ? null : (Action<Scene, int, int>)Delegate.CreateDelegate(typeof(Action<Scene, int, int>), renderer, drawMethod);
            var meshesGetter = type.GetProperty("MeshesDrawnLastFrame")?.GetGetMethod();
            var meshes = meshesGetter is null ? null : (Func<int>)Delegate.CreateDelegate(typeof(Func<int>), renderer, meshesGetter);
            var debug = type.GetProperty("DebugView");
            if (draw is null)
            {
                log("The 3D renderer has no Draw(Scene, int, int); the world is drawn as sky only.");
            }

            return new WorldView(renderer, draw, meshes, debug?.CanWrite == true && debug.PropertyType == typeof(bool) ? debug : null);
        }
        catch (Exception e) when (e is TargetInvocationException or MissingMethodException or ArgumentException or MemberAccessException)
        {
            log($"The 3D renderer could not start ({(e.InnerException ?? e).Message}); the world is drawn as sky only.");
            return new WorldView(null, null, null, null);
        }
    }

    /// <summary>Draws the scene's world into the current render target of the given pixel size.</summary>
    public void Draw(Scene scene, int width, int height) => _draw?.Invoke(scene, width, height);

    /// <summary>Flips the renderer's debug view (markers, paths), when it has one.</summary>
    public void ToggleDebugView()
    {
        if (_debugView is not null && _renderer is not null)
        {
            _debugView.SetValue(_renderer, !(bool)_debugView.GetValue(_renderer)!);
        }
    }

    public void Dispose() => (_renderer as IDisposable)?.Dispose();
}
