using System.Text.Json.Serialization;
using VexGT.Game.Visuals;

namespace VexGT.Game.Cars;

// Compile-time metadata for the car files: building it by reflection took about a tenth of a second of every
// start. The options that shape the reading (comments, unknown fields, enum names) stay with each loader.
// The set-up's properties have setters, not init: with init the generated reader sets every property, so a field
// the file leaves out would read as zero instead of its declared default.
[JsonSerializable(typeof(CarSetup))]
[JsonSerializable(typeof(CarLook))]
internal sealed partial class CarDataJson : JsonSerializerContext;
