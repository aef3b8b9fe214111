/*
 * Gives the engine's generic event concrete argument types, wraps those events in holders for use
 * as fields, and pairs keys with values that report their changes. A holder's Invoke forwards to
 * the event it contains. Setting a pair compares, stores and then notifies, and staged values go
 * through the same path. The dictionary wrapper indexes authored pairs by key once Init has run;
 * it stores the pair objects themselves, so a Set made through the array or the dictionary is seen
 * in both. Several class names recur across these namespaces, so the imported namespace decides
 * which one is meant.
 */
namespace xLib.xEvent
{
    using Overland.Engine;

    [Serializable] public class EventBool : EngineEvent<bool> { }
    [Serializable] public class EventByte : EngineEvent<byte> { }
    [Serializable] public class EventColor : EngineEvent<Color> { }
    [Serializable] public class EventFloat : EngineEvent<float> { }
    [Serializable] public class EventInt : EngineEvent<int> { }
    [Serializable] public class EventObject : EngineEvent<object?> { }
    [Serializable] public class EventSprite : EngineEvent<Sprite?> { }
    [Serializable] public class EventString : EngineEvent<string> { }
    [Serializable] public class EventTransform : EngineEvent<Transform?> { }
    [Serializable] public class EventVector2 : EngineEvent<System.Numerics.Vector2> { }
    [Serializable] public class EventVector3 : EngineEvent<System.Numerics.Vector3> { }
    [Serializable] public class EventVector4 : EngineEvent<System.Numerics.Vector4> { }
    [Serializable] public class EventType<T> : EngineEvent<T> { }
    [Serializable] public class SerializeType : EventType<bool> { }
}

namespace xLib.xEventClass
{
    using Overland.Engine;

    /// <summary>A parameterless event field; made with its event, so it can be invoked at once.</summary>
    [Serializable]
    public class EventPlain
    {
        public EngineEvent eventClass = new();
        public void Invoke() => eventClass.Invoke();
    }

    /// <summary>Base of the one-argument holders: the scene data supplies the event; without one nothing runs.</summary>
    [Serializable]
    public abstract class EventHolder<T, TEvent> where TEvent : EngineEvent<T>
    {
        /// <summary>
        /// Stays null until something assigns it, unlike the event in EventPlain; Invoke then drops
        /// the value silently.
        /// </summary>
        public TEvent? eventClass;
        public void Invoke(T value) => eventClass?.Invoke(value);
    }

    /// <summary>
    /// The event type is qualified with xEvent because the bare name here means the holder itself.
    /// </summary>
    [Serializable] public class EventBool : EventHolder<bool, xEvent.EventBool> { }
    [Serializable] public class EventByte : EventHolder<byte, xEvent.EventByte> { }
    [Serializable] public class EventColor : EventHolder<Color, xEvent.EventColor> { }
    [Serializable] public class EventFloat : EventHolder<float, xEvent.EventFloat> { }
    [Serializable] public class EventInt : EventHolder<int, xEvent.EventInt> { }
    [Serializable] public class EventObject : EventHolder<object?, xEvent.EventObject> { }
    [Serializable] public class EventSprite : EventHolder<Sprite?, xEvent.EventSprite> { }
    [Serializable] public class EventString : EventHolder<string, xEvent.EventString> { }
    [Serializable] public class EventTransform : EventHolder<Transform?, xEvent.EventTransform> { }
    [Serializable] public class EventVector2 : EventHolder<System.Numerics.Vector2, xEvent.EventVector2> { }
    [Serializable] public class EventVector3 : EventHolder<System.Numerics.Vector3, xEvent.EventVector3> { }
    [Serializable] public class EventVector4 : EventHolder<System.Numerics.Vector4, xEvent.EventVector4> { }
    [Serializable] public class EventType<T> : EventHolder<T, xEvent.EventType<T>> { }
    [Serializable] public class SerializeType : EventType<bool> { }
}

namespace xLib.xKeyValue
{
    using Overland.Engine;

    /// <summary>A key, a value with a change callback, and a staged value applied by Refresh and Consume.</summary>
    [Serializable]
    public class KeyValue<K, V>
    {
        static readonly Action<V> NoOp = _ => { };
        /// <summary>
        /// Worked out once per closed K and V pair. It is true for int or string, which compare by
        /// content, and false for Transform, which compares by identity.
        /// </summary>
        static readonly bool ByValue = typeof(V).IsValueType || typeof(V) == typeof(string);

