using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Level;

/// <summary>
/// Dresses the race scene for the saved "Level Number": levels 1 to 3 race in the green environment, 7 to 9 in the
/// winter one, each with its own start point and sky; levels 2 and 8 add their extra terrain, level 9 drops the effects.
/// Every other number leaves the scene exactly as it was built.
/// </summary>
public sealed class sceneManager : Component
{
    public SceneObject? LevelOne;
    public SceneObject? LevelTwo;
    public SceneObject? PlayerPointOne;
    public SceneObject? PlayerPointTwo;
    public SceneObject? Player;
    public SceneObject? fx;
    public SkyMaterial? SkyBoxOne;
    public SkyMaterial? SkyBoxTwo;
    public SceneObject? TerrainOne;
    public SceneObject? TerrainTwo;

    /// <summary>The terrain step: runs when the component is created, before anything has drawn.</summary>
    public override void Awake()
    {
        int n = Settings.GetInt(Keys.LevelNumber);
        if (n == 2 && TerrainOne is not null)
        {
            TerrainOne.SetActive(true);
        }
        else if (n == 8 && TerrainTwo is not null)
        {
            TerrainTwo.SetActive(true);
        }
    }

    /// <summary>The environment step, on the first frame.</summary>
    public override void Start()
    {
        int n = Settings.GetInt(Keys.LevelNumber);
        switch (n)
        {
            case 1:
                Green(0.9f);
                break;
            case 2:
                Green(3.0f);
                break;
            case 3:
                Green(2.25f);
                break;
            case 7:
            case 8:
            case 9:
                Winter(hideEffects: n == 9);
                break;
        }
    }

    private void Green(float ambient)
    {
        Show(LevelOne);
        MovePlayerTo(PlayerPointOne);
        Scene.RenderSettings.ambientIntensity = ambient;
        Scene.RenderSettings.skybox = SkyBoxOne;
    }

    private void Winter(bool hideEffects)
    {
        Show(LevelTwo);
        MovePlayerTo(PlayerPointTwo);
        if (hideEffects && fx is not null)
        {
            fx.SetActive(false);
        }

        Scene.RenderSettings.skybox = SkyBoxTwo;
    }

    private static void Show(SceneObject? o) => o?.SetActive(true);

    private void MovePlayerTo(SceneObject? point)
    {
        // Only the position is copied: the player keeps facing the way the scene set it up.
        if (Player is not null && point is not null)
        {
            Player.Position = point.Position;
        }
    }
}
