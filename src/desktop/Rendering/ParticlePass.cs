using System.Numerics;
using Raylib_cs;
using TapDerby.Platform;

namespace TapDerby.Desktop.Rendering;

/// <summary>The scene's particle effects (confetti, snow) and the snow a winter sky lets fall around the camera.</summary>
internal sealed class ParticlePass
{
    private readonly Dictionary<ParticleEffect, ParticleField> _fields = new();
    private readonly List<ParticleEffect> _effects = new();
    private ParticleField? _skySnow;

    /// <summary>Particle fields held for the current scene's effects.</summary>
    internal int FieldCount => _fields.Count;

    /// <summary>Forgets the previous scene's effects.</summary>
    public void ForgetEffects() => _fields.Clear();

    public void BeginFrame() => _effects.Clear();

    /// <summary>An effect shown this frame.</summary>
    public void Add(ParticleEffect fx) => _effects.Add(fx);

    /// <summary>Builds an effect's field ahead of its first frame shown, so it costs nothing when it appears.</summary>
    public void Prepare(ParticleEffect fx) => FieldOf(fx);

    public void Draw(SkyMaterial? sky, ViewCamera view, float clock, BillboardBatch billboards)
    {
        bool any = false;
        for (int i = 0; i < _effects.Count; i++)
        {
            var fx = _effects[i];
            var field = FieldOf(fx);
            field.Simulate((float)fx.Age, fx.Owner.Position, fx.Area, 0f);
            if (!any)
            {
                Rlgl.DisableBackfaceCulling();
                any = true;
            }

            DrawField(field, field.Confetti ? 0.09f : 0.06f, view, billboards);
        }

        int snow = Math.Clamp(sky?.Snow ?? 0, 0, 4000);
        if (snow > 0)
        {
            if (_skySnow is null || _skySnow.Count != snow)
            {
                _skySnow = new ParticleField(snow, false, 99);
            }

            _skySnow.SimulateAround(clock, view.Position, new Vector3(36, 18, 36));
            if (!any)
            {
                Rlgl.DisableBackfaceCulling();
                any = true;
            }

            DrawField(_skySnow, 0.04f, view, billboards);
        }

        if (any)
        {
            billboards.Flush();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void DrawField(ParticleField field, float size, ViewCamera view, BillboardBatch billboards)
    {
        var pos = field.Positions;
        var col = field.Colors;
        var spin = field.Spin;
        var camPos = view.Position;
        for (int i = 0; i < field.Count; i++)
        {
            if (Vector3.DistanceSquared(pos[i], camPos) < 2.5f)
            {
                continue; // a flake on the lens would be a big white square
            }

            float s = field.Confetti ? size * (0.55f + 0.45f * MathF.Abs(MathF.Sin(spin[i] * 1.3f))) : size;
            billboards.Facing(view, pos[i], s, col[i], spin[i]);
        }
    }

    private ParticleField FieldOf(ParticleEffect fx)
    {
        if (!_fields.TryGetValue(fx, out var field) || field.Count != Math.Clamp(fx.Count, 0, 4000))
        {
            field = new ParticleField(fx.Count, fx.Kind != "snow", fx.Owner.Order * 131 + 7);
            _fields[fx] = field;
        }

        return field;
    }
}