        public K key_ = default!;
        public V value_ = default!;
        /// <summary>
        /// Staged here, a value stays invisible to Get and raises no callback until Refresh or
        /// Consume.
        /// </summary>
        public V cache_ = default!;
        /// <summary>
        /// Starts as a shared no-op. Plain assignment replaces earlier handlers, while += keeps
        /// them.
        /// </summary>
        [NonSerialized] public Action<V> onChange = NoOp;

        public KeyValue() { }
        /// <summary>
        /// Writes the fields directly, so no callback runs and cache_ keeps its default: a pair
        /// built with 5 and refreshed before anything is staged goes to 0.
        /// </summary>
        public KeyValue(K key, V value) { key_ = key; value_ = value; }

        public V Get() => value_;

        /// <summary>Changes the value and then calls the callback once; an equal value changes nothing.</summary>
        public void Set(V value)
        {
            // For reference types other than string an Equals override is not consulted: a
            // distinct but equal instance counts as a change.
            bool same = ByValue ? EqualityComparer<V>.Default.Equals(value_, value) : ReferenceEquals(value_, value);
            if (same) return;
            // Stored before the callback, so a handler that calls Get sees the new value, and one
            // that sets the same value again returns at once instead of recursing.
            value_ = value;
            onChange?.Invoke(value);
        }

        /// <summary>
        /// Keeps cache_, so a second call does nothing unless the value or the cache changed in
        /// between.
        /// </summary>
        public void Refresh() => Set(cache_);

        public void Consume()
        {
            Set(cache_);
            // Cleared after the callback, so anything a handler stages during Set is lost. With 7
            // staged, the first Consume sets 7; a second one with nothing staged sets 0.
            cache_ = default!;
        }
    }

    /// <summary>
    /// Constructors are not inherited, so both are declared; adding the one with arguments removes
    /// the implicit parameterless one.
    /// </summary>
    [Serializable] public class ByteTransform : KeyValue<byte, Transform?> { public ByteTransform() { } public ByteTransform(byte key, Transform? value) : base(key, value) { } }
    [Serializable] public class IntTransform : KeyValue<int, Transform?> { }
    [Serializable] public class StringBool : KeyValue<string, bool> { }
    [Serializable] public class StringByte : KeyValue<string, byte> { public StringByte() { } public StringByte(string key, byte value) : base(key, value) { } }
    [Serializable] public class StringColor : KeyValue<string, Color> { public StringColor() { } public StringColor(string key, Color value) : base(key, value) { } }
    [Serializable] public class StringFloat : KeyValue<string, float> { }
    [Serializable] public class StringInt : KeyValue<string, int> { }
    [Serializable] public class StringSprite : KeyValue<string, Sprite?> { }
    [Serializable] public class StringString : KeyValue<string, string> { }
    [Serializable] public class StringTexture : KeyValue<string, Texture2D?> { }
    [Serializable] public class StringTransform : KeyValue<string, Transform?> { }
}

namespace xLib.xDictionary
{
    using Overland.Engine;

    /// <summary>Turns an authored array of pairs into a dictionary, once; later pairs with the same key win.</summary>
    [Serializable]
    public class KeyValue<K, V> where K : notnull
    {
        public xKeyValue.KeyValue<K, V>[]? array;
        /// <summary>
        /// Empty until Init runs, so lookups made earlier find nothing.
        /// </summary>
        public Dictionary<K, xKeyValue.KeyValue<K, V>> dictionary = new();
        public bool isInit;

        public void Init()
        {
            if (isInit) return;
            // Set before the null check, so a call with no array also counts as done and an array
            // assigned later is not indexed.
            isInit = true;
            if (array == null) return;
            // The indexer overwrites where Add would throw: pairs ("a", 1) and ("a", 2) leave the
            // second. Elements and their keys must not be null, and changing key_ afterwards does
            // not move the entry.
            foreach (var pair in array) dictionary[pair.key_] = pair;
        }
    }

    [Serializable] public class ByteTransform : KeyValue<byte, Transform?> { }
    [Serializable] public class IntTransform : KeyValue<int, Transform?> { }
    [Serializable] public class StringBool : KeyValue<string, bool> { }
    [Serializable] public class StringByte : KeyValue<string, byte> { }
    [Serializable] public class StringFloat : KeyValue<string, float> { }
    [Serializable] public class StringInt : KeyValue<string, int> { }
    [Serializable] public class StringSprite : KeyValue<string, Sprite?> { }
    [Serializable] public class StringString : KeyValue<string, string> { }
    [Serializable] public class StringTexture : KeyValue<string, Texture2D?> { }
    [Serializable] public class StringTransform : KeyValue<string, Transform?> { }
    [Serializable] public class SerializeType : KeyValue<bool, bool> { }
}
