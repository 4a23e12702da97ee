using Pulvana.Platform;
using Pulvana.Platform.Physics;

namespace Pulvana.Stages;

/// <summary>On the finish line's trigger volume: hands a racer's crossing to the racer.</summary>
public sealed class FinishsoloController : Component
{
    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != CapsulesoloController.PlayerTag) return;
        other.gameObject.GetComponent<CapsulesoloController>()?.enteredFinish();
    }
}
