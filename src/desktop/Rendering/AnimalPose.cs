using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// A pose of an animal: a turn per part (pitch about X, yaw about Y, roll about Z, radians) and a lift and lean of the body.
/// Poses of several clips add up by weight.
/// </summary>
public sealed class AnimalPose
{
    public static readonly int RoleCount = Enum.GetValues<PartRole>().Length;

    public Vector3[] Turns { get; } = new Vector3[RoleCount];

    /// <summary>Offset of the body from its rest place (up, forward).</summary>
    public Vector3 RootOffset;

    /// <summary>Lean of the body about the hips; negative lifts the nose (rearing).</summary>
    public float RootPitch;

    public void Clear()
    {
        Array.Clear(Turns);
        RootOffset = Vector3.Zero;
        RootPitch = 0;
    }
}

/// <summary>
/// Poses animals from the clips the game plays ("Run", "Walk", "Attack", "Idle", "Idle2"): the clip functions, the blend
/// of enabled clips by weight, and the part matrices of a posed rig.
/// </summary>
/// <remarks>Allocation-free: the caller owns the pose and the matrix span.</remarks>
public static class AnimalPoser
{
    private const float Tau = MathF.Tau;

    /// <summary>Poses from the animation player (enabled clips by weight) or else the state machine's current clip.</summary>
    public static void FromComponents(AnimalRig rig, AnimationPlayer? player, AnimatorStateMachine? machine, AnimalPose pose)
    {
        pose.Clear();
        if (player is not null)
        {
            float total = 0;
            var states = player.States;
            for (int i = 0; i < states.Count; i++)
            {
                var s = states[i];
                if (s.enabled && s.weight > 0)
                {
                    total += s.weight;
                }
            }

            float norm = total > 1 ? 1 / total : 1;
            for (int i = 0; i < states.Count; i++)
            {
                var s = states[i];
                if (s.enabled && s.weight > 0)
                {
                    AddClip(rig, s.name, s.time, s.length, s.weight * norm, pose);
                }
            }

            if (total > 0)
            {
                return;
            }
        }

        if (machine is not null && machine.CurrentClip.Length > 0)
        {
            AddClip(rig, machine.CurrentClip, machine.StateTime, 0, 1, pose);
        }
    }

    /// <summary>Adds <paramref name="weight"/> times the pose of a clip at <paramref name="time"/> seconds.</summary>
    /// <param name="length">The clip's length (0: its usual length).</param>
    public static void AddClip(AnimalRig rig, string clip, float time, float length, float weight, AnimalPose pose)
    {
        switch (clip)
        {
            case "Run":
                Run(rig, Phase(time, length, 0.55f), weight, pose);
                break;
            case "Walk":
                Walk(rig, Phase(time, length, 1.0f), weight, pose);
                break;
            case "Attack":
                Attack(rig, Phase(time, length, 1.2f), weight, pose);
                break;
            case "Idle":
                Idle(Phase(time, length, 2.4f), weight, pose);
                break;
            case "Idle2":
                Idle2(Phase(time, length, 3.0f), weight, pose);
                break;
            default:
                break; // an unknown clip holds the rest pose
        }
    }

    /// <summary>Progress through one cycle of the clip, 0..1.</summary>
    private static float Phase(float time, float length, float usual)
    {
        float l = length > 0.01f ? length : usual;
        float u = time / l;
        u -= MathF.Floor(u);
        return float.IsFinite(u) ? u : 0;
    }

    private static void Add(AnimalPose pose, PartRole role, float pitch, float yaw = 0, float roll = 0, float w = 1)
    {
        pose.Turns[(int)role] += new Vector3(pitch, yaw, roll) * w;
    }

    private static void Leg(AnimalPose pose, PartRole upper, PartRole lower, float phase, float swing, float fold, bool front, float w)
    {
        // Positive pitch swings the foot backwards; the lower leg folds while the leg travels forward.
        float s = MathF.Sin(phase);
        float c = MathF.Cos(phase);
        Add(pose, upper, swing * s, w: w);
        float bend = fold * MathF.Max(0, c);
        Add(pose, lower, front ? bend : -bend * 0.8f, w: w);
    }

