using System.Globalization;
using Fareway.Engine;
using Fareway.Game.City;

namespace Fareway.Game.Play;

/// <summary>
/// The HUD line that names the route point shown now and how far it is ("to drop-off 43 m"), and a short
/// banner with the objective each time the guidance moves on to a new point. A parking level keeps its
/// objective on screen. The distance counter of the passenger (<c>Dis_Count</c>) is separate and keeps
/// counting as it does.
/// </summary>
public sealed class TargetReadout : Behaviour
{
    public SceneObject? LineBox;
    public TextLabel? Line;
    public SceneObject? Banner;
    public TextLabel? BannerText;
    /// <summary>Parking levels: the standing objective, shown for as long as the level plays.</summary>
    public SceneObject? Objective;
    public float BannerSeconds = 4f;
    /// <summary>The line under it that tells of the next turn ("turn right in 40 m") or to turn round.</summary>
    public SceneObject? TurnBox;
    public TextLabel? TurnLine;
    /// <summary>A turn is told of from this far along the route, m: short of the junction before it in the Old Town.</summary>
    public const float TurnNoticeRange = 60f;

    public enum Kind { Passenger, DropOff, Gate, Bay }

    /// <summary>What the line shows now, for tests.</summary>
    public Kind? Showing { get; private set; }

    Transform? _target;
    float _bannerLeft;
    int _shownMetres = -1;
    Kind _shownKind;

    /// <summary>What a route point is to the player, read from the name the level builder gives it.</summary>
    public static Kind KindOf(Transform point)
    {
        var name = point.Object.Name;
        if (name.StartsWith("Pick", StringComparison.Ordinal)) return Kind.Passenger;
        if (name.StartsWith("Drop", StringComparison.Ordinal)) return Kind.DropOff;
        if (name.StartsWith("Bay", StringComparison.Ordinal) || point.Object.CompareTag("Boarder2")) return Kind.Bay;
        return Kind.Gate;
    }

    public static string BannerFor(Kind kind) => kind switch
    {
        Kind.Passenger => "Pick up the passenger: follow the green arrow",
        Kind.DropOff => "Passenger aboard: drive to the drop-off",
        Kind.Gate => "Drive through the marked gate",
        _ => "Park in the blue bay, facing its way",
    };

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        var car = gm?.vehiclesctd;
        var target = MyPathManager._instance?.Target;
        bool parking = gm is not null && LevelNumbers.IsParkingLevel(gm.levelnum);
        bool driving = car is { ActiveInHierarchy: true };
        bool shown = driving && target is { Object.ActiveInHierarchy: true } && !(gm!.isComp || gm.isFail);
        Show(LineBox, shown);
        Show(Objective, driving && parking && !(gm!.isComp || gm.isFail));

        // A new point is announced once the car is there to drive to it (the first point of a level is
        // shown while the opening still plays).
        if (!ReferenceEquals(target, _target))
        {
            _target = target;
            _pending = target is not null;
        }
        if (_pending && shown)
        {
            _pending = false;
            StartBanner(KindOf(target!));
        }
        if (_bannerLeft > 0)
        {
            _bannerLeft = MathF.Max(0, _bannerLeft - Time.UnscaledDeltaTime);
            if (_bannerLeft == 0) Show(Banner, false);
        }
        if (gm is { isComp: true } or { isFail: true }) Show(Banner, false);

        ShowTurn(shown ? Guide(parking) : null, car);
        if (!shown)
        {
            Showing = null;
            return;
        }
        var kind = KindOf(target!);
        Showing = kind;
        var d = target!.Position - car!.Transform.Position;
        d.Y = 0;
        int metres = Math.Min((int)MathF.Round(d.Length()), KeptMetres - 1);
        if (metres == _shownMetres && kind == _shownKind) return;
        (_shownMetres, _shownKind) = (metres, kind);
        if (Line is not null) Line.Text = s_lines[(int)kind][metres];
    }

    bool _pending;

    /// <summary>What the turn line shows now, for tests: null when hidden.</summary>
    public string? TurnShowing => TurnBox is { ActiveSelf: true } ? TurnLine?.Text : null;

    GuideArrow? _taxiArrow, _bayArrow;

    RouteGuide? Guide(bool parking)
    {
        if (_taxiArrow is null || _bayArrow is null)
            foreach (var arrow in World.FindComponents<GuideArrow>(includeHidden: true))
                if (arrow.ForParking) _bayArrow = arrow; else _taxiArrow = arrow;
        var a = parking ? _bayArrow : _taxiArrow;
        return a is { Showing: true } ? a.Guide : null;
    }

    void ShowTurn(RouteGuide? guide, SceneObject? car)
    {
        string? text = null;
        // Pointing straight at a point near by, the arrow says all: a turn of the route round to it would mislead.
        if (guide is { HasRoute: true, Straight: false } && car is not null)
        {
            var at = car.Transform.Position;
            var heading = car.Transform.Forward;
            // Turning round and already across the road: which way to go on turning is the thing to tell.
            if (guide.TurnRound)
                text = guide.FacesLeg(at, heading) > AcrossTheRoad && guide.NextTurn(at, heading, out _) is var onto and not 0
                    ? s_turns[onto > 0 ? 1 : 0][0]
                    : TurnRoundText;
            else
            {
                int side = guide.NextTurn(at, heading, out float metres);
                if (side != 0 && metres < TurnNoticeRange)
                {
                    int step = Math.Clamp((int)MathF.Round(metres / 10), 0, s_turns[0].Length - 1);
                    text = s_turns[side > 0 ? 1 : 0][step];
                }
            }
        }
        Show(TurnBox, text is not null);
        if (text is not null && TurnLine is not null && !ReferenceEquals(TurnLine.Text, text)) TurnLine.Text = text;
    }

    public const string TurnRoundText = "Turn round: it is behind you";
    /// <summary>A car turning round that faces the way back less squarely than this (about 120 degrees off it) is across the road.</summary>
    const float AcrossTheRoad = -0.5f;
    // "turn left / right in N m", N in tens, "now" within 5 m; made once.
    static readonly string[][] s_turns = MakeTurns();

    static string[][] MakeTurns()
    {
        var turns = new string[2][];
        string[] sides = { "left", "right" };
        for (int s = 0; s < 2; s++)
        {
            turns[s] = new string[(int)(TurnNoticeRange / 10) + 1];
            turns[s][0] = $"Turn {sides[s]} now";
            for (int n = 1; n < turns[s].Length; n++)
                turns[s][n] = string.Create(CultureInfo.InvariantCulture, $"Turn {sides[s]} in {n * 10} m");
        }
        return turns;
    }

    void StartBanner(Kind kind)
    {
        _bannerLeft = BannerSeconds;
        if (BannerText is not null) BannerText.Text = BannerFor(kind);
        Show(Banner, true);
    }

    static void Show(SceneObject? obj, bool shown)
    {
        if (obj is not null && obj.ActiveSelf != shown) obj.SetActive(shown);
    }

    // The distance changes every few frames while driving; every text the line can show is made once.
    const int KeptMetres = 1500;
    static readonly string[][] s_lines = MakeLines();

    static string[][] MakeLines()
    {
        string[] captions = { "to passenger", "to drop-off", "to the gate", "to the bay" };
        var lines = new string[captions.Length][];
        for (int k = 0; k < captions.Length; k++)
        {
            lines[k] = new string[KeptMetres];
            for (int m = 0; m < KeptMetres; m++) lines[k][m] = string.Create(CultureInfo.InvariantCulture, $"{captions[k]} {m} m");
        }
        return lines;
    }
}
