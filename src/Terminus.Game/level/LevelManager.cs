using System.Globalization;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.content;
using Terminus.Game.state;

namespace Terminus.Game.level;

/// <summary>Prepares a career level when the gameplay scene starts: passengers, the two spots, cash and objective.</summary>
public sealed class LevelManager : Behaviour
{
    public SceneObject? objectivedialoge;
    private int rand;
    public SceneObject? parkingpos;
    public static int passenger;
    public Text? cashtext;
    public static SceneObject? lastparking;

    private static readonly int[] PassengersPerLevel = [1, 1, 1, 2, 3, 2, 3, 1, 2, 2, 1, 3, 2, 2, 3];

    /// <summary>Passengers asked for by a career level, or 0 outside 1 to 15.</summary>
    public static int PassengersFor(int level) => level is >= 1 and <= 15 ? PassengersPerLevel[level - 1] : 0;

    // On creation rather than start, so the bus's parking detector always sees the passenger count.
    protected override void OnCreate()
    {
        if (!Constants.ModeSelection) return;
        lastparking = null;
        passenger = 0;
        cashtext!.Content = Runtime.Store.GetInt("cash").ToString(CultureInfo.InvariantCulture);
        int count = PassengersFor(Runtime.Store.GetInt("levelno"));
        if (count == 0) return;
        objectivedialoge!.SetActive(true);
        passenger = count;
        SetParking(2);
    }

    public void SetParking(int num)
    {
        for (int i = 0; i < num; i++)
        {
            rand = Runtime.Random.Range(0, parkingpos!.ChildCount);
            var spot = parkingpos.GetChild(rand)!;
            spot.SetActive(true);
            lastparking = spot;
            spot.Detach();
        }
        lastparking!.GetChild(1)!.GetComponent<SpriteRenderer>()!.Sprite = GameSprites.Load(Runtime, GameSprites.RedDot);
        lastparking.SetActive(false);
    }

    internal static void ResetStatics()
    {
        passenger = 0;
        lastparking = null;
    }
}