    private static void Run(AnimalRig rig, float u, float w, AnimalPose pose)
    {
        float p = u * Tau;
        if (rig.HasFrontLegs)
        {
            // A rotary gallop: the front pair, then the hind pair half a stride later.
            Leg(pose, PartRole.FrontLeftUpper, PartRole.FrontLeftLower, p, 0.75f, 1.1f, true, w);
            Leg(pose, PartRole.FrontRightUpper, PartRole.FrontRightLower, p + 0.12f * Tau, 0.75f, 1.1f, true, w);
            Leg(pose, PartRole.BackLeftUpper, PartRole.BackLeftLower, p + 0.55f * Tau, 0.8f, 0.9f, false, w);
            Leg(pose, PartRole.BackRightUpper, PartRole.BackRightLower, p + 0.67f * Tau, 0.8f, 0.9f, false, w);
            pose.RootPitch += 0.07f * MathF.Sin(p + 0.4f) * w;
        }
        else
        {
            Leg(pose, PartRole.BackLeftUpper, PartRole.BackLeftLower, p, 0.85f, 1.2f, false, w);
            Leg(pose, PartRole.BackRightUpper, PartRole.BackRightLower, p + 0.5f * Tau, 0.85f, 1.2f, false, w);
            pose.RootPitch += 0.03f * MathF.Sin(2 * p) * w;
        }

        float bob = rig.HasFrontLegs ? MathF.Sin(p) : MathF.Abs(MathF.Sin(p));
        pose.RootOffset += new Vector3(0, 0.04f + 0.05f * bob, 0) * w;
        Add(pose, PartRole.Neck, 0.14f * MathF.Sin(p + MathF.PI), w: w);
        Add(pose, PartRole.Head, 0.10f * MathF.Sin(p), w: w);
        Add(pose, PartRole.Tail, 0.55f + 0.12f * MathF.Sin(p * 2), 0.12f * MathF.Sin(p), w: w);
        Add(pose, PartRole.EarLeft, -0.35f, 0, rig.HasFrontLegs ? 0 : -0.3f * MathF.Sin(p), w);
        Add(pose, PartRole.EarRight, -0.35f, 0, rig.HasFrontLegs ? 0 : 0.3f * MathF.Sin(p), w);
    }

    private static void Walk(AnimalRig rig, float u, float w, AnimalPose pose)
    {
        float p = u * Tau;
        if (rig.HasFrontLegs)
        {
            // Four-beat walk: left hind, left fore, right hind, right fore.
            Leg(pose, PartRole.BackLeftUpper, PartRole.BackLeftLower, p, 0.35f, 0.5f, false, w);
            Leg(pose, PartRole.FrontLeftUpper, PartRole.FrontLeftLower, p + 0.25f * Tau, 0.35f, 0.6f, true, w);
            Leg(pose, PartRole.BackRightUpper, PartRole.BackRightLower, p + 0.5f * Tau, 0.35f, 0.5f, false, w);
            Leg(pose, PartRole.FrontRightUpper, PartRole.FrontRightLower, p + 0.75f * Tau, 0.35f, 0.6f, true, w);
        }
        else
        {
            Leg(pose, PartRole.BackLeftUpper, PartRole.BackLeftLower, p, 0.45f, 0.7f, false, w);
            Leg(pose, PartRole.BackRightUpper, PartRole.BackRightLower, p + 0.5f * Tau, 0.45f, 0.7f, false, w);
        }

        pose.RootOffset += new Vector3(0, 0.015f * MathF.Sin(2 * p), 0) * w;
        Add(pose, PartRole.Neck, 0.07f * MathF.Sin(2 * p), w: w);
        Add(pose, PartRole.Head, -0.04f * MathF.Sin(2 * p), w: w);
        Add(pose, PartRole.Tail, 0.05f, 0.22f * MathF.Sin(p), w: w);
    }

    private static void Attack(AnimalRig rig, float u, float w, AnimalPose pose)
    {
        // Rear up, strike with the fore legs, lunge forward, settle.
        float rear = u < 0.45f ? Smooth(u / 0.45f) : u < 0.62f ? 1 - Smooth((u - 0.45f) / 0.17f) : 0;
        float lunge = u < 0.45f ? 0 : u < 0.62f ? Smooth((u - 0.45f) / 0.17f) : 1 - Smooth((u - 0.62f) / 0.38f);
        float strike = MathF.Sin(u * Tau * 5) * rear;
        if (rig.HasFrontLegs)
        {
            pose.RootPitch += (-0.55f * rear + 0.12f * lunge) * w;
            Add(pose, PartRole.FrontLeftUpper, -1.0f * rear - 0.2f * strike - 0.3f * lunge, w: w);
            Add(pose, PartRole.FrontRightUpper, -1.0f * rear + 0.2f * strike - 0.3f * lunge, w: w);
            Add(pose, PartRole.FrontLeftLower, 1.3f * rear, w: w);
            Add(pose, PartRole.FrontRightLower, 1.3f * rear, w: w);
            Add(pose, PartRole.BackLeftUpper, -0.25f * rear + 0.35f * lunge, w: w);
            Add(pose, PartRole.BackRightUpper, -0.25f * rear + 0.35f * lunge, w: w);
        }
        else
        {
            // A two-legged runner kicks out instead.
            Add(pose, PartRole.BackLeftUpper, -1.2f * rear + 0.2f * lunge, w: w);
            Add(pose, PartRole.BackLeftLower, 0.4f * rear, w: w);
            Add(pose, PartRole.EarLeft, 0, 0, -0.9f * rear - 0.5f * MathF.Abs(strike), w);
            Add(pose, PartRole.EarRight, 0, 0, 0.9f * rear + 0.5f * MathF.Abs(strike), w);
            pose.RootPitch += (-0.2f * rear + 0.15f * lunge) * w;
        }

        pose.RootOffset += new Vector3(0, 0, 0.35f * lunge) * w;
        Add(pose, PartRole.Neck, -0.25f * rear + 0.45f * lunge, w: w);
        Add(pose, PartRole.Head, -0.2f * rear + 0.1f * lunge, w: w);
        Add(pose, PartRole.Tail, 0.3f * rear + 0.5f * lunge, 0.3f * strike, w: w);
        Add(pose, PartRole.EarLeft, -0.5f * lunge, w: w);
        Add(pose, PartRole.EarRight, -0.5f * lunge, w: w);
    }

