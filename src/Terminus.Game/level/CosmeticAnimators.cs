using System.Collections;
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Routines;
using Terminus.Engine.UI;

namespace Terminus.Game.level;

/// <summary>
/// Three marks that take turns going dark, 0, 1, 2, 1 and round again, half a second each in game time: a
/// sweep that holds still while the game is paused. A missing mark ends it for good.
/// </summary>
public sealed class ParkingAnimScript : Behaviour
{
    protected override void OnStart() => StartRoutine(animate());

    // Shared and immutable, so the sweep allocates nothing as it goes round.
    private static readonly bool[][] Steps = [[false, true, true], [true, false, true], [true, true, false], [true, false, true]];
    private static readonly WaitSeconds Half = Wait.Seconds(0.5f);

    private IEnumerator animate()
    {
        while (true)
            foreach (var step in Steps)
            {
                if (!Show(step)) yield break;
                yield return Half;
            }
    }

    /// <summary>Sets the marks in order, up to the first that is missing; false when one was.</summary>
    private bool Show(bool[] shown)
    {
        for (int i = 0; i < shown.Length; i++)
        {
            var child = Object.GetChild(i);
            if (child is null) return false;
            child.SetActive(shown[i]);
        }
        return true;
    }
}

/// <summary>Spins about its own z axis by a fixed angle each frame, slowed with the game's clock and still when paused.</summary>
public sealed class RotateCoin : Behaviour
{
    public float rotationvalue;

    protected override void OnFrame() => Transform.Rotate(Vector3.UnitZ, rotationvalue * Runtime.Clock.TimeScale);
}

/// <summary>Spins about its own x axis by a fixed angle each frame, whatever the game's clock: it turns on through a pause.</summary>
public sealed class rotateTyres : Behaviour
{
    public float speed = 50f;

    protected override void OnFrame() => Transform.Rotate(Vector3.UnitX, speed);
}

/// <summary>
/// Types a string into a label one character per <see cref="textSpeed"/>, appending to what it shows. The
/// position is kept between calls, and runs side by side share it: the first to finish stops them all.
/// </summary>
public sealed class TextTyping : Behaviour
{
    public Text? text;
    private int count;
    public float textSpeed;

    /// <summary>Index of the next character to type.</summary>
    public int Count => count;

    public void StartTyping(string s) => StartRoutine(startType(s.ToCharArray()));

    private IEnumerator startType(char[] chars)
    {
        yield return Wait.Seconds(textSpeed);
        if (count < chars.Length)
        {
            if (text is null) yield break;
            text.Content += chars[count];
            count += 1;
            StartRoutine(startType(chars));
        }
        else
        {
            StopAllRoutines();
        }
    }
}
