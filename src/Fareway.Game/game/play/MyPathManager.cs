using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>
/// Route guidance: shows one route point of the current level at a time, and moves on each time the
/// ride reports a pick-up, a drop or a passed border. It never goes back and never wraps.
/// The route points are the ride's own trigger points, live from the start until the ride takes them
/// (a driver may reach a drop by any street): what the guidance shows and hides is each point's
/// marker, its child "Marker" (a point without one is shown and hidden itself).
/// </summary>
public sealed class MyPathManager : Behaviour
{
    public static MyPathManager? _instance;

    /// <summary>The child of a route point that the guidance shows while the point is the one to drive to.</summary>
    public const string MarkerName = "Marker";

    /// <summary>Per level number: the parent whose children, in order, are that level's route points.</summary>
    public List<Transform?> CheckPointManage = new();
    public List<Transform> CkManagerChilds = new();
    public Transform? Target;
    public int count;
    public int count1;
    public int count2;

    readonly List<SceneObject> _markers = new();

    protected override void OnCreate()
    {
        if (_instance is null || !_instance.IsLive) _instance = this;
        count = 0;
        count1 = 0;
        count2 = SavedValues.GamePlayLevel(World.Store);
        CkManagerChilds = new List<Transform>();
        _markers.Clear();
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
            var marker = MarkerOf(child);
            _markers.Add(marker);
            marker.SetActive(false);
            count1++;
        }
        _markers[0].SetActive(true);
        Target = CkManagerChilds[0];
    }

    static SceneObject MarkerOf(Transform point) => point.Object.FindChild(MarkerName) ?? point.Object;

    /// <summary>The marker the guidance shows for route point <paramref name="index"/>.</summary>
    public SceneObject? Marker(int index) => (uint)index < (uint)_markers.Count ? _markers[index] : null;

    public Transform? GoToNextCheckPoint()
    {
        if (count1 == 0 || count1 == count + 1) return Target;
        MoveTo(count + 1);
        return Target;
    }

    /// <summary>
    /// The ride has taken <paramref name="point"/>: the guidance goes on to the point after it, passing
    /// over the borders the driver did not drive through. A point behind the one shown changes nothing;
    /// a point off the route moves the guidance one point on, as any report does.
    /// </summary>
    public Transform? GoPast(Transform point)
    {
        int at = CkManagerChilds.IndexOf(point);
        if (at < 0) return GoToNextCheckPoint();
        if (at >= count) MoveTo(Math.Min(at + 1, count1 - 1));
        return Target;
    }

    /// <summary>
    /// Whether <paramref name="point"/> lies on the way being driven now: it is the point shown, or comes
    /// after it with only borders between. A border of a later leg (or a drop beyond a pick-up not yet
    /// made) is not; a point off the route always is.
    /// </summary>
    public bool IsOnCurrentLeg(Transform point)
    {
        int at = CkManagerChilds.IndexOf(point);
        if (at < 0) return true;
        if (at < count) return false;
        for (int i = count; i < at; i++)
            if (!CkManagerChilds[i].Object.CompareTag("Boarder1")) return false;
        return true;
    }

    /// <summary>The first point after the one shown that is not a border: the stop the borders lead to; null past the last.</summary>
    public Transform? NextStop()
    {
        for (int i = count + 1; i < CkManagerChilds.Count; i++)
            if (!CkManagerChilds[i].Object.CompareTag("Boarder1")) return CkManagerChilds[i];
        return null;
    }

    void MoveTo(int index)
    {
        if (index == count) return;
        _markers[count].SetActive(false);
        count = index;
        _markers[count].SetActive(true);
        Target = CkManagerChilds[count];
    }
}
