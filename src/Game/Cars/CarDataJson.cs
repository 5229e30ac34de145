using System.Text.Json.Serialization;
using VexGT.Game.Visuals;

namespace VexGT.Game.Cars;

// Compile-time metadata for the car files: building it by reflection took about a tenth of a second of every
// start. The options that shape the reading (comments, unknown fields, enum names) stay with each loader.
[JsonSerializable(typeof(CarSetup))]
[JsonSerializable(typeof(CarLook))]
internal sealed partial class CarDataJson : JsonSerializerContext;
