using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>
/// Route guidance: shows one route point of the current level at a time, and the next one each time
/// the ride reports a pick-up, a drop or a passed border. It never goes back and never wraps.
/// </summary>
public sealed class MyPathManager : Behaviour
{
    public static MyPathManager? _instance;

    /// <summary>Per level number: the parent whose children, in order, are that level's route points.</summary>
    public List<Transform?> CheckPointManage = new();
    public List<Transform> CkManagerChilds = new();
    public Transform? Target;
    public int count;
    public int count1;
    public int count2;

    protected override void OnCreate()
    {
        if (_instance is null || !_instance.IsLive) _instance = this;
        count = 0;
        count1 = 0;
        count2 = World.Store.GetInt(SavedKeys.Level_No);
        CkManagerChilds = new List<Transform>();
        var parent = (uint)count2 < (uint)CheckPointManage.Count ? CheckPointManage[count2] : null;
        if (parent is null || parent.ChildCount == 0)
        {
            Log($"route guidance: level {count2} has no route points");
            return;
        }
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            CkManagerChilds.Add(child);
            child.Object.SetActive(false);
            count1++;
        }
        CkManagerChilds[0].Object.SetActive(true);
        Target = CkManagerChilds[0];
    }

    public Transform? GoToNextCheckPoint()
    {
        if (count1 == 0 || count1 == count + 1) return Target;
        CkManagerChilds[count].Object.SetActive(false);
        count++;
        CkManagerChilds[count].Object.SetActive(true);
        Target = CkManagerChilds[count];
        return Target;
    }
}
