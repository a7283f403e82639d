using System.Numerics;
using Fareway.Engine;

namespace Fareway.Kits.Vehicles;

/// <summary>
/// The on-screen driving controls: pedals, steering arrows, handbrake and nitro held down with the
/// mouse or a finger, the engine-start button, a view button and a small read-out of speed, gear, fuel
/// and nitro. Held buttons feed the car's <see cref="DriverSource.Screen"/> slot each frame, so they
/// merge with the keyboard and gamepad. Until the engine runs only the start button shows.
/// </summary>
public sealed class DrivingButtons : Behaviour
{
    public CarController? Seat { get; set; }
    public DrivingCamera? Camera { get; set; }

    public PointerTrigger? Throttle, Brake, Left, Right, Handbrake, Nitro;
    /// <summary>The group of driving buttons ("Drive_Allbtns"), shown once the engine runs.</summary>
    public SceneObject? AllButtons;
    public Button? EngineStart;
    /// <summary>The read-out, a label a figure: speed, gear, fuel (with a low warning) and nitro.</summary>
    public TextLabel? Readout, GearReadout, FuelReadout, NitroReadout;

    /// <summary>What the buttons held in the last frame.</summary>
    public DriverControls Held { get; private set; }

    protected override void OnUpdate()
    {
        if (Seat is null || !Seat.IsLive) return;
        bool running = Seat.Vehicle?.EngineRunning ?? false;
        if (AllButtons is not null && AllButtons.ActiveSelf != running) AllButtons.SetActive(running);
        if (EngineStart is not null && EngineStart.Object.ActiveSelf == running) EngineStart.Object.SetActive(!running);

        Held = new DriverControls(On(Throttle), On(Brake), On(Right) - On(Left), On(Handbrake) > 0, On(Nitro) > 0);
        Seat.Input.Set(DriverSource.Screen, Held);

        if (Seat.Vehicle is { } car)
        {
            Show(Readout, _speedTexts, Math.Min((int)MathF.Round(MathF.Abs(car.SpeedKmh)), 999), static v => Invariant($"{v} km/h"));
            Show(GearReadout, _gearTexts, car.Gear, static g => g < 0 ? "gear R" : Invariant($"gear {g}"));
            int fuel = (int)MathF.Round(car.FuelFraction * 100);
            Show(FuelReadout, _fuelTexts, car.IsFuelLow ? -1 - fuel : fuel, static f => f < 0 ? Invariant($"fuel {-1 - f}% LOW") : Invariant($"fuel {f}%"));
            Show(NitroReadout, _nitroTexts, (int)MathF.Round(car.NitroGauge * 100), static n => Invariant($"nitro {n}%"));
        }
    }

    // Each figure's texts are made the first time they are shown and kept (a few hundred short strings at
    // most): the speed changes every few frames while driving, and the read-out makes no new text for it.
    readonly Dictionary<int, string> _speedTexts = new(), _gearTexts = new(), _fuelTexts = new(), _nitroTexts = new();

    static void Show(TextLabel? label, Dictionary<int, string> made, int value, Func<int, string> make)
    {
        if (label is null) return;
        if (!made.TryGetValue(value, out var text)) made[value] = text = make(value);
        label.Text = text;
    }

    static string Invariant(FormattableString text) => FormattableString.Invariant(text);

    static float On(PointerTrigger? t) => t is { IsActiveAndEnabled: true, IsPressed: true } ? 1 : 0;

    protected override void OnDisable() => Seat?.Input.Clear(DriverSource.Screen);

    // ---- building ----

    static readonly Color Pad = new(30, 36, 48, 170), Pedal = new(60, 170, 90, 200), Stop = new(200, 70, 60, 200), Boost = new(70, 140, 230, 200);

