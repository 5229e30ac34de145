/*
 * Turns a JSON track file into a checked TrackDefinition, or throws a TrackDefinitionException
 * naming the file and the field. Load reads the text under a size limit and hands it to Parse,
 * which does the rest. Parse reads the centre line first and builds a TrackSpline from it, because
 * the distances in the other fields are checked against that spline's length. A nested Reader does
 * the typed field access and carries a path prefix, so a problem deep in a list is still named
 * exactly. Rules that span several fields are checked last, on the finished definition.
 */
using System.Numerics;
using System.Text.Json;
using VexGT.Game.Prefs;
using VexGT.Game.RaceNet;
using VexGT.Platform;

namespace VexGT.Game.Tracks;

/// <summary>Reads and validates track files. Every problem is reported with the file's full path and the field's path.</summary>
public static class TrackLoader
{
    /// <summary>Folder the game's track files are copied to.</summary>
    public static string TracksFolder => Path.Combine(AppContext.BaseDirectory, "content", "tracks");

    /// <summary>Loads content/tracks/<paramref name="name"/>.json.</summary>
    public static TrackDefinition LoadByName(string name) => Load(Path.Combine(TracksFolder, name + ".json"));

    /// <summary>Loads and checks the file at <paramref name="path"/>; its problems name it by its full path.</summary>
    public static TrackDefinition Load(string path)
    {
        string file = Path.GetFullPath(path);
        string text;
        try
        {
            // The size is looked up before the read, so an oversized file is refused without being
            // loaded into memory. A missing file skips this test and fails in ReadAllText, whose
            // exception is reworded below.
            var info = new FileInfo(path);
            if (info.Exists && info.Length > TrackLimits.MaxFileBytes)
                throw new TrackDefinitionException(file, "(file)", $"is {info.Length >> 20} MB; a track file is at most {TrackLimits.MaxFileBytes >> 20} MB");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TrackDefinitionException(file, "(file)", $"cannot be read ({e.Message})");
        }
        return Parse(text, file);
    }

