using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>The finish line's trigger on "Finish Flag".</summary>
public sealed class FinishphotonController : Component
{
    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != CapsulephotonController.PlayerTag) return;
        other.gameObject.GetComponent<CapsulephotonController>()?.enteredFinish();
    }
}

/// <summary>The end box at the far end of the track: counts the lap end and carries the racer back to the start area.</summary>
public sealed class EndingBoxController : Component
{
    public GameObject? praPoint;

    protected internal override void OnTriggerEnter(Collider other)
    {
        var racer = other.gameObject.GetComponent<CapsulephotonController>();
        if (racer == null) return;
        racer.enteredEndPoint();
        if (praPoint == null) return;
        var pra = praPoint.transform.position;
        var box = transform.position;
        var r = racer.transform.position;
        racer.transform.position = new Vector3(pra.X + (r.X - box.X), pra.Y, pra.Z + (r.Z - box.Z));
    }
}
