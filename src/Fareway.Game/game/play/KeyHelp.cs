using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>
/// The key-help card: F1 shows and hides it at any time while driving; on the first ride it comes up on
/// its own once, when the car is handed over, and goes after a while or on F1 or its close button.
/// </summary>
public sealed class KeyHelp : Behaviour
{
    public SceneObject? Panel;
    /// <summary>How long the card shown on its own stays, real seconds.</summary>
    public float AutoSeconds = 12f;

    float _autoLeft;

    public bool Shown => Panel is { ActiveSelf: true };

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
        if (World.Input.WentDown(Key.F1)) Set(!Shown);
        else if (gm!.levelnum == LevelNumbers.FirstTaxi && World.Store.GetInt(SavedKeys.KeyHelpSeen) == 0)
        {
            World.Store.SetInt(SavedKeys.KeyHelpSeen, 1);
            Set(true);
            _autoLeft = AutoSeconds;
        }
        if (_autoLeft > 0)
        {
            _autoLeft -= Time.UnscaledDeltaTime;
            if (_autoLeft <= 0 && Shown) Set(false);
        }
    }

    public void Close() => Set(false);

    void Set(bool shown)
    {
        _autoLeft = 0;
        if (Panel is not null && Panel.ActiveSelf != shown) Panel.SetActive(shown);
    }
}