    /// <summary>
    /// The buttons on a canvas of their own, laid out for thumbs at 1280 x 720: steering bottom left,
    /// pedals bottom right, handbrake and nitro above the pedals, start in the middle, view top right.
    /// </summary>
    public static DrivingButtons Build(Scene scene, CarController seat, DrivingCamera? camera = null)
    {
        var canvas = Canvas.Create(scene, "DrivingCanvas", sortOrder: 10);
        var ui = canvas.Object.AddComponent<DrivingButtons>();
        ui.Seat = seat;
        ui.Camera = camera;

        var all = UiRect.Create(canvas, "Drive_Allbtns").Stretch().Object;
        ui.AllButtons = all;
        ui.Left = HeldButton(all, "Left", "arrow_left", Pad, Alignment.BottomLeft, new Vector2(40, 40));
        ui.Right = HeldButton(all, "Right", "arrow_right", Pad, Alignment.BottomLeft, new Vector2(200, 40));
        ui.Throttle = HeldButton(all, "Throttle", "arrow_up", Pedal, Alignment.BottomRight, new Vector2(40, 40));
        ui.Brake = HeldButton(all, "Brake", "arrow_down", Stop, Alignment.BottomRight, new Vector2(200, 40));
        ui.Handbrake = HeldButton(all, "Handbrake", "pause", Stop, Alignment.BottomRight, new Vector2(200, 200), 110);
        ui.Nitro = HeldButton(all, "Nitro", "star", Boost, Alignment.BottomRight, new Vector2(40, 200), 110);

        var start = UiRect.Create(canvas, "EngineStrtbtn").Anchored(Alignment.Bottom, new Vector2(260, 90), new Vector2(0, 60)).Object;
        start.AddComponent<Image>().Color = new Color(240, 180, 40);
        start.GetComponent<Image>()!.CornerRadius = 16;
        ui.EngineStart = start.AddComponent<Button>();
        ui.EngineStart.AddSceneListener(seat.StartEngine);
        Caption(start, "START ENGINE", 30, new Color(30, 30, 30));

        var view = UiRect.Create(canvas, "ViewBtn").Anchored(Alignment.TopRight, new Vector2(120, 56), new Vector2(24, 24)).Object;
        view.AddComponent<Image>().Color = Pad;
        view.GetComponent<Image>()!.CornerRadius = 10;
        view.AddComponent<Button>().AddSceneListener(() => ui.Camera?.ToggleView());
        Caption(view, "VIEW (C)", 22, Color.White);

        var readout = UiRect.Create(canvas, "Readout").Anchored(Alignment.TopLeft, new Vector2(ReadoutWidth, 44), new Vector2(24, 24)).Object;
        readout.AddComponent<Image>().Color = new Color(20, 24, 32, 150);
        ui.Readout = Column(readout, "Speed", 14, 180);
        ui.GearReadout = Column(readout, "Gear", 200, 130);
        ui.FuelReadout = Column(readout, "Fuel", 340, 230);
        ui.NitroReadout = Column(readout, "Nitro", 580, 170);
        return ui;
    }

    const float ReadoutWidth = 760;

    static TextLabel Column(SceneObject panel, string name, float left, float width)
    {
        var label = UiRect.Create(panel, name).Stretch(left, 0, ReadoutWidth - left - width, 0).Object.AddComponent<TextLabel>();
        label.FontSize = 24;
        label.Alignment = Alignment.Left;
        label.Color = Color.White;
        label.Wrap = false;
        label.RaycastTarget = false;
        return label;
    }

    static PointerTrigger HeldButton(SceneObject parent, string name, string sprite, Color color, Alignment corner, Vector2 margin, float size = 140)
    {
        var o = UiRect.Create(parent, name).Anchored(corner, new Vector2(size, size), margin).Object;
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = 18;
        var icon = UiRect.Create(o, "Icon").Stretch(size * 0.22f, size * 0.22f, size * 0.22f, size * 0.22f).Object.AddComponent<Image>();
        icon.Sprite = sprite;
        icon.Color = Color.White;
        icon.RaycastTarget = false;
        return o.AddComponent<PointerTrigger>();
    }

    static TextLabel Caption(SceneObject parent, string text, float size, Color color)
    {
        var label = UiRect.Create(parent, "Text").Stretch().Object.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = Alignment.Center;
        label.Color = color;
        label.Wrap = false;
        label.RaycastTarget = false;
        return label;
    }
}
