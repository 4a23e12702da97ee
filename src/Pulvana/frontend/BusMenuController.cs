using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Frontend;

/// <summary>The bus crossing the menu scene: drives along its own facing and removes itself after 15 s.</summary>
public sealed class BusMenuController : Component
{
    public const float Speed = 25f;
    public const float Lifetime = 15f;

    protected internal override void Start() => game.Destroy(gameObject, Lifetime);

    protected internal override void Update()
    {
        var forward = transform.forward;
        transform.position += forward * Speed * game.Time.deltaTime;
    }
}
