using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>
/// The key-help card: F1 shows and hides it at any time while driving; on the first ride it comes up on
/// its own once, when the controls are handed over, off to the side of the road, and goes after a few seconds,
/// on F1 or its close button, or as soon as the player drives (a player who drives has found the keys).
/// </summary>
public sealed class KeyHelp : Behaviour
{
    public SceneObject? Panel;
    /// <summary>How long the card shown on its own stays, real seconds.</summary>
    public float AutoSeconds = 6f;

    float _autoLeft;

    public bool Shown => Panel is { ActiveSelf: true };

    /// <summary>Whether the card showing now came up on its own, and so goes at the first driving key.</summary>
    public bool ShownByItself => Shown && _autoLeft > 0;

    static readonly Key[] DrivingKeys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Space };

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        bool driving = gm?.vehiclesctd is { ActiveInHierarchy: true } && !gm.isComp && !gm.isFail
            && gm.Pause_Panel is not { ActiveSelf: true };
        if (!driving)
        {
            if (Shown) Set(false);
            return;
        }
        var input = World.Input;
        if (input.WentDown(Key.F1)) Set(!Shown);
        // The card comes up by itself once the controls are handed over: until then the keys do nothing.
        else if (gm!.levelnum == LevelNumbers.FirstTaxi && gm.Canvas is { ActiveInHierarchy: true }
            && World.Store.GetInt(SavedKeys.KeyHelpSeen) == 0)
        {
            World.Store.SetInt(SavedKeys.KeyHelpSeen, 1);
            Set(true);
            _autoLeft = AutoSeconds;
        }
        else if (ShownByItself && DrivingKeyWentDown(input))
        {
            Set(false);
            return;
        }
        if (_autoLeft > 0)
        {
            _autoLeft -= Time.UnscaledDeltaTime;
            if (_autoLeft <= 0 && Shown) Set(false);
        }
    }

    static bool DrivingKeyWentDown(InputState input)
    {
        foreach (var k in DrivingKeys) if (input.WentDown(k)) return true;
        return false;
    }

    public void Close() => Set(false);

    void Set(bool shown)
    {
        _autoLeft = 0;
        if (Panel is not null && Panel.ActiveSelf != shown) Panel.SetActive(shown);
    }
}
