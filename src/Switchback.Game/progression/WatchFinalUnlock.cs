using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Game.Progression;

/// <summary>Shows one of four upgrade pictures chosen from the ownership of three watched trains: a locked one at
/// random, or, while none of them is owned, each picture in turn.</summary>
public class WatchFinalUnlock : Behaviour
{
    public SceneObject?[] Upgrade_img = Array.Empty<SceneObject?>();
    /// <summary>Positions in the unlocked-train string of the three trains watched.</summary>
    public int[] unlockCarIndex = { 1, 4, 6 };
    public int randMcar;
    /// <summary>Turn of the picture cycle, kept for the life of the app.</summary>
    public static int MCount;
    public static WatchFinalUnlock? mee;
    /// <summary>The random source (tests give a seeded one).</summary>
    public Random Random = System.Random.Shared;

    public override void OnCreate() => mee = this;
    public override void OnActivate() => mee = this;

    public override void OnDeactivate()
    {
        for (int i = 1; i <= 2 && i < Upgrade_img.Length; i++) Upgrade_img[i]?.SetActive(false);
        mee = this;
    }

    public bool CheckMyCarsData()
    {
        string s = Prefs.GetString(GlobalVariables.sTrainsUnlockedString);
        bool noneOwned = true;
        var locked = new List<int>();
        for (int k = 0; k < 3 && k < unlockCarIndex.Length; k++)
        {
            int at = unlockCarIndex[k];
            if (at >= 0 && at < s.Length && s[at] == '1') noneOwned = false;
            else locked.Add(k);
        }
        randMcar = Random.Next(1, 4);
        bool result = true;
        if (noneOwned)
        {
            if (MCount > 3) MCount = 0;
            randMcar = MCount;
            MCount++;
            if (MCount > 3) MCount = 0;
        }
        else
        {
            int r = Random.Next(0, 4);
            if (locked.Count == 1) randMcar = locked[0];
            else if (locked.Count == 2) randMcar = locked[r % 2];
            else result = false;
        }
        if (randMcar >= 0 && randMcar < Upgrade_img.Length) Upgrade_img[randMcar]?.SetActive(true);
        return result;
    }
}
