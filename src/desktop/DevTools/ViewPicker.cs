using TapDerby.Platform;

namespace TapDerby.Desktop.DevTools;

/// <summary>
/// Brings a running race to one of its camera views for screenshots and demos (--view): it presses the race's camera
/// button, as a player would, until that view is the one shown. It looks four times a second and only while the race's
/// buttons are up, so the intro and the result keep the cameras the race gives them.
/// </summary>
internal sealed class ViewPicker
{
    /// <summary>The views --view names, and the camera objects of the race that show them.</summary>
    public static readonly IReadOnlyDictionary<string, string> Views = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["chase"] = "ChaseView",
        ["start"] = "StartView",
        ["side"] = "SideView",
    };

    private const string CameraButton = "CameraButton";

    private readonly string _wanted;
    private double _sinceLook;

    public ViewPicker(string view) => _wanted = Views[view];

    public void Feed(GameHost host, double seconds)
    {
        _sinceLook += seconds;
        if (_sinceLook < 0.25)
        {
            return;
        }

        _sinceLook = 0;
        if (host.Find(_wanted) is null && RaceViewShown(host) && host.CanClick(CameraButton))
        {
            host.Click(CameraButton);
        }
    }

    /// <summary>True once one of the race's own views shows (not the intro's flight).</summary>
    private static bool RaceViewShown(GameHost host)
    {
        foreach (var name in Views.Values)
        {
            if (host.Find(name) is not null)
            {
                return true;
            }
        }

        return false;
    }
}
