using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Racer;

/// <summary>Facing of bots and the follow camera of the local player.</summary>
public sealed partial class CapsulephotonController
{
    private Camera? _camera;

    /// <summary>How far above the last surface the racer stood on the follow camera stays at the least.</summary>
    public const float CameraClearance = 2.5f;
    /// <summary>Height of the last surface found under the racer; NaN until one is found.</summary>
    public float cameraFloor { get; private set; } = float.NaN;

    /// <summary>
    /// A racer sinking into water or falling off an edge would take the follow camera under the ground with it;
    /// the camera stays above the surface the racer last stood on, watching it drop out of view.
    /// </summary>
    private float CameraHeight(Vector3 racer, float wanted)
    {
        if (game.Physics.Raycast(racer + new Vector3(0, 0.5f, 0), -Vector3.UnitY, 1.6f, out var hit)) cameraFloor = hit.point.Y;
        return float.IsNaN(cameraFloor) ? wanted : MathF.Max(wanted, cameraFloor + CameraClearance);
    }

    protected internal override void LateUpdate()
    {
        if (botTest && (inputVector.Z * 2 != 0 || inputVector.X * 1.75f != 0) && lastState != "scorched")
            transform.rotation = MathUtil.Euler(0, MathF.Atan2(inputVector.X, inputVector.Z) * MathUtil.Rad2Deg, 0);

        if (!isMine) return;
        if (botTest && !autoplay && !(finish && bypassCamera)) return;
        _camera ??= Camera.Main(game);
        if (_camera == null) return;
        offset = new Vector3(0, 4, -9);
        var p = transform.position;
        var cam = _camera.transform;
        if (!finish)
        {
            var drag = cameracontrolController;
            if (drag != null && drag.hold)
            {
                if (cameraTempPosition == Vector3.Zero) { cameraTempPosition = p + offset; return; }
                cam.position = new Vector3(p.X + offset.X + drag.inputVector.X * 50, cameraTempPosition.Y, p.Z + offset.Z + drag.inputVector.Y * 50);
            }
            else
            {
                cameraTempPosition = Vector3.Zero;
                var follow = p + offset;
                cam.position = follow with { Y = CameraHeight(p, follow.Y) };
            }
        }
        else if (bypassCamera)
        {
            cam.position = new Vector3(p.X + 3, p.Y + 4, p.Z + 7);
            cam.LookAt(p);
        }
    }
}
