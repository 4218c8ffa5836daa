/*
 * Holds the player's sound, graphics, steering and key bindings as immutable records and turns
 * them into JSON and back. A change builds a new record through `with` or WithBinding, while the
 * old one and the shared defaults stay as they were. Write emits every field into an object the
 * caller has opened, and Read takes the same property names back, so the two must be changed
 * together. Read goes through Number, Choice and Flag for single values, and through ReadBindings
 * for the controls, where ReadKeys checks each action alone and Clash then compares actions with
 * one another. Whatever is present but unusable falls back and is listed for the caller.
 */
using System.Text.Json;
using Terminus.Engine.Input;
using Terminus.Engine.Rendering;

namespace Terminus.Game.settings;

/// <summary>
/// Levels run from 0 to 1. Only Read enforces that; the record accepts what it is given.
/// </summary>
public sealed record SoundSettings
{
    public float Master { get; init; } = 1f;
    public float Effects { get; init; } = 1f;
    public float Engine { get; init; } = 1f;
    /// <summary>
    /// Kept apart from Master, so that unmuting brings the old level back.
    /// </summary>
    public bool Mute { get; init; }
}

/// <summary>
/// Compared by value in GameSettings.Change, where a difference here makes the input system receive
/// new bindings.
/// </summary>
public sealed record SteeringSettings
{
    /// <summary>Scales the steering from every source (keys, stick, buttons, tilt): 0.5 to 1.5.</summary>
    public float Sensitivity { get; init; } = 1f;

    /// <summary>Seconds a held steering key takes to reach full lock; it centres a third quicker when let go.</summary>
    public float KeyRampSeconds { get; init; } = 0.625f;

    public bool SpeedSensitive { get; init; } = true;
    public bool InvertTilt { get; init; }
}

/// <summary>Everything the player sets, as kept in settings.json. Defaults are what a fresh install plays with.</summary>
public sealed record PlayerSettings
{
    public static PlayerSettings Default { get; } = new();

    public SoundSettings Sound { get; init; } = new();
    public GraphicsOptions Graphics { get; init; } = GraphicsOptions.Default;
    public SteeringSettings Steering { get; init; } = new();
    /// <summary>
    /// The record's own equality compares this table by reference, so two tables with equal content
    /// still make the records unequal. SameBindings compares the content.
    /// </summary>
    public IReadOnlyDictionary<GameAction, ActionKeys> Bindings { get; init; } = Controls.Defaults;

    /// <summary>Whether the help has been shown on the first career level already.</summary>
    public bool HelpSeen { get; init; }

    /// <summary>
    /// An action missing from the table gets its shipped keys. A new GameAction therefore needs a
    /// row in Controls.Defaults, or this lookup throws.
    /// </summary>
    public ActionKeys Keys(GameAction a) => Bindings.TryGetValue(a, out var k) ? k : Controls.Defaults[a];

    /// <summary>
    /// Copies the table before setting the entry, because Bindings may be the shared
    /// Controls.Defaults. Clashes with other actions are not checked here; GameSettings looks for
    /// another holder before it binds.
    /// </summary>
    public PlayerSettings WithBinding(GameAction a, ActionKeys keys)
    {
        var table = new Dictionary<GameAction, ActionKeys>(Bindings) { [a] = keys };
        return this with { Bindings = table };
    }

    public bool SameBindings(PlayerSettings other) => Controls.All.All(a => Keys(a).SameAs(other.Keys(a)));

    // ---- the file's settings object ----

    public void Write(Utf8JsonWriter w)
    {
        // The writer must already be inside an object, since a named property is only valid there;
        // the caller also closes that object.
        w.WriteStartObject("sound");
        w.WriteNumber("master", Sound.Master);
        w.WriteNumber("effects", Sound.Effects);
        w.WriteNumber("engine", Sound.Engine);
        w.WriteBoolean("mute", Sound.Mute);
        w.WriteEndObject();

        var g = Graphics;
        w.WriteStartObject("graphics");
        // Derived from the switches, not stored. Since the switches are all written too, Read uses
        // this name only for those later removed or unusable.
        w.WriteString("quality", GraphicsPresets.NameOf(g));
        w.WriteBoolean("shadows", g.Shadows);
        w.WriteNumber("shadowResolution", g.ShadowResolution);
        w.WriteBoolean("smoothing", g.Smoothing);
        w.WriteNumber("renderScale", g.RenderScale);
        w.WriteNumber("viewDistance", g.ViewDistance);
        w.WriteBoolean("fullscreen", g.Fullscreen);
        w.WriteBoolean("vsync", g.Vsync);
        w.WriteNumber("frameCap", g.FrameCap);
        w.WriteEndObject();

        w.WriteStartObject("steering");
        w.WriteNumber("sensitivity", Steering.Sensitivity);
        w.WriteNumber("keyRampSeconds", Steering.KeyRampSeconds);
        w.WriteBoolean("speedSensitive", Steering.SpeedSensitive);
        w.WriteBoolean("invertTilt", Steering.InvertTilt);
        w.WriteEndObject();

        w.WriteStartObject("controls");
        // Goes over all actions rather than the table's entries, so an action that was using its
        // defaults is written out as well.
        foreach (var a in Controls.All)
        {
            var k = Keys(a);
            w.WriteStartObject(JsonName(a));
            w.WriteStartArray("keys");
            // Keys are stored by enum name, which ReadKeys parses back; renaming a member makes
            // older files' entries unreadable.
            foreach (var key in k.Keys) w.WriteStringValue(key.ToString());
            w.WriteEndArray();
            if (k.Pad is { } p) w.WriteString("pad", p.ToString());
            else w.WriteNull("pad");
            w.WriteEndObject();
        }
        w.WriteEndObject();

        w.WriteBoolean("helpSeen", HelpSeen);
    }

