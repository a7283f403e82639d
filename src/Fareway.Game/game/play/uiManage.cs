using Fareway.Engine;
using Fareway.Game.Ui;

namespace Fareway.Game.Play;

/// <summary>Keeps the level score (money collected in this play of the level) and shows the saved cash.</summary>
public sealed class uiManage : Behaviour
{
    /// <summary>The money collected in the current play of a level.</summary>
    public static int score;

    /// <summary>What a level's coins can bring: the coin's worth, and how many coins a play can take (the parking's one counted).</summary>
    public readonly record struct Ride(int Coin, int Coins)
    {
        public static Ride? Of(World world) =>
            world.FindComponent<Control>(includeHidden: true) is { } car ? new Ride(car.coinScore, world.FindAllWithTag("Cash").Count + 1) : null;
    }

    public TextLabel? textScore;

    int _shownCash = int.MinValue;
    float? _fullSize;

    protected override void OnCreate() => score = 0;

    // The cash texts a level can bring, made when it starts: each coin's, and the win's after any of them.
    readonly CountTexts _cashTexts = new();

    protected override void OnStart()
    {
        if (Ride.Of(World) is not { } ride) return;
        int cash = World.Store.GetInt(SavedKeys.Cash);
        _cashTexts.PrepareSteps(cash, ride.Coin, ride.Coins);
        _cashTexts.PrepareSteps(Progress.SaturatingAdd(cash, Progress.WinCash), ride.Coin, ride.Coins);
    }

    protected override void OnUpdate()
    {
        if (textScore is null) return;
        int cash = World.Store.GetInt(SavedKeys.Cash);
        // The label is rewritten only when the cash changes: a new string every frame is garbage for nothing.
        if (cash == _shownCash) return;
        _shownCash = cash;
        _fullSize ??= textScore.FontSize;
        TextFit.OneLine(textScore, _cashTexts.Text(cash), _fullSize.Value);
    }
}
