using Fareway.Engine;

using Fareway.Game.Play;

namespace Fareway.Game.Frontend;

/// <summary>
/// Paints a part of a vehicle in the city from the colour saved in the garage, once, the first time
/// the part takes part in the scene. Each applier reads the key and paints the slot that its part of
/// the chosen vehicle uses; an absent key reads 0, the first colour of the list.
/// </summary>
public abstract class GamePlayPaint : Behaviour
{
    public List<Material> BodyColors_Array = new();
    public MeshRenderer? renderers_new;

    /// <summary>The key, slot and colour shift for the vehicle now chosen, or null when this part is not painted for it.</summary>
    protected abstract (string Key, int Slot, bool MinusOne)? RuleFor(int vehicleNo);

    protected override void OnStart()
    {
        var store = World.Store;
        if (RuleFor(SavedValues.Vehicle(store)) is not { } rule) return;
        int k = store.GetInt(rule.Key);
        if (rule.MinusOne && k != 0) k--;
        renderers_new = GetComponent<MeshRenderer>();
        Paint.Apply(this, renderers_new, BodyColors_Array, rule.Slot, k);
    }
}

/// <summary>Body colour of whichever vehicle is chosen.</summary>
public sealed class Material_GamePlay : GamePlayPaint
{
    protected override (string, int, bool)? RuleFor(int v) => v switch
    {
        1 => (SavedKeys.Material_No, 1, false),
        2 => (SavedKeys.Material_No_2, 1, false),
        3 => (SavedKeys.Material_No_3, 1, false),
        4 => (SavedKeys.Material_No_4, 1, false),
        _ => null,
    };
}

public sealed class Material_GamePlay1 : GamePlayPaint
{
    protected override (string, int, bool)? RuleFor(int v) => v switch
    {
        1 => (SavedKeys.Material_Noo, 2, false),
        3 => (SavedKeys.Material_No_3, 2, false),
        _ => null,
    };
}

public sealed class Material_GamePlay2 : GamePlayPaint
{
    protected override (string, int, bool)? RuleFor(int v) => (SavedKeys.Material_No_D2, 1, false);
}

public sealed class Material_GamePlay3 : GamePlayPaint
{
    protected override (string, int, bool)? RuleFor(int v) => (SavedKeys.Material_No_D2, 2, false);
}

/// <summary>
/// For vehicle 3 this part's colour list starts one colour later than the body's, so the saved body
/// choice is taken one lower (the first colour stays the first).
/// </summary>
public sealed class Material_GamePlay4 : GamePlayPaint
{
    protected override (string, int, bool)? RuleFor(int v) => v switch
    {
        1 => (SavedKeys.Material_Noo, 2, false),
        3 => (SavedKeys.Material_No_3, 1, true),
        _ => null,
    };
}

public sealed class Material_GamePlay5 : GamePlayPaint
{
    protected override (string, int, bool)? RuleFor(int v) => (SavedKeys.Material_No_D3, 1, false);
}

public sealed class Material_GamePlay6 : GamePlayPaint
{
    protected override (string, int, bool)? RuleFor(int v) => (SavedKeys.Material_No_D3, 2, false);
}
