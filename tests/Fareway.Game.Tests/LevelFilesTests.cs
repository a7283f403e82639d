using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Fareway.Game.Levels;

namespace Fareway.Game.Tests;

public class LevelFilesTests
{
    /// <summary>Every object shape the layout reader knows (the files' roots and what they hold).</summary>
    public static TheoryData<string> Shapes()
    {
        var data = new TheoryData<string>();
        foreach (var info in ObjectShapes()) data.Add(info.Type.Name);
        return data;
    }

    static IEnumerable<JsonTypeInfo> ObjectShapes() =>
        typeof(LevelJson).GetProperties()
            .Select(p => p.PropertyType.IsAssignableTo(typeof(JsonTypeInfo)) ? p.GetValue(LevelJson.Default) as JsonTypeInfo : null)
            .OfType<JsonTypeInfo>()
            .Where(i => i.Kind == JsonTypeInfoKind.Object && i.Type.Namespace?.StartsWith("Fareway", StringComparison.Ordinal) == true);

    // An entry that leaves a field out must read as the class's own default, not as zero or null: a
    // reader that sets init-only properties in one go does the latter.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void An_entry_that_leaves_everything_out_reads_as_the_defaults(string shape)
    {
        var info = ObjectShapes().Single(i => i.Type.Name == shape);
        var read = JsonSerializer.Deserialize("{}", info);
        var fresh = Activator.CreateInstance(info.Type);
        Assert.Equal(JsonSerializer.Serialize(fresh, info), JsonSerializer.Serialize(read, info));
    }

    [Fact]
    public void The_shipped_files_read_with_their_comments_any_case_and_trailing_commas()
    {
        var level = JsonSerializer.Deserialize("{ // a note\n \"NUMBER\": 3, \"mode\": \"parking\", \"bay\": [1, 2, 90,], }", LevelJson.Default.LevelData)!;
        Assert.Equal((3, "parking"), (level.Number, level.Mode));
        Assert.Equal(new[] { 1f, 2f, 90f }, level.Bay);
        Assert.NotEmpty(LevelFiles.District.Traffic);
        Assert.NotEmpty(LevelFiles.Levels.Levels);
    }
}
