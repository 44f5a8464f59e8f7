using TapDerby.Game.Race;
using TapDerby.Game.Racers;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>A headless host on a fresh temporary save folder, ready to enter the race scene in a given mode.</summary>
public sealed class RaceHarness : IDisposable
{
    public RaceHarness(string? mode, Action<SavedSettings>? prepare = null, int seed = 7)
    {
        Host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = Dir, Seed = seed });
        RunValues.Of(Host).raceMode = mode;
        SavedState.RunFirstRunBlock(Host.Settings);
        SavedState.RunRepairs(Host.Settings);
        Host.Settings.SetString(Keys.EquipedItem, "Greyhound");
        prepare?.Invoke(Host.Settings);
    }

    private readonly TempFolder _folder = new("race");

    public string Dir => _folder.Path;

    public GameHost Host { get; private set; }

    /// <summary>The race mode and race counter of this run.</summary>
    public RunValues Run => RunValues.Of(Host);

    public gameManager Manager => Host.Get<gameManager>("GameManager");

    public SceneObject Player => Host.Scene!.FindWithTag("Player")!;

    public DogController Runner => Player.GetComponent<DogController>()!;

    public PathFollower PlayerMove => Player.GetComponent<PathFollower>()!;

    public GameHost Enter()
    {
        Host.Load(GameScenes.GamePlay);
        return Host;
    }

    /// <summary>Runs until the race starts (33.5 s without a skip).</summary>
    public void RunToStart()
    {
        Assert.True(Host.RunUntil(() => Manager.gameStart, 40), "the race never started");
    }

    /// <summary>Taps like a quick player (one tap frame every <paramref name="every"/> frames) until the condition holds.</summary>
    public bool TapUntil(Func<bool> done, double maxSeconds, int every = 9)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            Host.Input.SetTouches(i % every == 0 ? 1 : 0);
            Host.StepFrame();
            if (done())
            {
                Host.Input.SetTouches(0);
                return true;
            }
        }

        Host.Input.SetTouches(0);
        return false;
    }

    /// <summary>Ends this run of the application and starts a new one on the same save folder, in <paramref name="mode"/>.</summary>
    public void Restart(string? mode)
    {
        Host.Dispose();
        Host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = Dir, Seed = Host.Seed });
        RunValues.Of(Host).raceMode = mode;
    }

    /// <summary>The collider on the race object <paramref name="name"/>.</summary>
    public static Collider ColliderOf(GameHost host, string name) => host.Object(name).GetComponent<Collider>()!;

    /// <summary>The finish line of lap <paramref name="lap"/> (1 is the first).</summary>
    public static FinishTrigger Line(GameHost host, int lap) => host.Get<FinishTrigger>("FinishLine" + lap);

    /// <summary>The names of the shown rivals under <paramref name="group"/>, in scene order.</summary>
    public static string[] ShownOpponents(GameHost host, string group) =>
        host.Object(group).GetComponentsInChildrenList<RaceFollower>().Where(f => f.Owner.ActiveInHierarchy).Select(f => f.Owner.Name).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();
    }
}
