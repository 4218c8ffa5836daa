
namespace Terminus.Engine.Physics;

/// <summary>Base of every collider shape; physics fills in the world side.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
