namespace Fareway.Engine;

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>Tints a button's image takes in each state; white leaves the image's own colour.</summary>
public readonly record struct ButtonColors(Color Normal, Color Hover, Color Pressed, Color Disabled)
{
    public static readonly ButtonColors Default = new(
        Color.White, new Color(230, 230, 230), new Color(190, 190, 190), new Color(160, 160, 160, 160));

    public Color For(ButtonState state) => state switch
    {
        ButtonState.Hover => Hover,
        ButtonState.Pressed => Pressed,
        ButtonState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// A clickable element. A click is a press and a release on the same button. Two kinds of listeners:
/// those the scene builder wires (<see cref="AddSceneListener"/>) belong to the scene's design and stay;
/// those added by code (<see cref="AddListener"/>) can be removed, all at once with
/// <see cref="RemoveAllListeners"/>, without losing the scene's.
/// </summary>
public sealed class Button : UiBehaviour
{
    readonly ActionList _sceneListeners = new(), _codeListeners = new();
    bool _interactable = true, _hovered, _pressed;
    ButtonColors _colors = ButtonColors.Default;
    Image? _target;
    bool _targetSet;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    public ButtonColors Colors
    {
        get => _colors;
        set { _colors = value; ApplyTint(); }
    }

    /// <summary>The image tinted by the state; by default the image on the button's own object.</summary>
    public Image? TargetImage
    {
        get => _targetSet ? _target : GetComponent<Image>();
        set
        {
            if (TargetImage is { } old && old != value) old.Tint = Color.White;
            _target = value;
            _targetSet = true;
            ApplyTint();
        }
    }

    /// <summary>What the host shows: disabled when not interactable, pressed while held with the pointer over it.</summary>
    public ButtonState State =>
        !_interactable ? ButtonState.Disabled
        : _pressed && _hovered ? ButtonState.Pressed
        : _hovered ? ButtonState.Hover
        : ButtonState.Normal;

    public int SceneListenerCount => _sceneListeners.Count;
    public int CodeListenerCount => _codeListeners.Count;

    public void AddSceneListener(Action listener) => _sceneListeners.Add(listener);
    public void AddListener(Action listener) => _codeListeners.Add(listener);

    /// <summary>Removes the most recently added code listener equal to <paramref name="listener"/>; scene listeners stay.</summary>
    public bool RemoveListener(Action listener) => _codeListeners.Remove(listener);

    /// <summary>Removes every code listener; the scene's listeners stay.</summary>
    public void RemoveAllListeners() => _codeListeners.Clear();

    /// <summary>Clicks the button as the player would: scene listeners first, then code listeners.</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled)
        {
            var why = !IsLive ? "destroyed" : !_interactable ? "not interactable" : !Enabled ? "disabled" : "not shown";
            World.Log.Write($"button '{Name}' is {why}: click ignored");
            return;
        }
        Invoke();
    }

    internal void PointerClicked()
    {
        if (_interactable && IsActiveAndEnabled) Invoke();
    }

    void Invoke()
    {
        _sceneListeners.Raise(World, $"click listener of {this}");
        _codeListeners.Raise(World, $"click listener of {this}");
    }

    internal void SetPointer(bool hovered, bool pressed)
    {
        if (_hovered == hovered && _pressed == pressed) return;
        _hovered = hovered;
        _pressed = pressed;
        ApplyTint();
    }

    internal bool Hovered => _hovered;
    internal bool Pressed => _pressed;

    protected internal override void OnCreate() => ApplyTint();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _hovered = _pressed = false;
        ApplyTint();
    }

    void ApplyTint()
    {
        if (TargetImage is { } img) img.Tint = _colors.For(State);
    }
}