    /// <summary>
    /// Lowers the first letter only: SteerLeft becomes "steerLeft". The file's property names thus
    /// follow the enum's names.
    /// </summary>
    private static string JsonName(GameAction a) => char.ToLowerInvariant(a.ToString()[0]) + a.ToString()[1..];

    /// <summary>
    /// Reads a settings object field by field: a field missing or out of its range keeps its default and is named
    /// in <paramref name="ignored"/>, so a hand-edited file loses only what was wrong in it.
    /// </summary>
    public static PlayerSettings Read(JsonElement root, List<string> ignored)
    {
        // The root must be a JSON object, or TryGetProperty throws. A missing section becomes a
        // default element, whose kind is Undefined, so the helpers return their fallbacks without
        // adding to the ignored list.
        var d = Default;
        var sound = root.TryGetProperty("sound", out var s) ? s : default;
        var graphics = root.TryGetProperty("graphics", out var g) ? g : default;
        var steering = root.TryGetProperty("steering", out var st) ? st : default;
        // A file that names only a preset gets the preset's switches; any switch given beside it wins.
        var gd = graphics.ValueKind == JsonValueKind.Object && graphics.TryGetProperty("quality", out var q) && q.ValueKind == JsonValueKind.String
            && GraphicsPresets.Names.Contains(q.GetString())
            ? GraphicsPresets.Apply(q.GetString()!, GraphicsOptions.Default)
            : GraphicsOptions.Default;
        // Graphics falls back to the preset's values, the rest to the defaults. With quality
        // "medium" and a viewDistance of 700, above the limit of 600, the result is 260 and
        // "viewDistance" is listed.
        var r = new PlayerSettings
        {
            Sound = new SoundSettings
            {
                Master = Number(sound, "master", d.Sound.Master, 0, 1, ignored),
                Effects = Number(sound, "effects", d.Sound.Effects, 0, 1, ignored),
                Engine = Number(sound, "engine", d.Sound.Engine, 0, 1, ignored),
                Mute = Flag(sound, "mute", d.Sound.Mute, ignored),
            },
            Graphics = new GraphicsOptions
            {
                Shadows = Flag(graphics, "shadows", gd.Shadows, ignored),
                ShadowResolution = (int)Choice(graphics, "shadowResolution", gd.ShadowResolution, GraphicsPresets.ShadowResolutions.Select(x => (float)x), ignored),
                Smoothing = Flag(graphics, "smoothing", gd.Smoothing, ignored),
                RenderScale = Number(graphics, "renderScale", gd.RenderScale, 0.5f, 1f, ignored),
                ViewDistance = Number(graphics, "viewDistance", gd.ViewDistance, GraphicsPresets.MinViewDistance, GraphicsPresets.MaxViewDistance, ignored),
                Fullscreen = Flag(graphics, "fullscreen", gd.Fullscreen, ignored),
                Vsync = Flag(graphics, "vsync", gd.Vsync, ignored),
                FrameCap = (int)Choice(graphics, "frameCap", gd.FrameCap, GraphicsPresets.FrameCaps.Select(x => (float)x), ignored),
            },
            Steering = new SteeringSettings
            {
                Sensitivity = Number(steering, "sensitivity", d.Steering.Sensitivity, 0.5f, 1.5f, ignored),
                KeyRampSeconds = Number(steering, "keyRampSeconds", d.Steering.KeyRampSeconds, 0.2f, 1.5f, ignored),
                SpeedSensitive = Flag(steering, "speedSensitive", d.Steering.SpeedSensitive, ignored),
                InvertTilt = Flag(steering, "invertTilt", d.Steering.InvertTilt, ignored),
            },
            Bindings = ReadBindings(root.TryGetProperty("controls", out var c) ? c : default, ignored),
            HelpSeen = Flag(root, "helpSeen", d.HelpSeen, ignored),
        };
        return r;
    }

