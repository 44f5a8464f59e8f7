namespace TapDerby.Platform;

/// <summary>The driving surface used by the tests and by anyone checking the game from outside (see docs/testing.md).</summary>
public sealed partial class GameHost
{
    /// <summary>The fixed step of <see cref="StepFrame"/> and <see cref="RunSeconds"/> (1/60 s unless set).</summary>
    public double FixedStep { get; set; } = 1.0 / 60.0;

    /// <summary>Requests a scene and steps one frame so that it is loaded and has had its first frame.</summary>
    /// <exception cref="InvalidOperationException">No scene of that name is registered (a test's own mistake).</exception>
    public Scene Load(string sceneName)
    {
        if (Scenes.Registry.IndexOf(sceneName) < 0)
        {
            throw new InvalidOperationException($"No scene named {sceneName} is registered.");
        }

        Scenes.LoadScene(sceneName);
        StepFrame();
        return Scene ?? throw new InvalidOperationException($"Scene {sceneName} did not load.");
    }

    public void StepFrame() => Step(FixedStep);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            StepFrame();
        }
    }

    /// <summary>Steps frames of the fixed step until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        int frames = (int)Math.Round(seconds / FixedStep);
        RunFrames(frames);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / FixedStep);
        for (int i = 0; i < frames; i++)
        {
            StepFrame();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    public void HoldTouch() => Input.SetTouches(1);

    public void ReleaseTouch() => Input.SetTouches(0);

    /// <summary>A touch for exactly one frame.</summary>
    public void Tap()
    {
        Input.SetTouches(1);
        StepFrame();
        Input.SetTouches(0);
    }

    /// <summary>The key goes down in the next frame.</summary>
    public void PressKey(Key key) => Input.PressKey(key);

    /// <summary>The active object with this name in the scene, else in the overlay, or null.</summary>
    public SceneObject? Find(string name) => Scene?.Find(name) ?? Overlay.Find(name);

    /// <summary>The object with this name in the scene, else in the overlay, shown or hidden; throws when there is none.</summary>
    public SceneObject Object(string name) =>
        Scene?.FindIncludingInactive(name) ?? Overlay.FindIncludingInactive(name) ?? throw new InvalidOperationException($"No object named {name} in {Scene?.Name}.");

    public T Get<T>(string objectName) where T : class =>
        Object(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"{objectName} has no {typeof(T).Name}.");

    /// <summary>Whether the named object is shown (active in the hierarchy).</summary>
    public bool IsShown(string name) => Object(name).ActiveInHierarchy;

    /// <summary>The text of the label on the named object.</summary>
    public string Text(string name) => Get<Label>(name).text;

    /// <summary>
    /// Whether a player could click the named button, toggle or tappable panel now: shown, usable and not behind a
    /// modal panel (of its scene, or of the overlay above every scene).
    /// </summary>
    public bool CanClick(string name) => Clickable(Find(name)) is { } w && UiRouter.CanPress(w);

    /// <summary>Clicks the named button, toggle or tappable panel as a player would. Returns false when a player could not have clicked it.</summary>
    public bool Click(string name) => Clickable(Find(name)) is { } w && UiRouter.CanPress(w) && UiRouter.Press(w);

    /// <summary>The name of the object whose control has the keys' focus, or null when none has.</summary>
    public string? FocusedName => Focus.Focused?.Owner.Name;

    /// <summary>The names of the controls the focus can reach now, in the order Tab steps through them.</summary>
    public List<string> FocusOrder()
    {
        var names = new List<string>();
        foreach (var w in Focus.Order)
        {
            names.Add(w.Owner.Name);
        }

        return names;
    }

    /// <summary>The controller button goes down in the next frame, on the controller in slot 0 (connected first if it is not).</summary>
    public void PressButton(int button)
    {
        if (Input.GetJoystickNames().Count == 0)
        {
            Input.ConnectController(0, "Test pad");
        }

        Input.PressButton(0, button);
    }

    private static Widget? Clickable(SceneObject? obj) =>
        obj is null ? null : obj.GetComponent<Button>() as Widget ?? obj.GetComponent<Toggle>() as Widget ?? (obj.GetComponent<Panel>() is { OnClick: not null } p ? p : null);

    /// <summary>Clicks and then steps one frame.</summary>
    public bool ClickAndStep(string name)
    {
        bool ok = Click(name);
        StepFrame();
        return ok;
    }
}
