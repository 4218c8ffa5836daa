using System.Globalization;
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Engine.UI;

namespace Terminus.Game.level;

/// <summary>The boarding walker: walks a waiting passenger to the bus door and boards when its ray meets the bus.</summary>
public sealed class characterMovement : Behaviour
{
    private SceneObject? temp;
    public SceneObject? dollar;
    public Text? cashtext;
    private Vector3 raypos;
    private RaycastHit hit;

    /// <summary>Walking step per frame; fixed, so the pace follows the frame rate.</summary>
    public const float Step = 0.06f;

    // The line is logged every frame the ray meets something, and tags are few.
    private static readonly Terminus.Game.content.TextCache<string> HitWith = new(tag => "hit with : " + tag);

    protected override void OnFrame()
    {
        temp = Scene.FindWithTag("door");
        if (temp is null) return;
        Object.GetComponent<Animation>()?.Play("Move_Walk225");
        Transform.Position = Vec.MoveTowards(Transform.Position, temp.Transform.Position, Step);
        raypos = Transform.Position + new Vector3(0, 0.8f, 0);
        var world = PhysicsWorld.Of(Runtime);
        if (world is null || !world.Raycast(raypos, Transform.Forward, 1f, out hit)) return;
        Runtime.Log.Info(HitWith[hit.Collider.Object.Tag]);
        if (!hit.Collider.OwnerObject.CompareTag("Player")) return;

        Object.SetActive(false);
        checkparking.passengerloadcount += 1;
        var pop = dollar?.GetComponent<Animation>();
        if (pop is not null && !pop.IsPlaying()) pop.Play();
        int cash = Runtime.Store.GetInt("cash") + 2000;
        Runtime.Store.SetInt("cash", cash);
        cashtext!.Content = cash.ToString(CultureInfo.InvariantCulture);
    }
}