    private static void Idle(float u, float w, AnimalPose pose)
    {
        // A look around: the head turns one way, then the other; the tail swishes once.
        float look = MathF.Sin(u * Tau);
        Add(pose, PartRole.Neck, 0.05f * MathF.Sin(u * Tau * 2), 0.35f * look, w: w);
        Add(pose, PartRole.Head, -0.06f, 0.2f * look, 0.08f * look, w);
        Add(pose, PartRole.Tail, 0.1f, 0.45f * MathF.Sin(u * Tau * 2), w: w);
        Add(pose, PartRole.EarLeft, 0.25f * Bump(u, 0.3f, 0.1f), w: w);
        Add(pose, PartRole.EarRight, 0.25f * Bump(u, 0.7f, 0.1f), w: w);
        pose.RootOffset += new Vector3(0, 0.008f * MathF.Sin(u * Tau * 2), 0) * w;
    }

    private static void Idle2(float u, float w, AnimalPose pose)
    {
        // Head down to sniff the ground, tail wagging, then back up.
        float down = Bump(u, 0.5f, 0.3f);
        Add(pose, PartRole.Neck, 0.75f * down, 0.1f * MathF.Sin(u * Tau * 3) * down, w: w);
        Add(pose, PartRole.Head, 0.35f * down, w: w);
        Add(pose, PartRole.Tail, 0.25f, 0.5f * MathF.Sin(u * Tau * 6), w: w);
        Add(pose, PartRole.EarLeft, 0.2f * MathF.Sin(u * Tau * 4), w: w);
        Add(pose, PartRole.EarRight, -0.2f * MathF.Sin(u * Tau * 4), w: w);
        Add(pose, PartRole.FrontLeftUpper, -0.08f * down, w: w);
        Add(pose, PartRole.FrontRightUpper, 0.08f * down, w: w);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    /// <summary>A smooth bump that peaks at <paramref name="centre"/> and is zero beyond <paramref name="half"/> either side.</summary>
    private static float Bump(float u, float centre, float half)
    {
        float d = MathF.Abs(u - centre) / half;
        return d >= 1 ? 0 : Smooth(1 - d);
    }

    /// <summary>Model-space matrices of every part of <paramref name="rig"/> in <paramref name="pose"/>.</summary>
    public static void PartMatrices(AnimalRig rig, AnimalPose pose, Span<Matrix4x4> result)
    {
        var parts = rig.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var t = pose.Turns[(int)part.Role];
            var turn = Matrix4x4.CreateFromYawPitchRoll(t.Y, t.X, t.Z);
            if (part.Parent < 0)
            {
                // The body leans about its hips, so a rearing animal stays on its hind feet.
                var hip = new Vector3(0, 0, rig.RearPivotZ);
                var lean = Matrix4x4.CreateTranslation(-hip) * Matrix4x4.CreateRotationX(pose.RootPitch) * Matrix4x4.CreateTranslation(hip);
                result[i] = turn * part.Rest * lean * Matrix4x4.CreateTranslation(part.Pivot + pose.RootOffset);
            }
            else
            {
                // Most parts turn about their parent's axes (a neck looks round about the upright, a tail wags sideways
                // whatever its droop); the head turns about its own, so it nods and looks like a head.
                var local = part.Role == PartRole.Head ? turn * part.Rest : part.Rest * turn;
                result[i] = local * Matrix4x4.CreateTranslation(part.Pivot) * result[part.Parent];
            }
        }
    }
}
