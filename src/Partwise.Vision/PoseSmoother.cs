using System.Numerics;

namespace Partwise.Vision;

/// <summary>
/// One-euro smoothing of a pose: a low-pass filter whose cut-off rises with speed, so a still camera's
/// pose does not jitter and a moving one is followed without visible lag. Position and rotation are
/// filtered alike (the rotation by spherical blending).
/// </summary>
internal sealed class PoseSmoother(TrackerSettings settings)
{
    private readonly double _step = 1 / settings.FrameRate;
    private bool _started;
    private Vector3 _position, _velocity;
    private Quaternion _rotation;
    private double _angularSpeed;

    public void Reset() => _started = false;

    public TargetPose Next(TargetPose raw)
    {
        var m = raw.CameraFromTarget;
        var position = m.Translation;
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        if (!_started)
        {
            _started = true;
            (_position, _rotation, _velocity, _angularSpeed) = (position, rotation, Vector3.Zero, 0);
            return raw;
        }
        if (Quaternion.Dot(rotation, _rotation) < 0) rotation = -rotation;

        float derivative = Alpha(1.0);
        _velocity = Vector3.Lerp(_velocity, (position - _position) / (float)_step, derivative);
        _position = Vector3.Lerp(_position, position, Alpha(settings.SmoothingMinCutoff + settings.SmoothingBeta * _velocity.Length()));

        double turned = 2 * Math.Acos(Math.Min(1, Quaternion.Dot(rotation, _rotation)));
        _angularSpeed += derivative * (turned / _step - _angularSpeed);
        _rotation = Quaternion.Normalize(Quaternion.Slerp(_rotation, rotation, Alpha(settings.SmoothingMinCutoff + settings.SmoothingRotationBeta * _angularSpeed)));

        var smoothed = Matrix4x4.CreateFromQuaternion(_rotation);
        smoothed.Translation = _position;
        return new TargetPose(smoothed);
    }

    private float Alpha(double cutoff)
    {
        double tau = 1 / (2 * Math.PI * cutoff);
        return (float)(1 / (1 + tau / _step));
    }
}
