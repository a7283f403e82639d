using System.Text.Json;
using System.Text.Json.Serialization;
using Fareway.Game.Stunt;

namespace Fareway.Game.Levels;

/// <summary>
/// The readers of the shipped layouts, made when the game is compiled: reading them at run time costs
/// a few milliseconds instead of the serializer first studying each type by reflection and compiling
/// readers for it, which was most of the first GamePlay load's reading. The layout classes have setters,
/// not init: this reader builds an object with init-only properties in one go and would leave whatever
/// an entry omits at zero or null instead of the class's default.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(DistrictData))]
[JsonSerializable(typeof(LevelSet))]
[JsonSerializable(typeof(TrafficSet))]
[JsonSerializable(typeof(StuntCourseSet))]
sealed partial class LevelJson : JsonSerializerContext;
