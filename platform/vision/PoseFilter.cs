using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Vision;

/// <summary>How strongly <see cref="PoseFilter"/> smooths: a one-euro filter's cut-off frequencies (Hz) and speed gains.</summary>
public readonly record struct SmoothingSettings(float MinCutoff, float PositionBeta, float RotationBeta, float DerivativeCutoff = 1f)
{
    /// <summary>Still cards stand still; a card moved at a hand's pace follows with little lag. Position speed in units (10 mm) a second, rotation in radians a second.</summary>
    public static SmoothingSettings Default { get; } = new(MinCutoff: 0.6f, PositionBeta: 0.08f, RotationBeta: 0.8f);
}

/// <summary>
/// A one-euro filter over a marker's pose: a low-pass filter whose cut-off rises with the speed, so
/// a still card's jitter is smoothed away while a moving card is followed closely. Position and
/// rotation each have their own speed (the rotation's from the angle between frames) and blend by
/// lerp and slerp. Times are the frames' own, in seconds, so the result does not depend on when the
/// frames were handled.
/// </summary>
public sealed class PoseFilter(SmoothingSettings settings)
{
    bool _primed;
    double _lastTime;
    MarkerPose _value;
    float _positionSpeed;
    float _rotationSpeed;

    public bool IsPrimed => _primed;

    public MarkerPose Value => _value;

    public void Reset() => _primed = false;

    public MarkerPose Filter(MarkerPose raw, double time)
    {
        var q = raw.Rotation;
        if (!_primed)
        {
            _primed = true;
            _lastTime = time;
            _value = raw;
            _positionSpeed = _rotationSpeed = 0f;
            return raw;
        }
        var dt = (float)(time - _lastTime);
        if (dt <= 1e-6f)
            dt = 1f / 30f;
        _lastTime = time;

        // The same rotation either sign: take the one nearer the last, so the blend goes the short way.
        if (Quaternion.Dot(q, _value.Rotation) < 0f)
            q = -q;

        var positionSpeed = Vector3.Distance(raw.Position, _value.Position) / dt;
        _positionSpeed += Alpha(settings.DerivativeCutoff, dt) * (positionSpeed - _positionSpeed);
        var position = Vector3.Lerp(_value.Position, raw.Position, Alpha(settings.MinCutoff + (settings.PositionBeta * _positionSpeed), dt));

        var dot = Math.Clamp(MathF.Abs(Quaternion.Dot(q, _value.Rotation)), 0f, 1f);
        var rotationSpeed = 2f * MathF.Acos(dot) / dt;
        _rotationSpeed += Alpha(settings.DerivativeCutoff, dt) * (rotationSpeed - _rotationSpeed);
        var rotation = Quaternion.Normalize(Quaternion.Slerp(_value.Rotation, q, Alpha(settings.MinCutoff + (settings.RotationBeta * _rotationSpeed), dt)));

        _value = new MarkerPose(position, rotation);
        return _value;
    }

    static float Alpha(float cutoff, float dt)
    {
        var tau = 1f / (2f * MathF.PI * cutoff);
        return 1f / (1f + (tau / dt));
    }
}
