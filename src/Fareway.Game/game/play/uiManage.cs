using System.Globalization;
using Fareway.Engine;
using Fareway.Game.Ui;

namespace Fareway.Game.Play;

/// <summary>Keeps the level score (money collected in this play of the level) and shows the saved cash.</summary>
public sealed class uiManage : Behaviour
{
    /// <summary>The money collected in the current play of a level.</summary>
    public static int score;

    public TextLabel? textScore;

    int _shownCash = int.MinValue;
    float? _fullSize;

    protected override void OnCreate() => score = 0;

    protected override void OnUpdate()
    {
        if (textScore is null) return;
        int cash = World.Store.GetInt(SavedKeys.Cash);
        // The label is rewritten only when the cash changes: a new string every frame is garbage for nothing.
        if (cash == _shownCash) return;
        _shownCash = cash;
        _fullSize ??= textScore.FontSize;
        TextFit.OneLine(textScore, cash.ToString(CultureInfo.InvariantCulture), _fullSize.Value);
    }
}
