using System.Reflection;
using Fareway.Game.Ads;
using Fareway.Game.Frontend;
using Fareway.Game.Play;
using Fareway.TestKit;

namespace Fareway.Game.Tests;

public class SavedKeysTests
{
    static readonly string[] Prefixes = { SavedKeys.IsVehiclePurchasedPrefix, SavedKeys.LevelUnlockedPrefix };

    // Keys made by the builders: their fixed part is a prefix, never a key of its own.
    static readonly string[] BuiltKeys = { SavedKeys.VehiclePurchased(1), SavedKeys.LevelButtonUnlocked("0") };

    static bool IsPrefix(string value) => BuiltKeys.Any(k => k.Length > value.Length && k.StartsWith(value, StringComparison.Ordinal));

    static bool IsKnown(string key) =>
        SavedKeys.All.Contains(key) || Prefixes.Any(p => key.Length > p.Length && key.StartsWith(p, StringComparison.Ordinal));

    [Fact]
    public void All_lists_every_declared_key_once_leaves_out_the_prefixes_and_no_two_names_share_a_value()
    {
        // Every public string the class holds, constant or not: a key declared some other way is still a key.
        var declared = typeof(SavedKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(string))
            .Select(f => (f.Name, Value: (string)(f.IsLiteral ? f.GetRawConstantValue() : f.GetValue(null))!))
            .ToList();

        var shared = declared.GroupBy(d => d.Value).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(d => d.Name))).ToList();
        Assert.True(shared.Count == 0, "names sharing a value: " + string.Join("; ", shared));

        var prefixes = declared.Where(d => IsPrefix(d.Value)).Select(d => d.Value).ToList();
        Assert.Equal(Prefixes.Order(StringComparer.Ordinal), prefixes.Order(StringComparer.Ordinal));

        var keys = declared.Select(d => d.Value).Except(prefixes).ToList();
        var missing = keys.Where(k => SavedKeys.All.Count(a => a == k) != 1).ToList();
        Assert.True(missing.Count == 0, "not listed exactly once: " + string.Join(", ", missing));
        Assert.Equal(keys.Order(StringComparer.Ordinal), SavedKeys.All.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Every key the game writes on a round of its screens (start-up, garage, paint, a purchase, the
    /// mode and weather choice, a taxi level won and handed back to the menu, a level button opened, a
    /// stunt course started) is a key of the list or one of its builders' keys.
    /// </summary>
    [Fact]
    public void Every_key_the_game_writes_on_a_round_of_its_screens_is_a_saved_key()
    {
        using var g = new GameWorld();
        // Enough for any car: the purchase is part of the round.
        g.Store.SetInt(SavedKeys.Cash, 100_000);
        var written = new HashSet<string>(StringComparer.Ordinal);
        g.Store.Changed += (key, _) => written.Add(key);

        // Keys, not ads, are under test: interstitials are asked for but none is served to hold the round up.
        g.Ads.Settings[global::Fareway.Services.Ads.AdFormat.Interstitial].Fill = 0;
        g.StartApp();
        Assert.True(AdsController.Exists);
        g.Press("Play");
        g.Run(2.1);
        g.Press("Colors_Mat_1/Body/4");
        g.Press("Colors_Mat_1/Doors/5");
        g.Press("Right");
        g.Host.RunFrames(1);
        g.Press("button2");
        g.Press("Yes");
        g.Press("Vehicle_Selection/2");
        g.Press("Mode_one");
        g.Press("Day");
        Assert.True(g.Shown("Mode1"));
        g.Run(2.1);
        g.Press("Mode1/Levels/0");
        g.Run(4.1);
        Assert.Equal("GamePlay", g.World.Scenes.ActiveName);

        g.Host.RunFrames(1);
        GameManager.instance!.Win();
        g.Run(2.1);
        g.Press("Next");
        g.Host.RunFrames(1);
        Assert.Equal("Menu", g.World.Scenes.ActiveName);
        Assert.True(g.Menu.Mode1!.ActiveSelf);

        g.Menu.Mode2!.SetActive(true);
        g.Host.RunFrames(1);
        g.Obj("Mode2/Levels/3").GetComponent<LevelUnlock1>()!.RewardGivenLevels();
        g.Menu.Level_Function1(0);
        g.Run(4.1);
        Assert.Equal(3, g.World.Scenes.ActiveIndex);

        // The round reached what it set out to: each stage's own key was written.
        Assert.Subset(written, new HashSet<string>(StringComparer.Ordinal)
        {
            SavedKeys.FirstTimeEntry, SavedKeys.AdsRemoved, SavedKeys.VehicleUnlocked, SavedKeys.First_Time_Mat,
            SavedKeys.Material_No, SavedKeys.Material_Noo, SavedKeys.Material_No_2, SavedKeys.VehiclePurchased(2),
            SavedKeys.Vehicle_No, SavedKeys.Mode1, SavedKeys.Weather, SavedKeys.Level_No, SavedKeys.LevelsUnlocked,
            SavedKeys.IsNext, SavedKeys.LevelsUnlocked1,
        });
        var stray = written.Where(k => !IsKnown(k)).ToList();
        Assert.True(stray.Count == 0, "written under no saved key: " + string.Join(", ", stray));
    }
}
