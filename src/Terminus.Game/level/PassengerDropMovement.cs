using Terminus.Engine;

namespace Terminus.Game.level;

/// <summary>The alighting walker: walks a riding passenger to the final spot's drop point and stays there.</summary>
public sealed class PassengerDropMovement : Behaviour
{
    protected override void OnFrame()
    {
        var drop = LevelManager.lastparking?.GetChild(2);
        if (drop is null) return;
        var target = drop.Transform.Position;
        Transform.LookAt(target);
        Object.GetComponent<Animation>()?.Play("Move_Walk225");
        Transform.Position = Vec.MoveTowards(Transform.Position, target, characterMovement.Step);
    }
}
