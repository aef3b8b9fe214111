using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Overland;

/// <summary>
/// Base of the authored data records (catalogue, settings, item tables, road databases). They are
/// JSON files under content/, loaded by resource path through <see cref="Resources"/>.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The resource path the record was loaded from ("" for one made in code).</summary>
    [JsonIgnore] public string ResourcePath { get; internal set; } = "";
}

/// <summary>
/// Reads data records from JSON. Members are filled by field name. A member that holds an engine
/// object (another record, a text, an image, a template, a material) is written as its resource
/// path, or inline as a JSON object; an inline object may name its concrete type in "$kind".
/// Colours are "#RRGGBB" or "#RRGGBBAA". A loaded record is shared while the engine runs, so every
/// reference to the same path is the same object (and references may form cycles).
/// </summary>
public static class DataAssets
{
    public const string KindKey = "$kind";

    static readonly object gate = new();
    static readonly Dictionary<string, DataAsset> loaded = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type?> kinds = new(StringComparer.Ordinal);
    static bool registered;

    /// <summary>The resource path of the file being read (names the templates of inline components).</summary>
    [ThreadStatic] static string? reading;

    static readonly JsonSerializer serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        Converters = { new ReferenceConverter(), new ColorConverter() },
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
    });

    /// <summary>Registers the loader (once) and forgets loaded records whenever a new engine starts.</summary>
    public static void Register()
    {
        lock (gate)
        {
            if (registered) return;
            registered = true;
        }
        Resources.RegisterLoader(typeof(DataAsset), new[] { ".json" }, LoadFile);
        EngineCore.Started += _ => Clear();
    }

    /// <summary>Forgets the loaded records (the next load reads the files again).</summary>
    public static void Clear()
    {
        lock (gate) loaded.Clear();
    }

    /// <summary>Reads a record from JSON text (not shared: every call makes a new one).</summary>
    public static T FromJson<T>(string json, string name = "") where T : DataAsset
    {
        var obj = JObject.Parse(json);
        var type = ConcreteType(obj, typeof(T), name) ?? throw new JsonSerializationException("'" + name + "' is not a " + typeof(T).Name);
        var asset = (T)Activator.CreateInstance(type, true)!;
        asset.Name = name;
        using var reader = obj.CreateReader();
        serializer.Populate(reader, asset);
        return asset;
    }

    static object? LoadFile(string file, string name, Type requested)
    {
        lock (gate)
        {
            if (loaded.TryGetValue(file, out var hit))
                return requested.IsInstanceOfType(hit) ? hit : null;
        }
        var obj = JObject.Parse(File.ReadAllText(file));
        var type = ConcreteType(obj, requested, name);
        if (type == null) return null;
        var asset = (DataAsset)Activator.CreateInstance(type, true)!;
        asset.Name = name;
        asset.ResourcePath = ResourcePathOf(file);
        // shared before it is filled, so a reference back to it (a cycle) finds it
        lock (gate) loaded[file] = asset;
        var outer = reading;
        reading = asset.ResourcePath;
        try
        {
            using var reader = obj.CreateReader();
            serializer.Populate(reader, asset);
        }
        catch
        {
            lock (gate) loaded.Remove(file);
            throw;
        }
        finally { reading = outer; }
        return asset;
    }

    static string ResourcePathOf(string file)
    {
        var rel = Path.GetRelativePath(Resources.ContentRoot, file).Replace('\\', '/');
        var ext = Path.GetExtension(rel);
        return ext.Length > 0 ? rel[..^ext.Length] : rel;
    }

    /// <summary>The type to build: the one named in "$kind" (when it is a kind of the requested type), else the requested type.</summary>
    static Type? ConcreteType(JObject obj, Type requested, string name)
    {
        if (obj.TryGetValue(KindKey, out var kindToken) && kindToken.Type == JTokenType.String)
        {
            var kind = FindKind((string)kindToken!);
            if (kind == null) throw new JsonSerializationException("unknown " + KindKey + " '" + (string?)kindToken + "' in '" + name + "'");
            return requested.IsAssignableFrom(kind) ? kind : null;
        }
        if (requested.IsAbstract || requested.IsInterface)
            throw new JsonSerializationException("'" + name + "' needs a " + KindKey + " to be read as " + requested.Name);
        return requested;
    }

    /// <summary>An engine-object type of the game or the engine by its class name (only those can be named).</summary>
    static Type? FindKind(string name)
    {
        lock (gate)
        {
            if (kinds.TryGetValue(name, out var known)) return known;
            Type? found = null;
            foreach (var asm in new[] { typeof(DataAsset).Assembly, typeof(EngineObject).Assembly })
                foreach (var t in asm.GetTypes())
                    if (!t.IsAbstract && typeof(EngineObject).IsAssignableFrom(t) && (t.Name == name || t.FullName == name)) { found = t; break; }
            kinds[name] = found;
            return found;
        }
    }

    /// <summary>Engine objects inside a record: a resource path, or an inline object.</summary>
    sealed class ReferenceConverter : JsonConverter
    {
        public override bool CanConvert(Type objectType) => typeof(EngineObject).IsAssignableFrom(objectType);

        public override bool CanWrite => false;

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotSupportedException();

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            switch (reader.TokenType)
            {
                case JsonToken.Null:
                    return null;
                case JsonToken.String:
                    {
                        var path = (string)reader.Value!;
                        if (path.Length == 0) return null;
                        var found = Resources.Load(path, objectType == typeof(EngineObject) ? typeof(GameObject) : objectType);
                        if (found == null) Log.Error("Data: '" + path + "' (" + objectType.Name + ") not found, at " + reader.Path);
                        return found;
                    }
                case JsonToken.StartObject:
                    {
                        var where = reader.Path;
                        var obj = JObject.Load(reader);
                        return Inline(obj, objectType, where, serializer);
                    }
                default:
                    throw new JsonSerializationException("expected a resource path or an object at " + reader.Path);
            }
        }

        static object? Inline(JObject obj, Type objectType, string where, JsonSerializer serializer)
        {
            var type = ConcreteType(obj, objectType, where) ?? throw new JsonSerializationException(KindKey + " at " + where + " is not a " + objectType.Name);
            if (typeof(Component).IsAssignableFrom(type)) return InlineTemplate(obj, type, where, serializer);
            var made = typeof(GameObject).IsAssignableFrom(type) ? null : Construct(type);
            if (made == null) throw new JsonSerializationException(type.Name + " cannot be written inline at " + where);
            if (obj.TryGetValue("name", out var n) && n.Type == JTokenType.String) made.Name = (string)n!;
            using var r = obj.CreateReader();
            serializer.Populate(r, made);
            return made;
        }

        /// <summary>A new object by its parameterless constructor, or one whose parameters all have defaults.</summary>
        static EngineObject? Construct(Type type)
        {
            const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var plain = type.GetConstructor(any, Type.EmptyTypes);
            if (plain != null) return (EngineObject)plain.Invoke(null);
            foreach (var c in type.GetConstructors(any))
            {
                var ps = c.GetParameters();
                if (ps.Length > 0 && ps.All(p => p.HasDefaultValue)) return (EngineObject)c.Invoke(ps.Select(p => p.DefaultValue).ToArray());
            }
            return null;
        }

        /// <summary>A component written inline becomes a template: a never-active object holding it.</summary>
        static Component? InlineTemplate(JObject obj, Type type, string where, JsonSerializer serializer)
        {
            var name = obj.TryGetValue("assetName", out var n) && n.Type == JTokenType.String ? (string)n! : type.Name;
            var path = "Data/" + (reading ?? "inline/" + Guid.NewGuid().ToString("N")) + "/" + where + "/" + SafeName(name, type);
            var data = (JObject)obj.DeepClone();
            Resources.RegisterTemplate(path, () =>
            {
                var go = new GameObject(name);
                var c = go.AddComponent(type);
                using var r = data.CreateReader();
                serializer.Populate(r, c);
                return go;
            });
            var proto = Resources.Load<GameObject>(path);
            return proto?.GetComponent(type);
        }
    }

    /// <summary>A name usable as the last part of a resource path.</summary>
    static string SafeName(string name, Type type)
    {
        var sb = new System.Text.StringBuilder(name.Length);
        foreach (var ch in name) sb.Append(ch is '/' or '\\' or ':' or '\0' ? '_' : ch);
        var s = sb.ToString();
        return s.Length == 0 || s == "." || s == ".." ? type.Name : s;
    }

    sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color ReadJson(JsonReader reader, Type objectType, Color existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.String && Color.TryParseHex((string)reader.Value!, out var c)) return c;
            if (reader.TokenType == JsonToken.StartObject)
            {
                var o = JObject.Load(reader);
                return new Color((float?)o["R"] ?? 0f, (float?)o["G"] ?? 0f, (float?)o["B"] ?? 0f, (float?)o["A"] ?? 1f);
            }
            throw new JsonSerializationException("expected a colour \"#RRGGBB\" at " + reader.Path);
        }

        public override void WriteJson(JsonWriter writer, Color value, JsonSerializer serializer)
        {
            static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
            writer.WriteValue("#" + B(value.R).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
                + B(value.G).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
                + B(value.B).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
                + B(value.A).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
