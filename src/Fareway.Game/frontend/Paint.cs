using System.Globalization;
using Fareway.Engine;
using Fareway.Game.Play;

namespace Fareway.Game.Frontend;

/// <summary>Replaces one material slot of a renderer with an entry of a colour list.</summary>
static class Paint
{
    public static void Apply(Behaviour owner, MeshRenderer? renderer, List<Material> colors, int slot, int index)
    {
        if (renderer is null)
        {
            owner.Log($"paint: '{owner.Object.Path}' has no renderer to paint");
            return;
        }
        // A saved choice outside the list (a list shortened since, an edited settings file) keeps the
        // built colour instead of failing the whole vehicle's set-up.
        if ((uint)index >= (uint)colors.Count)
        {
            owner.Log($"paint: colour {index} is not in the list of '{owner.Object.Path}' ({colors.Count} colours); kept slot {slot}");
            return;
        }
        renderer.SetMaterial(slot, colors[index]);
    }

    /// <summary>The 0-based colour a colour button stands for, from its 1-based name; null when the name is no colour of the list.</summary>
    public static int? ColourOfButton(SceneObject? button, int count)
    {
        if (button is null || !int.TryParse(button.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
        return n >= 1 && n <= count ? n - 1 : null;
    }
}

/// <summary>A garage paint picker: keeps one saved colour choice and paints one slot of its part.</summary>
public abstract class PaintPicker : Behaviour
{
    protected abstract string Key { get; }
    protected abstract int DefaultColour { get; }
    protected abstract int Slot { get; }
    protected abstract List<Material> Colours { get; }
    protected abstract MeshRenderer? Renderer { get; set; }

    protected override void OnStart()
    {
        var store = World.Store;
        if (!store.HasKey(Key)) store.SetInt(Key, DefaultColour);
        Renderer = GetComponent<MeshRenderer>();
        Paint.Apply(this, Renderer, Colours, Slot, store.GetInt(Key));
    }

    /// <summary>A colour button: its object's name is the colour's number in the list, from 1.</summary>
    protected void Change(SceneObject obj)
    {
        if (Paint.ColourOfButton(obj, Colours.Count) is not { } colour)
        {
            Log($"paint: colour button '{obj?.Name}' names no colour of '{Object.Path}'");
            return;
        }
        World.Store.SetInt(Key, colour);
        Renderer ??= GetComponent<MeshRenderer>();
        Paint.Apply(this, Renderer, Colours, Slot, colour);
    }
}

/// <summary>The four body pickers share their colour list and the renderer they paint.</summary>
public abstract class BodyPaintPicker : PaintPicker
{
    public List<Material> BodyColors_Array = new();
    public MeshRenderer? renderers_new;

    protected override List<Material> Colours => BodyColors_Array;
    protected override MeshRenderer? Renderer { get => renderers_new; set => renderers_new = value; }
}

/// <summary>Body colour of vehicle 1.</summary>
public sealed class Material_color : BodyPaintPicker
{
    public static Material_color? ins;

    protected override string Key => SavedKeys.Material_No;
    protected override int DefaultColour => 0;
    protected override int Slot => 0;

    protected override void OnCreate()
    {
        if (ins is null || !ins.IsLive) ins = this;
    }

    public void Material_change(SceneObject obj) => Change(obj);
}

/// <summary>Body colour of vehicle 2.</summary>
public sealed class Material_color2 : BodyPaintPicker
{
    public static Material_color2? ins;

    protected override string Key => SavedKeys.Material_No_2;
    protected override int DefaultColour => 1;
    protected override int Slot => 1;

    protected override void OnCreate()
    {
        if (ins is null || !ins.IsLive) ins = this;
    }

    public void Material_change_2(SceneObject obj) => Change(obj);
}

/// <summary>Body colour of vehicle 3.</summary>
public sealed class Material_color3 : BodyPaintPicker
{
    public static Material_color3? ins;

    protected override string Key => SavedKeys.Material_No_3;
    protected override int DefaultColour => 2;
    protected override int Slot => 1;

    protected override void OnCreate()
    {
        if (ins is null || !ins.IsLive) ins = this;
    }

    public void Material_change_3(SceneObject obj) => Change(obj);
}

/// <summary>Body colour of vehicle 4.</summary>
public sealed class Material_color4 : BodyPaintPicker
{
    public static Material_color4? ins;

    protected override string Key => SavedKeys.Material_No_4;
    protected override int DefaultColour => 3;
    protected override int Slot => 1;

    protected override void OnCreate()
    {
        if (ins is null || !ins.IsLive) ins = this;
    }

    public void Material_change_4(SceneObject obj) => Change(obj);
}

/// <summary>
/// The four door pickers share their fields and, when they start, mark that the garage's door paint
/// has been shown ("First_Time_Mat").
/// </summary>
public abstract class DoorPaintPicker : PaintPicker
{
    public List<Material> BodyColors_Arrayy = new();
    public MeshRenderer? renderers_neww;

    protected override List<Material> Colours => BodyColors_Arrayy;
    protected override MeshRenderer? Renderer { get => renderers_neww; set => renderers_neww = value; }

    protected override void OnStart()
    {
        base.OnStart();
        World.Store.SetInt(SavedKeys.First_Time_Mat, 1);
    }
}

/// <summary>Second colour of vehicle 1.</summary>
public sealed class Material_color_Door1 : DoorPaintPicker
{
    protected override string Key => SavedKeys.Material_Noo;
    protected override int DefaultColour => 0;
    protected override int Slot => 2;

    public void Material_change(SceneObject obj) => Change(obj);
}

/// <summary>Second colour of vehicle 2.</summary>
public sealed class Material_color_Door2 : DoorPaintPicker
{
    protected override string Key => SavedKeys.Material_No_D2;
    protected override int DefaultColour => 1;
    protected override int Slot => 1;

    public void Material_change(SceneObject obj) => Change(obj);
}

/// <summary>Second colour of vehicle 3 (chosen in the garage; the city paints vehicle 3 in its body colour).</summary>
public sealed class Material_color_Door3 : DoorPaintPicker
{
    protected override string Key => SavedKeys.Material_Nooo;
    protected override int DefaultColour => 2;
    protected override int Slot => 2;

    public void Material_change(SceneObject obj) => Change(obj);
}

/// <summary>Second colour of vehicle 4.</summary>
public sealed class Material_color_Door4 : DoorPaintPicker
{
    protected override string Key => SavedKeys.Material_No_D3;
    protected override int DefaultColour => 3;
    protected override int Slot => 1;

    public void Material_change_4(SceneObject obj) => Change(obj);
}
