using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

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
    /// <summary>Components written inline in a record file (their data is the file's, and is checked with it).</summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, string> inlineComponents = new();

    internal static bool IsInline(Component c) => inlineComponents.TryGetValue(c, out _);

    /// <summary>Files refused since the engine started: told once, not read again.</summary>
    static readonly HashSet<string> refused = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type?> kinds = new(StringComparer.Ordinal);
    static bool registered;

    /// <summary>The resource path of the file being read (names the templates of inline components).</summary>
    [ThreadStatic] static string? reading;

    /// <summary>The files whose records were made during the outermost load under way, in order.</summary>
    [ThreadStatic] static List<string>? startedList;
    static List<string> started => startedList ??= new List<string>();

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
        lock (gate)
        {
            loaded.Clear();
            refused.Clear();
        }
    }

    /// <summary>
    /// Runs the reader once over an empty record of the type, so that the first real read does not
    /// pay for compiling it (called on a worker at start; it touches no shared record).
    /// </summary>
    internal static void WarmReader(Type type)
    {
        var asset = (DataAsset)Activator.CreateInstance(type, true)!;
        using var reader = JObject.Parse("{}").CreateReader();
        serializer.Populate(reader, asset);
    }

    /// <summary>Reads a record from JSON text (not shared: every call makes a new one); a bad record throws.</summary>
    public static T FromJson<T>(string json, string name = "") where T : DataAsset
    {
        var obj = JObject.Parse(json);
        var type = ConcreteType(obj, typeof(T), name) ?? throw new JsonSerializationException("'" + name + "' is not a " + typeof(T).Name);
        var asset = (T)Activator.CreateInstance(type, true)!;
        asset.Name = name;
        using var reader = obj.CreateReader();
        serializer.Populate(reader, asset);
        RecordCheck.ThrowOnNull(asset, serializer.ContractResolver);
        return asset;
    }

    /// <summary>
    /// Reads one record file. A file that is not a record of the requested type's shape (not JSON,
    /// a member of the wrong type, an unknown kind, a null where the record holds none) is refused:
    /// an error naming the file, and null, as for a missing file.
    /// </summary>
    static object? LoadFile(string file, string name, Type requested)
    {
        lock (gate)
        {
            if (loaded.TryGetValue(file, out var hit))
                return requested.IsInstanceOfType(hit) ? hit : null;
            if (refused.Contains(file)) return null;
        }
        var path = ResourcePathOf(file);
        int mark = started.Count;
        var outer = reading;
        reading = path;
        bool whole = false;
        try
        {
            var obj = JObject.Parse(File.ReadAllText(file));
            var type = ConcreteType(obj, requested, name);
            if (type == null) { whole = true; return null; }
            var asset = (DataAsset)Activator.CreateInstance(type, true)!;
            asset.Name = name;
            asset.ResourcePath = path;
            // shared before it is filled, so a reference back to it (a cycle) finds it
            lock (gate) loaded[file] = asset;
            started.Add(file);
            using var reader = obj.CreateReader();
            serializer.Populate(reader, asset);
            RecordCheck.ThrowOnNull(asset, serializer.ContractResolver);
            whole = true;
            return asset;
        }
        // what the JSON reader and the value conversions raise for text that does not fit the record
        catch (Exception e) when (e is JsonException or OverflowException or FormatException or InvalidCastException
                                  or IOException or UnauthorizedAccessException)
        {
            lock (gate) refused.Add(file);
            Log.Error("Data: " + path + Path.GetExtension(file) + " is refused: " + e.Message);
            return null;
        }
        finally
        {
            reading = outer;
            if (!whole)
            {
                // records made while this one was being filled may hold it: they are read again when asked for
                lock (gate)
                {
                    loaded.Remove(file);
                    for (int i = mark; i < started.Count; i++) loaded.Remove(started[i]);
                }
                started.RemoveRange(mark, started.Count - mark);
            }
            if (outer == null) started.Clear();
        }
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
                        if (found == null) Log.Error("Data: " + (reading ?? "a record") + ": '" + path + "' (" + objectType.Name + ") not found, at " + reader.Path);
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
            var made = proto?.GetComponent(type);
            if (made != null) inlineComponents.AddOrUpdate(made, path);
            return made;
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

/// <summary>
/// The one shape rule the loader adds to the JSON reader: a filled record holds no null where its
/// class holds none — no null entry in a list or array, no null in a member not declared nullable.
/// A null entry comes from a "null" in the file or from a reference that did not resolve; either
/// would fail later, far from the file, so the record is refused instead. The check goes through
/// the record's own data (plain objects, inline records) but not into other shared records, which
/// are checked when their own file is read.
/// </summary>
static class RecordCheck
{
    const int MaxDepth = 32;
    static readonly Assembly EngineAssembly = typeof(EngineObject).Assembly;
    static readonly NullabilityInfoContext nullability = new();

    public static void ThrowOnNull(DataAsset record, IContractResolver resolver)
    {
        var fault = Members(record, "", resolver, 0);
        if (fault != null) throw new JsonSerializationException(fault);
    }

    static string? Members(object obj, string where, IContractResolver resolver, int depth)
    {
        if (depth > MaxDepth) return null;
        if (resolver.ResolveContract(obj.GetType()) is not JsonObjectContract contract) return null;
        foreach (var p in contract.Properties)
        {
            if (p.Ignored || !p.Writable || !p.Readable || p.ValueProvider == null || p.UnderlyingName == null || p.DeclaringType == null) continue;
            if (p.DeclaringType.Assembly == EngineAssembly) continue; // the engine's own state (names, flags, links), not authored data
            var value = p.ValueProvider.GetValue(obj);
            var at = where.Length == 0 ? p.PropertyName! : where + "." + p.PropertyName;
            if (value == null)
            {
                if (!NullAllowed(p.DeclaringType, p.UnderlyingName)) return at + " is null";
                continue;
            }
            var fault = Value(value, at, resolver, depth + 1);
            if (fault != null) return fault;
        }
        return null;
    }

    static string? Value(object value, string at, IContractResolver resolver, int depth)
    {
        switch (value)
        {
            case string:
                return null;
            case DataAsset inline when inline.ResourcePath.Length == 0:
                return Members(inline, at, resolver, depth);
            case Component component when DataAssets.IsInline(component):
                return Members(component, at, resolver, depth);
            case EngineObject:
                return null; // a shared record, a template, a texture, a material: not this file's data
            case System.Collections.IDictionary map:
                foreach (System.Collections.DictionaryEntry e in map)
                {
                    var key = at + "[" + e.Key + "]";
                    if (e.Value == null) return key + " is null";
                    var f = Value(e.Value, key, resolver, depth + 1);
                    if (f != null) return f;
                }
                return null;
            case Array array when array.GetType().GetElementType()!.IsValueType:
                return null;
            case System.Collections.IEnumerable list:
                {
                    int i = 0;
                    foreach (var item in list)
                    {
                        var entry = at + "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
                        if (item == null) return entry + " is null";
                        var f = Value(item, entry, resolver, depth + 1);
                        if (f != null) return f;
                        i++;
                    }
                    return null;
                }
        }
        return value.GetType().IsValueType ? null : Members(value, at, resolver, depth);
    }

    /// <summary>Whether a member may hold null: a reference declared nullable (value types never read as null here).</summary>
    static bool NullAllowed(Type declaring, string member)
    {
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var f = declaring.GetField(member, any);
        var pr = f == null ? declaring.GetProperty(member, any) : null;
        if (f == null && pr == null) return true;
        NullabilityInfo info;
        lock (nullability) info = f != null ? nullability.Create(f) : nullability.Create(pr!);
        return info.WriteState != NullabilityState.NotNull;
    }
}
