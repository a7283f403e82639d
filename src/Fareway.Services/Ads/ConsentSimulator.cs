using System.Numerics;
using Fareway.Engine;

namespace Fareway.Services.Ads;

/// <summary>The consent states the consent service reports.</summary>
public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>The region the consent flow pretends the player is in, for testing.</summary>
public enum DebugGeography { Disabled, Eea, RegulatedUsState, Other }

public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent, DebugGeography DebugGeography = DebugGeography.Disabled);

public sealed record FormError(string Message);

/// <summary>
/// The consent service played on this machine: it keeps the player's answer between runs (a small file
/// in the data folder), decides by region whether a consent form is needed and, when one is, draws it
/// in the window and waits for the player. Completions come from the frame step, like the ad network's.
/// </summary>
public sealed class ConsentSimulator : IWorldSystem
{
    public const string FileName = "ad-consent.txt";

    readonly World _world;
    readonly string? _path;
    readonly List<Action> _queue = new();
    ConsentForm? _form;
    Action<FormError?>? _formDone;

    public ConsentSimulator(World world, string? path)
    {
        _world = world;
        _path = path;
        Status = ReadStatus();
        world.AddSystem(this);
    }

    public ConsentStatus Status { get; private set; }
    /// <summary>The region of the last update; a form is needed only in regulated regions.</summary>
    public DebugGeography Region { get; private set; } = DebugGeography.Other;
    /// <summary>Fault: the information update fails, as it does without a network.</summary>
    public bool FailUpdate { get; set; }
    public bool PrivacyOptionsRequired => Region is DebugGeography.Eea or DebugGeography.RegulatedUsState;
    public bool FormShowing => _form is { Shown: true };
    public int Updates { get; private set; }

    /// <summary>Ads may be requested once the player answered or no answer is needed.</summary>
    public bool CanRequestAds() => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public void Update(ConsentRequestParameters parameters, Action<FormError?> done)
    {
        Updates++;
        _queue.Add(() =>
        {
            if (FailUpdate) { done(new FormError("The consent information could not be fetched (no network).")); return; }
            Region = parameters.DebugGeography == DebugGeography.Disabled ? DebugGeography.Other : parameters.DebugGeography;
            bool regulated = Region is DebugGeography.Eea or DebugGeography.RegulatedUsState;
            if (!regulated) Status = ConsentStatus.NotRequired;
            else if (Status != ConsentStatus.Obtained) Status = ConsentStatus.Required;
            Save();
            done(null);
        });
    }

    /// <summary>Shows the form when the player still has to answer; otherwise completes at once.</summary>
    public void LoadAndShowConsentFormIfRequired(Action<FormError?> done)
    {
        if (Status != ConsentStatus.Required) { _queue.Add(() => done(null)); return; }
        ShowForm(done);
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> done)
    {
        if (!PrivacyOptionsRequired) { _queue.Add(() => done(new FormError("Privacy options are not required in this region."))); return; }
        ShowForm(done);
    }

    /// <summary>Forgets the stored answer, as the consent service's reset does.</summary>
    public void Reset()
    {
        Status = ConsentStatus.Unknown;
        Region = DebugGeography.Other;
        Save();
    }

    /// <summary>The player's answer on the form (also what its buttons call).</summary>
    public void Answer(bool consent)
    {
        if (!FormShowing) return;
        // Either answer is a choice made: ads may be requested, personalised only with consent.
        Status = consent ? ConsentStatus.Obtained : ConsentStatus.Required;
        Declined = !consent;
        Save();
        _form!.Show(false);
        var done = _formDone;
        _formDone = null;
        _queue.Add(() => done?.Invoke(null));
    }

    /// <summary>The player said no on the form: ads may still be requested, without personalisation.</summary>
    public bool Declined { get; private set; }

    void ShowForm(Action<FormError?> done)
    {
        _formDone = done;
        _form ??= new ConsentForm(_world, this);
        _form.Show(true);
    }

    void IWorldSystem.BeforeUpdate(World world)
    {
        if (_queue.Count == 0) return;
        var due = _queue.ToArray();
        _queue.Clear();
        foreach (var d in due) d();
    }

    ConsentStatus ReadStatus()
    {
        try
        {
            if (_path is not null && File.Exists(_path))
            {
                var text = File.ReadAllText(_path).Trim();
                if (text == "declined") { Declined = true; return ConsentStatus.Required; }
                if (Enum.TryParse<ConsentStatus>(text, out var s)) return s;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Write($"consent: cannot read {_path} ({e.Message})");
        }
        return ConsentStatus.Unknown;
    }

    void Save()
    {
        if (_path is null) return;
        try
        {
            File.WriteAllText(_path, Declined && Status == ConsentStatus.Required ? "declined" : Status.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Write($"consent: cannot write {_path} ({e.Message})");
        }
    }

    /// <summary>The consent form in the window, over the game and under nothing but a full-screen ad.</summary>
    sealed class ConsentForm
    {
        readonly Canvas _canvas;

        public ConsentForm(World world, ConsentSimulator consent)
        {
            _canvas = Canvas.Create(world.KeepAliveScene, "ConsentForm", AdScreen.SortOrder - 1);
            var back = UiRect.Create(_canvas.Object, "Backdrop").Stretch().Object.AddComponent<Image>();
            back.Color = new Color(0, 0, 0, 170);
            var card = UiRect.Create(_canvas.Object, "Card").Centered(new Vector2(720, 420)).Object;
            var img = card.AddComponent<Image>();
            img.Color = new Color(250, 250, 252);
            img.CornerRadius = 14;
            Text(card, "Title", "Fareway asks for your consent", new Vector2(660, 60), new Vector2(0, -150), 34);
            Text(card, "Body", "We and our ad partners use data on this device to show ads that suit you and to measure them. "
                + "You can change your choice later in the privacy options.", new Vector2(640, 150), new Vector2(0, -40), 24);
            Text(card, "TestAd", "Test consent form (simulated)", new Vector2(640, 30), new Vector2(0, 60), 18);
            Choice(card, "Consent", "Consent", new Vector2(-160, 140), () => consent.Answer(true), new Color(40, 120, 220));
            Choice(card, "DoNotConsent", "Do not consent", new Vector2(160, 140), () => consent.Answer(false), new Color(220, 226, 236));
            Show(false);
        }

        public bool Shown => _canvas.Object.ActiveSelf;

        public void Show(bool on) => _canvas.Object.SetActive(on);

        static void Text(SceneObject parent, string name, string text, Vector2 size, Vector2 offset, float fontSize)
        {
            var label = UiRect.Create(parent, name).Centered(size, offset).Object.AddComponent<TextLabel>();
            label.Text = text;
            label.FontSize = fontSize;
            label.Alignment = Alignment.Center;
            label.Color = new Color(30, 40, 60);
            label.RaycastTarget = false;
        }

        static void Choice(SceneObject parent, string name, string caption, Vector2 offset, Action onClick, Color color)
        {
            var rect = UiRect.Create(parent, name).Centered(new Vector2(280, 64), offset);
            var img = rect.Object.AddComponent<Image>();
            img.Color = color;
            img.CornerRadius = 10;
            rect.Object.AddComponent<Button>().AddListener(onClick);
            Text(rect.Object, "Text", caption, new Vector2(280, 64), Vector2.Zero, 26);
        }
    }
}