    /// <summary>
    /// Works on text alone: the file argument is not opened here, but goes into the error messages,
    /// SourceFile and, without folder and extension, Key. A file ending in "alpha.json" gets the
    /// key "alpha".
    /// </summary>
    public static TrackDefinition Parse(string json, string file)
    {
        JsonDocument doc;
        // Track files may hold comments and trailing commas, which strict JSON would refuse.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, so one is added to match what an editor shows.
            throw new TrackDefinitionException(file, "(file)", $"is not valid JSON (line {e.LineNumber + 1}: {e.Message})");
        }
        // Elements read their values out of the document and cannot be used after it is disposed,
        // so everything is converted to plain values inside this block.
        using (doc)
        {
            var r = new Reader(file);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw r.Fail("(root)", "must be an object");

            float roadWidth = r.Number(root, "roadWidth", 6, 30);
            // roadWidth has to be read before this call, as it fills in for points that give no
            // width of their own.
            var (points, widths) = ReadCentreLine(r, root, roadWidth);
            float runoff = r.Number(root, "runoffWidth", 0, 100);
            float barrier = r.Number(root, "barrierOffset", 1, 100);
            // barrierOffset is at least 1, so this rule also sets the real minimum of runoffWidth:
            // a runoff of 0.5 passes its own range check but leaves no barrier offset that fits.
            if (barrier > runoff) throw r.Fail("barrierOffset", $"must not exceed runoffWidth ({runoff})");

            // Distances are checked against the real lap length, so a typo cannot put the line off the lap.
            var spline = new TrackSpline(points, widths);
            TrackLimits.CheckLine(file, points, spline);
            float length = spline.Length;
            // Initialisers run from top to bottom, so with several bad fields the first one in
            // this order is reported. Fields given a fallback, and lists, may be absent; the
            // others must be present.
            var def = new TrackDefinition
            {
                Name = r.String(root, "name"),
                SourceFile = file,
                CentreLine = points,
                Widths = widths,
                RunoffWidth = runoff,
                BarrierOffset = barrier,
                BarrierHeight = r.Number(root, "barrierHeight", 0.3f, 10, 1.2f),
                KerbWidth = r.Number(root, "kerbWidth", 0.3f, 5, 1.5f),
                StartFinish = r.Distance(root, "startFinish", length),
                HalfLap = r.Distance(root, "halfLap", length),
                PitStop = r.Distance(root, "pitStop", length),
                PitSide = r.Side(root, "pitSide", TrackSide.Left, allowBoth: false),
                Kerbs = r.Array(root, "kerbs", (e, p) => new KerbSegment(r.Distance(e, "from", length, p), r.Distance(e, "to", length, p), r.Side(e, "side", null, true, p))),
                RacingLine = ReadRacingLine(r, root, length),
                WaypointLanes = r.Array(root, "waypointLanes", (e, p) => new WaypointLaneDef(
                    r.String(e, "name", p), r.Array(e, "offsets", (k, q) => r.Key(k, q, length), p), r.Number(e, "spacing", 2, 200, 20, p))),
                Checkpoints = r.Array(root, "checkpoints", (e, p) => new CheckpointDef(r.Distance(e, "distance", length, p))),
                BrakeZones = r.Array(root, "brakeZones", (e, p) => new BrakeZoneDef(r.Distance(e, "from", length, p), r.Distance(e, "to", length, p),
                    (int)r.Number(e, "minimumSpeedForBrake", 0, 400, 50, p))),
                GridSlots = r.Array(root, "gridSlots", (e, p) => new GridSlotDef(r.Distance(e, "distance", length, p), r.Number(e, "offset", -20, 20, 0, p))),
                Grandstands = r.Array(root, "grandstands", (e, p) => new GrandstandDef(r.Distance(e, "distance", length, p),
                    r.Side(e, "side", null, false, p), r.Number(e, "length", 5, 400, 60, p))),
                TreeCount = (int)r.Number(root, "treeCount", 0, 5000, 0),
                TreeSeed = (int)r.Number(root, "treeSeed", int.MinValue, int.MaxValue, 1),
                Lighting = ReadLighting(r, root),
                Banking = r.Array(root, "banking", (e, p) => new BankDef(r.Distance(e, "from", length, p), r.Distance(e, "to", length, p),
                    r.Number(e, "degrees", 0, TrackLimits.MaxBankDegrees, null, p))),
                Key = Path.GetFileNameWithoutExtension(file),
            };
            if (def.Name.Length == 0) throw r.Fail("name", "must not be empty");
            // Both values are already inside the lap, so comparing them directly is enough;
            // neither needs wrapping first.
            if (def.HalfLap == def.StartFinish) throw r.Fail("halfLap", "must differ from startFinish");
            // Wrap lets a banked stretch cross the lap's zero point: on a 5000 m lap, from 4950 to
            // 30 gives -4920, which wraps to 80 m. Equal ends give 0 and are refused, so a stretch
            // cannot cover the whole lap.
            for (int i = 0; i < def.Banking.Length; i++)
                if (spline.Wrap(def.Banking[i].To - def.Banking[i].From) < TrackFrames.BankEase * 2)
                    throw r.Fail($"banking[{i}].to", $"a banked stretch needs at least {TrackFrames.BankEase * 2:F0} m to tilt in and out");
            // A grid written in the file must take the largest field the race choice allows; none at all is derived.
            if (def.GridSlots.Length is > 0 and < MaxField)
                throw r.Fail("gridSlots", $"has {def.GridSlots.Length} slots; a race starts up to {MaxField} cars ({RaceKeys.MaxOpponents} computer cars and the player), so at least {MaxField} are needed");
            return def;
        }
    }

    /// <summary>
    /// Returns two arrays of equal length in which index i describes the same control point; the
    /// TrackSpline constructor throws if the lengths differ.
    /// </summary>
    private static (Vector3[] points, float[] widths) ReadCentreLine(Reader r, JsonElement root, float roadWidth)
    {
        var pts = new List<Vector3>();
        var widths = new List<float>();
        var arr = r.Get(root, "centreLine", JsonValueKind.Array);
        int i = 0;
        // Checked before the loop, so an overlong list is refused without reading its points.
        if (arr.GetArrayLength() > TrackLimits.MaxControlPoints)
            throw r.Fail("centreLine", $"has {arr.GetArrayLength()} points; at most {TrackLimits.MaxControlPoints} are allowed");
        foreach (var e in arr.EnumerateArray())
        {
            string f = $"centreLine[{i}]";
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (3 or 4))
                throw r.Fail(f, "must be [x, y, z] or [x, y, z, width]");
            // Always four slots; j ends as the count of values really given, so 3 means that no
            // width was written.
            var v = new float[4];
            int j = 0;
            foreach (var c in e.EnumerateArray())
            {
                // Read as double: a value beyond float range must be refused here, not turned into infinity.
                if (c.ValueKind != JsonValueKind.Number || !double.IsFinite(Num(c)) || Math.Abs(Num(c)) > float.MaxValue)
                    throw r.Fail($"{f}[{j}]", "must be a finite number");
                v[j++] = (float)Num(c);
            }
            float w = j == 4 ? v[3] : roadWidth;
            // The shared roadWidth has already passed this same range, so only a written width can
            // fail, which is why the message points at index 3.
            if (w is < 6 or > 30) throw r.Fail($"{f}[3]", $"road width must be between 6 and 30 m (got {w})");
            var p = new Vector3(v[0], v[1], v[2]);
            TrackLimits.CheckPoint(r.File, f, p);
            // Measured in three dimensions and only against the point just before, so a track may
            // pass close to itself elsewhere, as at a crossing.
            if (pts.Count > 0 && Vector3.Distance(pts[^1], p) < 1f) throw r.Fail(f, "is less than 1 m from the previous point");
            pts.Add(p);
            widths.Add(w);
            i++;
        }
        // Four is also the spline's minimum; failing here names the file and field, where the
        // constructor would throw a bare ArgumentException.
        if (pts.Count < 4) throw r.Fail("centreLine", $"needs at least 4 points (got {pts.Count})");
        // The spline joins the last point to the first itself, so a repeated start would add a
        // stretch of almost no length.
        if (Vector3.Distance(pts[^1], pts[0]) < 1f) throw r.Fail($"centreLine[{pts.Count - 1}]", "repeats the first point; the loop closes by itself");
        return (pts.ToArray(), widths.ToArray());
    }

    // A number too large for a double reads as NaN, so it is refused by the range checks rather than thrown from the parser.
    private static double Num(JsonElement e) => e.TryGetDouble(out double x) ? x : double.NaN;

    /// <summary>The largest field of a race: every grid needs a slot for each of its cars.</summary>
    public const int MaxField = RaceKeys.MaxOpponents + 1;

    private static TrackLighting ReadLighting(Reader r, JsonElement root)
    {
        // Only an absent block selects the defaults; an explicit null counts as present and fails
        // the object check below.
        if (!root.TryGetProperty("lighting", out var e)) return new TrackLighting();
        const string P = "lighting.";
        if (e.ValueKind != JsonValueKind.Object) throw r.Fail("lighting", "must be an object");
        // A default instance supplies the fallbacks, so default values are kept in TrackLighting
        // alone and a partly filled block keeps the rest.
        var d = new TrackLighting();
        return new TrackLighting
        {
            SkyTop = r.Colour(e, "skyTop", d.SkyTop, P),
            SkyHorizon = r.Colour(e, "skyHorizon", d.SkyHorizon, P),
            Sun = r.Colour(e, "sun", d.Sun, P),
            SunIntensity = r.Number(e, "sunIntensity", 0, 3, d.SunIntensity, P),
            SunElevation = r.Number(e, "sunElevation", 2, 90, d.SunElevation, P),
            SunHeading = r.Number(e, "sunHeading", -360, 360, d.SunHeading, P),
            Ambient = r.Colour(e, "ambient", d.Ambient, P),
            Fog = r.Colour(e, "fog", d.Fog, P),
            FogDensity = r.Number(e, "fogDensity", 0, 0.02f, d.FogDensity, P),
        };
    }

    private static RacingLineSettings ReadRacingLine(Reader r, JsonElement root, float length)
    {
        if (!root.TryGetProperty("racingLine", out var e)) return new RacingLineSettings();
        const string P = "racingLine.";
        if (e.ValueKind != JsonValueKind.Object) throw r.Fail("racingLine", "must be an object");
        // Supplies the fallback for each number left out. Offsets does not use it: an absent list
        // becomes an empty array.
        var d = new RacingLineSettings();
        return new RacingLineSettings
        {
            Margin = r.Number(e, "margin", 0, 10, d.Margin, P),
            Offsets = r.Array(e, "offsets", (k, q) => r.Key(k, q, length), P),
            LateralAccel = r.Number(e, "lateralAccel", 1, 50, d.LateralAccel, P),
            BrakeDecel = r.Number(e, "brakeDecel", 1, 50, d.BrakeDecel, P),
            Accel = r.Number(e, "accel", 0.5f, 50, d.Accel, P),
            MaxSpeed = r.Number(e, "maxSpeed", 5, 200, d.MaxSpeed, P),
        };
    }

    /// <summary>Typed field access that throws with the file and the field path.</summary>
    private sealed class Reader(string file)
    {
        public string File => file;

        /// <summary>
        /// Builds the exception without throwing it, so callers can write "throw Fail(...)" inside
        /// ?? and switch expressions.
        /// </summary>
        public TrackDefinitionException Fail(string field, string problem) => new(file, field, problem);

        /// <summary>
        /// TryGetProperty throws InvalidOperationException on anything but an object, so this turns
        /// a stray list element, such as a 5 in kerbs, into "kerbs[0] must be an object".
        /// </summary>
        private void EnsureObject(JsonElement obj, string prefix)
        {
            if (obj.ValueKind != JsonValueKind.Object) throw Fail(prefix.TrimEnd('.'), "must be an object");
        }

        /// <summary>
        /// For required fields. Names are matched with exact case, so another casing counts as
        /// missing.
        /// </summary>
        public JsonElement Get(JsonElement obj, string name, JsonValueKind kind, string prefix = "")
        {
            EnsureObject(obj, prefix);
            if (!obj.TryGetProperty(name, out var v)) throw Fail(prefix + name, "is missing");
            if (v.ValueKind != kind) throw Fail(prefix + name, $"must be {Describe(kind)}");
            return v;
        }

        public string String(JsonElement obj, string name, string prefix = "") => Get(obj, name, JsonValueKind.String, prefix).GetString()!;

        /// <summary>A number in [min, max]; required unless a default is given.</summary>
        public float Number(JsonElement obj, string name, float min, float max, float? fallback = null, string prefix = "")
        {
            EnsureObject(obj, prefix);
            if (!obj.TryGetProperty(name, out var v))
                return fallback ?? throw Fail(prefix + name, "is missing");
            if (v.ValueKind != JsonValueKind.Number) throw Fail(prefix + name, "must be a number");
            double x = Num(v);
            // The finite test is needed beside the range: both comparisons are false for NaN,
            // which would otherwise pass.
            if (!double.IsFinite(x) || x < min || x > max) throw Fail(prefix + name, $"must be between {min} and {max} (got {x})");
            return (float)x;
        }

        public float Distance(JsonElement obj, string name, float length, string prefix = "")
        {
            // The upper bound is left open here so that a distance past the lap gets the clearer
            // message below. The null fallback makes the field required.
            float d = Number(obj, name, 0, float.MaxValue, null, prefix);
            // The lap length itself is refused because it is the same place as 0: on a 3200 m lap,
            // 3200 must be written as 0.
            if (d >= length) throw Fail(prefix + name, $"must be less than the lap length {length:F0} m (got {d})");
            return d;
        }

        /// <summary>An optional "#RRGGBB" colour.</summary>
        public Color Colour(JsonElement obj, string name, Color fallback, string prefix = "")
        {
            // Does not check that obj is an object; ReadLighting does so before calling.
            if (!obj.TryGetProperty(name, out var v)) return fallback;
            string? s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // The parse only proves that the six characters after '#' are hex digits; its result
            // is dropped and FromHex does the conversion.
            if (s is not { Length: 7 } || s[0] != '#' || !uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out _))
                throw Fail(prefix + name, $"must be a colour \"#RRGGBB\" (got {v.GetRawText()})");
            return Color.FromHex(s);
        }

        public TrackSide Side(JsonElement obj, string name, TrackSide? fallback, bool allowBoth, string prefix = "")
        {
            EnsureObject(obj, prefix);
            // The fallback covers only a missing field. A present but wrong value still fails, and
            // with no fallback String reports the field as missing.
            if (!obj.TryGetProperty(name, out _) && fallback.HasValue) return fallback.Value;
            string s = String(obj, name, prefix);
            return s switch
            {
                "left" => TrackSide.Left,
                "right" => TrackSide.Right,
                "both" when allowBoth => TrackSide.Both,
                _ => throw Fail(prefix + name, allowBoth ? $"must be \"left\", \"right\" or \"both\" (got \"{s}\")" : $"must be \"left\" or \"right\" (got \"{s}\")"),
            };
        }

        public OffsetKey Key(JsonElement e, string field, float length)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw Fail(field, "must be [distance, offset]");
            // A value that is not a number becomes NaN, so the range checks below refuse wrong
            // types and bad numbers alike.
            float d = e[0].ValueKind == JsonValueKind.Number ? (float)Num(e[0]) : float.NaN;
            float o = e[1].ValueKind == JsonValueKind.Number ? (float)Num(e[1]) : float.NaN;
            // Written as a negated "in range" test because NaN fails every comparison; testing for
            // d < 0 or d >= length would let it through.
            if (!(d >= 0 && d < length)) throw Fail(field + "[0]", $"distance must be in [0, {length:F0}) m");
            if (!(MathF.Abs(o) <= 20)) throw Fail(field + "[1]", "offset must be between -20 and 20 m");
            return new OffsetKey(d, o);
        }

        /// <summary>An optional array; each element is read with its own path ("kerbs[3].").</summary>
        public T[] Array<T>(JsonElement obj, string name, Func<JsonElement, string, T> read, string prefix = "")
        {
            EnsureObject(obj, prefix);
            // An absent list and an empty one give the same result, so callers never receive null.
            if (!obj.TryGetProperty(name, out var v)) return [];
            if (v.ValueKind != JsonValueKind.Array) throw Fail(prefix + name, "must be an array");
            var list = new List<T>();
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                string path = $"{prefix}{name}[{i++}]";
                // The dot is added only for objects, whose fields follow it. Nested lists build on
                // this: an offset pair in the second lane is reported as
                // "waypointLanes[1].offsets[0]", and Key appends "[0]" or "[1]".
                bool isObject = e.ValueKind == JsonValueKind.Object;
                list.Add(read(e, isObject ? path + "." : path));
            }
            return list.ToArray();
        }

        private static string Describe(JsonValueKind k) => k switch
        {
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            JsonValueKind.String => "a string",
            _ => "a number",
        };
    }
}
