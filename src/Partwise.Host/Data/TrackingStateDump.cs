using System.Text.Json;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;
using Partwise.Vision;

namespace Partwise.Host.Data;

/// <summary>
/// What the tracking service believes, beside a tracking component's scene-data fields: an image
/// target's <c>tracked</c> and <c>seen</c>, a virtual button's <c>pressed</c>, and a printed target's
/// last sighting by the real camera (<c>sighting</c>, <c>why</c>, <c>measuredPose</c> in the
/// camera's frame with vision axes; all null with the simulated camera), and with a real camera the
/// main camera's lens (where its focal length comes from, fx, fy, cx, cy, the picture's size).
/// </summary>
internal static class TrackingStateDump
{
    public static void Write(Utf8JsonWriter w, Component c)
    {
        switch (c)
        {
            case ImageTarget target:
                w.WriteStartObject("state");
                w.WriteBoolean("tracked", target.IsTracked);
                w.WriteBoolean("seen", target.IsSeen);
                w.WriteEndObject();
                break;
            case VirtualButton button:
                w.WriteStartObject("state");
                w.WriteBoolean("pressed", button.IsPressed);
                w.WriteEndObject();
                break;
            case Camera { RealLens: { } lens }:
                w.WriteStartObject("state");
                w.WriteString("lens", lens.Lens switch { LensSource.Calibrated => "calibrated", LensSource.Estimated => "estimated", _ => "assumed" });
                w.WriteNumber("fx", Math.Round(lens.Fx, 2));
                w.WriteNumber("fy", Math.Round(lens.Fy, 2));
                w.WriteNumber("cx", Math.Round(lens.Cx, 2));
                w.WriteNumber("cy", Math.Round(lens.Cy, 2));
                w.WriteNumber("width", lens.Width);
                w.WriteNumber("height", lens.Height);
                w.WriteNumber("verticalDegrees", Math.Round(2 * Math.Atan(lens.Height / 2.0 / lens.Fy) * 180 / Math.PI, 2));
                w.WriteEndObject();
                break;
            case PrintedTarget printed:
                w.WriteStartObject("state");
                WriteSighting(w, printed.Sighting, printed.MeasuredPose);
                w.WriteEndObject();
                break;
        }
    }

    private static void WriteSighting(Utf8JsonWriter w, TargetSighting? sighting, TargetPose? pose)
    {
        if (sighting is null) w.WriteNull("sighting");
        else w.WriteString("sighting", sighting.State.ToString());
        if (sighting?.Why is { } why) w.WriteString("why", why);
        else w.WriteNull("why");
        if (pose is not { } p)
        {
            w.WriteNull("measuredPose");
            return;
        }
        w.WriteStartObject("measuredPose");
        var m = p.CameraFromTarget;
        w.WritePropertyName("position");
        SceneValues.Write(w, p.Position);
        w.WritePropertyName("rotation");
        SceneValues.Write(w, System.Numerics.Quaternion.CreateFromRotationMatrix(m with { M41 = 0, M42 = 0, M43 = 0 }));
        w.WriteNumber("distance", Math.Round(p.Distance, 4));
        w.WriteNumber("tilt", Math.Round(p.TiltDegrees, 2));
        w.WriteEndObject();
    }
}