    private static Dictionary<GameAction, ActionKeys> ReadBindings(JsonElement controls, List<string> ignored)
    {
        var table = new Dictionary<GameAction, ActionKeys>(Controls.Defaults);
        if (controls.ValueKind != JsonValueKind.Object) return table;
        // Filled in the order of Controls.All, not the order in the file; Clash relies on it to
        // pick who loses.
        var fromFile = new List<GameAction>();
        foreach (var a in Controls.All)
        {
            if (!controls.TryGetProperty(JsonName(a), out var e)) continue;
            if (ReadKeys(e) is { } keys)
            {
                table[a] = keys;
                fromFile.Add(a);
            }
            else
            {
                ignored.Add("controls." + JsonName(a));
            }
        }
        // A key that two actions claim would work both at once: the later claim from the file goes back to its
        // defaults, which may free or take another key, so look again until no key is claimed twice.
        while (Clash(table, fromFile) is { } loser)
        {
            // If only Horn and Lights come from the file, both on L, Lights loses first and
            // returns to its default, again L. The next round finds Horn clashing and sends it
            // back to H.
            table[loser] = Controls.Defaults[loser];
            // Each round shortens the list, so the loop must end. The shipped bindings share no
            // key or button, so an empty list means no clash.
            fromFile.Remove(loser);
            ignored.Add("controls." + JsonName(loser));
        }
        return table;
    }

    /// <summary>
    /// Returns null when anything in the entry is unusable, so one bad key also drops the action's
    /// other key and pad button. An empty key array is valid and leaves the action without keys.
    /// </summary>
    private static ActionKeys? ReadKeys(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("keys", out var ks) || ks.ValueKind != JsonValueKind.Array
            || ks.GetArrayLength() > ActionKeys.MaxKeys) return null;
        var keys = new List<Key>();
        foreach (var k in ks.EnumerateArray())
        {
            // TryParse also accepts numbers as text, hence the IsDefined test. Escape is let
            // through although reserved, because Pause ships with it and Write puts it in the
            // file.
            if (k.ValueKind != JsonValueKind.String || !Enum.TryParse<Key>(k.GetString(), out var key) || key == Key.None
                || !Enum.IsDefined(key) || keys.Contains(key) || (Controls.Reserved.Contains(key) && key != Key.Escape)) return null;
            keys.Add(key);
        }
        // Stays null when "pad" is missing or null: the action then has no pad button, not its
        // default one.
        GamepadButton? pad = null;
        if (e.TryGetProperty("pad", out var p) && p.ValueKind != JsonValueKind.Null)
        {
            if (p.ValueKind != JsonValueKind.String || !Enum.TryParse<GamepadButton>(p.GetString(), out var b) || !Enum.IsDefined(b)) return null;
            pad = b;
        }
        return new ActionKeys(keys, pad);
    }

    /// <summary>The last action read from the file that shares a key or pad button with another, if any.</summary>
    private static GameAction? Clash(Dictionary<GameAction, ActionKeys> table, List<GameAction> fromFile)
    {
        // Walks backwards so the later action gives way. Only actions from the file can lose, but
        // they are compared with the whole table, defaults included.
        for (int i = fromFile.Count - 1; i >= 0; i--)
        {
            var mine = table[fromFile[i]];
            foreach (var (other, theirs) in table)
            {
                if (other == fromFile[i]) continue;
                // Two actions without a pad button do not clash.
                if (mine.Keys.Any(theirs.Keys.Contains) || (mine.Pad is { } p && theirs.Pad == p)) return fromFile[i];
            }
        }
        return null;
    }

    /// <summary>
    /// Both limits are inclusive, and a value outside them is replaced, not clamped: a sensitivity
    /// of 1.6 gives the default 1, not 1.5.
    /// </summary>
    private static float Number(JsonElement parent, string name, float fallback, float min, float max, List<string> ignored)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f >= min && f <= max) return f;
        ignored.Add(name);
        return fallback;
    }

    /// <summary>
    /// Exact float comparison works here because the allowed values are small whole numbers, which
    /// a float holds exactly. The fallback is not checked against the list.
    /// </summary>
    private static float Choice(JsonElement parent, string name, float fallback, IEnumerable<float> allowed, List<string> ignored)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && allowed.Contains(f)) return f;
        ignored.Add(name);
        return fallback;
    }

    /// <summary>
    /// Only JSON true and false count; the text "true" or the number 1 is listed as ignored.
    /// </summary>
    private static bool Flag(JsonElement parent, string name, bool fallback, List<string> ignored)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        ignored.Add(name);
        return fallback;
    }
}
