using System.Numerics;

namespace TapDerby.Platform;

/// <summary>
/// Moves its object along a smooth path through scene points at a speed in distance units per second, with linear easing.
/// </summary>
/// <remarks>
/// <para><see cref="speed"/> is the stored speed value. Writing it directly does not rescale a running movement; it is the
/// base speed of the next <see cref="StartMove"/>. <see cref="ChangeSpeed"/> stores the value and rescales the running
/// movement at once (0 halts progress without pausing).</para>
/// <para>The movement advances in scaled game time, so a time scale of 0 freezes it. A closed path wraps from its end to its
/// start; <see cref="loopCount"/> passes are run (0 means forever), after which the movement is complete and stays at the end.</para>
/// </remarks>
public class PathFollower : Component
{
    private SplinePath? _spline;
    private bool _hasMovement;
    private bool _alive;
    private bool _playing;
    private bool _complete;
    private float _rate;
    private float _distance;
    private int _passes;
    private float _autoResumeIn;

    /// <summary>The stored speed value (distance units per second). Defaults to 5.</summary>
    public float speed = 5f;

    /// <summary>Start the movement on the first frame by itself.</summary>
    public bool startOnLoad;

    /// <summary>The scene points the path runs through, in order; the first is the start point.</summary>
    public SceneObject[] Waypoints = Array.Empty<SceneObject>();

    /// <summary>A closed path returns from its last point to its first.</summary>
    public bool closedPath = true;

    /// <summary>How many passes the movement runs before it is complete; 0 runs forever.</summary>
    public int loopCount;

    /// <summary>Turn the object to face its direction of travel.</summary>
    public bool faceAlongPath = true;

    /// <summary>Distance covered in the current pass.</summary>
    public float DistanceOnPass => _distance;

    /// <summary>Passes completed since the movement started.</summary>
    public int CompletedPasses => _passes;

    /// <summary>Total distance covered since the movement started.</summary>
    public float TotalDistance => _spline is null ? 0 : (_passes * _spline.Length) + _distance;

    /// <summary>Speed at which the running movement proceeds now.</summary>
    public float CurrentRate => _rate;

    /// <summary>The path, once built (null before the first start move or without waypoints).</summary>
    public SplinePath? Path => _spline ??= BuildPath();

    private SplinePath? BuildPath()
    {
        if (Waypoints.Length < 2)
        {
            return null;
        }

        var points = new Vector3[Waypoints.Length];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = Waypoints[i].Position;
        }

        return new SplinePath(points, closedPath);
    }

    public override void Start()
    {
        if (startOnLoad)
        {
            StartMove();
        }
    }

    /// <summary>Builds the movement from the path's start point with the current speed value as its base speed, and plays it.</summary>
    public void StartMove()
    {
        var path = Path;
        if (path is null)
        {
            _hasMovement = false;
            return;
        }

        _hasMovement = true;
        _alive = true;
        _playing = true;
        _complete = false;
        _rate = speed;
        _distance = 0;
        _passes = 0;
        _autoResumeIn = 0;
        Place(path);
    }

    /// <summary>Halts the movement where it is; with a positive time it resumes by itself after that many seconds.</summary>
    public void Pause(float seconds = 0)
    {
        if (!_alive)
        {
            return;
        }

        _playing = false;
        _autoResumeIn = seconds > 0 ? seconds : 0;
    }

    /// <summary>Continues a halted movement from where it stopped.</summary>
    public void Resume()
    {
        if (_alive && !_complete)
        {
            _playing = true;
            _autoResumeIn = 0;
        }
    }

    /// <summary>Stores the speed value and makes the running movement proceed at it.</summary>
    public void ChangeSpeed(float value)
    {
        speed = value;
        if (_alive)
        {
            _rate = value;
        }
    }

    /// <summary>Ends the movement where it is.</summary>
    public void Stop()
    {
        _alive = false;
        _playing = false;
    }

    public bool HasMovement() => _hasMovement;

    public bool IsAlive() => _alive;

    public bool IsComplete() => _alive && _complete;

    public bool IsPlaying() => _alive && _playing;

    public override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves the movement on by <paramref name="dt"/> seconds of game time.</summary>
    protected void Advance(float dt)
    {
        if (!_alive || _complete || _spline is null)
        {
            return;
        }

        if (!_playing)
        {
            if (_autoResumeIn > 0)
            {
                _autoResumeIn -= dt;
                if (_autoResumeIn <= 0)
                {
                    _playing = true;
                }
            }

            return;
        }

        _distance += _rate * dt;
        float length = _spline.Length;
        while (_distance >= length && !_complete)
        {
            _passes++;
            if (loopCount > 0 && _passes >= loopCount)
            {
                _distance = length;
                _complete = true;
                _playing = false;
            }
            else
            {
                _distance -= length;
            }
        }

        while (_distance < 0)
        {
            _distance += length;
        }

        Place(_spline);
    }

    private void Place(SplinePath path)
    {
        path.Sample(_distance, out var position, out var tangent);
        Owner.Position = position;
        if (faceAlongPath)
        {
            var flat = new Vector3(tangent.X, tangent.Y, tangent.Z);
            Owner.Rotation = SplinePath.LookRotation(flat, Vector3.UnitY);
        }
    }
}
