/*
 * Places the main camera after the frame's movement: rigidly 2 above and 3 behind while racing,
 * then gliding forward past the stopped racer once finish is set.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Stages;

// The follow camera close behind the racer, and the fly-past after the finish.
public sealed partial class CapsulesoloController
{
    public const float FinishGlide = 0.2f;

    protected internal override void LateUpdate()
    {
        // Atan2 takes X first, so input along +Z is 0 degrees and along +X is 90.
        if (botTest && gameRun && !finish && !lose)
            transform.rotation = MathUtil.Euler(0, MathF.Atan2(inputVector.X, inputVector.Z) * MathUtil.Rad2Deg, 0);

        _camera ??= Camera.Main(game);
        if (_camera == null) return;
        offset = new Vector3(0, 2, -3);
        var p = transform.position;
        var cam = _camera.transform;
        if (!finish)
        {
            cam.position = p + offset;
            return;
        }
        transform.rotation = Quaternion.Identity;
        finishCamera = Vector3.Zero;
        var c = cam.position;
        // Adds 0.2 per frame until the camera is 3 ahead, about 30 frames from 3 behind.
        if (c.Z < p.Z + 3) finishCamera.Z = FinishGlide;
        // Turns round only once, on passing the racer, to look back at it.
        if (!afterRotate && c.Z > p.Z)
        {
            cam.localRotation = MathUtil.Euler(18, 180, 0);
            afterRotate = true;
        }
        cam.position = new Vector3(p.X + offset.X, p.Y + offset.Y, c.Z + finishCamera.Z);
    }
}
